/*
 * Drives the station upgrade panel of level 0, partly through its static helpers and partly
 * through a running game. OpenOnWheat starts a save with one wheat station and opens the panel on
 * it. The tests then write a grade or a balance, press the button or touch the screen, and read
 * the panel's texts, colours and positions. The grade lives in the store under
 * Farmmachine_curgrade00, so tests set it there to jump straight to the case they need. Anything
 * that moves or fades needs frames run before it is read.
 */
using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The station upgrade panel: its figures, button, band bar, stars, info lines and closing.</summary>
public class UpgradePanelTests
{
    /// <summary>
    /// The fraction is the levels gained in the band over the band's width. Level 24 is 14 levels
    /// into the 15 from 10 to 25, and level 149 is 49 into the 50 from 100 to 150. Level 9 has
    /// gained 8 of 10, as counting starts at level 1. In the last band the bar stays full.
    /// </summary>
    [Theory]
    // station level, star count, band, bar fraction
    [InlineData(1, 2, 0, 0f)]
    [InlineData(9, 2, 0, 0.8f)]
    [InlineData(10, 5, 1, 0f)]
    [InlineData(24, 5, 1, 14f / 15f)]
    [InlineData(149, 5, 5, 0.98f)]
    [InlineData(150, 6, 6, 0f)]
    [InlineData(175, 150, 6, 1f)]
    [InlineData(249, 6, 7, 0.98f)]
    [InlineData(250, 6, 8, 1f)]
    public void BandsAndBarFractions(int level, int stars, int band, float fraction)
    {
        var (b, f) = UIManagerFarm.Band(level, stars);
        // Compared to four decimal places, since fractions such as 14/15 are not exact in a float.
        Assert.Equal(band, b);
        Assert.Equal(fraction, f, 4);
    }

    [Theory]
    [InlineData(3f, "3s")]
    [InlineData(2f, "2s")]
    [InlineData(2.5f, "2.5s")]
    [InlineData(1.84f, "1.8s")]
    public void ServiceTimeText(float seconds, string text)
    {
        var before = CultureInfo.CurrentCulture;
        // The decimal separator follows the current culture, so it is fixed for the comparison and
        // put back in the finally block to keep the change from reaching other tests.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(text, UIManagerFarm.TimeText(seconds)); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// A hold of 0.2 s ends before the first repeat and still buys one grade, like a plain press. A
    /// hold of 1.1 s gets repeats at 0.45, 0.70, 0.90 and 1.06 s, which makes four, and letting go
    /// adds no fifth.
    /// </summary>
    [Theory]
    // how long the upgrade button is held, and how many grades that buys: the first repeat after 0.45 s,
    // then every 0.25 s, 0.2 s, 0.16 s ... (each wait 0.8 of the one before), never quicker than every 0.05 s
    [InlineData(0.2f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.75f, 2)]
    [InlineData(1.1f, 4)]
    [InlineData(1.5f, 9)]
    [InlineData(2.0f, 19)]
    public void AHeldUpgradeButtonRepeatsFasterAndFaster(float seconds, int grades)
    {
        using var g = OpenOnWheat(out var st);
        g.SetMoney(BigInteger.Parse("1000000000000000000000"));
        g.RunFor(0.6f);
        var ui = Meta.Ui;
        var at = Meta.Centre(ui.m_upgradeBtn);
        int before = (int)g.Level().GetInfo2(st, InfoFarm.m_level);
        g.World.Input.QueuePointer(at, true);
        g.RunFor(seconds);
        g.World.Input.QueuePointer(at, false);
        g.RunFor(0.1f);
        Assert.Equal(before + grades, (int)g.Level().GetInfo2(st, InfoFarm.m_level));
        Assert.True(ui.UpgradePanelOpen, "holding the button never closes the panel");
    }

    [Theory]
    // grade bought up to, band shown, corner posts standing
    [InlineData(24, 0, 0)]
    [InlineData(25, 1, 1)]
    [InlineData(50, 2, 2)]
    [InlineData(75, 3, 3)]
    [InlineData(100, 4, 4)]
    public void AStationWearsItsGradeBand(int grade, int band, int posts)
    {
        using var g = OpenOnWheat(out var st);
        // Wheat normally stops at grade 25, so the cap is raised to let the higher grades be
        // bought.
        GamemanagerFarm.instance.机器最高等级[0] = 120;
        // Stored one grade below the target, so that a real purchase reaches it and the station's
        // look is updated the way it is in play.
        g.Store.SetInt("Farmmachine_curgrade00", grade - 1);
        g.SetMoney(BigInteger.Parse("1000000000000000000000000000000"));
        Meta.Ui.OnUpgradeBtn();
        var look = st.GetComponent<GradeLookFarm>();
        Assert.Equal(band, look.Band);
        var shown = st.Entity.GetComponentsInChildren<ShapeRenderer>().Count(r => r.Entity.Name == "flag" && r.Entity.ActiveInHierarchy);
        Assert.Equal(posts, shown);
        // Band 0 has no colour of its own, and band n uses entry n - 1.
        if (band > 0)
            Assert.All(st.Entity.GetComponentsInChildren<ShapeRenderer>().Where(r => r.Entity.Name == "trim"),
                r => Assert.Equal(GradeLookFarm.BandColors[band - 1], r.color));
    }

    [Fact]
    public void RepeatWaitsShrinkToTheFastest()
    {
        Assert.Equal(HoldRepeat.FirstDelay, HoldRepeat.Interval(0));
        Assert.Equal(HoldRepeat.FirstInterval, HoldRepeat.Interval(1));
        // Starts at 2 because Interval(0) is the delay before the first repeat, not part of the
        // shrinking series. From 0.25 s, with each wait 0.8 of the last, the 0.05 s floor is
        // reached at the ninth interval, well before 39.
        for (int n = 2; n < 40; n++) Assert.True(HoldRepeat.Interval(n) <= HoldRepeat.Interval(n - 1));
        Assert.Equal(HoldRepeat.Fastest, HoldRepeat.Interval(39));
    }

    /// <summary>
    /// Starts the game before touching the station or the panel, since both exist only in a running
    /// level. The caller owns the returned game and must dispose of it. A store passed in must
    /// already hold the bought wheat field, or there is no station to open.
    /// </summary>
    private static TestGame OpenOnWheat(out ItemIDFarm st, MemorySettingsStore store = null)
    {
        var g = Meta.Start(store ?? Meta.WithWheatField());
        st = g.Station();
        Meta.Ui.ShowUpgradePanel(true, st);
        return g;
    }

    [Theory]
    // grade, star count of the level, bar fill, lit stars, shown stars, lit colour is green
    [InlineData(10, 2, 0f, 1, 2, false)]
    [InlineData(25, 2, 1f, 2, 2, false)]
    [InlineData(150, 6, 1f, 1, 1, true)]
    public void BarAndStarsFollowTheGrade(int grade, int starCount, float fill, int lit, int shown, bool green)
    {
        using var g = OpenOnWheat(out var st);
        GamemanagerFarm.instance.星级[0] = starCount;
        g.Store.SetInt("Farmmachine_curgrade00", grade);
        var ui = Meta.Ui;
        // The grade and star count were written directly instead of being bought, so the panel is
        // told to redraw.
        ui.UpdateLevelPanelInfo();
        Assert.Equal(fill, ui.m_rateImg.fillAmount, 4);
        Assert.Equal(shown, ui.m_xing.Count);
        // At grade 150 with a star count of six, the row starts again with a single green star,
        // where lower grades light purple ones.
        var litColour = green ? ui.m_green : ui.m_purple;
        Assert.Equal(lit, ui.m_xing.Count(s => s.color == litColour));
        Assert.Equal(shown - lit, ui.m_xing.Count(s => s.color == ui.m_gray));
        Assert.Equal("Level " + grade, ui.m_levelText.text);
    }

    [Fact]
    public void ExactPriceBuysAndOneShortDoesNot()
    {
        using var g = OpenOnWheat(out var st);
        var ui = Meta.Ui;
        var level = g.Level();
        // Read before buying, because the whole price has to leave the balance and the next grade
        // has its own.
        var price = level.GetInfo(st, InfoFarm.m_upgradeNeedNum);

        g.SetMoney(price - 1);
        Assert.False(ui.m_upgradeBtn.interactable);
        Assert.Equal(ui.m_graySpr, ui.m_upgradeBtn.picture);
        // The button is disabled one coin short, so this press must leave the grade at 1.
        ui.m_upgradeBtn.Press();
        Assert.Equal(1, g.Store.GetInt("Farmmachine_curgrade00"));

        g.SetMoney(price);
        Assert.True(ui.m_upgradeBtn.interactable);
        Assert.Equal(ui.m_purpleSpr, ui.m_upgradeBtn.picture);
        Assert.Equal(ui.m_purpleSprN, ui.m_upgradeBtn.pressedPicture);
        Assert.Equal(SaveManagerFarm.NumDispose(price, 1), ui.m_needMoney.text);
        ui.m_upgradeBtn.Press();
        Assert.Equal(2, g.Store.GetInt("Farmmachine_curgrade00"));
        Assert.Equal(BigInteger.Zero, g.Money());
        Assert.Equal("Level 2", ui.m_levelText.text);
    }

    [Fact]
    public void TopGradeShowsMaxAndBuysNothing()
    {
        using var g = OpenOnWheat(out var st);
        var ui = Meta.Ui;
        g.Store.SetInt("Farmmachine_curgrade00", 25);
        g.SetMoney(BigInteger.Parse("1000000000000"));
        Assert.Equal("Max", ui.m_needMoney.text);
        Assert.False(ui.m_upgradeBtn.interactable);
        Assert.Equal(ui.m_graySpr, ui.m_upgradeBtn.picture);
        // Calls the handler directly, past the disabled button, so the handler itself has to
        // refuse at the top grade.
        ui.OnUpgradeBtn();
        Assert.Equal(25, g.Store.GetInt("Farmmachine_curgrade00"));
        Assert.Equal(BigInteger.Parse("1000000000000"), g.Money());
    }

    [Fact]
    public void MilestoneLinesStackAndHideWithThePanel()
    {
        using var g = OpenOnWheat(out var st);
        var ui = Meta.Ui;
        g.Store.SetInt("Farmmachine_curgrade00", 9);
        g.SetMoney(BigInteger.Parse("1000000"));
        // One purchase raises two lines, but they appear one after the other, so a single frame
        // later only the first is there.
        ui.OnUpgradeBtn(); // grade 10: "+1 Station" and "Income x2"
        g.Step();
        Assert.Single(ui.m_infoObj);
        var first = ui.m_infoObj[0];
        Assert.Equal("+1 Station", first.GetChild(2).GetComponent<UiText>().text);
        Assert.Equal(340f, first.LocalPosition.Y);

        g.RunFor(0.45f);
        Assert.Equal(2, ui.m_infoObj.Count);
        var second = ui.m_infoObj[1];
        Assert.Equal("Income x2", second.GetChild(2).GetComponent<UiText>().text);
        Assert.Equal(340f, second.LocalPosition.Y);
        // The second line takes the starting height of 340 and pushes the first up by 95.
        Assert.Equal(435f, first.LocalPosition.Y);

        ui.ShowUpgradePanel(false, null);
        // Closing hides the lines by scaling them to zero. Their entities remain and are destroyed
        // when their own time runs out.
        Assert.All(ui.m_infoObj, e => Assert.Equal(Vector3.Zero, e.LocalScale));
        Assert.True(first && second, "the lines run on after the panel closes");
        g.RunFor(3.5f);
        Assert.False(first || second, "the lines were not destroyed on their own schedule");
        Assert.Empty(ui.m_infoObj);
    }

    [Fact]
    public void FourteenthUpgradeOpensTheLevelUpStepOnce()
    {
        using var g = OpenOnWheat(out var st);
        var ui = Meta.Ui;
        var guide = GuideCallFarm.instance;
        g.SetMoney(BigInteger.Parse("100000000"));
        // The stored counter runs one behind the purchases: 13 upgrades leave it at 12, and the
        // fourteenth brings it to 13, which opens the step.
        for (int i = 0; i < 13; i++) ui.OnUpgradeBtn();
        Assert.Equal(12, g.Store.GetInt("Farmupgrade_guide_times"));
        Assert.False(guide.IsShowing(GuideStrFarm.firstClickNext));
        Assert.False(guide.m_upNextBtn.ActiveSelf);

        ui.OnUpgradeBtn();
        Assert.Equal(13, g.Store.GetInt("Farmupgrade_guide_times"));
        Assert.True(guide.IsShowing(GuideStrFarm.firstClickNext));
        Assert.True(guide.m_upNextBtn.ActiveSelf);
        Assert.Equal(1, g.Store.GetInt("Farmnextbtn_open"));
        // The step is marked as showing at once, but whether it is drawn can be told only after a
        // frame.
        g.Step();
        Assert.True(guide.IsDrawn(GuideStrFarm.firstClickNext), "its one-time key is spent: the hand must be seen now");

        // Closes the step by hand, so that a further upgrade would reveal it opening a second
        // time.
        guide.SetGuide(GuideStrFarm.firstClickNext, Vector3.Zero, false);
        ui.OnUpgradeBtn();
        Assert.False(guide.IsShowing(GuideStrFarm.firstClickNext));
    }

    [Fact]
    public void SecondStationOfTheSameTypeKeepsThePanelOnTheFirst()
    {
        var store = Meta.WithWheatField();
        // Adds a second box to the same plot, which gives slot 0 a second station at index 1.
        store.SetInt("Farmboxlock_show02", 1);
        store.SetInt("Farmboxlock02", 1);
        using var g = OpenOnWheat(out var first, store);
        var second = g.Level().m_machineObjs[0][1];
        Meta.Ui.ShowUpgradePanel(true, second);
        Assert.Same(first.Entity, Meta.Ui.m_upgradeTar);
        Assert.Same(first, Meta.Ui.m_curChoseItem);
    }

    [Fact]
    public void OutsideTouchClosesOnlyAfterTheGuard()
    {
        using var g = OpenOnWheat(out var st);
        var ui = Meta.Ui;
        var outside = new Vector2(540, 1850);
        g.Step();
        Assert.False(ui.m_panelRect.ContainsScreenPoint(outside));

        // A tap lasts two frames, so both the press and the release fall inside the guard time and
        // the panel must stay.
        g.Tap(outside); // within 0.5 s of opening
        Assert.True(ui.UpgradePanelOpen);
        g.RunFor(0.5f);

        g.Tap(Meta.Centre(ui.m_panelRect) + new Vector2(0, -150));
        Assert.True(ui.UpgradePanelOpen);
        // a second rectangle that counts as inside, away from the stations
        ui.m_btnRect = ui.m_moneyText;
        // This spot lies in the substituted rectangle, so staying open shows that m_btnRect is
        // honoured as well as the panel's own area.
        g.Tap(Meta.Centre(ui.m_btnRect));
        Assert.True(ui.UpgradePanelOpen);

        // The same point that was ignored earlier now closes the panel, which must also drop its
        // chosen station and its permission to hide.
        g.Tap(outside);
        Assert.False(ui.UpgradePanelOpen);
        Assert.Null(ui.m_curChoseItem);
        Assert.False(ui.m_canhide);
    }

    [Fact]
    public void PanelFollowsItsStationOnTheAskedSide()
    {
        using var g = OpenOnWheat(out var st);
        var ui = Meta.Ui;
        st.m_offsetType = 升级面板偏移Farm.m_right;
        g.Step();
        // With the panel on the right of the station the pointer sits left of the panel's centre,
        // and the left side mirrors it from -60 to 60. The side is applied during a frame, hence a
        // step after each change.
        Assert.Equal(new Vector3(-60, -140, 0), ui.zhishi.Entity.LocalPosition);
        var cam = Camera.Main(g.World);
        // Works out the panel's centre independently, by projecting the station's position plus
        // both offsets to the screen. The panel may differ from it by one pixel at most.
        var expect = cam.WorldToScreenTopLeft(st.Entity.Position + ui.m_uiOffset + ui.偏移量);
        var panel = ui.m_upgradePanel.GetComponent<UiElement>();
        Assert.InRange(Vector2.Distance(expect, Meta.Centre(panel)), 0f, 1f);
        st.m_offsetType = 升级面板偏移Farm.m_left;
        g.Step();
        Assert.Equal(new Vector3(60, -140, 0), ui.zhishi.Entity.LocalPosition);
    }
}
