using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The main screen: counters, and the two buttons that open and close their panels.</summary>
public class MainScreenTests
{
    [Fact]
    public void CountersShowTheWalletsShortTexts()
    {
        using var g = Meta.Start();
        var ui = Meta.Ui;
        Assert.Equal("20", ui.m_moneyText.text);
        Assert.Equal("1", ui.m_diamondText.text);
        g.SetMoney(123456);
        Assert.Equal(SaveManagerFarm.NumDispose(123456, 1), ui.m_moneyText.text);
        Meta.Wallet.UpdateDiamond(41);
        g.Step();
        Assert.Equal("42", ui.m_diamondText.text);
    }

    [Fact]
    public void ButtonsOpenTheirPanelsAndTheCrossClosesThem()
    {
        var store = new MemorySettingsStore();
        store.SetInt("Farmtaskbtn_open", 1);
        store.SetInt("Farmnextbtn_open", 1);
        using var g = Meta.Start(store);
        var ui = Meta.Ui;
        var guide = GuideCallFarm.instance;
        foreach (var (button, panel) in new[] { (guide.m_taskeBtn, ui.m_taskPanel), (guide.m_upNextBtn, ui.m_nextlevelPanel) })
        {
            g.Tap(Meta.Centre(button.GetComponent<UiButton>()));
            Assert.True(panel.ActiveSelf, button.Name + " opened nothing");
            Assert.Equal("whoosh", g.World.Get<SoundService>().LastPlayed);
            var cross = panel.GetComponentsInChildren<UiButton>().First(b => b.Name == "close");
            g.Tap(Meta.Centre(cross));
            Assert.False(panel.ActiveSelf, "the cross left " + panel.Name + " open");
            Assert.Equal("click", g.World.Get<SoundService>().LastPlayed);
        }
        // the level-up button also advances its tutorial step
        guide.SetGuide(GuideStrFarm.firstClickNext, Vector3.Zero, true);
        Assert.True(guide.IsShowing(GuideStrFarm.firstClickNext));
        g.Tap(Meta.Centre(guide.m_upNextBtn.GetComponent<UiButton>()));
        Assert.False(guide.IsShowing(GuideStrFarm.firstClickNext));
    }
}
