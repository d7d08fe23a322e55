/*
 * Times SqliteSettingsStore.Commit alone: each round changes the same 50 keys in a scratch
 * database, then commits them under the stopwatch, and the median and 99th percentile are printed
 * at the end.
 */
using System.Diagnostics;
using Shopfloor.Engine;

namespace Shopfloor.Bench;

/// <summary>One frame's commit of 50 written keys: the save's cost per frame in a busy moment.</summary>
public static class SaveBench
{
    public static int Run(string[] args)
    {
        int rounds = int.Parse(Stats.Arg(args, "--rounds", "2000"));
        string dir = Stats.TempDir("save");
        try
        {
            using var log = GameLog.Memory();
            using var store = SqliteSettingsStore.Open(Path.Combine(dir, "settings.db"), log);
            var keys = Enumerable.Range(0, 50).Select(i => "Farmmachine_curgrade6" + i).ToArray();
            var times = new List<double>(rounds);
            for (int r = 0; r < rounds + 100; r++)
            {
                for (int k = 0; k < keys.Length; k++)
                {
                    // Ten keys get strings and forty get integers. Each value depends on r, so no
                    // round writes what the previous one did. The L suffix keeps the product in 64
                    // bits; it would pass the int range from r = 2148.
                    if (k % 5 == 0) store.SetString(keys[k], (r * 1000003L + k).ToString());
                    else store.SetInt(keys[k], r + k);
                }
                long t0 = Stopwatch.GetTimestamp();
                store.Commit();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (r >= 100) times.Add(ms); // the first rounds warm up the statement and the page cache
            }
            Console.WriteLine($"save commit of 50 keys: median {Stats.Median(times):F3} ms, p99 {Stats.Percentile(times, 99):F3} ms over {rounds} frames (target: median 0.5 ms or less)");
            return 0;
        }
        finally
        {
            // The store is already disposed here, since its using scope ends with the try block.
            // Clearing the pools closes connections still held open, which could otherwise keep
            // the file in use during the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
