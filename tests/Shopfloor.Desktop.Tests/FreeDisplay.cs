using System.Runtime.InteropServices;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// An X display number nobody serves on this machine, checked rather than assumed: no socket or lock file of
/// it, and a connection to it is refused. Tests start their own server on it, or use it as a display that
/// cannot be reached.
/// </summary>
internal static class FreeDisplay
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>A free number from <paramref name="from"/> on, tried in a random order so that tests run side
    /// by side rarely pick the same one.</summary>
    public static int Number(int from = 200, int span = 700)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int n = from + Random.Shared.Next(span);
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            if (Answers($":{n}")) continue;
            return n;
        }
        throw new InvalidOperationException($"no free X display number from {from} to {from + span}");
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
