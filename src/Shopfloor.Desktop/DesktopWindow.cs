using System.Numerics;
using Raylib_cs;
using Shopfloor.Engine;
using Shopfloor.Game;
using RlColor = Raylib_cs.Color;

namespace Shopfloor.Desktop;

/// <summary>The raylib window: feeds input into the world, steps it with the real frame time and draws it.</summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly GameHost _host;
    private readonly GameOptions _options;
    private bool _open;

    public DesktopWindow(GameHost host, GameOptions options)
    {
        _host = host; _options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, "Shopfloor");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
    }

    public void Run()
    {
        var world = _host.World;
        double gameSeconds = 0;
        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            Raylib.SetTargetFPS(world.TargetFrameRate);
            world.Screen.Width = Raylib.GetScreenWidth();
            world.Screen.Height = Raylib.GetScreenHeight();
            FeedInput(world);
            float dt = Math.Min(Raylib.GetFrameTime(), 1f / 3f);
            if (world.Time.FrameCount == 0) dt = 1f / 120f;
            world.Step(dt);
            gameSeconds += dt;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(246, 226, 180, 255));
            Raylib.DrawText("Shopfloor", 20, 20, 40, new RlColor(90, 60, 30, 255));
            Raylib.DrawText(world.Scenes.ActiveSceneName ?? "", 20, 70, 20, new RlColor(90, 60, 30, 255));
            Raylib.EndDrawing();
            if (_options.Seconds.HasValue && gameSeconds >= _options.Seconds.Value) break;
        }
        if (_options.Screenshot != null) SaveScreenshot(_options.Screenshot);
    }

    private static void FeedInput(World world)
    {
        var m = Raylib.GetMousePosition();
        var pos = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        world.Input.QueuePointer(pos, Raylib.IsMouseButtonDown(MouseButton.Left));
        world.Input.QueueWheel(Raylib.GetMouseWheelMove());
        foreach (var (key, rl) in KeyMap)
            world.Input.QueueKey(key, Raylib.IsKeyDown(rl));
    }

    private static readonly (Key, KeyboardKey)[] KeyMap = BuildKeyMap();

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

    private static void SaveScreenshot(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(img, full)) throw new IOException($"the screenshot could not be written to {full}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }
}
