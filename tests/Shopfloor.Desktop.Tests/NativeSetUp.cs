using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// Set up as the test assembly loads, before any test runs. Xlib is used from several threads of the test
/// process at once (free displays, the display check, closing and covering windows), and its locks must come
/// before any other Xlib call of the process. Windows of the game itself never open in this process: see
/// <see cref="WindowChild"/>.
/// </summary>
internal static class NativeSetUp
{
    [DllImport("libX11.so.6")] private static extern int XInitThreads();

#pragma warning disable CA2255 // set up once, before any test runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void SetUp()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { XInitThreads(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; }
        // as the game does: a window that closes while a test asks about it fails that request, not the run
        X11Window.CountErrors();
    }
}

/// <summary>Xlib calls the tests make as other programs would (windows of their own, messages to the game's);
/// the calls the game makes too come from <see cref="X11Window"/>.</summary>
internal static class TestXlib
{
    private const string X11 = "libX11.so.6";
    [DllImport(X11)] public static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
    [DllImport(X11)] public static extern int XMapRaised(IntPtr display, ulong w);
    [DllImport(X11)] public static extern int XUnmapWindow(IntPtr display, ulong w);
    [DllImport(X11)] public static extern int XDestroyWindow(IntPtr display, ulong w);
    [DllImport(X11)] public static extern int XSendEvent(IntPtr display, ulong w, bool propagate, long mask, long[] ev);
    [DllImport(X11)] public static extern int XChangeProperty(IntPtr display, ulong w, ulong property, ulong type, int format, int mode, long[] data, int count);
}
