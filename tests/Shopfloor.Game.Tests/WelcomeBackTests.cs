using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>
/// The welcome-back reward as a returning player meets it, on a save on disk, through quits and relaunches: the
/// reward once shown is paid exactly once however the game is left, and the time away is the time the game was
/// closed whatever the device's zone, its summer time or its language.
/// </summary>
public class WelcomeBackTests
{
    private static readonly DateTime Evening = new(2026, 11, 20, 19, 0, 0, DateTimeKind.Utc);

    /// <summary>Level 0 with a station and no customers: the money moves only by the reward.</summary>
    private static void QuietStation(ISettingsStore s)
    {
        PlayerPathTests.LevelZeroWithAStation(s);
        s.SetInt("Farmtatal_maxcustomernum0", 0);
    }

    private static OutlineRewardFarm Card => OutlineRewardFarm.instance;
    private static BigInteger Money(PlayerSession p) => SaveManagerFarm.ReadBalance(p.Save, "FarmMoney");

    /// <summary>Back after twenty minutes away: the card, once it has opened.</summary>
    private static void BackAfterTwentyMinutes(PlayerSession p)
    {
        p.WriteSave(QuietStation);
        p.LaunchToLevel(0);
        p.RunFor(5f);
        p.Quit();
        p.Away(TimeSpan.FromMinutes(20));
        p.LaunchToLevel(0);
    }

    /// <summary>A relaunch at once: no card, nothing owed, the money as it was.</summary>
    private static void NoCardAtTheNextStart(PlayerSession p, BigInteger money)
    {
        p.Quit();
        p.LaunchToLevel(0);
        p.RunFor(3f);
        Assert.False(Card.PanelOpen, "a reward already paid came back");
        Assert.Equal(BigInteger.Zero, OutlineRewardFarm.Owed(p.Save));
        Assert.Equal(money, Money(p));
    }

    [Theory]
    [InlineData("Collect, then the game quit at once")]
    [InlineData("the window closed with the card open")]
    [InlineData("the game closed before the card opened")]
    [InlineData("to the rug through the menu before the card opened")]
    [InlineData("Collect x2, then to the meadow while the coins fly")]
    public void AWelcomeBackRewardIsPaidExactlyOnce(string how)
    {
        using var p = new PlayerSession(Evening);
        BackAfterTwentyMinutes(p);
        var figure = Card.m_reNum;
        Assert.True(figure > 0, "the station earns while the game is closed");
        // owed from the moment it is worked out, before the card even opens
        Assert.Equal(SaveManagerFarm.AmountText(figure), p.Save.GetString("OfflineRewardOwed"));
        var money = Money(p);

        if (how.Contains("before the card opened"))
        {
            p.RunFor(1f);
            Assert.False(Card.PanelOpen);
        }
        else p.RunUntil(() => Card.PanelOpen, 2.5f, () => "no welcome-back card");
        string amountText = Card.NumTextValue, minutesText = Card.OutlineTimeValue;
        Assert.Equal("20min/30min", minutesText);

        if (how.StartsWith("Collect,"))
        {
            Card.GetButton.Press();
            Assert.Equal(money + figure, Money(p));
            p.RunFor(0.5f);
            NoCardAtTheNextStart(p, money + figure);
            return;
        }
        if (how.StartsWith("Collect x2"))
        {
            Card.DoubleButton.Press();
            Assert.Equal(money + 2 * figure, Money(p));
            Assert.Equal("0", p.Save.GetString("FarmDiamond"));
            p.RunFor(0.5f);
            PlayerPathTests.GoByMenu(p, "level7Sheep");
            p.RunFor(4f);
            Assert.Equal(money + 2 * figure, SaveManagerFarm.ReadBalance(p.Save, "FarmMoney"));
            NoCardAtTheNextStart(p, money + 2 * figure);
            return;
        }

        // left unanswered: nothing paid, and the same card at the next start (the clock has hardly moved on), or
        // back on the farm from another scene
        if (how.StartsWith("to the rug"))
        {
            PlayerPathTests.GoByMenu(p, "RugCleaning");
            p.RunFor(10f);
            p.World.FindObjectOfType<SceneReturn>().ToFarm();
            p.WaitForLevel(0);
        }
        else
        {
            p.Quit();
            p.LaunchToLevel(0);
        }
        p.RunUntil(() => Card.PanelOpen, 2.5f, () => "the unanswered card did not come back");
        Assert.Equal(amountText, Card.NumTextValue);
        Assert.Equal(minutesText, Card.OutlineTimeValue);
        Assert.Equal(figure, Card.m_reNum);
        Assert.Equal(money, Money(p));
        Card.GetButton.Press();
        Assert.Equal(money + figure, Money(p));
        NoCardAtTheNextStart(p, money + figure);
    }

    private static void InCulture(string culture, Action what) => OfflineEarningsTests.InCulture(new CultureInfo(culture), what);

    private static DateTime Utc(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);

    public static TheoryData<string, string, string, string, string, int, int> Journeys() => new()
    {
        // the quit (UTC), zone and language then, zone and language at the next launch, seconds away, minutes paid
        { "2026-11-20T19:00:00Z", "Asia/Tokyo", "ja-JP", "America/Los_Angeles", "en-US", 10, 0 },
        { "2026-11-20T19:00:00Z", "America/Los_Angeles", "en-US", "Asia/Tokyo", "ja-JP", 10, 0 },
        { "2026-11-20T19:00:00Z", "Asia/Tokyo", "ja-JP", "America/Los_Angeles", "en-US", 20 * 60, 20 },
        { "2026-11-20T19:00:00Z", "America/Los_Angeles", "en-US", "Asia/Tokyo", "ja-JP", 20 * 60, 20 },
        // the clocks go back an hour at 2:00 summer time (1:50 then, 1:10 twenty minutes later), or forward at 2:00
        { "2026-11-01T08:50:00Z", "America/Los_Angeles", "en-US", "America/Los_Angeles", "en-US", 20 * 60, 20 },
        { "2026-03-08T09:50:00Z", "America/Los_Angeles", "en-US", "America/Los_Angeles", "en-US", 20 * 60, 20 },
        // day/month on one run, month/day on the next
        { "2026-11-05T19:00:00Z", "Europe/Berlin", "de-DE", "Europe/Berlin", "en-US", 20 * 60, 20 },
        { "2026-11-05T19:00:00Z", "Europe/London", "en-GB", "America/New_York", "en-US", 20 * 60, 20 },
    };

    [Theory]
    [MemberData(nameof(Journeys))]
    public void TimeAwayIsTheTimeTheGameWasClosedInEveryZone(string quitAt, string zone, string culture, string nextZone,
        string nextCulture, int secondsAway, int minutes)
    {
        // the first run ends at the given moment
        using var p = new PlayerSession(Utc(quitAt).AddSeconds(-8));
        p.WriteSave(QuietStation);
        InCulture(culture, () =>
        {
            p.Zone = TimeZoneInfo.FindSystemTimeZoneById(zone);
            p.LaunchToLevel(0);
            p.RunUntil(() => p.DeviceNow >= Utc(quitAt), 10f);
            p.Quit();
        });
        p.Away(TimeSpan.FromSeconds(secondsAway));
        InCulture(nextCulture, () =>
        {
            p.Zone = TimeZoneInfo.FindSystemTimeZoneById(nextZone);
            p.Launch();
            // the stamp is the quit time, to within the 2 s between stamps, in UTC in the one form
            string stored = p.Save.GetString("FarmexitTime");
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", stored);
            var written = Utc(stored);
            Assert.InRange(Utc(quitAt) - written, TimeSpan.Zero, TimeSpan.FromSeconds(2.1));
            p.WaitForLevel(0);
            Assert.Equal(minutes, Card.m_mins);
            Assert.Equal(minutes > 0 ? SaveManagerFarm.AmountText(Card.m_reNum) : "", p.Save.GetString("OfflineRewardOwed"));
            p.RunFor(2.5f);
            Assert.Equal(minutes > 0, Card.PanelOpen);
        });
    }

    [Fact]
    public void AnOldSavesLocalStampIsReadAsTheLocalTimeItWasAndThenWrittenInUtc()
    {
        var zone = TimeZoneInfo.FindSystemTimeZoneById("America/Los_Angeles");
        using var p = new PlayerSession(Evening);
        p.Zone = zone;
        InCulture("en-US", () =>
        {
            // written by an earlier version: the local time of twenty minutes ago in the language's general form
            var local = TimeZoneInfo.ConvertTimeFromUtc(Evening.AddMinutes(-20), zone);
            p.WriteSave(s =>
            {
                QuietStation(s);
                s.SetString("FarmexitTime", local.ToString(CultureInfo.CurrentCulture));
                s.SetInt("Farmisoutline", 1);
            });
            p.LaunchToLevel(0);
            Assert.Equal(20, Card.m_mins);
            p.RunFor(2.5f);
            Assert.True(Card.PanelOpen);
            Assert.Equal(OutlineRewardFarm.StampText(p.DeviceNow).Substring(0, 16), p.Save.GetString("FarmexitTime").Substring(0, 16));
        });
    }
}
