using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>Damaged content met during play: the game stays where it can stand, logs why, and goes on.</summary>
[Collection("Serial")]
public class FaultTests
{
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

    [Theory]
    [InlineData("missing")]
    [InlineData("truncated")]
    public void AStoredLevelWhoseSceneCannotOpenStartsOnTheFirstFloor(string how)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SaveKeys.StoredLevel, 1);
        using var f = new EconomyFixture(Damage(how), store);
        f.RunFor(1f);
        Assert.Equal("level0Farm", f.World.Scenes.ActiveSceneName);
        Assert.True(f.Director);
        Assert.True(f.Log.Contains("level1Farm"));
    }
}
