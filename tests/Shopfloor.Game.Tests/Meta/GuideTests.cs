/*
 * Exercises the farm tutorial: which steps are open, where their hands are drawn, and how the
 * buttons, panels and scenes around them behave. A step passes through two separate states:
 * IsShowing tells that it is open, IsDrawn that its hand is visible at the moment, and a covering
 * panel or too little money can turn off the second without the first. Steps are opened through
 * SetGuide or by game events, and a flag in the settings store keeps one from showing again. After
 * changing money or panels the tests run a game step before asking what is drawn.
 */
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
        // HasKey is checked beside the value, so a zero counts here only if it was really written
        // to the store.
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
        // A flag of 1 marks this step's pointer as already seen, so the SetGuide call below can
        // only reveal the button.
        store.SetInt("FarmfirstCanClickTask", 1);
        using var g = Meta.Start(store);
        var guide = GuideCallFarm.instance;
        guide.SetGuide(GuideStrFarm.firstCanClickTask, Vector3.Zero, true);
        Assert.False(guide.IsShowing(GuideStrFarm.firstCanClickTask));
        Assert.True(guide.m_taskeBtn.ActiveSelf);
        Assert.Equal(1, g.Store.GetInt("Farmtaskbtn_open"));

        guide.SetGuide(GuideStrFarm.firstClickTask, Vector3.Zero, true);
        Assert.True(guide.IsShowing(GuideStrFarm.firstClickTask));
        // The flag is set when the pointer appears, not when it is dismissed, so quitting in
        // between still counts as seen.
        Assert.Equal(1, g.Store.GetInt("FarmfirstClickTask"));
        guide.SetGuide(GuideStrFarm.firstClickTask, Vector3.Zero, false);
        // Hiding twice must be harmless; the request after it is refused because the flag is
        // already 1.
        guide.SetGuide(GuideStrFarm.firstClickTask, Vector3.Zero, false);
        guide.SetGuide(GuideStrFarm.firstClickTask, Vector3.Zero, true);
        Assert.False(guide.IsShowing(GuideStrFarm.firstClickTask));
    }

    [Fact]
    public void SecondLevelUpStepHidesTheFirstOnesPointer()
    {
        var store = new MemorySettingsStore();
        // The second step is marked as seen, so its own pointer stays away, yet asking for it must
        // still take the first step's pointer down.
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

    /// <summary>
    /// The stored button flags alone restore both buttons at start; no SetGuide call is made.
    /// </summary>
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
        // Applying an add-worker task opens the box step by itself, without a SetGuide call from
        // the test.
        level.TaskUpgrade(new OneTaskDataFarm { m_taskType = TaskTypeFarm.m_addWoker, m_awardNum = 1 });
        var guide = GuideCallFarm.instance;
        var box = level.m_allwokerBox[0];
        Assert.True(guide.IsShowing(GuideStrFarm.taskFirstWokerBox));
        g.Step();
        var pointer = guide.m_guide[(int)GuideStrFarm.taskFirstWokerBox].GetComponent<UiElement>();
        // Screen coordinates start at the top left, so subtracting 100 from Y puts the expected
        // point above the box. The pointer's centre may be up to one pixel off.
        var expect = Camera.Main(g.World).WorldToScreenTopLeft(box.Entity.Position) - new Vector2(0, 100);
        Assert.InRange(Vector2.Distance(expect, Meta.Centre(pointer)), 0f, 1f);
        box.Press();
        Assert.False(guide.IsShowing(GuideStrFarm.taskFirstWokerBox));
    }
}

/// <summary>The interface outlives the scenes: what belonged to a level goes with it, the main screen only shows on the farm.</summary>
public class InterfaceAcrossScenesTests
{
    /// <summary>
    /// The interface object survives a scene change while the level's task rows and unlock panels
    /// must be removed and built again. Counting them after the return, 8 rows and 3 panels,
    /// catches both leftovers and duplicates.
    /// </summary>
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
        // Inactive children are included, so a panel that was only hidden and not removed would
        // fail here.
        Assert.Empty(ui.Entity.GetComponentsInChildren<UnlockPanelFarm>(true));

        g.World.Scenes.Load("level0Farm");
        g.RunFor(0.3f);
        Assert.Single(g.World.FindObjectsOfType<UIManagerFarm>(true));
        Assert.Same(ui, UIManagerFarm.instance);
        Assert.True(ui.m_mainScreen.ActiveSelf);
        Assert.Equal(8, ui.m_tasks.Count);
        Assert.Equal(3, ui.Entity.GetComponentsInChildren<UnlockPanelFarm>(true).Length);
        // Checking the count of panels is not enough: each of the three placeholders in the new
        // scene must also hold a live panel of its own.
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
        // The scene and the store key count from 0, the title from 1, so level0Farm reads "Level
        // 1".
        Assert.Equal("Level 1", ui.m_openPanel.GetComponent<OpeningPanelFarm>().m_title.text);
        var start = ui.m_openPanel.GetComponentsInChildren<UiButton>()[0];
        Assert.Equal("start", start.Name);
        // A tap at the button's screen position goes through input handling, so something lying
        // over the button would be noticed, unlike with a direct Press.
        g.Tap(Meta.Centre(start));
        Assert.False(ui.m_openPanel.ActiveSelf);
        Assert.Equal(1, g.Store.GetInt("Farmopen0"));
    }
}

/// <summary>Where the hands are drawn: at what the player can press now, never under a panel, never at a gray button.</summary>
public class GuideHandTests
{
    private static Vector2 ScreenOf(TestGame g, Vector3 p) => Camera.Main(g.World).WorldToScreenTopLeft(p);

    /// <summary>A hand stands at a button: its fingertip reaches into the button's edge, the hand itself is outside it.</summary>
    private static void PointsAt(UiElement hand, Rect button)
    {
        var h = hand.ScreenRect;
        Assert.True(h.X < button.XMax && button.X < h.XMax && h.Y < button.YMax && button.Y < h.YMax, $"the hand {h} does not reach the button {button}");
        // The overlap alone would accept a hand lying right on the button. With a button from 100
        // to 200, a hand from 190 to 230 at the same height reaches it while its centre, 210,
        // stays outside.
        Assert.False(button.Contains(h.Center), $"the hand {h} stands over the button {button}");
    }

    /// <summary>
    /// Gives the centre of the first-steps hand's rectangle. It does not ask whether the hand is
    /// drawn, so check FirstStepsDrawn first.
    /// </summary>
    private static Vector2 HandTip(GuideCallFarm guide)
    {
        var r = guide.m_firstSteps.GetComponent<UiElement>().ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>
    /// Follows one hand through the whole purchase in order: price tag, buy button, the box that
    /// appears, then nothing. Each stage depends on the one before, and a step is run after each
    /// tap so the hand can move to its next target.
    /// </summary>
    [Fact]
    public void TheFirstStepsLeadFromThePlaceholderIntoItsPanelToTheBoxAndEnd()
    {
        using var g = Meta.Start();
        var guide = GuideCallFarm.instance;
        var level = g.Level();
        var place = level.m_unlockFisrt.First(p => p.m_itemTypeId == 0);
        g.Step();
        Assert.True(guide.FirstStepsDrawn, "a new farm points at the plot it can buy");
        var tag = Meta.Centre(place.m_upgradeUI.GetComponent<UiElement>());
        Assert.InRange(HandTip(guide).X, tag.X - 2, tag.X + 2);
        // Y grows downwards, so a smaller Y means the hand is above the tag.
        Assert.True(HandTip(guide).Y < tag.Y, "the hand stands over the price tag");

        g.Tap(ScreenOf(g, place.Entity.Position));
        g.Step();
        var buy = place.m_panel.m_btnimage;
        Assert.True(guide.FirstStepsDrawn, "in the plot's panel the hand points at the buy button");
        PointsAt(guide.m_firstSteps.GetComponent<UiElement>(), buy.ScreenRect);

        g.RunFor(0.1f);
        g.Tap(Meta.Centre(buy));
        g.Step();
        var box = level.m_allLocks[0];
        Assert.True(box.Entity.ActiveSelf);
        Assert.True(guide.FirstStepsDrawn, "then at the box that appeared");
        Assert.InRange(HandTip(guide).X, ScreenOf(g, box.Entity.Position).X - 2, ScreenOf(g, box.Entity.Position).X + 2);

        box.Press();
        g.RunFor(0.5f);
        Assert.False(guide.FirstStepsDrawn, "the first station stands: the first steps are done");
    }

    /// <summary>
    /// Two independent games: in the first, 5 coins buy no plot and the hand stays away; in the
    /// second, the save already has the wheat field, so the first steps are over.
    /// </summary>
    [Fact]
    public void TheFirstStepsHandWaitsWhileTheMoneyIsShortAndOnLaterVisitsIsGone()
    {
        using (var g = Meta.Start())
        {
            g.SetMoney(5);
            g.Step();
            Assert.False(GuideCallFarm.instance.FirstStepsDrawn, "no plot it can pay for: no hand");
        }
        using (var g = Meta.Start(Meta.WithWheatField()))
        {
            g.Step();
            Assert.False(GuideCallFarm.instance.FirstStepsDrawn);
        }
    }

    /// <summary>Each panel that covers the floor or the main screen keeps the hands under it from being drawn.</summary>
    [Theory]
    [InlineData("tasks")]
    [InlineData("level-up")]
    [InlineData("menu")]
    [InlineData("station")]
    [InlineData("away")]
    public void HandsUnderAPanelWaitAndComeBackWhenItCloses(string panel)
    {
        using var g = Meta.Start(Meta.WithWheatField());
        var guide = GuideCallFarm.instance;
        var ui = Meta.Ui;
        // Opens the worker-box step, whose hand stands over the floor; the other hand stands at a
        // main-screen button, so the two can react differently to a panel.
        g.Level().TaskUpgrade(new OneTaskDataFarm { m_taskType = TaskTypeFarm.m_addWoker, m_awardNum = 1 });
        // a task the player can pay for: the hand at the task button has something to point at
        g.SetMoney(1000000);
        guide.SetGuide(GuideStrFarm.firstCanClickTask, Vector3.Zero, true);
        g.Step();
        Assert.True(guide.IsDrawn(GuideStrFarm.taskFirstWokerBox));
        Assert.True(guide.IsDrawn(GuideStrFarm.firstCanClickTask));

        // Each case opens its panel and stores the matching way to close it, so the checks below
        // are the same for all five.
        Action close;
        switch (panel)
        {
            case "tasks": ui.OpenTaskPanel(); close = ui.CloseTaskPanel; break;
            case "level-up": ui.OpenNextLevelPanel(); close = ui.CloseNextLevelPanel; break;
            case "menu": GameMenu.Install(g.World).Open(); close = GameMenu.instance.Continue; break;
            case "away":
                // a cleaning scene: the farm's main screen and its hands are not there
                ui.m_mainScreen.SetActive(false);
                close = () => ui.m_mainScreen.SetActive(true);
                break;
            default: ui.ShowUpgradePanel(true, g.Station(0)); close = () => ui.ShowUpgradePanel(false, null); break;
        }
        g.Step();
        Assert.True(guide.IsShowing(GuideStrFarm.taskFirstWokerBox), "the step stays open");
        Assert.False(guide.IsDrawn(GuideStrFarm.taskFirstWokerBox), "the box hand is not drawn over the " + panel);
        // The station panel is the one case here that leaves the task button's hand drawn; the
        // other four hide both hands.
        Assert.Equal(panel == "station", guide.IsDrawn(GuideStrFarm.firstCanClickTask));
        close();
        g.Step();
        Assert.True(guide.IsDrawn(GuideStrFarm.taskFirstWokerBox));
        // opening the task list is that step's end
        Assert.Equal(panel != "tasks", guide.IsDrawn(GuideStrFarm.firstCanClickTask));
    }

    [Fact]
    public void TheTaskHandStandsAtARowThePlayerCanPayForOrNowhere()
    {
        using var g = Meta.Start(Meta.WithWheatField());
        var guide = GuideCallFarm.instance;
        var ui = Meta.Ui;
        g.SetMoney(0);
        ui.OpenTaskPanel();
        g.Step();
        // Opening the list opens this step even with an empty wallet; only the drawing of its hand
        // waits for money.
        Assert.True(guide.IsShowing(GuideStrFarm.firstClickTask));
        Assert.False(guide.IsDrawn(GuideStrFarm.firstClickTask), "no task is affordable: the hand waits");

        // The row with the lowest price is the first to become affordable, so with exactly that
        // amount the hand has to stand at this row's button, wherever it is in the list.
        var second = ui.m_tasks.OrderBy(t => t.m_needmoneynum).First();
        g.SetMoney(second.m_needmoneynum);
        g.Step();
        Assert.True(guide.IsDrawn(GuideStrFarm.firstClickTask));
        PointsAt(guide.m_guide[(int)GuideStrFarm.firstClickTask].GetComponent<UiElement>(), second.m_btnimage.ScreenRect);
    }

    [Fact]
    public void TheFirstLevelUpHandPointsAtOnceTheSecondOnlyWhenTheMoveIsPossible()
    {
        var store = new MemorySettingsStore();
        // Three bought placeholders and five opened boxes, written straight into the save, leave
        // station levels and money as the conditions for moving on.
        for (int p = 0; p < 3; p++) { store.SetInt("Farmfirstlock_show0" + p, 1); store.SetInt("Farmfirstlock0" + p, 1); }
        for (int b = 0; b < 5; b++) { store.SetInt("Farmboxlock_show0" + b, 1); store.SetInt("Farmboxlock0" + b, 1); }
        using var g = Meta.Start(store);
        var guide = GuideCallFarm.instance;
        guide.SetGuide(GuideStrFarm.firstClickNext, Vector3.Zero, true);
        g.Step();
        Assert.True(guide.m_upNextBtn.ActiveSelf, "the button is revealed");
        Assert.True(guide.IsShowing(GuideStrFarm.firstClickNext));
        Assert.True(guide.IsDrawn(GuideStrFarm.firstClickNext), "the button's panel says what the move still needs");
        Assert.False(guide.IsDrawn(GuideStrFarm.secondClickNext));

        // With the stations at their top and the price in the wallet, the second step opens on the
        // next game step without a SetGuide call, and closes the first.
        g.Level().AllMax();
        g.SetMoney(g.Level().GetMaxNeedNum());
        g.Step();
        Assert.True(guide.IsDrawn(GuideStrFarm.secondClickNext));
        Assert.False(guide.IsShowing(GuideStrFarm.firstClickNext));
    }
}
