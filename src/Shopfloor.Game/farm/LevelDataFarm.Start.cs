using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

// The level's start-up and the bookkeeping of what the player has opened. Nothing of the world is
// saved as objects: every start replays the stored flags, which rebuilds the stations and workers.
public partial class LevelDataFarm
{
    private ISettingsStore S => World.Settings;

    public override void OnCreate()
    {
        // a level scene is up: the start-up loader shows the game's main object
        LoadCall.instance?.OpenMainObj();
        // the balance, the upgrade milestones and the upgrades reach the signs and the boxes
        SaveManagerFarm.LevelMoneyChanged += OnMoneyChanged;
        UnlockBoxRevealRequested += OnRevealRequested;
        StationUpgraded += OnStationUpgraded;
    }

    public override void OnDestroy()
    {
        SaveManagerFarm.LevelMoneyChanged -= OnMoneyChanged;
        UnlockBoxRevealRequested -= OnRevealRequested;
        StationUpgraded -= OnStationUpgraded;
    }

    private void OnMoneyChanged(LevelDataFarm level)
    {
        if (level != this || m_machineObjs == null) return;
        CheckIfShowUpgrade();
        UpdateFirstUI();
    }

    private void OnRevealRequested(LevelDataFarm level, bool isDoctor, WokerTypeFarm type)
    {
        if (level == this) ShowUnlockBox(isDoctor, type);
    }

    private void OnStationUpgraded(LevelDataFarm level)
    {
        if (level == this) CheckIfShowUpgrade();
    }

    public override void OnFirstFrame()
    {
        // at start-up the director moves on from level 0 to the stored level as soon as level 0's scene is up: a level
        // whose scene is already being replaced does not start, so none of it (its workers, the offline earnings it
        // would take for itself) reaches the level that comes next
        if (World.Scenes.SwitchPending) return;
        var d = GamemanagerFarm.instance;
        InitDoctorIdlePos();
        InitLevelData(d);
        UIManagerFarm.instance?.InitData();
        StartInit();
        var wallet = SaveManagerFarm.instance;
        if (wallet)
        {
            wallet.UpdateMoneyText();
            wallet.UpdateDiamondText();
        }
        HandOverCamera(d);
    }

    /// <summary>The level's follow camera takes over the director's targets.</summary>
    private void HandOverCamera(GamemanagerFarm d)
    {
        if (!m_cinecamera) return;
        var mine = m_cinecamera.GetComponent<FollowRig>();
        if (d && d.m_cinecamera && d.m_cinecamera != m_cinecamera)
        {
            var theirs = d.m_cinecamera.GetComponent<FollowRig>();
            d.m_cinecamera.SetActive(false);
            if (mine && theirs)
            {
                mine.lookAt = theirs.lookAt;
                mine.follow = theirs.follow;
            }
        }
        m_cinecamera.SetActive(true);
    }

    public void StartInit()
    {
        var ui = UIManagerFarm.instance;
        ui?.CloseUI();
        ui?.InitTaskData();
        var d = GamemanagerFarm.instance;
        if (d && d.m_camera) d.m_camera.InitLimit(m_limitmin, m_limitmax);
        if (m_firstwoker) StartRoutine(m_firstwoker.SelfCreate());
        int L = 关卡id;
        for (int i = m_unlockFisrt.Count - 1; i >= 0; i--)
        {
            var p = m_unlockFisrt[i];
            if (!p) continue;
            if (S.GetInt(SaveKeys.FirstLockShow(L, p.m_itemTypeId)) == 1)
            {
                p.Entity.SetActive(true);
                if (S.GetInt(SaveKeys.FirstLock(L, p.m_itemTypeId)) == 1) p.SelfCheck(true);
            }
        }
        for (int i = m_allLocks.Count - 1; i >= 0; i--)
        {
            if (i >= m_allLocks.Count) continue; // a completing box removed itself
            var box = m_allLocks[i];
            if (!box) continue;
            if (S.GetInt(SaveKeys.BoxLockShow(L, box.m_unLockSortID)) == 1)
            {
                box.Entity.SetActive(true);
                box.SelfCheck();
            }
        }
        if (d)
        {
            d.InitAllWoker(L);
            d.StartInit(this);
        }
        CheckIfShowUpgrade();
        UpdateFirstUI();
        UpdateSpeed();
        UpdateMaxCus();
        // back from a run away: the earnings of the time away, offered two seconds later
        OutlineRewardFarm.OfferAtLevelStart(this);
    }

    /// <summary>Registers a new station; the first of its slot since the level started gets an upgrade sign.</summary>
    public void AddMachine(ItemIDFarm st)
    {
        if (m_machineObjs == null || st.m_itemTypeId < 0 || st.m_itemTypeId >= m_machineObjs.Length) return;
        m_machineObjs[st.m_itemTypeId] ??= new List<ItemIDFarm>();
        m_machineObjs[st.m_itemTypeId].Add(st);
        m_havemachine = true;
        var d = GamemanagerFarm.instance;
        if (d) d.m_canCreate = true;
        var key = SaveKeys.MachineUpgradeUi(关卡id, st.m_itemTypeId);
        if (S.GetInt(key) == 0)
        {
            S.SetInt(key, 1);
            st.InitUpgradeUI();
        }
    }

    /// <summary>Upgrade signs show exactly on stations whose next upgrade the player can pay and that are below the top grade.</summary>
    public void CheckIfShowUpgrade()
    {
        if (m_machineObjs == null) return;
        var money = SaveManagerFarm.instance ? SaveManagerFarm.instance.MyMoney() : SaveManagerFarm.ReadBalance(S, SaveKeys.Money, World.Log);
        foreach (var list in m_machineObjs)
        {
            if (list == null || list.Count == 0 || !list[0]) continue;
            var first = list[0];
            var price = GetInfo(first, InfoFarm.m_upgradeNeedNum);
            bool top = CheckIfMax(first);
            bool affordable = price <= money;
            foreach (var st in list)
                if (st && st.m_upUI) st.Showui(affordable && !top);
        }
    }

    public void UpdateFirstUI()
    {
        foreach (var p in m_unlockFisrt)
            if (p) p.UpdateUI();
    }

    /// <summary>Reveals the first still hidden box of that kind and type.</summary>
    public void ShowUnlockBox(bool isDoctor, WokerTypeFarm type)
    {
        foreach (var box in m_allLocks)
        {
            if (!box || box.m_isDoctor != isDoctor || box.m_objtype != type) continue;
            var key = SaveKeys.BoxLockShow(关卡id, box.m_unLockSortID);
            if (S.GetInt(key) != 0) continue;
            S.SetInt(key, 1);
            box.Entity.SetActive(true);
            return;
        }
    }

    public void UnlockSomething(UnlockBoxFarm box) => S.SetInt(SaveKeys.BoxLock(关卡id, box.m_unLockSortID), 1);

    public void DestroyBox(UnlockBoxFarm box)
    {
        S.SetInt(SaveKeys.AddWorkerUnlockBox(关卡id, box.m_addindex), 1);
        m_allwokerBox.Remove(box);
    }

    /// <summary>Worker speed from the stored speed level; only workers that exist now change.</summary>
    public void UpdateSpeed()
    {
        var d = GamemanagerFarm.instance;
        if (!d) return;
        int r = S.GetInt(SaveKeys.TotalMoveSpeedRate(关卡id));
        float speed = d.医生初始移动速度 * MathF.Pow(1f + d.店员移速增益率, r);
        d.SetSpeed(speed);
    }

    public void UpdateMaxCus()
    {
        m_curMaxnum = S.GetInt(SaveKeys.TotalMaxCustomerNum(关卡id));
        var d = GamemanagerFarm.instance;
        if (d) d.m_canCreate = true;
    }

    public override void OnStep()
    {
        if (!World.DevMode) return;
        if (World.Input.GetKeyDown(Key.L)) UnlockAll();
        if (World.Input.GetKeyDown(Key.M)) AllMax();
    }

    /// <summary>Development: reveals every box; those already bought complete themselves.</summary>
    public void UnlockAll()
    {
        foreach (var box in m_allLocks.ToArray())
        {
            if (!box) continue;
            S.SetInt(SaveKeys.BoxLockShow(关卡id, box.m_unLockSortID), 1);
            box.Entity.SetActive(true);
            box.SelfCheck();
        }
    }
}
