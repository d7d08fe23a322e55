using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>
/// A finished cleaning scene pays five minutes of the farm's offline income and a diamond, at most three
/// diamonds a day for each scene, and the card says what was paid.
/// </summary>
public class CleaningRewardTests
{
    private static readonly DateTime Evening = new(2027, 3, 4, 23, 59, 0, DateTimeKind.Utc);

    private static void SetClock(World w, DateTime utc, string zone = "UTC")
    {
        var clock = w.Get<DeviceClock>();
        clock.Source = () => utc;
        clock.Zone = zone == "UTC" ? TimeZoneInfo.Utc : TimeZoneInfo.FindSystemTimeZoneById(zone);
    }

    private static MemorySettingsStore Save(string rate = "1000", string money = "50", string diamonds = "1")
    {
        var s = new MemorySettingsStore();
        s.SetString(CleaningReward.RateKey, rate);
        s.SetString(SaveKeys.Money, money);
        s.SetString(SaveKeys.Diamond, diamonds);
        return s;
    }

    private static BigInteger Money(ISettingsStore s) => SaveManagerFarm.ReadBalance(s, SaveKeys.Money);
    private static BigInteger Diamonds(ISettingsStore s) => SaveManagerFarm.ReadBalance(s, SaveKeys.Diamond);

    private static string Text(TestGame g, string name) => g.World.FindObjectsOfType<UiText>().First(t => t.Name == name).text;

    [Theory]
    // the bot plays each scene to its card; the card and the wallet show the same pay
    [InlineData("RugCleaning", 40f)]
    [InlineData("CarWash", 40f)]
    [InlineData("WateredLawn", 60f)]
    public void TheBotFinishesEachSceneAndItPays(string scene, float limit)
    {
        var store = Save();
        using var g = new TestGame(scene, store);
        SetClock(g.World, Evening);
        g.Host.Options.Autoplay = true;
        var goal = g.World.FindObjectOfType<SceneGoalFarm>();
        g.RunUntil(() => goal.CardShown, limit, () => $"{goal.InstructionShown} / {goal.ProgressShown}");
        Assert.Equal(50 + 5 * 1000, Money(store));
        Assert.Equal(2, Diamonds(store));
        Assert.Equal("+5K", Text(g, "RewardCoins"));
        Assert.Equal("+1", Text(g, "RewardDiamonds"));
        Assert.Equal("Paid jobs here today: 1 of 3", Text(g, "RewardToday"));
        Assert.Equal("2027-03-04", store.GetString(CleaningReward.DayKey(scene)));
        Assert.Equal(1, store.GetInt(CleaningReward.CountKey(scene)));
        // paid once: the card stays and nothing more comes in
        g.RunFor(1f);
        Assert.Equal(50 + 5 * 1000, Money(store));
        Assert.Equal(0, g.World.ComponentErrorCount);
    }

    [Theory]
    // stored day, diamonds it paid, the clock now (UTC) and the device's zone -> diamonds paid now, count stored after
    [InlineData(null, 0, "2027-03-04 23:59", "UTC", 1, 1)]
    [InlineData("2027-03-04", 2, "2027-03-04 23:59", "UTC", 1, 3)]
    [InlineData("2027-03-04", 3, "2027-03-04 23:59", "UTC", 0, 3)]                  // the day's three are paid
    [InlineData("2027-03-04", 3, "2027-03-05 00:01", "UTC", 1, 1)]                  // a minute past midnight is a new day
    [InlineData("2027-03-04", 3, "2027-03-04 16:00", "Asia/Tokyo", 1, 1)]           // the player's own midnight counts
    [InlineData("2027-03-04", 3, "2027-03-05 07:00", "America/Los_Angeles", 0, 3)]  // still the 4th there
    [InlineData("2027-03-06", 3, "2027-03-05 12:00", "UTC", 1, 1)]                  // a clock set back is another day as well
    [InlineData("2027-03-04", -4, "2027-03-04 12:00", "UTC", 1, 1)]                 // a damaged count reads as none paid
    public void ADiamondADayUpToThreeForEachScene(string day, int count, string now, string zone, int paid, int countAfter)
    {
        using var w = new World();
        var s = w.Settings;
        s.SetString(CleaningReward.RateKey, "7");
        s.SetString(SaveKeys.Diamond, "4");
        if (day != null)
        {
            s.SetString(CleaningReward.DayKey("CarWash"), day);
            s.SetInt(CleaningReward.CountKey("CarWash"), count);
        }
        // another scene's count is its own
        s.SetString(CleaningReward.DayKey("RugCleaning"), "2027-03-04");
        s.SetInt(CleaningReward.CountKey("RugCleaning"), 3);
        SetClock(w, DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), zone);

        var p = CleaningReward.Pay(w, "CarWash");

        Assert.Equal(paid, p.Diamonds);
        Assert.Equal(countAfter, p.PaidToday);
        // the coins come with the diamond: three paid jobs a day
        Assert.Equal(35 * paid, p.Coins);
        Assert.Equal(35 * paid, Money(s));
        Assert.Equal(4 + paid, Diamonds(s));
        Assert.Equal(countAfter, s.GetInt(CleaningReward.CountKey("CarWash")));
        Assert.Equal(3, s.GetInt(CleaningReward.CountKey("RugCleaning")));
    }

    [Theory]
    // the farm's income per minute as stored, the season -> coins paid
    [InlineData(null, 1, "0")]
    [InlineData("0", 1, "0")]
    [InlineData("12345678901234567890", 1, "61728394506172839450")]
    [InlineData("7", 3, "140")]   // the third season's offline income is worth x4
    [InlineData("-20", 1, "0")]
    [InlineData("lots", 1, "0")]
    public void FiveMinutesOfTheFarmsOfflineIncome(string rate, int season, string coins)
    {
        using var w = new World();
        if (rate != null) w.Settings.SetString(CleaningReward.RateKey, rate);
        w.Settings.SetInt(FarmSeason.SeasonKey, season);
        Assert.Equal(BigInteger.Parse(coins), CleaningReward.Coins(w));
    }

    // a car washed by hand: the player's foam laid and cleared
    private static void WashTheCar(TestGame g)
    {
        var goal = g.World.FindObjectOfType<CarWashGoal>();
        var pao = g.World.Assets.GetTemplate("@templates/efx_pao");
        var patches = Enumerable.Range(0, goal.target).Select(i => g.World.Instantiate(pao, new Vector3(i * 0.1f, 1f, 0), Quaternion.Identity)).ToList();
        g.RunFor(0.1f);
        foreach (var p in patches) p.SetActive(false);
        g.RunUntil(() => goal.CardShown, 1f);
    }

    [Fact]
    public void AgainAndAgainTheFourthWashOfTheDayPaysNothing()
    {
        var store = Save();
        using var g = new TestGame("CarWash", store);
        SetClock(g.World, Evening);
        for (int wash = 1; wash <= 4; wash++)
        {
            g.RunFor(0.2f);
            WashTheCar(g);
            Assert.Equal(50 + Math.Min(wash, 3) * 5000, Money(store));
            Assert.Equal(1 + Math.Min(wash, 3), Diamonds(store));
            Assert.Equal(wash <= 3 ? "+1" : "+0", Text(g, "RewardDiamonds"));
            Assert.Equal(wash <= 3 ? $"Paid jobs here today: {wash} of 3" : "No more pay from this job today (3 a day)", Text(g, "RewardToday"));
            g.World.FindObjectsOfType<UiButton>().First(b => b.Name == "FinishAgain").Press();
            g.RunFor(0.3f);
        }
    }

    [Fact]
    public void BackOnTheFarmTheTopBarShowsTheDiamondEarned()
    {
        var store = Save(diamonds: "4");
        using var g = new TestGame("level0Farm", store);
        g.RunFor(0.3f);
        g.World.Scenes.Load("CarWash");
        g.RunUntil(() => g.World.Scenes.ActiveSceneName == "CarWash", 2f);
        g.RunFor(0.2f);
        WashTheCar(g);
        g.World.FindObjectsOfType<UiButton>().First(b => b.Name == "FinishBack").Press();
        g.RunUntil(() => g.World.Scenes.ActiveSceneName == "level0Farm", 2f);
        g.RunFor(0.3f);
        Assert.Equal("5", UIManagerFarm.instance.m_diamondText.text);
    }

    [Fact]
    public void TheFarmLevelKeepsItsRateForTheScenes()
    {
        var store = new MemorySettingsStore();
        // the first station bought and open, so that the level earns something
        foreach (var key in SaveKeys.FirstStationOpen(0)) store.SetInt(key, 1);
        using var g = new TestGame("level0Farm", store);
        g.RunFor(2.5f);
        var rate = g.World.Find("JustLevel").GetComponent<LevelDataFarm>().OutlineRatePerMin();
        Assert.True(rate > 0);
        Assert.Equal(SaveManagerFarm.AmountText(rate), store.GetString(CleaningReward.RateKey));
        // in a cleaning scene the farm's last rate stays
        g.World.Scenes.Load("RugCleaning");
        g.RunFor(3f);
        Assert.Equal(SaveManagerFarm.AmountText(rate), store.GetString(CleaningReward.RateKey));
    }
}
