/*
 * Runs the game from its loading screen and checks how long it stays, what its bar shows and which
 * level it opens. The tests step a TestGame until the active scene changes. The level comes from
 * the store key "level", which has to be set before the game is built.
 */
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class LoadingScreenTests
{
    [Fact]
    public void AStartWithoutASceneShowsTheLoadingScreenForAtLeastItsTimeThenLevelZero()
    {
        using var g = new TestGame();
        Assert.Equal("LoadingScreen", g.World.Scenes.ActiveSceneName);
        var screen = g.World.FindObjectOfType<LoadingScreen>();
        Assert.NotNull(screen);
        Assert.Equal(120, g.World.TargetFrameRate);

        float lastFill = -1f;
        var seen = new List<string>();
        double switchedAt = -1;
        // The switch happens inside a step, so its time is taken from the event rather than read
        // afterwards.
        g.World.Scenes.SceneLoaded += _ => switchedAt = g.World.Time.NowPrecise;
        // The ten-second limit ends the loop if the switch never comes; the scene check below then
        // fails.
        while (g.World.Scenes.ActiveSceneName == "LoadingScreen" && g.World.Time.Now < 10f)
        {
            g.Step();
            // The step may have changed the scene, and the old screen's values no longer count
            // then.
            if (g.World.Scenes.ActiveSceneName != "LoadingScreen") break;
            Assert.True(screen.Fill >= lastFill, "the bar never goes back");
            lastFill = screen.Fill;
            if (seen.Count == 0 || seen[^1] != screen.Percent) seen.Add(screen.Percent);
        }
        Assert.Equal("level0Farm", g.World.Scenes.ActiveSceneName);
        Assert.True(switchedAt >= LoadingScreen.MinimumTime, $"switched at {switchedAt:0.000} s");
        Assert.True(switchedAt < LoadingScreen.MinimumTime + 0.5, $"switched at {switchedAt:0.000} s");
        Assert.Equal("0%", seen[0]);
        Assert.Equal("100%", seen[^1]);
        Assert.Contains("50%", seen);
        // the start-up loader came along
        Assert.NotNull(LoadCall.instance);
    }

    [Fact]
    public void TheBarFollowsTimeNotLoading()
    {
        using var g = new TestGame();
        var screen = g.World.FindObjectOfType<LoadingScreen>();
        // The bar stands near one half after 1.4 s although the load itself is already done.
        g.RunFor(1.4f);
        Assert.InRange(screen.Fill, 0.48f, 0.52f);
        Assert.InRange(int.Parse(screen.Percent.TrimEnd('%')), 48, 52);
        // loaded long ago, still held back
        Assert.True(screen.Operation.Progress >= 0.9f);
        Assert.Equal("LoadingScreen", g.World.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(null, "level0Farm")]
    [InlineData(0, "level0Farm")]
    // a level this build does not have opens the first level rather than hanging on the screen
    [InlineData(20, "level0Farm")]
    public void TheSceneFollowsTheUnprefixedLevelKey(int? level, string scene)
    {
        var store = new MemorySettingsStore();
        if (level.HasValue) store.SetInt("level", level.Value);
        using var g = new TestGame(store: store);
        g.RunUntil(() => g.World.Scenes.ActiveSceneName != "LoadingScreen", 5f);
        Assert.Equal(scene, g.World.Scenes.ActiveSceneName);
        // The prefixed key must not pick up a level number from the unprefixed one.
        Assert.False(store.HasKey("Farmlevel") && store.GetInt("Farmlevel") != 0);
    }

    [Fact]
    public void TheChosenNameIsCappedByTheHighestLevelId()
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", 20);
        using var g = new TestGame(store: store);
        var screen = g.World.FindObjectOfType<LoadingScreen>();
        g.Step();
        // Level 20 is first capped to 13, which the log shows. That scene is not available either,
        // so the name falls back to level0Farm.
        Assert.True(g.Host.Log.Contains("level13Farm"));
        Assert.Equal("level0Farm", screen.SceneName);
    }
}
