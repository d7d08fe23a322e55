/*
 * Runs one worker's job as a state machine: OnStep acts on m_status every frame, while
 * StartDoctoring is the coroutine that spends time at a station. A job claims a station, collects
 * one item, then waits for more crop or claims another station until the customer's order is
 * complete, and finally walks back to be paid. The worker, its station, its service spot and its
 * idle spot refer to each other through shared fields, so a job must end through the methods that
 * clear both sides. The base class drives the hand-over and calls the overrides here.
 */
using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// A worker of the farm shop: rests on an idle spot, is sent to a customer's service spot, fetches
/// each wanted product type from a station one item at a time, hands the items over and, when the
/// customer has everything, collects the payment and goes back to rest.
/// </summary>
public class WokerAIFarm : ShopWorker<CustomerFarm>
{
    /// <summary>
    /// The claimed station. While the claim holds, the station's m_woker points back to this
    /// worker, so change both together.
    /// </summary>
    public ItemIDFarm m_tarItem;
    public LineposFarm m_idlePos;
    /// <summary>
    /// Income added up over the current customer's items, paid out and reset to zero in
    /// CollectPayment.
    /// </summary>
    public System.Numerics.BigInteger moneynum;

    /// <summary>The walking speed last given (also while the agent is missing).</summary>
    public float m_speed = 2f;

    private static GamemanagerFarm Director => GamemanagerFarm.instance;
    /// <summary>
    /// Null when there is no director, so callers test it before use.
    /// </summary>
    private static LevelDataFarm Level => Director ? Director.CurrentLevel() : null;

    protected override void InitOnce()
    {
        if (m_init) return;
        m_init = true;
        m_nav = GetComponent<NavAgent>();
        m_ani = GetComponent<Animator>();
        SetIdle(true);
        SetSpeed(Director ? Director.WorkerSpeed : m_speed);
    }

    /// <summary>
    /// The value is kept in m_speed even without an agent, and InitOnce falls back to it when there
    /// is no director.
    /// </summary>
    public void SetSpeed(float speed)
    {
        m_speed = speed;
        if (m_nav) m_nav.speed = speed;
    }

    /// <summary>
    /// Without an idle spot the worker still becomes idle, but stays where it is.
    /// </summary>
    public void InitWoker(WokerTypeFarm type, LineposFarm idle)
    {
        InitOnce();
        m_idlePos = idle;
        m_status = WokerStatusFarm.m_idle;
        m_wokertype = type;
        if (idle)
        {
            var p = idle.Entity.Position;
            m_idlepos = new Vector3(p.X, 0, p.Z);
            idle.m_haveman = true;
            WalkTo(m_idlepos);
        }
    }

    // the farm's worker is sent to the point itself (its arrival is still measured on the ground)
    protected override Vector3 NavTarget(Vector3 p) => p;

    /// <summary>
    /// Can be called every frame: the reference is cleared with the flag, so a later call cannot
    /// free a spot that someone else has since taken.
    /// </summary>
    private void ReleaseIdleSpot()
    {
        if (m_idlePos)
        {
            m_idlePos.m_haveman = false;
            m_idlePos = null;
        }
    }

    private void UnStop()
    {
        if (m_nav && m_nav.Enabled) m_nav.isStopped = false;
    }

    protected override CustomerFarm CustomerAt(PairPosFarm pair) => pair.m_curCus;
    protected override void TakeSpot(PairPosFarm pair) => pair.m_curWoker = this;
    protected override void LeaveRest() => ReleaseIdleSpot();
    protected override float StackStep => Director ? Director.堆叠高度 : 0.37f;

    public void CheckToMachine()
    {
        if (m_status != WokerStatusFarm.m_wait) return;
        // A worker whose customer has gone is already heading for rest here, so it must not look
        // for a station.
        if (!DropJobIfCustomerGone()) SetToMachine();
    }

    public void SetToMachine()
    {
        var cus = m_pairpos ? m_pairpos.m_curCus : null;
        if (!cus) return;
        // Set before the search, because the level is handed this worker rather than the wanted
        // type.
        m_wokertype = cus.m_curneedtype;
        var level = Level;
        var st = level != null ? level.GetWaitMachine2(this) : null;
        // With no station found the status stays as it was, so the search can be repeated later.
        if (!st) return;
        Claim(st, cus);
        m_status = WokerStatusFarm.m_walkTo;
    }

    private void Claim(ItemIDFarm st, CustomerFarm cus)
    {
        // The old claim is dropped only if it is still this worker's, so another worker's claim on
        // that station survives.
        if (m_tarItem && m_tarItem.m_woker == this) m_tarItem.m_woker = null;
        m_tarItem = st;
        if (cus) cus.m_tarItem = st;
        st.m_woker = this;
        WalkTo(st.m_doctoringpos ? st.m_doctoringpos.Entity.Position : st.Entity.Position);
    }

    /// <summary>
    /// The customer of this job is gone (taken away with the level, for one): let go of the station and the
    /// service spot and rest, rather than collect for nobody.
    /// </summary>
    private bool DropJobIfCustomerGone()
    {
        // False without a service spot too: there is no job to drop then.
        if (!m_pairpos || m_pairpos.m_curCus) return false;
        if (m_tarItem && m_tarItem.m_woker == this) m_tarItem.m_woker = null;
        m_tarItem = null;
        // StartDoctoring switches the agent off while collecting; it has to be on again before
        // GoRest sends the worker walking.
        if (m_nav) m_nav.Enabled = true;
        FreePair(m_pairpos);
        GoRest();
        return true;
    }

    /// <summary>Collects one item at the claimed station.</summary>
    public IEnumerator StartDoctoring()
    {
        if (DropJobIfCustomerGone()) yield break;
        m_status = WokerStatusFarm.m_doctoring;
        var cus = m_pairpos ? m_pairpos.m_curCus : null;
        // Stays off while the worker stands collecting, and comes back on below once the order is
        // complete.
        if (m_nav) m_nav.Enabled = false;
        float t = Director ? Director.收取庄家的速度 : 0.7f;
        var st = m_tarItem;
        if (st && st.m_ui) st.m_ui.SetTar(Entity);
        yield return new WaitSeconds(0.02f);
        // The bar gets the same t as the wait that follows, so both end together. With the default
        // 0.7 one item takes about 0.72 s, including the short wait before.
        if (st && st.m_ui) st.m_ui.LoadNow(t);
        yield return new WaitSeconds(t);
        if (st && st.m_ui) st.m_ui.Finish();
        var item = st ? st.GetOneCrop() : null;
        if (item)
        {
            FlyTohand(item);
            var level = Level;
            // Each item adds its own station's income: items worth 20, 20 and 50 leave 90 to pay.
            if (level != null) moneynum += level.GetInfo(st, InfoFarm.m_income);
            // True once the customer has everything, which sends the worker back and frees the
            // station for others.
            if (cus && cus.AddAndCheckOne(1))
            {
                if (m_nav) m_nav.Enabled = true;
                m_status = WokerStatusFarm.m_walkBack;
                if (m_pairpos) WalkTo(m_pairpos.m_wokerPos ? m_pairpos.m_wokerPos.Position : m_pairpos.Entity.Position);
                st.m_customer = null;
                st.m_woker = null;
                yield break;
            }
        }
        // Reached when no item came out or the order needs more; OnStep then looks for the next
        // crop.
        m_status = WokerStatusFarm.m_waitForCrop;
    }

    protected override CustomerFarm CustomerToServe(PairPosFarm pair) => pair ? pair.m_curCus : null;

    // the customer is gone: drop the job and rest
    protected override void NobodyToServe(PairPosFarm pair)
    {
        FreePair(pair);
        GoRest();
    }

    // the farm pays what the stations' incomes added up to while the items were collected
    protected override void CollectPayment(CustomerFarm customer, int handed)
    {
        var d = Director;
        if (d) StartRoutine(d.PayEffect(customer.Entity.Position, moneynum));
        // The routine already holds the amount as its argument, so the reset leaves this payment
        // alone and starts the next customer from zero.
        moneynum = 0;
        m_tarItem = null;
    }

    protected override void SendOff(CustomerFarm customer, PairPosFarm pair)
    {
        if (customer) customer.Godie();
        GoRest();
        FreePair(pair);
    }

    /// <summary>
    /// When no idle spot is free the worker goes idle where it stands.
    /// </summary>
    private void GoRest()
    {
        var level = Level;
        var idle = level != null ? level.GetDoctorIdlePos() : null;
        m_idlePos = idle;
        if (idle)
        {
            idle.m_haveman = true;
            WalkTo(idle.Entity.Position);
        }
        m_status = WokerStatusFarm.m_idle;
    }

    private void FreePair(PairPosFarm pair)
    {
        if (pair)
        {
            if (pair.m_curCus && pair.m_curCus.m_woker == this) pair.m_curCus.m_woker = null;
            // The spot is emptied before the director is told, so that it finds the spot free for
            // the next customer.
            pair.m_curCus = null;
            pair.m_curWoker = null;
            Director?.CheckCustomerToPairpos(pair);
        }
        m_pairpos = null;
        m_customer = null;
    }

    public void SetToDoc(ItemIDFarm station) { } // a worker is never sent to a station this way: nothing happens

    public override void OnStep()
    {
        switch (m_status)
        {
            case WokerStatusFarm.m_walkTo:
                if (Arrived)
                {
                    StopWalk();
                    // The routine moves the status on to m_doctoring, which keeps this branch from
                    // starting a second collection.
                    StartRoutine(StartDoctoring());
                }
                ReleaseIdleSpot();
                break;
            case WokerStatusFarm.m_walkToTake:
                UnStop();
                if (Arrived)
                {
                    StopWalk();
                    // The customer may have left during the walk; then the spot is given back and
                    // the worker rests.
                    if (m_pairpos && m_pairpos.m_curCus) StartRoutine(m_pairpos.m_curCus.CheckWait(this));
                    else { FreePair(m_pairpos); GoRest(); }
                }
                ReleaseIdleSpot();
                if (World.DevMode && World.Input.GetKeyDown(Key.L))
                    World.Log.Info($"worker {Name}: {Vector3.Distance(Entity.Position, m_tarpos):0.###} from its stand point");
                break;
            case WokerStatusFarm.m_doctoring:
                if (m_tarItem) FaceTowards(m_tarItem.Entity.Position, 1e-8f);
                break;
            case WokerStatusFarm.m_waitForCrop:
                if (DropJobIfCustomerGone()) break;
                if (m_tarItem)
                {
                    // Crop at the present station comes first; another station is claimed only
                    // when this one has none.
                    if (m_tarItem.CheckHaveCrop()) StartRoutine(StartDoctoring());
                    else
                    {
                        var level = Level;
                        var st2 = level != null ? level.GetWaitMachine2(this) : null;
                        if (st2)
                        {
                            Claim(st2, m_pairpos ? m_pairpos.m_curCus : null);
                            ReleaseIdleSpot();
                            m_status = WokerStatusFarm.m_walkTo;
                        }
                    }
                }
                break;
            // Tries again each frame until a station is found for the customer.
            case WokerStatusFarm.m_stopwait:
                SetToMachine();
                break;
            case WokerStatusFarm.m_walkBack:
                UnStop();
                StepWayBack();
                break;
            case WokerStatusFarm.m_finish:
                StepWayOff();
                break;
            case WokerStatusFarm.m_idle:
                // Marks the spot as taken again every frame while the worker rests on it.
                if (m_idlePos) m_idlePos.m_haveman = true;
                SetIdle(true);
                break;
        }
    }
}
