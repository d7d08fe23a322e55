using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Shopfloor.Bench;

/// <summary>
/// Kills the game with SIGKILL at random moments and restarts it on the same save, again and again.
/// Each restart must open the save as it is (nothing moved aside), the stored balance must be at least what
/// the file held just before the kill while only customers pay (no purchases), the stored level must never
/// go back, and the game must go on earning. The game backs its save up every 0.3 s here (a save padded to
/// about 2 MB, so a copy takes a while), and every other kill waits for a backup's copy to begin: the backup
/// left behind must always be sound, and the temporary copy a kill interrupts must go on the next start.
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
        string tmp = db + ".bak.tmp";
        int failures = 0, duringCopy = 0;
        try
        {
            if (!autoplay) SeedOpenFloor(db);
            Pad(db);
            for (int k = 0; k < kills; k++)
            {
                var p = Start(exe, dir, autoplay, seed + (ulong)k);
                bool atCopy = k % 2 == 1;
                int lifeMs = rng.Next(300, 2500);
                var sw = Stopwatch.StartNew();
                (System.Numerics.BigInteger money, int level) last = (0, 0);
                while (sw.ElapsedMilliseconds < lifeMs && !p.HasExited)
                {
                    var now = Read(db);
                    if (now.HasValue) last = now.Value;
                    Thread.Sleep(rng.Next(5, 40));
                }
                // every other kill: the moment a backup's copy begins, or a little into it
                if (atCopy)
                {
                    int into = rng.Next(0, 3000);
                    while (!File.Exists(tmp) && sw.ElapsedMilliseconds < lifeMs + 5000 && !p.HasExited) Thread.SpinWait(50);
                    Thread.SpinWait(into);
                }
                if (p.HasExited) { Console.WriteLine($"kill {k + 1}: the game ended by itself with code {p.ExitCode}: {p.StandardError.ReadToEnd().Trim()}"); failures++; continue; }
                var justBefore = atCopy ? last : Read(db) ?? last;
                // the game runs in the dotnet process itself: no tree to look up, the signal goes at once
                p.Kill();
                p.WaitForExit();
                bool copying = File.Exists(tmp);
                if (copying) duringCopy++;
                var after = Read(db);
                string problem = null;
                if (after == null) problem = "the save cannot be read after the kill";
                else if (Directory.GetFiles(dir, "settings.db*.broken-*").Length > 0) problem = "the save was moved aside as damaged";
                else if (!autoplay && after.Value.money < justBefore.money) problem = $"money went back from {justBefore.money} to {after.Value.money}";
                else if (after.Value.level < justBefore.level) problem = $"the level went back from {justBefore.level} to {after.Value.level}";
                else if (File.Exists(db + ".bak") && Check(db + ".bak") is string bad) problem = "the backup is damaged: " + bad;
                Console.WriteLine($"kill {k + 1,2} after {sw.ElapsedMilliseconds,4} ms{(copying ? " during a backup's copy" : "")}: money {after?.money} level {after?.level} {(problem == null ? "ok" : "FAILED: " + problem)}");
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
            // the clean end leaves a sound backup of the last save and no temporary copy
            var backup = Read(db + ".bak");
            bool backupOk = !File.Exists(tmp) && Check(db + ".bak") == null && backup?.money == final?.money;
            Console.WriteLine($"{duringCopy} of {kills} kills came during a backup's copy; the backup after the clean end {(backupOk ? "holds the last save" : "FAILED")} (money {backup?.money})");
            if (!backupOk) failures++;
            Console.WriteLine(failures == 0 ? "crash test: all restarts kept the save" : $"crash test: {failures} failures");
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    internal static Process Start(string exe, string dir, bool autoplay, ulong seed, string seconds = "100000")
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["SHOPFLOOR_BACKUP_SECONDS"] = "0.3";
        foreach (var a in new[] { exe, "--headless", "--data-dir", dir, "--seconds", seconds, "--seed", seed.ToString() }) psi.ArgumentList.Add(a);
        if (autoplay) psi.ArgumentList.Add("--autoplay");
        else { psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add("level0Farm"); }
        return Process.Start(psi)!;
    }

    /// <summary>A save in which level 0's first station and worker are open, so customers are served and pay.</summary>
    internal static void SeedOpenFloor(string db)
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

    /// <summary>Keys the game does not know (it keeps them): a save of about 2 MB, whose copy takes a while.</summary>
    private static void Pad(string db)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, kind TEXT NOT NULL, value NOT NULL);";
        cmd.ExecuteNonQuery();
        using var tx = c.BeginTransaction();
        for (int i = 0; i < 3000; i++)
        {
            using var ins = c.CreateCommand();
            ins.Transaction = tx;
            ins.CommandText = "INSERT OR REPLACE INTO settings VALUES($k, 'string', $v)";
            ins.Parameters.AddWithValue("$k", "BenchPad" + i);
            ins.Parameters.AddWithValue("$v", new string((char)('a' + i % 26), 640));
            ins.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>SQLite's verdict on a copy: null when it is sound.</summary>
    internal static string Check(string file)
    {
        try
        {
            using var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check;";
            var r = Convert.ToString(cmd.ExecuteScalar());
            return r == "ok" ? null : r;
        }
        catch (SqliteException ex) { return ex.Message; }
    }

    internal static (System.Numerics.BigInteger money, int level)? Read(string db)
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
