using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Shopfloor.Bench;

/// <summary>
/// Kills the game with SIGKILL at random moments and restarts it on the same save, again and again.
/// Each restart must open the save as it is (nothing moved aside), the stored balance must be at least what
/// the file held just before the kill while only customers pay (no purchases), the stored level must never
/// go back, and the game must go on earning.
/// </summary>
public static class CrashBench
{
    public static int Run(string[] args)
    {
        int kills = int.Parse(Stats.Arg(args, "--kills", "20"));
        bool autoplay = args.Contains("--autoplay");
        ulong seed = ulong.Parse(Stats.Arg(args, "--seed", "1"));
        string exe = Path.Combine(AppContext.BaseDirectory, "Shopfloor.dll");
        string dir = Stats.TempDir("crash");
        var rng = new Random((int)seed);
        string db = Path.Combine(dir, "settings.db");
        int failures = 0;
        try
        {
            if (!autoplay) SeedOpenFloor(db);
            for (int k = 0; k < kills; k++)
            {
                var p = Start(exe, dir, autoplay, seed + (ulong)k);
                int lifeMs = rng.Next(300, 2500);
                var sw = Stopwatch.StartNew();
                (System.Numerics.BigInteger money, int level) last = (0, 0);
                while (sw.ElapsedMilliseconds < lifeMs && !p.HasExited)
                {
                    var now = Read(db);
                    if (now.HasValue) last = now.Value;
                    Thread.Sleep(rng.Next(5, 40));
                }
                if (p.HasExited) { Console.WriteLine($"kill {k + 1}: the game ended by itself with code {p.ExitCode}: {p.StandardError.ReadToEnd().Trim()}"); failures++; continue; }
                var justBefore = Read(db) ?? last;
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                var after = Read(db);
                string problem = null;
                if (after == null) problem = "the save cannot be read after the kill";
                else if (Directory.GetFiles(dir, "settings.db.broken-*").Length > 0) problem = "the save was moved aside as damaged";
                else if (!autoplay && after.Value.money < justBefore.money) problem = $"money went back from {justBefore.money} to {after.Value.money}";
                else if (after.Value.level < justBefore.level) problem = $"the level went back from {justBefore.level} to {after.Value.level}";
                Console.WriteLine($"kill {k + 1,2} after {lifeMs,4} ms: money {after?.money} level {after?.level} {(problem == null ? "ok" : "FAILED: " + problem)}");
                if (problem != null) failures++;
            }
            // the game goes on: a clean run on the same save ends well and, without purchases, earns
            var before = Read(db);
            var end = Start(exe, dir, autoplay, seed + 1000, seconds: "60");
            end.WaitForExit();
            var final = Read(db);
            bool goesOn = end.ExitCode == 0 && final != null && (autoplay || final.Value.money > before?.money);
            Console.WriteLine($"after {kills} kills: a clean 60 s run {(goesOn ? "goes on" : "FAILED")} (exit {end.ExitCode}, money {before?.money} -> {final?.money})");
            if (!goesOn) failures++;
            Console.WriteLine(failures == 0 ? "crash test: all restarts kept the save" : $"crash test: {failures} failures");
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    private static Process Start(string exe, string dir, bool autoplay, ulong seed, string seconds = "100000")
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { exe, "--headless", "--data-dir", dir, "--seconds", seconds, "--seed", seed.ToString() }) psi.ArgumentList.Add(a);
        if (autoplay) psi.ArgumentList.Add("--autoplay");
        else { psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add("level0Farm"); }
        return Process.Start(psi)!;
    }

    /// <summary>A save in which level 0's first station and worker are open, so customers are served and pay.</summary>
    private static void SeedOpenFloor(string db)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, kind TEXT NOT NULL, value NOT NULL);";
        cmd.ExecuteNonQuery();
        foreach (var key in Shopfloor.Game.SaveKeys.FirstStationOpen(0))
        {
            using var ins = c.CreateCommand();
            ins.CommandText = "INSERT OR REPLACE INTO settings VALUES($k, 'int', 1)";
            ins.Parameters.AddWithValue("$k", key);
            ins.ExecuteNonQuery();
        }
    }

    private static (System.Numerics.BigInteger money, int level)? Read(string db)
    {
        if (!File.Exists(db)) return null;
        try
        {
            using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM settings WHERE key IN ('FarmMoney', 'Farmlevel')";
            using var r = cmd.ExecuteReader();
            System.Numerics.BigInteger money = 0; int level = 0;
            while (r.Read())
            {
                if (r.GetString(0) == "FarmMoney") System.Numerics.BigInteger.TryParse(Convert.ToString(r.GetValue(1)), out money);
                else level = Convert.ToInt32(r.GetValue(1));
            }
            return (money, level);
        }
        catch (SqliteException) { return null; }
    }
}
