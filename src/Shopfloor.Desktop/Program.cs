using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        ParentConsole.Attach();
        GameOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException ex)
        {
            Console.Error.WriteLine("Shopfloor: " + ex.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (ReferenceEquals(options, CommandLine.VersionAsked))
        {
            Console.WriteLine(CommandLine.VersionLine);
            return 0;
        }
        if (options == null)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return Run(options);
    }

    public static int Run(GameOptions options)
    {
        GameHost host = null;
        string logPath = Path.Combine(options.DataDir ?? GameOptions.DefaultDataDir(), "game.log");
        try
        {
            host = GameHost.Create(options);
            logPath = host.LogPath;
            if (host.SaveProblem != null) Console.Error.WriteLine("Shopfloor: " + host.SaveProblem);
            using var stop = new StopSignals(host.World);
            if (options.Headless)
            {
                var seconds = options.Seconds ?? float.PositiveInfinity;
                host.RunHeadless(seconds, options.Step);
            }
            else
            {
                using var window = new DesktopWindow(host, options);
                window.Run();
            }
            host.Dispose();
            host = null;
            return 0;
        }
        catch (StartRefusedException ex)
        {
            // another copy on the folder, or a folder that cannot hold the save: one line, and no log named,
            // for the log belongs to that folder
            Console.Error.WriteLine(ex is AlreadyRunningException ? ex.Message : "Shopfloor: " + ex.Message);
            if (options.Headless) return 1;
            // the running game comes to the front where the system lets it, and this copy says why it stops
            if (ex is AlreadyRunningException) OtherWindow.Raise("Shopfloor");   // the game window's title
            StartupMessage.Show(ex.Message, options);
            return 1;
        }
        catch (Exception ex) when (ex is SceneLoadException or SaveOpenException)
        {
            Console.Error.WriteLine($"Shopfloor: {ex.Message} (log: {logPath})");
            try { host?.Log.Error(ex.Message); } catch { }
            if (!options.Headless) ShowAfterEnd(host, $"{ex.Message} (log: {logPath})", options);
            return 1;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Shopfloor: {ex.GetType().Name}: {ex.Message} (log: {logPath})");
            try { host?.Log.Error(ex.ToString()); } catch { }
            if (!options.Headless) ShowAfterEnd(host, $"the game stopped on an error ({ex.GetType().Name}: {ex.Message}); the log: {logPath}", options);
            return 1;
        }
        finally
        {
            try { host?.Dispose(); } catch { }
        }
    }

    /// <summary>
    /// A failure in window mode is shown in the small message window too, once the save is closed (what could be
    /// written is written first) and the game's own window is gone.
    /// </summary>
    private static void ShowAfterEnd(GameHost host, string message, GameOptions options)
    {
        try { host?.Dispose(); } catch { }
        try { StartupMessage.Show(message, options); } catch (Exception) { }
    }

    /// <summary>
    /// Ctrl+C, a closed terminal and the system's request to stop (logging out, shutting down, `kill`) end the
    /// run as Quit does: the frame ends, the save is committed and backed up, the log is written out. A second
    /// request while the first is under way ends the process at once.
    /// </summary>
    private sealed class StopSignals : IDisposable
    {
        private readonly World _world;
        private readonly List<System.Runtime.InteropServices.PosixSignalRegistration> _signals = new();
        public StopSignals(World world)
        {
            _world = world;
            Console.CancelKeyPress += OnCancel;
            if (!OperatingSystem.IsWindows())
                foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGHUP })
                    _signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, OnSignal));
        }
        private void OnCancel(object s, ConsoleCancelEventArgs e) => e.Cancel = Stop();
        private void OnSignal(System.Runtime.InteropServices.PosixSignalContext c) => c.Cancel = Stop();
        /// <summary>Asks the run to end; false when it was asked already, so the default (the end) follows.</summary>
        private int _asked;
        private bool Stop()
        {
            if (Interlocked.Increment(ref _asked) > 1) return false;
            _world.Log.Info("Asked to stop by the system");
            _world.QuitRequested = true;
            return true;
        }
        public void Dispose()
        {
            Console.CancelKeyPress -= OnCancel;
            foreach (var r in _signals) r.Dispose();
        }
    }
}
