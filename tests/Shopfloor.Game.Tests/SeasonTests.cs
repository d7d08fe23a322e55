using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The end of the farm and the seasons after it: the card, the new farm, the worth of every sale.</summary>
public class SeasonTests
{
    private static readonly DateTime Evening = new(2026, 12, 4, 19, 0, 0);

    [Theory]
    [InlineData(0, 1, null)]   // a save without the season key: the first season
    [InlineData(1, 1, null)]
    [InlineData(2, 2, "Season 2 x2")]
    [InlineData(3, 4, "Season 3 x4")]
    [InlineData(11, 1024, "Season 11 x1024")]
    public void EachSeasonCompletedDoublesTheWorth(int stored, int multiplier, string badge)
    {
        var s = new MemorySettingsStore();
        if (stored > 0) s.SetInt("FarmSeason", stored);
        Assert.Equal(multiplier, FarmSeason.Multiplier(s));
        Assert.Equal(badge, FarmSeason.Badge(s));
    }

    [Fact]
    public void ANewSeasonGivesEveryFarmLevelANewFarmAndKeepsTheRest()
    {
        var s = new MemorySettingsStore();
        // (key, value at the end of a season, value in the new season); ints unless the value is a string
        var table = new (string key, object before, object after)[]
        {
            // farm level 2: stations, level rates, placeholders, boxes, task workers, tasks, starting money, welcome
            ("Farmmachine_curgrade212", 80, 1), ("Farmmachine_incomerate212", 4, 1), ("Farmmachine_needtimerate212", 2, 0),
            ("Farmmachine_upgradeui212", 1, 0),
            ("Farmtatal_incomerate2", 3, 1), ("Farmtatal_movespeedrate2", 2, 0), ("Farmtatal_wokernum2", 2, 0), ("Farmtatal_maxcustomernum2", 4, 1),
            ("Farmfirstlock21", 1, 0), ("Farmfirstlock_show21", 1, 1), ("Farmboxlock23", 1, 0), ("Farmboxlock_show23", 1, 0),
            ("Farmadd_woker_unlockbox21", 1, 0), ("Farmtask25", 1, 0), ("Farmlevel_initmoney2", 1, 0), ("Farmopen2", 1, 0),
            ("Farmlevel_initmoney6", 1, 0), ("Farmmachine_curgrade614", 100, 1),
            // the meadow (level 7) keeps its progress
            ("Farmmachine_curgrade714", 30, 30), ("Farmboxlock71", 1, 1), ("Farmopen7", 1, 1), ("Farmlevel_initmoney7", 1, 1),
            ("FarmboxlockWoker71", 1, 1), ("FarmaddSheep_num714", 2, 2), ("FarmyangShelock70", 1, 1), ("pentouGrade", 3, 3),
            // diamonds, settings and the tutorial stay
            ("FarmDiamond", "9", "9"), ("Haptic", 1, 1), ("Sound", 0, 0), ("FarmfirstClickTask", 1, 1), ("Farmtaskbtn_open", 1, 1),
            ("Farmnextbtn_open", 1, 1), ("Farmupgrade_guide_times", 40, 40), ("FarmexitTime", "12/04/2026 19:00:00", "12/04/2026 19:00:00"),
            // the farm starts at its first level with that level's money
            ("Farmlevel", 6, 0), ("FarmMoney", "123456789012345678901234567890", "20"),
            ("FarmSeason", 1, 2), ("FarmSeasonSeen", 1, 1),
        };
        foreach (var (key, before, _) in table)
            if (before is string text) s.SetString(key, text); else s.SetInt(key, (int)before);

        FarmSeason.WriteNextSeason(s, 6, 20);

        foreach (var (key, _, after) in table)
        {
            if (after is string text) Assert.True(text == s.GetString(key), $"{key}: {s.GetString(key)}, not {text}");
            else Assert.True((int)after == s.GetInt(key), $"{key}: {s.GetInt(key)}, not {after}");
        }
        // no key is added but the season's own
        Assert.Equal(table.Length + 2, s.Keys.Count());
        Assert.Equal((TimeSpan.Zero, BigInteger.Zero), FarmSeason.Record(s));
    }

    [Fact]
    public void ALevelOfANewSeasonGivesItsStartingMoneyAgain()
    {
        var s = Meta.WithWheatField();
        s.SetInt("Farmlevel_initmoney0", 0);
        s.SetString("FarmMoney", "999999");
        using var g = Meta.Start(s);
        Assert.Equal(20, g.Money());
        Assert.Equal(1, g.Store.GetInt("Farmlevel_initmoney0"));
    }

    [Fact]
    public void TheLastLevelLeadsToTheFarmsCompletionNeverToMax()
    {
        using var g = Meta.Start(Meta.WithWheatField());
        var level = g.Level();
        level.关卡id = 6;
        var ui = Meta.Ui;
        Assert.False(ui.UpdateNextPanel());
        Assert.Equal("Finish", ui.m_upgraedLevelBtnText.text);
        Assert.Equal("Farm complete", ui.m_nextText.text);
        Assert.Equal(ui.m_nowLevel.picture, ui.m_nextLevel.picture);
        // pressing it before the farm is complete does nothing
        ui.OnUpdateNextLevel();
        Assert.False(ui.FarmCompleteOpen);
    }

    /// <summary>
    /// The start of the farm's last level, as a save holds it once the six levels before are done: the bot plays the
    /// last level to its end from there.
    /// </summary>
    private static void AtTheLastLevel(ISettingsStore s)
    {
        s.SetInt("Farmlevel", 6);
        s.SetString("FarmMoney", "50000000");
        s.SetString("FarmDiamond", "7");
        for (int l = 0; l < 6; l++)
        {
            s.SetInt("Farmlevel_initmoney" + l, 1);
            s.SetInt("Farmopen" + l, 1);
        }
        foreach (var k in new[] { "taskbtn_open", "nextbtn_open", "firstCanClickTask", "firstClickTask", "firstClickNext",
                     "secondClickNext", "clickNextLevel", "taskFirstWokerBox" })
            s.SetInt("Farm" + k, 1);
        s.SetInt("Farmupgrade_guide_times", 500);
    }

    [Fact]
    public void AWholeGameEndsWithTheFarmCompleteCardAndGoesOnIntoSeasonTwo()
    {
        using var p = new PlayerSession(Evening, seed: 3, autoplay: true);
        p.WriteSave(AtTheLastLevel);
        p.LaunchToLevel(6);
        var ui = UIManagerFarm.instance;
        var bot = p.World.FindObjectOfType<AutoplayBot>(true);

        // the bot plays the last level to its end; the red dot calls it to the level-up button
        bool sawDot = false;
        p.RunUntil(() => { sawDot |= ui.m_redDot.ActiveSelf; return ui.FarmCompleteOpen; }, 2 * 3600f,
            () => $"the bot's last action \"{bot.LastAction}\", its plan \"{bot.LastPlan}\"", dt: 0.02f);
        Assert.True(sawDot, "no red dot on the level-up button of the complete farm");
        Assert.True(p.World.Find("JustLevel").GetComponent<LevelDataFarm>().CheckIfAllMax());
        var (title, built, time, earned, next) = ui.FarmCompleteTexts();
        Assert.Equal("All 7 levels built!", title);
        Assert.Equal(title, ui.m_farmCompleteTitle.text);
        Assert.Matches("^The last farm: [0-9]+ stations at level [0-9]+$", built);
        Assert.Equal(earned, ui.m_farmCompleteTime.text); // no play time known: the next line moves up
        Assert.Equal("", time); // this season began before its time was counted
        Assert.StartsWith("You hold ", earned);
        Assert.Equal("A new season: every sale worth x2", next);
        Assert.NotEqual("Max", ui.m_upgraedLevelBtnText.text);
        var diamonds = p.Save.GetString("FarmDiamond");

        // seen: the dot is gone, also once the card is put away for now
        Assert.False(ui.m_redDot.ActiveSelf);
        ui.CloseFarmComplete();
        ui.CheckIFNextRed();
        Assert.False(ui.m_redDot.ActiveSelf);

        // the bot comes back to the card through the level-up panel and starts the next season
        p.RunUntil(() => p.LevelStarted(0), 60f, () => $"the bot's last action \"{bot.LastAction}\"", dt: 0.02f);
        Assert.Equal(2, p.Save.GetInt("FarmSeason"));
        Assert.Equal(0, p.Save.GetInt("Farmlevel"));
        Assert.Equal("20", p.Save.GetString("FarmMoney"));
        Assert.Equal(diamonds, p.Save.GetString("FarmDiamond"));
        Assert.Equal(1, p.Save.GetInt("Farmmachine_curgrade00"));
        Assert.True(ui.m_seasonBadge.Entity.ActiveInHierarchy, "no season badge in the top bar");
        Assert.Equal("Season 2 x2", ui.m_seasonBadge.m_text.text);
        // the first level welcomes the new season, with its badge
        Assert.True(ui.m_openPanel.ActiveInHierarchy);
        p.Step();
        var welcomeBadge = ui.m_openPanel.GetComponentsInChildren<SeasonBadgeFarm>()[0];
        Assert.True(welcomeBadge.m_pill.ActiveInHierarchy);

        // the bot builds the first field; then, with the bot resting, a sale is worth twice what its items earn
        p.RunFor(90f, dt: 0.02f);
        bot.Enabled = false;
        var director = PlayerSession.Director;
        var carried = new Dictionary<WokerAIFarm, BigInteger>();
        bool sold = false;
        p.RunUntil(() =>
        {
            if (sold) return true;
            int paymentsBefore = director.Payments;
            var before = SaveManagerFarm.instance.MyMoney();
            carried.Clear();
            foreach (var w in director.m_wokers) carried[w] = w.moneynum;
            p.Step();
            if (director.Payments != paymentsBefore + 1) return false;
            var paid = carried.First(c => c.Value > 0 && c.Key.moneynum == 0).Value;
            Assert.Equal(2 * paid, SaveManagerFarm.instance.MyMoney() - before);
            sold = true;
            return true;
        }, 60f, () => "no sale", dt: 0.02f);
        Assert.True(p.Save.GetInt("FarmSeasonPlayed") >= 90, "the season's time is not counted");
        Assert.True(FarmSeason.Record(p.Save).earned > 0, "the season's earnings are not counted");

        // closed for half an hour: the welcome back pays the level's rate twice over, with the badge on the card
        p.Quit();
        p.Away(TimeSpan.FromMinutes(30));
        var level = p.LaunchToLevel(0);
        var offline = OutlineRewardFarm.instance;
        var rate = level.GetOutlineRewardPerMin();
        Assert.True(rate > 0, "the level's station earns");
        Assert.Equal(2 * rate, offline.m_perMin);
        Assert.Equal(30 * 2 * rate, offline.m_reNum);
        p.RunUntil(() => offline.PanelOpen, 3f, () => "no welcome-back card");
        var cardBadge = offline.m_rePanel.GetComponentsInChildren<SeasonBadgeFarm>()[0];
        p.Step();
        Assert.Equal("Season 2 x2", cardBadge.m_text.text);
        Assert.True(cardBadge.m_pill.ActiveInHierarchy);
    }

    // ---------------- the meadow trip ----------------

    /// <summary>Farm level L reached (its first field bought), with the given coins; the levels before it done.</summary>
    private static void OnFarmLevel(ISettingsStore s, int level, string money)
    {
        s.SetInt("Farmlevel", level);
        s.SetString("FarmMoney", money);
        for (int l = 0; l <= level; l++)
        {
            s.SetInt("Farmlevel_initmoney" + l, 1);
            s.SetInt("Farmopen" + l, 1);
        }
        foreach (var k in SaveKeys.FirstStationOpen(level)) s.SetInt(k, 1);
    }

    [Theory]
    [InlineData(0, "1260000")]
    [InlineData(3, "987654321012")]
    public void GoingBackFromTheMeadowKeepsTheFarmLevelAndTheCoins(int farmLevel, string coins)
    {
        using var p = new PlayerSession(Evening);
        p.WriteSave(s => OnFarmLevel(s, farmLevel, coins));
        p.LaunchToLevel(farmLevel);
        p.RunFor(1f);
        var menu = GameMenu.instance;
        menu.GoTo(Array.IndexOf(menu.sceneNames, "level7Sheep"));
        p.RunUntil(() => LevelDataSheep.instance && UIManagerSheep.instance && p.World.Scenes.ActiveSceneName == "level7Sheep", 2f);
        p.RunFor(0.5f);
        Assert.Equal(BigInteger.Parse(coins), SavemanagerSheep.MyMoney(p.World)); // the meadow's start money takes nothing away

        // the pen topped, every sprinkler box open: the meadow's goal is reached
        var level = LevelDataSheep.instance;
        level.m_yangShe.Press();
        p.RunFor(1.2f);
        var d = ModeSheepControl.instance;
        p.Save.SetInt("Farmmachine_curgrade714", d.机器最高等级[level.关卡id]);
        foreach (var b in level.m_allLocksP) { b.Entity.SetActive(true); b.Press(); }
        p.RunFor(0.5f);
        var ui = UIManagerSheep.instance;
        ui.OnNextPanelBtn();
        Assert.Equal(UIManagerSheep.WayBack, ui.m_upgraedLevelBtnText.text);
        Assert.Equal("Meadow goal reached! Your coins go with you.", ui.m_nextLevelSgin.text);
        Assert.DoesNotContain(ui.m_nextlevelPanel.GetComponentsInChildren<UiText>(), t => t.text.Contains("Max", StringComparison.Ordinal));
        Assert.True(ui.m_upgraedLevelBtn.interactable);

        var held = SavemanagerSheep.MyMoney(p.World); // the meadow's spending and earnings in it
        ui.m_upgraedLevelBtn.Press();
        p.WaitForLevel(farmLevel);
        Assert.Equal(farmLevel, p.Save.GetInt("Farmlevel"));
        Assert.Equal(held, SaveManagerFarm.instance.MyMoney());
        Assert.Equal(GamemanagerFarm.SceneNameFor(farmLevel, false), p.World.Scenes.ActiveSceneName);
    }
}
