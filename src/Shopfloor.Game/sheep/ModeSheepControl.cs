using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The director of a sheep meadow level: tuning values and templates, the live customers and shearers, the spawn
/// and dispatch countdowns, the opening panel and leaving the level. One per meadow scene; it goes with its scene.
/// </summary>
public partial class ModeSheepControl : Component
{
    /// <summary>The grass full value before the scene sets one: no grazing spot can pass it.</summary>
    public const float DefaultFullValue = 1f;

    // each world holds its own; this reads the world running on this thread

    public static ModeSheepControl instance { get => WorldSlot<ModeSheepControl>.Current; set => WorldSlot<ModeSheepControl>.Current = value; }
    /// <summary>Prefix of every save key: the meadow shares the farm's keys and wallet.</summary>
    public static readonly string GameString = SaveKeys.Prefix;

    public float 医生初始移动速度 = 2f;
    public float 顾客产生间隔 = 2f;
    public float 等待ui高度 = 2f;
    public float 堆叠高度 = 0.37f;
    public float 草地长满值 = DefaultFullValue;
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
    public Template m_sheepPre;
    public Template m_mao;
    public Entity m_worldCanvas;
    public Entity m_coinroot;
    public List<Entity> m_cusList = new();
    public List<WokerSheep> m_wokers = new();
    public List<CustomerSheep> m_waitForDoc = new();
    public bool m_canCreate = true;
    public Vector3 钱ui偏移;
    public Vector3 设备升级UI偏移;
    public Vector3 升级标志旋转偏移_level0;
    public Vector3 升级标志旋转偏移;
    public Vector3 顾客标志位置偏移;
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
    public LevelDataSheep m_leveldata;
    public Entity 开局烟花;

    public override void OnCreate()
    {
        instance = this;
        var s = World.Settings;
        if (!s.HasKey(SaveKeys.StoredLevel)) s.SetInt(SaveKeys.StoredLevel, 0);
        for (int i = 0; i <= 7; i++)
            if (!s.HasKey(SaveKeys.Open(i))) s.SetInt(SaveKeys.Open(i), 0);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        WakeFarmUi();
    }
}
