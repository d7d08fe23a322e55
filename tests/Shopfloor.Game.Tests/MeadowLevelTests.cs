using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The meadow level as it is shipped: level 7's scene on a fresh in-memory save.</summary>
public class MeadowLevelTests
{
    private const int L = 7;

    private static TestGame Start(MemorySettingsStore store = null)
    {
        var g = new TestGame("level7Sheep", store);
        g.RunFor(0.2f);
        return g;
    }

    private static LevelDataSheep Level => LevelDataSheep.instance;

    [Fact]
    public void AFreshMeadowHasOneShearerTheFirstBoxesAndAClosedPen()
    {
        using var g = Start();
        Assert.Equal("20", g.Store.GetString("FarmMoney"));
        Assert.Single(ModeSheepControl.instance.m_wokers);
        Assert.False(Level.m_allwokerBox[0]); // opened and gone
        Assert.Equal(1, g.Store.GetInt("FarmboxlockWoker70"));
        Assert.True(Level.m_allLocksP[0].Entity.ActiveSelf);
        Assert.All(Level.m_allLocksP.Skip(1), b => Assert.False(b.Entity.ActiveSelf));
        Assert.False(Level.m_yangshe.ActiveSelf);
        Assert.True(Level.m_yangShe.Entity.ActiveSelf);
        Assert.All(Level.m_penTou, s => Assert.False(s.ActiveSelf));
        Assert.Equal(1, g.Store.GetInt("pentouGrade"));
        Assert.Equal(13, Level.m_taskData.m_tasknum);
        // the shearer stands where its box stood
        var home = ModeSheepControl.instance.m_wokers[0].m_idlepos;
        Assert.Equal(new Vector3(-2.8f, 0, -3.7f), home);
    }

    [Fact]
    public void AnotherStartKeepsTheBalanceAndReopensWhatWasOpened()
    {
        var store = new MemorySettingsStore();
        using (var g = Start(store))
        {
            Level.m_allLocksP[0].Press();
            g.RunFor(0.5f);
            store.SetString("FarmMoney", "77");
        }
        using var g2 = Start(store);
        Assert.Equal("77", store.GetString("FarmMoney"));
        Assert.True(Level.m_penTou[0].ActiveSelf);
        Assert.False(Level.m_allLocksP[0]);
        Assert.Single(ModeSheepControl.instance.m_wokers);
    }

    [Theory]
    [InlineData("3", "3")]
    [InlineData("10", "5")]
    public void ThePenCostsFiveCoinsWhenTheWalletHoldsThem(string before, string after)
    {
        using var g = Start();
        g.Store.SetString("FarmMoney", before);
        Level.m_yangShe.Press();
        g.RunFor(0.4f);
        Assert.Equal(1, g.Store.GetInt("FarmyangShelock70"));
        Assert.Equal(after, g.Store.GetString("FarmMoney"));
        Assert.True(Level.m_yangshe.ActiveSelf);
        Assert.False(Level.m_yangShe);
    }

    [Theory]
    [InlineData(9, 1, 2)]     // grade 10: one sheep and income x2
    [InlineData(24, 1, 2)]    // grade 25: the same
    [InlineData(149, 0, 2)]   // grade 150: income x2 only
    [InlineData(10, 0, 1)]    // grade 11: nothing more
    public void PenMilestones(int from, int sheep, int incomeFactor)
    {
        using var g = Start();
        g.Store.SetInt("Farmmachine_curgrade714", from);
        Level.UpGradeItem();
        Assert.Equal(from + 1, g.Store.GetInt("Farmmachine_curgrade714"));
        Assert.Equal(sheep, g.Store.GetInt("FarmaddSheep_num714"));
        Assert.Equal(incomeFactor, g.Store.GetInt("Farmmachine_incomerate714"));
    }

    [Fact]
    public void SprinklerTasksRevealTheFirstHiddenBoxesInListOrder()
    {
        using var g = Start();
        Level.m_allLocksP[2].Entity.SetActive(true);
        g.Store.SetInt("Farmboxlock_show72", 1); // box 2 already out
        Level.TaskUpgrade(new OneTaskDataFarm { m_taskType = TaskTypeFarm.m_addPenTou, m_awardNum = 2 });
        bool[] shown = Level.m_allLocksP.Select(b => b.Entity.ActiveSelf).ToArray();
        Assert.Equal(new[] { true, true, true, true, false }, shown);
        Assert.Equal(1, g.Store.GetInt("Farmboxlock_show73"));
        // more than remain: only the last one comes out
        Level.TaskUpgrade(new OneTaskDataFarm { m_taskType = TaskTypeFarm.m_addPenTou, m_awardNum = 3 });
        Assert.All(Level.m_allLocksP, b => Assert.True(b.Entity.ActiveSelf));
    }

    [Theory]
    [InlineData("8", 3, "15")]      // 8 -> 10 -> 12, x 1.3 = 15
    [InlineData("1000", 2, "1000")] // 1200 x 1.3 = 1560, rounded to its leading group
    [InlineData("8", 1, "10")]      // top grade 1: the start price x 1.3
    public void TheMoneyToLeaveTheMeadow(string firstPrice, int topGrade, string expected)
    {
        using var g = Start();
        Level.初始升级花费 = new[] { firstPrice };
        ModeSheepControl.instance.机器最高等级[L] = topGrade;
        Assert.Equal(expected, Level.GetMaxNeedNum().ToString());
    }

    [Fact]
    public void ALevelIsCompleteOnlyWithEverySprinklerBoxOpenAndThePenAtTop()
    {
        using var g = Start();
        g.Store.SetInt("Farmmachine_curgrade714", 30);
        Assert.True(Level.CheckIfMax());
        Assert.False(Level.CheckIfAllMax());
        foreach (var b in Level.m_allLocksP) { b.Entity.SetActive(true); b.Press(); }
        g.RunFor(0.5f);
        Assert.True(Level.CheckIfAllMax());
        Assert.All(Level.m_penTou, s => Assert.True(s.ActiveSelf));
    }

    [Theory]
    [InlineData(0, 6, 0, 0)]   // still on the first farm level: back to it, never past it
    [InlineData(1, 6, 1, 1)]
    [InlineData(4, 6, 4, 4)]   // farm progress is kept
    [InlineData(9, 6, 6, 6)]   // never past the highest level
    [InlineData(0, 1, 0, 0, 1)] // a build without level 1: level 0 is shown, nothing stored above it
    [InlineData(3, 2, 3, 0, 1, 2)] // a build without level 2's scene keeps the progress and shows level 0
    public void LeavingKeepsTheFarmLevelAlreadyReached(int stored, int highest, int store, int show, params int[] missing)
    {
        var result = ModeSheepControl.FarmLevelToReturnTo(stored, highest, n => !missing.Contains(n));
        Assert.Equal((store, show), result);
    }

    [Fact]
    public void LeavingLoadsTheFarm()
    {
        using var g = Start();
        ModeSheepControl.instance.LoadNextLevel();
        g.Step();
        Assert.EndsWith("Farm", g.World.Scenes.ActiveSceneName);
        Assert.True(g.Store.GetInt("Farmlevel") >= 0);
    }
}

public class MeadowLayoutTests
{
    // A sprinkler only restarts when less than 30 % of its disc is grown. If the grazing spots in its disc could
    // all be eaten bare while more than that stays grown between them, the sheep would wait forever.
    [Fact]
    public void EatingEveryGrazingSpotOfASprinklerRestartsItAtEveryGrade()
    {
        using var g = new TestGame("level7Sheep");
        g.Step();
        var level = LevelDataSheep.instance;
        var t = level.m_terrian;
        float eat = level.m_yangshe.GetComponent<ItemYangshe>().m_sheeps[0].eatRadius;
        foreach (var e in level.m_penTou)
        foreach (int grade in new[] { 1, 2, 3 })
        {
            AddGrassWithBrush.GradeFigures(grade, out float r, out _);
            // everything painting can grow: the cells with v = 1 - d / rc of at least 0.25
            GrassBrush.ClearAll(t);
            var disc = BrushDisc.Of(t, e.Position, r);
            for (int z = disc.Z0; z < disc.Z1; z++)
            for (int x = disc.X0; x < disc.X1; x++)
                if (1f - disc.Distance(x, z) / disc.Rc >= 0.25f) t.SetDetailLayer(x, z, 0, new[,] { { 1 } });
            foreach (var p in level.m_sheepEatPos2)
                if (System.Numerics.Vector3.Distance(p.Position, e.Position) < r)
                    GrassBrush.Clear(t, 0, p.Position, eat - 0.3f); // a sheep stops up to 0.3 from its spot
            var share = GrassBrush.Measure(t, 0, e.Position, r).Share;
            Assert.True(share < 0.3f, $"{e.Name} at grade {grade}: {share:F2} still grown with every spot eaten");
        }
    }
}
