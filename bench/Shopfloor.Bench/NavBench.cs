/*
 * Builds a floor of obstacles in a bare world, sets walkers on it and times each step at 120 Hz. A
 * hook run before each step gives a new random target to any walker without a path, so path
 * searches are inside the frame times and are also timed separately. Counters are reset after a
 * warm-up, and the run returns 1 if nobody is walking at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Bench;

/// <summary>
/// Cost of walking: 60 walkers on a 40 x 40 floor with a shop's worth of stations and fences, each sent to a
/// new random point whenever it arrives (so path searches are part of the figure).
/// </summary>
public static class NavBench
{
    public static int Run(string[] args)
    {
        int frames = int.Parse(Stats.Arg(args, "--frames", "5000"));
        int count = int.Parse(Stats.Arg(args, "--agents", "60"));
        // The walkers' targets are drawn from this world's random source, so the fixed seed keeps
        // the sequence of points repeatable.
        using var world = new World(new WorldOptions { Seed = 7, Log = GameLog.Memory() });
        var area = world.CreateEntity("floor").AddComponent<NavArea>();
        area.size = new Vector2(40, 40);
        var rnd = world.Random;
        // stations in rows, a few turned, and two long fences with a gap
        for (int i = 0; i < 24; i++)
        {
            var e = world.CreateEntity("station" + i);
            // Six columns 6 apart and four rows 7 apart: station 0 stands at (-15, -12) and
            // station 23 at (15, 9).
            e.Position = new Vector3(-15 + i % 6 * 6, 0, -12 + i / 6 * 7);
            // As a row holds six stations, the turned ones fill whole columns, at x = -15 and x =
            // 3.
            e.LocalEulerAngles = new Vector3(0, i % 3 == 0 ? 30 : 0, 0);
            e.AddComponent<NavObstacle>().size = new Vector3(2.5f, 1, 1.5f);
        }
        foreach (var x in new[] { -4f, 6f })
        {
            var f = world.CreateEntity("fence");
            f.Position = new Vector3(x, 0, 2);
            f.AddComponent<NavObstacle>().size = new Vector3(0.2f, 1, 24);
        }
        var floor = world.Get<NavFloor>();
        floor.HeuristicWeight = float.Parse(Stats.Arg(args, "--weight", "1.001"), System.Globalization.CultureInfo.InvariantCulture);
        Vector3 RandomPoint()
        {
            // Gives up after 22 points and returns the last one even if it is not walkable, so a
            // crowded floor cannot loop forever.
            for (int tries = 0; ; tries++)
            {
                var p = new Vector3(rnd.Range(-18f, 18f), 0, rnd.Range(-18f, 18f));
                if (floor.IsWalkable(p) || tries > 20) return p;
            }
        }
        var agents = new NavAgent[count];
        for (int i = 0; i < count; i++)
        {
            var e = world.CreateEntity("walker" + i);
            e.Position = RandomPoint();
            agents[i] = e.AddComponent<NavAgent>();
            // Speeds run from 2.5 to 3.7 in five steps, so walkers do not all move at one pace.
            agents[i].speed = 2.5f + i % 5 * 0.3f;
        }
        int paths = 0;
        double searchUs = 0;
        // A walker whose request yields no path is asked again on the next frame, so the count is
        // of requests made, not of routes found.
        void Drive()
        {
            foreach (var a in agents)
                if (!a.hasPath)
                {
                    long t = Stopwatch.GetTimestamp();
                    a.SetDestination(RandomPoint());
                    searchUs += Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1000.0;
                    paths++;
                }
        }
        world.AddHook(FramePhase.BeforeStep, Drive);
        const float dt = 1f / 120f;
        // These 600 steps, 5 s of game time, keep the opening burst, when every walker needs a
        // path at once, and first-call compilation out of the figures.
        for (int f = 0; f < 600; f++) world.Step(dt); // warm up
        var times = new List<double>(frames);
        // The hook has been counting during the warm-up, so both totals restart here to match the
        // measured frames.
        paths = 0;
        searchUs = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int walking = agents.Count(a => a.hasPath);
        // The search average divides by at least 1, so a run too short for any new search prints
        // 0.
        Console.WriteLine($"nav: {count} walkers on a {floor.Width} x {floor.Depth} grid, {paths} path searches in {frames} frames: " +
                          $"median {Stats.Median(times):F2} us per frame, p99 {Stats.Percentile(times, 99):F2} us, max {times.Max():F0} us, " +
                          $"{(double)bytes / frames:F1} bytes allocated per frame; a path search takes {searchUs / Math.Max(1, paths):F0} us on average " +
                          $"(whole frame; target: well under 1000 us)");
        if (walking == 0) { Console.Error.WriteLine("nav: nobody is walking"); return 1; }
        return 0;
    }
}
