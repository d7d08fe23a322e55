using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// An unlock box: pressing it, which costs nothing, pulses the box and a moment later puts a station or a
/// worker in its place. Its flags are written at the press, so a level reloaded in between still builds it.
/// </summary>
public partial class UnlockBoxFarm : Component, IPointerPressHandler
{
    /// <summary>True: the box hires a worker; false: it builds a station.</summary>
    public bool m_isDoctor;
    /// <summary>Template flag of the level's first worker box.</summary>
    public bool 首个工人;
    /// <summary>Idle spot index a task-placed worker box occupies.</summary>
    public int m_sitIndex;
    /// <summary>Number of a task-placed worker box on its level.</summary>
    public int m_addindex;
    public MachineDirFarm m_dir;
    /// <summary>The idle spot a worker box holds until it is pressed.</summary>
    public LineposFarm m_linepos;
    /// <summary>Creation has started; later presses do nothing.</summary>
    public bool m_create;
    /// <summary>Editor marker colour and size.</summary>
    public Color color = new(0.5f, 0.5f, 0.5f, 1f);
    public float size = 1.4f;
    /// <summary>The side the created station's upgrade panel opens on.</summary>
    public 升级面板偏移Farm m_offsetType;

    private LevelDataFarm Level => World.Find("JustLevel")?.GetComponent<LevelDataFarm>();

    public void InitData(bool isdoctor, WokerTypeFarm type)
    {
        m_isDoctor = isdoctor;
        m_objtype = type;
    }

    public void OnPointerPress() => Press();

    /// <summary>A press on the box: records it at once and starts the creation.</summary>
    public void Press()
    {
        if (m_create) return;
        m_create = true;
        StartRoutine(Create());
        var level = Level;
        if (m_isDoctor)
        {
            if (m_linepos) m_linepos.m_haveman = false;
            if (level) level.DestroyBox(this);
        }
        else if (level)
        {
            level.UnlockSomething(this);
            World.Settings.SetInt(SaveKeys.BoxLock(level.关卡id, m_unLockSortID), 1);
        }
        GuideCallFarm.instance?.SetGuide(GuideStrFarm.taskFirstWokerBox, Vector3.Zero, false);
    }

    /// <summary>The pulse, then the station or worker, the puff, and the box is gone.</summary>
    public IEnumerator Create()
    {
        var d = GamemanagerFarm.instance;
        if (d) d.ShakeScale(Entity, 2);
        World.Get<SoundService>().Play("box");
        yield return new WaitSeconds(0.2f);
        Build();
    }

    private void Build()
    {
        var d = GamemanagerFarm.instance;
        var at = Entity.Position;
        if (d)
        {
            if (m_isDoctor)
            {
                d.CreateWoker(m_objtype, at);
                if (m_linepos) m_linepos.m_haveman = false;
            }
            else d.CreateMachine(m_objtype, at, m_dir, m_offsetType);
            d.CreateBoxEF(at);
        }
        var level = Level;
        if (level) level.m_allLocks.Remove(this);
        Destroy(Entity);
    }

    /// <summary>A box opened in an earlier run builds its station or worker at once, without the pulse.</summary>
    public void SelfCheck()
    {
        var level = Level;
        if (!level || m_create) return;
        if (World.Settings.GetInt(SaveKeys.BoxLock(level.关卡id, m_unLockSortID)) != 1) return;
        m_create = true;
        Build();
    }

    /// <summary>The level's first worker: hired by itself a moment after the level starts.</summary>
    public IEnumerator SelfCreate()
    {
        // it opens by itself: a press in the meantime must not hire a second worker or mark a task's box
        m_create = true;
        yield return new WaitSeconds(0.1f);
        if (!this) yield break;
        var d = GamemanagerFarm.instance;
        if (d) d.CreateWoker(m_objtype, Entity.Position);
        Destroy(Entity);
    }
}
