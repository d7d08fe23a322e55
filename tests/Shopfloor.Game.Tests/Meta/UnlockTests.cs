/*
 * Follows unlocking from a placeholder's price to the station or worker it leads to. Buying a
 * placeholder pays, stores its key, destroys it and reveals an unlock box; pressing the box stores
 * another key at once and builds or hires a moment later. Tests therefore check stored keys right
 * after the press and run the game on before looking for the result. The last class checks the
 * order in which CloseTopPanel works through open panels.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>First-unlock placeholders with their price panel, and the unlock boxes they reveal.</summary>
public class UnlockTests
{
    /// <summary>
    /// The base price is multiplied by 50 for each step of the index: 100 at index 2 gives 100 * 50
    /// * 50 = 250000, and 20 gives 50000.
    /// </summary>
    [Theory]
    [InlineData("100", 0, "100")]
    [InlineData("100", 1, "5000")]
    [InlineData("100", 2, "250000")]
    [InlineData("20", 2, "50000")]
    public void PlaceholderPriceGrowsFiftyfoldPerStationType(string basePrice, int index, string price)
    {
        Assert.Equal(BigInteger.Parse(price), UnlockFirstFarm.PriceFor(new[] { basePrice }, index));
    }

    /// <summary>
    /// Converts a world position to screen coordinates measured from the top left, the form
    /// Meta.Tap is given for interface elements too.
    /// </summary>
    private static Vector2 ScreenOf(TestGame g, Entity e) => Camera.Main(g.World).WorldToScreenTopLeft(e.Position);

    private static UnlockFirstFarm Wheat(TestGame g) => g.Level().m_unlockFisrt[0];

    [Fact]
    public void SignAndButtonFollowTheBalanceFromTheExactPriceOn()
    {
        using var g = Meta.Start();
        var place = Wheat(g);
        Assert.Equal(new BigInteger(20), place.Price());
        var btn = place.m_panel.m_btnimage;

        // 19 and 20 sit on either side of the price, so the test fails if the comparison demands
        // more than the exact amount.
        g.SetMoney(19);
        Assert.False(place.m_upgradeUI.ActiveSelf);
        Assert.False(btn.interactable);
        Assert.Equal(FarmPictures.ButtonGray, btn.picture);

        g.SetMoney(20);
        Assert.True(place.m_upgradeUI.ActiveSelf);
        Assert.True(btn.interactable);
        Assert.Equal(FarmPictures.ButtonPurple, btn.picture);
        Assert.Equal("20", place.m_panel.m_text.text);
        Assert.Equal("20", place.m_upUI.m_text.text);
    }

    [Fact]
    public void BuyingThroughThePanelPaysAndRevealsTheBox()
    {
        using var g = Meta.Start();
        var place = Wheat(g);
        var box = g.Level().m_allLocks[0];
        // Taken before the purchase, because the placeholder is destroyed by it and its sign has
        // to be checked afterwards.
        var sign = place.m_upgradeUI;
        g.SetMoney(25);
        Assert.False(box.Entity.ActiveSelf);

        g.Tap(ScreenOf(g, place.Entity));
        Assert.True(place.PanelOpen, "a tap on the placeholder opens its panel");
        g.RunFor(0.1f);
        g.Tap(Meta.Centre(place.m_panel.m_btnimage));

        // The wheat plot costs 20, so 25 leaves 5.
        Assert.Equal(new BigInteger(5), g.Money());
        Assert.True(box.Entity.ActiveSelf);
        Assert.Equal(1, g.Store.GetInt("Farmfirstlock00"));
        Assert.Equal(1, g.Store.GetInt("Farmboxlock_show00"));
        Assert.False(place, "the placeholder is gone");
        Assert.False(sign, "its price sign is gone");
    }

    [Fact]
    public void UnaffordableBuyDoesNothing()
    {
        using var g = Meta.Start();
        var place = Wheat(g);
        g.SetMoney(19);
        g.Tap(ScreenOf(g, place.Entity));
        Assert.True(place.PanelOpen);
        g.RunFor(0.1f);
        g.Tap(Meta.Centre(place.m_panel.m_btnimage));
        // Calls the purchase directly as well, so the balance check has to hold in Create itself
        // and not just in the disabled button.
        place.Create();
        Assert.Equal(new BigInteger(19), g.Money());
        Assert.False(g.Level().m_allLocks[0].Entity.ActiveSelf);
        Assert.Equal(0, g.Store.GetInt("Farmfirstlock00"));
        Assert.True(place && place.PanelOpen);
    }

    [Fact]
    public void PanelClosesOnAnOutsideTouchOnlyAfterItsGuard()
    {
        using var g = Meta.Start();
        var place = Wheat(g);
        var outside = new Vector2(540, 1850);
        g.Tap(ScreenOf(g, place.Entity));
        Assert.True(place.PanelOpen);
        // A tap lasts two frames, so this one lands within 0.3 s of opening and is ignored. The
        // guard keeps the touch that opened the panel, or one close behind it, from closing it
        // again.
        g.Tap(outside);
        Assert.True(place.PanelOpen, "closed within 0.3 s of opening");
        g.RunFor(0.3f);
        // Taps 60 pixels above the panel's centre, once the guard has run out, to show that
        // position matters as well as time.
        g.Tap(Meta.Centre(place.m_panelRect) + new Vector2(0, -60));
        Assert.True(place.PanelOpen, "a touch inside the panel closed it");
        g.Tap(outside);
        Assert.False(place.PanelOpen);
    }

    [Fact]
    public void PressesOnTheInterfaceDoNotReachTheWorld()
    {
        using var g = Meta.Start();
        var place = Wheat(g);
        // Enough for the cheapest task, which reveals the task button, and also for the plot, so
        // lack of money cannot be what keeps its panel closed.
        g.SetMoney(1000);
        var ui = Meta.Ui;
        var taskButton = GuideCallFarm.instance.m_taskeBtn.GetComponent<UiButton>();
        Assert.True(taskButton.Entity.ActiveSelf, "an affordable task reveals the task button");

        g.Tap(Meta.Centre(taskButton));
        Assert.True(ui.m_taskPanel.ActiveSelf, "the task button opens the list");

        // the list covers the placeholder: the tap stays with the list and opens nothing behind it
        g.Tap(ScreenOf(g, place.Entity));
        Assert.False(place.PanelOpen);
        Assert.True(ui.m_taskPanel.ActiveSelf);

        // the dim backdrop around the card closes the list
        g.Tap(new Vector2(540, 1880));
        Assert.False(ui.m_taskPanel.ActiveSelf);
    }

    [Fact]
    public void PressedStationBoxBuildsItsStationAfterThePulse()
    {
        var store = new MemorySettingsStore();
        // Shown but not yet unlocked: the box is waiting on the floor when the level starts.
        store.SetInt("Farmboxlock_show00", 1);
        store.SetInt("Farmboxlock00", 0);
        using var g = Meta.Start(store);
        var level = g.Level();
        var box = level.m_allLocks[0];
        Assert.True(box.Entity.ActiveSelf);

        g.Tap(ScreenOf(g, box.Entity));
        Assert.True(box.m_create);
        // The unlock is stored at the press, before the station exists, so the purchase is on
        // record even while the pulse is still running.
        Assert.Equal(1, g.Store.GetInt("Farmboxlock00"));
        Assert.Empty(level.m_machineObjs[0]);
        // A second press during the pulse must be ignored; otherwise the slot could end up with
        // more than the single station asserted below.
        box.Press();

        g.RunFor(0.25f);
        Assert.Single(level.m_machineObjs[0]);
        Assert.False(box);
        Assert.DoesNotContain(box, level.m_allLocks);
    }

    [Fact]
    public void WorkerBoxFreesItsSpotAtThePressAndHires()
    {
        using var g = Meta.Start();
        var level = g.Level();
        var d = GamemanagerFarm.instance;
        int workers = d.m_wokers.Count;
        level.TaskUpgrade(new OneTaskDataFarm { m_taskType = TaskTypeFarm.m_addWoker, m_awardNum = 1 });
        var box = level.m_allwokerBox[0];
        var spot = box.m_linepos;
        Assert.True(spot.m_haveman);

        // The press frees the idle spot, stores the unlock and drops the box from the list
        // straight away. The worker joins, and the box is destroyed, after the wait.
        box.Press();
        Assert.False(spot.m_haveman);
        Assert.Equal(1, g.Store.GetInt("Farmadd_woker_unlockbox0" + box.m_addindex));
        Assert.DoesNotContain(box, level.m_allwokerBox);
        g.RunFor(0.3f);
        Assert.Equal(workers + 1, d.m_wokers.Count);
        Assert.False(box);
    }

    [Fact]
    public void FirstWorkerArrivesByItselfAfterATenthOfASecond()
    {
        // Built directly because Meta.Start runs the game for 0.3 s, by which time the first
        // worker has already arrived. The checks fall at about 0.05 s and 0.15 s, either side of
        // the arrival.
        using var g = new TestGame("level0Farm");
        g.RunFor(0.05f);
        Assert.Empty(GamemanagerFarm.instance.m_wokers);
        g.RunFor(0.1f);
        Assert.Single(GamemanagerFarm.instance.m_wokers);
        Assert.Null(g.World.Find("FirstWorkerBox"));
    }

    [Fact]
    public void PressingTheFirstWorkerBoxBeforeItOpensChangesNothing()
    {
        using var g = new TestGame("level0Farm");
        g.Step();
        // After a single frame the box exists but has not opened, so the press must neither hire
        // an extra worker nor write an unlock key.
        g.World.Find("FirstWorkerBox").GetComponent<UnlockBoxFarm>().Press();
        g.RunFor(0.4f);
        Assert.Single(GamemanagerFarm.instance.m_wokers);
        Assert.False(g.Store.HasKey("Farmadd_woker_unlockbox00"));
    }
}

/// <summary>Esc closes the topmost open panel before the menu opens.</summary>
public class CloseTopPanelTests
{
    [Fact]
    public void EscClosesPanelsTopmostFirst()
    {
        using var g = Meta.Start(Meta.WithWheatField());
        var ui = Meta.Ui;
        // Uses the second plot because this save has already bought the first, whose placeholder
        // would be gone.
        var place = g.Level().m_unlockFisrt[1];
        ui.ShowUpgradePanel(true, g.Station());
        place.m_unlockPnael.SetActive(true);
        ui.OpenTaskPanel();
        ui.OpenNextLevelPanel();
        // Opening the next-level list closes the task list, so three panels remain: that list, the
        // station's upgrade panel and the plot's panel. They close in that order, one per call,
        // and a fourth call returns false because nothing is left to close.
        Assert.False(ui.m_taskPanel.ActiveSelf, "one list at a time");

        Assert.True(ui.CloseTopPanel());
        Assert.False(ui.m_nextlevelPanel.ActiveSelf);
        Assert.True(ui.UpgradePanelOpen);
        Assert.True(ui.CloseTopPanel());
        Assert.False(ui.UpgradePanelOpen);
        Assert.True(ui.CloseTopPanel());
        Assert.False(place.PanelOpen);
        Assert.False(ui.CloseTopPanel());
        // Delegates are equal when both target and method match, so this proves the menu's hook
        // points at this very UI instance.
        Assert.Equal((Func<bool>)ui.CloseTopPanel, GameMenu.CloseOpenPanel);
    }
}
