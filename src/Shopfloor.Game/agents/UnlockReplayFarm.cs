using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

// What the level start needs from unlock boxes and first-unlock placeholders: their data and the
// replay of what was bought or opened in earlier runs. The presses, the price panel and the purchase
// belong to the boxes' own files; when those define these members, this file goes.

public partial class UnlockBoxFarm : Component
{
    public bool m_isDoctor;
    public bool 首个工人;
    public int m_sitIndex;
    public int m_addindex;
    public MachineDirFarm m_dir;
    public LineposFarm m_linepos;
    public bool m_create;
    public Color color = new(0.5f, 0.5f, 0.5f, 1f);
    public float size = 1.4f;
    public 升级面板偏移Farm m_offsetType;

    private LevelDataFarm LevelOfBox => World.Find("JustLevel")?.GetComponent<LevelDataFarm>();

    /// <summary>A box opened in an earlier run makes its station or worker again at once.</summary>
    public void SelfCheck()
    {
        var level = LevelOfBox;
        if (level == null) return;
        if (World.Settings.GetInt(SaveKeys.BoxLock(level.关卡id, m_unLockSortID)) != 1) return;
        m_create = true;
        CreateNow(level);
    }

    private void CreateNow(LevelDataFarm level)
    {
        var d = GamemanagerFarm.instance;
        if (!d) return;
        if (m_isDoctor)
        {
            d.CreateWoker(m_objtype, Entity.Position);
            if (m_linepos) m_linepos.m_haveman = false;
        }
        else d.CreateMachine(m_objtype, Entity.Position, m_dir, m_offsetType);
        d.CreateBoxEF(Entity.Position);
        level.m_allLocks.Remove(this);
        Destroy(Entity);
    }

    /// <summary>The level's first worker box: opens by itself a moment after the level starts.</summary>
    public IEnumerator SelfCreate()
    {
        yield return new WaitSeconds(0.1f);
        var d = GamemanagerFarm.instance;
        if (d) d.CreateWoker(m_objtype, Entity.Position);
        Destroy(Entity);
    }
}

public partial class UnlockFirstFarm : Component
{
    public bool m_create;
    public bool m_isWoker;
    public bool 解锁UI会被挡;
    public WokerTypeFarm m_wokerType;
    public Entity m_upgradeUI;
    public SignUIFarm m_upUI;
    public bool m_init;
    public Vector3 m_offset;
    public 升级面板偏移Farm m_offsetType;

    /// <summary>A placeholder bought in an earlier run is gone at once.</summary>
    public void SelfCheck(bool unlocked)
    {
        if (!unlocked) return;
        m_create = true;
        if (m_upgradeUI) Destroy(m_upgradeUI);
        Destroy(Entity);
    }

    public void UpdateUI() { }
}
