using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// A customer of the farm shop: walks to a service spot (or queues first), shows what it wants,
/// takes the items the worker brings and leaves for the exit when everything is there.
/// </summary>
public partial class CustomerFarm : Component
{
    /// <summary>Closer than this to the walk target counts as arrived.</summary>
    public const float ArriveDistance = 0.3f;

    public NavAgent m_nav;
    public Animator m_ani;
    public CustomerStatusFarm m_status = CustomerStatusFarm.m_wait;
    public WokerTypeFarm m_curneedtype = WokerTypeFarm.m_null;
    public CusNeedsFarm m_cusNeeds;
    public ItemIDFarm m_tarItem;
    public LineposFarm m_linepos;
    public PairPosFarm m_pairpos;
    public WokerAIFarm m_woker;
    public Entity m_beingPos;
    public Entity m_holdpos;
    public Vector3 m_sclase;
    public Vector3 m_tarpos;
    public Vector3 m_idlepos;
    public bool m_init;
    public Entity m_signUI;
    public List<Entity> m_takeObj = new();
    public NeedTypeSginFarm m_ui;

    private static GamemanagerFarm Director => GamemanagerFarm.instance;

    public override void OnCreate()
    {
        m_sclase = Entity.LocalScale;
    }

    public void InitCus(CusNeedsFarm needs)
    {
        m_cusNeeds = needs ?? new CusNeedsFarm();
        m_status = CustomerStatusFarm.m_wait;
        m_curneedtype = m_cusNeeds.GetNotFinishType();
        if (m_init) return;
        m_init = true;
        m_nav = GetComponent<NavAgent>();
        m_ani = GetComponent<Animator>();
        SetFlags(idle: true);
        if (m_nav && Director) m_nav.speed = Director.医生初始移动速度;
        var d = Director;
        int entries = m_cusNeeds.m_needsType.Length;
        if (d && entries > 0 && d.m_needTypeUIPre.Length > 0)
        {
            var pre = d.m_needTypeUIPre[Math.Clamp(entries - 1, 0, d.m_needTypeUIPre.Length - 1)];
            if (pre != null)
            {
                m_signUI = Instantiate(pre, d.m_worldCanvas);
                m_ui = m_signUI.GetComponent<NeedTypeSginFarm>();
                if (m_ui)
                {
                    m_ui.Init(Entity, true, Vector3.Zero);
                    m_ui.SetSpr2(m_cusNeeds);
                }
                UIManagerFarm.instance?.AddLevelObj(m_signUI);
            }
        }
        m_takeObj = new List<Entity>();
    }

    private void SetFlags(bool idle) => AgentWalkFarm.SetIdle(m_ani, idle);

    public void SetToLineOrDoc2(PairPosFarm pair, LineposFarm line)
    {
        if (pair)
        {
            m_pairpos = pair;
            WalkTo(pair.m_cusPos ? pair.m_cusPos.Position : pair.Entity.Position);
            m_status = CustomerStatusFarm.m_walkTo;
            Invoke(nameof(DelayCheckTarpo2), 0.4f);
        }
        else if (line)
        {
            m_linepos = line;
            line.m_haveman = true;
            WalkTo(line.Entity.Position);
            m_status = CustomerStatusFarm.m_walkToWait;
        }
    }

    public void DelayCheckTarpo2()
    {
        if (m_pairpos && m_pairpos.m_cusPos) WalkTo(m_pairpos.m_cusPos.Position);
    }

    public void LeaveLineToPairpos(PairPosFarm pair)
    {
        m_status = CustomerStatusFarm.m_walkTo;
        if (m_linepos) m_linepos.m_haveman = false;
        m_linepos = null;
        m_pairpos = pair;
        if (pair && pair.m_cusPos) WalkTo(pair.m_cusPos.Position);
        Invoke(nameof(DelayCheckTarpo2), 0.4f);
        Director?.RemoveCusFromLine(this);
        if (m_ui)
        {
            m_ui.Show(true);
            m_signUI.SetAsFirstSibling();
        }
    }

    public void WalkTo(Vector3 p)
    {
        m_tarpos = AgentWalkFarm.Ground(p);
        AgentWalkFarm.Go(m_nav, m_tarpos);
        SetFlags(idle: false);
    }

    public void StopWalk()
    {
        SetFlags(idle: true);
        AgentWalkFarm.Halt(Entity, m_nav, m_sclase);
    }

    /// <summary>Arrived: straight-line distance to the target strictly below the threshold.</summary>
    internal bool Arrived => Vector3.Distance(Entity.Position, m_tarpos) < ArriveDistance;

    public override void OnStep()
    {
        switch (m_status)
        {
            case CustomerStatusFarm.m_walkTo:
                if (Arrived)
                {
                    StopWalk();
                    WaitForDoctoring();
                    Entity.DoMove(m_tarpos, 0.2f);
                }
                break;
            case CustomerStatusFarm.m_walkToWait:
                if (Arrived)
                {
                    StopWalk();
                    m_status = CustomerStatusFarm.m_wait;
                    var level = Director ? Director.CurrentLevel() : null;
                    if (level != null && level.关卡id == 0)
                    {
                        // the rest of the walk is dropped: the stopping walker would turn back along it
                        if (m_nav) m_nav.ResetPath();
                        Entity.LookAt(Entity.Position - Vector3.UnitZ);
                    }
                }
                break;
            case CustomerStatusFarm.m_beDoctoring:
                if (m_pairpos && m_pairpos.m_wokerPos)
                {
                    var t = m_pairpos.m_wokerPos.Position;
                    // turn only around the vertical axis
                    Entity.LookAt(new Vector3(t.X, Entity.Position.Y, t.Z));
                }
                break;
        }
    }

    public void WaitForDoctoring()
    {
        if (m_ui) m_ui.Show(true);
        m_status = CustomerStatusFarm.m_beDoctoring;
        if (m_nav) m_nav.Enabled = false;
        Director?.CheckDoctor2(m_pairpos);
    }

    /// <summary>The worker reached its stand point: a short pause, then it looks for a station.</summary>
    public IEnumerator CheckWait(WokerAIFarm woker)
    {
        woker.m_status = WokerStatusFarm.m_taking;
        m_woker = woker;
        woker.m_customer = this;
        yield return new WaitSeconds(1.1f);
        if (!m_woker) yield break;
        m_woker.m_status = WokerStatusFarm.m_wait;
        m_woker.CheckToMachine();
    }

    /// <summary>num items of the current type arrived; true when that type is complete.</summary>
    public bool AddAndCheckOne(int num)
    {
        m_cusNeeds.AddOne(m_curneedtype, num);
        return m_cusNeeds.CheckOneFinish(m_curneedtype);
    }

    public bool CheckAllFinish() => m_cusNeeds != null && m_cusNeeds.CheckAllFinish();

    public void GetObj(List<Entity> items)
    {
        if (!CheckAllFinish())
        {
            if (m_ui) m_ui.CheckSpr(m_curneedtype);
            m_curneedtype = m_cusNeeds.GetNotFinishType();
        }
        if (items != null && items.Count > 0) StartRoutine(FlyTohand(items));
    }

    /// <summary>More types to come: the worker pauses, then fetches the next one.</summary>
    public IEnumerator CheckWaitForNext()
    {
        if (m_woker) m_woker.m_status = WokerStatusFarm.m_taking;
        yield return new WaitSeconds(1.1f);
        if (!m_woker) yield break;
        m_woker.m_status = WokerStatusFarm.m_wait;
        m_woker.CheckToMachine();
    }

    /// <summary>Takes every item of the list into the hand, the top one first, one every 0.1 s; empties the list.</summary>
    public IEnumerator FlyTohand(List<Entity> items)
    {
        float step = Director ? Director.堆叠高度 : 0.37f;
        var hand = m_holdpos ? m_holdpos : Entity;
        yield return HandOverFarm.IntoHandOneByOne(items, m_takeObj, () => hand, step);
    }

    public void ThrowAnim(Entity item, Vector3 end, float duration) => HandOverFarm.ThrowAnim(item, end, duration);
    public Vector3 Throw(Vector3 start, Vector3 end, float height, float t) => HandOverFarm.Throw(start, end, height, t);

    /// <summary>Everything is there: hide the sign, leave for the exit, vanish a little later.</summary>
    public void Godie()
    {
        if (m_ui) m_ui.Show(false);
        m_status = CustomerStatusFarm.m_finish;
        if (m_nav) m_nav.Enabled = true;
        m_tarItem = null;
        Director?.RemoveCus(Entity);
        var level = Director ? Director.CurrentLevel() : null;
        if (level != null && level.m_cusEndpos) WalkTo(level.m_cusEndpos.Position);
        if (m_signUI) Destroy(m_signUI, 1f);
        Destroy(Entity, 10f);
    }

    /// <summary>A customer that found neither a service spot nor a queue spot: its sign goes with it.</summary>
    internal void DropUnplaced()
    {
        if (m_signUI) World.DestroyImmediate(m_signUI);
    }

    public bool AddAndCheckFinsh(int num)
    {
        m_cusNeeds.AddOne(m_curneedtype, 1);
        if (m_cusNeeds.CheckOneFinish(m_curneedtype))
        {
            if (m_cusNeeds.CheckAllFinish())
            {
                if (m_ui) m_ui.Show(false);
                return true;
            }
            m_curneedtype = m_cusNeeds.GetNotFinishType();
            if (m_woker)
            {
                m_woker.m_status = WokerStatusFarm.m_stopwait;
                m_woker.SetToMachine();
            }
            return false;
        }
        if (m_woker) StartRoutine(m_woker.StartDoctoring());
        return false;
    }

    public override void OnDestroy()
    {
        // a customer taken away with the level leaves its sign behind otherwise
        if (m_signUI) Destroy(m_signUI);
    }
}
