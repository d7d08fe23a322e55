using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
            if (options.Headless)
            {
                var seconds = options.Seconds ?? float.PositiveInfinity;
                using var stop = new ConsoleStop(host.World);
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
            if (!options.Headless) StartupMessage.Show(ex.Message, options);
            return 1;
        }
        catch (Exception ex) when (ex is SceneLoadException or SaveOpenException)
        {
            Console.Error.WriteLine($"Shopfloor: {ex.Message} (log: {logPath})");
            host?.Log.Error(ex.Message);
            return 1;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Shopfloor: {ex.GetType().Name}: {ex.Message} (log: {logPath})");
            try { host?.Log.Error(ex.ToString()); } catch { }
            return 1;
        }
        finally
        {
            try { host?.Dispose(); } catch { }
        }
    }

    /// <summary>Ctrl+C in a headless run ends it cleanly with the save committed.</summary>
    private sealed class ConsoleStop : IDisposable
    {
        private readonly World _world;
        public ConsoleStop(World world)
        {
            _world = world;
            Console.CancelKeyPress += OnCancel;
        }
        private void OnCancel(object s, ConsoleCancelEventArgs e) { e.Cancel = true; _world.QuitRequested = true; }
        public void Dispose() => Console.CancelKeyPress -= OnCancel;
    }
}
