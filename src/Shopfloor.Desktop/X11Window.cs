using System.Runtime.InteropServices;

namespace Shopfloor.Desktop;

/// <summary>
/// Our own window as the X server sees it, asked over a connection of our own: whether it is on the screen
/// (mapped and viewable) and not wholly covered by other windows. The window library hears of a minimize only
/// from a window manager that reports it; a window unmapped by other means (a manager that hides it, another
/// desktop, xdotool) is told apart only by asking the server, and a covered one only by the server's
/// visibility events, which this connection asks for too. (Under a compositing manager every window counts
/// as uncovered: it is drawn off the screen.) The window is found once by its _NET_WM_PID, which the window
/// library sets.
/// </summary>
internal sealed class X11Window : IDisposable
{
    private IntPtr _display;
    private readonly ulong _window;

    private bool _covered;
    private readonly long[] _event = new long[24];

    private X11Window(IntPtr display, ulong window)
    {
        _display = display; _window = window;
        XSelectInput(display, window, VisibilityChangeMask);
        XFlush(display);
    }

    private const long VisibilityChangeMask = 1L << 16;
    private const int VisibilityNotify = 15, VisibilityFullyObscured = 2;

    /// <summary>The window of this process, or null when there is no X display or it cannot be found.</summary>
    public static X11Window Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        try
        {
            var d = XOpenDisplay(name);
            if (d == IntPtr.Zero) return null;
            var pidAtom = XInternAtom(d, "_NET_WM_PID", true);
            ulong found = 0;
            if (pidAtom != 0) found = Search(d, XDefaultRootWindow(d), pidAtom, Environment.ProcessId, 0);
            if (found == 0) { XCloseDisplay(d); return null; }
            return new X11Window(d, found);
        }
        catch (Exception) { return null; }
    }

    /// <summary>The topmost window under <paramref name="w"/> that carries our process id (a window manager's
    /// frame puts it one or two levels down).</summary>
    private static ulong Search(IntPtr d, ulong w, ulong pidAtom, int pid, int depth)
    {
        if (depth > 0 && PidOf(d, w, pidAtom) == pid) return w;
        if (depth >= 3) return 0;
        if (XQueryTree(d, w, out _, out _, out var kids, out var n) == 0 || kids == IntPtr.Zero) return 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var hit = Search(d, (ulong)Marshal.ReadInt64(kids, i * 8), pidAtom, pid, depth + 1);
                if (hit != 0) return hit;
            }
            return 0;
        }
        finally { XFree(kids); }
    }

    private static long PidOf(IntPtr d, ulong w, ulong pidAtom)
    {
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, false, 6 /* XA_CARDINAL */, out _, out var format, out var count, out _, out var data) != 0)
            return -1;
        try { return data != IntPtr.Zero && format == 32 && count == 1 ? Marshal.ReadInt64(data) : -1; }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    /// <summary>True while the window is mapped, all its ancestors are, and other windows do not cover all of it.</summary>
    public bool Viewable
    {
        get
        {
            if (_display == IntPtr.Zero) return true;
            // XVisibilityEvent in longs: type, serial, send_event, display, window, state
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, _event);
                if ((int)_event[0] == VisibilityNotify && (ulong)_event[4] == _window)
                    _covered = (int)_event[5] == VisibilityFullyObscured;
            }
            var a = new XWindowAttributes();
            if (XGetWindowAttributes(_display, _window, ref a) == 0) return true;
            return a.map_state == 2 /* IsViewable */ && !_covered;
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual;
        public ulong root;
        public int c_class, bit_gravity, win_gravity, backing_store;
        public ulong backing_planes, backing_pixel;
        public int save_under;
        public ulong colormap;
        public int map_installed, map_state;
        public long all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out IntPtr children, out int count);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XSelectInput(IntPtr display, ulong w, long mask);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, long[] ev);
    [DllImport(X11)] private static extern int XGetWindowAttributes(IntPtr display, ulong w, ref XWindowAttributes attributes);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr display, ulong w, ulong property, long offset, long length, bool delete,
        ulong reqType, out ulong actualType, out int actualFormat, out ulong count, out ulong bytesAfter, out IntPtr data);
}
