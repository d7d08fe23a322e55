/*
 * Builds a world holding nothing but entities with endless move tweens, and times the tween phase
 * of each frame with two hooks. One hook stores a timestamp in start, the other adds the elapsed
 * time to times, but only while timing is set, so the warm-up leaves no samples. Allocation is
 * counted over the whole frame instead.
 */
using System.Diagnostics;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Bench;

/// <summary>Cost of the tween phase with 60 entities each running a move tween (people, items, pop-ins).</summary>
public static class TweenBench
{
    public static int Run(string[] args)
    {
        int frames = int.Parse(Stats.Arg(args, "--frames", "5000"));
        int count = int.Parse(Stats.Arg(args, "--entities", "60"));
        using var world = new World(new WorldOptions { Seed = 1 });
        var runner = world.Get<TweenRunner>();
        long start = 0;
        // Sized for all the frames in advance, so adding samples never grows the list and adds no
        // bytes to the allocation figure.
        var times = new List<double>(frames);
        bool timing = false;
        // the runner's hook was added first, so these two bracket it
        world.AddHook(FramePhase.AfterCalls, () => start = Stopwatch.GetTimestamp());
        // Milliseconds times 1000 gives the microseconds printed below.
        world.AddHook(FramePhase.Tweens, () => { if (timing) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0); });
        for (int i = 0; i < count; i++)
        {
            var e = world.CreateEntity("walker" + i);
            // Rows of ten: entity 23 starts at (3, 0, 2). Its tween lasts 0.5 + 2 * 0.1 = 0.7 s
            // and uses ease number 7, so lengths and curves are mixed.
            e.Position = new Vector3(i % 10, 0, i / 10);
            // back and forth for ever, so every tween runs throughout
            e.DoMove(e.Position + new Vector3(3, 0, 5), 0.5f + i % 7 * 0.1f).SetEase((Ease)(i % 16)).SetLoops(-1);
        }
        const float dt = 1f / 120f;
        for (int f = 0; f < 500; f++) world.Step(dt); // warm up
        timing = true;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) world.Step(dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        timing = false;
        // If any tween had ended or gone missing, the times would describe less work than the
        // report claims, so no figure is printed.
        if (runner.ActiveCount != count)
        {
            Console.Error.WriteLine($"tweens: expected {count} running tweens, found {runner.ActiveCount}");
            return 1;
        }
        Console.WriteLine($"tweens: {count} entities with a running move tween: median {Stats.Median(times):F2} us per frame, " +
                          $"p99 {Stats.Percentile(times, 99):F2} us, {(double)bytes / frames:F1} bytes allocated per frame " +
                          $"(whole frame, {frames} frames; target: well under 100 us and 0 bytes)");
        return 0;
    }
}
