using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The configuration and progression of a sheep meadow level: its spots, boxes, sprinklers, pen and the designer's
/// numbers. This part holds the fields and the placement queries; the level start, the boxes, the pen's grades
/// and the figures are in LevelDataSheep.Progress.cs.
/// </summary>
public partial class LevelDataSheep : Component, IShopFloorLevel
{
    /// <summary>The pen's station index in every per-station key (the wool).</summary>
    public const int PenIndex = (int)WokerTypeFarm.m_wt15;

    // each world holds its own; this reads the world running on this thread

    public static LevelDataSheep instance { get => WorldSlot<LevelDataSheep>.Current; set => WorldSlot<LevelDataSheep>.Current = value; }
    public ModeSheepControl m_manager;
    public int 关卡id;
    public Entity m_cusInitPos;
    public Entity m_cusEndpos;
    public LineposFarm[] m_customerLinePos = Array.Empty<LineposFarm>();
    public LineposFarm[] m_IdlePos = Array.Empty<LineposFarm>();
    public PairPosFarm[] m_pairPos = Array.Empty<PairPosFarm>();
    public int m_maxCusNum = 1;
    public int m_curMaxnum = 1;
    public SheepBox m_yangShe;
    public List<SheepBox> m_allLocksP = new();
    public List<SheepBox> m_allwokerBox = new();
    public string[] 初始售价 = Array.Empty<string>();
    public string[] 初始升级花费 = Array.Empty<string>();
    public float[] 初始治理所需时间 = Array.Empty<float>();
    public float 升级花费增长率 = 0.26f;
    public float 单体等级收益涨幅 = 0.08f;
    public List<ItemYangshe> m_machineObjs = new();
    public TaskDataFarm m_taskData;
    public Entity m_yangshe;
    public Entity[] m_penTou = Array.Empty<Entity>();
    public SheepEatPos[] m_sheepEatPos = Array.Empty<SheepEatPos>();
    public SheepEatPos[] m_sheepEatPos2 = Array.Empty<SheepEatPos>();
    public SheepEatPos[] m_sheepIdlepos = Array.Empty<SheepEatPos>();
    public Terrain m_terrian;
    public int index = PenIndex;

    public override void OnCreate() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---------------- grazing ----------------

    /// <summary>Shuffles in place with a freshly seeded generator: for n from the length down to 2, swap n-1 with a k in 0..n-1.</summary>
    public void ShuffleArray<T>(T[] array)
    {
        if (array == null) return;
        var rnd = World.Random.NewGenerator();
        for (int n = array.Length; n >= 2; n--)
        {
            int k = rnd.Range(0, n);
            (array[k], array[n - 1]) = (array[n - 1], array[k]);
        }
    }

    /// <summary>A free grazing spot with grown grass, tried in a fresh random order; held spots are not measured.</summary>
    public SheepEatPos GetEmptyAndHaveGrassPos()
    {
        ShuffleArray(m_sheepEatPos2);
        foreach (var spot in m_sheepEatPos2)
        {
            if (!spot || spot.m_sheep) continue;
            if (spot.HaveGrass()) return spot;
        }
        return null;
    }

    /// <summary>A free resting spot, tried in a fresh random order.</summary>
    public SheepEatPos GetSheepIdlePos()
    {
        ShuffleArray(m_sheepIdlepos);
        foreach (var spot in m_sheepIdlepos)
            if (spot && !spot.m_sheep) return spot;
        return null;
    }

    /// <summary>The earliest woolly sheep of the pen that no shearer has claimed.</summary>
    public Sheep GetFinishSheep()
    {
        var pen = m_yangshe ? m_yangshe.GetComponent<ItemYangshe>() : null;
        return pen ? pen.GetGrowFinishSheep() : null;
    }

    // ---------------- dispatch ----------------

    /// <summary>One need: wool, one or two bundles.</summary>
    public CusNeedsFarm GetRandomCusNeeds()
    {
        var needs = new CusNeedsFarm();
        needs.InitData(new[] { WokerTypeFarm.m_wt15 }, new[] { World.Random.Range(1, 3) });
        return needs;
    }

    /// <summary>The first service spot without a customer.</summary>
    public PairPosFarm GetPairPosCus()
    {
        foreach (var p in m_pairPos)
            if (p && !p.m_curCusSheep) return p;
        return null;
    }

    private bool WantsShearer(PairPosFarm p) =>
        p && p.m_curCusSheep && p.m_curCusSheep.m_status == CustomerStatusFarm.m_beDoctoring && !p.m_curWokerSheep;

    /// <summary>A random service spot whose customer waits to be served and has no shearer yet; every such spot equally likely.</summary>
    public PairPosFarm GetPairPosWoker()
    {
        var candidates = new List<PairPosFarm>();
        foreach (var p in m_pairPos)
            if (WantsShearer(p)) candidates.Add(p);
        if (candidates.Count == 0) return null;
        // drawing indices until a qualifying spot comes up is the same as drawing among the qualifying ones
        return candidates[World.Random.Range(0, candidates.Count)];
    }

    /// <summary>The first free queue spot.</summary>
    public LineposFarm GetlinePos() => LineposFarm.FirstFree(m_customerLinePos);

    public void InitDoctorIdlePos() => LineposFarm.Number(m_IdlePos);

    public LineposFarm GetIdlePos() => LineposFarm.FirstFree(m_IdlePos);
}
