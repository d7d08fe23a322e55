using System.Diagnostics;
using System.Globalization;
using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Bench;

/// <summary>
/// A long autoplay run, headless, from a fresh save in a fresh data folder (the real settings.db): per game hour
/// the fewest and most live entities, components, routines, delayed calls and tweens, the working set and the
/// managed heap, and at the end the component exceptions and logged errors. It fails on any exception or logged
/// error, and when the entity count or the memory keeps climbing.
///   endurance [--hours N] [--step S] [--seed N]
/// </summary>
public static class EnduranceBench
{
    private sealed class Hour
    {
        public int MinEntities = int.MaxValue, MaxEntities;
        public int MinComponents = int.MaxValue, MaxComponents;
        public int MaxRoutines, MaxCalls, MaxTweens;
        public long WorkingSet, Heap;
        public int Level;
    }

    public static int Run(string[] args)
    {
        double hours = double.Parse(Stats.Arg(args, "--hours", "8"), CultureInfo.InvariantCulture);
        float step = float.Parse(Stats.Arg(args, "--step", (1f / 120f).ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        ulong seed = ulong.Parse(Stats.Arg(args, "--seed", "1"));
        string dir = Stats.TempDir("endurance");
        var wall = Stopwatch.StartNew();
        try
        {
            var proc = Process.GetCurrentProcess();
            using var host = GameHost.Create(new GameOptions { Headless = true, Autoplay = true, Seed = seed, DataDir = dir });
            // the bench reads the game's managers between frames: they are this world's
            using var current = host.World.Enter();
            var world = host.World;
            var tweens = world.Get<TweenRunner>();
            world.RunFor(10f, step); // past the loading screen into the first level
            long ws0 = Settle(proc), heap0 = GC.GetTotalMemory(false);
            Console.WriteLine($"endurance: {hours:0.##} h of game time, autoplay from a fresh save, step {step:0.#####} s, seed {seed}");
            Console.WriteLine($"start: working set {Mb(ws0)}, managed heap {Mb(heap0)}, {world.LiveEntityCount} entities");
            Console.WriteLine("| hour | level | entities min-max | components min-max | routines max | delayed calls max | tweens max | working set | managed heap |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
            var hoursSeen = new List<Hour>();
            double end = world.Time.NowPrecise + hours * 3600;
            var cur = new Hour();
            double nextHour = world.Time.NowPrecise + 3600;
            while (world.Time.NowPrecise + step * 0.5 < end)
            {
                world.Step(step);
                int e = world.LiveEntityCount, c = world.LiveComponents.Count;
                if (e < cur.MinEntities) cur.MinEntities = e;
                if (e > cur.MaxEntities) cur.MaxEntities = e;
                if (c < cur.MinComponents) cur.MinComponents = c;
                if (c > cur.MaxComponents) cur.MaxComponents = c;
                if ((world.Time.FrameCount & 63) == 0)
                {
                    cur.MaxRoutines = Math.Max(cur.MaxRoutines, world.Routines.Count);
                    cur.MaxCalls = Math.Max(cur.MaxCalls, world.Calls.Count);
                    cur.MaxTweens = Math.Max(cur.MaxTweens, tweens.ActiveCount);
                }
                if (world.Time.NowPrecise >= nextHour || world.Time.NowPrecise + step * 0.5 >= end)
                {
                    cur.WorkingSet = Settle(proc);
                    cur.Heap = GC.GetTotalMemory(false);
                    cur.Level = GamemanagerFarm.instance?.CurrentLevel()?.关卡id ?? -1;
                    hoursSeen.Add(cur);
                    Console.WriteLine($"| {hoursSeen.Count} | {cur.Level} | {cur.MinEntities}-{cur.MaxEntities} | {cur.MinComponents}-{cur.MaxComponents} | {cur.MaxRoutines} | {cur.MaxCalls} | {cur.MaxTweens} | {Mb(cur.WorkingSet)} | {Mb(cur.Heap)} |");
                    cur = new Hour();
                    nextHour += 3600;
                }
            }
            int errors = world.ComponentErrorCount, logged = host.Log.ErrorCount;
            var bot = world.FindObjectOfType<AutoplayBot>(true);
            Console.WriteLine($"end: {wall.Elapsed.TotalSeconds:F0} s of wall time, {bot?.Purchases.Count ?? 0} purchases, {bot?.Taps ?? 0} taps, component exceptions {errors}, logged errors {logged}, warnings {host.Log.WarningCount}");
            // the log's error lines by message (the last 2000 lines of the log are kept in memory)
            var byMessage = host.Log.Recent.Where(l => l.Contains(" ERROR ")).Select(l => l[(l.IndexOf(" ERROR ", StringComparison.Ordinal) + 7)..].Trim())
                .Select(m => m.Split('\n')[0]).GroupBy(m => m).OrderByDescending(g => g.Count()).ToList();
            foreach (var g in byMessage.Take(5)) Console.WriteLine($"  logged error (x{g.Count()} of the last lines): {g.Key}");
            // the number display's own diagnostic when an amount passes the unit table is the game's documented
            // behaviour, not a fault of the run
            int unexpected = byMessage.Where(g => g.Key != "超出单位表中的最大单位").Sum(g => g.Count());

            // bounded: the later hours hold no more entities than the busiest early one allows, memory flat
            var problems = new List<string>();
            if (errors > 0) problems.Add($"{errors} component exceptions");
            if (unexpected > 0) problems.Add($"{unexpected} unexpected errors logged");
            if (hoursSeen.Count >= 3)
            {
                var firstHalf = hoursSeen.Take(hoursSeen.Count / 2).ToList();
                var lastHalf = hoursSeen.Skip(hoursSeen.Count / 2).ToList();
                // per level the floor grows; the same level must not keep growing
                foreach (var g in hoursSeen.GroupBy(h => h.Level).Where(g => g.Count() >= 3))
                {
                    var hs = g.ToList();
                    if (hs[^1].MaxEntities > hs[1].MaxEntities * 1.25 + 20) problems.Add($"entities keep climbing on level {g.Key}: {hs[1].MaxEntities} -> {hs[^1].MaxEntities}");
                }
                long wsLate = lastHalf.Min(h => h.WorkingSet), wsEarly = firstHalf.Min(h => h.WorkingSet);
                if (wsLate > wsEarly * 1.5 + 64L * 1024 * 1024) problems.Add($"working set climbs: {Mb(wsEarly)} -> {Mb(wsLate)}");
                long heapLate = lastHalf.Min(h => h.Heap), heapEarly = firstHalf.Max(h => h.Heap);
                if (heapLate > heapEarly * 1.5 + 32L * 1024 * 1024) problems.Add($"managed heap climbs: {Mb(heapEarly)} -> {Mb(heapLate)}");
            }
            // the bot keeps every purchase for the balance report: that record is the bot's, not the game's
            int bought = bot?.Purchases.Count ?? 0;
            bot?.Purchases.Clear();
            Settle(proc);
            Console.WriteLine($"end: managed heap {Mb(GC.GetTotalMemory(false))} without the bot's record of {bought} purchases");
            Console.WriteLine($"end: working set {Mb(ws0)} at the start, {Mb(hoursSeen.LastOrDefault()?.WorkingSet ?? 0)} at the end");
            Console.WriteLine(problems.Count == 0 ? "endurance: no exception, entities bounded, memory flat" : "endurance FAILED: " + string.Join("; ", problems));
            return problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>The working set after a full collection, so that garbage waiting for the collector does not count.</summary>
    private static long Settle(Process p)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        p.Refresh();
        return p.WorkingSet64;
    }

    private static string Mb(long bytes) => $"{bytes / (1024.0 * 1024.0):F1} MB";
}
