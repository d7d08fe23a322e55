/*
 * Steps a headless level 0 at a fixed 120 Hz from a save held in memory, timing each step and
 * counting the bytes the stepping thread allocates. The store is filled before the host is created
 * from it, and the payment count is read once stepping ends. A run in which nobody paid returns 1,
 * so an idle floor cannot pass for a cheap one.
 */
using System.Diagnostics;
using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Bench;

/// <summary>Cost of a busy level 0: customers queueing and paying, a worker collecting, labels following them.</summary>
public static class FloorBench
{
    public static int Run(string[] args)
    {
        float seconds = float.Parse(Stats.Arg(args, "--seconds", "120"), System.Globalization.CultureInfo.InvariantCulture);
        var store = new MemorySettingsStore();
        foreach (var k in SaveKeys.FirstStationOpen(0)) store.SetInt(k, 1);
        store.SetInt(SaveKeys.TotalIncomeRate(0), 1);
        store.SetInt("Farmtatal_maxcustomernum0", 6);
        var dir = Stats.TempDir("floor");
        using var host = GameHost.Create(new GameOptions { Headless = true, Scene = "level0Farm", Store = store, Seed = 1, DataDir = dir });
        // the bench reads the game's managers between frames: they are this world's
        using var current = host.World.Enter();
        const float dt = 1f / 120f;
        int frames = (int)(seconds / dt);
        // Sized for the whole run before the byte count starts, so growing the list is not counted
        // as the game's allocation.
        var times = new List<double>(frames);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(dt);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var d = GamemanagerFarm.instance;
        Console.WriteLine($"floor: {seconds:0} s of level 0 ({frames} frames): median {Stats.Median(times):F1} us per frame, " +
                          $"p99 {Stats.Percentile(times, 99):F1} us, {(double)bytes / frames:F0} bytes allocated per frame, " +
                          $"{d.Payments} payments, money {store.GetString("FarmMoney")}");
        // The figures are already printed, so a directory that cannot be deleted does not change
        // the result.
        try { Directory.Delete(dir, true); } catch { }
        return d.Payments > 0 ? 0 : 1;
    }
}
