using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>The first values a level writes to the save, alike for the farm's stations and the meadow's pen.</summary>
public static class LevelSaveDefaults
{
    /// <summary>A station never seen before starts at grade 1 with the base rates; its panel flag is cleared every start.</summary>
    public static void Station(ISettingsStore s, int level, int slot)
    {
        if (!s.HasKey(SaveKeys.MachineGrade(level, slot)))
        {
            s.SetInt(SaveKeys.MachineGrade(level, slot), 1);
            s.SetInt(SaveKeys.MachineIncomeRate(level, slot), 1);
            s.SetInt(SaveKeys.MachineNeedTimeRate(level, slot), 0);
        }
        s.SetInt(SaveKeys.MachineUpgradeUi(level, slot), 0);
    }

    /// <summary>
    /// The level-wide rates of a level never seen before: base income, base speed, no workers, and the level's
    /// starting number of customers at a time (one unless the level says more).
    /// </summary>
    public static void Totals(ISettingsStore s, int level, int customers = 1)
    {
        if (s.HasKey(SaveKeys.TotalIncomeRate(level))) return;
        s.SetInt(SaveKeys.TotalIncomeRate(level), 1);
        s.SetInt(SaveKeys.TotalMoveSpeedRate(level), 0);
        s.SetInt(SaveKeys.TotalWorkerNum(level), 0);
        s.SetInt(SaveKeys.TotalMaxCustomerNum(level), Math.Max(1, customers));
    }
}
