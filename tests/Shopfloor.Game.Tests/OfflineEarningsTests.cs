/*
 * Covers the reward for time spent away: the stored exit stamp is compared with the device clock,
 * whole minutes are capped at 30 and multiplied by the level's rate per minute, and a panel then
 * offers the result once or doubled. Returning prepares a store with a stamp and a flag, and tests
 * hand a rate to InitReNum and run ShowRePanel as a level routine. Later tests check the rate
 * itself, and the last class runs the whole path from a real level start.
 */
using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class OfflineEarningsTests
{
    private static readonly DateTime Back = new(2026, 3, 14, 9, 30, 0);

    /// <summary>Level 0 with the device clock at a fixed moment, last played <paramref name="minutesAway"/> before it.</summary>
    private static EconomyFixture Returning(double minutesAway, DateTime? now = null, string storedStamp = null)
    {
        var store = new MemorySettingsStore();
        var at = now ?? Back;
        // Only a null storedStamp falls back to the computed time. A negative minutesAway puts the
        // stamp after the current moment, as when the clock has been set back.
        store.SetString("FarmexitTime", storedStamp ?? at.AddMinutes(-minutesAway).ToString(CultureInfo.CurrentCulture));
        store.SetInt("Farmisoutline", 1);
        var f = new EconomyFixture(store: store);
        f.World.Get<DeviceClock>().Source = () => at;
        f.Level.InitLevelData(f.Director);
        return f;
    }

    /// <summary>
    /// Looked up at each use, so a test reads the current instance and not one kept from an earlier
    /// fixture.
    /// </summary>
    private static OutlineRewardFarm Offline => OutlineRewardFarm.instance;

    /// <summary>
    /// The cap limits the pay and the display but not m_mins, which keeps 59. The reward is 30 *
    /// 1000 = 30000, shown as 30K.
    /// </summary>
    [Fact]
    public void NearlyAnHourAwayCountsTheCap()
    {
        using var f = Returning(59.9);
        f.Step();
        Offline.InitReNum(new BigInteger(1000));
        Assert.Equal(59, Offline.m_mins);
        Assert.Equal("30min/30min", Offline.OutlineTimeValue);
        Assert.Equal(1f, Offline.RateFill);
        Assert.Equal(new BigInteger(30000), Offline.m_reNum);
        Assert.Equal("30K", Offline.NumTextValue);
        Assert.Equal("30K", Offline.m_numText.text);
        Assert.Equal("30min/30min", Offline.m_outlineTime.text);
        Assert.Equal(1f, Offline.m_rateImage.fillAmount);
    }

    /// <summary>
    /// Part minutes are cut off, not rounded: 12.7 counts as 12, which pays 7 * 12 = 84 and fills
    /// 12/30 = 0.4 of the bar.
    /// </summary>
    [Theory]
    [InlineData(12.7, 12, "12min/30min")]
    [InlineData(30, 30, "30min/30min")]
    [InlineData(0.9, 0, "0min/30min")]
    public void MinutesAreWholeAndCapped(double away, int counted, string text)
    {
        using var f = Returning(away);
        f.Step();
        Offline.InitReNum(new BigInteger(7));
        Assert.Equal(text, Offline.OutlineTimeValue);
        Assert.Equal(new BigInteger(7 * counted), Offline.m_reNum);
        Assert.Equal(counted / 30f, Offline.RateFill, 5);
    }

    [Fact]
    public void ThePanelOpensTwoSecondsAfterTheLevelStart()
    {
        using var f = Returning(10);
        f.Step();
        Offline.InitReNum(new BigInteger(5));
        f.Level.StartRoutine(Offline.ShowRePanel(2f));
        f.RunFor(1.9f);
        Assert.False(Offline.PanelOpen);
        f.RunFor(0.2f);
        Assert.True(Offline.PanelOpen);
    }

    /// <summary>
    /// Each row holds the minutes away, a stamp that replaces the computed one unless null, and the
    /// text shown if the check fails. A stamp in the future counts as zero minutes, not as a
    /// negative reward.
    /// </summary>
    public static IEnumerable<object[]> NothingToCollect() => new[]
    {
        new object[] { 0.5, null, "under a minute" },
        new object[] { -45.0, null, "clock set back" },
        new object[] { 0.0, "not a date at all", "unreadable stamp" },
        new object[] { 0.0, "", "empty stamp" },
    };

    [Theory]
    [MemberData(nameof(NothingToCollect))]
    public void NoPanelWhenNothingIsDue(double away, string stamp, string why)
    {
        using var f = Returning(away, storedStamp: stamp);
        f.Step();
        Offline.InitReNum(new BigInteger(100));
        Assert.True(Offline.m_mins == 0, why);
        Assert.Equal(BigInteger.Zero, Offline.m_reNum);
        Assert.Equal("0min/30min", Offline.OutlineTimeValue);
        f.Level.StartRoutine(Offline.ShowRePanel(2f));
        f.RunFor(2.5f);
        Assert.False(Offline.PanelOpen, why);
    }

    [Fact]
    public void AStampInAnotherLocalesFormatGivesNothingAndDoesNotStopTheStart()
    {
        var old = CultureInfo.CurrentCulture;
        var dotted = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With the day first, 03/14/2026 would need a fourteenth month, so it can't be read. The
        // stamp then counts as no time away and is logged, and the regular stamping replaces it.
        dotted.DateTimeFormat.ShortDatePattern = "dd.MM.yyyy";
        dotted.DateTimeFormat.DateSeparator = ".";
        CultureInfo.CurrentCulture = dotted;
        try
        {
            // written as month/day/year by a device that used another language
            using var f = Returning(0, storedStamp: "03/14/2026 09:00:00");
            f.Step();
            Offline.InitReNum(new BigInteger(100));
            Assert.Equal(0, Offline.m_mins);
            Assert.True(f.Log.Contains("03/14/2026 09:00:00"));
            // the stamp is rewritten in the current form and reads back
            f.RunFor(2.1f);
            var stamp = f.Store.GetString("FarmexitTime");
            Assert.True(DateTime.TryParse(stamp, dotted, DateTimeStyles.None, out var t));
            Assert.Equal(Back, t);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void TheTimeIsStampedEveryTwoSeconds()
    {
        var store = new MemorySettingsStore();
        using var f = new EconomyFixture(store: store);
        // The clock source reads this variable on each call, so assigning it later moves the
        // device time for the next stamp.
        var now = Back;
        f.World.Get<DeviceClock>().Source = () => now;
        f.RunFor(1.9f);
        Assert.False(store.HasKey("FarmexitTime"));
        f.RunFor(0.2f);
        Assert.Equal(Back.ToString(CultureInfo.CurrentCulture), store.GetString("FarmexitTime"));
        Assert.Equal(1, store.GetInt("Farmisoutline"));
        now = Back.AddMinutes(1);
        f.RunFor(2.1f);
        Assert.Equal(now.ToString(CultureInfo.CurrentCulture), store.GetString("FarmexitTime"));
    }

    /// <summary>
    /// Ten minutes at 10 a minute make 100. The press closes the panel and starts the coins at
    /// once, but the money arrives three seconds later, so the balance must still be 0 after 2.9 s.
    /// </summary>
    [Theory]
    [InlineData(1, "100")]
    [InlineData(2, "200")]
    public void CollectingPaysOnceOrDoubleThreeSecondsLater(int times, string paid)
    {
        using var f = Returning(10);
        f.Step();
        // Starting from zero makes the final balance equal to the payment alone.
        f.Store.SetString("FarmMoney", "0");
        Offline.InitReNum(new BigInteger(10));
        Assert.Equal(new BigInteger(100), Offline.m_reNum);
        f.Level.StartRoutine(Offline.ShowRePanel(0f));
        f.Step();
        Assert.True(Offline.PanelOpen);
        (times == 1 ? Offline.GetButton : Offline.DoubleButton).Press();
        Assert.False(Offline.PanelOpen);
        Assert.True(Offline.m_coinEf.ActiveSelf);
        // the panel is gone: a second press pays nothing more
        Offline.DoubleButton.Press();
        Offline.OnGetDouble();
        Offline.OnBtnGet();
        f.RunFor(2.9f);
        Assert.Equal("0", f.Store.GetString("FarmMoney"));
        f.RunFor(0.2f);
        Assert.Equal(paid, f.Store.GetString("FarmMoney"));
        Assert.False(Offline.m_coinEf.ActiveSelf);
        f.RunFor(4f);
        Assert.Equal(paid, f.Store.GetString("FarmMoney"));
    }

    [Fact]
    public void TheLevelStartConsumesTheFlagOnce()
    {
        using var f = Returning(20);
        f.Step();
        OutlineRewardFarm.OfferAtLevelStart(f.Level);
        // Checked before time runs on, because the stamping every two seconds sets the flag to 1
        // again.
        Assert.Equal(0, f.Store.GetInt("Farmisoutline"));
        // no station yet: nothing is earned, no panel
        Assert.Equal(BigInteger.Zero, Offline.m_reNum);
        f.RunFor(2.5f);
        Assert.False(Offline.PanelOpen);
    }

    /// <summary>
    /// Items are cut to whole numbers per station before multiplying: at 7 s, three stations give 8
    /// * 5 * 3 = 120, whereas cutting the total of 25.7 items would give 125.
    /// </summary>
    [Theory]
    // half of 10 per item; 60 / 0.7 = 85 whole items a minute; 60 / 7 = 8
    [InlineData(0.7f, 1, "425")]
    [InlineData(7f, 1, "40")]
    [InlineData(7f, 3, "120")]
    [InlineData(3f, 2, "200")]
    public void TheRatePerMinute(float seconds, int stations, string perMin)
    {
        using var f = new EconomyFixture();
        var l = f.Level;
        l.本关包含的设备 = new[] { WokerTypeFarm.m_wt1 };
        l.初始售价 = new[] { "10" };
        l.初始治理所需时间 = new[] { seconds };
        l.InitLevelData(f.Director);
        for (int i = 0; i < stations; i++) l.m_machineObjs[0].Add(f.Station(0, WokerTypeFarm.m_wt1));
        Assert.Equal(BigInteger.Parse(perMin), l.GetOutlineRewardPerMin());
        Assert.True(f.Log.Contains("每分钟收益" + perMin));
    }

    /// <summary>
    /// Half the price is taken in whole numbers, so a price of 1 earns 0. The second station's
    /// price of 3 would earn 1 an item, so its zero comes from the production time of 0.
    /// </summary>
    [Fact]
    public void StationsEarningUnderTwoAnItemGiveNothing()
    {
        using var f = new EconomyFixture();
        var l = f.Level;
        l.本关包含的设备 = new[] { WokerTypeFarm.m_wt1, WokerTypeFarm.m_wt2 };
        l.初始售价 = new[] { "1", "3" };
        l.初始治理所需时间 = new[] { 1f, 0f };
        l.InitLevelData(f.Director);
        l.m_machineObjs[0].Add(f.Station(0, WokerTypeFarm.m_wt1));
        // a station claiming no production time is left out rather than earning without end
        l.m_machineObjs[1].Add(f.Station(1, WokerTypeFarm.m_wt2));
        Assert.Equal(BigInteger.Zero, l.GetOutlineRewardPerMin());
    }
}

/// <summary>
/// Runs the reward through a full game instead of a bare fixture, so that the stored save, the rate
/// of the restored station and the panel are tested together.
/// </summary>
public class OfflineEarningsLevelStartTests
{
    [Fact]
    public void BackAfterTwentyMinutesWithAStationThePanelOffersTheEarnings()
    {
        var store = new MemorySettingsStore();
        var now = new DateTime(2026, 5, 1, 12, 0, 0);
        // an earlier run: level 0 visited, its first station box opened, closed 20 minutes ago
        store.SetInt("Farmlevel_initmoney0", 1);
        store.SetString("FarmMoney", "0");
        store.SetString("FarmDiamond", "1");
        store.SetInt("Farmopen0", 1);
        store.SetInt("Farmboxlock_show00", 1);
        store.SetInt("Farmboxlock00", 1);
        store.SetString("FarmexitTime", now.AddMinutes(-20).ToString(CultureInfo.CurrentCulture));
        store.SetInt("Farmisoutline", 1);
        using var g = new TestGame("level0Farm", store);
        // Has to be set before the first step, since that step runs the level start, which
        // measures the time away and clears the flag.
        g.World.Get<DeviceClock>().Source = () => now;
        g.Step();
        var offline = OutlineRewardFarm.instance;
        Assert.Equal(0, store.GetInt("Farmisoutline"));
        Assert.Equal(20, offline.m_mins);
        Assert.True(offline.m_perMin > 0, "the opened station earns");
        Assert.Equal(20 * offline.m_perMin, offline.m_reNum);
        g.RunFor(1.9f);
        Assert.False(offline.PanelOpen);
        g.RunFor(0.2f);
        Assert.True(offline.PanelOpen);
        // Read just before the press, so money earned earlier is left out. The check below uses at
        // least, not equals, because the station can go on earning while the coins fly.
        var before = BigInteger.Parse(store.GetString("FarmMoney"));
        offline.DoubleButton.Press();
        g.RunFor(3.1f);
        var after = BigInteger.Parse(store.GetString("FarmMoney"));
        Assert.True(after - before >= 2 * offline.m_reNum, $"{before} → {after}");
    }
}
