using System.Diagnostics;
using System.Globalization;
using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Bench;

/// <summary>
/// Simulation speed of a fully built farm level, headless at 1/120 s steps: every placeholder bought and every
/// box opened from the save, every station at the level's top grade, extra workers hired up to a count, a customer
/// limit of 20 or more. Prints game
/// seconds per wall second and the heap bytes allocated per steady frame.
///   sim [--level N] [--warmup SECONDS] [--workers N] [--customers N] [--seconds N] [--profile [--top N] | --phases] [--verbose]
/// </summary>
public static class SimBench
{
    public static int Run(string[] args)
    {
        int level = int.Parse(Stats.Arg(args, "--level", "6"));
        int workers = int.Parse(Stats.Arg(args, "--workers", "10"));
        int customers = int.Parse(Stats.Arg(args, "--customers", "20"));
        float seconds = float.Parse(Stats.Arg(args, "--seconds", "1200"), CultureInfo.InvariantCulture);
        string dir = Stats.TempDir("sim");
        try
        {
            var store = BuiltSave(level, customers);
            using var host = GameHost.Create(new GameOptions { Headless = true, Scene = "level0Farm", Store = store, Seed = 1, DataDir = dir });
            // the bench reads the game's managers between frames: they are this world's
            using var current = host.World.Enter();
            var world = host.World;
            const float dt = 1f / 120f;
            if (!world.RunUntil(() => world.Find("JustLevel")?.GetComponent<LevelDataFarm>() is { } l && l.关卡id == level && l.m_havemachine, 10f, dt))
            {
                Console.Error.WriteLine($"sim: level {level} did not start with its stations");
                return 1;
            }
            var data = world.Find("JustLevel").GetComponent<LevelDataFarm>();
            HireWorkers(world, data, workers);
            // fill the floor (customers arrive, queue, workers walk) and let the runtime finish compiling the hot
            // code, so that the figure is the steady game rather than the first seconds of the process (the runtime
            // recompiles busy code after some seconds on the wall clock: at about a thousand game seconds per
            // second, 600 game seconds were not enough)
            float warmup = float.Parse(Stats.Arg(args, "--warmup", "3000"), CultureInfo.InvariantCulture);
            world.RunFor(Math.Max(60f, warmup), dt);
            int stations = data.m_machineObjs.Sum(l => l?.Count ?? 0);
            int types = data.m_machineObjs.Count(l => l != null && l.Count > 0);
            int frames = (int)(seconds / dt);
            var frameBytes = new List<double>(frames);
            int zeroFrames = 0;
            // --profile: where the frames go, per section and component type (slows the run down)
            if (args.Contains("--profile")) world.Profiler = new FrameProfiler();
            if (args.Contains("--phases")) world.Profiler = new FrameProfiler { Detail = false };
            bool verbose = args.Contains("--verbose");
            long total0 = GC.GetAllocatedBytesForCurrentThread();
            double cpu0 = Stats.ThreadCpuSeconds();
            var sw = Stopwatch.StartNew();
            int maxEntities = 0;
            for (int f = 0; f < frames; f++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                host.Step(dt);
                long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                frameBytes.Add(b);
                if (b == 0) zeroFrames++;
                maxEntities = Math.Max(maxEntities, world.LiveEntityCount);
                if (verbose && f % 72000 == 0) Console.WriteLine($"  t={f * dt:0}s entities {world.LiveEntityCount} components {world.LiveComponents.Count} routines {world.Routines.Count} calls {world.Calls.Count} tweens {world.Get<TweenRunner>().ActiveCount} roots {world.Roots.Count} stepping {world.SteppingCounts} heap {GC.GetTotalMemory(true) / 1048576.0:F1} MB");
            }
            sw.Stop();
            double cpu = Stats.ThreadCpuSeconds() - cpu0;
            long totalBytes = GC.GetAllocatedBytesForCurrentThread() - total0;
            var d = GamemanagerFarm.instance;
            Console.WriteLine($"sim: level {level}, {types} station types, {stations} stations, {d.m_wokers.Count} workers, customer limit {data.m_curMaxnum}, up to {maxEntities} entities");
            Console.WriteLine($"sim: {seconds:0} s of game time in {sw.Elapsed.TotalSeconds:F2} s: {seconds / sw.Elapsed.TotalSeconds:F0} game seconds per wall second (target 1000 or more)"
                + (double.IsNaN(cpu) ? "" : $"; {seconds / cpu:F0} per second of the thread's own processor time"));
            Console.WriteLine($"sim: heap allocation per frame: median {Stats.Median(frameBytes):F0} bytes, mean {(double)totalBytes / frames:F0} bytes, {100.0 * zeroFrames / frames:F1} % of frames allocate nothing (target 0 outside entity creation)");
            // --digest: one hash of every entity's place and turn, to check that a speed-up changed nothing
            if (args.Contains("--digest")) Console.WriteLine($"sim: digest {Digest(world):X16}");
            if (world.Profiler != null) Console.WriteLine(world.Profiler.Report(int.Parse(Stats.Arg(args, "--top", "40"))));
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    private static ulong Digest(World world)
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f) => h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        void Walk(Entity e)
        {
            var p = e.LocalPosition; var q = e.LocalRotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
            for (int i = 0; i < e.ChildCount; i++) Walk(e.GetChild(i));
        }
        foreach (var r in world.Roots) Walk(r);
        return h;
    }

    /// <summary>A save on the given level with everything bought and a large customer limit.</summary>
    public static MemorySettingsStore BuiltSave(int level, int customers)
    {
        var s = new MemorySettingsStore();
        s.SetInt(SaveKeys.StoredLevel, level);
        for (int a = 0; a <= 7; a++) s.SetInt(SaveKeys.Open(a), 1);
        for (int i = 0; i < 64; i++)
        {
            s.SetInt(SaveKeys.FirstLockShow(level, i), 1);
            s.SetInt(SaveKeys.FirstLock(level, i), 1);
            s.SetInt(SaveKeys.BoxLockShow(level, i), 1);
            s.SetInt(SaveKeys.BoxLock(level, i), 1);
        }
        s.SetInt(SaveKeys.TotalIncomeRate(level), 1);
        s.SetInt(SaveKeys.TotalMoveSpeedRate(level), 0);
        s.SetInt(SaveKeys.TotalWorkerNum(level), 0);
        s.SetInt(SaveKeys.TotalMaxCustomerNum(level), customers);
        foreach (var step in Enum.GetValues<GuideStrFarm>()) s.SetInt(SaveKeys.Guide(step), 1);
        // every station at the level's top grade, with the income doublings of the grades on the way, as a player
        // who finished the level has them (and wearing the trims and posts of that grade)
        int top = TopGrade(level);
        int doubled = 1;
        for (int g = 2; g <= top; g++)
            if (LevelDataFarm.MilestoneFor(level, g).Double) doubled *= 2;
        for (int slot = 0; slot <= 16; slot++)
        {
            s.SetInt(SaveKeys.MachineGrade(level, slot), top);
            s.SetInt(SaveKeys.MachineIncomeRate(level, slot), doubled);
            s.SetInt(SaveKeys.MachineNeedTimeRate(level, slot), 0);
        }
        return s;
    }

    /// <summary>The level's top station grade, from the farm director of the first scene.</summary>
    public static int TopGrade(int level)
    {
        var path = Path.Combine(AssetStore.Default.Root, "scenes", "level0Farm.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        static System.Text.Json.JsonElement? Find(System.Text.Json.JsonElement e)
        {
            if (e.ValueKind == System.Text.Json.JsonValueKind.Object)
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "机器最高等级") return p.Value;
                    if (Find(p.Value) is { } hit) return hit;
                }
            else if (e.ValueKind == System.Text.Json.JsonValueKind.Array)
                foreach (var x in e.EnumerateArray())
                    if (Find(x) is { } hit) return hit;
            return null;
        }
        var grades = Find(doc.RootElement) ?? throw new InvalidDataException($"{path} names no top grades");
        return grades[Math.Clamp(level, 0, grades.GetArrayLength() - 1)].GetInt32();
    }

    /// <summary>Hires workers at the first service spots until there are as many as asked.</summary>
    public static void HireWorkers(World world, LevelDataFarm data, int workers, bool step = true)
    {
        var d = GamemanagerFarm.instance;
        int n = 0;
        while (d.m_wokers.Count < workers && n++ < 100)
        {
            var types = data.本关包含的设备;
            var pos = data.m_doctorIdlePos.Length > 0 ? data.m_doctorIdlePos[n % data.m_doctorIdlePos.Length].Entity.Position : System.Numerics.Vector3.Zero;
            d.CreateWoker(types[n % types.Length], pos);
        }
        if (step) world.Step(1f / 120f);
    }
}
