using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The configuration of one farm level, on the level root "JustLevel": the designer's numbers,
/// the spots, the boxes, the station registry. The formulas, the level start, the task effects
/// and the placement queries live in the other parts of this class.
/// </summary>
public partial class LevelDataFarm : Component, IShopFloorLevel
{
    // each world holds its own; this reads the world running on this thread
    public static LevelDataFarm instance { get => WorldSlot<LevelDataFarm>.Current; set => WorldSlot<LevelDataFarm>.Current = value; }
    /// <summary>The loaded farm level: the director's answer (it keeps the last one while it stands), else found by its root's name.</summary>
    public static LevelDataFarm Loaded(World world)
    {
        var d = GamemanagerFarm.instance;
        return d ? d.CurrentLevel() : world.Find("JustLevel")?.GetComponent<LevelDataFarm>();
    }

    public GamemanagerFarm m_gamemanager;
    public Entity m_cinecamera;
    public int 关卡id;
    public int 单设备最大数量;
    public float m_limitmin = -10f;
    public float m_limitmax = 10f;
    public Entity m_cusInitPos;
    public Entity m_cusEndpos;
    public LineposFarm[] m_customerLinePos = Array.Empty<LineposFarm>();
    public LineposFarm[] m_doctorIdlePos = Array.Empty<LineposFarm>();
    public PairPosFarm[] m_pairPos = Array.Empty<PairPosFarm>();
    public int m_maxCusNum = 1;
    public int m_curMaxnum = 1;
    public int m_machineMaxGrade = 25;
    public UnlockBoxFarm m_firstwoker;
    public List<UnlockBoxFarm> m_allLocks = new();
    public List<UnlockBoxFarm> m_allwokerBox = new();
    public List<UnlockFirstFarm> m_unlockFisrt = new();
    public string[] 解锁金额 = Array.Empty<string>();
    public string[] 初始售价 = Array.Empty<string>();
    public string[] 初始升级花费 = Array.Empty<string>();
    public float[] 初始治理所需时间 = Array.Empty<float>();
    public WokerTypeFarm[] 本关包含的设备 = Array.Empty<WokerTypeFarm>();
    public float 升级花费增长率 = 0.26f;
    public float 单体等级收益涨幅 = 0.08f;
    public List<ItemIDFarm>[] m_machineObjs = Array.Empty<List<ItemIDFarm>>();
    public bool m_havemachine;
    public TaskDataFarm m_taskData;
}
