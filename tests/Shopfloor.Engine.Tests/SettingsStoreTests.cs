/*
 * Runs the settings stores through plain reads and writes, frame commits, an abrupt end and
 * damaged content. The SQLite cases go through a store opened on a real file, then read the file
 * again over a separate connection, so they check what was committed and not what the store
 * remembers. xUnit builds a new instance of the class for each case, so each gets its own
 * temporary folder from the constructor and removes it in Dispose. Pooled connections have to be
 * cleared before the folder goes, because they can keep the file open.
 */
using Microsoft.Data.Sqlite;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>The save: one commit per frame, crash safety, damaged files, wrong kinds.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sf-save-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(_dir, "settings.db");

    public SettingsStoreTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// The pools are cleared first since an open handle can block the delete on Windows. A failed
    /// delete is swallowed, so leftovers in the temp folder do not fail a test.
    /// </summary>
    public void Dispose() { SqliteConnection.ClearAllPools(); try { Directory.Delete(_dir, true); } catch { } }

    /// <summary>
    /// Reads the whole table past the store. The connection is its own, read-only and unpooled, so
    /// it sees committed rows only and leaves no handle behind. SQLite hands integers back as long,
    /// which is why callers compare with 2L and not 2.
    /// </summary>
    private static Dictionary<string, (string kind, object value)> ReadFile(string path)
    {
        var result = new Dictionary<string, (string, object)>();
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM settings";
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = (r.GetString(1), r.GetValue(2));
        return result;
    }

    [Fact]
    public void TheFiveOperationsAndDefaults()
    {
        var s = new MemorySettingsStore();
        Assert.False(s.HasKey("x"));
        Assert.Equal(0, s.GetInt("x"));
        Assert.Equal("", s.GetString("y"));
        // The text has twenty digits, more than a long can hold, so it would not survive being
        // turned into a number on the way.
        s.SetInt("x", 5); s.SetString("y", "12345678901234567890");
        Assert.True(s.HasKey("x"));
        Assert.Equal(5, s.GetInt("x"));
        Assert.Equal("12345678901234567890", s.GetString("y"));
    }

    [Fact]
    public void WritesOfAFrameReachTheFileInOneCommitAndAnUncleanEndLosesOnlyThatFrame()
    {
        var log = GameLog.Memory();
        var store = SqliteSettingsStore.Open(DbPath, log);
        var w = new World(new WorldOptions { Settings = store, Log = log });
        store.SetInt("Farmlevel", 2);
        store.SetString("FarmMoney", "1000");
        w.Step(0.1f);
        Assert.Equal(1, store.CommitCount);
        w.Step(0.1f); // nothing written: no commit
        Assert.Equal(1, store.CommitCount);
        // The value stays pending because no Step follows, so the file must still show 2 below.
        store.SetInt("Farmlevel", 3); // written in a frame that never ends
        // the process dies here: neither the world nor the store is closed
        var onDisk = ReadFile(DbPath);
        Assert.Equal(("int", (object)2L), onDisk["Farmlevel"]);
        Assert.Equal(("string", (object)"1000"), onDisk["FarmMoney"]);
        // Only the world is disposed here, not the store, so the 3 found next was committed by the
        // world's own shutdown.
        w.Dispose(); // a clean exit commits the rest
        SqliteConnection.ClearAllPools();
        Assert.Equal(3L, ReadFile(DbPath)["Farmlevel"].value);
        using var again = SqliteSettingsStore.Open(DbPath, log);
        Assert.Equal(3, again.GetInt("Farmlevel"));
        Assert.Equal("1000", again.GetString("FarmMoney"));
    }

    [Fact]
    public void ADamagedFileIsMovedAsideReportedAndANewSaveStarts()
    {
        // A run of x has no SQLite header, so the file cannot be read as a database.
        File.WriteAllBytes(DbPath, System.Text.Encoding.ASCII.GetBytes(new string('x', 5000)));
        var log = GameLog.Memory();
        using var s = SqliteSettingsStore.Open(DbPath, log);
        Assert.NotNull(s.Problem);
        Assert.True(File.Exists(s.MovedAsideTo));
        Assert.Contains(".broken-", s.MovedAsideTo);
        Assert.True(log.ErrorCount > 0);
        Assert.False(s.HasKey("anything"));
        s.SetInt("Farmlevel", 1);
        // No world steps this store, so the test commits by hand.
        s.Commit();
        Assert.Equal(1L, ReadFile(DbPath)["Farmlevel"].value);
    }

    [Theory]
    [InlineData("int", "lots")]
    [InlineData("weird", "3")]
    public void AValueOfTheWrongKindReadsAsDefaultIsLoggedAndIsKept(string kind, string value)
    {
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The value column has no declared type, so SQLite keeps the bound text as text and
            // "3" is not turned into an integer.
            cmd.CommandText = "CREATE TABLE settings(key TEXT PRIMARY KEY, kind TEXT NOT NULL, value NOT NULL); INSERT INTO settings VALUES('Farmlevel', $k, $v);";
            cmd.Parameters.AddWithValue("$k", kind);
            cmd.Parameters.AddWithValue("$v", value);
            cmd.ExecuteNonQuery();
        }
        var log = GameLog.Memory();
        using (var s = SqliteSettingsStore.Open(DbPath, log))
        {
            Assert.Equal(0, s.GetInt("Farmlevel"));
            Assert.True(log.WarningCount > 0);
        }
        SqliteConnection.ClearAllPools();
        // Reading the default must not write it back: the file still holds the value it started
        // with.
        Assert.Equal(value, Convert.ToString(ReadFile(DbPath)["Farmlevel"].value));
    }

    [Fact]
    public void StringsAndIntsAreStoredWithTheirKinds()
    {
        using (var s = SqliteSettingsStore.Open(DbPath, GameLog.Memory()))
        {
            s.SetInt("a", -7);
            // The quotes and the statement inside the text would break the SQL if it were spliced
            // in unescaped. No Commit is called, so disposing the store has to write both values.
            s.SetString("b", "héllo 'quoted'; DROP TABLE settings;--");
        }
        SqliteConnection.ClearAllPools();
        var f = ReadFile(DbPath);
        Assert.Equal(("int", (object)-7L), f["a"]);
        Assert.Equal("string", f["b"].kind);
        Assert.Equal("héllo 'quoted'; DROP TABLE settings;--", f["b"].value);
    }
}
