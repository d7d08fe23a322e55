/*
 * Drives the main screen of level 0 through real frames and pointer taps, then reads back texts,
 * sounds and panel states. Meta.Start builds the running game, and the tests reach the screen
 * through singletons such as Meta.Ui and GuideCallFarm.instance, which belong to that game. A
 * change made by a call or tap shows up after frames have been stepped, so assertions follow a
 * Step, Tap or RunFor unless the call updates the screen directly.
 */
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
        // UpdateDiamond takes an amount to add, not a new balance: the counter starts at 1, so
        // adding 41 gives the 42 expected below.
        Meta.Wallet.UpdateDiamond(41);
        g.Step();
        Assert.Equal("42", ui.m_diamondText.text);
    }

    [Fact]
    public void ASaleChimesAndSendsACoinToTheCounter()
    {
        using var g = Meta.Start();
        var sound = g.World.Get<SoundService>();
        var counter = SaleCoinFarm.MoneyCoin(g.World);
        Assert.NotNull(counter);
        int played = sound.PlayCount;
        GamemanagerFarm.instance.StartRoutine(GamemanagerFarm.instance.PayEffect(new Vector3(0, 0, -2), 10));
        // PayEffect runs as a routine, so frames must pass before its sound is played and its coin
        // exists in the world.
        g.Step();
        g.Step();
        Assert.Equal("coin", sound.LastPlayed);
        var coin = g.World.FindObjectOfType<FlyingCoinFarm>();
        Assert.NotNull(coin);
        var at = Meta.Centre(coin.GetComponent<UiElement>());
        var target = Meta.Centre(counter);
        float far = Vector2.Distance(at, target);
        g.RunFor(0.3f);
        Assert.True(Vector2.Distance(Meta.Centre(coin.GetComponent<UiElement>()), target) < far, "the coin heads for the counter");
        // The two waits add up to 0.7 s. At 0.3 s the coin must still exist and be nearer its
        // target; by 0.7 s it must be destroyed, which makes its reference test as false.
        g.RunFor(0.4f);
        Assert.False(coin, "the coin landed and went");
        Assert.True(sound.PlayCount > played);
    }

    [Fact]
    public void ABusyFloorChimesOnlyAFewTimesASecond()
    {
        using var g = Meta.Start();
        var limit = g.World.Get<SaleFeedbackFarm>();
        int before = limit.Chimes;
        var heard = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            // a sale every 0.05 s for three seconds
            if (limit.TryChime()) heard.Add(g.World.Time.Now);
            g.RunFor(0.05f);
        }
        // Sixty tries 0.05 s apart cover three seconds, so the count may reach 3 * PerSecond. One
        // fewer is accepted because a chime can only fall on a try, which may come slightly after
        // the gap has ended.
        Assert.InRange(heard.Count, 3 * SaleFeedbackFarm.PerSecond - 1, 3 * SaleFeedbackFarm.PerSecond);
        for (int i = 1; i < heard.Count; i++) Assert.True(heard[i] - heard[i - 1] >= SaleFeedbackFarm.Gap - 1e-3f);
        // Compares each chime with the one PerSecond places earlier, which checks a sliding
        // one-second window rather than fixed seconds. The 1e-3 absorbs float rounding in the
        // clock.
        for (int i = SaleFeedbackFarm.PerSecond; i < heard.Count; i++)
            Assert.True(heard[i] - heard[i - SaleFeedbackFarm.PerSecond] >= 1f - 1e-3f, "more than the limit within a second");
        Assert.Equal(before + heard.Count, limit.Chimes);
    }

    [Fact]
    public void ButtonsOpenTheirPanelsAndTheCrossClosesThem()
    {
        var store = new MemorySettingsStore();
        // These stored flags have both buttons already revealed at start, so the taps have
        // something to hit.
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
