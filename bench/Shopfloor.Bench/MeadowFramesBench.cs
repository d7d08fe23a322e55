/*
 * Runs the sheep meadow in a real window without a frame cap and reports its frame times through
 * FramesBench.Report, which also measures a bare window for comparison. After the first frame the
 * level's boxes are pressed open and sheep added; measuring starts only once FramesBench.Filling
 * finds the stall full or no longer growing. An end-of-frame hook meanwhile follows the grass
 * version and the customer count. A run that drew or measured nothing returns 1 before any report.
 */
using System.Globalization;
using Shopfloor.Desktop;
using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Bench;

/// <summary>
/// Window frame times of the sheep meadow with every box opened and the widest sprinklers: five sprinklers
/// painting the 256 x 256 grass layer, sheep eating it, grass blades rebuilt where it changed. Under xvfb-run.
///   meadow [--seconds N] [--size WxH] [--screenshot PATH]
/// </summary>
public static class MeadowFramesBench
{
    public static int Run(string[] args)
    {
        // --seconds: game seconds measured once the stall has its customers
        float seconds = float.Parse(Stats.Arg(args, "--seconds", "60"), CultureInfo.InvariantCulture);
        // "540x960" splits into width 540 and height 960; a value without the x has no second part
        // and throws when the height is parsed.
        var size = Stats.Arg(args, "--size", "540x960").Split('x');
        var dir = Stats.TempDir("meadow");
        // The run is allowed 300 s more than the measured span, 360 s by default, to give the
        // stall time to fill.
        var options = new GameOptions
        {
            DataDir = dir, Scene = "level7Sheep", Seconds = seconds + 300, Seed = 1,
            Screenshot = Stats.Arg(args, "--screenshot", null),
            Width = int.Parse(size[0]), Height = int.Parse(size[1]),
        };
        var frames = new List<double>();
        int changes = 0, customers = 0, shapes = 0;
        string drawInfo = "";
        // Declared outside the using block because its Measured span is read after the host and
        // window are disposed.
        WindowRunOptions run;
        // One instance serves the whole run: it remembers the highest customer count and when that
        // was reached, which is how it tells that growth has stopped for 15 s.
        var filling = new FramesBench.Filling();
        using (var host = GameHost.Create(options))
        {
            // the bench reads the game's managers between frames: they are this world's
            using var current = host.World.Enter();
            // The settings are reached through the host's world, so this waits for the host, but
            // it comes before the first frame is drawn.
            host.World.Settings.SetInt(SaveKeys.PentouGrade, 3);
            using var window = new DesktopWindow(host, options, run = new WindowRunOptions
            {
                Uncapped = true, FrameMillis = frames, Silent = true, WarmupFrames = 120, MeasureSeconds = seconds,
                // measured once the stall's customers have come up to the limit (or stopped growing)
                MeasureFrom = w => ModeSheepControl.instance != null && LevelDataSheep.instance != null &&
                                   filling.Full(w, ModeSheepControl.instance.m_cusList.Count, LevelDataSheep.instance.m_curMaxnum),
                AfterFirstFrame = w =>
                {
                    // The level and its manager are used here without null checks, so this relies
                    // on the first frame having created both.
                    var level = LevelDataSheep.instance;
                    ModeSheepControl.instance.OnOpenPanel();
                    // Entries that are unset are skipped; the others are made active before being
                    // pressed, so a box still hidden at this stage of the level is opened too.
                    foreach (var b in level.m_allLocksP.Concat(level.m_allwokerBox).Append(level.m_yangShe))
                        if (b) { b.Entity.SetActive(true); b.Press(); }
                    level.AddSheep(5);
                },
            });
            // Starts at -1 so that a first version of 0 or more counts as a change. Several edits
            // within one frame count once, and frames before measuring starts are included.
            int last = -1;
            host.World.AddHook(FramePhase.EndOfFrame, () =>
            {
                var t = LevelDataSheep.instance ? LevelDataSheep.instance.m_terrian : null;
                if (t && t.Version != last) { changes++; last = t.Version; }
                if (ModeSheepControl.instance != null) customers = ModeSheepControl.instance.m_cusList.Count;
            });
            window.Run();
            // The comparison draws with the live window, so it has to come after the run and
            // before the using block ends.
            var compare = Stats.Arg(args, "--compare", null);
            if (compare != null)
            {
                var (any, beyond) = window.CompareDrawPaths(compare + "-layer.png", compare + "-full.png");
                Console.WriteLine($"meadow: still layer against the full draw: {any} pixels differ, {beyond} by more than 8 of 255 ({compare}-layer.png, {compare}-full.png)");
                var (dAny, dBeyond) = window.CompareDetailBySize(compare + "-coarse.png", compare + "-fine.png");
                Console.WriteLine($"meadow: fewer segments where shapes are a few pixels across against full detail: {dAny} pixels differ, {dBeyond} by more than 8 of 255");
            }
            shapes = window.Stats.Shapes;
            drawInfo = window.Stats.Describe();
        }
        if (frames.Count == 0) { Console.Error.WriteLine("meadow: no frames were drawn"); return 1; }
        if (run.Measured.Frames == 0) { Console.Error.WriteLine("meadow: the stall never had its customers; nothing was measured"); return 1; }
        Console.WriteLine($"meadow: {options.Width}x{options.Height}, grass changed in {changes} frames, {customers} customers and {shapes} shapes drawn in the last frame");
        Console.WriteLine($"meadow: {drawInfo}");
        int code = FramesBench.Report("meadow", frames, run.Measured, options.Width, options.Height);
        try { Directory.Delete(dir, true); } catch { }
        return code;
    }
}
