using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Shopfloor.Engine;

/// <summary>
/// The player's save: a map from text keys to ints and strings. Reads come from memory; writes go to
/// memory at once and reach the disk in <see cref="Commit"/>, which the world calls once a frame.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    /// <summary>The int under key; 0 (or the given default) when the key is missing or holds no int.</summary>
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>Writes what changed since the last commit. Does nothing when nothing changed.</summary>
    void Commit();
    IEnumerable<string> Keys { get; }
}

public enum SettingKind { Int, String }

public readonly record struct SettingValue(SettingKind Kind, long IntValue, string StringValue)
{
    public static SettingValue OfInt(int v) => new(SettingKind.Int, v, null);
    public static SettingValue OfString(string v) => new(SettingKind.String, 0, v ?? "");
}

/// <summary>The shared in-memory half; also the store tests use on its own.</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected readonly Dictionary<string, SettingValue> Values = new(StringComparer.Ordinal);
    protected readonly HashSet<string> Dirty = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public GameLog Log { get; set; }
    public int CommitCount { get; protected set; }

    public bool HasKey(string key) => key != null && Values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key == null || !Values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == SettingKind.Int)
        {
            if (v.IntValue is >= int.MinValue and <= int.MaxValue) return (int)v.IntValue;
            Report(key, $"Setting '{key}' holds {v.IntValue}, too large for an int; read as {defaultValue}.");
            return defaultValue;
        }
        Report(key, $"Setting '{key}' holds a string where an int was expected; read as {defaultValue}.");
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var nv = SettingValue.OfInt(value);
        if (Values.TryGetValue(key, out var old) && old == nv) return;
        Values[key] = nv;
        Dirty.Add(key);
        _reported.Remove(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key == null || !Values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == SettingKind.String) return v.StringValue;
        Report(key, $"Setting '{key}' holds an int where a string was expected; read as \"{defaultValue}\".");
        return defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var nv = SettingValue.OfString(value);
        if (Values.TryGetValue(key, out var old) && old == nv) return;
        Values[key] = nv;
        Dirty.Add(key);
        _reported.Remove(key);
    }

    public IEnumerable<string> Keys => Values.Keys;
    public bool TryGetRaw(string key, out SettingValue value) => Values.TryGetValue(key, out value);
    public int PendingWrites => Dirty.Count;

    public virtual void Commit()
    {
        if (Dirty.Count == 0) return;
        Dirty.Clear();
        CommitCount++;
    }

    protected void Report(string key, string message)
    {
        // once per key until it is written again, so a bad value does not flood the log every frame
        if (_reported.Add(key)) Log?.Warning(message);
    }
}

/// <summary>
/// settings.db: SQLite in WAL mode, one table settings(key TEXT PRIMARY KEY, kind TEXT NOT NULL, value NOT NULL).
/// A file that cannot be opened or read is moved aside and the game starts with an empty store.
/// </summary>
public sealed class SqliteSettingsStore : MemorySettingsStore, IDisposable
{
    private SqliteConnection _conn;
    private SqliteCommand _upsert;
    private SqliteParameter _pKey, _pKind, _pValue;

    private SqliteSettingsStore(string path, GameLog log)
    {
        FilePath = path;
        Log = log;
    }

    public string FilePath { get; }
    /// <summary>Set when the old file was damaged and moved aside: the text to tell the player.</summary>
    public string Problem { get; private set; }
    public string MovedAsideTo { get; private set; }

    public static SqliteSettingsStore Open(string path, GameLog log)
    {
        var s = new SqliteSettingsStore(path, log);
        try
        {
            s.OpenAndLoad();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException or IOException or FormatException)
        {
            s.CloseQuietly();
            s.Values.Clear();
            s.Dirty.Clear();
            s.MoveAside(ex.Message);
            s.OpenAndLoad();
        }
        return s;
    }

    private void OpenAndLoad()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var csb = new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        _conn = new SqliteConnection(csb.ToString());
        _conn.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=NORMAL;");
        Exec("CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, kind TEXT NOT NULL, value NOT NULL);");
        Exec("PRAGMA quick_check;");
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

    private void Exec(string sql)
    {
        using var cmd = _conn.CreateCommand();
        cmd.CommandText = sql;
        var result = cmd.ExecuteScalar();
        if (sql.StartsWith("PRAGMA quick_check") && !string.Equals(result as string, "ok", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"integrity check said: {result}");
    }

    private void MoveAside(string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = FilePath + ".broken-" + stamp;
        int n = 1;
        while (File.Exists(target)) target = FilePath + ".broken-" + stamp + "-" + n++;
        SqliteConnection.ClearAllPools();
        if (File.Exists(FilePath)) File.Move(FilePath, target);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(FilePath + side)) File.Move(FilePath + side, target + side);
        MovedAsideTo = target;
        Problem = $"The save could not be read ({reason}). It was moved to {Path.GetFileName(target)} and a new save was started.";
        Log?.Error(Problem);
    }

    public override void Commit()
    {
        if (Dirty.Count == 0 || _conn == null) return;
        using var tx = _conn.BeginTransaction();
        _upsert.Transaction = tx;
        foreach (var key in Dirty)
        {
            var v = Values[key];
            _pKey.Value = key;
            if (v.Kind == SettingKind.Int) { _pKind.Value = "int"; _pValue.SqliteType = SqliteType.Integer; _pValue.Value = v.IntValue; }
            else { _pKind.Value = "string"; _pValue.SqliteType = SqliteType.Text; _pValue.Value = v.StringValue ?? ""; }
            _upsert.ExecuteNonQuery();
        }
        tx.Commit();
        Dirty.Clear();
        CommitCount++;
    }

    private void CloseQuietly()
    {
        try { _upsert?.Dispose(); } catch { }
        try { _conn?.Dispose(); } catch { }
        _upsert = null; _conn = null;
    }

    public void Dispose()
    {
        try { Commit(); }
        finally { CloseQuietly(); }
    }
}
