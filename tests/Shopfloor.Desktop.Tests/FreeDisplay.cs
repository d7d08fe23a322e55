using System.Runtime.InteropServices;
using static Shopfloor.Desktop.X11Window;
using static Shopfloor.Desktop.Tests.TestXlib;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// An X display number nobody serves on this machine, checked rather than assumed: no socket or lock file of
/// it, and a connection to it is refused. Tests start their own server on it, or use it as a display that
/// cannot be reached.
/// </summary>
internal static class FreeDisplay
{

    /// <summary>A free number from <paramref name="from"/> on, tried in a random order so that tests run side
    /// by side rarely pick the same one.</summary>
    public static int Number(int from = 200, int span = 700)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int n = from + Random.Shared.Next(span);
            // a lock whose server is gone (it was killed) is free: a new server takes the number over
            if (File.Exists($"/tmp/.X{n}-lock") && !Stale($"/tmp/.X{n}-lock")) continue;
            if (File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) continue;
            if (Answers($":{n}")) continue;
            return n;
        }
        throw new InvalidOperationException($"no free X display number from {from} to {from + span}");
    }

    /// <summary>A lock file naming a process that no longer runs.</summary>
    private static bool Stale(string lockFile)
    {
        try { return int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && pid > 0 && kill(pid, 0) != 0; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);

    /// <summary>Ends a server or window manager the way a session does (SIGTERM, so it cleans up after itself),
    /// killing it only when it does not go within a few seconds.</summary>
    public static void End(System.Diagnostics.Process p)
    {
        try
        {
            if (p.HasExited) return;
            kill(p.Id, 15);
            if (p.WaitForExit(5000)) return;
            p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>Whether an X server answers on the display (a server may listen where no file shows it).</summary>
    public static bool Answers(string display)
    {
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { return false; }
    }
}
