using System.Numerics;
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

    /// <summary>Right after the window opened: keeps it on a screen, puts it where it was left, and opens full
    /// screen when that was stored and the screen can show it.</summary>
    public void Restore(GameOptions options)
    {
        var log = _world.Log;
        var store = _world.Settings;
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw > 0 && mh > 0 && (w > mw || h > mh))
        {
            // a window larger than this screen: shrunk to fit, keeping its shape
            float k = MathF.Min((float)mw / w, (float)mh / h);
            int nw = Math.Max(64, (int)(w * k)), nh = Math.Max(64, (int)(h * k));
            log.Info($"The window of {w}x{h} is larger than the screen ({mw}x{mh}); it opens at {nw}x{nh}.");
            Raylib.SetWindowSize(nw, nh);
            w = nw; h = nh;
        }
        if (store.HasKey(XKey) && store.HasKey(YKey))
        {
            int x = store.GetInt(XKey), y = store.GetInt(YKey);
            int screen = ScreenOf(x, y, w);
            if (screen >= 0)
            {
                // a window that would reach past that screen's edges (a smaller screen than last time, another
                // size asked) is moved back onto it, as far as it fits
                var p = Raylib.GetMonitorPosition(screen);
                (x, y) = Within(x, y, w, h, ((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(screen), Raylib.GetMonitorHeight(screen)));
                Raylib.SetWindowPosition(x, y);
            }
            else log.Info($"The window's stored place ({x}, {y}) is on no screen now; it opens where the system puts it.");
        }
        var ws = _world.Get<WindowSettings>();
        ws.HostFollows = true;
        ws.Fullscreen = store.GetInt(FullscreenKey) != 0;
        Follow();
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
