using System.Diagnostics;
using System.Globalization;
using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// Windows that tests open with the game's own classes, each in a process of its own: this test assembly started
/// again with the name of the window to open. raylib keeps one window and one GL state for a whole process, and
/// when its set-up goes wrong it dies of a segmentation fault, which in the test process ended the whole run
/// without a word about which test it was. A window's process reports its figures on its standard output, one
/// "name=value" line each; the test asserts on them.
/// </summary>
public static class WindowChild
{
    /// <summary>The child's entry: the window's name and its arguments.</summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("which window? " + string.Join(", ", Windows.Keys)); return 2; }
        if (!Windows.TryGetValue(args[0], out var window)) { Console.Error.WriteLine("no window called " + args[0]); return 2; }
        GameSetup.Register();
        foreach (var (name, value) in window(args[1..])) Console.WriteLine($"{name}={value}");
        return 0;
    }

    private static readonly Dictionary<string, Func<string[], IEnumerable<(string, string)>>> Windows = new()
    {
        ["draw-paths"] = DrawPaths,
        ["same-game"] = SameGame,
    };

    /// <summary>
    /// Opens the window in a child and returns its figures. A child that fails, crashes or hangs is the test's
    /// failure, with what it printed.
    /// </summary>
    public static Dictionary<string, string> Run(string window, params string[] args)
    {
        var (ended, code, output, errors) = GameProcess.Run(GameProcess.Dotnet(typeof(WindowChild).Assembly.Location, args.Prepend(window)), 180_000);
        if (!ended) throw new Xunit.Sdk.XunitException($"the {window} window did not end within 180 s:\n{output}{errors}");
        if (code != 0) throw new Xunit.Sdk.XunitException($"the {window} window ended with exit code {code}:\n{output}{errors}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
    }

    /// <summary>The check scene drawn from the still layer and in full, with coarse and fine small shapes;
    /// arguments: the folder for the save and the pictures.</summary>
    private static IEnumerable<(string, string)> DrawPaths(string[] args)
    {
        var dir = args[0];
        var options = new GameOptions { Scene = "RenderCheck", Seed = 1, DataDir = dir, Width = 540, Height = 960, Seconds = 3f, Store = new MemorySettingsStore() };
        using var host = GameHost.Create(options);
        using var current = host.World.Enter();
        using var window = new DesktopWindow(host, options, new WindowRunOptions { Silent = true });
        window.Run();
        var (layerAny, layerBeyond) = window.CompareDrawPaths(Path.Combine(dir, "layer.png"), Path.Combine(dir, "full.png"));
        var (detailAny, detailBeyond) = window.CompareDetailBySize(Path.Combine(dir, "coarse.png"), Path.Combine(dir, "fine.png"));
        return new[]
        {
            ("layered", window.Stats.Layered.ToString(CultureInfo.InvariantCulture)), ("stats", window.Stats.Describe()),
            ("layerAny", layerAny.ToString(CultureInfo.InvariantCulture)), ("layerBeyond", layerBeyond.ToString(CultureInfo.InvariantCulture)),
            ("detailAny", detailAny.ToString(CultureInfo.InvariantCulture)), ("detailBeyond", detailBeyond.ToString(CultureInfo.InvariantCulture)),
        };
    }

    /// <summary>
    /// The bot plays a seeded game in a small window whose clock runs forty times the wall's pace; arguments:
    /// the save's folder, the seed and the game seconds.
    /// </summary>
    private static IEnumerable<(string, string)> SameGame(string[] args)
    {
        var dir = args[0];
        var seed = ulong.Parse(args[1], CultureInfo.InvariantCulture);
        var seconds = float.Parse(args[2], CultureInfo.InvariantCulture);
        var options = new GameOptions
        {
            Autoplay = true, Seed = seed, Seconds = seconds, DataDir = dir,
            // a small window: the frames are quick to draw and the test quick to run
            Width = 270, Height = 480, SizeGiven = true,
        };
        var wall = Stopwatch.StartNew();
        int frames = 0;
        double played;
        using (var host = GameHost.Create(options))
        {
            using var current = host.World.Enter();
            host.World.AddHook(FramePhase.EndOfFrame, () => frames++);
            // the window reads a scene in the background while its clock runs on; headless reads it at once. At
            // forty times the wall's pace a read that a loaded machine makes slow would cost the bot seconds of
            // play, so the fast clock stands still while a scene is read (at the wall's pace the loading screen's
            // 2.8 s cover the read)
            double game = 0, lastWall = 0;
            double Clock()
            {
                double now = wall.Elapsed.TotalSeconds;
                if (!host.World.Scenes.Reading) game += (now - lastWall) * 40;
                lastWall = now;
                return game;
            }
            using (var w = new DesktopWindow(host, options, new WindowRunOptions { Silent = true, Uncapped = true, Clock = Clock })) w.Run();
            played = host.World.Time.NowPrecise;
        }
        return new[]
        {
            ("played", played.ToString("0.000", CultureInfo.InvariantCulture)), ("frames", frames.ToString(CultureInfo.InvariantCulture)),
            ("wall", wall.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)),
        };
    }
}
