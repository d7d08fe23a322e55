using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>What the shop floor's director asks of a level: the next free spots.</summary>
public interface IShopFloorLevel
{
    /// <summary>A service spot whose customer waits for a worker (null: none).</summary>
    PairPosFarm GetPairPosWoker();

    /// <summary>The first free queue spot (null: the queue is full).</summary>
    LineposFarm GetlinePos();
}

/// <summary>
/// The director of a shop floor, the farm's or the meadow's: the tuning values and templates both modes have, the
/// live customers, queue and workers, the spawn and dispatch countdowns and the placing of new customers and free
/// workers. Each mode says how it makes its customers and what its workers do at their stations.
/// </summary>
public abstract class ShopDirector<TCustomer, TWorker, TLevel> : Component
    where TCustomer : ShopCustomer where TWorker : ShopWorker<TCustomer> where TLevel : Component, IShopFloorLevel
{
    /// <summary>Prefix of every save key: both modes share the keys and the wallet.</summary>
    public static readonly string GameString = SaveKeys.Prefix;

    /// <summary>Seconds between two dispatch passes.</summary>
    public const float DispatchInterval = 0.05f;

    public float 医生初始移动速度 = 2f;
    public float 顾客产生间隔 = 2f;
    public float 等待ui高度 = 2f;
    public float 堆叠高度 = 0.37f;
    public int 最大关id = 6;
    public int[] 初始金额 = Array.Empty<int>();
    public int[] 机器最高等级 = Array.Empty<int>();
    public int[] 星级 = Array.Empty<int>();
    public Template[] m_wokerPres = Array.Empty<Template>();
    public Template[] m_customerPres = Array.Empty<Template>();
    public Template[] m_needTypeUIPre = Array.Empty<Template>();
    public Template m_createEf;
    public Template m_waitUIPre;
    public Template m_upgradeUI;
    public Template m_taskItemPre;
    public Template m_xingPre;
    public Template m_coinPre;
    public Template m_coinAni;
    public Entity m_worldCanvas;
    public Entity m_coinroot;
    public List<Entity> m_cusList = new();
    public List<TWorker> m_wokers = new();
    public List<TCustomer> m_waitForDoc = new();
    public bool m_canCreate = true;
    public Vector3 钱ui偏移;
    public Vector3 设备升级UI偏移;
    public Vector3 顾客标志位置偏移;
    // The signs' and bubbles' turns, kept as level data but not applied: these labels are drawn in the screen's
    // plane over their point, so they always face the player and have no tilt to make; a turn in that plane would
    // only slant their text.
    public Vector3 升级标志旋转偏移_level0;
    public Vector3 升级标志旋转偏移;
    public Vector3 顾客标志旋转偏移;
    public float 钱ui移动高度 = 100f;
    public float 店员移速增益率 = 0.08f;
    public float 看病时间增益率 = 0.08f;
    public Picture[] m_taskSpr = Array.Empty<Picture>();
    public Picture[] m_customerTypeSpr = Array.Empty<Picture>();
    public Picture[] m_taskSprAddSpeed = Array.Empty<Picture>();
    public Picture[] m_taskSprAddIncome = Array.Empty<Picture>();
    public float m_timer = 0.4f;
    public float m_timer2;
    public TLevel m_leveldata;
    public Entity 开局烟花;

    /// <summary>The mode's interface (null while there is none).</summary>
    protected abstract ShopScreen Screen { get; }

    /// <summary>The level's id, as its save keys count it.</summary>
    protected abstract int IdOf(TLevel level);

    /// <summary>The stored level and each level's opening flag start at 0 the first time the game runs.</summary>
    protected void DefaultLevelKeys(int lastLevel)
    {
        var s = World.Settings;
        if (!s.HasKey(SaveKeys.StoredLevel)) s.SetInt(SaveKeys.StoredLevel, 0);
        for (int i = 0; i <= lastLevel; i++)
            if (!s.HasKey(SaveKeys.Open(i))) s.SetInt(SaveKeys.Open(i), 0);
    }

    /// <summary>A level starts: its opening panel shows until the player has closed it once.</summary>
    public void StartInit(TLevel level)
    {
        m_leveldata = level;
        var ui = Screen;
        if (ui && ui.m_openPanel) ui.m_openPanel.SetActive(World.Settings.GetInt(SaveKeys.Open(IdOf(level))) == 0);
    }

    /// <summary>One spawn attempt.</summary>
    protected abstract void SpawnCustomer();

    /// <summary>One dispatch pass over the workers.</summary>
    public abstract void TotalCheck2();

    /// <summary>The frame's countdowns: a spawn attempt every spawn interval (while there is room), a dispatch pass every twentieth of a second.</summary>
    protected void RunCountdowns(float dt)
    {
        if (m_canCreate && RepeatTimer.Elapsed(ref m_timer, dt, 顾客产生间隔)) SpawnCustomer();
        if (RepeatTimer.Elapsed(ref m_timer2, dt, DispatchInterval)) TotalCheck2();
    }

    /// <summary>A customer that holds the spot waits there for its worker.</summary>
    protected abstract void SeatCustomer(PairPosFarm spot, TCustomer customer);

    /// <summary>A new customer with neither a service spot nor a queue spot is dropped before it shows up.</summary>
    protected virtual void Unplaced(TCustomer customer) { }

    /// <summary>
    /// A new customer goes to its service spot when it has one, else to the level's first free queue spot (and waits
    /// its turn); with neither it never shows up.
    /// </summary>
    protected void PlaceNewCustomer(Entity e, TCustomer customer, PairPosFarm spot, TLevel level)
    {
        if (spot)
        {
            SeatCustomer(spot, customer);
            customer.SetToLineOrDoc2(spot, null);
            m_cusList.Add(e);
            return;
        }
        var line = level.GetlinePos();
        if (!line)
        {
            Unplaced(customer);
            World.DestroyImmediate(e);
            return;
        }
        customer.SetToLineOrDoc2(null, line);
        m_cusList.Add(e);
        m_waitForDoc.Add(customer);
    }

    /// <summary>A worker without a service spot goes to one whose customer waits (when the level has one); false when it already has a spot.</summary>
    protected static bool SendToWaitingSpot(TWorker w, TLevel level)
    {
        if (w.m_pairpos) return false;
        var spot = level.GetPairPosWoker();
        if (spot) w.SetToGetObj(spot);
        return true;
    }

    /// <summary>The first worker without a service spot goes to this one.</summary>
    protected void SendFirstFreeWorker(PairPosFarm spot)
    {
        foreach (var w in m_wokers)
        {
            if (!w || w.m_pairpos) continue;
            w.SetToGetObj(spot);
            return;
        }
    }

    public void RemoveCus(Entity customer)
    {
        m_cusList.Remove(customer);
        m_canCreate = true;
    }

    public void RemoveCusFromLine(TCustomer customer) => m_waitForDoc.Remove(customer);

    // the walking speed last given: a worker hired later walks at it from the start
    protected float? _workerSpeed;
    public float WorkerSpeed => _workerSpeed ?? 医生初始移动速度;

    /// <summary>Gives one worker its walking speed.</summary>
    protected abstract void GiveSpeed(TWorker w, float speed);

    public void SetSpeed(float speed)
    {
        _workerSpeed = speed;
        foreach (var w in m_wokers)
            if (w) GiveSpeed(w, speed);
    }

    /// <summary>Turns the opening fireworks before they burst.</summary>
    protected virtual void AimFireworks(Entity fireworks) { }

    /// <summary>The opening panel closed: the fireworks burst for eight seconds.</summary>
    public void OpenEnd()
    {
        if (开局烟花)
        {
            AimFireworks(开局烟花);
            开局烟花.SetActive(true);
        }
        Invoke(nameof(HideEf), 8f);
    }

    public void HideEf()
    {
        if (开局烟花) 开局烟花.SetActive(false);
    }

    /// <summary>Pop-in: 1 grows a new thing from nothing, 2 pulses a pressed box; any other mode only buzzes.</summary>
    public void ShakeScale(Entity e, int mode)
    {
        if (e && (mode == 1 || mode == 2))
        {
            var s = e.LocalScale;
            if (mode == 1) e.LocalScale = Vector3.Zero;
            var seq = e.NewSequence();
            seq.Append(e.DoScale(s * 1.1f, mode == 1 ? 0.1f : 0.08f).SetEase(Ease.Linear));
            seq.Append(e.DoScale(s, 0.08f).SetEase(Ease.Linear));
        }
        MultiHaptic.HapTic(1);
    }

    /// <summary>A puff where a box was opened.</summary>
    public void CreateBoxEF(Vector3 position)
    {
        if (m_createEf == null) return;
        var e = Instantiate(m_createEf, position, Quaternion.Identity);
        Destroy(e, 1.2f);
    }
}
