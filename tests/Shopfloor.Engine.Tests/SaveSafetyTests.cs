/*
 * Puts the SQLite settings store and the data folder through the failures a save can meet on disk.
 * SaveSafetyTests makes commits fail, damages files or leaves them half finished, and claims
 * folders that are taken or unusable; SaveSalvageTests covers damage with no backup to fall back
 * on. A typical test writes a good save, closes it, alters the files by hand, opens the store
 * again and compares its values and notices with what is on disk. Pooled connections keep files
 * open, so the pools are cleared before files are altered or removed. Retries and backup intervals
 * run on a clock the test moves, so nothing waits.
 */
using Microsoft.Data.Sqlite;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>
/// What players' machines do to the save: a failing disk while playing, a damaged file on start, a second game
/// on the same folder, a folder that cannot hold the save.
/// </summary>
public sealed class SaveSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case a folder
    /// of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sf-safety-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(_dir, "settings.db");
    /// <summary>
    /// The store's time in seconds. It moves only when a test changes it.
    /// </summary>
    private double _now;

    public SaveSafetyTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// The pools go first, because a pooled connection still holds its file and Windows would then
    /// refuse the delete. A folder that cannot be removed does not fail the test.
    /// </summary>
    public void Dispose() { SqliteConnection.ClearAllPools(); try { Directory.Delete(_dir, true); } catch { } }

    private SqliteSettingsStore Open(GameLog log = null)
    {
        var s = SqliteSettingsStore.Open(DbPath, log ?? GameLog.Memory());
        // The lambda reads the field on each call, so a later change of _now reaches a store that
        // is already open. Opening itself is over before this clock is in place.
        s.Clock = () => _now;
        return s;
    }

    /// <summary>
    /// Reads the rows through a separate read-only connection, so an assertion sees what was
    /// committed to the file and not what the store holds in memory. Integers come back as long,
    /// which is why callers compare with 3L and not 3.
    /// </summary>
    private static Dictionary<string, object> ReadFile(string path)
    {
        var result = new Dictionary<string, object>();
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM settings";
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = r.GetValue(1);
        return result;
    }

    /// <summary>
    /// Counts log entries and not occurrences, which lets the tests demand that a message was
    /// logged exactly once.
    /// </summary>
    private static int Lines(GameLog log, string text) => log.Recent.Count(l => l.Contains(text, StringComparison.Ordinal));

    public static TheoryData<string, SaveTrouble, string> WriteFailures => new()
    {
        { "full", SaveTrouble.DiskFull, "Progress is not being saved: the disk is full" },
        { "readonly", SaveTrouble.ReadOnly, "Progress is not being saved: the save cannot be written to" },
        { "io", SaveTrouble.DiskError, "Progress is not being saved: the disk reports an error" },
        { "real full", SaveTrouble.DiskFull, "Progress is not being saved: the disk is full" },
    };

    /// <summary>
    /// Builds the hook the store calls with its connection when it tries to commit. A returned
    /// exception is the failure to act on; null lets the real commit go ahead. The codes 13, 8 and
    /// 10 are SQLite's full, read-only and I/O error results, and 778 is an extended code that
    /// carries 10 in its low byte (778 = 3 * 256 + 10).
    /// </summary>
    private static Func<SqliteConnection, Exception> Fault(string how) => how switch
    {
        "full" => _ => new SqliteException("database or disk is full", 13),
        "readonly" => _ => new SqliteException("attempt to write a readonly database", 8),
        "io" => _ => new SqliteException("disk I/O error", 10, 778),
        // SQLite itself refuses: the file may not grow by a single page
        _ => c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA page_count;";
            // Setting the limit to the present page count leaves the file readable and existing
            // pages writable, but a commit that needs one more page fails with SQLite's own error.
            long pages = (long)cmd.ExecuteScalar()!;
            cmd.CommandText = $"PRAGMA max_page_count={pages};";
            cmd.ExecuteScalar();
            return null;
        },
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void AFailingCommitKeepsTheFileAndTheChangesRetriesOnceASecondAndSaysSoOnce(string how, SaveTrouble trouble, string notice)
    {
        var log = GameLog.Memory();
        var s = Open(log);
        var w = new World(new WorldOptions { Settings = s, Log = log });
        s.SetString("FarmMoney", "16238");
        s.SetInt("Farmlevel", 3);
        // The step makes the world commit the store, so 16238 is on disk before any fault is set.
        // The later check of the file relies on this.
        w.Step(0.1f);
        Assert.Equal(0, s.FailedCommits);

        int tries = 0;
        var fault = Fault(how);
        // Counts attempts, not frames, to show how often the store really goes to the disk.
        s.CommitFault = c => { tries++; return fault(c); };
        // a minute of frames while the disk refuses: the game goes on writing to memory
        for (int f = 0; f < 600; f++)
        {
            _now += 0.1;
            s.SetString("FarmMoney", (16238 + f).ToString());
            // Fifty keys of 2000 characters are about 100 000 bytes, enough to make the file
            // outgrow its page limit in the "real full" case. Small values alone could fit into
            // free space and commit.
            s.SetString("Big" + f % 50, new string('x', 2000));
            w.Step(0.1f);
        }
        Assert.Equal(trouble, s.Trouble);
        Assert.Equal(notice, SaveTroubles.Notice(s.Trouble));
        // 600 frames of 0.1 s are 60 seconds, so one try a second gives about 60 where a try per
        // frame would give 600. The range leaves room for rounding in the summed clock.
        Assert.InRange(tries, 55, 61);
        Assert.Equal(1, Lines(log, notice));
        Assert.Equal(0, log.ErrorCount);
        // nothing already committed is lost, nothing was moved aside, and memory holds the newest
        Assert.Empty(Directory.GetFiles(_dir, "*.broken-*"));
        Assert.Equal("16238", ReadFile(DbPath)["FarmMoney"]);
        // The last frame has f = 599, and 16238 + 599 = 16837.
        Assert.Equal("16837", s.GetString("FarmMoney"));

        // the disk takes writes again: within a second everything is on it
        s.CommitFault = null;
        // Comes after the hook is cleared, because in the "real full" case it installs a hook of
        // its own.
        ReopenLimit(s, how);
        // A full second has to pass, or the store would still be waiting for its next try.
        _now += 1.0;
        w.Step(0.1f);
        Assert.Equal(SaveTrouble.None, s.Trouble);
        Assert.Null(SaveTroubles.Notice(s.Trouble));
        Assert.Equal("16837", ReadFile(DbPath)["FarmMoney"]);
        Assert.Equal(3L, ReadFile(DbPath)["Farmlevel"]);
        Assert.Equal(1, Lines(log, "Progress is being saved again"));
        w.Dispose();
    }

    /// <summary>Space comes back: the size limit of the "real full" case goes.</summary>
    private static void ReopenLimit(SqliteSettingsStore s, string how)
    {
        // The other cases only returned exceptions, so clearing the hook already ended them. The
        // page limit is a setting of the open connection and would outlast the hook.
        if (how != "real full") return;
        s.CommitFault = c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA max_page_count=1073741823;";
            cmd.ExecuteScalar();
            return null;
        };
    }

    [Fact]
    public void ACommitThatFailsAgainAfterRecoveringIsLoggedAgainAndEachCauseOnce()
    {
        var log = GameLog.Memory();
        var s = Open(log);
        Exception next = null;
        s.CommitFault = _ => next;
        // Each frame moves the clock just past the one-second retry wait and stores a new number,
        // so there is something to commit and the attempt is not put off.
        void Frame(Exception e) { next = e; _now += 1.01; s.SetInt("n", (int)(_now * 100)); s.Commit(); }
        var full = new SqliteException("database or disk is full", 13);
        var io = new SqliteException("disk I/O error", 10);
        // Traced: full and io are logged when they first appear, and their repeats stay silent.
        // The null lets a commit succeed, which ends the episode, so the last full is logged
        // again. That makes two lines for full and one for io.
        foreach (var e in new[] { full, io, full, io, null, full })
            Frame(e);
        Assert.Equal(2, Lines(log, "the disk is full"));
        Assert.Equal(1, Lines(log, "the disk reports an error"));
        Assert.Equal(SaveTrouble.DiskFull, s.Trouble);
        s.CommitFault = null;
        s.Dispose();
        // With the fault gone, closing the store writes the pending value, and the success clears
        // the trouble left by the last frame.
        Assert.Equal(SaveTrouble.None, s.Trouble);
    }

    [Fact]
    public void ABackupIsMadeEveryIntervalOfPlayAndAtACleanExit()
    {
        var s = Open();
        s.BackupInterval = TimeSpan.FromMinutes(5);
        string bak = s.BackupPath;
        s.SetString("FarmMoney", "100");
        s.Commit();
        // One second short of the 300-second interval, so no backup may exist yet; at 300 exactly
        // it is due.
        _now = 299;
        s.Commit();
        Assert.False(File.Exists(bak));
        _now = 300;
        s.SetString("FarmMoney", "200");
        s.Commit();
        Assert.Equal("200", ReadFile(bak)["FarmMoney"]);
        // nothing new: the next interval copies nothing
        _now = 601;
        s.Commit();
        // The clock has passed the second interval, but nothing changed since the copy made at
        // 300.
        Assert.Equal(1, s.BackupCount);
        s.SetString("FarmMoney", "300");
        // Closing makes the second backup without waiting for the interval, because 300 is newer
        // than the last copy.
        s.Dispose();
        Assert.Equal(2, s.BackupCount);
        Assert.Equal("300", ReadFile(bak)["FarmMoney"]);
        // the copy is a plain file that opens without side files, and no temporary is left
        Assert.Equal(new[] { "settings.db", "settings.db.bak" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).OrderBy(f => f));
    }

    /// <summary>
    /// Spoils a closed database in one of two ways. "garbage" leaves a file without a SQLite
    /// header, while "pages" keeps the first 4096 bytes, so the file still looks like a database
    /// and the damage shows only when later pages are read.
    /// </summary>
    private void Damage(string path, string how)
    {
        SqliteConnection.ClearAllPools();
        // Side files left from the good database could bring intact pages back and hide the
        // damage.
        foreach (var side in new[] { "-wal", "-shm" }) if (File.Exists(path + side)) File.Delete(path + side);
        if (how == "garbage") { File.WriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(new string('x', 5000))); return; }
        // a real file whose pages after the first were overwritten
        var bytes = File.ReadAllBytes(path);
        for (int i = 4096; i < bytes.Length; i++) bytes[i] = (byte)(i * 7);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Leaves a save and a backup that differ, so a test can tell which one was loaded: for money
    /// "500" the backup holds 500 and the save 5000. The caller's age is put on the backup as its
    /// last write time.
    /// </summary>
    private void SaveWithBackup(string money, TimeSpan backupAge)
    {
        var s = Open();
        // About 12 000 characters spread the table past the first 4096 bytes, which gives Damage
        // later pages to overwrite.
        for (int i = 0; i < 40; i++) s.SetString("Key" + i, new string('k', 300));
        s.SetString("FarmMoney", money);
        // The clean close is what writes the backup.
        s.Dispose();
        File.SetLastWriteTimeUtc(s.BackupPath, DateTime.UtcNow - backupAge);
        // more play after the backup (a game that was killed, so no new backup)
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE settings SET value=$v WHERE key='FarmMoney'";
        cmd.Parameters.AddWithValue("$v", money + "0");
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("pages")]
    public void ADamagedSaveIsMovedAsideAndItsBackupRestoredWithItsAge(string how)
    {
        // The half minute is slack: the age is reported in whole minutes, so the test may take up
        // to 30 seconds before 12 would turn into 13.
        SaveWithBackup("16238", TimeSpan.FromMinutes(12.5));
        Damage(DbPath, how);
        var log = GameLog.Memory();
        using var s = Open(log);
        Assert.Equal("16238", s.GetString("FarmMoney"));
        // The 40 filler keys and FarmMoney.
        Assert.Equal(41, s.Keys.Count());
        Assert.True(File.Exists(s.MovedAsideTo), "the damaged file is kept aside");
        Assert.Equal("The save was damaged: the backup from 12 minutes ago was restored", s.OpenNotice);
        Assert.Contains("backup from 12 minutes ago was restored", s.Problem);
        Assert.Contains(Path.GetFileName(s.MovedAsideTo), s.Problem);
        Assert.Equal(1, Lines(log, s.Problem));
        Assert.True(File.Exists(s.BackupPath), "the backup stays for another time");
        // the restored save takes writes as any other
        s.SetInt("Farmlevel", 2);
        s.Commit();
        Assert.Equal(2L, ReadFile(DbPath)["Farmlevel"]);
    }

    [Fact]
    public void WhenTheSaveAndItsBackupAreBothDamagedBothAreKeptAsideAndTheGameStartsEmpty()
    {
        SaveWithBackup("500", TimeSpan.FromHours(3));
        Damage(DbPath, "pages");
        Damage(DbPath + ".bak", "garbage");
        var log = GameLog.Memory();
        using var s = Open(log);
        Assert.Empty(s.Keys);
        Assert.True(File.Exists(s.MovedAsideTo));
        Assert.True(File.Exists(s.BackupMovedAsideTo));
        Assert.Contains("settings.db.bak.broken-", s.BackupMovedAsideTo);
        Assert.False(File.Exists(s.BackupPath));
        Assert.Equal("The save and its backup were damaged: a new game was started", s.OpenNotice);
        Assert.Contains(Path.GetFileName(s.BackupMovedAsideTo), s.Problem);
    }

    [Fact]
    public void ASaveThatCannotBeOpenedForAnotherReasonIsLeftWhereItIs()
    {
        // not damage: SQLite cannot open it at all (here a folder stands where the file should be)
        Directory.CreateDirectory(DbPath);
        var ex = Assert.Throws<SaveOpenException>(() => SqliteSettingsStore.Open(DbPath, GameLog.Memory()));
        Assert.Contains(DbPath, ex.Message);
        Assert.True(Directory.Exists(DbPath));
        // Looks for folders as well as files, since the thing wrongly moved aside would here be a
        // folder.
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.broken-*"));
    }

    /// <summary>
    /// Each case recreates the files as they stand when the process dies at one point of a backup
    /// or restore, then opens the store once. The save holds 9000 and its backup 900 beforehand.
    /// </summary>
    [Theory]
    [InlineData("backup copy")]
    [InlineData("restore copy")]
    [InlineData("restore rename")]
    public void WhatAKillLeavesBehindIsCleanedUpOrFinishedOnTheNextStart(string during)
    {
        SaveWithBackup("900", TimeSpan.FromMinutes(1));
        string tmpBak = DbPath + ".bak.tmp", tmpRestore = DbPath + ".restore.tmp";
        switch (during)
        {
            case "backup copy":
                // half a copy: never checked, never renamed
                File.WriteAllBytes(tmpBak, File.ReadAllBytes(DbPath + ".bak")[..2048]);
                File.WriteAllBytes(tmpBak + "-journal", new byte[512]);
                break;
            case "restore copy":
                // The save is damaged and the restore copy only half written, so the restore has
                // to begin again from the intact backup.
                Damage(DbPath, "garbage");
                File.WriteAllBytes(tmpRestore, File.ReadAllBytes(DbPath + ".bak")[..2048]);
                break;
            case "restore rename":
                // the copy was complete and the damaged file already aside
                File.Copy(DbPath + ".bak", tmpRestore);
                File.Move(DbPath, DbPath + ".broken-20260101-000000");
                break;
        }
        using var s = Open();
        // A broken-off backup leaves the save itself intact, so 9000 stays; the two restore cases
        // end with the backup's 900.
        Assert.Equal(during == "backup copy" ? "9000" : "900", s.GetString("FarmMoney"));
        Assert.False(File.Exists(tmpBak) || File.Exists(tmpBak + "-journal") || File.Exists(tmpRestore));
        // The half-written copy must not have replaced the good backup.
        Assert.Equal("900", ReadFile(DbPath + ".bak")["FarmMoney"]);
    }

    // ---- the data folder ----

    [Fact]
    public void OneGameHoldsTheFolderUntilItLetsGo()
    {
        using (var first = DataFolder.Claim(_dir))
        {
            Assert.True(File.Exists(Path.Combine(_dir, "settings.db.lock")));
            // The second claim comes from the same process, so the lock has to refuse that too,
            // not just another program.
            var ex = Assert.Throws<AlreadyRunningException>(() => DataFolder.Claim(_dir));
            Assert.Equal($"Shopfloor is already running with the data folder {Path.GetFullPath(_dir)}", ex.Message);
            Assert.True(first.Held);
        }
        // Disposing the first claim must release the folder; whether the lock file itself remains
        // is not checked.
        using var again = DataFolder.Claim(_dir);
        Assert.True(again.Held);
    }

    public static TheoryData<string, string> UnusableFolders()
    {
        var d = new TheoryData<string, string> { { "a file", "it is a file" }, { "below a file", "cannot be made" } };
        // no rights: a folder of the system for root, which may write anywhere else
        d.Add(Environment.UserName == "root" && OperatingSystem.IsLinux() ? "/sys/kernel" : "no rights", "cannot be written to (permission denied)");
        // Root is not stopped by permission bits, so under root on Linux the case names a system
        // folder directly, and the test uses that path as it is.
        return d;
    }

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void AFolderThatCannotHoldTheSaveIsRefusedWithItsReason(string what, string reason)
    {
        string dir = what switch
        {
            "a file" => Path.Combine(_dir, "plain"),
            "below a file" => Path.Combine(_dir, "plain", "save"),
            "no rights" => Path.Combine(_dir, "locked"),
            _ => what,
        };
        File.WriteAllText(Path.Combine(_dir, "plain"), "not a folder");
        if (what == "no rights")
        {
            // Unix file modes do not exist on Windows, so the case ends there without checking
            // anything.
            if (OperatingSystem.IsWindows()) return;
            Directory.CreateDirectory(dir);
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        var ex = Assert.Throws<StartRefusedException>(() => DataFolder.Claim(dir));
        Assert.StartsWith($"the data folder {Path.GetFullPath(dir)} cannot be used: ", ex.Message);
        Assert.Contains(reason, ex.Message);
        // The reason has to stay a single line.
        Assert.DoesNotContain("\n", ex.Message);
        if (what == "below a file") Assert.Contains("plain is a file", ex.Message);
    }
}

/// <summary>
/// Covers damage when no backup exists, so the store has to recover rows from the damaged file
/// itself. The real clock is used, as nothing here depends on intervals.
/// </summary>
public sealed class SaveSalvageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sf-salvage-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(_dir, "settings.db");

    public SaveSalvageTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { SqliteConnection.ClearAllPools(); try { Directory.Delete(_dir, true); } catch { } }

    /// <summary>A save the size of a played one: 393 rows, the money and level among them; no backup.</summary>
    private void PlayedSave()
    {
        var s = SqliteSettingsStore.Open(DbPath, GameLog.Memory());
        s.SetInt("Farmlevel", 5);
        s.SetString("FarmMoney", "1260000");
        // 391 rows and the two above make the 393 that the notice counts. Integers and texts of 0
        // to 39 characters are mixed, so the rows differ in type and length.
        for (int i = 0; i < 391; i++)
        {
            if (i % 3 == 0) s.SetInt($"Level{i % 7}Station{i}Grade", i);
            else s.SetString($"Level{i % 7}Box{i}State", new string('s', i % 40));
        }
        s.Dispose();
        SqliteConnection.ClearAllPools();
        // The clean close has just written a backup, and with it the store would restore and not
        // salvage.
        File.Delete(s.BackupPath);
    }

    /// <summary>2 100 bytes overwritten in the middle of each page in turn: every row SQLite can still read
    /// comes back into a new save, the count is said, and the damaged file stays aside.</summary>
    [Fact]
    public void ASaveDamagedInItsMiddleWithNoBackupIsSalvagedRowByRow()
    {
        PlayedSave();
        var good = File.ReadAllBytes(DbPath);
        int salvaged = 0;
        // Starts 1000 bytes into the second page and moves on a page at a time. The 2100 bytes end
        // at 3100, inside the same page of 4096, so one round harms one page and the first page
        // stays whole.
        for (int at = 4096 + 1000; at < good.Length; at += 4096)
        {
            var bytes = (byte[])good.Clone();
            for (int i = at; i < at + 2100 && i < bytes.Length; i++) bytes[i] = (byte)(i * 13);
            // Removes the files the previous round set aside or created, so the checks below see
            // only this round's.
            foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
            File.WriteAllBytes(DbPath, bytes);
            var log = GameLog.Memory();
            using (var s = SqliteSettingsStore.Open(DbPath, log))
            {
                Assert.Equal("1260000", s.GetString("FarmMoney"));
                Assert.Equal(5, s.GetInt("Farmlevel"));
                if (s.MovedAsideTo == null) continue;   // the bytes fell where SQLite does not look
                salvaged++;
                // at most one page of rows is lost with its page
                Assert.InRange(s.SalvagedRows, 330, 393);
                Assert.Equal($"Your save was damaged: {s.SalvagedRows} of 393 entries were recovered", s.OpenNotice);
                Assert.Contains(Path.GetFileName(s.MovedAsideTo), s.Problem);
                Assert.True(File.Exists(s.MovedAsideTo), "the damaged file is kept aside");
                Assert.Empty(Directory.GetFiles(_dir, "*.salvage.tmp*"));
                Assert.Equal(1, log.Recent.Count(l => l.Contains(s.Problem)));
            }
            // the rows are in the new file, not only in memory
            SqliteConnection.ClearAllPools();
            using var again = SqliteSettingsStore.Open(DbPath, GameLog.Memory());
            // Opening the new file a second time must find nothing to report, so the salvage is
            // not repeated.
            Assert.Null(again.Problem);
            Assert.Equal("1260000", again.GetString("FarmMoney"));
        }
        // Rounds that needed no salvage skip the checks above, so without this count the test
        // could pass having checked none.
        Assert.True(salvaged >= 5, $"only {salvaged} of the damaged files needed salvage");
    }

    [Fact]
    public void ASaveWithNothingReadableStartsEmptyAndSaysSo()
    {
        PlayedSave();
        File.WriteAllBytes(DbPath, System.Text.Encoding.ASCII.GetBytes(new string('x', 5000)));
        using var s = SqliteSettingsStore.Open(DbPath, GameLog.Memory());
        Assert.Empty(s.Keys);
        Assert.Equal(0, s.SalvagedRows);
        // With no backup there was none to be damaged, so the notice speaks of the save alone.
        Assert.Equal("The save was damaged: a new game was started", s.OpenNotice);
    }
}
