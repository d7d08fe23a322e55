using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

// The level's economy: seeding its save keys at level start, loading its tasks, and the station
// formulas (grade, income per item, production time, upgrade price, level-up price, milestones).
public partial class LevelDataFarm
{
    /// <summary>Registry lists: one per station slot 0..16.</summary>
    public const int SlotCount = 17;

    /// <summary>
    /// An upgrade milestone asks the unlock bookkeeping to reveal the next hidden box: (level, worker box?, type).
    /// </summary>
    public static event Action<LevelDataFarm, bool, WokerTypeFarm> UnlockBoxRevealRequested { add => GameEvents.Current.UnlockBoxRevealRequested += value; remove { if (GameEvents.CurrentOrNone is { } e) e.UnlockBoxRevealRequested -= value; } }

    /// <summary>An upgrade milestone's short message for the interface ("+1 Station", "Income x2").</summary>
    public static event Action<string> UpgradeInfoShown { add => GameEvents.Current.UpgradeInfoShown += value; remove { if (GameEvents.CurrentOrNone is { } e) e.UpgradeInfoShown -= value; } }

    /// <summary>
    /// After every station upgrade: the upgrade signs re-check against the balance and the interface
    /// re-checks its level-up reminder.
    /// </summary>
    public static event Action<LevelDataFarm> StationUpgraded { add => GameEvents.Current.StationUpgraded += value; remove { if (GameEvents.CurrentOrNone is { } e) e.StationUpgraded -= value; } }

    private readonly HashSet<string> _reportedData = new(StringComparer.Ordinal);

    private ISettingsStore Save => World.Settings;
    private int L => 关卡id;
    private GamemanagerFarm Director => m_gamemanager ? m_gamemanager : GamemanagerFarm.instance;
    private string DataName => (World?.Scenes?.ActiveSceneName ?? "level") + "/JustLevel/LevelDataFarm";

    // ---------------- level start ----------------

    /// <summary>
    /// Seeds the level's keys, numbers the boxes and placeholders, loads the level's tasks and grants the
    /// level's starting balance on its first visit. Runs once per level start, before anything reads the keys.
    /// </summary>
    public void InitLevelData(GamemanagerFarm director)
    {
        m_gamemanager = director;
        var s = Save;
        ValidatePrices();

        m_machineObjs = new List<ItemIDFarm>[SlotCount];
        for (int slot = 0; slot < SlotCount; slot++)
        {
            m_machineObjs[slot] = new List<ItemIDFarm>();
            LevelSaveDefaults.Station(s, L, slot);
        }

        // a later level starts with the designer's number of customers at a time; tasks add to it from there
        // (a level begun before keeps the limit its save holds)
        LevelSaveDefaults.Totals(s, L, m_maxCusNum);
        // a new season writes a new farm's first values back, the limit among them: a level begun afresh
        // (its starting money still to come) starts with the designer's customers too
        if (s.GetInt(SaveKeys.LevelInitMoney(L)) == 0 && s.GetInt(SaveKeys.TotalMaxCustomerNum(L)) < m_maxCusNum)
            s.SetInt(SaveKeys.TotalMaxCustomerNum(L), m_maxCusNum);

        for (int i = 0; i < m_unlockFisrt.Count; i++)
        {
            var first = m_unlockFisrt[i];
            if (!first) continue;
            first.m_itemTypeId = i;
            first.InitUpgradeUI();
            if (!s.HasKey(SaveKeys.FirstLock(L, i)))
            {
                s.SetInt(SaveKeys.FirstLockShow(L, i), 1);
                s.SetInt(SaveKeys.FirstLock(L, i), 0);
            }
        }

        for (int i = 0; i < m_allLocks.Count; i++)
        {
            var box = m_allLocks[i];
            if (!box) continue;
            box.m_unLockSortID = i;
            box.Entity.SetActive(false);
            if (!s.HasKey(SaveKeys.BoxLock(L, i)))
            {
                s.SetInt(SaveKeys.BoxLockShow(L, i), 0);
                s.SetInt(SaveKeys.BoxLock(L, i), 0);
            }
        }

        // The designer's growth rate is not used: level 0 climbs faster than the others.
        升级花费增长率 = 关卡id == 0 ? 0.26f : 0.2f;
        m_curMaxnum = m_maxCusNum;

        m_taskData = TaskAssets.LoadLevel(World.Assets, 关卡id);

        if (!s.HasKey(SaveKeys.Money))
        {
            s.SetString(SaveKeys.Money, "0");
            s.SetString(SaveKeys.Diamond, "1");
        }
        // 0 (written when a new season begins) means the level's starting money is still to be given, as missing does
        if (s.GetInt(SaveKeys.LevelInitMoney(L)) == 0)
        {
            var d = Director;
            if (d == null || 关卡id < 0 || 关卡id >= d.初始金额.Length)
            {
                // Left ungranted rather than lost: the next start with the entry present grants it.
                World.Log.Error($"GamemanagerFarm.初始金额 has no starting balance for level {关卡id}; the balance is left as it is.");
            }
            else
            {
                s.SetInt(SaveKeys.LevelInitMoney(L), 1);
                s.SetString(SaveKeys.Money, SaveManagerFarm.AmountText(d.初始金额[关卡id]));
            }
        }
    }

    /// <summary>Every price of the level must be a decimal integer; a level that has another fails to start.</summary>
    private void ValidatePrices()
    {
        void Check(string[] prices, string field)
        {
            if (prices == null) return;
            for (int i = 0; i < prices.Length; i++)
                if (!SaveManagerFarm.TryParseAmount(prices[i], out _))
                    throw new AssetException(DataName, $"{field}[{i}]", $"\"{prices[i]}\" is not a whole number");
        }
        Check(解锁金额, nameof(解锁金额));
        Check(初始售价, nameof(初始售价));
        Check(初始升级花费, nameof(初始升级花费));
    }

    // ---------------- figures of a station ----------------

    /// <summary>Position of a type in this level's station list; 0 when the level does not list it.</summary>
    public int GetIndexByType(WokerTypeFarm type)
    {
        for (int i = 0; i < 本关包含的设备.Length; i++)
            if (本关包含的设备[i] == type) return i;
        return 0;
    }

    private int Grade(ItemIDFarm station) => Save.GetInt(SaveKeys.MachineGrade(L, station.m_itemTypeId));

    /// <summary>The top grade of this level's stations (the director's 机器最高等级 for this level).</summary>
    public int MaxGrade()
    {
        var d = Director;
        if (d != null && 关卡id >= 0 && 关卡id < d.机器最高等级.Length) return d.机器最高等级[关卡id];
        ReportOnce("maxgrade", $"GamemanagerFarm.机器最高等级 has no entry for level {关卡id}; {m_machineMaxGrade} is used.");
        return m_machineMaxGrade;
    }

    private void ReportOnce(string what, string message)
    {
        if (_reportedData.Add(what)) World?.Log.Error(message);
    }

    private BigInteger PriceAt(string[] prices, int k, string field)
    {
        if (prices != null && k >= 0 && k < prices.Length && SaveManagerFarm.TryParseAmount(prices[k], out var v)) return v;
        ReportOnce(field + k, $"{DataName}: {field}[{k}] is missing or not a whole number; 0 is used.");
        return BigInteger.Zero;
    }

    private float TimeAt(int k)
    {
        if (k >= 0 && k < 初始治理所需时间.Length) return 初始治理所需时间[k];
        ReportOnce("time" + k, $"{DataName}: 初始治理所需时间[{k}] is missing; 3 s is used.");
        return 3f;
    }

    /// <summary>A station's grade, income per item, production time (whole seconds) or next upgrade price.</summary>
    public BigInteger GetInfo(ItemIDFarm station, InfoFarm figure)
    {
        int k = GetIndexByType(station.m_type);
        switch (figure)
        {
            case InfoFarm.m_level:
                return Grade(station);
            case InfoFarm.m_income:
            {
                int g = Grade(station);
                int f = Save.GetInt(SaveKeys.MachineIncomeRate(L, station.m_itemTypeId));
                int total = Save.GetInt(SaveKeys.TotalIncomeRate(L));
                float rate = 1f + 单体等级收益涨幅;
                return BigPow(rate, g - 1, PriceAt(初始售价, k, nameof(初始售价))) * f * total;
            }
            case InfoFarm.m_time:
                return new BigInteger(GetInfo2(station, InfoFarm.m_time));
            case InfoFarm.m_upgradeNeedNum:
            {
                float rate = 1f + 升级花费增长率;
                return BigPow(rate, Grade(station) - 1, PriceAt(初始升级花费, k, nameof(初始升级花费)));
            }
            default:
                return BigInteger.Zero;
        }
    }

    /// <summary>The single-precision figures: grade and production time in seconds.</summary>
    public float GetInfo2(ItemIDFarm station, InfoFarm figure)
    {
        switch (figure)
        {
            case InfoFarm.m_level:
                return Grade(station);
            case InfoFarm.m_time:
            {
                int t = Save.GetInt(SaveKeys.MachineNeedTimeRate(L, (int)station.m_type));
                float gain = Director != null ? Director.看病时间增益率 : 0.08f;
                float factor = MathF.Pow(1f - gain, t);
                return factor * TimeAt(GetIndexByType(station.m_type));
            }
            default:
                return 0f;
        }
    }

    /// <summary>
    /// Grows a start value by a rate, times over: each step multiplies in double precision, rounds to three
    /// decimals (ties to even; not for magnitudes of 10^16 and more) and takes the ceiling. Zero steps return
    /// the start exactly; otherwise the value passes through a double and keeps only its leading digits.
    /// </summary>
    public static BigInteger BigPow(float rate, int times, BigInteger start)
    {
        if (times == 0) return start;
        double r = rate;
        double a = (double)start;
        for (int i = 0; i < times; i++)
        {
            double p = a * r;
            if (Math.Abs(p) < 1e16) p = Math.Round(p, 3, MidpointRounding.ToEven);
            a = Math.Ceiling(p);
        }
        if (double.IsFinite(a)) return new BigInteger(a);
        // Past the range of a double: grow exactly instead of failing.
        return BigPowExact(r, times, start);
    }

    private static BigInteger BigPowExact(double r, int times, BigInteger start)
    {
        var num = new BigInteger(Math.Round(r * 1_000_000_000d));
        var den = new BigInteger(1_000_000_000);
        var a = start;
        for (int i = 0; i < times; i++)
        {
            var prod = a * num;
            var q = BigInteger.DivRem(prod, den, out var rem);
            a = rem.Sign > 0 ? q + 1 : q;
        }
        return a;
    }

    /// <summary>Keeps the leading group (up to four digits) and zeros the rest: 123456 gives 123000.</summary>
    public static BigInteger GetRundInt(BigInteger v)
    {
        BigInteger m = 1;
        while (v > 1000)
        {
            v /= 1000;
            m *= 1000;
        }
        return v * m;
    }

    /// <summary>The balance needed to move on to the next level.</summary>
    public BigInteger GetMaxNeedNum()
    {
        int n = 本关包含的设备.Length;
        float power = MathF.Pow(50f, n - 1);
        BigInteger p = PriceAt(初始升级花费, 0, nameof(初始升级花费)) * new BigInteger(power);
        p = BigPow(1f + 升级花费增长率, MaxGrade() - 1, p);
        p = p * 130 / 100;
        return GetRundInt(p);
    }

    /// <summary>The largest product type among the level's remaining boxes (0 when none).</summary>
    public int GetId()
    {
        int id = 0;
        foreach (var box in m_allLocks)
            if (box && (int)box.m_objtype > id) id = (int)box.m_objtype;
        return id;
    }

    public bool CheckIfMax(ItemIDFarm station) => Grade(station) >= MaxGrade();

    /// <summary>Every box opened and the first station of every slot at the top grade.</summary>
    public bool CheckIfAllMax()
    {
        foreach (var box in m_allLocks)
            if (box) return false;
        int max = MaxGrade();
        foreach (var list in m_machineObjs)
        {
            if (list == null || list.Count == 0) continue;
            var first = list[0];
            if (!first) continue;
            if (Grade(first) < max) return false;
        }
        return true;
    }

    public void DoubleIncome(ItemIDFarm station)
    {
        string key = SaveKeys.MachineIncomeRate(L, station.m_itemTypeId);
        Save.SetInt(key, Save.GetInt(key) * 2);
    }

    /// <summary>What a grade reached by an upgrade grants on this level.</summary>
    public readonly record struct Milestone(bool Reveal, bool Double, bool ShowStation, bool ShowIncome);

    public static Milestone MilestoneFor(int levelId, int grade)
    {
        bool levelOne = levelId == 1;
        return grade switch
        {
            10 or 100 => new Milestone(true, true, true, true),
            25 => new Milestone(levelOne, true, false, true),
            50 => new Milestone(!levelOne, true, true, true),
            75 or 150 => new Milestone(false, true, false, true),
            _ => default,
        };
    }

    /// <summary>
    /// Raises a station's grade by one and grants the milestone of the new grade. The caller has checked
    /// the price and the top grade and paid.
    /// </summary>
    public void UpGradeItem(ItemIDFarm station)
    {
        int g = Grade(station) + 1;
        Save.SetInt(SaveKeys.MachineGrade(L, station.m_itemTypeId), g);
        var m = MilestoneFor(关卡id, g);
        var events = GameEvents.Of(World);
        if (m.Reveal) events.UnlockBoxRevealRequested?.Invoke(this, false, station.m_type);
        if (m.Double) DoubleIncome(station);
        if (m.ShowStation) events.UpgradeInfoShown?.Invoke("+1 Station");
        if (m.ShowIncome) events.UpgradeInfoShown?.Invoke("Income x2");
        // a grade is a light tick (held, the button buys many a second); a milestone rings
        World.Get<SoundService>().Play(m.Reveal || m.Double || m.ShowStation || m.ShowIncome ? "milestone" : "upgrade", 0.7f);
        events.StationUpgraded?.Invoke(this);
    }

    /// <summary>Development aid: every registered slot straight to the top grade.</summary>
    public void AllMax()
    {
        int max = MaxGrade();
        for (int slot = 0; slot < m_machineObjs.Length; slot++)
        {
            var list = m_machineObjs[slot];
            if (list == null || list.Count == 0) continue;
            Save.SetInt(SaveKeys.MachineGrade(L, slot), max);
        }
    }

    /// <summary>
    /// What the level's stations earn in a minute while the game is closed: each station half its income per
    /// item for every whole item it could make in a minute.
    /// </summary>
    public BigInteger GetOutlineRewardPerMin()
    {
        var total = OutlineRatePerMin();
        World.Log.Info("每分钟收益" + total);
        return total;
    }

    /// <summary>The income per minute of the level's stations, without the log line (asked every few seconds).</summary>
    public BigInteger OutlineRatePerMin()
    {
        BigInteger total = BigInteger.Zero;
        if (m_machineObjs == null) return total;
        foreach (var list in m_machineObjs)
        {
            if (list == null || list.Count == 0) continue;
            var first = list[0];
            if (!first) continue;
            BigInteger half = GetInfo(first, InfoFarm.m_income) / 2;
            float time = GetInfo2(first, InfoFarm.m_time);
            // a station always takes some time; one that claims none would earn without end
            if (!(time > 0f)) continue;
            BigInteger items = new BigInteger(60f / time);
            total += half * items * list.Count;
        }
        return total;
    }
}
