/*
 * Times whole world steps while 60 trigger capsules circle over a grid of 40 boxes. Hooks before
 * and after the step take the timestamps, and the timing flag lets only the frames after a
 * 300-frame warm-up into the list, from which the median and 99th percentile are printed beside
 * the bytes allocated per frame.
 */
using System.Diagnostics;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Bench;

/// <summary>Cost of the trigger-contact pass: people walking through zones and past boxes and stations.</summary>
public static class ContactBench
{
    public static int Run(string[] args)
    {
        int frames = int.Parse(Stats.Arg(args, "--frames", "3000"));
        using var world = new World(new WorldOptions { Seed = 1 });
        var physics = world.Get<Physics>();
        long start = 0;
        // Sized up front so that adding times during the run doesn't grow the list and count as
        // allocation.
        var times = new List<double>(frames);
        bool timing = false;
        world.AddHook(FramePhase.BeforeStep, () => start = Stopwatch.GetTimestamp());
        world.AddHook(FramePhase.AfterStep, () => { if (timing) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0); });
        var walkers = new List<Entity>();
        for (int i = 0; i < 60; i++)
        {
            var e = world.CreateEntity("walker" + i);
            e.AddComponent<CapsuleCollider>().isTrigger = true;
            walkers.Add(e);
        }
        for (int i = 0; i < 40; i++)
        {
            var e = world.CreateEntity("station" + i);
            // Eight to a row, 4 apart: station 13 stands at x 20, z 4.
            e.Position = new Vector3(i % 8 * 4f, 0, i / 8 * 4f);
            e.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        }
        const float dt = 1f / 120f;
        void Frame(int f)
        {
            for (int i = 0; i < walkers.Count; i++)
            {
                float a = (f * dt * 0.3f + i * 0.7f) % MathF.Tau;
                walkers[i].Position = new Vector3(16 + MathF.Cos(a) * (4 + i % 12), 0, 8 + MathF.Sin(a) * (3 + i % 7));
            }
            world.Step(dt);
        }
        for (int f = 0; f < 300; f++) Frame(f);
        timing = true;
        // Counts this thread only, and includes moving the walkers in Frame, which the times leave
        // out.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        // Numbering goes on from the warm-up, so the walkers continue without a jump.
        for (int f = 0; f < frames; f++) Frame(300 + f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        timing = false;
        Console.WriteLine($"contacts: 60 trigger capsules among 40 boxes: median {Stats.Median(times):F2} us per frame, " +
                          $"p99 {Stats.Percentile(times, 99):F2} us, {(double)bytes / frames:F1} bytes allocated per frame " +
                          $"(whole frame incl. contact callbacks, {physics.ContactCount} contacts open at the end)");
        return 0;
    }
}
