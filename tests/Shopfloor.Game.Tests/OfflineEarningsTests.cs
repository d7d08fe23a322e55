/*
 * Checks what a player earns while the game is closed, from the stored time stamp to the paid
 * reward. `Returning` prepares a store, a fixed device clock and level 0; a test then steps once,
 * gives `InitReNum` a rate per minute, and reads the minutes and reward from the
 * `OutlineRewardFarm` instance. `ShowRePanel` opens the card after a delay, and its buttons pay
 * into the store. Other tests cover the two-second stamping and the per-minute rate, and the last
 * class runs the same path through a complete level start.
 */
using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class OfflineEarningsTests
{
    /// <summary>
    /// This is the device clock's reading and counts as UTC, which is why a stamp taken at it ends
    /// in "09:30:00Z" whatever the zone.
    /// </summary>
    private static readonly DateTime Back = new(2026, 3, 14, 9, 30, 0);

    /// <summary>Level 0 with the device clock at a fixed moment, last played <paramref name="minutesAway"/> before it.</summary>
    private static EconomyFixture Returning(double minutesAway, DateTime? now = null, string storedStamp = null)
    {
        var store = new MemorySettingsStore();
        var at = now ?? Back;
        // A given `storedStamp` wins and `minutesAway` then has no effect. Only null falls back to
        // the computed stamp, so an empty string is stored as it is. A negative `minutesAway` puts
        // the stamp after the clock, like a clock that was set back.
        store.SetString("FarmexitTime", storedStamp ?? OutlineRewardFarm.StampText(at.AddMinutes(-minutesAway)));
        store.SetInt("Farmisoutline", 1);
        // The store is filled before the fixture gets it, so the level finds the stamp and the
        // flag when it initialises. The caller owns the returned fixture and must dispose it.
        var f = new EconomyFixture(store: store);
        f.World.Get<DeviceClock>().Source = () => at;
        f.Level.InitLevelData(f.Director);
        return f;
    }

    /// <summary>
    /// Looked up at each use, because the static instance is replaced when another test builds its
    /// own world.
    /// </summary>
    private static OutlineRewardFarm Offline => OutlineRewardFarm.instance;

    /// <summary>
    /// `m_mins` keeps the whole minutes away, 59 of 59.9, without the cap. The cap of 30 applies to
    /// the text, the fill and the reward: 30 x 1000 = 30000, shown as "30K".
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
    /// Part minutes are dropped, not rounded: 12.7 counts as 12, so the reward is 7 x 12 = 84 and
    /// the bar is filled to 12 / 30 = 0.4.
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

    /// <summary>
    /// The checks at 1.9 s and 2.1 s leave a margin on both sides of the two-second delay, so they
    /// do not depend on which frame it ends in.
    /// </summary>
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
    /// The rows with a stamp of their own give 0.0 minutes only as a filler. The last column is the
    /// message shown when an assertion fails.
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
        // The routine is started even though nothing is due, and runs past its two seconds, so it
        // is the routine itself that must keep the card closed.
        f.Level.StartRoutine(Offline.ShowRePanel(2f));
        f.RunFor(2.5f);
        Assert.False(Offline.PanelOpen, why);
    }

    /// <summary>
    /// With the day first, "03/14/2026" would need a fourteenth month, so this culture cannot read
    /// it.
    /// </summary>
    private static CultureInfo Dotted()
    {
        var dotted = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        dotted.DateTimeFormat.ShortDatePattern = "dd.MM.yyyy";
        dotted.DateTimeFormat.DateSeparator = ".";
        return dotted;
    }

    /// <summary>
    /// The action must finish synchronously, since the culture is restored as soon as it returns.
    /// Fixtures are therefore created, used and disposed inside it.
    /// </summary>
    internal static void InCulture(CultureInfo culture, Action what)
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try { what(); }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// The other ids are looked up in the time zone data of the machine running the tests, and an
    /// unknown id throws.
    /// </summary>
    private static TimeZoneInfo ZoneOf(string id) => id == "UTC" ? TimeZoneInfo.Utc : TimeZoneInfo.FindSystemTimeZoneById(id);

    [Fact]
    public void AnOldStampThisLanguageCannotReadGivesNothingAndDoesNotStopTheStart()
    {
        InCulture(Dotted(), () =>
        {
            // an old save's local stamp, written as month/day/year by a device that used another language
            using var f = Returning(0, storedStamp: "03/14/2026 09:00:00");
            f.Step();
            Offline.InitReNum(new BigInteger(100));
            Assert.Equal(0, Offline.m_mins);
            // The unreadable text itself must appear in the log, so that a lost reward can be
            // traced to its stamp.
            Assert.True(f.Log.Contains("03/14/2026 09:00:00"));
            // the stamp is rewritten in the one form and reads back
            f.RunFor(2.1f);
            Assert.Equal("2026-03-14T09:30:00Z", f.Store.GetString("FarmexitTime"));
        });
    }

    /// <summary>
    /// Stamps as saves hold them, read on a device in a given zone and language: the new form in any of them, and
    /// the old local form of earlier saves, read as the device's local time as it always was.
    /// </summary>
    public static TheoryData<string, string, string, string, int> StoredStamps() => new()
    {
        // stamp, zone, language, the device's clock (UTC), minutes away
        { "2026-03-14T09:10:00Z", "Asia/Tokyo", "ja-JP", "2026-03-14T09:30:00Z", 20 },
        { "2026-03-14T09:10:00Z", "America/Los_Angeles", "en-US", "2026-03-14T09:30:00Z", 20 },
        { "2026-03-14T09:10:00Z", "UTC", "ar-SA", "2026-03-14T09:30:00Z", 20 },
        { "2026-03-14T09:10:00Z", "UTC", "th-TH", "2026-03-14T09:30:00Z", 20 },
        // old local stamps: Tokyo is 9 hours ahead, Los Angeles 7 behind in March (summer time)
        { "3/14/2026 6:10:00 PM", "Asia/Tokyo", "en-US", "2026-03-14T09:30:00Z", 20 },
        { "14.03.2026 02:10:00", "America/Los_Angeles", "de-DE", "2026-03-14T09:30:00Z", 20 },
        // an old local stamp in the hour that the spring clock change skips never was a time: nothing
        { "3/8/2026 2:30:00 AM", "America/Los_Angeles", "en-US", "2026-03-08T11:00:00Z", 0 },
        // a clock set back since the last stamp
        { "2026-03-14T09:10:00Z", "UTC", "en-US", "2026-03-14T08:30:00Z", 0 },
    };

    [Theory]
    [MemberData(nameof(StoredStamps))]
    public void StampsAreReadInEveryZoneAndLanguage(string stamp, string zone, string culture, string clock, int minutes)
    {
        // Without `AdjustToUniversal`, parsing a text ending in "Z" converts it to the local time
        // of the test machine, and the minutes would vary with where the tests run.
        var now = DateTime.Parse(clock, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        InCulture(new CultureInfo(culture), () =>
        {
            using var f = Returning(0, now: now, storedStamp: stamp);
            // The zone is set before the step and `InitReNum`, because an old stamp needs it to
            // become UTC: 18:10 in Tokyo less 9 hours is 09:10, which is 20 minutes before 09:30.
            f.World.Get<DeviceClock>().Zone = ZoneOf(zone);
            f.Step();
            Offline.InitReNum(new BigInteger(10));
            Assert.Equal(minutes, Offline.m_mins);
            Assert.Equal(new BigInteger(10 * minutes), Offline.m_reNum);
        });
    }

    /// <summary>
    /// Arabic (Saudi Arabia) and Thai use calendars with other year numbers, so a stamp formatted
    /// with the current culture could show 2569 for 2026. The stored text must be the same in all
    /// rows.
    /// </summary>
    [Theory]
    [InlineData("en-US", "America/Los_Angeles")]
    [InlineData("de-DE", "Europe/Berlin")]
    [InlineData("ja-JP", "Asia/Tokyo")]
    [InlineData("ar-SA", "Asia/Riyadh")]
    [InlineData("th-TH", "Asia/Bangkok")]
    public void TheTimeIsStampedEveryTwoSecondsInUtcInOneForm(string culture, string zone)
    {
        InCulture(new CultureInfo(culture), () =>
        {
            var store = new MemorySettingsStore();
            using var f = new EconomyFixture(store: store);
            // The clock source captures this variable, so assigning to it later moves the device
            // clock. Game time advances separately, through `RunFor`.
            var now = Back;
            f.World.Get<DeviceClock>().Source = () => now;
            f.World.Get<DeviceClock>().Zone = ZoneOf(zone);
            f.RunFor(1.9f);
            // The store starts empty, so a missing key shows that nothing was stamped before two
            // seconds had passed.
            Assert.False(store.HasKey("FarmexitTime"));
            f.RunFor(0.2f);
            Assert.Equal("2026-03-14T09:30:00Z", store.GetString("FarmexitTime"));
            Assert.Equal(1, store.GetInt("Farmisoutline"));
            now = Back.AddMinutes(1);
            // This carries game time from 2.1 s to 4.2 s, past the next stamp at about 4 s.
            f.RunFor(2.1f);
            Assert.Equal("2026-03-14T09:31:00Z", store.GetString("FarmexitTime"));
        });
    }

    /// <summary>
    /// The card's two buttons with and without a diamond: the plain one is free, the doubled one costs a diamond, says
    /// so and is grey without one. Either pays at the press; the coins fly for 3 s after it, and that is all.
    /// </summary>
    [Theory]
    [InlineData("Collect", "0", "100", "0")]
    [InlineData("Collect", "1", "100", "1")]
    [InlineData("Collect x2", "1", "200", "0")]
    [InlineData("Collect x2", "3", "200", "2")]
    [InlineData("Collect x2", "0", "0", "0")]
    public void CollectingPaysAtThePressOnceOrDoubledForADiamond(string button, string diamonds, string paid, string diamondsLeft)
    {
        using var f = Returning(10);
        f.Step();
        // Starting from zero makes the stored balance equal to what was paid.
        f.Store.SetString("FarmMoney", "0");
        f.Store.SetString("FarmDiamond", diamonds);
        Offline.InitReNum(new BigInteger(10));
        Assert.Equal(new BigInteger(100), Offline.m_reNum);
        // The reward, 10 minutes x 10, is recorded as owed before the card opens, and it is
        // cleared only by a payment.
        Assert.Equal("100", f.Store.GetString("OfflineRewardOwed"));
        Assert.Equal(10, f.Store.GetInt("OfflineRewardMinutes"));
        f.Level.StartRoutine(Offline.ShowRePanel(0f));
        f.Step();
        Assert.True(Offline.PanelOpen);
        var doubled = Offline.DoubleButton;
        Assert.Equal("Collect x2", UiKit.Label(doubled).text);
        Assert.Equal("1", doubled.Entity.Find("Price").Find("Cost").GetComponent<UiText>().text);
        Assert.Equal(diamonds != "0", doubled.interactable);
        Assert.Equal(diamonds != "0", doubled.CanPress);

        (button == "Collect" ? Offline.GetButton : doubled).Press();
        Assert.Equal(paid, f.Store.GetString("FarmMoney"));
        Assert.Equal(diamondsLeft, f.Store.GetString("FarmDiamond"));
        // In the row without diamonds the press above was refused. Calling `OnGetDouble` directly
        // bypasses the grey button, so the handler must refuse as well. The plain button then
        // pays, and `paid` becomes "100" so that the checks below fit this row too.
        if (paid == "0")
        {
            // the grey button does nothing: the card stays, the reward is still owed, the plain one still pays
            Offline.OnGetDouble();
            Assert.True(Offline.PanelOpen);
            Assert.Equal("100", f.Store.GetString("OfflineRewardOwed"));
            Assert.Equal("0", f.Store.GetString("FarmMoney"));
            Offline.GetButton.Press();
            Assert.Equal("100", f.Store.GetString("FarmMoney"));
            paid = "100";
        }
        Assert.False(Offline.PanelOpen);
        Assert.Equal("0", f.Store.GetString("OfflineRewardOwed"));
        Assert.True(Offline.m_coinEf.ActiveSelf);
        // the panel is gone: a second press pays nothing more
        Offline.OnGetDouble();
        Offline.OnBtnGet();
        // Running past the three-second coin flight shows that its end hides the effect and does
        // not pay a second time.
        f.RunFor(3.1f);
        Assert.False(Offline.m_coinEf.ActiveSelf);
        Assert.Equal(paid, f.Store.GetString("FarmMoney"));
        Assert.Equal(diamondsLeft, f.Store.GetString("FarmDiamond"));
    }

    [Fact]
    public void TheDoubleButtonLightsUpWhenADiamondArrivesWhileTheCardIsOpen()
    {
        using var f = Returning(10);
        f.Step();
        f.Store.SetString("FarmDiamond", "0");
        Offline.InitReNum(new BigInteger(10));
        f.Level.StartRoutine(Offline.ShowRePanel(0f));
        f.Step();
        Assert.False(Offline.DoubleButton.interactable);
        // No frame runs between this call and the check, so the open card must have updated its
        // button by the time the call returns.
        SaveManagerFarm.AddDiamonds(f.World, 2);
        Assert.Equal("2", f.Store.GetString("FarmDiamond"));
        Assert.True(Offline.DoubleButton.interactable);
    }

    [Fact]
    public void TheLevelStartConsumesTheFlagOnce()
    {
        using var f = Returning(20);
        f.Step();
        OutlineRewardFarm.OfferAtLevelStart(f.Level);
        // Read before time runs on, because the regular two-second stamp sets this flag to 1
        // again.
        Assert.Equal(0, f.Store.GetInt("Farmisoutline"));
        // no station yet: nothing is earned, no panel
        Assert.Equal(BigInteger.Zero, Offline.m_reNum);
        f.RunFor(2.5f);
        Assert.False(Offline.PanelOpen);
    }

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
        // The three arrays are parallel: index 0 gives the station type, its starting price and
        // its production time in seconds. They are filled before `InitLevelData`, and stations are
        // added to `m_machineObjs` after it.
        l.本关包含的设备 = new[] { WokerTypeFarm.m_wt1 };
        l.初始售价 = new[] { "10" };
        l.初始治理所需时间 = new[] { seconds };
        l.InitLevelData(f.Director);
        for (int i = 0; i < stations; i++) l.m_machineObjs[0].Add(f.Station(0, WokerTypeFarm.m_wt1));
        // The item count is cut to a whole number before multiplying: 60 / 0.7 gives 85, times 5
        // is 425. Three stations at 7 s give 3 x 8 x 5 = 120.
        Assert.Equal(BigInteger.Parse(perMin), l.GetOutlineRewardPerMin());
        Assert.True(f.Log.Contains("每分钟收益" + perMin));
    }

    [Fact]
    public void StationsEarningUnderTwoAnItemGiveNothing()
    {
        using var f = new EconomyFixture();
        var l = f.Level;
        l.本关包含的设备 = new[] { WokerTypeFarm.m_wt1, WokerTypeFarm.m_wt2 };
        // Halving is done per item in whole numbers, so a price of 1 earns 0 each; halving the
        // minute's total of 60 would have given 30. The price of 3 would earn 1 per item, so only
        // its zero production time keeps the second station out.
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
/// Uses a complete `TestGame` on the level 0 scene, so the level start itself has to find the
/// station, work out the rate and offer the reward; no test code calls `InitReNum` or `ShowRePanel`
/// here.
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
        store.SetString("FarmexitTime", OutlineRewardFarm.StampText(now.AddMinutes(-20)));
        store.SetInt("Farmisoutline", 1);
        using var g = new TestGame("level0Farm", store);
        // The clock must be replaced before the first step, because the time away is worked out
        // during that step; the flag is already 0 after it.
        g.World.Get<DeviceClock>().Source = () => now;
        g.Step();
        var offline = OutlineRewardFarm.instance;
        Assert.Equal(0, store.GetInt("Farmisoutline"));
        Assert.Equal(20, offline.m_mins);
        Assert.True(offline.m_perMin > 0, "the opened station earns");
        // The rate comes from the level's own configuration, so the test compares with `m_perMin`
        // and not a fixed number. Twenty minutes stay below the cap of 30, so all of them count.
        Assert.Equal(20 * offline.m_perMin, offline.m_reNum);
        g.RunFor(1.9f);
        Assert.False(offline.PanelOpen);
        g.RunFor(0.2f);
        Assert.True(offline.PanelOpen);
        // Read just before the press, so that money gained while waiting for the card is left out
        // of the difference.
        var before = BigInteger.Parse(store.GetString("FarmMoney"));
        offline.DoubleButton.Press();
        g.RunFor(3.1f);
        var after = BigInteger.Parse(store.GetString("FarmMoney"));
        // The level keeps running during the 3.1 s and may earn more, so twice the reward is a
        // lower bound. The save's single diamond pays for the doubling.
        Assert.True(after - before >= 2 * offline.m_reNum, $"{before} → {after}");
    }
}
