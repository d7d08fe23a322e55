using System.Numerics;
using Microsoft.Data.Sqlite;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>
/// Saves written by every released version (tests/fixtures/saves/VERSION/NAME/settings.db, made by that version
/// with the autoplay bot) open with this build the way a player's does: started with no scene, onto the stored
/// level, nothing refused or reset. Keys the game itself moves on as it runs are named; every other stored value
/// is read back as it was saved.
/// </summary>
public sealed class ReleasedSavesTests
{
    /// <summary>Keys a running game changes by itself within its first seconds.</summary>
    private static readonly HashSet<string> MovesOnItsOwn = new(StringComparer.Ordinal)
    {
        "FarmMoney",      // sales go on
        "FarmexitTime",   // the exit stamp is written every few seconds
        "Farmisoutline",  // the offline card's flag is taken by the level that shows the card
    };

    private static string FixtureRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "fixtures", "saves");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("tests/fixtures/saves not found above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string, string> Saves()
    {
        var d = new TheoryData<string, string>();
        foreach (var version in Directory.GetDirectories(FixtureRoot()).OrderBy(v => v, StringComparer.Ordinal))
            foreach (var save in Directory.GetDirectories(version).OrderBy(v => v, StringComparer.Ordinal))
                d.Add(Path.GetFileName(version), Path.GetFileName(save));
        return d;
    }

    private static Dictionary<string, (string kind, object value)> Rows(string db)
    {
        var rows = new Dictionary<string, (string, object)>(StringComparer.Ordinal);
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM settings";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = (r.GetString(1), r.GetValue(2));
        return rows;
    }

    private static object Now(ISettingsStore s, string key, string kind) =>
        kind == "int" ? s.GetInt(key) : s.GetString(key);

    [Theory]
    [MemberData(nameof(Saves))]
    public void ASaveOfAReleasedVersionOpensAsItWasSaved(string version, string name)
    {
        // read from the player's copy: opening the fixture itself would leave SQLite's side files beside it
        using var p = new PlayerSession(new DateTime(2027, 1, 2, 0, 40, 0, DateTimeKind.Local));
        File.Copy(Path.Combine(FixtureRoot(), version, name, "settings.db"), Path.Combine(p.DataDir, "settings.db"));
        var saved = Rows(Path.Combine(p.DataDir, "settings.db"));
        int level = Convert.ToInt32(saved["Farmlevel"].value);
        var money = BigInteger.Parse((string)saved["FarmMoney"].value);

        // the player comes back a few minutes after the save was written
        p.LaunchToLevel(level);
        p.RunFor(2f);

        Assert.Null(p.Host.SaveProblem);
        AssertNoErrors(p.World.Log);
        Assert.DoesNotContain(p.World.Log.Recent, l => l.Contains("reads as the default", StringComparison.Ordinal));
        Assert.Equal(level, PlayerSession.Director.m_leveldata.关卡id);
        Assert.True(SaveManagerFarm.instance.MyMoney() >= money, $"money {SaveManagerFarm.instance.MyMoney()} below the saved {money}");
        AssertAsSaved(saved, p.Save);

        // the meadow too, reached through the menu as a player goes there
        var menu = GameMenu.instance;
        menu.GoTo(Array.IndexOf(menu.sceneNames, "level7Sheep"));
        p.RunUntil(() => p.World.Scenes.ActiveSceneName == "level7Sheep", 2f);
        p.RunFor(2f);
        AssertNoErrors(p.World.Log);
        AssertAsSaved(saved, p.Save, meadowOnly: true);
    }

    /// <summary>No error logged but the one-time note that an amount ran past the unit table (a finished farm's money does).</summary>
    private static void AssertNoErrors(GameLog log)
    {
        var errors = log.Recent.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal) && !l.Contains("超出单位表中的最大单位", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    private static void AssertAsSaved(Dictionary<string, (string kind, object value)> saved, ISettingsStore now, bool meadowOnly = false)
    {
        var changed = new List<string>();
        foreach (var (key, (kind, value)) in saved)
        {
            if (MovesOnItsOwn.Contains(key)) continue;
            // the meadow keeps its own money in the shared counter and moves it as it plays
            if (meadowOnly && !IsMeadowKey(key)) continue;
            var was = kind == "int" ? (object)Convert.ToInt64(value) : Convert.ToString(value);
            var read = Now(now, key, kind);
            if (!Equals(was, read is int i ? (long)i : read)) changed.Add($"{key}: {was} -> {read}");
        }
        Assert.True(changed.Count == 0, "changed on opening: " + string.Join(", ", changed));
    }

    private static bool IsMeadowKey(string key) =>
        key.StartsWith("FarmaddSheep_num", StringComparison.Ordinal) || key.StartsWith("FarmyangShelock", StringComparison.Ordinal)
        || key.StartsWith("FarmboxlockWoker", StringComparison.Ordinal) || key.StartsWith("pentou", StringComparison.Ordinal);
}
