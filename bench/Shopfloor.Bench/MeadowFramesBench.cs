using System.Globalization;
using Shopfloor.Desktop;
using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Bench;

/// <summary>
/// Window frame times of the sheep meadow with every box opened and the widest sprinklers: five sprinklers
/// painting the 256 x 256 grass layer, sheep eating it, grass blades rebuilt where it changed. Under xvfb-run.
///   meadow [--seconds N] [--size WxH]
/// </summary>
public static class MeadowFramesBench
{
    public static int Run(string[] args)
    {
        float seconds = float.Parse(Stats.Arg(args, "--seconds", "12"), CultureInfo.InvariantCulture);
        var size = Stats.Arg(args, "--size", "540x960").Split('x');
        var dir = Stats.TempDir("meadow");
        var options = new GameOptions
        {
            DataDir = dir, Scene = "level7Sheep", Seconds = seconds, Seed = 1,
            Width = int.Parse(size[0]), Height = int.Parse(size[1]),
        };
        var frames = new List<double>();
        int changes = 0;
        using (var host = GameHost.Create(options))
        {
            // the bench reads the game's managers between frames: they are this world's
            using var current = host.World.Enter();
            host.World.Settings.SetInt(SaveKeys.PentouGrade, 3);
            using var window = new DesktopWindow(host, options, new WindowRunOptions
            {
                Uncapped = true, FrameMillis = frames, Silent = true, WarmupFrames = 120,
                AfterFirstFrame = w =>
                {
                    var level = LevelDataSheep.instance;
                    ModeSheepControl.instance.OnOpenPanel();
                    foreach (var b in level.m_allLocksP.Concat(level.m_allwokerBox).Append(level.m_yangShe))
                        if (b) { b.Entity.SetActive(true); b.Press(); }
                    level.AddSheep(5);
                },
            });
            int last = -1;
            host.World.AddHook(FramePhase.EndOfFrame, () =>
            {
                var t = LevelDataSheep.instance ? LevelDataSheep.instance.m_terrian : null;
                if (t && t.Version != last) { changes++; last = t.Version; }
            });
            window.Run();
        }
        if (frames.Count == 0) { Console.Error.WriteLine("meadow: no frames were drawn"); return 1; }
        double median = Stats.Median(frames), p99 = Stats.Percentile(frames, 99);
        const double budget = 1000.0 / 120.0;
        Console.WriteLine($"meadow: {frames.Count} frames, grass changed in {changes} of them; median {median:F2} ms, p99 {p99:F2} ms ({1000.0 / median:F0} fps at the median)");
        Console.WriteLine($"meadow: 120 fps budget {budget:F2} ms: {(median <= budget ? "met" : "MISSED")} at the median, {(p99 <= budget ? "met" : "missed")} at the 99th percentile");
        try { Directory.Delete(dir, true); } catch { }
        return 0;
    }
}
