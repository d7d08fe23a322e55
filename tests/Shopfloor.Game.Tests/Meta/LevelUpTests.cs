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

    private static void AllTop(TestGame g)
    {
        for (int slot = 0; slot < 3; slot++) g.Store.SetInt("Farmmachine_curgrade0" + slot, 25);
    }

    [Fact]
    public void OneClosedBoxKeepsTheMoveShutWithoutAPrice()
    {
        using var g = Meta.Start(Opened(4));
        AllTop(g);
        g.SetMoney(BigInteger.Parse("1000000000000000"));
        var ui = Meta.Ui;
        Assert.False(ui.UpdateNextPanel());
        Assert.Equal("Upgrade all stations to level 25 first!", ui.m_nextLevelSgin.text);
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
        fx.Wallet.UpdateMoney(0);
        var ui = UIManagerFarm.instance;
        Assert.True(ui.m_redDot.ActiveSelf);

        ui.OpenNextLevelPanel();
        Assert.True(ui.m_upgraedLevelBtn.interactable);
        Assert.Equal(ui.m_purpleSpr, ui.m_upgraedLevelBtn.picture);
        Assert.True(GuideCallFarm.instance.IsShowing(GuideStrFarm.clickNextLevel));
        ui.m_upgraedLevelBtn.Press();
        Assert.Equal(price, SaveManagerFarm.ReadBalance(fx.Store, "FarmMoney"));
        w.RunFor(0.2f);

        Assert.Equal(1, fx.Store.GetInt("Farmlevel"));
        Assert.Equal("level1Farm", w.Scenes.ActiveSceneName);
        Assert.Equal(1, fx.Level.关卡id);
        Assert.False(GuideCallFarm.instance.IsShowing(GuideStrFarm.clickNextLevel));
        // the next level grants its own starting balance on its first visit
        Assert.Equal(500, SaveManagerFarm.ReadBalance(fx.Store, "FarmMoney"));
        Assert.Same(ui, UIManagerFarm.instance);
        Assert.Equal(fx.Level.m_taskData.m_tasknum, ui.m_tasks.Count);
    }

    [Fact]
    public void LastLevelsShowMaxAndRepeatTheirPicture()
    {
        using var g = Meta.Start(Opened(5));
        var level = g.Level();
        level.关卡id = 6;
        var ui = Meta.Ui;
        Assert.False(ui.UpdateNextPanel());
        Assert.Equal("Max", ui.m_upgraedLevelBtnText.text);
        Assert.True(ui.m_upgraedLevelBtnText.Entity.ActiveSelf);
        Assert.False(ui.m_upgraedLevelNeedText.Entity.Parent.ActiveSelf);
        Assert.Equal(ui.m_nowLevel.picture, ui.m_nextLevel.picture);
        Assert.Equal($"Upgrade all stations to level {GamemanagerFarm.instance.机器最高等级[6]} first!", ui.m_nextLevelSgin.text);
    }
}
