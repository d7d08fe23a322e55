/*
 * Tests the farm's level-up panel and the move to the next level. Opened prepares a save with
 * plots and boxes already bought, AllTop raises the stations in the running game's store, and each
 * test then sets the money around the price from GetMaxNeedNum. The panel is refreshed by
 * UpdateNextPanel, by opening it, or by a wallet change while it is open. The final test goes the
 * whole way: button, reward, celebration, next scene and its starting balance.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The level-up panel: when the move is possible, what it shows, and the move itself.</summary>
public class LevelUpTests
{
    /// <summary>A save of level 0 with every placeholder bought and the given boxes opened.</summary>
    private static MemorySettingsStore Opened(int boxes)
    {
        // Boxes are opened from index 0 upwards: Opened(4) opens 0 to 3 and writes 0 for box 4,
        // while Opened(5) leaves none closed. Each box and plot needs both its shown key and its
        // bought key.
        var s = new MemorySettingsStore();
        s.SetInt("Farmopen0", 1);
        for (int p = 0; p < 3; p++) { s.SetInt("Farmfirstlock_show0" + p, 1); s.SetInt("Farmfirstlock0" + p, 1); }
        for (int b = 0; b < 5; b++)
        {
            s.SetInt("Farmboxlock_show0" + b, b < boxes ? 1 : 0);
            s.SetInt("Farmboxlock0" + b, b < boxes ? 1 : 0);
        }
        return s;
    }

    /// <summary>
    /// Writes level 25 for the three station slots into the store. It needs a started game but does
    /// not refresh the panel; the caller has to do that.
    /// </summary>
    private static void AllTop(TestGame g)
    {
        for (int slot = 0; slot < 3; slot++) g.Store.SetInt("Farmmachine_curgrade0" + slot, 25);
    }

    /// <summary>What holds the move back, as the panel's two hint lines say it, and the answer once nothing does.</summary>
    [Theory]
    [InlineData("stations", "Upgrade all stations to level 25 first!", "Below 25: {0} 12, {1} 3")]
    [InlineData("stations and a box", "Upgrade all stations to level 25 first!", "Below 25: {0} 12; 1 box still closed")]
    [InlineData("a box", "Open every box first!", "1 box still closed")]
    [InlineData("money", "Collect {2} more coins first!", "Every station is at level 25")]
    [InlineData("nothing", "Ready for the next level!", "")]
    public void TheHintNamesWhatIsMissing(string missing, string hint, string detail)
    {
        // Two case names contain "box"; those start with four of the five boxes open.
        using var g = Meta.Start(Opened(missing.Contains("box") ? 4 : 5));
        AllTop(g);
        if (missing == "stations") { g.Store.SetInt("Farmmachine_curgrade00", 12); g.Store.SetInt("Farmmachine_curgrade01", 3); }
        if (missing == "stations and a box") g.Store.SetInt("Farmmachine_curgrade00", 12);
        var price = g.Level().GetMaxNeedNum();
        var shortBy = BigInteger.Parse("1234567");
        // Cases not about money get the full price, so the hint can only name the condition under
        // test. The money case is short by exactly 1234567, the amount its hint must show.
        g.SetMoney(missing == "money" ? price - shortBy : price);
        var ui = Meta.Ui;
        ui.UpdateNextPanel();
        // The slots {0} and {1} become the product names of the first two stations and {2} the
        // shortened missing amount; a text without slots comes back unchanged.
        string Fill(string t) => string.Format(t, FarmScreen.ProductName(g.Station(0).m_type), FarmScreen.ProductName(g.Station(1).m_type),
            SaveManagerFarm.NumDispose(shortBy, 1));
        Assert.Equal(Fill(hint), ui.m_nextLevelSgin.text);
        Assert.Equal(Fill(detail), ui.m_nextLevelDetail.text);
    }

    [Fact]
    public void AnOpenPanelChangesItsHintAndButtonTheMomentTheMoneyArrives()
    {
        using var g = Meta.Start(Opened(5));
        AllTop(g);
        var price = g.Level().GetMaxNeedNum();
        g.SetMoney(price - 1);
        var ui = Meta.Ui;
        ui.OpenNextLevelPanel();
        g.Step();
        Assert.StartsWith("Collect ", ui.m_nextLevelSgin.text);
        Assert.False(ui.m_upgraedLevelBtn.interactable);
        // One coin closes the gap exactly, so reaching the price is enough. The hint, the button
        // and the last tutorial step must follow within this call, since no game step runs after
        // it.
        Meta.Wallet.UpdateMoney(1);
        Assert.Equal("Ready for the next level!", ui.m_nextLevelSgin.text);
        Assert.True(ui.m_upgraedLevelBtn.interactable);
        Assert.True(GuideCallFarm.instance.IsShowing(GuideStrFarm.clickNextLevel));
    }

    [Fact]
    public void OneClosedBoxKeepsTheMoveShutWithoutAPrice()
    {
        using var g = Meta.Start(Opened(4));
        AllTop(g);
        // A very large balance, so that the closed box is what keeps the button gray. In this
        // state the button shows the word "Upgrade" and the price stays hidden.
        g.SetMoney(BigInteger.Parse("1000000000000000"));
        var ui = Meta.Ui;
        Assert.False(ui.UpdateNextPanel());
        Assert.Equal("Open every box first!", ui.m_nextLevelSgin.text);
        Assert.True(ui.m_upgraedLevelBtnText.Entity.ActiveSelf);
        Assert.Equal("Upgrade", ui.m_upgraedLevelBtnText.text);
        Assert.False(ui.m_upgraedLevelNeedText.Entity.Parent.ActiveSelf);
        Assert.False(ui.m_upgraedLevelBtn.interactable);
        Assert.Equal(ui.m_graySpr, ui.m_upgraedLevelBtn.picture);
        Assert.False(ui.m_redDot.ActiveSelf);
    }

    [Fact]
    public void CompleteButOneShortShowsThePriceGray()
    {
        using var g = Meta.Start(Opened(5));
        AllTop(g);
        var price = g.Level().GetMaxNeedNum();
        g.SetMoney(price - 1);
        var ui = Meta.Ui;
        Assert.False(ui.UpdateNextPanel());
        Assert.False(ui.m_upgraedLevelBtnText.Entity.ActiveSelf);
        Assert.True(ui.m_upgraedLevelNeedText.Entity.Parent.ActiveSelf);
        Assert.Equal(SaveManagerFarm.NumDispose(price, 1), ui.m_upgraedLevelNeedText.text);
        Assert.False(ui.m_upgraedLevelBtn.interactable);
        Assert.False(ui.m_redDot.ActiveSelf);
        // Calls the handler directly, past the disabled button, to show that it checks the
        // conditions itself and leaves the stored level at 0.
        ui.OnUpdateNextLevel();
        Assert.Equal(0, g.Store.GetInt("Farmlevel"));
    }

    [Fact]
    public void CompleteAndAffordableMovesOnWithoutCharging()
    {
        // moves on to the real level 1
        using var fx = new EconomyFixture(null, Opened(5));
        var w = fx.World;
        w.RunFor(0.3f);
        for (int slot = 0; slot < 3; slot++) fx.Store.SetInt("Farmmachine_curgrade0" + slot, 25);
        var price = fx.Level.GetMaxNeedNum();
        fx.Store.SetString("FarmMoney", price.ToString());
        // Adds nothing, but makes the wallet and the interface take up the balance just written to
        // the store; the badge checked below depends on it.
        fx.Wallet.UpdateMoney(0);
        var ui = UIManagerFarm.instance;
        Assert.True(ui.m_redDot.ActiveSelf);

        ui.OpenNextLevelPanel();
        Assert.True(ui.m_upgraedLevelBtn.interactable);
        Assert.Equal(ui.m_purpleSpr, ui.m_upgraedLevelBtn.picture);
        Assert.True(GuideCallFarm.instance.IsShowing(GuideStrFarm.clickNextLevel));
        Assert.Equal("1", fx.Store.GetString("FarmDiamond"));
        ui.m_upgraedLevelBtn.Press();
        // The price is a threshold and not a cost: the balance is the same after the press.
        Assert.Equal(price, SaveManagerFarm.ReadBalance(fx.Store, "FarmMoney"));
        // a finished level pays two diamonds, once: the level finished again (as after a quit on the celebration) pays none
        Assert.Equal("3", fx.Store.GetString("FarmDiamond"));
        Assert.Equal("3", fx.Wallet.DiamondTextValue);
        // A second call before the celebration is closed must not pay again: 1 + 2 gives 3
        // diamonds, and it stays 3.
        ui.OnUpdateNextLevel();
        Assert.Equal("3", fx.Store.GetString("FarmDiamond"));
        // the finished level is celebrated first: what was done and what the next level brings
        w.RunFor(0.2f);
        Assert.True(ui.CelebrationOpen);
        Assert.False(ui.m_nextlevelPanel.ActiveSelf);
        // The stored level changes only after the celebration's "next" button, so at this point
        // the save still points at the finished level.
        Assert.Equal(0, fx.Store.GetInt("Farmlevel"));
        Assert.Equal("Level 1 complete!", ui.m_celebrationTitle.text);
        Assert.Equal("5 stations at level 25", ui.m_celebrationStations.text);
        Assert.Equal("Level 2 starts you with 500 coins", ui.m_celebrationNext.text);
        var next = ui.m_celebration.GetComponentsInChildren<UiButton>().First(b => b.Name == "next");
        next.Press();
        Assert.False(ui.CelebrationOpen);
        w.RunFor(0.2f);

        Assert.Equal(1, fx.Store.GetInt("Farmlevel"));
        Assert.Equal("level1Farm", w.Scenes.ActiveSceneName);
        Assert.Equal(1, fx.Level.关卡id);
        Assert.False(GuideCallFarm.instance.IsShowing(GuideStrFarm.clickNextLevel));
        // the next level grants its own starting balance on its first visit
        Assert.Equal(500, SaveManagerFarm.ReadBalance(fx.Store, "FarmMoney"));
        // The same interface object carries over into the new scene, but its task rows must match
        // the new level's own task count.
        Assert.Same(ui, UIManagerFarm.instance);
        Assert.Equal(fx.Level.m_taskData.m_tasknum, ui.m_tasks.Count);
    }
}
