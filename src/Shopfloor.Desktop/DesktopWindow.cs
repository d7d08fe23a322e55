using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shopfloor.Engine;
using Shopfloor.Game;
using RlColor = Raylib_cs.Color;

namespace Shopfloor.Desktop;

/// <summary>Extra settings of a window run that only benchmarks and tests use.</summary>
public sealed class WindowRunOptions
{
    /// <summary>Draw as fast as possible instead of at the game's frame-rate target.</summary>
    public bool Uncapped;
    /// <summary>When set, each frame's wall time in milliseconds is added here.</summary>
    public List<double> FrameMillis;
    /// <summary>Frames to leave out of <see cref="FrameMillis"/> at the start (shader and font warm-up).</summary>
    public int WarmupFrames = 30;
    /// <summary>Called once after the first frame, to add things to the world (benchmark crowds).</summary>
    public Action<World> AfterFirstFrame;
    /// <summary>No audio device is opened (tests and benchmarks).</summary>
    public bool Silent;
    /// <summary>When set, frames are measured only from the first frame (after the warm-up) at which it holds.</summary>
    public Func<World, bool> MeasureFrom;
    /// <summary>With <see cref="MeasureFrom"/>: the run ends after this many game seconds of measured frames (0: at --seconds).</summary>
    public double MeasureSeconds;
    /// <summary>When set, the seconds of wall time the game follows instead of the real clock (tests run it faster).</summary>
    public Func<double> Clock;
    /// <summary>Filled by the run: what the measured frames took together.</summary>
    public MeasuredSpan Measured = new();
}

/// <summary>Game time, processor time (every thread, and the main thread's own) and bytes the main thread allocated over the measured frames.</summary>
public sealed class MeasuredSpan
{
    public double GameSeconds, ProcessorMillis, MainThreadMillis = double.NaN;
    public long AllocatedBytes;
    public int Frames;
}

/// <summary>
/// The raylib window: feeds input into the world, steps it in the game's fixed steps, as many as the time
/// since the last frame holds (<see cref="FixedSteps"/>), and draws it: the 3D scene through its main camera,
/// then the interface on top, every frame at the window's size of that frame, at the player's frame rate.
/// In the background it keeps its manners: at most 30 frames a second while another window has the focus,
/// and none while it is minimized, hidden or covered, when the game goes on in the same steps, looked after
/// 30 times a second.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public static readonly RlColor WarmBackground = new(246, 226, 180, 255);

    private readonly GameHost _host;
    private readonly GameOptions _options;
    private readonly WindowRunOptions _run;
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly SoundPlayer _sound;
    private readonly HashSet<int> _extraTouches = new(), _seenTouches = new();
    private readonly List<IUiDrawSource> _uiSources = new();
    private readonly HashSet<KeyboardKey> _queuedKeys = new();
    private readonly WindowPlace _place;
    private X11Window _x11;
    private readonly MissedClicks _missedClicks = new();
    private int _fps = -1;
    private bool? _vsync;
    private (int, int)? _pacingSaid;
    /// <summary>The display's refresh rate as last asked (0: not known).</summary>
    private int _displayRate;
    private bool _open;
    private readonly bool _multisampled;
    private bool _handCursor;
    /// <summary>Framebuffer pixels per window point (raylib reports the mouse in points).</summary>
    private Vector2 _pixelsPerPoint = Vector2.One;

    /// <summary>Frames a second at most while another window has the focus.</summary>
    public const int UnfocusedFrameRate = 30;
    /// <summary>How often a window that is not shown looks whether it is back, stepping the game meanwhile.</summary>
    public const float HiddenLookInterval = 1f / 30f;

    public DesktopWindow(GameHost host, GameOptions options, WindowRunOptions run = null)
    {
        _host = host; _options = options; _run = run ?? new WindowRunOptions();
        // raylib crashes the process when it cannot reach a display, so ask first, and keep our connection
        // until raylib has its own (see DisplayProblem)
        var noDisplay = DisplayProblem(out var held);
        if (noDisplay != null) throw new InvalidOperationException(noDisplay);
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            // multisampling only where the last run found a graphics card: on software GL (Xvfb) it costs more than the whole scene
            _multisampled = Multisampling.Wanted(host.World.Settings, Environment.GetEnvironmentVariable("SHOPFLOOR_MSAA"));
            // always run: minimized, the window library must not wait in its event poll for the window to come back
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (_multisampled ? ConfigFlags.Msaa4xHint : 0));
            var (w, h) = WindowPlace.OpeningSize(host.World.Settings, options);
            Raylib.InitWindow(w, h, "Shopfloor");
        }
        finally { ReleaseDisplay(held); }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(64, 64);
        _place = new WindowPlace(host.World);

        try
        {
            WindowIcon.Set(host.Log);
            _x11 = X11Window.Find();
            _place.Restore(options, _x11);
            (_textures, _fonts, _scene, _ui, _sound) = Prepare(host, _run);
            if (_multisampled)
            {
                // the still layer holds one sample a pixel: with smooth edges every frame is drawn in full
                int samples = GlEntries.WindowSamples();
                if (samples > 1) _scene.StillLayerEnabled = false;
                host.Log.Info(samples > 1 ? $"Edges smoothed by multisampling ({samples} samples a pixel); every frame drawn in full."
                    : "Multisampling was asked for but the display gave none.");
            }
            host.Log.Info(_x11 == null ? "No X connection of our own: a click shorter than a frame may go unnoticed."
                : _x11.ButtonsProblem == null ? "Clicks shorter than a frame are heard through XInput2."
                : $"Clicks shorter than a frame may go unnoticed: {_x11.ButtonsProblem}.");
        }
        catch
        {
            // no shaders (an OpenGL older than 3.3) or the like: close the window before the error is reported
            _x11?.Dispose();
            Raylib.CloseWindow();
            _open = false;
            throw;
        }
    }

    private static (TextureCache, FontSet, SceneRenderer, UiRenderer, SoundPlayer) Prepare(GameHost host, WindowRunOptions run)
    {
        var world = host.World;
        var textures = new TextureCache();
        var fonts = new FontSet(host.Log);
        world.SetService<ITextMeasurer>(fonts);
        world.Get<UiCanvas>().TextMeasurer = fonts;
        var scene = new SceneRenderer(textures);
        if (!scene.ShadowMapReady) host.Log.Warning($"No shadow map ({scene.ShadowProblem}); blob shadows instead.");
        else host.Log.Info($"Sun shadows from a shadow map{(scene.HardwareCompare ? " (compared in the sampler)" : "")}.");
        host.Log.Info(scene.WorldSpaceBatches ? "Software GL: shapes go as world-space batches." : "Shapes go as instances.");
        Multisampling.Remember(world.Settings, scene.Software);
        var ui = new UiRenderer(textures, fonts);
        SoundPlayer sound = null;
        if (!run.Silent)
        {
            sound = SoundPlayer.TryOpen(host.Log);
            if (sound != null) world.Get<SoundService>().Player = sound;
        }
        world.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        world.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
        return (textures, fonts, scene, ui, sound);
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XInitThreads();
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Why no window can be opened on this Linux desktop, or null when one can (or it cannot be told). An X
    /// connection that answered is handed back open, to be let go with <see cref="ReleaseDisplay"/> once the
    /// window is open. An X server resets itself when its last client leaves (Xvfb does by default), and a
    /// connection tried during the reset is refused: closing the check's
    /// connection right before raylib opens its own made raylib's fail now and then (under load, one start in
    /// six), and raylib 5.5 then goes on into its GL set-up without a context and dies of a segmentation fault.
    /// The check itself can land in a reset that the run before this one started: a local server whose socket is
    /// there is asked again for a few seconds before the display is called unreachable.
    /// </summary>
    internal static string DisplayProblem(out IntPtr held, string display = null)
    {
        held = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return null;
        display ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display to open the window on (DISPLAY is not set; try xvfb-run, or --headless)"
                : null;
        try
        {
            // the window's library uses Xlib from several threads; this must come before any other Xlib call
            XInitThreads();
            X11Window.CountErrors();
            var d = XOpenDisplay(display);
            // a server that is there but refuses is most likely resetting (its last client just left, as
            // between two runs under Xvfb; under load that takes a while): ask again for a few seconds
            for (var until = Environment.TickCount64 + 5000; d == IntPtr.Zero && ServerIsThere(display) && Environment.TickCount64 < until;)
            {
                Thread.Sleep(50);
                d = XOpenDisplay(display);
            }
            if (d == IntPtr.Zero) return $"the display {display} cannot be reached (try xvfb-run, or --headless)";
            held = d;
        }
        catch (Exception) { /* no X library to ask: let raylib try */ }
        return null;
    }

    /// <summary>A local display (":N") whose server has its socket in place.</summary>
    internal static bool ServerIsThere(string display)
    {
        if (!display.StartsWith(':')) return false;
        var number = display[1..].Split('.')[0];
        return number.Length > 0 && number.All(char.IsAsciiDigit) && File.Exists($"/tmp/.X11-unix/X{number}");
    }

    /// <summary>Closes a connection kept by <see cref="DisplayProblem"/>.</summary>
    internal static void ReleaseDisplay(IntPtr held)
    {
        if (held != IntPtr.Zero) XCloseDisplay(held);
    }

    public bool HasShadowMap => _scene.ShadowMapReady;
    /// <summary>How the scene's frames were drawn (still layer, rebuilds, full frames) and the last frame's shapes.</summary>
    internal RenderStats Stats => _scene.Stats;

    public void Run()
    {
        var world = _host.World;
        long frames = 0;
        var clock = Stopwatch.StartNew();
        // the game's time: the wall clock, or a test's faster one
        double GameClock() => _run.Clock?.Invoke() ?? clock.Elapsed.TotalSeconds;
        var steps = new FixedSteps(_options.Seconds.HasValue ? world.Time.NowPrecise + _options.Seconds.Value : null);
        double last = 0, lastStep = GameClock(), nextLook = 0;
        bool shown = true;
        bool measuring = false;
        double measureStart = 0;
        TimeSpan cpuStart = default;
        double mainStart = 0;
        long bytesStart = 0;
        while (!Raylib.WindowShouldClose() && !world.QuitRequested && !steps.Ended)
        {
            double now = clock.Elapsed.TotalSeconds;
            bool look = now >= nextLook;
            if (look || !shown)
            {
                bool was = shown;
                shown = IsShown();
                nextLook = now + 0.25;
                if (_x11 is { Gone: true })
                {
                    // as a close: the run ends and the save is committed
                    world.Log.Warning("The game's window was destroyed by another program; the game ends.");
                    break;
                }
                if (shown != was)
                {
                    world.Log.Info(shown ? "The window is shown again." : "The window is minimized, hidden or covered: nothing is drawn, the game goes on.");
                    world.Log.Flush();
                }
            }
            if (look) _displayRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            if (!shown)
            {
                // minimized or hidden: nothing is drawn, the game goes on at its own pace (the window library
                // is told to run on while minimized: its event poll never waits for the window to come back)
                Thread.Sleep(TimeSpan.FromSeconds(HiddenLookInterval));
                Raylib.PollInputEvents();
                FeedInput(world);
                double t = GameClock();
                steps.Advance(world, t - lastStep, FixedSteps.MaxStepsHidden);
                lastStep = t;
                continue;
            }
            Pace(world);
            FollowWindowSize(world);
            FeedInput(world);
            double at = GameClock();
            int taken = steps.Advance(world, at - lastStep, FixedSteps.MaxStepsPerFrame);
            lastStep = at;
            if (world.Scenes.SwitchPending && !steps.Ended)
            {
                // a scene replaced before the next frame is not shown: a save on a later level goes from the
                // loading screen straight to that level, without a glimpse of level 0 on the way
                Raylib.PollInputEvents();
                if (taken == 0) Thread.Sleep(1);
                continue;
            }
            FollowPointer(world);
            Raylib.BeginDrawing();
            DrawContent(world);
            Raylib.EndDrawing();
            _textures.EndFrame();
            _fonts.EndFrame();
            _place.Follow(place: look);
            frames++;
            if (frames == 1) _run.AfterFirstFrame?.Invoke(world);
            double ms = clock.Elapsed.TotalMilliseconds;
            if (measuring)
            {
                _run.FrameMillis?.Add(ms - last);
                _run.Measured.Frames++;
            }
            last = ms;
            if (!measuring && frames > _run.WarmupFrames && (_run.MeasureFrom == null || _run.MeasureFrom(world)))
            {
                // measured from the next frame on: this one's end is its start
                measuring = true;
                measureStart = world.Time.NowPrecise;
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                mainStart = ThreadClock.Millis();
                bytesStart = GC.GetAllocatedBytesForCurrentThread();
                last = clock.Elapsed.TotalMilliseconds;
            }
            if (measuring)
            {
                _run.Measured.GameSeconds = world.Time.NowPrecise - measureStart;
                if (_run.MeasureSeconds > 0 && _run.Measured.GameSeconds >= _run.MeasureSeconds) break;
            }
        }
        if (measuring)
        {
            _run.Measured.ProcessorMillis = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds;
            _run.Measured.MainThreadMillis = ThreadClock.Millis() - mainStart;
            _run.Measured.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytesStart;
        }
        if (_options.Screenshot != null) SaveScreenshot(world, _options.Screenshot);
    }

    /// <summary>Can the window be seen: not minimized, not hidden, and (on X) mapped on the screen and not wholly covered.</summary>
    private bool IsShown()
    {
        // the server is asked first, also while minimized: it is where a window destroyed from outside shows
        bool viewable = _x11 == null || _x11.Viewable;
        return viewable && !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden();
    }

    /// <summary>The frame-rate cap and vertical sync as the player's choice, the display and the focus ask.</summary>
    private void Pace(World world)
    {
        int choice = world.Settings.GetInt(GameMenu.FrameRateKey);
        var (fps, vsync) = FramePacing.Choose(choice, _displayRate, Raylib.IsWindowFocused(), _run.Uncapped);
        if (vsync != _vsync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = vsync;
        }
        if (fps != _fps) { Raylib.SetTargetFPS(fps); _fps = fps; }
        // said when the player's choice or the display changes, not each time the focus comes and goes
        if ((choice, _displayRate) == _pacingSaid) return;
        _pacingSaid = (choice, _displayRate);
        var (focused, _) = FramePacing.Choose(choice, _displayRate, true, _run.Uncapped);
        world.Log.Info($"Frames: {(focused == 0 ? "as many as can be drawn" : $"at most {focused} a second")}, " +
            $"{(vsync ? "with" : "without")} vertical sync ({(_displayRate > 0 ? $"the display shows {_displayRate} a second" : "the display does not say its rate")}).");
    }

    /// <summary>The world's screen is the window's framebuffer this frame, however it got its size.</summary>
    private void FollowWindowSize(World world)
    {
        int rw = Math.Max(1, Raylib.GetRenderWidth()), rh = Math.Max(1, Raylib.GetRenderHeight());
        world.Screen.Width = rw;
        world.Screen.Height = rh;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        _pixelsPerPoint = sw > 0 && sh > 0 ? new Vector2((float)rw / sw, (float)rh / sh) : Vector2.One;
    }

    /// <summary>The hand over a button or a thing in the world the mouse would press, the arrow elsewhere.</summary>
    private void FollowPointer(World world)
    {
        bool hand = world.GetService<UiCanvas>()?.HoveredButton != null || world.GetService<Physics>()?.HoveredEntity is not null;
        if (hand == _handCursor) return;
        _handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    private void DrawContent(World world)
    {
        // the 2D drawing in framebuffer pixels over the whole framebuffer, whatever size raylib last set up
        int rw = Math.Max(1, Raylib.GetRenderWidth()), rh = Math.Max(1, Raylib.GetRenderHeight());
        var screen = new Vector2(rw, rh);
        Rlgl.Viewport(0, 0, rw, rh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, rw, rh, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var cam = Camera.Main(world);
        Raylib.ClearBackground(cam ? SceneRenderer.ToRl(cam.background.WithAlpha(1f)) : WarmBackground);
        if (cam) _scene.Draw(world, cam, screen);
        if (cam) CleaningDrawers.Draw(_scene.Frame, cam, screen, _textures);
        world.ServicesOf(_uiSources);
        _ui.Draw(world, _uiSources, screen);
    }

    // ---- input ----
    private void FeedInput(World world)
    {
        var input = world.Input;
        // the left mouse button is touch 0; raylib and the world both count from the top left;
        // an autoplay run's bot makes the pointer itself
        bool ours = Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused();
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // raylib keeps only whether the button is down when it looks: a click that came and went between two
        // frames is heard on our own X connection and fed as a press released the next frame
        if (_x11 != null && _x11.ButtonsProblem == null)
        {
            var (presses, serverDown) = _x11.TakeClicks();
            if (_missedClicks.Frame(presses, serverDown, pressed, down, ours && !_options.Autoplay)) pressed = true;
        }
        if (!_options.Autoplay) FeedPointer(input, Raylib.GetMousePosition() * _pixelsPerPoint, pressed, down);
        input.PointerHovers = !_options.Autoplay && ours;
        // raylib's desktop back-end reports the mouse as touch point 0; further points come from touch screens
        int n = Raylib.GetTouchPointCount();
        var seen = _seenTouches;
        seen.Clear();
        for (int i = 1; i < n; i++)
        {
            input.QueueTouch(i, Raylib.GetTouchPosition(i) * _pixelsPerPoint, true);
            seen.Add(i);
        }
        foreach (var id in _extraTouches) if (!seen.Contains(id)) input.QueueTouch(id, Vector2.Zero, false);
        _extraTouches.Clear();
        _extraTouches.UnionWith(seen);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.QueueWheel(wheel);
        // raylib's queue keeps a key that went down and up again between two frames, which its key state misses
        _queuedKeys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queuedKeys.Add((KeyboardKey)k);
        foreach (var (key, rl) in KeyMap)
            FeedKey(input, key, Raylib.IsKeyPressed(rl) || _queuedKeys.Contains(rl), Raylib.IsKeyDown(rl));
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (_queuedKeys.Contains(KeyboardKey.F11) || (alt && _queuedKeys.Contains(KeyboardKey.Enter))) _place.Toggle();
    }

    /// <summary>
    /// The mouse as the pointer for the next frame. A click that went down and up between two frames still
    /// counts: it is queued as a press followed by a release.
    /// </summary>
    internal static void FeedPointer(InputState input, Vector2 mouse, bool pressedSinceLastFrame, bool down)
    {
        if (pressedSinceLastFrame && !down) input.QueuePointer(mouse, true);
        input.QueuePointer(mouse, down);
    }

    /// <summary>A key for the next frame; a tap shorter than a frame reads as pressed for one frame.</summary>
    internal static void FeedKey(InputState input, Key key, bool pressedSinceLastFrame, bool down)
    {
        if (pressedSinceLastFrame && !down) input.QueueKeyTap(key);
        input.QueueKey(key, down);
    }

    internal static readonly (Key key, KeyboardKey rl)[] KeyMap = BuildKeyMap();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        list.Add((Key.Escape, KeyboardKey.Escape)); list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter)); list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Left, KeyboardKey.Left)); list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Up, KeyboardKey.Up)); list.Add((Key.Down, KeyboardKey.Down));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift)); list.Add((Key.LeftControl, KeyboardKey.LeftControl));
        return list.ToArray();
    }

    // ---- screenshot ----
    /// <summary>Draws the last frame once more and writes it as PNG before it is shown.</summary>
    private void SaveScreenshot(World world, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Raylib.BeginDrawing();
        DrawContent(world);
        // the interface sits in raylib's 2D batch until the frame ends: draw it before reading the screen back
        Rlgl.DrawRenderBatchActive();
        var img = ReadFramebuffer();
        Raylib.EndDrawing();
        try
        {
            if (!Raylib.ExportImage(img, full)) throw new IOException($"the screenshot could not be written to {full}");
            _host.Log.Info($"Screenshot written to {full}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The whole framebuffer as it is now, top row first.</summary>
    private static unsafe Image ReadFramebuffer()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        return new Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Draws the current state twice, from the still layer and then every shape in full, writes both as PNG and
    /// returns how many pixels differ at all and by more than <paramref name="tolerance"/> in a channel.
    /// </summary>
    internal (int any, int beyond) CompareDrawPaths(string layered, string full, int tolerance = 8)
    {
        bool was = _scene.StillLayerEnabled;
        try { return CompareDraws(on => _scene.StillLayerEnabled = on, layered, full, tolerance); }
        finally { _scene.StillLayerEnabled = was; }
    }

    /// <summary>The same with round shapes a few pixels across drawn coarser (first picture) and always in full detail.</summary>
    internal (int any, int beyond) CompareDetailBySize(string coarse, string fine, int tolerance = 8)
    {
        bool was = _scene.DetailBySize;
        try { return CompareDraws(on => _scene.DetailBySize = on, coarse, fine, tolerance); }
        finally { _scene.DetailBySize = was; }
    }

    private (int any, int beyond) CompareDraws(Action<bool> set, string first, string second, int tolerance)
    {
        var world = _host.World;
        Image Grab(bool on)
        {
            set(on);
            // twice: the first draw after a switch may rebuild the layer, the second is a plain frame from it
            for (int i = 0; i < 2; i++)
            {
                Raylib.BeginDrawing();
                DrawContent(world);
                Rlgl.DrawRenderBatchActive();
                if (i == 1) { var img = ReadFramebuffer(); Raylib.EndDrawing(); return img; }
                Raylib.EndDrawing();
            }
            throw new InvalidOperationException();
        }
        var a = Grab(true);
        var b = Grab(false);
        try
        {
            if (first != null) Raylib.ExportImage(a, first);
            if (second != null) Raylib.ExportImage(b, second);
            int any = 0, beyond = 0;
            unsafe
            {
                var pa = (byte*)a.Data; var pb = (byte*)b.Data;
                int n = a.Width * a.Height;
                for (int i = 0; i < n; i++)
                {
                    int d = 0;
                    for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pa[i * 4 + c] - pb[i * 4 + c]));
                    if (d > 0) any++;
                    if (d > tolerance) beyond++;
                }
            }
            return (any, beyond);
        }
        finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        var world = _host.World;
        // where the window was left, however recently it moved
        try { _place.Follow(); } catch (Exception ex) { world.Log.Warning($"The window's place could not be kept: {ex.Message}"); }
        if (world.GetService<ITextMeasurer>() == _fonts) world.SetService<ITextMeasurer>(null);
        var canvas = world.GetService<UiCanvas>();
        if (canvas != null && canvas.TextMeasurer == _fonts) canvas.TextMeasurer = ApproximateTextMeasurer.Instance;
        var sounds = world.GetService<SoundService>();
        if (sounds != null && sounds.Player == _sound) sounds.Player = null;
        _sound?.Dispose();
        _scene.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        _x11?.Dispose();
        Raylib.CloseWindow();
    }
}
