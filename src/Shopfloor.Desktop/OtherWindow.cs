using System.Runtime.InteropServices;
using static Shopfloor.Desktop.X11Window;

namespace Shopfloor.Desktop;

/// <summary>
/// Brings the window of the game that is already running to the front, for a player who started a second copy
/// from a desktop icon and may not know where the first one went (minimized, on another desktop, under other
/// windows). On X the window manager is asked through _NET_ACTIVE_WINDOW, the way a task bar asks it; on
/// Windows the window is restored and given the foreground. Elsewhere, or when the window is not found,
/// nothing happens.
/// </summary>
internal static class OtherWindow
{
    /// <summary>Raises a top-level window with this title that belongs to another process; true when one was asked to come forward.</summary>
    public static bool Raise(string title)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return RaiseWindows(title);
            if (OperatingSystem.IsLinux()) return RaiseX(title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException) { }
        return false;
    }

    // ---- X ----

    private const string X11 = "libX11.so.6";

    private static bool RaiseX(string title)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return false;
        X11Window.CountErrors();
        var d = XOpenDisplay(name);
        if (d == IntPtr.Zero) return false;
        try
        {
            var pidAtom = XInternAtom(d, "_NET_WM_PID", true);
            if (pidAtom == 0) return false;
            ulong root = XDefaultRootWindow(d);
            int own = Environment.ProcessId;
            ulong w = X11Window.Search(d, root, c => X11Window.PidOf(d, c, pidAtom) is var pid && pid > 0 && pid != own && NameOf(d, c) == title);
            if (w == 0) return false;
            var active = XInternAtom(d, "_NET_ACTIVE_WINDOW", false);
            // XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data (5 longs)
            var ev = Marshal.AllocHGlobal(24 * 8);
            try
            {
                for (int i = 0; i < 24; i++) Marshal.WriteInt64(ev, i * 8, 0);
                Marshal.WriteInt32(ev, 0, 33 /* ClientMessage */);
                Marshal.WriteInt32(ev, 16, 1);
                Marshal.WriteIntPtr(ev, 24, d);
                Marshal.WriteInt64(ev, 32, (long)w);
                Marshal.WriteInt64(ev, 40, (long)active);
                Marshal.WriteInt32(ev, 48, 32);
                Marshal.WriteInt64(ev, 56, 2);   // asked on the player's behalf, as a pager or task bar asks
                const long SubstructureNotifyMask = 1L << 19, SubstructureRedirectMask = 1L << 20;
                XSendEvent(d, root, false, SubstructureNotifyMask | SubstructureRedirectMask, ev);
            }
            finally { Marshal.FreeHGlobal(ev); }
            // without a window manager nobody answers that: map and raise it ourselves
            XMapRaised(d, w);
            XFlush(d);
            return true;
        }
        finally { XCloseDisplay(d); }
    }

    private static string NameOf(IntPtr d, ulong w)
    {
        if (XFetchName(d, w, out var name) == 0 || name == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(name); }
        finally { XFree(name); }
    }

    [DllImport(X11)] private static extern int XFetchName(IntPtr display, ulong w, out IntPtr name);
    [DllImport(X11)] private static extern int XMapRaised(IntPtr display, ulong w);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, ulong w, bool propagate, long mask, IntPtr ev);

    // ---- Windows ----

    private static bool RaiseWindows(string title)
    {
        var w = FindWindowW(null, title);
        if (w == IntPtr.Zero) return false;
        GetWindowThreadProcessId(w, out var pid);
        if (pid == (uint)Environment.ProcessId) return false;
        ShowWindow(w, 9 /* SW_RESTORE */);
        return SetForegroundWindow(w);
    }

    [DllImport("user32.dll", CharSet = CharSet.Unicode)] private static extern IntPtr FindWindowW(string className, string windowName);
    [DllImport("user32.dll")] private static extern uint GetWindowThreadProcessId(IntPtr w, out uint pid);
    [DllImport("user32.dll")] private static extern bool ShowWindow(IntPtr w, int cmd);
    [DllImport("user32.dll")] private static extern bool SetForegroundWindow(IntPtr w);
}
