/*
 * Runs one customer as a small state machine held in m_status. InitCus stores the needs and does
 * the one-time setup, then SetToLineOrDoc2 sends the customer to a service spot or a queue place,
 * and LeaveLineToPairpos moves it from the queue to a spot. OnStep compares the position with
 * m_tarpos and changes state on arrival. At the spot the manager is asked to check for a shearer,
 * and CheckWait ties the two together. AddAndCheckOne counts deliveries, GetObj moves on to the
 * next need, and Godie sends the customer off.
 */
using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>A meadow customer: comes for one or two wool bundles, queues or stands at a service spot, pays and leaves.</summary>
public class CustomerSheep : Component
{
    /// <summary>
    /// In world units and compared with a strict less-than: 0.29 from the target has arrived,
    /// exactly 0.3 has not.
    /// </summary>
    public const float ArriveDistance = 0.3f;

    public NavAgent m_nav;
    public Animator m_ani;
    public CustomerStatusFarm m_status;
    public WokerTypeFarm m_curneedtype = WokerTypeFarm.m_null;
    public CusNeedsFarm m_cusNeeds;
    public LineposFarm m_linepos;
    public PairPosFarm m_pairpos;
    public WokerSheep m_woker;
    public Entity m_holdpos;
    public Vector3 m_scale = Vector3.One;
    /// <summary>
    /// The grounded goal of the current walk; WalkTo sets it, and Arrived and the final slide in
    /// OnStep both use it.
    /// </summary>
    public Vector3 m_tarpos;
    public bool m_init;
    public Entity m_signUI;
    public List<Entity> m_takeObj = new();
    public NeedsTypeSheep m_ui;
    public ModeSheepControl m_manager;
    public LevelDataSheep m_leveldata;

    public override void OnCreate() => m_scale = Entity.LocalScale;

    // a customer sent away at once (no spot free) takes its indicator with it
    public override void OnDestroy()
    {
        if (m_signUI) World.Destroy(m_signUI);
    }

    private void DefaltInit()
    {
        // A second InitCus replaces the needs and the state but keeps the indicator built for the
        // first ones.
        if (m_init) return;
        m_init = true;
        m_manager = ModeSheepControl.instance;
        m_leveldata = LevelDataSheep.instance;
        m_nav ??= GetComponent<NavAgent>();
        m_ani ??= GetComponentInChildren<Animator>();
        SetIdle(true);
        if (m_nav && m_manager) m_nav.speed = m_manager.医生初始移动速度;
        // The number of needs picks the indicator: two needs take template 1, while zero needs or
        // more than there are templates leave m_ui null, which is why its uses are guarded.
        int kinds = m_cusNeeds?.m_needsType.Length ?? 0;
        if (m_manager && kinds > 0 && kinds <= m_manager.m_needTypeUIPre.Length && m_manager.m_needTypeUIPre[kinds - 1] != null)
        {
            m_signUI = Instantiate(m_manager.m_needTypeUIPre[kinds - 1], m_manager.m_worldCanvas);
            m_ui = m_signUI.GetComponent<NeedsTypeSheep>();
            if (m_ui)
            {
                m_ui.Init(Entity, true, Vector3.Zero);
                m_ui.SetSpr2(m_cusNeeds);
            }
        }
        m_takeObj = new List<Entity>();
    }

    private void SetIdle(bool idle) => AgentWalkFarm.SetIdle(m_ani, idle);

    public void InitCus(CusNeedsFarm needs)
    {
        // The needs come before DefaltInit, which counts them to pick the indicator.
        m_cusNeeds = needs;
        m_status = CustomerStatusFarm.m_wait;
        m_curneedtype = needs.GetNotFinishType();
        DefaltInit();
    }

    public void SetToLineOrDoc2(PairPosFarm pair, LineposFarm line)
    {
        // A service spot wins over a queue place; with neither, the customer keeps its state and
        // target.
        if (pair)
        {
            m_pairpos = pair;
            WalkTo(pair.m_cusPos ? pair.m_cusPos.Position : pair.Position);
            m_status = CustomerStatusFarm.m_walkTo;
            Invoke(nameof(DelayCheckTarpo2), 0.4f);
        }
        else if (line)
        {
            m_linepos = line;
            line.m_haveman = true;
            WalkTo(line.Position);
            m_status = CustomerStatusFarm.m_walkToWait;
        }
    }

    public void DelayCheckTarpo2()
    {
        if (m_pairpos) WalkTo(m_pairpos.m_cusPos ? m_pairpos.m_cusPos.Position : m_pairpos.Position);
    }

    public void LeaveLineToPairpos(PairPosFarm pair)
    {
        m_status = CustomerStatusFarm.m_walkTo;
        // The queue place is released before the link to it is dropped, otherwise it would stay
        // marked as taken.
        if (m_linepos) m_linepos.m_haveman = false;
        m_linepos = null;
        m_pairpos = pair;
        WalkTo(pair.m_cusPos ? pair.m_cusPos.Position : pair.Position);
        Invoke(nameof(DelayCheckTarpo2), 0.4f);
        if (m_manager) m_manager.RemoveCusFromLine(this);
        if (m_ui)
        {
            m_ui.Show(true);
            m_ui.Entity.SetAsFirstSibling();
        }
    }

    public void WalkTo(Vector3 p)
    {
        m_tarpos = AgentWalkFarm.Ground(p);
        AgentWalkFarm.Go(m_nav, m_tarpos);
        SetIdle(false);
    }

    public void StopWalk()
    {
        SetIdle(true);
        AgentWalkFarm.Halt(Entity, m_nav, m_scale);
    }

    private bool Arrived => Vector3.Distance(Position, m_tarpos) < ArriveDistance;

    public override void OnStep()
    {
        switch (m_status)
        {
            case CustomerStatusFarm.m_walkTo:
                if (Arrived)
                {
                    StopWalk();
                    // Changes the state to m_beDoctoring, so this branch runs once per walk; the
                    // slide after it covers the remaining distance of under 0.3 to the exact spot.
                    WaitForDoctoring();
                    Entity.DoMove(m_tarpos, 0.2f);
                }
                break;
            case CustomerStatusFarm.m_walkToWait:
                if (Arrived)
                {
                    StopWalk();
                    m_status = CustomerStatusFarm.m_wait;
                    if (m_leveldata && m_leveldata.关卡id == 0) Entity.LookAt(Position - Vector3.UnitZ);
                }
                break;
            case CustomerStatusFarm.m_beDoctoring:
                if (m_pairpos && m_pairpos.m_wokerPos)
                {
                    var at = m_pairpos.m_wokerPos.Position;
                    // Taking the customer's own height for the target keeps the turn level,
                    // without tilting up or down.
                    Entity.LookAt(new Vector3(at.X, Position.Y, at.Z));
                }
                break;
        }
    }

    public void WaitForDoctoring()
    {
        if (m_ui) m_ui.Show(true);
        m_status = CustomerStatusFarm.m_beDoctoring;
        // Navigation stays off during service and is switched on again in Godie, ahead of the walk
        // out.
        if (m_nav) m_nav.Enabled = false;
        if (m_manager) m_manager.CheckDoctor2(m_pairpos);
    }

    /// <summary>A shearer reached the spot: it takes the order (1 s ring), then goes for a woolly sheep.</summary>
    public IEnumerator CheckWait(WokerSheep woker)
    {
        woker.m_status = WokerStatusFarm.m_taking;
        m_woker = woker;
        woker.m_customer = this;
        if (woker.m_ui)
        {
            woker.m_ui.SetTar(woker.Entity);
            woker.m_ui.LoadNow(1f);
        }
        yield return new WaitSeconds(1.1f);
        woker.m_status = WokerStatusFarm.m_wait;
        woker.SetToMachine();
    }

    public IEnumerator CheckWaitForNext()
    {
        var woker = m_woker;
        if (!woker) yield break;
        woker.m_status = WokerStatusFarm.m_taking;
        yield return new WaitSeconds(1.1f);
        woker.m_status = WokerStatusFarm.m_wait;
        woker.SetToMachine();
    }

    /// <summary>Counts num bundles of the current need; true when that need is complete.</summary>
    public bool AddAndCheckOne(int num)
    {
        // The bundles are added before the check, so the delivery that completes the need already
        // returns true; m_curneedtype is not advanced here but in GetObj.
        m_cusNeeds.AddOne(m_curneedtype, num);
        return m_cusNeeds.CheckOneFinish(m_curneedtype);
    }

    public bool CheckAllFinish() => m_cusNeeds != null && m_cusNeeds.CheckAllFinish();

    public void GetObj(List<Entity> items)
    {
        if (!CheckAllFinish())
        {
            // The indicator gets the current type before that is replaced with the next open need.
            if (m_ui) m_ui.CheckSpr(m_curneedtype);
            m_curneedtype = m_cusNeeds.GetNotFinishType();
        }
        if (items.Count > 0) StartRoutine(FlyTohand(items));
    }

    /// <summary>The bundles of a list fly into the hand one by one, newest first; the list is emptied at the end.</summary>
    public IEnumerator FlyTohand(List<Entity> items)
    {
        float stack = m_manager ? m_manager.堆叠高度 : 0.37f;
        yield return HandOverFarm.IntoHandOneByOne(items, m_takeObj, () => m_holdpos ? m_holdpos : Entity, stack);
    }

    public void Godie()
    {
        if (m_ui) m_ui.Show(false);
        m_status = CustomerStatusFarm.m_finish;
        if (m_nav) m_nav.Enabled = true;
        if (m_manager) m_manager.RemoveCus(Entity);
        // OnStep has no case for m_finish, so reaching the exit triggers nothing; the customer is
        // removed 10 s after this call wherever it is.
        if (m_leveldata && m_leveldata.m_cusEndpos) WalkTo(m_leveldata.m_cusEndpos.Position);
        if (m_signUI) Destroy(m_signUI, 1f);
        Destroy(Entity, 10f);
    }
}
