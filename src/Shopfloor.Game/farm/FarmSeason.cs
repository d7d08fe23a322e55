using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// Seasons of the farm. Once the last farm level is complete the player may start the farm again from its first
/// level; every sale and the offline earnings are then worth <see cref="Factor"/> times more for each season
/// completed. The season lives in keys of its own, added beside the others: a save without them is in season 1,
/// and the farm's own keys keep their meaning (starting a season writes them back to a new farm's values).
/// </summary>
public static class FarmSeason
{
    /// <summary>The season being played (int, 1 when missing).</summary>
    public const string SeasonKey = "FarmSeason";
    /// <summary>The last season whose "Farm complete" card the player has seen (int).</summary>
    public const string SeenKey = "FarmSeasonSeen";
    /// <summary>Seconds of farm play in this season (int); only there when the season was counted from its start.</summary>
    public const string PlayedKey = "FarmSeasonPlayed";
    /// <summary>Coins earned in this season (decimal text); only there when the season was counted from its start.</summary>
    public const string EarnedKey = "FarmSeasonEarned";

    /// <summary>What each completed season multiplies the sales and the offline earnings by.</summary>
    public const int Factor = 2;

    public static int Current(ISettingsStore s) => Math.Max(1, s.GetInt(SeasonKey, 1));

    /// <summary>The worth of a sale in a season: Factor ^ (season - 1).</summary>
    public static BigInteger Multiplier(int season) => BigInteger.Pow(Factor, Math.Max(0, season - 1));

    public static BigInteger Multiplier(ISettingsStore s) => Multiplier(Current(s));

    /// <summary>The small badge of a season after the first ("Season 2 x2"); null in season 1.</summary>
    public static string Badge(int season) =>
        season <= 1 ? null : "Season " + season.ToString(CultureInfo.InvariantCulture) + " x" + Multiplier(season).ToString(CultureInfo.InvariantCulture);

    public static string Badge(ISettingsStore s) => Badge(Current(s));

    /// <summary>A save that has never been played: the season's time and earnings are counted from here on.</summary>
    public static void BeginCounting(ISettingsStore s)
    {
        s.SetInt(PlayedKey, 0);
        s.SetString(EarnedKey, "0");
    }

    /// <summary>Adds coins earned (sales, offline earnings) to the season's total, when the total is being kept.</summary>
    public static void Earned(ISettingsStore s, BigInteger amount)
    {
        if (amount.Sign <= 0 || !s.HasKey(EarnedKey)) return;
        SaveManagerFarm.TryParseAmount(s.GetString(EarnedKey), out var total);
        s.SetString(EarnedKey, SaveManagerFarm.AmountText(total + amount));
    }

    /// <summary>Adds whole seconds of farm play to the season's time, when it is being kept.</summary>
    public static void Played(ISettingsStore s, int seconds)
    {
        if (seconds <= 0 || !s.HasKey(PlayedKey)) return;
        s.SetInt(PlayedKey, s.GetInt(PlayedKey) + seconds);
    }

    /// <summary>The season's play time and earnings, each null when not known (a season begun by an older build).</summary>
    public static (TimeSpan? played, BigInteger? earned) Record(ISettingsStore s)
    {
        TimeSpan? played = s.HasKey(PlayedKey) ? TimeSpan.FromSeconds(s.GetInt(PlayedKey)) : null;
        BigInteger? earned = s.HasKey(EarnedKey) && SaveManagerFarm.TryParseAmount(s.GetString(EarnedKey), out var e) ? e : null;
        return (played, earned);
    }

    /// <summary>"4 h 05 min", "12 min", "40 s".</summary>
    public static string Duration(TimeSpan t)
    {
        var c = CultureInfo.InvariantCulture;
        if (t.TotalHours >= 1) return ((int)t.TotalHours).ToString(c) + " h " + t.Minutes.ToString("00", c) + " min";
        if (t.TotalMinutes >= 1) return ((int)t.TotalMinutes).ToString(c) + " min";
        return ((int)t.TotalSeconds).ToString(c) + " s";
    }

    // The per-level keys of the farm and what a new farm holds in them. A key is the base, the level id (one digit,
    // the farm's ids are 0..6) and the item number; "level_initmoney" 0 means the starting money is not given yet.
    private static readonly (string baseLiteral, int value)[] LevelKeys =
    {
        (SaveKeys.LevelBase.MachineGrade, 1), (SaveKeys.LevelBase.MachineIncomeRate, 1), (SaveKeys.LevelBase.MachineNeedTimeRate, 0),
        (SaveKeys.LevelBase.MachineUpgradeUi, 0), (SaveKeys.LevelBase.TotalIncomeRate, 1), (SaveKeys.LevelBase.TotalMoveSpeedRate, 0),
        (SaveKeys.LevelBase.TotalWorkerNum, 0), (SaveKeys.LevelBase.TotalMaxCustomerNum, 1), (SaveKeys.LevelBase.FirstLock, 0),
        (SaveKeys.LevelBase.FirstLockShow, 1), (SaveKeys.LevelBase.BoxLock, 0), (SaveKeys.LevelBase.BoxLockShow, 0),
        (SaveKeys.LevelBase.AddWorkerUnlockBox, 0), (SaveKeys.LevelBase.Task, 0), (SaveKeys.LevelBase.LevelInitMoney, 0),
        (SaveKeys.LevelBase.Open, 0),
    };

    /// <summary>
    /// Writes the next season into the save: the season number goes up, every farm level (ids 0..highest) gets a new
    /// farm's stations, boxes, workers, tasks and welcome, the stored level goes back to 0 and the money to level 0's
    /// starting balance. The meadow, the cleaning scenes, the settings, the tutorial and the diamonds stay.
    /// </summary>
    public static void WriteNextSeason(ISettingsStore s, int highestLevel, BigInteger startingMoney)
    {
        foreach (var key in s.Keys.ToList())
        {
            if (!key.StartsWith(SaveKeys.Prefix, StringComparison.Ordinal)) continue;
            foreach (var (b, value) in LevelKeys)
            {
                int at = SaveKeys.Prefix.Length + b.Length;
                if (key.Length <= at || string.CompareOrdinal(key, SaveKeys.Prefix.Length, b, 0, b.Length) != 0) continue;
                if (!AllDigits(key, at)) continue;
                int level = key[at] - '0';
                if (level > highestLevel) continue; // the meadow's level keeps its progress
                s.SetInt(key, value);
            }
        }
        s.SetInt(SeasonKey, Current(s) + 1);
        s.SetInt(SaveKeys.StoredLevel, 0);
        s.SetString(SaveKeys.Money, SaveManagerFarm.AmountText(startingMoney));
        BeginCounting(s);
    }

    private static bool AllDigits(string s, int from)
    {
        for (int i = from; i < s.Length; i++)
            if (s[i] < '0' || s[i] > '9') return false;
        return true;
    }
}
