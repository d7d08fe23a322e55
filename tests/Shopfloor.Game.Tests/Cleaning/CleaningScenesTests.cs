using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The three cleaning scenes load, play through and lead back to the farm.</summary>
public class CleaningScenesTests
{
    [Theory]
    [InlineData("RugCleaning", 9f)]
    [InlineData("CarWash", 9f)]
    [InlineData("WateredLawn", 6f)]
    public void EachScenePlaysThroughWithoutErrors(string scene, float seconds)
    {
        using var g = new TestGame(scene);
        g.Host.Options.Autoplay = true;
        g.RunFor(seconds);
        Assert.Equal(0, g.World.ComponentErrorCount);
        Assert.Equal(0, g.Host.Log.ErrorCount);
        Assert.NotNull(g.World.Find("Back"));
    }

    [Fact]
    public void TheAutoplayedRugEndsRolledUpClean()
    {
        using var g = new TestGame("RugCleaning");
        g.Host.Options.Autoplay = true;
        var rug = g.World.FindObjectOfType<Rug>();
        g.RunUntil(() => rug.cleaning && !rug.finish && rug.rollValue == 0.43f && !rug.真正擦除模型.ActiveSelf, 20f, () => $"roll {rug.rollValue}, wiped {rug.WipeProgress}");
        Assert.True(rug.WipeProgress >= 0.95f, $"wiped {rug.WipeProgress}");
        Assert.True(rug.干净_卷曲动画模型.ActiveSelf);
    }

    [Fact]
    public void WipingWithThePointerCleansTheFlatRug()
    {
        using var g = new TestGame("RugCleaning");
        var rug = g.World.FindObjectOfType<Rug>();
        g.Step();
        // the unroll button's call, then a wipe across the rug once it lies flat
        g.World.Find("Unroll").GetComponent<UiButton>().Press();
        Assert.False(g.World.FindIncludingInactive("Done").ActiveSelf);
        g.RunUntil(() => rug.cleaning, 3f);
        g.Step();
        // a dirty rug offers no "All clean!"
        var done = g.World.FindIncludingInactive("Done");
        Assert.False(done.ActiveSelf);
        Assert.False(g.World.FindIncludingInactive("Unroll").ActiveSelf);
        var cam = Camera.Main(g.World);
        var flat = rug.真正擦除模型;
        for (int i = 0; i <= 30; i++)
        {
            var p = flat.TransformPoint(new Vector3(-0.5f + i / 30f, 0, 0.2f));
            g.World.Input.QueuePointer(cam.WorldToScreenTopLeft(p), true);
            g.Step();
        }
        g.World.Input.QueuePointer(Vector2.Zero, false);
        g.Step();
        Assert.InRange(rug.WipeProgress, 0.05f, 0.5f);
        Assert.StartsWith("Wiped ", g.World.Find("Progress").GetComponent<UiText>().text);
        // the painted stripe shows the clean rug, the rest is still dirty
        var clean = g.World.Assets.GetPicture(CleaningPictures.RugClean);
        var shown = rug.paintableTexture.Output;
        int row = (int)((0.2f / 1.72f + 0.5f) * shown.Height);
        Assert.Equal(clean.GetPixel(128, row), shown.GetPixel(128, row));
        Assert.NotEqual(clean.GetPixel(128, 20), shown.GetPixel(128, 20));
        // half wiped is not clean: the button stays away and its call does nothing
        Assert.False(done.ActiveSelf);
        done.GetComponent<UiButton>().Press();
        Assert.False(rug.finish);
        // wiped all over it is
        for (float u = 0.02f; u < 1f; u += 0.04f) rug.paintableTexture.PaintLine(new Vector2(u, 0f), new Vector2(u, 1f), 0.07f, 0.55f);
        g.Step();
        Assert.True(rug.WipeProgress >= 0.95f, $"wiped {rug.WipeProgress}");
        Assert.True(done.ActiveSelf);
        done.GetComponent<UiButton>().Press();
        Assert.True(rug.finish);
    }

    [Theory]
    // coming from the farm (its director lives on) or started straight in the scene (no director yet)
    [InlineData(true)]
    [InlineData(false)]
    public void TheBackButtonReturnsToTheStoredFarmLevel(bool fromFarm)
    {
        using var g = new TestGame(fromFarm ? "level0Farm" : "CarWash");
        if (fromFarm)
        {
            g.RunFor(0.2f);
            g.World.Scenes.Load("CarWash");
            g.RunUntil(() => g.World.Scenes.ActiveSceneName == "CarWash", 2f);
        }
        var director = GamemanagerFarm.instance;
        Assert.Equal(fromFarm, (bool)director);
        Assert.Equal("level0Farm", SceneReturn.FarmScene(g.World));
        g.World.Find("Back").GetComponent<UiButton>().Press();
        g.RunUntil(() => g.World.Scenes.ActiveSceneName == "level0Farm", 2f);
        // The extra 0.2 s lets a director that arrives with the level show up in the count.
        g.RunFor(0.2f);
        // one director, the same one when it came along from the farm
        Assert.Single(g.World.FindObjectsOfType<GamemanagerFarm>());
        if (fromFarm) Assert.Same(director, GamemanagerFarm.instance);
    }
}
