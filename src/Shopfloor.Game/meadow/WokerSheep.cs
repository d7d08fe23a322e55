/*
 * Runs a shearer as a state machine: OnStep acts on m_status, while the timed shearing runs in the
 * StartDoctoring routine. After the order is taken, SetToMachine claims a sheep and sets m_walkTo;
 * on arrival StartDoctoring shears it, then either looks for another sheep or heads back to the
 * customer. The walk back and the walk off are stepped by the base worker, with the overrides here
 * supplying customer, payment and farewell. Worker, spot, customer and sheep hold references to
 * one another, so both ends have to be cleared together.
 */
using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// A shearer: takes an order at a service spot, shears woolly sheep one bundle at a time, carries the bundles back,
/// hands them over, collects the payment and walks home to where its box stood.
/// </summary>
public class WokerSheep : ShopWorker<CustomerSheep>
{
    /// <summary>Arrival at a sheep.</summary>
    public const float SheepDistance = 0.6f;

    public LevelDataSheep m_leveldata;
    public ModeSheepControl m_manager;
    public Sheep m_sheep;
    public WaitingSheep m_ui;
    public Entity m_uiInfo;
    public Entity 剪刀;

    public WokerSheep() => m_wokertype = WokerTypeFarm.m_wt15;

    public override void OnCreate()
    {
        base.OnCreate();
        if (剪刀) 剪刀.SetActive(false);
    }

    public override void OnDestroy()
    {
        // The ring is created under the world canvas, not under the shearer, so it has to be
        // destroyed separately.
        if (m_uiInfo) World.Destroy(m_uiInfo);
    }

    protected override void InitOnce() => DefaltInit();

    /// <summary>
    /// Reached from both InitOnce and InitWoker; m_init lets the first call do the work, so there
    /// is one ring and a speed set later is not reset.
    /// </summary>
    private void DefaltInit()
    {
        if (m_init) return;
        m_init = true;
        m_manager = ModeSheepControl.instance;
        m_leveldata = LevelDataSheep.instance;
        m_nav ??= GetComponent<NavAgent>();
        m_ani ??= GetComponentInChildren<Animator>();
        SetIdle(true);
        if (m_nav && m_manager) m_nav.speed = m_manager.WorkerSpeed;
        if (m_manager && m_manager.m_waitUIPre != null)
        {
            m_uiInfo = Instantiate(m_manager.m_waitUIPre, m_manager.m_worldCanvas);
            m_ui = m_uiInfo.GetComponent<WaitingSheep>();
            if (m_ui) m_ui.Init(Entity, true);
        }
    }

    public void InitWoker(WokerTypeFarm type, Vector3 position)
    {
        DefaltInit();
        Position = position;
        // Home is kept at ground height: a box at (3, 0.5, 2) gives (3, 0, 2).
        m_idlepos = new Vector3(position.X, 0, position.Z);
        m_status = WokerStatusFarm.m_idle;
        m_wokertype = type;
        WalkTo(m_idlepos);
    }

    public void SetSpeed(float speed)
    {
        if (m_nav) m_nav.speed = speed;
    }

    public override void OnStep()
    {
        switch (m_status)
        {
            case WokerStatusFarm.m_idle:
                SetIdle(true);
                break;
            case WokerStatusFarm.m_walkToTake:
                if (Arrived)
                {
                    StopWalk();
                    var c = m_pairpos ? m_pairpos.m_curCusSheep : null;
                    if (c) StartRoutine(c.CheckWait(this));
                    else
                    {
                        // the customer is gone: give the spot back and go home
                        if (m_pairpos) m_pairpos.m_curWokerSheep = null;
                        m_pairpos = null;
                        m_status = WokerStatusFarm.m_idle;
                        WalkTo(m_idlepos);
                    }
                }
                break;
            case WokerStatusFarm.m_walkTo:
                // Measured to where the sheep is now, not to the destination WalkTo was given at
                // the claim.
                if (m_sheep && Within(m_sheep.Position, SheepDistance))
                {
                    StopWalk();
                    StartRoutine(StartDoctoring());
                }
                break;
            case WokerStatusFarm.m_doctoring:
                if (m_sheep) FaceTowards(m_sheep.Position, 1e-6f);
                break;
            case WokerStatusFarm.m_walkBack:
                StepWayBack();
                break;
            case WokerStatusFarm.m_finish:
                StepWayOff();
                break;
        }
    }

    protected override CustomerSheep CustomerAt(PairPosFarm pair) => pair.m_curCusSheep;
    protected override void TakeSpot(PairPosFarm pair) => pair.m_curWokerSheep = this;
    protected override float StackStep => m_manager ? m_manager.堆叠高度 : 0.37f;
    // the wool's stack starts half a unit below the hand marker
    protected override float StackBelowHand => 0.5f;

    /// <summary>Claims a woolly sheep nobody has claimed and walks to it; without one nothing changes.</summary>
    public void SetToMachine()
    {
        var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
        var sheep = level ? level.GetFinishSheep() : null;
        if (!sheep) return;
        m_sheep = sheep;
        // Marks the sheep as taken; StartDoctoring removes the mark after shearing.
        sheep.m_woker = this;
        WalkTo(sheep.Position);
        m_status = WokerStatusFarm.m_walkTo;
    }

    public IEnumerator StartDoctoring()
    {
        m_status = WokerStatusFarm.m_doctoring;
        // Held in a local before the waits, so the bundle counts for this customer even if the
        // spot changes meanwhile.
        var customer = m_pairpos ? m_pairpos.m_curCusSheep : m_customer;
        if (m_nav) m_nav.Enabled = false;
        var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
        // Read once, so an upgrade bought during the shearing takes effect from the next sheep.
        // The ring and the wait below share this value and end together.
        float t = level ? level.GetInfo2(InfoFarm.m_time) : 1f;
        if (m_ui) m_ui.SetTar(Entity);
        yield return new WaitSeconds(0.02f);
        if (m_ui) m_ui.LoadNow(t);
        if (剪刀) 剪刀.SetActive(true);
        yield return new WaitSeconds(t);
        if (剪刀) 剪刀.SetActive(false);
        var sheep = m_sheep;
        if (sheep)
        {
            sheep.ResetSheep();
            if (m_manager && m_manager.m_mao != null)
            {
                var wool = Instantiate(m_manager.m_mao, sheep.Position, Quaternion.Identity);
                FlyTohand(wool);
            }
            // Released only after ResetSheep, so no other shearer is offered the sheep while its
            // wool is being taken.
            sheep.m_woker = null;
        }
        m_sheep = null;
        if (!customer) yield break;
        // True ends the gathering and sends the shearer back to the spot, or home if the spot has
        // no worker position; false means another sheep is needed.
        if (customer.AddAndCheckOne(1))
        {
            if (m_nav) m_nav.Enabled = true;
            m_status = WokerStatusFarm.m_walkBack;
            WalkTo(m_pairpos && m_pairpos.m_wokerPos ? m_pairpos.m_wokerPos.Position : m_idlepos);
        }
        else
        {
            if (m_nav) m_nav.Enabled = true;
            // Set before SetToMachine, which replaces it with m_walkTo only when it finds a sheep.
            // Otherwise m_wait stays, and OnStep has no case for it, so the shearer stands until
            // SetToMachine is called again.
            m_status = WokerStatusFarm.m_wait;
            SetToMachine();
        }
    }

    protected override CustomerSheep CustomerToServe(PairPosFarm pair) => m_customer;
    protected override void NobodyToServe(PairPosFarm pair) => m_status = WokerStatusFarm.m_idle;

    // the meadow pays each bundle at the income of the moment it is handed over
    protected override void CollectPayment(CustomerSheep customer, int handed)
    {
        var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
        // At an income of 50, three bundles handed over pay 150; without a level the payment is
        // zero.
        var pay = level ? level.GetInfo(InfoFarm.m_income) * handed : BigInteger.Zero;
        if (m_manager) StartRoutine(m_manager.PayEffect(customer.Position, pay));
    }

    // home to where its box stood; the spot it holds now is free for the next customer
    protected override void SendOff(CustomerSheep customer, PairPosFarm pair)
    {
        customer.Godie();
        WalkTo(m_idlepos);
        var spot = m_pairpos;
        if (spot)
        {
            // Both references go before CheckCustomerToPairpos, which has to find the spot empty
            // to give it to the next customer.
            spot.m_curCusSheep = null;
            spot.m_curWokerSheep = null;
            if (m_manager) m_manager.CheckCustomerToPairpos(spot);
        }
        m_pairpos = null;
        // From here CustomerToServe returns null until a new customer is assigned.
        m_customer = null;
    }
}
