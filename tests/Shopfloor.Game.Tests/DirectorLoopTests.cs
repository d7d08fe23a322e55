/*
 * Checks how the farm director seeds a save, runs its timers, plays the opening sequence and
 * appears in later levels. The timer tests set the director's public fields between frames and
 * then step by a chosen time, so the expected values can be worked out by hand. They take one
 * short frame first, then fill in the level data if it is still null.
 */
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class DirectorLoopTests
{
    [Fact]
    public void SeedingKeepsWhatIsAlreadyStored()
    {
        var store = new Shopfloor.Engine.MemorySettingsStore();
        // A stored level makes this a save in use, so the 1 in Farmopen1 must survive while
        // Farmopen2 still reads 0.
        store.SetInt("Farmlevel", 0);
        store.SetInt("Farmopen1", 1);
        using var g = new TestGame("level0Farm", store);
        Assert.Equal(1, g.Store.GetInt("Farmopen1"));
        Assert.Equal(0, g.Store.GetInt("Farmopen2"));
        Assert.Equal(0, g.Store.GetInt("Farmlevel"));
        Assert.NotNull(GamemanagerFarm.instance);
    }

    [Fact]
    public void ALongFrameGivesOneSpawnAttemptAndOneDispatchPass()
    {
        using var g = new TestGame("level0Farm");
        g.Step(1f / 120f);
        var d = GamemanagerFarm.instance;
        d.m_leveldata ??= d.CurrentLevel();
        d.m_canCreate = true;
        d.m_timer = 0.4f;
        d.m_timer2 = 0.01f;
        // One second overruns both timers by far: 0.4 would end at -0.6, and 0.01 at -0.99. Each
        // must still restart just once, at its full interval.
        g.Step(1f);
        Assert.Equal(d.顾客产生间隔, d.m_timer, 3);   // reset once, not run down several times
        Assert.Equal(0.05f, d.m_timer2, 3);
    }

    [Fact]
    public void ADisabledSpawnCountdownKeepsItsValueAndGoesOnFromThere()
    {
        using var g = new TestGame("level0Farm");
        g.Step(1f / 120f);
        var d = GamemanagerFarm.instance;
        d.m_leveldata ??= d.CurrentLevel();
        d.m_canCreate = false;
        d.m_timer = 1.5f;
        // Three seconds is twice what is left on the timer, so a countdown that ignored
        // m_canCreate would show.
        g.RunFor(3f);
        Assert.Equal(1.5f, d.m_timer, 3);
        d.m_canCreate = true;
        g.Step(0.5f);
        Assert.Equal(1.0f, d.m_timer, 3);
    }

    [Fact]
    public void TheOpeningPanelSequenceMarksTheLevelAndLightsTheFireworksForAWhile()
    {
        using var g = new TestGame("level0Farm");
        g.Step(1f / 120f);
        var d = GamemanagerFarm.instance;
        d.m_leveldata ??= d.CurrentLevel();
        var fireworks = g.World.CreateEntity("fireworks");
        fireworks.SetActive(false);
        d.开局烟花 = fireworks;
        d.OnOpenPanel();
        Assert.Equal(1, g.Store.GetInt("Farmopen0"));
        // The fireworks must be lit 0.6 seconds after the panel opens and out again by 8.7
        // seconds.
        g.RunFor(0.6f);
        Assert.True(fireworks.ActiveSelf);
        g.RunFor(8.1f);
        Assert.False(fireworks.ActiveSelf);
    }
}

public class DirectSceneStartTests
{
    /// <summary>
    /// The second name, with the trailing underscore, is the square layout of level 6.
    /// </summary>
    [Theory]
    [InlineData("level3Farm")]
    [InlineData("level6Farm_")]
    public void ALaterLevelOpenedByNameGetsTheDirectorAndTheInterface(string scene)
    {
        using var g = new TestGame(scene);
        g.RunFor(0.5f);
        Assert.Equal(scene, g.World.Scenes.ActiveSceneName);
        Assert.NotNull(GamemanagerFarm.instance);
        Assert.NotNull(UIManagerFarm.instance);
        Assert.Equal(0, g.Store.GetInt("Farmlevel")); // opening a scene by name does not move the save's level
    }
}
