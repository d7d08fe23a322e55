using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// A customer of the farm shop: walks to a service spot (or queues first), shows what it wants,
/// takes the items the worker brings and leaves for the exit when everything is there.
/// </summary>
public class CustomerFarm : ShopCustomer
{
    public ItemIDFarm m_tarItem;
    public WokerAIFarm m_woker;
    public Entity m_beingPos;
    public Vector3 m_idlepos;
    public NeedTypeSginFarm m_ui;

    private static GamemanagerFarm Director => GamemanagerFarm.instance;

    public CustomerFarm() => m_status = CustomerStatusFarm.m_wait;

    protected override CustomerBubble Bubble => m_ui;
    protected override float StackStep => Director ? Director.堆叠高度 : 0.37f;

    protected override Entity ExitPoint
    {
        get
        {
            var level = Director ? Director.CurrentLevel() : null;
            return level != null ? level.m_cusEndpos : null;
        }
    }

    protected override void ReportAtServiceSpot() => Director?.CheckDoctor2(m_pairpos);
    protected override void ReportLeftQueue() => Director?.RemoveCusFromLine(this);

    protected override void ReportLeaving()
    {
        m_tarItem = null;
        Director?.RemoveCus(Entity);
    }

    // a service spot without a customer's stand point leaves the walk as it is
    protected override bool SpotToStand(PairPosFarm pair, out Vector3 at)
    {
        at = pair && pair.m_cusPos ? pair.m_cusPos.Position : default;
        return pair && pair.m_cusPos;
    }

    protected override void OnQueued()
    {
        var level = Director ? Director.CurrentLevel() : null;
        if (level != null && level.关卡id == 0)
        {
            // the rest of the walk is dropped: the stopping walker would turn back along it
            if (m_nav) m_nav.ResetPath();
            FaceTheCounter(level);
        }
    }

    // a waiting customer looks at the counter, where it will be served: towards the nearest service spot
    private void FaceTheCounter(LevelDataFarm level)
    {
        var at = Entity.Position;
        PairPosFarm nearest = null;
        float best = float.MaxValue;
        foreach (var p in level.m_pairPos)
        {
            if (!p) continue;
            var d = p.Entity.Position - at;
            float dd = d.X * d.X + d.Z * d.Z;
            if (dd < best) { best = dd; nearest = p; }
        }
        if (!nearest || best < 1e-6f) return;
        var to = nearest.Entity.Position;
        Entity.LookAt(new Vector3(to.X, at.Y, to.Z));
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
        SetIdle(true);
        if (m_nav && Director) m_nav.speed = Director.医生初始移动速度;
        var d = Director;
        int entries = m_cusNeeds.m_needsType.Length;
        if (d && entries > 0 && d.m_needTypeUIPre.Length > 0)
        {
            var pre = d.m_needTypeUIPre[Math.Clamp(entries - 1, 0, d.m_needTypeUIPre.Length - 1)];
            if (pre != null)
            {
                m_ui = MakeBubble<NeedTypeSginFarm>(pre, d.m_worldCanvas);
                UIManagerFarm.instance?.AddLevelObj(m_signUI);
            }
        }
        m_takeObj = new List<Entity>();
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

    /// <summary>More types to come: the worker pauses, then fetches the next one.</summary>
    public override IEnumerator CheckWaitForNext()
    {
        if (m_woker) m_woker.m_status = WokerStatusFarm.m_taking;
        yield return new WaitSeconds(1.1f);
        if (!m_woker) yield break;
        m_woker.m_status = WokerStatusFarm.m_wait;
        m_woker.CheckToMachine();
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
}
