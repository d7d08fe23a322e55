using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// A customer of the shop floor, in the farm and in the meadow: walks to a service spot (or queues first and is
/// called up later), shows what it wants in its bubble, takes the items handed over and, served, leaves for the
/// exit. Each mode says which director it reports to, where the exit is and how its bubble is made.
/// </summary>
public abstract class ShopCustomer : ShopWalker
{
    /// <summary>Closer than this to the walk target counts as arrived.</summary>
    public const float ArriveDistance = 0.3f;

    public CustomerStatusFarm m_status;
    public WokerTypeFarm m_curneedtype = WokerTypeFarm.m_null;
    public CusNeedsFarm m_cusNeeds;
    public LineposFarm m_linepos;
    public PairPosFarm m_pairpos;
    public Entity m_signUI;

    /// <summary>The bubble over its head (null without one).</summary>
    protected abstract CustomerBubble Bubble { get; }

    /// <summary>How far apart the items in its hand stack.</summary>
    protected abstract float StackStep { get; }

    /// <summary>Where a served customer walks off to (null: it leaves where it stands).</summary>
    protected abstract Entity ExitPoint { get; }

    /// <summary>Tells the director it stands at its service spot, ready to be served.</summary>
    protected abstract void ReportAtServiceSpot();

    /// <summary>Tells the director it has left its queue spot for a service spot.</summary>
    protected abstract void ReportLeftQueue();

    /// <summary>Tells the director it is served and leaving.</summary>
    protected abstract void ReportLeaving();

    /// <summary>The point to walk to at a service spot; false where the mode does not walk there.</summary>
    protected virtual bool SpotToStand(PairPosFarm pair, out Vector3 at)
    {
        at = pair.m_cusPos ? pair.m_cusPos.Position : pair.Position;
        return true;
    }

    /// <summary>Arrived at its queue spot (it has stopped and waits).</summary>
    protected virtual void OnQueued() { }

    /// <summary>More types to come: the worker that serves it pauses, then fetches the next one.</summary>
    public abstract IEnumerator CheckWaitForNext();

    /// <summary>Makes its bubble from the mode's template on the world canvas and fills it with the wants.</summary>
    protected T MakeBubble<T>(Template template, Entity canvas) where T : CustomerBubble
    {
        m_signUI = Instantiate(template, canvas);
        var ui = m_signUI.GetComponent<T>();
        if (ui)
        {
            ui.Init(Entity, true, Vector3.Zero);
            ui.SetSpr2(m_cusNeeds);
        }
        return ui;
    }

    public void SetToLineOrDoc2(PairPosFarm pair, LineposFarm line)
    {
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

    /// <summary>The walk to the service spot is issued once more; a customer that has arrived meanwhile stays put.</summary>
    public void DelayCheckTarpo2()
    {
        if (m_status != CustomerStatusFarm.m_walkTo) return;
        if (m_pairpos && SpotToStand(m_pairpos, out var at)) WalkTo(at);
    }

    public void LeaveLineToPairpos(PairPosFarm pair)
    {
        m_status = CustomerStatusFarm.m_walkTo;
        if (m_linepos) m_linepos.m_haveman = false;
        m_linepos = null;
        m_pairpos = pair;
        if (SpotToStand(pair, out var at)) WalkTo(at);
        Invoke(nameof(DelayCheckTarpo2), 0.4f);
        ReportLeftQueue();
        var ui = Bubble;
        if (ui)
        {
            ui.Show(true);
            ui.Entity.SetAsFirstSibling();
        }
    }

    /// <summary>Arrived: straight-line distance to the target strictly below the threshold.</summary>
    internal bool Arrived => Within(m_tarpos, ArriveDistance);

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
                    OnQueued();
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
        var ui = Bubble;
        if (ui) ui.Show(true);
        m_status = CustomerStatusFarm.m_beDoctoring;
        if (m_nav) m_nav.Enabled = false;
        ReportAtServiceSpot();
    }

    /// <summary>num items of the current type arrived; true when that type is complete.</summary>
    public bool AddAndCheckOne(int num)
    {
        m_cusNeeds.AddOne(m_curneedtype, num);
        return m_cusNeeds.CheckOneFinish(m_curneedtype);
    }

    public bool CheckAllFinish() => m_cusNeeds != null && m_cusNeeds.CheckAllFinish();

    /// <summary>Takes the items handed over; the bubble ticks the type done and the next wanted type comes up.</summary>
    public void GetObj(List<Entity> items)
    {
        if (!CheckAllFinish())
        {
            var ui = Bubble;
            if (ui) ui.CheckSpr(m_curneedtype);
            m_curneedtype = m_cusNeeds.GetNotFinishType();
        }
        if (items != null && items.Count > 0) StartRoutine(FlyTohand(items));
    }

    /// <summary>Takes every item of the list into the hand, the top one first, one every 0.1 s; empties the list.</summary>
    public IEnumerator FlyTohand(List<Entity> items)
    {
        yield return HandOverFarm.IntoHandOneByOne(items, m_takeObj, () => Hand, StackStep);
    }

    /// <summary>Everything is there: hide the bubble, leave for the exit, vanish a little later.</summary>
    public void Godie()
    {
        var ui = Bubble;
        if (ui) ui.Show(false);
        m_status = CustomerStatusFarm.m_finish;
        if (m_nav) m_nav.Enabled = true;
        ReportLeaving();
        var exit = ExitPoint;
        if (exit) WalkTo(exit.Position);
        if (m_signUI) Destroy(m_signUI, 1f);
        Destroy(Entity, 10f);
    }

    // a customer taken away with the level, or sent away at once (no spot free), takes its bubble with it
    public override void OnDestroy()
    {
        if (m_signUI) Destroy(m_signUI);
    }
}
