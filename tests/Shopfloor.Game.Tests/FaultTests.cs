/*
 * Runs the farm with scene files that are missing or cut short and checks that the current level,
 * the money and the stored progress survive and that the log names the cause. EconomyFixture works
 * on a private copy of the assets, which is damaged either before its world is created or while
 * the game runs. A second class checks that the list of objects to clear with a level does not
 * grow with objects already destroyed.
 */
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>Damaged content met during play: the game stays where it can stand, logs why, and goes on.</summary>
public class FaultTests
{
    /// <summary>
    /// Returns the action the fixture runs on its asset copy before it creates the world. "missing"
    /// deletes level 1's scene; any other value replaces it with the first half of level 0's JSON,
    /// so the file exists but cannot be parsed.
    /// </summary>
    private static Action<string> Damage(string how) => root =>
    {
        var path = Path.Combine(root, "scenes", "level1Farm.json");
        var good = File.ReadAllText(Path.Combine(root, "scenes", "level0Farm.json"));
        if (how == "missing") File.Delete(path);
        else File.WriteAllText(path, good[..(good.Length / 2)]);
    };

    [Theory]
    [InlineData("missing")]
    [InlineData("truncated")]
    public void ALevelUpToALevelWhoseSceneCannotOpenKeepsTheSaveAndTheFloor(string how)
    {
        using var f = new EconomyFixture(Damage(how));
        f.Step();
        f.Director.LoadNextLevel();
        f.Director.LoadNextLevel(); // pressed again: still no crash, logged once
        f.RunFor(1f);
        Assert.Equal(0, f.Store.GetInt(SaveKeys.StoredLevel));
        Assert.Equal("level0Farm", f.World.Scenes.ActiveSceneName);
        Assert.Equal(0, f.Level.关卡id);
        Assert.Equal(1, f.Log.Recent.Count(l => l.Contains("level1Farm")));
    }

    [Fact]
    public void ANewSeasonWhoseFirstSceneCannotOpenKeepsTheCompleteFarm()
    {
        using var f = new EconomyFixture();
        f.Step();
        // the first level's file damaged while the game runs
        var path = Path.Combine(f.Root, "scenes", "level0Farm.json");
        // Cut only after the fixture has loaded this scene, so the running level is intact and
        // just the next load fails.
        File.WriteAllText(path, File.ReadAllText(path)[..1000]);
        // the farm's last level, complete
        f.Level.关卡id = f.Director.最大关id;
        f.Level.m_allLocks.Clear();
        f.Store.SetString("FarmMoney", "123456");
        f.Director.StartNewSeason();
        f.RunFor(1f);
        Assert.Equal(1, FarmSeason.Current(f.Store));
        Assert.Equal("123456", f.Store.GetString("FarmMoney"));
        Assert.Equal(f.Director.最大关id, f.Level.关卡id);
        Assert.True(f.Log.Contains("A new season cannot start"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("truncated")]
    public void AStoredLevelWhoseSceneCannotOpenStartsOnTheFirstFloor(string how)
    {
        // The level must be in the store before the fixture is built, because its constructor
        // already loads the first scene.
        var store = new MemorySettingsStore();
        store.SetInt(SaveKeys.StoredLevel, 1);
        using var f = new EconomyFixture(Damage(how), store);
        f.RunFor(1f);
        Assert.Equal("level0Farm", f.World.Scenes.ActiveSceneName);
        Assert.True(f.Director);
        Assert.True(f.Log.Contains("level1Farm"));
    }
}

/// <summary>Long stays on one level keep their memory.</summary>
public class LongStayTests
{
    [Fact]
    public void SignsOfCustomersLongGoneAreNotKeptByTheLevel()
    {
        using var f = new EconomyFixture();
        f.Step();
        var ui = UIManagerFarm.instance;
        var kept = f.World.CreateEntity("kept");
        ui.AddLevelObj(kept);
        // Each sign is destroyed right after it is listed. The bound of 200 lets dead entries be
        // removed in batches, while keeping all 5000 would fail.
        for (int i = 0; i < 5000; i++)
        {
            var sign = f.World.CreateEntity("sign" + i);
            ui.AddLevelObj(sign);
            f.World.DestroyImmediate(sign);
        }
        Assert.True(ui.m_levelWillDestroy.Count < 200, $"{ui.m_levelWillDestroy.Count} entries kept");
        Assert.Contains(kept, ui.m_levelWillDestroy);
        ui.ClearData();
        f.Step();
        // A destroyed entity converts to false, so this shows that ClearData destroyed the entry
        // that was still alive.
        Assert.False(kept);
    }
}
