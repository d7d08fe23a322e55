using System.Globalization;
using System.Numerics;
using Shopfloor.Desktop;
using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Bench;

/// <summary>
/// Frame times of the real window (run it under xvfb-run on a machine without a screen): the scene is
/// stepped and drawn as fast as it goes for 60 s of game time (a built level: from the moment its customers
/// have come up to the limit or stopped growing), then a bare window of the same size that only clears and swaps is measured,
/// and the median, 99th percentile and processor time per frame of both are printed, the last line being
/// their ratio at the 99th percentile. By default a farm floor of 15 stations, 10 workers and 20 customers
/// walking about is added to the scene.
///   frames [--scene NAME] [--seconds N] [--size WxH] [--workers N] [--customers N] [--stations N] [--no-crowd] [--autoplay] [--built LEVEL] [--screenshot PATH]
/// </summary>
public static class FramesBench
{
    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frames: needs a display; run it as  xvfb-run -a dotnet run -c Release --project bench/Shopfloor.Bench -- frames");
            return 2;
        }
        string scene = Stats.Arg(args, "--scene", "RenderCheck");
        // --seconds: game seconds measured (after the floor has filled)
        float seconds = float.Parse(Stats.Arg(args, "--seconds", "60"), CultureInfo.InvariantCulture);
        var size = Stats.Arg(args, "--size", "540x960").Split('x');
        int stations = int.Parse(Stats.Arg(args, "--stations", "15"));
        int workers = int.Parse(Stats.Arg(args, "--workers", "10"));
        int customers = int.Parse(Stats.Arg(args, "--customers", "20"));
        // --built N: farm level N fully built from the save (every station, the workers and customer limit above)
        // instead of the stand-in crowd
        int built = int.Parse(Stats.Arg(args, "--built", "-1"));
        bool crowd = !args.Contains("--no-crowd") && built < 0;
        if (built >= 0) scene = "level0Farm";

        var dir = Stats.TempDir("frames");
        var options = new GameOptions
        {
            DataDir = dir, Scene = scene, Seconds = seconds, Seed = 1,
            Width = int.Parse(size[0]), Height = int.Parse(size[1]),
            Autoplay = args.Contains("--autoplay"),
            Store = built >= 0 ? SimBench.BuiltSave(built, customers) : null,
            // --screenshot PATH: the last frame is written there, to look at what was measured
            Screenshot = Stats.Arg(args, "--screenshot", null),
        };
        var frames = new List<double>();
        int shapes = 0, customersSeen = 0, limit = 0;
        string builtInfo = "", drawInfo = "";
        bool shadowMap;
        var filling = new Filling();
        var run = new WindowRunOptions
        {
            Uncapped = true, FrameMillis = frames, Silent = true, MeasureSeconds = seconds,
            AfterFirstFrame = w =>
            {
                if (crowd) Crowd.Build(w, stations, workers, customers);
                if (built >= 0) HireWhenLoaded(w, built, workers);
            },
            // a built level is measured once its customers have come up to the limit or stopped growing
            MeasureFrom = built < 0 ? null : w => FloorFull(w, built, filling),
        };
        // the run ends after the measured span; a floor that never fills ends it after ten minutes
        options.Seconds = seconds + (built >= 0 ? 600 : 2);
        using (var host = GameHost.Create(options))
        {
            // the bench reads the game's managers between frames: they are this world's
            using var current = host.World.Enter();
            using var window = new DesktopWindow(host, options, run);
            shadowMap = window.HasShadowMap;
            host.World.AddHook(FramePhase.EndOfFrame, () =>
            {
                if (GamemanagerFarm.instance != null) customersSeen = Math.Max(customersSeen, GamemanagerFarm.instance.m_cusList.Count);
            });
            var trace = AllocTrace.StartIfAsked();
            window.Run();
            trace?.Print();
            // --compare PREFIX: the last state drawn from the still layer and in full, both written as PNG
            var compare = Stats.Arg(args, "--compare", null);
            if (compare != null)
            {
                var (any, beyond) = window.CompareDrawPaths(compare + "-layer.png", compare + "-full.png");
                Console.WriteLine($"frames: still layer against the full draw: {any} pixels differ, {beyond} by more than 8 of 255 ({compare}-layer.png, {compare}-full.png)");
                var (dAny, dBeyond) = window.CompareDetailBySize(compare + "-coarse.png", compare + "-fine.png");
                Console.WriteLine($"frames: fewer segments where shapes are a few pixels across against full detail: {dAny} pixels differ, {dBeyond} by more than 8 of 255");
            }
            shapes = window.Stats.Shapes;
            drawInfo = window.Stats.Describe();
            var lv = host.World.Find("JustLevel")?.GetComponent<LevelDataFarm>();
            limit = lv?.m_curMaxnum ?? 0;
            if (built >= 0 && lv != null)
                builtInfo = $" = level {lv.关卡id} built: {lv.m_machineObjs.Sum(l => l?.Count ?? 0)} stations, {GamemanagerFarm.instance?.m_wokers.Count} workers, {GamemanagerFarm.instance?.m_cusList.Count} customers of a limit of {limit} (at most {customersSeen})";
        }
        if (frames.Count == 0 || run.Measured.Frames == 0)
        {
            Console.Error.WriteLine(built >= 0 ? "frames: the floor never filled with customers; nothing was measured" : "frames: no frames were drawn");
            return 1;
        }
        Console.WriteLine($"frames: scene {scene}{builtInfo}{(crowd ? $" + {stations} stations, {workers} workers, {customers} customers" : "")}, {options.Width}x{options.Height}, {shapes} shapes drawn in the last frame, shadows {(shadowMap ? "from a shadow map" : "as blobs")}");
        Console.WriteLine($"frames: {drawInfo}");
        int code = Report("frames", frames, run.Measured, options.Width, options.Height);
        try { Directory.Delete(dir, true); } catch { }
        return code;
    }

    /// <summary>
    /// Whether the floor has filled: its customers are at the limit, or their number has not grown for 15 s of
    /// game time (a built level 6 settles at about 13 of its 20: the service and queue spots are full).
    /// </summary>
    internal sealed class Filling
    {
        private int _most = -1;
        private double _mostAt;
        public bool Full(World w, int count, int limit)
        {
            double now = w.Time.NowPrecise;
            if (count > _most) { _most = count; _mostAt = now; }
            return count > 0 && (count >= limit || now - _mostAt >= 15);
        }
    }

    private static bool FloorFull(World w, int level, Filling filling)
    {
        var data = w.Find("JustLevel")?.GetComponent<LevelDataFarm>();
        var d = GamemanagerFarm.instance;
        return data != null && data.关卡id == level && d != null && d.m_wokers.Count > 0 && filling.Full(w, d.m_cusList.Count, data.m_curMaxnum);
    }

    /// <summary>
    /// Prints the game window's figures, then measures a bare window of the same size (it only clears and swaps)
    /// and prints its figures and, as the last line, how the two compare at the 99th percentile.
    /// </summary>
    internal static int Report(string name, List<double> frames, MeasuredSpan game, int width, int height)
    {
        const double budget = 1000.0 / 120.0;
        double median = Stats.Median(frames), p99 = Stats.Percentile(frames, 99);
        Console.WriteLine($"{name}: window: {frames.Count} frames over {game.GameSeconds:F1} s of game time: median {median:F2} ms, p99 {p99:F2} ms, max {frames.Max():F2} ms, processor time {game.ProcessorMillis / frames.Count:F2} ms per frame over all threads{(double.IsNaN(game.MainThreadMillis) ? "" : $" ({game.MainThreadMillis / frames.Count:F2} ms on the main thread)")}, {game.AllocatedBytes / (double)frames.Count:F0} bytes allocated per frame on the main thread");
        Console.WriteLine($"{name}: 120 fps budget {budget:F2} ms: {(p99 <= budget ? "met" : "missed")} at the 99th percentile, {(median <= budget ? "met" : "missed")} at the median");
        var bare = new List<double>();
        var span = BareWindow.Run(width, height, 10, bare);
        double bMedian = Stats.Median(bare), bP99 = Stats.Percentile(bare, 99);
        Console.WriteLine($"{name}: bare window {width}x{height} (clear and swap only): {bare.Count} frames: median {bMedian:F2} ms, p99 {bP99:F2} ms, processor time {span.ProcessorMillis / Math.Max(1, bare.Count):F2} ms per frame over all threads");
        // software GL shares the processors with everything else: a busy machine moves these figures a lot
        if (File.Exists("/proc/loadavg"))
            Console.WriteLine($"{name}: load average {string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3))} on {Environment.ProcessorCount} processors");
        Console.WriteLine($"p99 ratio to a bare window: {p99 / bP99:F2}");
        return 0;
    }

    // the director moves on to the stored level a frame or two in: hire once its stations stand
    private static void HireWhenLoaded(World w, int level, int workers)
    {
        bool done = false;
        w.AddHook(FramePhase.EndOfFrame, () =>
        {
            if (done) return;
            var data = w.Find("JustLevel")?.GetComponent<LevelDataFarm>();
            if (data == null || data.关卡id != level || !data.m_havemachine || GamemanagerFarm.instance == null) return;
            done = true;
            SimBench.HireWorkers(w, data, workers, step: false);
        });
    }
}

/// <summary>A farm floor made of shapes: station plots with crops, workers and customers walking loops.</summary>
internal static class Crowd
{
    private static readonly Color[] Crops = { Color.FromHex("#F0913A"), Color.FromHex("#8CC152"), Color.FromHex("#E8504A"), Color.FromHex("#F6D365"), Color.FromHex("#B07ACF") };

    public static void Build(World w, int stations, int workers, int customers)
    {
        var root = w.CreateEntity("BenchFloor");
        for (int i = 0; i < stations; i++)
        {
            var s = w.CreateEntity("Station" + i, root);
            s.Position = new Vector3((i % 3 - 1) * 4.2f, 0, (i / 3) * 3.2f - 6f);
            Shape(s, ShapeKind.Box, new Vector3(0, 0.12f, 0), new Vector3(2.6f, 0.24f, 2f), Color.FromHex("#9A6A44"));
            for (int k = 0; k < 6; k++)
            {
                var c = w.CreateEntity("Crop", s);
                c.LocalPosition = new Vector3((k % 3 - 1) * 0.75f, 0.45f, (k / 3 - 0.5f) * 0.8f);
                Shape(c, k % 2 == 0 ? ShapeKind.Sphere : ShapeKind.Cylinder, Vector3.Zero, new Vector3(0.45f), Crops[i % Crops.Length]);
            }
            var sign = w.CreateEntity("Sign", s);
            sign.LocalPosition = new Vector3(1.5f, 0, -0.9f);
            Shape(sign, ShapeKind.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.08f, 1f, 0.08f), Color.FromHex("#7A5236"));
            Shape(sign, ShapeKind.Box, new Vector3(0, 1.05f, 0), new Vector3(0.6f, 0.4f, 0.06f), Color.FromHex("#F3E6C8"));
        }
        for (int i = 0; i < workers + customers; i++)
        {
            var p = w.CreateEntity(i < workers ? "Worker" : "Customer", root);
            var anim = p.AddComponent<Animator>();
            anim.SetBool("walk", true);
            var rig = p.AddComponent<PersonRig>();
            rig.body = rig.arms = i < workers ? Color.FromHex("#4A90D9") : Crops[i % Crops.Length];
            var walk = p.AddComponent<BenchWalker>();
            walk.radius = 1.5f + (i % 5) * 1.3f;
            walk.phase = i * 0.7f;
            walk.centre = new Vector3(i % 2 == 0 ? -1.5f : 1.5f, 0, -1f);
        }
    }

    private static void Shape(Entity e, ShapeKind kind, Vector3 offset, Vector3 size, Color c)
    {
        var s = e.AddComponent<ShapeRenderer>();
        s.shape = kind; s.offset = offset; s.size = size; s.color = c;
    }
}

/// <summary>Walks its entity round a circle, facing the way it goes.</summary>
internal sealed class BenchWalker : Component
{
    public Vector3 centre;
    public float radius = 3f, phase, speed = 1.4f;

    public override void OnStep()
    {
        phase += DeltaTime * speed / radius;
        var p = centre + new Vector3(MathF.Cos(phase), 0, MathF.Sin(phase)) * radius;
        var ahead = new Vector3(-MathF.Sin(phase), 0, MathF.Cos(phase));
        Entity.Position = p;
        Entity.Rotation = MathUtil.LookRotation(ahead, Vector3.UnitY);
    }
}
