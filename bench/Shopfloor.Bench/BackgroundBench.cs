using System.Diagnostics;
using Shopfloor.Engine;

namespace Shopfloor.Bench;

/// <summary>
/// Processor time the game's window takes per second of wall time while it shows the farm with the focus,
/// while another window has the focus, while another window covers it wholly, and while it is hidden
/// (unmapped, as a minimized window is). The real
/// executable runs on the X display of the run (under xvfb-run) and xdotool moves the focus away and hides
/// the window. The figure counts every thread of the process, the software renderer's too.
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
            if (root != null) Run("xdotool", "windowfocus", root);
            Thread.Sleep(500);
            Report("another window has the focus", Measure(game, seconds));
            var cover = Cover();
            Thread.Sleep(500);
            Report("covered by another window", Measure(game, seconds));
            Uncover(cover);
            Run("xdotool", "windowunmap", window);
            Thread.Sleep(500);
            var hidden = Measure(game, seconds);
            Report("minimized / hidden", hidden);
            Run("xdotool", "windowmap", window);
            Console.WriteLine(hidden < 0.05 ? "hidden: under 5 % of one core" : "hidden: ABOVE the 5 % target");
            return 0;
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit(10_000);
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>A window of our own over the whole screen (null when X cannot be reached).</summary>
    private static (IntPtr d, ulong w)? Cover()
    {
        var d = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (d == IntPtr.Zero) return null;
        var root = XDefaultRootWindow(d);
        var w = XCreateSimpleWindow(d, root, 0, 0, 16384, 16384, 0, 0, 0);
        XMapRaised(d, w);
        XFlush(d);
        return (d, w);
    }

    private static void Uncover((IntPtr d, ulong w)? cover)
    {
        if (cover is not { } c) return;
        XDestroyWindow(c.d, c.w);
        XCloseDisplay(c.d);
    }

    private const string X11 = "libX11.so.6";
    [System.Runtime.InteropServices.DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XFlush(IntPtr display);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XMapRaised(IntPtr display, ulong w);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XDestroyWindow(IntPtr display, ulong w);

    private static void Report(string state, double cores) => Console.WriteLine($"  {state,-32} {cores:0.000}");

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
