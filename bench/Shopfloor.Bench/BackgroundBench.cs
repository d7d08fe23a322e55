using System.Diagnostics;
using Shopfloor.Engine;
using static Shopfloor.Desktop.X11Window;

namespace Shopfloor.Bench;

/// <summary>
/// Processor time the game's window takes per second of wall time while it shows the farm with the focus,
/// while another window has the focus, while another window covers it wholly, while it is minimized through
/// the window manager, and while it is hidden (unmapped, as on another desktop). The real executable runs on
/// the X display of the run (under xvfb-run) with openbox as the window manager (started here when none
/// runs), and xdotool moves the focus away, minimizes and hides the window. The figure counts every thread of
/// the process, the software renderer's too. Minimized, the game must go on: it is
/// checked by its exit stamp, which it writes every two seconds.
/// </summary>
public static class BackgroundBench
{
    public static int Run(string[] args)
    {
        double seconds = double.Parse(Stats.Arg(args, "--seconds", "10"), System.Globalization.CultureInfo.InvariantCulture);
        string size = Stats.Arg(args, "--size", "540x960");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("background: needs an X display (run it under xvfb-run -a)");
            return 1;
        }
        if (Run("xdotool", "version") == null)
        {
            Console.Error.WriteLine("background: needs xdotool");
            return 1;
        }
        // a window manager, for minimizing as a player's desktop does it
        using var manager = WindowManager();
        string dir = Stats.TempDir("background");
        // a save past the opening panel: the farm itself is on the screen
        using (var store = SqliteSettingsStore.Open(Path.Combine(dir, "settings.db"), GameLog.Memory()))
        {
            store.SetInt("Farmopen0", 1);
            store.Commit();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Shopfloor.dll"), "--data-dir", dir, "--size", size,
                     "--seconds", ((int)(seconds * 3 + 60)).ToString() })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string window = null;
            for (int i = 0; i < 300 && window == null && !game.HasExited; i++)
            {
                window = Run("xdotool", "search", "--pid", game.Id.ToString())?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (window == null) Thread.Sleep(100);
            }
            if (window == null) { Console.Error.WriteLine("background: the game's window did not appear"); return 1; }
            string root = Run("xdotool", "search", "--maxdepth", "0", "--name", "")?.Split('\n').FirstOrDefault();
            Thread.Sleep(6000); // the loading screen and the first frames' warm-up
            Console.WriteLine($"processor time per wall second, level 0 farm at {size}, {seconds:0} s each (1.00 = one core):");
            Run("xdotool", "windowfocus", window);
            Thread.Sleep(500);
            Report("focused", Measure(game, seconds));
            // a window manager keeps the focus on a window: another small one takes it
            bool managed = manager != null || HasWindowManager();
            var other = managed ? Cover(200, 150) : null;
            if (other is { } o) Run("xdotool", "windowactivate", o.w.ToString());
            else if (root != null) Run("xdotool", "windowfocus", root);
            Thread.Sleep(500);
            Report("another window has the focus", Measure(game, seconds));
            Uncover(other);
            var cover = Cover();
            Thread.Sleep(500);
            Report("covered by another window", Measure(game, seconds));
            Uncover(cover);
            double minimized = double.NaN;
            if (managed)
            {
                Run("xdotool", "windowminimize", window);
                Thread.Sleep(500);
                string before = ExitStamp(dir);
                minimized = Measure(game, seconds);
                string after = ExitStamp(dir);
                Report("minimized", minimized, after != before ? "(the game went on)" : "(the game STOOD STILL: its exit stamp did not move)");
                Run("xdotool", "windowactivate", window);
                Thread.Sleep(1000);
            }
            else Console.WriteLine("  minimized: not measured (no window manager; install openbox)");
            Run("xdotool", "windowunmap", window);
            Thread.Sleep(500);
            var hidden = Measure(game, seconds);
            Report("hidden (unmapped)", hidden);
            Run("xdotool", "windowmap", window);
            double worst = double.IsNaN(minimized) ? hidden : Math.Max(hidden, minimized);
            Console.WriteLine(worst < 0.05 ? "minimized and hidden: under 5 % of one core" : "minimized or hidden: ABOVE the 5 % target");
            return 0;
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit(10_000);
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>A window of our own, over the whole screen unless a size is given (null when X cannot be reached).</summary>
    private static (IntPtr d, ulong w)? Cover(uint w = 16384, uint h = 16384)
    {
        var d = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (d == IntPtr.Zero) return null;
        var root = XDefaultRootWindow(d);
        var window = XCreateSimpleWindow(d, root, 0, 0, w, h, 0, 0, 0);
        // the whole-screen cover is left alone by the window manager (no frame, no placement, on top)
        if (w >= 16384)
        {
            var a = new XSetWindowAttributes { override_redirect = 1 };
            XChangeWindowAttributes(d, window, 1L << 9 /* CWOverrideRedirect */, ref a);
        }
        XMapRaised(d, window);
        XFlush(d);
        return (d, window);
    }

    private static void Uncover((IntPtr d, ulong w)? cover)
    {
        if (cover is not { } c) return;
        XDestroyWindow(c.d, c.w);
        XCloseDisplay(c.d);
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct XSetWindowAttributes
    {
        public ulong background_pixmap, background_pixel, border_pixmap, border_pixel;
        public int bit_gravity, win_gravity, backing_store;
        public ulong backing_planes, backing_pixel;
        public int save_under;
        public long event_mask, do_not_propagate_mask;
        public int override_redirect;
        public ulong colormap, cursor;
    }

    private const string X11 = "libX11.so.6";
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XChangeWindowAttributes(IntPtr display, ulong w, long mask, ref XSetWindowAttributes attributes);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XMapRaised(IntPtr display, ulong w);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XDestroyWindow(IntPtr display, ulong w);

    private static void Report(string state, double cores, string note = "") => Console.WriteLine($"  {state,-32} {cores:0.000} {note}".TrimEnd());

    private static bool HasWindowManager()
    {
        using var root = Shopfloor.Desktop.X11Window.Open(Environment.GetEnvironmentVariable("DISPLAY"));
        return root?.HasWindowManager == true;
    }

    /// <summary>openbox on the run's display when no window manager runs there and it is installed; null otherwise.</summary>
    private static Manager WindowManager()
    {
        if (HasWindowManager()) return null;
        Process p;
        try
        {
            p = Process.Start(new ProcessStartInfo("openbox", "--sm-disable") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true });
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        for (int i = 0; i < 100 && !p.HasExited && !HasWindowManager(); i++) Thread.Sleep(100);
        if (HasWindowManager()) return new Manager { Process = p };
        try { p.Kill(); } catch { }
        return null;
    }

    private sealed class Manager : IDisposable
    {
        public Process Process;
        public void Dispose()
        {
            try { if (!Process.HasExited) { Process.Kill(); Process.WaitForExit(5000); } } catch { }
            Process.Dispose();
        }
    }

    /// <summary>The farm's exit stamp as last committed, written every two seconds of play (null when it cannot be read).</summary>
    private static string ExitStamp(string dir)
    {
        try
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "settings.db")};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", Shopfloor.Game.SaveKeys.ExitTime);
            return cmd.ExecuteScalar()?.ToString();
        }
        catch (Microsoft.Data.Sqlite.SqliteException) { return null; }
    }

    /// <summary>Processor seconds of the whole process per wall second over the span.</summary>
    private static double Measure(Process game, double seconds)
    {
        game.Refresh();
        var cpu0 = game.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        game.Refresh();
        var cpu1 = game.TotalProcessorTime;
        return (cpu1 - cpu0).TotalSeconds / sw.Elapsed.TotalSeconds;
    }

    private static string Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception) { return null; }
    }
}
