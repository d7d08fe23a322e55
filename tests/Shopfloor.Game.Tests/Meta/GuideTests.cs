using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The tutorial pointers and the two main-screen buttons they reveal.</summary>
public class GuideTests
{
    [Fact]
    public void FreshInstallHidesBothButtonsAndSeedsTheFlags()
    {
        using var g = Meta.Start();
        var guide = GuideCallFarm.instance;
        Assert.False(guide.m_taskeBtn.ActiveSelf);
        Assert.False(guide.m_upNextBtn.ActiveSelf);
        Assert.Equal(GuideCallFarm.StepCount, guide.m_guide.Length);
        Assert.All(guide.m_guide, p => Assert.False(p.ActiveSelf));
        foreach (var key in new[] { "Farmtaskbtn_open", "Farmnextbtn_open", "FarmfirstCanClickTask", "FarmfirstClickTask",
                     "FarmfirstClickNext", "FarmsecondClickNext", "FarmclickNextLevel", "FarmtaskFirstWokerBox" })
        {
            Assert.True(g.Store.HasKey(key), key);
            Assert.Equal(0, g.Store.GetInt(key));
        }
    }

    [Fact]
    public void PointerShowsOnceButTheButtonIsRevealedEveryTime()
    {
        var store = new MemorySettingsStore();
        store.SetInt("FarmfirstCanClickTask", 1);
        using var g = Meta.Start(store);
        var guide = GuideCallFarm.instance;
        guide.SetGuide(GuideStrFarm.firstCanClickTask, Vector3.Zero, true);
        Assert.False(guide.IsShowing(GuideStrFarm.firstCanClickTask));
        Assert.True(guide.m_taskeBtn.ActiveSelf);
        Assert.Equal(1, g.Store.GetInt("Farmtaskbtn_open"));

        guide.SetGuide(GuideStrFarm.firstClickTask, Vector3.Zero, true);
        Assert.True(guide.IsShowing(GuideStrFarm.firstClickTask));
        Assert.Equal(1, g.Store.GetInt("FarmfirstClickTask"));
        guide.SetGuide(GuideStrFarm.firstClickTask, Vector3.Zero, false);
        guide.SetGuide(GuideStrFarm.firstClickTask, Vector3.Zero, false);
        guide.SetGuide(GuideStrFarm.firstClickTask, Vector3.Zero, true);
        Assert.False(guide.IsShowing(GuideStrFarm.firstClickTask));
    }

    [Fact]
    public void SecondLevelUpStepHidesTheFirstOnesPointer()
    {
        var store = new MemorySettingsStore();
        store.SetInt("FarmsecondClickNext", 1);
        using var g = Meta.Start(store);
        var guide = GuideCallFarm.instance;
        guide.SetGuide(GuideStrFarm.firstClickNext, Vector3.Zero, true);
        Assert.True(guide.IsShowing(GuideStrFarm.firstClickNext));
        Assert.True(guide.m_upNextBtn.ActiveSelf);
        guide.SetGuide(GuideStrFarm.secondClickNext, Vector3.Zero, true);
        Assert.False(guide.IsShowing(GuideStrFarm.firstClickNext));
        Assert.False(guide.IsShowing(GuideStrFarm.secondClickNext));
    }

    [Fact]
    public void ButtonsRevealedInAnEarlierRunShowAgain()
    {
        var store = new MemorySettingsStore();
        store.SetInt("Farmtaskbtn_open", 1);
        store.SetInt("Farmnextbtn_open", 1);
        using var g = Meta.Start(store);
        Assert.True(GuideCallFarm.instance.m_taskeBtn.ActiveSelf);
        Assert.True(GuideCallFarm.instance.m_upNextBtn.ActiveSelf);
    }

    [Fact]
    public void WorkerBoxPointerStandsOverTheBoxUntilABoxIsPressed()
    {
        using var g = Meta.Start();
        var level = g.Level();
        level.TaskUpgrade(new OneTaskDataFarm { m_taskType = TaskTypeFarm.m_addWoker, m_awardNum = 1 });
        var guide = GuideCallFarm.instance;
        var box = level.m_allwokerBox[0];
        Assert.True(guide.IsShowing(GuideStrFarm.taskFirstWokerBox));
        g.Step();
        var pointer = guide.m_guide[(int)GuideStrFarm.taskFirstWokerBox].GetComponent<UiElement>();
        var expect = Camera.Main(g.World).WorldToScreenTopLeft(box.Entity.Position) - new Vector2(0, 100);
        Assert.InRange(Vector2.Distance(expect, Meta.Centre(pointer)), 0f, 1f);
        box.Press();
        Assert.False(guide.IsShowing(GuideStrFarm.taskFirstWokerBox));
    }
}

/// <summary>The interface outlives the scenes: what belonged to a level goes with it, the main screen only shows on the farm.</summary>
public class InterfaceAcrossScenesTests
{
    [Fact]
    public void LeavingAndComingBackRebuildsTheLevelOnce()
    {
        using var g = Meta.Start();
        var ui = Meta.Ui;
        Assert.Equal(8, ui.m_tasks.Count);
        g.World.Scenes.Load("RugCleaning");
        g.RunFor(0.2f);
        Assert.Same(ui, UIManagerFarm.instance);
        Assert.False(ui.m_mainScreen.ActiveSelf, "the farm's counters show over another scene");
        Assert.Empty(ui.m_tasks);
        Assert.Empty(ui.Entity.GetComponentsInChildren<UnlockPanelFarm>(true));

        g.World.Scenes.Load("level0Farm");
        g.RunFor(0.3f);
        Assert.Single(g.World.FindObjectsOfType<UIManagerFarm>(true));
        Assert.Same(ui, UIManagerFarm.instance);
        Assert.True(ui.m_mainScreen.ActiveSelf);
        Assert.Equal(8, ui.m_tasks.Count);
        Assert.Equal(3, ui.Entity.GetComponentsInChildren<UnlockPanelFarm>(true).Length);
        Assert.Equal(3, g.Level().m_unlockFisrt.Count(p => p && p.m_panel));
    }
}

/// <summary>The welcome card of a level's first visit.</summary>
public class OpeningPanelTests
{
    [Fact]
    public void FirstVisitShowsTheWelcomeUntilStartIsPressed()
    {
        using var g = new TestGame("level0Farm");
        g.RunFor(0.2f);
        var ui = Meta.Ui;
        Assert.True(ui.m_openPanel.ActiveSelf);
        Assert.Equal("Level 1", ui.m_openPanel.GetComponent<OpeningPanelFarm>().m_title.text);
        var start = ui.m_openPanel.GetComponentsInChildren<UiButton>()[0];
        Assert.Equal("start", start.Name);
        g.Tap(Meta.Centre(start));
        Assert.False(ui.m_openPanel.ActiveSelf);
        Assert.Equal(1, g.Store.GetInt("Farmopen0"));
    }
}
