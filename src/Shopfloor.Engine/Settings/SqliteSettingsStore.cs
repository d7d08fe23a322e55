using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Shopfloor.Engine;

/// <summary>The save file is there but cannot be opened for a reason that is not damage (rights, space, I/O).</summary>
public sealed class SaveOpenException : Exception
{
    public SaveOpenException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// settings.db: SQLite in WAL mode, one table settings(key TEXT PRIMARY KEY, kind TEXT NOT NULL, value NOT NULL).
/// <para>Only SQLite's own verdict on open (corrupt, not a database, a failed integrity check) makes the file
/// damaged: it is moved aside and the backup settings.db.bak, when it is sound, takes its place; when both are
/// damaged both are kept aside and the game starts on an empty store.</para>
/// <para>A commit that fails (disk full, read-only, I/O) leaves the file alone: the changes stay in memory and the
/// commit is tried again at most once a second, while <see cref="Trouble"/> says why progress is not saved.</para>
/// <para>Every <see cref="BackupInterval"/> of play and when the store is closed, the file is copied with SQLite's
/// online backup to a temporary file, checked, and renamed over settings.db.bak.</para>
/// </summary>
public sealed class SqliteSettingsStore : MemorySettingsStore, IDisposable, ISaveStatus
{
    public const double RetrySeconds = 1;
    public static readonly TimeSpan DefaultBackupInterval = TimeSpan.FromMinutes(5);
    private static readonly Stopwatch Since = Stopwatch.StartNew();

    private SqliteConnection _conn;
    private SqliteCommand _upsert;
    private SqliteParameter _pKey, _pKind, _pValue;
    private double _retryAt, _lastBackupAt = double.NaN;
    private bool _changedSinceBackup;
    private readonly HashSet<SaveTrouble> _loggedTroubles = new();
    private SaveTrouble _loggedBackupTrouble;

    private SqliteSettingsStore(string path, GameLog log)
    {
        FilePath = path;
        Log = log;
    }

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    internal string BackupTempPath => FilePath + ".bak.tmp";
    internal string RestoreTempPath => FilePath + ".restore.tmp";

    /// <summary>Set when the old file was damaged: what happened, for the log and the console.</summary>
    public string Problem { get; private set; }
    /// <summary>The same for the player, short enough for the screen.</summary>
    public string OpenNotice { get; private set; }
    public string MovedAsideTo { get; private set; }
    public string BackupMovedAsideTo { get; private set; }
    /// <summary>How old the backup was when it replaced a damaged file; null when none was restored.</summary>
    public TimeSpan? RestoredBackupAge { get; private set; }

    public SaveTrouble Trouble { get; private set; }
    public int FailedCommits { get; private set; }
    public int BackupCount { get; private set; }
    /// <summary>Seconds on a steady clock; the retry and backup timing follow it (tests turn it by hand).</summary>
    public Func<double> Clock { get; set; } = () => Since.Elapsed.TotalSeconds;
    public TimeSpan BackupInterval { get; set; } = DefaultBackupInterval;
    /// <summary>
    /// Tests: called at the start of each commit's transaction with the store's connection; an error it returns is
    /// raised in place of the disk's own (it may also make SQLite itself refuse, as a size limit does).
    /// </summary>
    internal Func<SqliteConnection, Exception> CommitFault;

    public static SqliteSettingsStore Open(string path, GameLog log)
    {
        var s = new SqliteSettingsStore(path, log);
        s.FinishOrDropTemporaries();
        try
        {
            s.OpenAndLoad(s.FilePath);
        }
        catch (Exception ex) when (SaveTroubles.IsDamage(ex))
        {
            s.CloseQuietly();
            s.Values.Clear();
            s.Dirty.Clear();
            s.Recover(Describe(ex));
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            s.CloseQuietly();
            var trouble = SaveTroubles.Of(ex);
            string cause = trouble is SaveTrouble.DiskFull or SaveTrouble.ReadOnly or SaveTrouble.DiskError ? " because " + SaveTroubles.Cause(trouble) : "";
            throw new SaveOpenException($"the save {s.FilePath} cannot be opened{cause} ({Describe(ex)}); it was left as it is", ex);
        }
        return s;
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private void OpenAndLoad(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _conn = Connect(path, SqliteOpenMode.ReadWriteCreate);
        Exec(_conn, "PRAGMA journal_mode=WAL;");
        Exec(_conn, "PRAGMA synchronous=NORMAL;");
        Exec(_conn, "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, kind TEXT NOT NULL, value NOT NULL);");
        QuickCheck(_conn);
        using (var cmd = _conn.CreateCommand())
        {
            cmd.CommandText = "SELECT key, kind, value FROM settings;";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                string key = r.GetString(0);
                string kind = r.IsDBNull(1) ? "" : r.GetString(1);
                object raw = r.GetValue(2);
                Values[key] = Decode(key, kind, raw);
            }
        }
        _upsert = _conn.CreateCommand();
        _upsert.CommandText = "INSERT INTO settings(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind=excluded.kind, value=excluded.value;";
        _pKey = _upsert.Parameters.Add("$k", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$t", SqliteType.Text);
        _pValue = _upsert.Parameters.Add("$v", SqliteType.Blob);
        _upsert.Prepare();
    }

    private SettingValue Decode(string key, string kind, object raw)
    {
        if (kind == "int")
        {
            switch (raw)
            {
                case long l: return new SettingValue(SettingKind.Int, l, null);
                case string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p):
                    return new SettingValue(SettingKind.Int, p, null);
                default:
                    // keep the stored text as it is; reads of this key give the default
                    Log?.Warning($"Setting '{key}' is stored as int but holds '{raw}', which is not a number; it reads as the default.");
                    return new SettingValue(SettingKind.String, 0, Convert.ToString(raw, CultureInfo.InvariantCulture));
            }
        }
        if (kind == "string")
            return SettingValue.OfString(raw is byte[] b ? System.Text.Encoding.UTF8.GetString(b) : Convert.ToString(raw, CultureInfo.InvariantCulture));
        Log?.Warning($"Setting '{key}' has the unknown kind '{kind}'; it reads as the default.");
        return new SettingValue((SettingKind)99, 0, null);
    }

    private static object Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>SQLite's quick integrity check; its findings as an <see cref="InvalidDataException"/> when it finds fault.</summary>
    private static void QuickCheck(SqliteConnection conn)
    {
        var result = Exec(conn, "PRAGMA quick_check;");
        if (!string.Equals(result as string, "ok", StringComparison.OrdinalIgnoreCase))
        {
            // the check lists every bad page on lines of its own: one line, the first findings
            string said = string.Join("; ", Convert.ToString(result)!.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => !l.StartsWith("***")));
            if (said.Length > 120)
            {
                int cut = said.LastIndexOf(';', 120);
                said = (cut > 0 ? said[..cut] : said[..120]) + " and more";
            }
            throw new InvalidDataException($"integrity check said: {said}");
        }
    }

    /// <summary>SQLite's words for an error, without the link to its documentation it adds to some.</summary>
    private static string Describe(Exception ex) =>
        System.Text.RegularExpressions.Regex.Replace(ex.Message, @"\s*For more information on this error code see \S+?(?='|$)", "").TrimEnd('.');

    // ---- damaged on open ----

    /// <summary>
    /// settings.db is damaged: keep it aside and put the backup in its place when the backup is sound. The copy
    /// is made before anything is moved, so a failure or a kill on the way leaves a state the next start can
    /// finish from (see <see cref="FinishOrDropTemporaries"/>).
    /// </summary>
    private void Recover(string reason)
    {
        string backupReason = null;
        if (File.Exists(BackupPath))
        {
            backupReason = CheckCopy(BackupPath);
            if (backupReason == null)
            {
                var age = DateTime.UtcNow - File.GetLastWriteTimeUtc(BackupPath);
                try { File.Copy(BackupPath, RestoreTempPath, overwrite: true); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    TryDelete(RestoreTempPath);
                    throw new SaveOpenException($"the save {FilePath} is damaged ({reason}) and its backup could not be copied to restore it ({Describe(ex)}); both were left as they are", ex);
                }
                MovedAsideTo = MoveAside(FilePath);
                File.Move(RestoreTempPath, FilePath);
                try
                {
                    OpenAndLoad(FilePath);
                    RestoredBackupAge = age < TimeSpan.Zero ? TimeSpan.Zero : age;
                    string when = Age(RestoredBackupAge.Value);
                    Problem = $"The save could not be read ({reason}). It was moved to {Path.GetFileName(MovedAsideTo)} and the backup from {when} was restored.";
                    OpenNotice = $"The save was damaged: the backup from {when} was restored";
                    Log?.Error(Problem);
                    return;
                }
                catch (Exception ex) when (SaveTroubles.IsDamage(ex))
                {
                    // checked a moment ago, so hardly ever: the restored copy goes as well and the backup stays aside
                    CloseQuietly();
                    Values.Clear();
                    backupReason = Describe(ex);
                    File.Delete(FilePath);
                }
            }
            BackupMovedAsideTo = MoveAside(BackupPath);
        }
        MovedAsideTo ??= MoveAside(FilePath);
        // no sound backup: what SQLite can still read of the damaged file (or else of the damaged backup) goes
        // into the new save
        var (rows, total) = Salvage(MovedAsideTo);
        if (rows.Count == 0 && BackupMovedAsideTo != null) (rows, total) = Salvage(BackupMovedAsideTo);
        OpenAndLoad(FilePath);
        if (rows.Count > 0)
        {
            foreach (var (key, kind, raw) in rows)
            {
                Values[key] = Decode(key, kind, raw);
                Dirty.Add(key);
            }
            Write(Clock());
            SalvagedRows = rows.Count;
            SalvageTotal = total;
            string counted = total is long t ? $"{rows.Count} of {t}" : $"{rows.Count}";
            string entries = (total ?? rows.Count) == 1 ? "entry was" : "entries were";
            string aside = BackupMovedAsideTo != null
                ? $"It was moved to {Path.GetFileName(MovedAsideTo)}, its damaged backup ({backupReason}) to {Path.GetFileName(BackupMovedAsideTo)}"
                : $"It was moved to {Path.GetFileName(MovedAsideTo)}";
            Problem = $"The save could not be read ({reason}). {aside}, and {counted} {entries} read from it into a new save.";
            OpenNotice = $"Your save was damaged: {counted} {entries} recovered";
            Log?.Error(Problem);
            return;
        }
        if (BackupMovedAsideTo != null)
        {
            Problem = $"The save could not be read ({reason}), nor its backup ({backupReason}). They were moved to {Path.GetFileName(MovedAsideTo)} and {Path.GetFileName(BackupMovedAsideTo)} and a new save was started.";
            OpenNotice = "The save and its backup were damaged: a new game was started";
        }
        else
        {
            Problem = $"The save could not be read ({reason}). It was moved to {Path.GetFileName(MovedAsideTo)} and a new save was started.";
            OpenNotice = "The save was damaged: a new game was started";
        }
        Log?.Error(Problem);
    }

    /// <summary>Rows read from a damaged save when no sound backup was there; 0 when none was salvaged.</summary>
    public int SalvagedRows { get; private set; }
    /// <summary>How many rows the damaged save said it held, when it could still say.</summary>
    public long? SalvageTotal { get; private set; }

    /// <summary>
    /// Every row of the settings table that SQLite can still read from a damaged file: in order until a bad page
    /// stops the reading, then on past it in longer and longer jumps, then from the end backwards, then key by key
    /// through the key index for what the table's pages no longer lead to. The file itself is not touched (a copy
    /// is read). The count is the table's own, when it can still be had.
    /// </summary>
    private (List<(string key, string kind, object value)> rows, long? total) Salvage(string damaged)
    {
        var rows = new List<(string, string, object)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        long? total = null;
        string copy = SalvageTempPath;
        try
        {
            DropSalvageCopy();
            File.Copy(damaged, copy);
            if (File.Exists(damaged + "-wal")) File.Copy(damaged + "-wal", copy + "-wal");
            using var c = Connect(copy, SqliteOpenMode.ReadWrite);
            bool Add(SqliteDataReader r)
            {
                if (r.IsDBNull(0)) return false;
                string key = r.GetString(0);
                if (!seen.Add(key)) return false;
                rows.Add((key, r.IsDBNull(1) ? "" : r.GetString(1), r.GetValue(2)));
                return true;
            }
            long? maxRowid = Try(c, "SELECT max(rowid) FROM settings;");
            total = Try(c, "SELECT count(*) FROM settings;");
            // forwards by row id, jumping over what cannot be read
            long cursor = long.MinValue, jump = 1;
            for (int tries = 0; tries < 200; tries++)
            {
                long last = cursor;
                bool ended = ReadUntilFault(c, "SELECT rowid, key, kind, value FROM settings WHERE rowid > $r ORDER BY rowid;", cursor, r =>
                {
                    last = r.GetInt64(0);
                    if (r.IsDBNull(1)) return;
                    string key = r.GetString(1);
                    if (seen.Add(key)) rows.Add((key, r.IsDBNull(2) ? "" : r.GetString(2), r.GetValue(3)));
                });
                if (ended) break;
                if (last != cursor) jump = 1; else jump *= 2;
                cursor = (last == long.MinValue ? 0 : last) + jump;
                if (maxRowid is long m && cursor >= m) break;
            }
            // backwards from the end, for what lies past the last fault
            ReadUntilFault(c, "SELECT key, kind, value FROM settings WHERE $r = $r ORDER BY rowid DESC;", 0, r => Add(r));
            // key by key, through the index, for rows whose table pages are cut off from the rest
            var keys = new List<string>();
            foreach (var order in new[] { "ASC", "DESC" })
                ReadUntilFault(c, $"SELECT key FROM settings INDEXED BY sqlite_autoindex_settings_1 WHERE $r = $r ORDER BY key {order};", 0, r => { if (!r.IsDBNull(0)) keys.Add(r.GetString(0)); });
            foreach (var key in keys)
            {
                if (seen.Contains(key)) continue;
                try
                {
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "SELECT key, kind, value FROM settings WHERE key = $k;";
                    cmd.Parameters.AddWithValue("$k", key);
                    using var r = cmd.ExecuteReader();
                    if (r.Read()) Add(r);
                }
                catch (Exception ex) when (ex is SqliteException or InvalidCastException) { }
            }
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            // nothing more to be had: the file cannot even be opened or its table found
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            DropSalvageCopy();
        }
        if (total is long t && t < rows.Count) total = rows.Count;
        return (rows, rows.Count > 0 ? total : null);
    }

    /// <summary>A number SQLite answers, or null when the damage keeps it from answering.</summary>
    private static long? Try(SqliteConnection c, string sql)
    {
        try { return Exec(c, sql) is long l ? l : null; }
        catch (SqliteException) { return null; }
    }

    /// <summary>Reads rows until the end (true) or until SQLite stops at a damaged page (false).</summary>
    private static bool ReadUntilFault(SqliteConnection c, string sql, long from, Action<SqliteDataReader> row)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$r", from);
            using var r = cmd.ExecuteReader();
            while (r.Read()) row(r);
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidCastException) { return false; }
    }

    internal string SalvageTempPath => FilePath + ".salvage.tmp";

    private void DropSalvageCopy()
    {
        foreach (var side in new[] { "", "-journal", "-wal", "-shm" }) TryDelete(SalvageTempPath + side);
    }

    /// <summary>Why a copy of the save cannot be used, or null when SQLite finds it sound.</summary>
    private static string CheckCopy(string path)
    {
        try
        {
            using var c = Connect(path, SqliteOpenMode.ReadOnly);
            QuickCheck(c);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM settings;";
            cmd.ExecuteScalar();
            return null;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException)
        {
            return Describe(ex);
        }
    }

    private string MoveAside(string file)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = file + ".broken-" + stamp;
        int n = 1;
        while (File.Exists(target)) target = file + ".broken-" + stamp + "-" + n++;
        if (File.Exists(file)) File.Move(file, target);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(file + side)) File.Move(file + side, target + side);
        return target;
    }

    /// <summary>
    /// Files a kill left behind: a backup copy that was never checked goes; a restored copy that was complete
    /// but not yet renamed (the damaged file already aside) takes its place.
    /// </summary>
    private void FinishOrDropTemporaries()
    {
        foreach (var side in new[] { "", "-journal", "-wal", "-shm" }) TryDelete(BackupTempPath + side);
        DropSalvageCopy();
        if (!File.Exists(RestoreTempPath)) return;
        if (File.Exists(FilePath)) TryDelete(RestoreTempPath);
        else
        {
            File.Move(RestoreTempPath, FilePath);
            Log?.Warning("A restored copy of the save's backup was put in place (the last start ended before it was).");
        }
    }

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>"12 minutes ago", "3 hours ago".</summary>
    public static string Age(TimeSpan t)
    {
        if (t.TotalMinutes < 1) return "moments ago";
        if (t.TotalMinutes < 120) { int m = (int)t.TotalMinutes; return m == 1 ? "1 minute ago" : $"{m} minutes ago"; }
        if (t.TotalHours < 48) return $"{(int)t.TotalHours} hours ago";
        return $"{(int)t.TotalDays} days ago";
    }

    // ---- commits ----

    public override void Commit()
    {
        if (_conn == null) return;
        double now = Clock();
        // the play time between backups counts from the first frame
        if (double.IsNaN(_lastBackupAt)) _lastBackupAt = now;
        if (Dirty.Count > 0 && (Trouble == SaveTrouble.None || now >= _retryAt)) Write(now);
        if (Trouble == SaveTrouble.None && _changedSinceBackup && now - _lastBackupAt >= BackupInterval.TotalSeconds)
            Backup();
    }

    private void Write(double now)
    {
        SqliteTransaction tx = null;
        try
        {
            tx = _conn.BeginTransaction();
            _upsert.Transaction = tx;
            var fault = CommitFault?.Invoke(_conn);
            if (fault != null) throw fault;
            foreach (var key in Dirty)
            {
                var v = Values[key];
                _pKey.Value = key;
                if (v.Kind == SettingKind.Int) { _pKind.Value = "int"; _pValue.SqliteType = SqliteType.Integer; _pValue.Value = v.IntValue; }
                else { _pKind.Value = "string"; _pValue.SqliteType = SqliteType.Text; _pValue.Value = v.StringValue ?? ""; }
                _upsert.ExecuteNonQuery();
            }
            tx.Commit();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // SQLite may have rolled the transaction back itself (a full disk does)
            try { tx?.Rollback(); } catch (Exception) { }
            Failed(ex, now);
            return;
        }
        finally
        {
            try { tx?.Dispose(); } catch (Exception) { }
            if (_upsert != null) _upsert.Transaction = null;
        }
        Dirty.Clear();
        CommitCount++;
        _changedSinceBackup = true;
        if (Trouble != SaveTrouble.None)
        {
            Log?.Info($"Progress is being saved again (after {FailedCommits} failed commits).");
            Trouble = SaveTrouble.None;
            _loggedTroubles.Clear();
        }
    }

    private void Failed(Exception ex, double now)
    {
        var t = SaveTroubles.Of(ex);
        FailedCommits++;
        _retryAt = now + RetrySeconds;
        Trouble = t;
        if (_loggedTroubles.Add(t))
            Log?.Warning($"{SaveTroubles.Notice(t)} ({Describe(ex)}). The changes are kept in memory and saving is tried again every second.");
    }

    // ---- backup ----

    /// <summary>
    /// Copies the committed save to settings.db.bak: SQLite's online backup into a temporary file, which is
    /// checked and only then renamed over the old backup, so a kill at any moment leaves a sound backup.
    /// </summary>
    public bool Backup()
    {
        if (_conn == null) return false;
        _lastBackupAt = Clock();
        string tmp = BackupTempPath;
        try
        {
            TryDelete(tmp);
            using (var dest = Connect(tmp, SqliteOpenMode.ReadWriteCreate))
            {
                _conn.BackupDatabase(dest);
                // a plain rollback-journal file: it opens read-only without side files
                Exec(dest, "PRAGMA journal_mode=DELETE;");
            }
            string bad = CheckCopy(tmp);
            if (bad != null) throw new InvalidDataException($"the copy failed its check: {bad}");
            using (var fs = new FileStream(tmp, FileMode.Open, FileAccess.ReadWrite)) fs.Flush(flushToDisk: true);
            File.Move(tmp, BackupPath, overwrite: true);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            TryDelete(tmp);
            TryDelete(tmp + "-journal");
            var t = SaveTroubles.Of(ex);
            if (t != _loggedBackupTrouble) Log?.Warning($"The backup of the save could not be written ({Describe(ex)}); the old one is kept.");
            _loggedBackupTrouble = t;
            return false;
        }
        _loggedBackupTrouble = SaveTrouble.None;
        _changedSinceBackup = false;
        BackupCount++;
        return true;
    }

    private void CloseQuietly()
    {
        try { _upsert?.Dispose(); } catch { }
        try { _conn?.Dispose(); } catch { }
        _upsert = null; _conn = null;
    }

    /// <summary>A clean end: the last changes are written (whatever the retry timer says) and the backup is made.</summary>
    public void Dispose()
    {
        try
        {
            if (_conn == null) return;
            if (Dirty.Count > 0) Write(Clock());
            if (Dirty.Count > 0) Log?.Error($"{Dirty.Count} {(Dirty.Count == 1 ? "change" : "changes")} could not be saved at exit: {SaveTroubles.Cause(Trouble)}.");
            else if (_changedSinceBackup || !File.Exists(BackupPath)) Backup();
        }
        finally { CloseQuietly(); }
    }
}
