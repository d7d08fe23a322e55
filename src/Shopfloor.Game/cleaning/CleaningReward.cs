using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// What a finished cleaning scene pays: the coins the farm level earns offline in five minutes and a diamond,
/// for the first three finishes of each scene a day (a car wash takes seconds: unlimited, it would out-earn the
/// farm itself). A "day" is the player's local calendar day on the device's
/// clock: the count starts again at 0 as soon as the date differs from the one stored with it.
/// Keys (additive, without prefix): "CleaningDay" + scene holds the date ("yyyy-MM-dd") the count belongs to,
/// "CleaningDiamonds" + scene the diamonds paid on that date.
/// </summary>
public static class CleaningReward
{
    public const int MinutesPaid = 5;
    public const int DiamondsPerDay = 3;

    /// <summary>The farm level's income per minute while away, kept by <see cref="FarmRate"/>.</summary>
    public const string RateKey = "OfflineRatePerMin";

    public static string DayKey(string scene) => "CleaningDay" + scene;
    public static string CountKey(string scene) => "CleaningDiamonds" + scene;

    /// <summary>One pay-out: the coins and the diamond paid, and how many diamonds the scene has paid today.</summary>
    public readonly record struct Payout(BigInteger Coins, int Diamonds, int PaidToday);

    /// <summary>The player's calendar day now (the device's clock in its own time zone), as stored.</summary>
    public static string Today(World world) =>
        world.Get<DeviceClock>().Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Diamonds the scene has paid today.</summary>
    public static int PaidToday(World world, string scene)
    {
        var s = world.Settings;
        return s.GetString(DayKey(scene)) == Today(world) ? Math.Max(0, s.GetInt(CountKey(scene))) : 0;
    }

    /// <summary>The coins a finish pays: five minutes of the farm's offline income, the season's worth included
    /// (0 before any farm income).</summary>
    public static BigInteger Coins(World world)
    {
        var rate = SaveManagerFarm.ReadBalance(world.Settings, RateKey, world.Log);
        return rate.Sign > 0 ? rate * MinutesPaid * FarmSeason.Multiplier(world.Settings) : BigInteger.Zero;
    }

    /// <summary>Pays a finished scene into the wallet and counts it against today's limit.</summary>
    public static Payout Pay(World world, string scene)
    {
        int paid = PaidToday(world, scene);
        int diamonds = paid < DiamondsPerDay ? 1 : 0;
        var coins = diamonds > 0 ? Coins(world) : BigInteger.Zero;
        if (diamonds > 0)
        {
            paid++;
            world.Settings.SetString(DayKey(scene), Today(world));
            world.Settings.SetInt(CountKey(scene), paid);
        }
        SaveManagerFarm.AddMoney(world, coins);
        SaveManagerFarm.AddDiamonds(world, diamonds);
        world.Log.Info($"{scene} finished: {coins} coins and {diamonds} diamond paid ({paid} of {DiamondsPerDay} today)");
        return new Payout(coins, diamonds, paid);
    }
}

/// <summary>
/// Keeps the farm level's offline income per minute in the save while a farm level is loaded (the level's offline
/// controller asks every 2 s, with its time stamp), so that the cleaning scenes, which run without the level, know
/// what five minutes of it are worth. Written only when it changed.
/// </summary>
public static class FarmRate
{
    /// <summary>Stores the loaded farm level's rate; with no farm level loaded the stored one stays.</summary>
    public static void Refresh(World world)
    {
        var director = GamemanagerFarm.instance;
        if (!director || director.World != world) return;
        var level = director.CurrentLevel();
        if (!level || level.m_machineObjs == null) return;
        var text = SaveManagerFarm.AmountText(level.OutlineRatePerMin());
        if (world.Settings.GetString(CleaningReward.RateKey) != text) world.Settings.SetString(CleaningReward.RateKey, text);
    }
}
