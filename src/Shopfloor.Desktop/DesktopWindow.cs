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
    /// <summary>Filled by the run: what the measured frames took together.</summary>
    public MeasuredSpan Measured = new();
}

/// <summary>Game time, processor time (every thread) and bytes the main thread allocated over the measured frames.</summary>
public sealed class MeasuredSpan
{
    public double GameSeconds, ProcessorMillis;
    public long AllocatedBytes;
    public int Frames;
}

/// <summary>
/// The raylib window: feeds input into the world, steps it with the real frame time (at most 1/3 s) and
/// draws it: the 3D scene through its main camera, then the interface on top.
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
    private int _fps = -1;
    private bool _open;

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
            // no multisampling: on software GL (no graphics card, Xvfb) it costs more than the whole scene
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.Width, options.Height, "Shopfloor");
        }
        finally { ReleaseDisplay(held); }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(64, 64);

        try { (_textures, _fonts, _scene, _ui, _sound) = Prepare(host, _run); }
        catch
        {
            // no shaders (an OpenGL older than 3.3) or the like: close the window before the error is reported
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
        var ui = new UiRenderer(textures, fonts);
        SoundPlayer sound = null;
        if (!run.Silent)
        {
            sound = SoundPlayer.TryOpen(host.Log);
            if (sound != null) world.Get<SoundService>().Player = sound;
        }
        world.Screen.Width = Raylib.GetScreenWidth();
        world.Screen.Height = Raylib.GetScreenHeight();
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
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return $"the display {display} cannot be reached (try xvfb-run, or --headless)";
            held = d;
        }
        catch (Exception) { /* no X library to ask: let raylib try */ }
        return null;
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
        double gameSeconds = 0;
        long frames = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool measuring = false;
        double measureStart = 0;
        TimeSpan cpuStart = default;
        long bytesStart = 0;
        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            int fps = _run.Uncapped ? 0 : Math.Max(0, world.TargetFrameRate);
            if (fps != _fps) { Raylib.SetTargetFPS(fps); _fps = fps; }
            world.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            world.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            FeedInput(world);
            float dt = frames == 0 ? 1f / 120f : Math.Clamp(Raylib.GetFrameTime(), 0f, 1f / 3f);
            world.Step(dt);
            gameSeconds += dt;
            Raylib.BeginDrawing();
            DrawContent(world);
            Raylib.EndDrawing();
            _textures.EndFrame();
            _fonts.EndFrame();
            FollowWindowSettings(world);
            frames++;
            if (frames == 1) _run.AfterFirstFrame?.Invoke(world);
            double now = clock.Elapsed.TotalMilliseconds;
            if (measuring)
            {
                _run.FrameMillis?.Add(now - last);
                _run.Measured.Frames++;
            }
            last = now;
            if (!measuring && frames > _run.WarmupFrames && (_run.MeasureFrom == null || _run.MeasureFrom(world)))
            {
                // measured from the next frame on: this one's end is its start
                measuring = true;
                measureStart = gameSeconds;
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                bytesStart = GC.GetAllocatedBytesForCurrentThread();
                last = clock.Elapsed.TotalMilliseconds;
            }
            if (measuring)
            {
                _run.Measured.GameSeconds = gameSeconds - measureStart;
                if (_run.MeasureSeconds > 0 && _run.Measured.GameSeconds >= _run.MeasureSeconds) break;
            }
            if (_options.Seconds.HasValue && gameSeconds >= _options.Seconds.Value) break;
        }
        if (measuring)
        {
            _run.Measured.ProcessorMillis = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds;
            _run.Measured.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytesStart;
        }
        if (_options.Screenshot != null) SaveScreenshot(world, _options.Screenshot);
    }

    /// <summary>Full screen on or off, as the game's menu asks.</summary>
    private static void FollowWindowSettings(World world)
    {
        var w = world.Get<WindowSettings>();
        w.HostFollows = true;
        if (w.Fullscreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
    }

    private void DrawContent(World world)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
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
        if (!_options.Autoplay) FeedPointer(input, Raylib.GetMousePosition(), Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Left));
        // raylib's desktop back-end reports the mouse as touch point 0; further points come from touch screens
        int n = Raylib.GetTouchPointCount();
        var seen = _seenTouches;
        seen.Clear();
        for (int i = 1; i < n; i++)
        {
            input.QueueTouch(i, Raylib.GetTouchPosition(i), true);
            seen.Add(i);
        }
        foreach (var id in _extraTouches) if (!seen.Contains(id)) input.QueueTouch(id, Vector2.Zero, false);
        _extraTouches.Clear();
        _extraTouches.UnionWith(seen);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.QueueWheel(wheel);
        foreach (var (key, rl) in KeyMap)
            FeedKey(input, key, Raylib.IsKeyPressed(rl), Raylib.IsKeyDown(rl));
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
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            if (!Raylib.ExportImage(img, full)) throw new IOException($"the screenshot could not be written to {full}");
            _host.Log.Info($"Screenshot written to {full}");
        }
        finally { Raylib.UnloadImage(img); }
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
                if (i == 1) { var img = Raylib.LoadImageFromScreen(); Raylib.EndDrawing(); return img; }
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
        if (world.GetService<ITextMeasurer>() == _fonts) world.SetService<ITextMeasurer>(null);
        var canvas = world.GetService<UiCanvas>();
        if (canvas != null && canvas.TextMeasurer == _fonts) canvas.TextMeasurer = ApproximateTextMeasurer.Instance;
        var sounds = world.GetService<SoundService>();
        if (sounds != null && sounds.Player == _sound) sounds.Player = null;
        _sound?.Dispose();
        _scene.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        Raylib.CloseWindow();
    }
}
