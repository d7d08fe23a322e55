/*
 * Checks LevelDataFarm's economy: seeding the save, loading and checking task and price assets,
 * income and price formulas, and upgrade milestones. A test builds an EconomyFixture, whose
 * optional callback writes or breaks asset files under a root folder, sets the level id and
 * designer fields, then calls InitLevelData, which checks and seeds from them. Store values that a
 * formula should read are set after that call, since it seeds the first values itself. Priced
 * bundles these steps for the formula tests, and UpgradeLog records the static events that an
 * upgrade raises.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>
/// Store keys end in the level id followed directly by the slot: Farmmachine_curgrade03 is slot 3
/// of level 0, and Farmmachine_curgrade13 is slot 3 of level 1. The Farmtatal_ and
/// Farmlevel_initmoney keys end in the level id alone.
/// </summary>
public class LevelEconomyTests
{
    /// <summary>Task assets for a level, as small as they can be.</summary>
    private static void WriteTasks(string root, int level, string price = "10", int count = 1)
    {
        var dir = Path.Combine(root, "resources", "ResourcesFarm");
        Directory.CreateDirectory(Path.Combine(dir, "Data"));
        // The price is written as a JSON string, so a test can pass text that is not a whole
        // number, such as 12.5, and have it reach the loader unchanged.
        var tasks = string.Join(",", Enumerable.Range(0, count).Select(_ => $"{{\"m_taskName\":\"t\",\"m_needmoneynum\":\"{price}\",\"单位\":\"k\"}}"));
        File.WriteAllText(Path.Combine(dir, $"taskdata{level}.json"), $"{{\"m_tasknum\":{count},\"m_task\":[{tasks}]}}");
        var ones = string.Join(",", Enumerable.Repeat("1", count));
        var texts = string.Join(",", Enumerable.Repeat("\"s\"", count));
        // The four arrays run parallel to the task list and get exactly count entries; an array
        // shorter than the task count makes the start fail.
        File.WriteAllText(Path.Combine(dir, "Data", $"taskstate_{level}.json"),
            $"{{\"任务数量\":{count},\"任务陈述\":[{texts}],\"奖励数值\":[{ones}],\"任务类型id\":[{ones}],\"涉及机械id\":[{ones}]}}");
    }

    [Fact]
    public void AFreshInstallIsSeededAndGetsTheStartingBalance()
    {
        using var f = new EconomyFixture();
        f.Level.InitLevelData(f.Director);
        var s = f.Store;
        Assert.Equal(f.Director.初始金额[0].ToString(), s.GetString("FarmMoney"));
        Assert.Equal("1", s.GetString("FarmDiamond"));
        Assert.Equal(1, s.GetInt("Farmlevel_initmoney0"));
        // Slots run from 0 to 16, matching the 17 lists in m_machineObjs.
        for (int slot = 0; slot <= 16; slot++)
        {
            Assert.Equal(1, s.GetInt("Farmmachine_curgrade0" + slot));
            Assert.Equal(1, s.GetInt("Farmmachine_incomerate0" + slot));
            Assert.True(s.HasKey("Farmmachine_needtimerate0" + slot));
            Assert.True(s.HasKey("Farmmachine_upgradeui0" + slot));
        }
        // This is level 0, slot 17: one past the last slot, so it must not be seeded.
        Assert.False(s.HasKey("Farmmachine_curgrade017"));
        Assert.Equal(1, s.GetInt("Farmtatal_incomerate0"));
        Assert.Equal(1, s.GetInt("Farmtatal_maxcustomernum0"));
        Assert.True(s.HasKey("Farmtatal_movespeedrate0") && s.HasKey("Farmtatal_wokernum0"));
        Assert.Equal(17, f.Level.m_machineObjs.Length);
        Assert.All(f.Level.m_machineObjs, l => Assert.Empty(l));
    }

    [Fact]
    public void ASecondVisitKeepsTheBalanceAndProgressButResetsTheSignFlags()
    {
        using var f = new EconomyFixture();
        f.Level.InitLevelData(f.Director);
        f.Store.SetString("FarmMoney", "777");
        f.Store.SetInt("Farmmachine_curgrade03", 12);
        // The flag is raised by hand so that the 0 expected below can only come from the second
        // start clearing it; the grade, balance and customer limit beside it must survive.
        f.Store.SetInt("Farmmachine_upgradeui03", 1);
        f.Store.SetInt("Farmtatal_maxcustomernum0", 4);
        f.Level.InitLevelData(f.Director);
        Assert.Equal("777", f.Store.GetString("FarmMoney"));
        Assert.Equal(12, f.Store.GetInt("Farmmachine_curgrade03"));
        Assert.Equal(0, f.Store.GetInt("Farmmachine_upgradeui03"));
        Assert.Equal(4, f.Store.GetInt("Farmtatal_maxcustomernum0"));
    }

    /// <summary>
    /// The first start on level 1 swaps the carried 999999 for that level's own starting balance.
    /// The second start finds the level already granted and leaves the 31 alone; granting again
    /// would wipe what the player holds at each start.
    /// </summary>
    [Fact]
    public void ANewLevelReplacesTheCarriedBalanceOnce()
    {
        using var f = new EconomyFixture(root => WriteTasks(root, 1));
        f.Level.InitLevelData(f.Director);
        f.Store.SetString("FarmMoney", "999999");
        f.Level.关卡id = 1;
        f.Level.InitLevelData(f.Director);
        Assert.Equal(f.Director.初始金额[1].ToString(), f.Store.GetString("FarmMoney"));
        // Level 1, slot 5, not slot 15.
        Assert.Equal(1, f.Store.GetInt("Farmmachine_curgrade15"));
        f.Store.SetString("FarmMoney", "31");
        f.Level.InitLevelData(f.Director);
        Assert.Equal("31", f.Store.GetString("FarmMoney"));
    }

    /// <summary>
    /// Level 9 has task files but no starting balance. The wallet falls back to 0 and the granted
    /// mark stays unset, which is what leaves the grant open for a later start.
    /// </summary>
    [Fact]
    public void AMissingStartingBalanceIsLoggedAndGrantedLater()
    {
        using var f = new EconomyFixture(root => WriteTasks(root, 9));
        f.Level.关卡id = 9;
        f.Level.InitLevelData(f.Director);
        Assert.Equal("0", f.Store.GetString("FarmMoney"));
        Assert.False(f.Store.HasKey("Farmlevel_initmoney9"));
        Assert.True(f.Log.Contains("初始金额"));
    }

    [Theory]
    [InlineData(0, 0.26f)]
    [InlineData(1, 0.2f)]
    [InlineData(3, 0.2f)]
    public void TheUpgradeGrowthComesFromTheLevelIdNotTheDesigner(int level, float expected)
    {
        using var f = new EconomyFixture(root => WriteTasks(root, level));
        // A designer value that matches none of the expected rates, so a start that kept it would
        // fail every case.
        f.Level.升级花费增长率 = 0.5f;
        f.Level.关卡id = level;
        f.Level.m_maxCusNum = 3;
        f.Level.InitLevelData(f.Director);
        Assert.Equal(expected, f.Level.升级花费增长率);
        // The start also copies the designer's customer limit into the running one.
        Assert.Equal(3, f.Level.m_curMaxnum);
    }

    [Theory]
    [InlineData("a new farm", 3)]
    [InlineData("a new season", 3)]   // its first values written back by the season
    [InlineData("a level begun before", 4)]
    public void ALevelStartsWithTheDesignersCustomersUnlessItWasBegunBefore(string save, int limit)
    {
        using var f = new EconomyFixture(root => WriteTasks(root, 1));
        if (save == "a new season")
        {
            // Values of a season already played. Ending at 3 shows that the 5 does not outlive
            // WriteNextSeason and that the designer's limit applies again.
            f.Store.SetInt("Farmtatal_maxcustomernum1", 5);
            f.Store.SetInt("Farmtatal_incomerate1", 2);
            f.Store.SetInt("Farmlevel_initmoney1", 1);
            FarmSeason.WriteNextSeason(f.Store, 6, 20);
        }
        if (save == "a level begun before")
        {
            // The same keys as a season in progress, without WriteNextSeason: the stored 4 wins
            // over the designer's 3.
            f.Store.SetInt("Farmtatal_maxcustomernum1", 4);
            f.Store.SetInt("Farmtatal_incomerate1", 1);
            f.Store.SetInt("Farmlevel_initmoney1", 1);
        }
        f.Level.关卡id = 1;
        f.Level.m_maxCusNum = 3;
        f.Level.InitLevelData(f.Director);
        Assert.Equal(limit, f.Store.GetInt("Farmtatal_maxcustomernum1"));
    }

    [Fact]
    public void LevelZerosTasksAreLoadedAndMerged()
    {
        using var f = new EconomyFixture();
        f.Level.InitLevelData(f.Director);
        var t = f.Level.m_taskData;
        Assert.True(t.m_tasknum >= 1);
        for (int i = 0; i < t.m_tasknum; i++)
        {
            // A task's id is its position in the list.
            Assert.Equal(i, t.m_task[i].m_taskid);
            Assert.True(SaveManagerFarm.TryParseAmount(t.m_task[i].m_needmoneynum, out _));
            Assert.False(string.IsNullOrEmpty(t.m_task[i].m_taskName));
            Assert.False(string.IsNullOrEmpty(t.m_task[i].m_taskState));
        }
        // the texts decide kind, award and station; name, price and unit stay the list's
        var texts = f.World.Assets.LoadData<TaskStringFarm>("ResourcesFarm/Data/taskstate_0");
        // Positions 2, 5 and 7 are read directly, so level 0's shipped assets need at least eight
        // tasks.
        Assert.Equal((TaskTypeFarm)texts.任务类型id[2], t.m_task[2].m_taskType);
        Assert.Equal((WokerTypeFarm)texts.涉及机械id[5], t.m_task[5].涉及到的机器种类);
        Assert.Equal(texts.奖励数值[7], t.m_task[7].m_awardNum);
    }

    /// <summary>
    /// Each case holds the damage to do, the asset the error must name and the field it must name.
    /// They cover a missing file, JSON cut off midway, prices with a fraction or an exponent, a
    /// text array with one entry for three tasks, and a task count of 2 over a list of one.
    /// </summary>
    public static IEnumerable<object[]> BrokenTaskAssets() => new[]
    {
        new object[] { (Action<string>)(r => File.Delete(Path.Combine(r, "resources/ResourcesFarm/taskdata0.json"))), "ResourcesFarm/taskdata0", "" },
        new object[] { (Action<string>)(r => File.Delete(Path.Combine(r, "resources/ResourcesFarm/Data/taskstate_0.json"))), "ResourcesFarm/Data/taskstate_0", "" },
        new object[] { (Action<string>)(r => File.WriteAllText(Path.Combine(r, "resources/ResourcesFarm/taskdata0.json"), "{\"m_tasknum\": 1, \"m_task\": [")), "ResourcesFarm/taskdata0", "" },
        new object[] { (Action<string>)(r => WriteTasks(r, 0, price: "12.5")), "ResourcesFarm/taskdata0", "m_needmoneynum" },
        new object[] { (Action<string>)(r => WriteTasks(r, 0, price: "1e6")), "ResourcesFarm/taskdata0", "m_needmoneynum" },
        new object[] { (Action<string>)(r => { WriteTasks(r, 0, count: 3); File.WriteAllText(Path.Combine(r, "resources/ResourcesFarm/Data/taskstate_0.json"),
            "{\"任务陈述\":[\"a\",\"b\",\"c\"],\"奖励数值\":[1],\"任务类型id\":[1,1,1],\"涉及机械id\":[1,1,1]}"); }), "ResourcesFarm/Data/taskstate_0", "奖励数值" },
        new object[] { (Action<string>)(r => File.WriteAllText(Path.Combine(r, "resources/ResourcesFarm/taskdata0.json"), "{\"m_tasknum\": 2, \"m_task\": [{}]}")), "ResourcesFarm/taskdata0", "m_task" },
    };

    [Theory]
    [MemberData(nameof(BrokenTaskAssets))]
    public void ABrokenTaskAssetFailsTheStartNamingAssetAndField(Action<string> breakIt, string asset, string field)
    {
        using var f = new EconomyFixture(breakIt);
        var ex = Assert.Throws<AssetException>(() => f.Level.InitLevelData(f.Director));
        Assert.Contains(asset, ex.Message);
        Assert.Contains(field, ex.Message);
    }

    [Theory]
    [InlineData("初始售价")]
    [InlineData("初始升级花费")]
    [InlineData("解锁金额")]
    public void ALevelPriceThatIsNotAWholeNumberFailsTheStart(string field)
    {
        using var f = new EconomyFixture();
        // The field is found by name through reflection, so renaming it in LevelDataFarm means
        // changing the InlineData too. The array is the level's own, so the edit below reaches
        // InitLevelData.
        var arr = (string[])typeof(LevelDataFarm).GetField(field)!.GetValue(f.Level)!;
        // The last entry is broken so that a check stopping at the first one would miss it; the
        // message must give that index.
        arr[^1] = "3,5";
        var ex = Assert.Throws<AssetException>(() => f.Level.InitLevelData(f.Director));
        Assert.Contains(field + "[" + (arr.Length - 1) + "]", ex.Message);
    }

    /// <summary>A level with known numbers: two types, clean prices, level id 1 unless told.</summary>
    private static EconomyFixture Priced(int level = 1)
    {
        var f = new EconomyFixture(root => WriteTasks(root, level));
        var l = f.Level;
        l.关卡id = level;
        l.本关包含的设备 = new[] { WokerTypeFarm.m_wt2, WokerTypeFarm.m_wt4 };
        // The three arrays below run parallel to the types above: position 0 belongs to m_wt2 and
        // position 1 to m_wt4. The 21-digit price exceeds a 64-bit integer and the exact range of
        // a double, so any detour through either would show in the result.
        l.初始售价 = new[] { "123456789012345678901", "100" };
        l.初始升级花费 = new[] { "10", "1000" };
        l.初始治理所需时间 = new[] { 3f, 5f };
        l.InitLevelData(f.Director);
        return f;
    }

    [Fact]
    public void AtGradeOneIncomeAndPriceAreTheDesignersNumbersExactly()
    {
        using var f = Priced();
        var st = f.Station(1, WokerTypeFarm.m_wt2);
        // Slot 1's factor 4 times the level-wide factor 3 gives the 12 below. The grade is still
        // the seeded 1, so no growth is applied.
        f.Store.SetInt("Farmmachine_incomerate11", 4);
        f.Store.SetInt("Farmtatal_incomerate1", 3);
        Assert.Equal(BigInteger.Parse("123456789012345678901") * 12, f.Level.GetInfo(st, InfoFarm.m_income));
        Assert.Equal(new BigInteger(10), f.Level.GetInfo(st, InfoFarm.m_upgradeNeedNum));
        Assert.Equal(BigInteger.One, f.Level.GetInfo(st, InfoFarm.m_level));
        // An info kind that GetInfo does not handle yields zero instead of throwing.
        Assert.Equal(BigInteger.Zero, f.Level.GetInfo(st, (InfoFarm)7));
    }

    [Fact]
    public void HigherGradesGrowIncomeAndPrice()
    {
        using var f = Priced();
        var st = f.Station(3, WokerTypeFarm.m_wt4);
        f.Store.SetInt("Farmmachine_curgrade13", 3);
        // Doubles the grown income: 117 × 2 = 234. The second step is 116.64, which is rounded up.
        f.Store.SetInt("Farmmachine_incomerate13", 2);
        // 100 → 108 → 117 at 1.08; the price 1000 → 1200 → 1440 at 1.2
        Assert.Equal(new BigInteger(234), f.Level.GetInfo(st, InfoFarm.m_income));
        Assert.Equal(new BigInteger(1440), f.Level.GetInfo(st, InfoFarm.m_upgradeNeedNum));
        Assert.Equal(3f, f.Level.GetInfo2(st, InfoFarm.m_level));
    }

    /// <summary>
    /// GetIndexByType answers 0 both for an unlisted type and for the first listed one, so callers
    /// cannot tell them apart. The m_wt10 station therefore takes all of m_wt2's numbers.
    /// </summary>
    [Fact]
    public void ATypeTheLevelDoesNotListUsesPositionZero()
    {
        using var f = Priced();
        var st = f.Station(9, WokerTypeFarm.m_wt10);
        Assert.Equal(0, f.Level.GetIndexByType(WokerTypeFarm.m_wt10));
        Assert.Equal(1, f.Level.GetIndexByType(WokerTypeFarm.m_wt4));
        Assert.Equal(BigInteger.Parse("123456789012345678901"), f.Level.GetInfo(st, InfoFarm.m_income));
        Assert.Equal(new BigInteger(10), f.Level.GetInfo(st, InfoFarm.m_upgradeNeedNum));
        Assert.Equal(3f, f.Level.GetInfo2(st, InfoFarm.m_time));
    }

    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 2.76f)]
    [InlineData(2, 2.5392f)]
    [InlineData(3, 2.336064f)]
    public void EachTimeLevelMakesProductionEightPercentFaster(int t, float seconds)
    {
        using var f = Priced();
        // the time level is keyed by the product type, the grade by the slot
        var st = f.Station(5, WokerTypeFarm.m_wt2);
        // The final 1 stands for the product type; the station itself is in slot 5. Each level
        // multiplies the time by 0.92: 3 → 2.76 → 2.5392.
        f.Store.SetInt("Farmmachine_needtimerate11", t);
        Assert.Equal(seconds, f.Level.GetInfo2(st, InfoFarm.m_time), 5);
        // GetInfo gives whole seconds with the fraction cut off, so 2.76 becomes 2; GetInfo2 keeps
        // the fraction.
        Assert.Equal(new BigInteger((int)seconds), f.Level.GetInfo(st, InfoFarm.m_time));
        // GetInfo2 does not serve income and returns 0 for it.
        Assert.Equal(0f, f.Level.GetInfo2(st, InfoFarm.m_income));
    }

    /// <summary>
    /// The first type's price is multiplied by 50 for each type beyond the first, then grown once
    /// per grade from 1 to the top, rounding up at each step: 10 → 12 → 15 → 18 → 22 → 27. The
    /// final × 1.3 is cut to a whole number, 35.1 to 35. From four digits on only the leading group
    /// stays, so 1618 becomes 1000.
    /// </summary>
    [Theory]
    // price 10, one type, top grade 6 on level 1: 10 → 27 at 1.2, × 1.3 = 35
    [InlineData(1, new[] { "10" }, 6, "35")]
    // two types: 10 × 50 = 500 → 1245, × 1.3 = 1618, leading group kept
    [InlineData(1, new[] { "10", "1" }, 6, "1000")]
    // level 0's growth 1.26: 5 × 2500 over 24 steps, × 1.3, rounded to the leading group
    [InlineData(0, new[] { "5", "1", "1" }, 25, "4000000")]
    // no types: 50^-1 drops to 0
    [InlineData(1, new string[0], 6, "0")]
    public void TheLevelUpPrice(int level, string[] typesPrices, int top, string expected)
    {
        using var f = new EconomyFixture(root => WriteTasks(root, level));
        var l = f.Level;
        l.关卡id = level;
        l.本关包含的设备 = typesPrices.Select((_, i) => (WokerTypeFarm)i).ToArray();
        // Without types a price is still supplied, so the 0 comes from the type count and not from
        // a missing price.
        l.初始升级花费 = typesPrices.Length > 0 ? typesPrices : new[] { "10" };
        l.InitLevelData(f.Director);
        // Set after the start because GetMaxNeedNum reads the top grade when it is called.
        f.Director.机器最高等级 = Enumerable.Repeat(top, 8).ToArray();
        Assert.Equal(BigInteger.Parse(expected), l.GetMaxNeedNum());
    }

    /// <summary>
    /// Collects the upgrade events in the order they are raised, so a test can compare both content
    /// and sequence. The events are static and outlive any one level, so Dispose must detach the
    /// handlers or later upgrades would keep adding to an old log.
    /// </summary>
    private sealed class UpgradeLog : IDisposable
    {
        public readonly List<string> Seen = new();
        public UpgradeLog()
        {
            LevelDataFarm.UnlockBoxRevealRequested += OnReveal;
            LevelDataFarm.UpgradeInfoShown += OnInfo;
            LevelDataFarm.StationUpgraded += OnUpgraded;
        }
        private void OnReveal(LevelDataFarm l, bool worker, WokerTypeFarm t) => Seen.Add($"reveal {(worker ? "worker" : "station")} {t}");
        private void OnInfo(string text) => Seen.Add(text);
        private void OnUpgraded(LevelDataFarm l) => Seen.Add("checks");
        public void Dispose()
        {
            LevelDataFarm.UnlockBoxRevealRequested -= OnReveal;
            LevelDataFarm.UpgradeInfoShown -= OnInfo;
            LevelDataFarm.StationUpgraded -= OnUpgraded;
        }
    }

    /// <summary>
    /// Milestones depend on the grade reached, not the one left: 9 on level 1 becomes 10 and brings
    /// a box, a station and doubled income. Level 2 follows another table, where grade 25 only
    /// doubles income and the box and station come at 50 and 100. StationUpgraded, logged as
    /// checks, comes last and is raised without a milestone too.
    /// </summary>
    [Theory]
    [InlineData(1, 9, 2, "reveal station m_wt2|+1 Station|Income x2|checks")]
    [InlineData(1, 24, 2, "reveal station m_wt2|Income x2|checks")]
    [InlineData(1, 49, 2, "+1 Station|Income x2|checks")]
    [InlineData(1, 74, 2, "Income x2|checks")]
    [InlineData(1, 10, 1, "checks")]
    [InlineData(2, 24, 2, "Income x2|checks")]
    [InlineData(2, 49, 2, "reveal station m_wt2|+1 Station|Income x2|checks")]
    [InlineData(2, 99, 2, "reveal station m_wt2|+1 Station|Income x2|checks")]
    [InlineData(2, 149, 2, "Income x2|checks")]
    public void UpgradeMilestones(int level, int gradeBefore, int incomeFactorAfter, string seen)
    {
        using var f = Priced(level);
        var st = f.Station(1, WokerTypeFarm.m_wt2);
        f.Store.SetInt("Farmmachine_curgrade" + level + "1", gradeBefore);
        // Attached after Priced has started the level, so only events of the upgrade below are
        // logged.
        using var log = new UpgradeLog();
        f.Level.UpGradeItem(st);
        Assert.Equal(gradeBefore + 1, f.Store.GetInt("Farmmachine_curgrade" + level + "1"));
        Assert.Equal(incomeFactorAfter, f.Store.GetInt("Farmmachine_incomerate" + level + "1"));
        Assert.Equal(seen, string.Join("|", log.Seen));
    }

    [Fact]
    public void TopGradeAndEverythingAtTheTop()
    {
        using var f = Priced();
        // Indexed by level id, so level 1 tops out at 50.
        f.Director.机器最高等级 = new[] { 25, 50, 75 };
        var a = f.Station(1, WokerTypeFarm.m_wt2);
        var b = f.Station(3, WokerTypeFarm.m_wt4);
        // Stations are registered by hand under their slot; AllMax and CheckIfAllMax work on what
        // these lists hold.
        f.Level.m_machineObjs[1].Add(a);
        f.Level.m_machineObjs[3].Add(b);
        var box = f.World.CreateEntity("box").AddComponent<UnlockBoxFarm>();
        box.m_objtype = WokerTypeFarm.m_wt6;
        f.Level.m_allLocks.Add(box);

        f.Store.SetInt("Farmmachine_curgrade11", 49);
        Assert.False(f.Level.CheckIfMax(a));
        f.Store.SetInt("Farmmachine_curgrade11", 50);
        Assert.True(f.Level.CheckIfMax(a));

        f.Level.AllMax();
        Assert.Equal(50, f.Store.GetInt("Farmmachine_curgrade13"));
        // Slot 2 holds no station, so AllMax leaves its seeded grade.
        Assert.Equal(1, f.Store.GetInt("Farmmachine_curgrade12"));
        // an unopened box keeps the level from being complete
        Assert.False(f.Level.CheckIfAllMax());
        // GetId answers from the boxes still locked: 5 while the m_wt6 box waits, 0 once the list
        // is empty.
        Assert.Equal(5, f.Level.GetId());
        f.Level.m_allLocks.Clear();
        Assert.Equal(0, f.Level.GetId());
        Assert.True(f.Level.CheckIfAllMax());
        // With no box left, a single station below the top is enough to make the level incomplete
        // again.
        f.Store.SetInt("Farmmachine_curgrade13", 10);
        Assert.False(f.Level.CheckIfAllMax());
    }
}
