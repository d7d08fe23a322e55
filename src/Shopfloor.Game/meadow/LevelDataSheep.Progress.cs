/*
 * Keeps a meadow level's progress in the settings store and turns it back into a running level.
 * OnFirstFrame fixes the order: InitLevelData fills in missing keys and hides the pen, boxes and
 * sprinklers, then StartInit brings back what the keys record as revealed or bought. Openings, pen
 * upgrades and tasks write their keys first and then update the live objects. Prices, income and
 * shearing time are not stored; they are worked out on request from the pen's grade, the stored
 * rates and the designer's numbers.
 */
using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The meadow's progress: seeding the level's keys, restoring what was bought, the three kinds of box, the pen's
/// grades with their milestones, the task effects and the pen's figures.
/// </summary>
public partial class LevelDataSheep
{
    /// <summary>What opening the pen costs when the wallet holds it.</summary>
    public static readonly BigInteger PenPrice = 5;

    private ISettingsStore S => World.Settings;
    private int L => 关卡id;

    /// <summary>
    /// InitLevelData must come before StartInit, because it sets m_manager and seeds the keys
    /// StartInit reads. It may also raise the balance, so the money text is refreshed at the end.
    /// </summary>
    public override void OnFirstFrame()
    {
        InitDoctorIdlePos();
        InitLevelData(ModeSheepControl.instance);
        if (UIManagerSheep.instance) UIManagerSheep.instance.InitData(this);
        StartInit();
        if (SavemanagerSheep.instance) SavemanagerSheep.instance.UpdateMoneyText();
    }

    public override void OnStep()
    {
        // The shortcuts work in development mode only. L and M call UnlockAll and AllMax; digits 1
        // to 3 store that number as the sprinkler grade and apply it at once.
        if (!World.DevMode) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.L)) UnlockAll();
        if (input.GetKeyDown(Key.M)) AllMax();
        for (int g = 1; g <= 3; g++)
            if (input.GetKey(Key.Alpha0 + g))
            {
                S.SetInt(SaveKeys.PentouGrade, g);
                UpdatePenTouProp();
            }
    }

    // ---------------- start ----------------

    public void InitLevelData(ModeSheepControl director)
    {
        m_manager = director;
        var s = S;
        LevelSaveDefaults.Station(s, L, index);
        LevelSaveDefaults.Totals(s, L);
        foreach (var spot in m_sheepEatPos) if (spot) spot.terrain = m_terrian;
        foreach (var spot in m_sheepEatPos2) if (spot) spot.terrain = m_terrian;
        // This key carries no level number, so the sprinkler grade is shared between levels,
        // unlike the box and pen keys. It is seeded only when missing, which keeps a grade already
        // earned.
        if (!s.HasKey(SaveKeys.PentouGrade)) s.SetInt(SaveKeys.PentouGrade, 1);

        if (m_yangshe) m_yangshe.SetActive(false);
        // Two fields differ only in case: m_yangshe is the pen's entity, hidden until
        // UnlockYangshe, while m_yangShe is the box that opens it.
        if (m_yangShe) { m_yangShe.m_levelData = this; m_yangShe.m_manager = director; }
        if (!s.HasKey(SaveKeys.AddSheepNum(L, index))) s.SetInt(SaveKeys.AddSheepNum(L, index), 0);
        if (!s.HasKey(SaveKeys.YangSheLock(L))) s.SetInt(SaveKeys.YangSheLock(L), 0);

        // The list index is the box's identity: it becomes m_unLockSortID, numbers the save keys
        // and selects the sprinkler in m_penTou. Reordering the list would attach saved progress
        // to other boxes.
        for (int i = 0; i < m_allLocksP.Count; i++)
        {
            var box = m_allLocksP[i];
            if (box)
            {
                box.m_unLockSortID = i; box.m_levelData = this; box.m_manager = director;
                box.Entity.SetActive(false);
            }
            if (i < m_penTou.Length && m_penTou[i]) m_penTou[i].SetActive(false);
            if (!s.HasKey(SaveKeys.BoxLock(L, i)))
            {
                s.SetInt(SaveKeys.BoxLockShow(L, i), 0);
                s.SetInt(SaveKeys.BoxLock(L, i), 0);
            }
            s.SetInt(SaveKeys.BoxLockShow(L, 0), 1); // the first sprinkler box is always there
        }
        for (int i = 0; i < m_allwokerBox.Count; i++)
        {
            var box = m_allwokerBox[i];
            if (box)
            {
                box.m_unLockSortID = i; box.m_levelData = this; box.m_manager = director;
                box.Entity.SetActive(false);
            }
            if (!s.HasKey(SaveKeys.BoxLockWorker(L, i)))
            {
                s.SetInt(SaveKeys.BoxLockWorkerShow(L, i), 0);
                s.SetInt(SaveKeys.BoxLockWorker(L, i), 0);
            }
            // the first shearer is always there
            s.SetInt(SaveKeys.BoxLockWorkerShow(L, 0), 1);
            s.SetInt(SaveKeys.BoxLockWorker(L, 0), 1);
        }
        // Overwrites whatever the field was configured with, so the upgrade price grows 26 % per
        // grade on level 0 and 20 % on the others.
        升级花费增长率 = L == 0 ? 0.26f : 0.2f;
        m_curMaxnum = m_maxCusNum;

        LoadTasks();

        if (!s.HasKey(SaveKeys.Money))
        {
            s.SetString(SaveKeys.Money, "0");
            s.SetString(SaveKeys.Diamond, "1");
        }
        if (!s.HasKey(SaveKeys.LevelInitMoney(L)))
        {
            s.SetInt(SaveKeys.LevelInitMoney(L), 1);
            // The key written just above makes this a one-time grant per level. With a start of
            // 100, a balance of 30 becomes 100 and one of 250 stays. A level outside the table
            // starts with 0, which adds nothing to a balance of zero or more.
            int start = director && L >= 0 && L < director.初始金额.Length ? director.初始金额[L] : 0;
            // the meadow shares the farm's wallet and is reached from the menu at any time: its starting
            // money tops a small balance up, it never takes away what the player earned on the farm
            var have = SaveManagerFarm.ReadBalance(s, SaveKeys.Money, World.Log);
            if (have < start) s.SetString(SaveKeys.Money, start.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Both tables must exist, because the texts are merged into the task list. If either is
    /// missing, m_taskData becomes an empty object instead of null and the level still starts.
    /// </summary>
    private void LoadTasks()
    {
        var assets = World.Assets;
        string list = TaskAssets.TaskListPath(L), texts = TaskAssets.TaskTextPath(L);
        if (!assets.ResourceExists(list) || !assets.ResourceExists(texts))
        {
            World.Log.Warning($"the meadow level {L} has no task table ({list}, {texts}); it runs without tasks");
            m_taskData = new TaskDataFarm();
            return;
        }
        m_taskData = assets.LoadData<TaskDataFarm>(list);
        TaskAssets.Merge(m_taskData, assets.LoadData<TaskStringFarm>(texts), list, texts);
    }

    public void StartInit()
    {
        var s = S;
        if (s.GetInt(SaveKeys.YangSheLock(L)) == 1 && m_yangShe) m_yangShe.StartRoutine(m_yangShe.SelfCreate());
        // Counting down keeps each remaining index matched to its save key even if SelfCheck were
        // to shorten the list.
        for (int i = m_allLocksP.Count - 1; i >= 0; i--)
        {
            var box = m_allLocksP[i];
            if (box && s.GetInt(SaveKeys.BoxLockShow(L, i)) == 1)
            {
                box.Entity.SetActive(true);
                box.SelfCheck();
            }
        }
        for (int i = m_allwokerBox.Count - 1; i >= 0; i--)
        {
            var box = m_allwokerBox[i];
            if (box && s.GetInt(SaveKeys.BoxLockWorkerShow(L, i)) == 1)
            {
                box.Entity.SetActive(true);
                box.SelfCheck();
            }
        }
        // The director gets the level once its boxes are restored. UpdateSpeed and UpdateMaxCus
        // follow, so the stored task gains replace the base speed and the m_maxCusNum cap set in
        // InitLevelData.
        if (m_manager) m_manager.StartInit(this);
        CheckIfShowUpgrade();
        UpdateSpeed();
        UpdateMaxCus();
    }

    // ---------------- boxes ----------------

    /// <summary>Opens the pen: 5 coins if the wallet holds them, then the pen grows into view and sends its sheep out.</summary>
    public void UnlockYangshe()
    {
        // The key is tested before it is set to 1, so calling this again for an open pen shows it
        // without a second charge or sound.
        if (S.GetInt(SaveKeys.YangSheLock(L)) == 0)
        {
            SavemanagerSheep.Pay(World, -PenPrice);
            World.Get<SoundService>().Play("buy");
        }
        S.SetInt(SaveKeys.YangSheLock(L), 1);
        if (!m_yangshe) return;
        m_yangshe.SetActive(true);
        m_yangshe.DoScale(1f, 0.2f);
        var pen = m_yangshe.GetComponent<ItemYangshe>();
        // The 0.5 s delay outlasts the 0.2 s scaling, so sheep start walking from a fully grown
        // pen.
        if (pen) pen.StartRoutine(pen.StartMove(0.5f));
    }

    /// <summary>Switches on the sprinkler of a sprinkler box.</summary>
    public void ShowPentou(SheepBox box)
    {
        int i = box.m_unLockSortID;
        S.SetInt(SaveKeys.BoxLock(L, i), 1);
        if (i >= 0 && i < m_penTou.Length && m_penTou[i])
        {
            var e = m_penTou[i];
            e.SetActive(true);
            var brush = e.GetComponent<AddGrassWithBrush>();
            if (brush) brush.StartGrow();
            if (m_manager) m_manager.ShakeScale(e, 1);
        }
        // Comes after SetActive because only sprinklers active in the hierarchy receive the grade;
        // run earlier, it would miss the new one.
        UpdatePenTouProp();
    }

    public void ShowUnlockBoxPentou() => RevealNext(m_allLocksP, SaveKeys.BoxLockShow);

    public void ShowUnlockBoxWoker() => RevealNext(m_allwokerBox, SaveKeys.BoxLockWorkerShow);

    /// <summary>
    /// Reveals at most one box per call, the lowest-numbered one whose key is still 0. With keys 1,
    /// 1, 0, 0 it shows box 2. Missing boxes are skipped, and when nothing is hidden the call
    /// changes nothing.
    /// </summary>
    private void RevealNext(List<SheepBox> boxes, Func<int, int, string> showKey)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            if (!box || S.GetInt(showKey(L, i)) != 0) continue;
            S.SetInt(showKey(L, i), 1);
            box.Entity.SetActive(true);
            return;
        }
    }

    private IEnumerable<AddGrassWithBrush> ActiveSprinklers()
    {
        foreach (var e in m_penTou)
        {
            if (!e || !e.ActiveInHierarchy) continue;
            var s = e.GetComponent<AddGrassWithBrush>();
            if (s) yield return s;
        }
    }

    /// <summary>Every active sprinkler checks its own grass and starts growing where too little is left.</summary>
    public void UpdatePentou()
    {
        foreach (var s in ActiveSprinklers()) s.CheckStart();
    }

    /// <summary>Applies the stored sprinkler grade to every active sprinkler.</summary>
    public void UpdatePenTouProp()
    {
        int grade = S.GetInt(SaveKeys.PentouGrade);
        foreach (var s in ActiveSprinklers()) s.UpgradeRadio(grade);
    }

    // ---------------- pen grades and tasks ----------------

    private int Grade => S.GetInt(SaveKeys.MachineGrade(L, index));

    /// <summary>One pen grade up (the price is paid by the caller), with the milestones' sheep and doubled income.</summary>
    public void UpGradeItem()
    {
        int g = Grade + 1;
        // Stored before the checks at the end, since the next price is computed from the saved
        // grade.
        S.SetInt(SaveKeys.MachineGrade(L, index), g);
        var ui = UIManagerSheep.instance;
        void Float(string text) { if (ui) ui.StartRoutine(ui.UpdateShowInfo(text)); }
        switch (g)
        {
            // Milestones match the new grade exactly, so each fires as the grade steps onto it.
            // Climbing from 1 to 150 yields five sheep and six doublings, an income factor of 64.
            // This group and the next differ only in the order of their messages.
            case 10: case 50: case 100:
                AddSheep(1); DoubleIncome(); Float("+1 Sheep"); Float("Income x2");
                break;
            case 25: case 75:
                AddSheep(1); Float("+1 Sheep"); DoubleIncome(); Float("Income x2");
                break;
            case 150:
                DoubleIncome(); Float("Income x2");
                break;
        }
        CheckIfShowUpgrade();
        if (ui) ui.CheckIFNextRed();
    }

    public void AddSheep(int n)
    {
        var key = SaveKeys.AddSheepNum(L, index);
        // The saved total is what StartMove reads to recreate bought sheep on a later start; the
        // routine below releases just the n new ones.
        S.SetInt(key, S.GetInt(key) + n);
        var pen = m_yangshe ? m_yangshe.GetComponent<ItemYangshe>() : null;
        if (pen) pen.StartRoutine(pen.AddSheep(n));
    }

    public void DoubleIncome()
    {
        var key = SaveKeys.MachineIncomeRate(L, index);
        S.SetInt(key, S.GetInt(key) * 2);
    }

    public void TaskUpgrade(OneTaskDataFarm task)
    {
        // The fraction of the award is dropped. Box, customer and income tasks use the award as
        // their amount, while the two speed tasks and the sprinkler task add 1 whatever it says.
        // Income awards multiply: 2 and then 3 give six times the income.
        int award = (int)task.m_awardNum;
        int station = (int)task.涉及到的机器种类;
        switch (task.m_taskType)
        {
            case TaskTypeFarm.m_addWoker:
                for (int i = 0; i < award; i++) ShowUnlockBoxWoker();
                break;
            case TaskTypeFarm.m_addCustomer:
                Add(SaveKeys.TotalMaxCustomerNum(L), award);
                UpdateMaxCus();
                break;
            case TaskTypeFarm.m_addWokerSpeed:
                Add(SaveKeys.TotalMoveSpeedRate(L), 1);
                // the shearers walk faster as soon as the task is bought
                UpdateSpeed();
                break;
            case TaskTypeFarm.m_addDoctSpeed:
                Add(SaveKeys.MachineNeedTimeRate(L, station), 1);
                UpdateSpeed();
                break;
            case TaskTypeFarm.m_addSingleIncome:
                Multiply(SaveKeys.MachineIncomeRate(L, station), award);
                break;
            case TaskTypeFarm.m_addTotalImcome:
                Multiply(SaveKeys.TotalIncomeRate(L), award);
                break;
            case TaskTypeFarm.m_addPenTou:
                for (int i = 0; i < award; i++) ShowUnlockBoxPentou();
                break;
            case TaskTypeFarm.m_addPentouRange:
                Add(SaveKeys.PentouGrade, 1);
                UpdatePenTouProp();
                break;
        }
    }

    private void Add(string key, int n) => S.SetInt(key, S.GetInt(key) + n);
    private void Multiply(string key, int n) => S.SetInt(key, S.GetInt(key) * n);

    public void UpdateSpeed()
    {
        if (!m_manager) return;
        int tasks = S.GetInt(SaveKeys.TotalMoveSpeedRate(L));
        // Computed from the base speed each time, so repeated calls do not compound. With a gain
        // of 0.1, two tasks give 1.21 times the base.
        m_manager.SetSpeed(m_manager.医生初始移动速度 * MathF.Pow(1f + m_manager.店员移速增益率, tasks));
    }

    public void UpdateMaxCus()
    {
        m_curMaxnum = S.GetInt(SaveKeys.TotalMaxCustomerNum(L));
        // Lets the director create customers again, as the cap may just have risen.
        if (m_manager) m_manager.m_canCreate = true;
    }

    // ---------------- figures ----------------

    private static BigInteger Parse(string[] a) =>
        a.Length > 0 && BigInteger.TryParse(a[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : BigInteger.Zero;

    private float TimeGain => m_manager ? m_manager.看病时间增益率 : 0.08f;

    /// <summary>
    /// The exponent g - 1 leaves the designer's base figures unchanged at grade 1. Income is then
    /// multiplied by the pen's own rate and the level-wide rate. A base text that is missing or not
    /// a plain whole number, such as "1,000", counts as 0.
    /// </summary>
    public BigInteger GetInfo(InfoFarm info)
    {
        int g = Grade;
        switch (info)
        {
            case InfoFarm.m_level: return g;
            case InfoFarm.m_income:
                return LevelDataFarm.BigPow(1f + 单体等级收益涨幅, g - 1, Parse(初始售价))
                       * S.GetInt(SaveKeys.MachineIncomeRate(L, index)) * S.GetInt(SaveKeys.TotalIncomeRate(L));
            // Conversion to BigInteger cuts off the fraction, so 8.46 s reads as 8; GetInfo2
            // returns the exact time.
            case InfoFarm.m_time: return new BigInteger(ShearingTime());
            case InfoFarm.m_upgradeNeedNum: return LevelDataFarm.BigPow(1f + 升级花费增长率, g - 1, Parse(初始升级花费));
            default: return BigInteger.Zero;
        }
    }

    public float GetInfo2(InfoFarm info) => info switch
    {
        InfoFarm.m_level => Grade,
        InfoFarm.m_time => ShearingTime(),
        _ => 0f,
    };

    /// <summary>Seconds of one shearing: the designer's time, 8 % shorter (by default) per time task.</summary>
    private float ShearingTime()
    {
        // With 10 s, a gain of 0.08 and two time tasks the result is 0.92 x 0.92 x 10, about 8.46
        // s. Without a configured time it is 0.
        float t0 = 初始治理所需时间.Length > 0 ? 初始治理所需时间[0] : 0f;
        return MathF.Pow(1f - TimeGain, S.GetInt(SaveKeys.MachineNeedTimeRate(L, index))) * t0;
    }

    /// <summary>
    /// int.MaxValue stands for "no limit" when there is no director or the table lacks this level.
    /// Callers that compute with the grade must test for it first, as GetMaxNeedNum and AllMax do.
    /// </summary>
    private int TopGrade => m_manager && L >= 0 && L < m_manager.机器最高等级.Length ? m_manager.机器最高等级[L] : int.MaxValue;

    /// <summary>The money needed to leave the level: 1.3 times the last pen upgrade's price, rounded.</summary>
    public BigInteger GetMaxNeedNum()
    {
        int top = TopGrade == int.MaxValue ? 1 : TopGrade;
        var p = LevelDataFarm.BigPow(1f + 升级花费增长率, top - 1, Parse(初始升级花费));
        // Multiplying before dividing keeps the 1.3 factor in whole numbers: 15 gives 195 / 10 =
        // 19 before the final rounding.
        return LevelDataFarm.GetRundInt(p * 13 / 10);
    }

    public bool CheckIfMax() => Grade >= TopGrade;

    /// <summary>Every sprinkler box opened and the pen at its top grade (shearer boxes do not count).</summary>
    public bool CheckIfAllMax()
    {
        // Any box still alive in the list blocks completion, even one not yet revealed, so an
        // opened box has to be destroyed or removed to count. With no boxes and no pens the result
        // is true.
        foreach (var box in m_allLocksP) if (box) return false;
        foreach (var pen in m_machineObjs) if (Grade < TopGrade) return false;
        return true;
    }

    /// <summary>The pen's sign shows while its upgrade is affordable and the pen is below its top grade.</summary>
    public void CheckIfShowUpgrade()
    {
        var money = SavemanagerSheep.MyMoney(World);
        foreach (var pen in m_machineObjs)
        {
            // A pen has no sign until its InitUpgradeUI has run; that method calls this check
            // again once the sign exists.
            if (!pen || !pen.m_upUI) continue;
            pen.Showui(GetInfo(InfoFarm.m_upgradeNeedNum) <= money);
            if (CheckIfMax()) pen.Showui(false);
        }
    }

    // ---------------- development shortcuts ----------------

    public void UnlockAll()
    {
        for (int i = 0; i < m_allLocksP.Count; i++) S.SetInt(SaveKeys.BoxLockShow(L, i), 1);
        for (int i = 0; i < m_allwokerBox.Count; i++) S.SetInt(SaveKeys.BoxLockWorkerShow(L, i), 1);
        // Iterates over a copy, so SelfCheck may change either list without breaking the loop.
        foreach (var box in m_allLocksP.Concat(m_allwokerBox).ToArray())
        {
            if (!box) continue;
            box.Entity.SetActive(true);
            box.SelfCheck();
        }
        for (int i = 0; i < 3; i++) ShowUnlockBoxPentou();
    }

    public void AllMax()
    {
        if (m_machineObjs.Count == 0 || !m_machineObjs[0]) return;
        // Writes the top grade directly instead of going through UpGradeItem, so no milestone
        // sheep or doublings are granted. Without a limit the current grade is kept.
        foreach (var _ in m_machineObjs)
            S.SetInt(SaveKeys.MachineGrade(L, m_machineObjs[0].m_itemTypeId), TopGrade == int.MaxValue ? Grade : TopGrade);
    }

    public BigInteger GetOutlineRewardPerMin() => BigInteger.Zero;
}
