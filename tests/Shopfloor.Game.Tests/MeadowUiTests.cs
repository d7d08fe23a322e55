/*
 * Checks the meadow level's interface by starting a real game on "level7Sheep", running it for
 * simulated seconds and pressing the buttons a player would press. Start builds the game and lets
 * the scene settle; after that the tests reach the interface and level through their static
 * instances. Expected effects are read both from the visible texts and button states and from the
 * settings store, which holds balance, grades and flags as string keys. Tests that write the
 * balance key directly follow it with a call that makes the interface look again.
 */
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class MeadowUiTests
{
    /// <summary>
    /// The caller owns the returned game and disposes it with using. The 0.2 simulated seconds let
    /// the scene start, so the static instances behind Ui and Level are there to read.
    /// </summary>
    private static TestGame Start()
    {
        var g = new TestGame("level7Sheep");
        g.RunFor(0.2f);
        return g;
    }

    /// <summary>
    /// Read afresh on each use, so it follows whichever game started last; use it after a game has
    /// been started and run.
    /// </summary>
    private static UIManagerSheep Ui => UIManagerSheep.instance;
    private static LevelDataSheep Level => LevelDataSheep.instance;

    /// <summary>
    /// One decimal is kept after rounding, and a whole number loses it: 2.76 gives "2.8s", 3 gives
    /// "3s".
    /// </summary>
    [Theory]
    [InlineData(3f, "3s")]
    [InlineData(2.76f, "2.8s")]
    [InlineData(2.5f, "2.5s")]
    public void ShearingTimesShowOneDecimalOrNone(float t, string text) => Assert.Equal(text, UIManagerSheep.TimeText(t));

    /// <summary>
    /// Reaching a threshold moves to the next band and restarts the fraction: level 10 is already
    /// band 1 at 0, while 149 is still band 5 at 0.98. In the rows for 150 and 250 the fraction is
    /// full. Fractions are compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0, 0f)]
    [InlineData(10, 5, 1, 0f)]
    [InlineData(149, 5, 5, 0.98f)]
    [InlineData(150, 150, 6, 1f)]
    [InlineData(250, 5, 8, 1f)]
    public void GradeBands(int level, int stars, int band, float fraction)
    {
        var (b, f) = UIManagerSheep.Band(level, stars);
        Assert.Equal(band, b);
        Assert.Equal(fraction, f, 3);
    }

    [Fact]
    public void TheLevelUpBadgeShowsWhenCompleteWhateverTheBalance()
    {
        using var g = Start();
        Ui.CheckIFNextRed();
        Assert.False(Ui.m_redDot.ActiveSelf);
        g.Store.SetInt("Farmmachine_curgrade714", 30);
        // The boxes are activated first, then pressed, so the level counts as complete without
        // playing through the steps that reveal them.
        foreach (var b in Level.m_allLocksP) { b.Entity.SetActive(true); b.Press(); }
        g.RunFor(0.5f);
        // An empty wallet shows that the badge depends on completeness and not on money.
        g.Store.SetString("FarmMoney", "0");
        Ui.CheckIFNextRed();
        Assert.True(Ui.m_redDot.ActiveSelf);
        Ui.OnNextPanelBtn();
        Assert.False(Ui.m_upgraedLevelBtn.interactable);
        // the button says where it leads; no price is shown
        Assert.Equal("Back to the farm", Ui.m_upgraedLevelBtnText.text);
        Assert.False(Ui.m_upgraedLevelNeedText.Entity.Parent.ActiveSelf);
        // the hint states the meadow's goal still missing, and follows the balance while the panel is open
        Assert.Equal("Meadow goal: collect " + SheepUi.Short(Level.GetMaxNeedNum()) + " more coins", Ui.m_nextLevelSgin.text);
        // Writing the key changes the stored balance without telling the interface; UpdateMoney(0)
        // on the next line adds nothing but makes the open panel refresh its button and hint.
        g.Store.SetString("FarmMoney", Level.GetMaxNeedNum().ToString());
        SavemanagerSheep.instance.UpdateMoney(0);
        Assert.True(Ui.m_upgraedLevelBtn.interactable);
        Assert.Equal("Meadow goal reached! Your coins go with you.", Ui.m_nextLevelSgin.text);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(10, 1)]
    [InlineData(60, 3)]
    public void ThePensStarsMatchItsGrade(int grade, int lit)
    {
        using var g = Start();
        Level.m_yangShe.Press();
        g.RunFor(1.2f);
        // The grade is written before the sign is pressed, because opening the panel is what puts
        // the stored grade into its text and stars.
        g.Store.SetInt("Farmmachine_curgrade714", grade);
        Level.m_yangshe.GetComponent<ItemYangshe>().m_upUI.OnUpgradeBtnPress();
        g.Step();
        Assert.Equal("Level " + grade, Ui.m_levelText.text);
        // what the player sees: the star picture's middle under its tint
        var seen = Ui.m_xing.Select(s =>
        {
            // One pixel from inside the picture, multiplied channel by channel with the tint,
            // gives the colour on screen; testing the tint alone would miss a picture that is
            // itself grey.
            var p = g.World.Assets.GetPicture(s.picture).GetPixel(64, 64);
            return new Color(p.R * s.color.R, p.G * s.color.G, p.B * s.color.B, 1f);
        }).ToList();
        // Grey means the strongest and weakest channels lie less than 0.12 apart: (0.5, 0.5, 0.55)
        // is grey, (1, 0.8, 0.2) with a spread of 0.8 is not.
        static bool Grey(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)) < 0.12f;
        Assert.Equal(5, seen.Count);
        Assert.Equal(lit, seen.Count(c => !Grey(c)));
        // Together with the count above, this proves the coloured stars are the first ones in the
        // list, with no gaps.
        Assert.All(seen.Take(lit), c => Assert.False(Grey(c)));
    }

    [Fact]
    public void ThePenSignOpensThePanelAndTheButtonBuysAGrade()
    {
        using var g = Start();
        Level.m_yangShe.Press();
        g.RunFor(1.2f); // the pen opens, its sign comes 0.5 s later
        var pen = Level.m_yangshe.GetComponent<ItemYangshe>();
        Assert.NotNull(pen.m_upUI);
        g.Store.SetString("FarmMoney", "100");
        SavemanagerSheep.instance.UpdateMoney(0);
        Assert.True(pen.m_upgradeUI.ActiveSelf); // affordable: the sign shows
        pen.m_upUI.OnUpgradeBtnPress();
        Assert.True(Ui.m_upgradePanel.ActiveSelf);
        Assert.Equal("Level 1", Ui.m_levelText.text);
        Assert.Equal("2.5s", Ui.m_needTime.text);
        Assert.Equal("8", Ui.m_needMoney.text);
        Ui.m_upgradeBtn.Press();
        Assert.Equal(2, g.Store.GetInt("Farmmachine_curgrade714"));
        // Grade 1 showed a price of 8, so 100 - 8 leaves 92, and the panel moves to level 2
        // without being reopened.
        Assert.Equal("92", g.Store.GetString("FarmMoney"));
        Assert.Equal("Level 2", Ui.m_levelText.text);
        Assert.Equal(0, g.Store.GetInt("Farmupgrade_guide_times"));
        // a balance change while the panel is open greys the button at once
        SavemanagerSheep.instance.UpdateMoney(-92);
        Assert.False(Ui.m_upgradeBtn.interactable);
    }

    [Fact]
    public void BuyingATaskPaysAppliesItAndRemovesItsRow()
    {
        using var g = Start();
        Ui.ClickTaskBtn(); // the list opens
        var row = Ui.m_tasks.First(t => t.m_taskid == 0);
        Assert.Equal(13, Ui.m_tasks.Count);
        Assert.True(row.CheckIfCan()); // 15 of 20 coins
        Assert.True(Ui.m_redDotTask.ActiveSelf);
        row.m_btnimage.Press();
        // The starting 20 coins less the row's 15 leave 5, which no longer lights the task badge
        // below.
        Assert.Equal("5", g.Store.GetString("FarmMoney"));
        Assert.Equal(1, g.Store.GetInt("Farmtask70"));
        Assert.Equal(2, g.Store.GetInt("Farmtatal_maxcustomernum7")); // its effect: a second customer at a time
        Assert.Equal(2, Level.m_curMaxnum);
        Assert.DoesNotContain(row, Ui.m_tasks);
        Assert.False(Ui.m_redDotTask.ActiveSelf);
        // pressing a grey button does nothing
        var dear = Ui.m_tasks.Last();
        dear.m_btnimage.Press();
        Assert.Equal("5", g.Store.GetString("FarmMoney"));
    }

    [Fact]
    public void TheOpeningPanelShowsOncePerLevel()
    {
        // Both games share this store, so the second one sees what the first saved, as after a
        // restart.
        var store = new MemorySettingsStore();
        using (var g = new TestGame("level7Sheep", store))
        {
            g.RunFor(0.2f);
            Assert.True(Ui.m_openPanel.ActiveSelf);
            ModeSheepControl.instance.OnOpenPanel();
            Assert.False(Ui.m_openPanel.ActiveSelf);
            g.RunFor(0.6f);
            Assert.True(ModeSheepControl.instance.开局烟花.ActiveSelf);
        }
        using var g2 = new TestGame("level7Sheep", store);
        g2.RunFor(0.2f);
        Assert.False(Ui.m_openPanel.ActiveSelf);
    }
}
