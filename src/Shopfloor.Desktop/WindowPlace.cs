using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Desktop;

/// <summary>
/// The window on the desktop: its size, position and full screen, kept in the save between launches
/// ("WindowWidth", "WindowHeight", "WindowX", "WindowY" while it is a window, and "Fullscreen"), and full
/// screen switched as the game's settings, F11 or Alt+Enter ask. Full screen is a borderless window over the
/// whole screen at the screen's own resolution: nothing changes the screen's mode, and leaving it gives the
/// window back its size and place.
/// </summary>
internal sealed class WindowPlace
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", XKey = "WindowX", YKey = "WindowY";
    public const string FullscreenKey = GameMenu.FullscreenKey;
    /// <summary>A screen narrower or lower than this cannot hold the interface full screen; the game stays a window.</summary>
    public const int FullscreenMinSide = 320;

    private readonly World _world;
    private int _w = -1, _h = -1, _x = int.MinValue, _y = int.MinValue;

    public WindowPlace(World world) { _world = world; }

    /// <summary>The size the window opens with: --size when given, else the size it was left at, else the default.</summary>
    public static (int w, int h) OpeningSize(ISettingsStore store, GameOptions options)
    {
        if (options.SizeGiven || store == null) return (options.Width, options.Height);
        int w = store.GetInt(WidthKey, 0), h = store.GetInt(HeightKey, 0);
        return w >= CommandLine.MinSide && h >= CommandLine.MinSide && w <= CommandLine.MaxSide && h <= CommandLine.MaxSide ? (w, h) : (options.Width, options.Height);
    }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Right after the window opened: fits it, with its title bar and borders, into the work area of its screen
    /// (the screen less its panels and docks), shrinking it with its shape kept when it is larger; puts it where
    /// it was left, moved the least that keeps it inside; and opens full screen when that was stored and the
    /// screen can show it.
    /// </summary>
    public void Restore(GameOptions options, X11Window x11)
    {
        var log = _world.Log;
        var store = _world.Settings;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int screen = Raylib.GetCurrentMonitor();
        (int x, int y)? at = null;
        if (store.HasKey(XKey) && store.HasKey(YKey))
        {
            int x = store.GetInt(XKey), y = store.GetInt(YKey);
            int on = ScreenOf(x, y, w);
            if (on >= 0) { at = (x, y); screen = on; }
            else log.Info($"The window's stored place ({x}, {y}) is on no screen now; it opens where the system puts it.");
        }
        var (area, frame, how) = Desk(screen, x11);
        if (area.w > 0 && area.h > 0)
        {
            var p = Raylib.GetWindowPosition();
            var fit = Fit(w, h, at ?? ((int)p.X, (int)p.Y), area, frame);
            if ((fit.w, fit.h) != (w, h))
            {
                log.Info($"The window of {w}x{h} does not fit the screen's work area of {area.w}x{area.h} ({how}) with its frame; it opens at {fit.w}x{fit.h}.");
                Raylib.SetWindowSize(fit.w, fit.h);
            }
            if (at != null || (fit.x, fit.y) != ((int)p.X, (int)p.Y)) Raylib.SetWindowPosition(fit.x, fit.y);
        }
        var ws = _world.Get<WindowSettings>();
        ws.HostFollows = true;
        ws.Fullscreen = store.GetInt(FullscreenKey) != 0;
        Follow();
    }

    /// <summary>
    /// The window's size and place within a work area: shrunk with its shape kept until it fits with its frame,
    /// then the client area's corner moved the least that keeps the whole frame inside.
    /// </summary>
    internal static (int w, int h, int x, int y) Fit(int w, int h, (int x, int y) at, (int x, int y, int w, int h) area,
        (int left, int right, int top, int bottom) frame)
    {
        int roomW = Math.Max(64, area.w - frame.left - frame.right), roomH = Math.Max(64, area.h - frame.top - frame.bottom);
        if (w > roomW || h > roomH)
        {
            float k = MathF.Min((float)roomW / w, (float)roomH / h);
            w = Math.Min(roomW, Math.Max(64, (int)(w * k)));
            h = Math.Min(roomH, Math.Max(64, (int)(h * k)));
        }
        var (x, y) = Within(at.x - frame.left, at.y - frame.top, w + frame.left + frame.right, h + frame.top + frame.bottom, area);
        return (w, h, x + frame.left, y + frame.top);
    }

    /// <summary>A title bar and borders as most desktops draw them, where the system does not say.</summary>
    internal static readonly (int left, int right, int top, int bottom) UsualFrame = (2, 2, 32, 2);

    /// <summary>
    /// The room the window has on a screen: the work area (as the window manager or the system says, within
    /// that screen), the frame around the window, and how they were found (for the log).
    /// </summary>
    private static ((int x, int y, int w, int h) area, (int left, int right, int top, int bottom) frame, string how) Desk(int screen, X11Window x11)
    {
        var p = Raylib.GetMonitorPosition(screen);
        var monitor = ((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(screen), Raylib.GetMonitorHeight(screen));
        if (x11 != null)
        {
            // without a window manager there are no panels and no frame: the whole screen
            if (!x11.HasWindowManager) return (monitor, (0, 0, 0, 0), "the whole screen: no window manager");
            var work = x11.WorkArea();
            var frame = x11.FrameExtents();
            return (work is { } a ? Intersect(monitor, a) : monitor, frame ?? UsualFrame,
                $"{(work != null ? "as the window manager gives it" : "the whole screen")}, {(frame != null ? "the frame it draws" : "a usual frame")}");
        }
        if (OperatingSystem.IsWindows() && WindowsDesk.WorkArea() is { } wa)
            return (Intersect(monitor, wa), WindowsDesk.Frame() ?? UsualFrame, "the screen less its taskbar");
        // elsewhere the system keeps its own bars: leave room for a menu bar, a dock and the title bar
        var (mx, my, mw, mh) = monitor;
        return ((mx, my + 40, mw, Math.Max(64, mh - 40 - 80)), UsualFrame, "the screen less room for the system's bars");
    }

    private static (int x, int y, int w, int h) Intersect((int x, int y, int w, int h) a, (int x, int y, int w, int h) b)
    {
        int x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        int x1 = Math.Min(a.x + a.w, b.x + b.w), y1 = Math.Min(a.y + a.h, b.y + b.h);
        // a work area that misses this screen (a stale one): the screen itself
        return x1 > x0 && y1 > y0 ? (x0, y0, x1 - x0, y1 - y0) : a;
    }

    /// <summary>The screen that holds the window's top edge near its left corner, where it is dragged from; -1 for none.</summary>
    private static int ScreenOf(int x, int y, int w)
    {
        int grab = Math.Min(64, w);
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int mw = Raylib.GetMonitorWidth(i), mh = Raylib.GetMonitorHeight(i);
            if (x + grab > p.X && x < p.X + mw - grab / 2 && y >= p.Y - 8 && y < p.Y + mh - 32) return i;
        }
        return -1;
    }

    /// <summary>The window's place moved the least that keeps it inside the screen's area; along a side the
    /// window is longer than the screen, its top or left edge goes to the screen's.</summary>
    internal static (int x, int y) Within(int x, int y, int w, int h, (int x, int y, int w, int h) screen)
    {
        static int Fit(int at, int length, int start, int size) =>
            length >= size ? start : Math.Clamp(at, start, start + size - length);
        return (Fit(x, w, screen.x, screen.w), Fit(y, h, screen.y, screen.h));
    }

    /// <summary>Why the screen cannot show the game full screen, or null when it can.</summary>
    public static string FullscreenProblem()
    {
        if (Raylib.GetMonitorCount() < 1) return "no screen was found";
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw < FullscreenMinSide || mh < FullscreenMinSide)
            return $"the screen is {mw}x{mh}, smaller than {FullscreenMinSide}x{FullscreenMinSide}";
        return null;
    }

    /// <summary>F11 and Alt+Enter: full screen on or off, stored like the menu's switch.</summary>
    public void Toggle()
    {
        var ws = _world.Get<WindowSettings>();
        ws.Fullscreen = !ws.Fullscreen;
        _world.Settings.SetInt(FullscreenKey, ws.Fullscreen ? 1 : 0);
    }

    /// <summary>Each frame: full screen as the game asks (when the screen can show it), and the window's size
    /// and place written to the save when they changed. Asking the system where the window is waits for the
    /// display's answer: the place is read only when <paramref name="place"/> (a few times a second).</summary>
    public void Follow(bool place = true)
    {
        var ws = _world.Get<WindowSettings>();
        ws.HostFollows = true;
        bool on = IsFullscreen;
        if (ws.Fullscreen != on)
        {
            string problem = ws.Fullscreen ? FullscreenProblem() : null;
            if (problem != null)
            {
                _world.Log.Warning($"Full screen is not possible ({problem}); the game stays in a window.");
                ws.Fullscreen = false;
                _world.Settings.SetInt(FullscreenKey, 0);
            }
            else
            {
                Raylib.ToggleBorderlessWindowed();
                on = IsFullscreen;
                _world.Log.Info(on ? $"Full screen on the {Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor())}x{Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor())} screen." : "Back in a window.");
            }
        }
        if (on || Raylib.IsWindowMinimized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var store = _world.Settings;
        if (w != _w || h != _h)
        {
            _w = w; _h = h;
            if (store.GetInt(WidthKey) != w) store.SetInt(WidthKey, w);
            if (store.GetInt(HeightKey) != h) store.SetInt(HeightKey, h);
        }
        if (!place) return;
        Vector2 p = Raylib.GetWindowPosition();
        int x = (int)p.X, y = (int)p.Y;
        if (x != _x || y != _y)
        {
            _x = x; _y = y;
            if (!store.HasKey(XKey) || store.GetInt(XKey) != x) store.SetInt(XKey, x);
            if (!store.HasKey(YKey) || store.GetInt(YKey) != y) store.SetInt(YKey, y);
        }
    }
}

/// <summary>The work area and the window's frame as Windows reports them.</summary>
internal static class WindowsDesk
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Rect { public int Left, Top, Right, Bottom; }
    [StructLayout(LayoutKind.Sequential)]
    private struct Point { public int X, Y; }

    [DllImport("user32.dll")] private static extern bool SystemParametersInfoW(uint action, uint param, ref Rect rect, uint winIni);
    [DllImport("user32.dll")] private static extern bool GetWindowRect(IntPtr window, out Rect rect);
    [DllImport("user32.dll")] private static extern bool GetClientRect(IntPtr window, out Rect rect);
    [DllImport("user32.dll")] private static extern bool ClientToScreen(IntPtr window, ref Point point);

    /// <summary>The primary screen less the taskbar, or null.</summary>
    public static (int x, int y, int w, int h)? WorkArea()
    {
        try
        {
            var r = new Rect();
            if (!SystemParametersInfoW(0x0030 /* SPI_GETWORKAREA */, 0, ref r, 0)) return null;
            return (r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The frame around the game's window: its outer rectangle less its client area.</summary>
    public static unsafe (int left, int right, int top, int bottom)? Frame()
    {
        try
        {
            var hwnd = (IntPtr)Raylib.GetWindowHandle();
            if (hwnd == IntPtr.Zero || !GetWindowRect(hwnd, out var outer) || !GetClientRect(hwnd, out var client)) return null;
            var corner = new Point();
            if (!ClientToScreen(hwnd, ref corner)) return null;
            int left = corner.X - outer.Left, top = corner.Y - outer.Top;
            return (left, outer.Right - corner.X - client.Right, top, outer.Bottom - corner.Y - client.Bottom);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
