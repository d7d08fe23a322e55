/*
 * Runs the real game as a child process against two save failures and judges it from outside, by
 * its exit code, its output and the settings.db it leaves. DiskFull mounts a small tmpfs per run
 * and leaves the checks to OneFullDisk; Restore plays once to get a backup, spoils the main file
 * and starts the game again. In both, a problem string of null means the run passed, and any other
 * text is the reason printed. Seeding, starting the game and reading its money come from
 * CrashBench. Both return 0 only when no run failed.
 */
using System.Diagnostics;
using System.Numerics;
using Microsoft.Data.Sqlite;

namespace Shopfloor.Bench;

/// <summary>
/// The save against what players' machines do to it, run by the real executable: a disk that fills up while
/// the game plays (a small tmpfs; needs root for the mount), and a damaged settings.db with a good backup.
/// </summary>
public static class SaveFaultBench
{
    private static string Exe => Path.Combine(AppContext.BaseDirectory, "Shopfloor.dll");

    /// <summary>
    /// Each run: the game plays level 0 (customers pay) on an 8 MB tmpfs; the disk is filled to the last byte
    /// for 3 s, then freed. The game must go on, the file must keep what it held, the notice must be logged
    /// once, and once space is back the money earned meanwhile must reach the file; a Ctrl+C then ends it with 0.
    /// </summary>
    public static int DiskFull(string[] args)
    {
        int runs = int.Parse(Stats.Arg(args, "--runs", "10"));
        int failures = 0;
        for (int r = 0; r < runs; r++)
        {
            string dir = Stats.TempDir("full");
            // The mount covers the scratch directory, so filling it up leaves the machine's real
            // temp disk alone.
            if (!Sh("mount", "-t", "tmpfs", "-o", "size=8m", "tmpfs", dir))
            {
                Console.Error.WriteLine("diskfull: the tmpfs could not be mounted (this bench needs root)");
                return 2;
            }
            string problem;
            // Each run gets its own seed, 100, 101 and so on, so the runs differ from each other
            // but a given run can be repeated.
            try { problem = OneFullDisk(dir, 100 + (ulong)r, out var line); Console.WriteLine($"run {r + 1,2}: {line} {(problem == null ? "ok" : "FAILED: " + problem)}"); }
            finally
            {
                // The order matters: an open database file would keep the mount busy, and the
                // directory can be removed only once nothing is mounted on it.
                SqliteConnection.ClearAllPools();
                Sh("umount", dir);
                try { Directory.Delete(dir, true); } catch { }
            }
            if (problem != null) failures++;
        }
        Console.WriteLine(failures == 0 ? $"disk full: {runs} of {runs} runs kept the save and went on" : $"disk full: {failures} of {runs} runs failed");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Returns null when the run passed, else the first check that failed. The line stays empty
    /// until the game has ended, so an earlier failure is printed with its reason only.
    /// </summary>
    private static string OneFullDisk(string dir, ulong seed, out string line)
    {
        string db = Path.Combine(dir, "settings.db");
        CrashBench.SeedOpenFloor(db);
        var p = CrashBench.Start(Exe, dir, autoplay: false, seed);
        line = "";
        try
        {
            Thread.Sleep(1500);
            // The baseline for the later checks: money and key count as they stand in the file
            // before the disk fills. A null from Read is treated as a save that cannot be read.
            var before = CrashBench.Read(db);
            if (p.HasExited || before == null) return "the game did not start: " + p.StandardError.ReadToEnd();
            int keys = KeyCount(db);
            long filled = Fill(Path.Combine(dir, "filler"));
            var sw = Stopwatch.StartNew();
            // Polls about every 200 ms instead of once at the end, so a passing loss of the file
            // or a drop in its money is caught too.
            while (sw.ElapsedMilliseconds < 3000)
            {
                Thread.Sleep(200);
                if (p.HasExited) return $"the game ended on the full disk with code {p.ExitCode}: {p.StandardError.ReadToEnd().Trim()}";
                var now = CrashBench.Read(db);
                if (now == null) return "the save cannot be read on the full disk";
                if (now.Value.money < before.Value.money) return $"the money in the file went back from {before.Value.money} to {now.Value.money}";
            }
            // Read while the filler still takes all the space, so it shows what reached the file
            // before the disk was freed. The check after the delete compares against this figure.
            var full = CrashBench.Read(db)!.Value;
            if (KeyCount(db) < keys) return "keys went missing from the file";
            File.Delete(Path.Combine(dir, "filler"));
            Thread.Sleep(2000);
            var back = CrashBench.Read(db);
            if (p.HasExited) return $"the game ended after the disk was freed with code {p.ExitCode}";
            // Strictly more is required: an equal amount would mean that nothing was written since
            // the space came back.
            if (back == null || back.Value.money <= full.money) return $"the money earned while the disk was full did not reach the file ({full.money} -> {back?.money})";
            // SIGINT is what Ctrl+C sends, so the game can go through its own ending. Process.Kill
            // would end it at once and leave nothing to check about the exit.
            Sh("kill", "-INT", p.Id.ToString());
            if (!p.WaitForExit(30_000)) return "the game did not end on Ctrl+C";
            var end = CrashBench.Read(db);
            string log = File.ReadAllText(Path.Combine(dir, "game.log"));
            int said = Count(log, "Progress is not being saved: the disk is full");
            int again = Count(log, "Progress is being saved again");
            line = $"filled {filled / 1024} KB; money in the file {before.Value.money} -> {full.money} while full -> {back.Value.money} after -> {end?.money} at exit; logged {said}x full, {again}x saved again";
            if (p.ExitCode != 0) return $"exit code {p.ExitCode}";
            // The second star also matches side files, such as a name beginning with
            // settings.db-wal.broken-.
            if (Directory.GetFiles(dir, "settings.db*.broken-*").Length > 0) return "the save was moved aside";
            if (end == null || end.Value.money < back.Value.money) return "the save at exit holds less than before";
            if (said != 1) return $"the full disk was logged {said} times";
            if (again < 1) return "the recovery was not logged";
            return null;
        }
        finally
        {
            // Reached on early returns too. The game must be gone before DiskFull unmounts, as its
            // open files would hold the mount.
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
        }
    }

    /// <summary>
    /// Each run: the game plays 20 s and ends cleanly (its backup is made), more progress is then written to
    /// settings.db alone, and the file is damaged (its header, its pages, or cut in half). The next start must move
    /// it aside, restore the backup, say so, and hold the backup's money (plus what one second of play earns).
    /// </summary>
    public static int Restore(string[] args)
    {
        int runs = int.Parse(Stats.Arg(args, "--runs", "10"));
        string[] damages = { "header", "pages", "half" };
        int failures = 0;
        for (int r = 0; r < runs; r++)
        {
            string dir = Stats.TempDir("restore");
            string db = Path.Combine(dir, "settings.db");
            // The damages take turns: with 10 runs, header comes four times, pages and half three
            // times each.
            string how = damages[r % damages.Length];
            string problem = null, line = "";
            try
            {
                CrashBench.SeedOpenFloor(db);
                var first = CrashBench.Start(Exe, dir, autoplay: false, 200 + (ulong)r, seconds: "20");
                first.WaitForExit();
                // Read from the backup, not from settings.db, because this is the amount the
                // second start has to bring back.
                var bak = CrashBench.Read(db + ".bak");
                if (first.ExitCode != 0 || bak == null) problem = "the first run left no backup";
                else
                {
                    // Puts the main file a billion ahead of the backup, so the money after the
                    // restart tells which of the two was used.
                    var later = bak.Value.money + 1_000_000_000;
                    SetMoney(db, later);
                    Damage(db, how);
                    var second = CrashBench.Start(Exe, dir, autoplay: false, 300 + (ulong)r, seconds: "1");
                    // Reads to the end before waiting: a child blocked on a full error pipe would
                    // never exit. It also keeps the text for the checks below.
                    string err = second.StandardError.ReadToEnd();
                    second.WaitForExit();
                    var after = CrashBench.Read(db);
                    bool aside = Directory.GetFiles(dir, "settings.db.broken-*").Length > 0;
                    line = $"damage: {how,-6} backup money {bak.Value.money}, lost with the file {later}, after the start {after?.money}";
                    if (second.ExitCode != 0) problem = $"exit code {second.ExitCode}: {err.Trim()}";
                    else if (!err.Contains("was restored")) problem = "the start did not say the backup was restored: " + err.Trim();
                    else if (!aside) problem = "the damaged file was not kept aside";
                    else if (after == null || after.Value.money < bak.Value.money || after.Value.money >= bak.Value.money + 100_000)
                        problem = "the money is not the backup's";
                }
            }
            finally
            {
                SqliteConnection.ClearAllPools();
                try { Directory.Delete(dir, true); } catch { }
            }
            Console.WriteLine($"run {r + 1,2}: {line} {(problem == null ? "ok" : "FAILED: " + problem)}");
            if (problem != null) failures++;
        }
        Console.WriteLine(failures == 0 ? $"restore: {runs} of {runs} damaged saves came back with the backup's money" : $"restore: {failures} of {runs} runs failed");
        return failures == 0 ? 0 : 1;
    }

    private static void Damage(string db, string how)
    {
        // The side files go first, because SQLite could replay intact pages from a leftover -wal
        // over the damage, and the test would then prove nothing.
        foreach (var side in new[] { "-wal", "-shm" }) if (File.Exists(db + side)) File.Delete(db + side);
        var b = File.ReadAllBytes(db);
        switch (how)
        {
            // A SQLite file starts with a 100-byte header; overwriting it leaves the pages'
            // content after it untouched.
            case "header": for (int i = 0; i < 100; i++) b[i] = (byte)(0xA5 ^ i); break;
            // The first 4096 bytes, header included, stay intact, so the file still looks like a
            // database from its start. XOR with a non-zero value changes each later byte.
            case "pages": for (int i = 4096; i < b.Length; i++) b[i] ^= 0x5A; break;
            // Integer division rounds down: 10,001 bytes become 5,000.
            default: b = b[..(b.Length / 2)]; break;
        }
        File.WriteAllBytes(db, b);
    }

    private static void SetMoney(string db, BigInteger money)
    {
        // Without pooling, disposing the connection really closes the file, so Damage can then
        // delete the side files and rewrite it.
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE settings SET value=$v WHERE key='FarmMoney'";
        cmd.Parameters.AddWithValue("$v", money.ToString());
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Opens read-only, so counting writes nothing to a database the game is using, even while the
    /// disk is full.
    /// </summary>
    private static int KeyCount(string db)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM settings";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    /// <summary>Writes until the disk has no byte left.</summary>
    private static long Fill(string file)
    {
        long n = 0;
        var block = new byte[4096];
        // A buffer size of 1 turns off FileStream's own buffering, so each Write goes straight to
        // the disk and the full disk shows up there as an IOException, which ends the loop.
        using var fs = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, 1);
        try
        {
            while (true) { fs.Write(block); n += block.Length; }
        }
        catch (IOException) { }
        // Closing may report the full disk again, so it is done here under a catch; the using's
        // second Dispose then does nothing. The result counts whole blocks only, not a last one
        // that failed part-way.
        try { fs.Dispose(); } catch (IOException) { }
        return n;
    }

    private static int Count(string text, string what)
    {
        int n = 0;
        // Moves on one character after each hit, so overlapping matches count: "aa" is found twice
        // in "aaa".
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Runs a program directly, not through a shell, so each argument arrives as one word even with
    /// spaces in it. True means exit code 0. The output is captured but not read, which suits
    /// commands that print little.
    /// </summary>
    private static bool Sh(params string[] cmd)
    {
        var psi = new ProcessStartInfo(cmd[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in cmd.Skip(1)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
