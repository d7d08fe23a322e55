namespace Shopfloor.Game;

/// <summary>
/// Every key of the save is composed here: prefix, base literal, level id, item number, no separators.
/// The texts are the save format; changing one loses players' progress.
/// </summary>
public static class SaveKeys
{
    public const string Prefix = "Farm";

    /// <summary>The bases of the farm's per-level keys (the level id and item number follow), one name each.</summary>
    public static class LevelBase
    {
        public const string MachineGrade = "machine_curgrade";
        public const string MachineIncomeRate = "machine_incomerate";
        public const string MachineNeedTimeRate = "machine_needtimerate";
        public const string MachineUpgradeUi = "machine_upgradeui";
        public const string TotalIncomeRate = "tatal_incomerate";
        public const string TotalMoveSpeedRate = "tatal_movespeedrate";
        public const string TotalWorkerNum = "tatal_wokernum";
        public const string TotalMaxCustomerNum = "tatal_maxcustomernum";
        public const string FirstLock = "firstlock";
        public const string FirstLockShow = "firstlock_show";
        public const string BoxLock = "boxlock";
        public const string BoxLockShow = "boxlock_show";
        public const string AddWorkerUnlockBox = "add_woker_unlockbox";
        public const string Task = "task";
        public const string LevelInitMoney = "level_initmoney";
        public const string Open = "open";
    }

    public static string Key(string baseLiteral) => Prefix + baseLiteral;
    /// <summary>
    /// The invariant culture keeps the digits and any minus sign the same under every device
    /// locale, so a save is still found after the player changes language.
    /// </summary>
    public static string Level(string baseLiteral, int levelId) => Prefix + baseLiteral + levelId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// Level id first, then item: Item("task", 2, 13) gives "Farmtask213". Swapping the arguments
    /// would address another entry.
    /// </summary>
    public static string Item(string baseLiteral, int levelId, int item) =>
        Prefix + baseLiteral + levelId.ToString(System.Globalization.CultureInfo.InvariantCulture) + item.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string StoredLevel => Prefix + "level";
    public static string Open(int a) => Prefix + LevelBase.Open + a.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Money => Prefix + "Money";
    public static string Diamond => Prefix + "Diamond";
    public static string LevelInitMoney(int l) => Level(LevelBase.LevelInitMoney, l);
    public static string MachineGrade(int l, int s) => Item(LevelBase.MachineGrade, l, s);
    public static string MachineIncomeRate(int l, int s) => Item(LevelBase.MachineIncomeRate, l, s);
    public static string MachineNeedTimeRate(int l, int s) => Item(LevelBase.MachineNeedTimeRate, l, s);
    public static string MachineUpgradeUi(int l, int s) => Item(LevelBase.MachineUpgradeUi, l, s);
    public static string TotalIncomeRate(int l) => Level(LevelBase.TotalIncomeRate, l);
    public static string TotalMoveSpeedRate(int l) => Level(LevelBase.TotalMoveSpeedRate, l);
    public static string TotalWorkerNum(int l) => Level(LevelBase.TotalWorkerNum, l);
    public static string TotalMaxCustomerNum(int l) => Level(LevelBase.TotalMaxCustomerNum, l);
    public static string FirstLock(int l, int s) => Item(LevelBase.FirstLock, l, s);
    public static string FirstLockShow(int l, int s) => Item(LevelBase.FirstLockShow, l, s);
    public static string BoxLock(int l, int b) => Item(LevelBase.BoxLock, l, b);
    public static string BoxLockShow(int l, int b) => Item(LevelBase.BoxLockShow, l, b);
    public static string AddWorkerShowBox(int l, int w) => Item("add_woker_showbox", l, w);
    public static string AddWorkerUnlockBox(int l, int w) => Item(LevelBase.AddWorkerUnlockBox, l, w);
    public static string AddWorkerShowIndex(int l, int w) => Item("add_woker_showindex", l, w);
    public static string Task(int l, int t) => Item(LevelBase.Task, l, t);
    public static string IsOutline => Prefix + "isoutline";
    public static string ExitTime => Prefix + "exitTime";
    public static string UpgradeGuideTimes => Prefix + "upgrade_guide_times";
    public static string TaskBtnOpen => Prefix + "taskbtn_open";
    public static string NextBtnOpen => Prefix + "nextbtn_open";
    public static string Guide(GuideStrFarm step) => Prefix + step.ToString();

    /// <summary>The flags of a level whose first placeholder is bought and whose first station box is open.</summary>
    public static string[] FirstStationOpen(int l) =>
        new[] { FirstLock(l, 0), FirstLockShow(l, 0), BoxLockShow(l, 0), BoxLock(l, 0), Open(l) };

    // sheep meadow
    public static string YangSheLock(int l) => Prefix + "yangShelock" + l.ToString(System.Globalization.CultureInfo.InvariantCulture) + "0";
    /// <summary>
    /// Differs from BoxLock only by "Woker" in the literal, which keeps the two sets of flags
    /// apart.
    /// </summary>
    public static string BoxLockWorker(int l, int b) => Item("boxlockWoker", l, b);
    public static string BoxLockWorkerShow(int l, int b) => Item("boxlockWoker_show", l, b);
    public static string AddSheepNum(int l, int i) => Item("addSheep_num", l, i);

    // bare keys, no prefix
    public const string BareLevel = "level";
    /// <summary>
    /// MultiHaptic reads this as an int and skips the buzz at 0.
    /// </summary>
    public const string Haptic = "Haptic";
    public const string PentouGrade = "pentouGrade";
    /// <summary>
    /// One entry per sprinkler: id 3 gives "pentou_grade3", while PentouGrade has no underscore and
    /// no id.
    /// </summary>
    public static string PentouGradeOf(int sprinklerId) => "pentou_grade" + sprinklerId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // additive keys, no prefix: a save from before them reads as nothing owed and nothing paid yet
    /// <summary>The offline reward shown on the welcome-back card and not credited yet, as decimal text ("0": none).</summary>
    public const string OfflineRewardOwed = "OfflineRewardOwed";
    /// <summary>The minutes that reward counts, for the card that brings it back.</summary>
    public const string OfflineRewardMinutes = "OfflineRewardMinutes";
    /// <summary>1 once the diamonds for finishing farm level L are paid.</summary>
    public static string LevelDiamondsPaid(int l) => "LevelDiamonds" + l.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
