/*
 * Gives one meadow customer its order and runs its exchange with the shearer. InitCus stores the
 * needs, then sets up the navigation, animator and order bubble once. CheckWait links customer and
 * shearer in both directions, and CheckWaitForNext later sends that same remembered shearer off
 * again. The Report overrides pass service-spot, queue and leaving events to the director and do
 * nothing when there is none.
 */
using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>A meadow customer: comes for one or two wool bundles, queues or stands at a service spot, pays and leaves.</summary>
public class CustomerSheep : ShopCustomer
{
    public WokerSheep m_woker;
    public NeedsTypeSheep m_ui;
    public ModeSheepControl m_manager;
    public LevelDataSheep m_leveldata;

    protected override CustomerBubble Bubble => m_ui;
    protected override float StackStep => m_manager ? m_manager.堆叠高度 : 0.37f;
    protected override Entity ExitPoint => m_leveldata ? m_leveldata.m_cusEndpos : null;
    protected override void ReportAtServiceSpot() { if (m_manager) m_manager.CheckDoctor2(m_pairpos); }
    protected override void ReportLeftQueue() { if (m_manager) m_manager.RemoveCusFromLine(this); }
    protected override void ReportLeaving() { if (m_manager) m_manager.RemoveCus(Entity); }

    protected override void OnQueued()
    {
        if (m_leveldata && m_leveldata.关卡id == 0) Entity.LookAt(Position - Vector3.UnitZ);
    }

    private void DefaltInit()
    {
        // The guard keeps a repeated InitCus from building a second bubble or replacing the
        // carried list.
        if (m_init) return;
        m_init = true;
        m_manager = ModeSheepControl.instance;
        m_leveldata = LevelDataSheep.instance;
        m_nav ??= GetComponent<NavAgent>();
        m_ani ??= GetComponentInChildren<Animator>();
        SetIdle(true);
        if (m_nav && m_manager) m_nav.speed = m_manager.医生初始移动速度;
        int kinds = m_cusNeeds?.m_needsType.Length ?? 0;
        // The bubble prefab is picked by the number of wool kinds ordered: one kind takes entry 0.
        // Without needs, or with more kinds than prefabs, m_ui is left as it was.
        if (m_manager && kinds > 0 && kinds <= m_manager.m_needTypeUIPre.Length && m_manager.m_needTypeUIPre[kinds - 1] != null)
            m_ui = MakeBubble<NeedsTypeSheep>(m_manager.m_needTypeUIPre[kinds - 1], m_manager.m_worldCanvas);
        m_takeObj = new List<Entity>();
    }

    public void InitCus(CusNeedsFarm needs)
    {
        // The needs must be stored before DefaltInit, which reads their length to pick the bubble.
        m_cusNeeds = needs;
        m_status = CustomerStatusFarm.m_wait;
        m_curneedtype = needs.GetNotFinishType();
        DefaltInit();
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
        // Slightly longer than the 1 s ring, so the ring can fill before the shearer walks off.
        yield return new WaitSeconds(1.1f);
        woker.m_status = WokerStatusFarm.m_wait;
        woker.SetToMachine();
    }

    public override IEnumerator CheckWaitForNext()
    {
        var woker = m_woker;
        if (!woker) yield break;
        woker.m_status = WokerStatusFarm.m_taking;
        yield return new WaitSeconds(1.1f);
        woker.m_status = WokerStatusFarm.m_wait;
        woker.SetToMachine();
    }
}
