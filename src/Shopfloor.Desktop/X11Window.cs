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
/// The same connection hears the mouse buttons as the server saw them (XInput2's raw button events on the root
/// window, which take nothing from other clients): the window library keeps only whether a button is down when
/// it looks, once a frame, so a click that went down and up between two looks is lost there and counted here.
/// </summary>
internal sealed class X11Window : IDisposable
{
    private IntPtr _display;
    private readonly ulong _window;

    private bool _covered;
    private IntPtr _event = Marshal.AllocHGlobal(24 * 8);   // an XEvent

    private int _xinput = -1;   // the XInput extension's major opcode, once its raw button events are asked for
    private int _presses;
    private bool _buttonDown;

    private X11Window(IntPtr display, ulong window)
    {
        _display = display; _window = window;
        XSelectInput(display, window, VisibilityChangeMask);
        ButtonsProblem = HearButtons();
        XFlush(display);
    }

    private const long VisibilityChangeMask = 1L << 16;
    private const int VisibilityNotify = 15, VisibilityFullyObscured = 2, GenericEvent = 35;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    /// <summary>Why the left button's clicks cannot be heard on this connection, or null when they can.</summary>
    public string ButtonsProblem { get; }

    private string HearButtons()
    {
        try
        {
            if (!XQueryExtension(_display, "XInputExtension", out var opcode, out _, out _)) return "the X server has no XInput extension";
            int major = 2, minor = 2;
            if (XIQueryVersion(_display, ref major, ref minor) != 0 || major < 2) return $"the X server's XInput is {major}.{minor}, not 2";
            var bits = new byte[3];
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var pin = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = bits.Length, mask = pin.AddrOfPinnedObject() };
                if (XISelectEvents(_display, XDefaultRootWindow(_display), ref mask, 1) != 0) return "XInput refused the raw button events";
            }
            finally { pin.Free(); }
            _xinput = opcode;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "no libXi.so.6"; }
    }

    /// <summary>
    /// The left button's presses the server reported since the last call, and whether it is down after the last
    /// of its events.
    /// </summary>
    public (int presses, bool down) TakeClicks()
    {
        Pump();
        var r = (_presses, _buttonDown);
        _presses = 0;
        return r;
    }

    /// <summary>Reads every event waiting on our connection.</summary>
    private void Pump()
    {
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            int type = Marshal.ReadInt32(_event, 0);
            // XVisibilityEvent: type, serial, send_event, display, window, state (in longs)
            if (type == VisibilityNotify && (ulong)Marshal.ReadInt64(_event, 4 * 8) == _window)
                _covered = Marshal.ReadInt32(_event, 5 * 8) == VisibilityFullyObscured;
            // XGenericEventCookie: type, serial, send_event, display, then extension and evtype (ints), cookie, data
            else if (type == GenericEvent && _xinput >= 0 && Marshal.ReadInt32(_event, 32) == _xinput && XGetEventData(_display, _event))
            {
                try
                {
                    int evtype = Marshal.ReadInt32(_event, 36);
                    var data = Marshal.ReadIntPtr(_event, 48);
                    // XIRawEvent: ... evtype, time (long), deviceid, sourceid, detail (the button), flags
                    if (data != IntPtr.Zero && Marshal.ReadInt32(data, 56) == 1)
                    {
                        if (evtype == XI_RawButtonPress) { _presses++; _buttonDown = true; }
                        else if (evtype == XI_RawButtonRelease) _buttonDown = false;
                    }
                }
                finally { XFreeEventData(_display, _event); }
            }
        }
    }

    private static int _handlingErrors, _errors;

    /// <summary>X errors seen since the game started (a window that closed while it was looked at, and the like).</summary>
    public static int Errors => Volatile.Read(ref _errors);

    /// <summary>
    /// From now on an X error is counted instead of ending the game. Xlib's own handler ends the process on any
    /// error: another program's window that closes between being listed and being asked for its properties
    /// (while the game looks for its own window, or for the running copy to raise) would end the game. The
    /// request that failed reports it as usual. The window library puts its own handler in place around its
    /// calls and this one back after them.
    /// </summary>
    internal static unsafe void CountErrors()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _handlingErrors, 1) == 1) return;
        try { XSetErrorHandler(&OnError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref _errors);
        return 0;
    }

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
            if (pidAtom != 0) found = Search(d, XDefaultRootWindow(d), w => PidOf(d, w, pidAtom) == Environment.ProcessId);
            if (found == 0) { XCloseDisplay(d); return null; }
            return new X11Window(d, found);
        }
        catch (Exception) { return null; }
    }

    /// <summary>A look at any window of a display (0: its root) from outside, as the tests take it; null when the
    /// display cannot be reached.</summary>
    internal static X11Window Open(string display, ulong window = 0)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) return null;
        return new X11Window(d, window == 0 ? XDefaultRootWindow(d) : window);
    }

    /// <summary>The topmost window under <paramref name="w"/> (the root) that <paramref name="match"/> takes, looked
    /// for down to three levels: a window manager's frame puts an application's window one or two levels down.</summary>
    internal static ulong Search(IntPtr d, ulong w, Func<ulong, bool> match, int depth = 0)
    {
        if (depth > 0 && match(w)) return w;
        if (depth >= 3) return 0;
        if (XQueryTree(d, w, out _, out _, out var kids, out var n) == 0 || kids == IntPtr.Zero) return 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var hit = Search(d, (ulong)Marshal.ReadInt64(kids, i * 8), match, depth + 1);
                if (hit != 0) return hit;
            }
            return 0;
        }
        finally { XFree(kids); }
    }

    /// <summary>The process id a window carries in _NET_WM_PID, or -1.</summary>
    internal static long PidOf(IntPtr d, ulong w, ulong pidAtom) => Cardinals(d, w, pidAtom, 6 /* XA_CARDINAL */, 1) is { Length: 1 } v ? v[0] : -1;

    /// <summary>Whether a window manager runs on the screen (it names itself on the root window).</summary>
    public bool HasWindowManager => _display != IntPtr.Zero && Cardinals(XDefaultRootWindow(_display), "_NET_SUPPORTING_WM_CHECK", 33 /* XA_WINDOW */, 1).Length == 1;

    /// <summary>
    /// The current desktop's work area as the window manager publishes it: the screen less the panels and
    /// docks (over all monitors, as X has it). Null when no window manager says.
    /// </summary>
    public (int x, int y, int w, int h)? WorkArea()
    {
        if (_display == IntPtr.Zero) return null;
        var root = XDefaultRootWindow(_display);
        var all = Cardinals(root, "_NET_WORKAREA", 6, 4 * 64);
        if (all.Length < 4) return null;
        var current = Cardinals(root, "_NET_CURRENT_DESKTOP", 6, 1);
        int i = current.Length == 1 && (current[0] + 1) * 4 <= all.Length ? (int)current[0] : 0;
        return ((int)all[i * 4], (int)all[i * 4 + 1], (int)all[i * 4 + 2], (int)all[i * 4 + 3]);
    }

    /// <summary>
    /// The window manager's frame around our window (its title bar and borders): left, right, top and bottom
    /// in pixels. A manager sets it when it takes the window on; it is waited for a moment. Null without a
    /// manager or when it never says.
    /// </summary>
    public (int left, int right, int top, int bottom)? FrameExtents(int waitMilliseconds = 500)
    {
        if (_display == IntPtr.Zero || !HasWindowManager) return null;
        var until = Environment.TickCount64 + waitMilliseconds;
        while (true)
        {
            var e = Cardinals(_window, "_NET_FRAME_EXTENTS", 6, 4);
            if (e.Length == 4) return ((int)e[0], (int)e[1], (int)e[2], (int)e[3]);
            if (Environment.TickCount64 >= until) return null;
            Thread.Sleep(20);
        }
    }

    /// <summary>A property of 32-bit values (held in longs, as Xlib hands them), empty when it is not there.</summary>
    private long[] Cardinals(ulong window, string property, ulong type, int max)
    {
        var atom = XInternAtom(_display, property, true);
        return atom == 0 ? Array.Empty<long>() : Cardinals(_display, window, atom, type, max);
    }

    private static long[] Cardinals(IntPtr d, ulong window, ulong atom, ulong type, int max)
    {
        if (XGetWindowProperty(d, window, atom, 0, max, false, type, out _, out var format, out var count, out _, out var data) != 0)
            return Array.Empty<long>();
        try
        {
            if (data == IntPtr.Zero || format != 32) return Array.Empty<long>();
            var values = new long[(int)Math.Min(count, (ulong)max)];
            for (int i = 0; i < values.Length; i++) values[i] = Marshal.ReadInt64(data, i * 8);
            return values;
        }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    /// <summary>The window no longer exists on the server: another program destroyed it (the window library is
    /// not told, and X errors no longer end the process).</summary>
    public bool Gone { get; private set; }

    /// <summary>True while the window is mapped, all its ancestors are, and other windows do not cover all of it.</summary>
    public bool Viewable
    {
        get
        {
            if (_display == IntPtr.Zero) return true;
            Pump();
            var a = new XWindowAttributes();
            if (XGetWindowAttributes(_display, _window, ref a) == 0) { Gone = true; return false; }
            return a.map_state == 2 /* IsViewable */ && !_covered;
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
        _event = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid, mask_len;
        public IntPtr mask;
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
    [DllImport(X11)] internal static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern unsafe IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
    [DllImport(X11)] internal static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] internal static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] internal static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out IntPtr children, out int count);
    [DllImport(X11)] internal static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XSelectInput(IntPtr display, ulong w, long mask);
    [DllImport(X11)] internal static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern int XGetWindowAttributes(IntPtr display, ulong w, ref XWindowAttributes attributes);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr display, ulong w, ulong property, long offset, long length, bool delete,
        ulong reqType, out ulong actualType, out int actualFormat, out ulong count, out ulong bytesAfter, out IntPtr data);

    private const string Xi = "libXi.so.6";
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, ulong w, ref XIEventMask masks, int count);
}

/// <summary>
/// Clicks the X server reported that the window library's once-a-frame look at the button missed: a press and
/// release between two looks. Fed once a frame with what the server reported since the last frame and what the
/// window library showed; says when a missed click should be given to the game as a tap. A press the server
/// reports before the window library shows it (or after: the two hear it at slightly different moments) is
/// matched up across a frame, so a click both saw counts once.
/// </summary>
internal sealed class MissedClicks
{
    private int _unseen;   // presses the server reported that the window library has not shown (below 0: shown first)
    private bool _ahead;   // the window library showed a press first last frame

    /// <param name="presses">Left-button presses the server reported since the last frame.</param>
    /// <param name="serverDown">Whether the button is down after the last event the server reported.</param>
    /// <param name="pressed">The window library shows a press this frame.</param>
    /// <param name="down">The window library shows the button down this frame.</param>
    /// <param name="onWindow">The cursor is on the window and the window has the focus: the clicks were ours.</param>
    /// <returns>True when a click went by unseen and should be fed as a tap this frame.</returns>
    public bool Frame(int presses, bool serverDown, bool pressed, bool down, bool onWindow)
    {
        if (!onWindow) { _unseen = 0; _ahead = false; return false; }
        int n = _unseen + presses - (pressed ? 1 : 0);
        // shown first by the window library: the server's report comes within a frame, or never (then forget it)
        if (n < 0) { n = _ahead ? 0 : -1; _ahead = n < 0; }
        else _ahead = false;
        _unseen = Math.Min(n, 3);
        // a press still held is not a click yet; nor is one while the window library shows the button down
        if (_unseen - (serverDown ? 1 : 0) <= 0 || down || pressed) return false;
        _unseen--;
        return true;
    }
}
