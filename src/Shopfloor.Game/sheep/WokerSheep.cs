/*
 * Drives a farm worker through a shearing order as a state machine: OnStep switches on m_status,
 * tests for arrival and starts the coroutine of the next stage. SetToGetObj begins the job and
 * walks to the spot, where the customer's CheckWait takes over. SetToMachine claims a sheep;
 * StartDoctoring shears it, then either claims another or walks back, and WokeFinish hands over
 * the wool. The arrival tests mostly measure against m_tarpos, which WalkTo sets, so a walking
 * status must be paired with a WalkTo call. m_pairpos, m_sheep and m_takeObj carry the order from
 * stage to stage.
 */
using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// A shearer: takes an order at a service spot, shears woolly sheep one bundle at a time, carries the bundles back,
/// hands them over, collects the payment and walks home to where its box stood.
/// </summary>
public class WokerSheep : Component
{
    /// <summary>Arrival at a service spot or at home.</summary>
    public const float ArriveDistance = 0.4f;
    /// <summary>Arrival at a sheep.</summary>
    public const float SheepDistance = 0.6f;

    public NavAgent m_nav;
    public Animator m_ani;
    public Entity m_holdpos;
    /// <summary>
    /// WokeFinish pays out against this field, and this class only clears it. Other code has to
    /// assign it before the walk back ends, or WokeFinish goes idle without handing anything over.
    /// </summary>
    public CustomerSheep m_customer;
    public WokerStatusFarm m_status = WokerStatusFarm.m_idle;
    public WokerTypeFarm m_wokertype = WokerTypeFarm.m_wt15;
    public PairPosFarm m_pairpos;
    public Vector3 m_sclase = Vector3.One;
    public Vector3 m_tarpos;
    public Vector3 m_idlepos;
    public bool m_init;
    public List<Entity> m_takeObj = new();
    public Vector3 lookdir;
    public LevelDataSheep m_leveldata;
    public ModeSheepControl m_manager;
    public Sheep m_sheep;
    public WaitingSheep m_ui;
    public Entity m_uiInfo;
    public Entity 剪刀;

    public override void OnCreate()
    {
        m_sclase = Entity.LocalScale;
        if (剪刀) 剪刀.SetActive(false);
    }

    public override void OnFirstFrame()
    {
        DefaltInit();
        m_takeObj = new List<Entity>();
    }

    public override void OnDestroy()
    {
        // The sign is created under the manager's world canvas, not under the worker, so it has to
        // be destroyed separately.
        if (m_uiInfo) World.Destroy(m_uiInfo);
    }

    private void DefaltInit()
    {
        // Both OnFirstFrame and InitWoker come through here, in either order. A second pass would
        // create another sign, lose the reference to the first and overwrite a speed given through
        // SetSpeed.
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

    private void SetIdle(bool idle) => AgentWalkFarm.SetIdle(m_ani, idle);

    public void InitWoker(WokerTypeFarm type, Vector3 position)
    {
        DefaltInit();
        Position = position;
        m_idlepos = new Vector3(position.X, 0, position.Z);
        m_status = WokerStatusFarm.m_idle;
        m_wokertype = type;
        WalkTo(m_idlepos);
    }

    public void SetSpeed(float speed)
    {
        if (m_nav) m_nav.speed = speed;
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
        AgentWalkFarm.Halt(Entity, m_nav, m_sclase);
    }

    /// <summary>
    /// Height counts too: a target well above or below the worker may never come within
    /// ArriveDistance.
    /// </summary>
    private float Distance(Vector3 p) => Vector3.Distance(Position, p);

    public override void OnStep()
    {
        switch (m_status)
        {
            case WokerStatusFarm.m_idle:
                SetIdle(true);
                break;
            case WokerStatusFarm.m_walkToTake:
                if (Distance(m_tarpos) < ArriveDistance)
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
                // Measured to the sheep itself, because m_tarpos only holds where it stood when it
                // was claimed.
                if (m_sheep && Distance(m_sheep.Position) < SheepDistance)
                {
                    StopWalk();
                    StartRoutine(StartDoctoring());
                }
                break;
            case WokerStatusFarm.m_doctoring:
                if (m_sheep)
                {
                    var d = m_sheep.Position - Position;
                    lookdir = new Vector3(d.X, 0, d.Z);
                    // Height is dropped so the worker turns without tilting. Closer than about
                    // 0.001 units on the floor plane there is no usable direction, and the old
                    // facing stays.
                    if (lookdir.LengthSquared() > 1e-6f) Entity.LookAt(Position + lookdir);
                }
                break;
            case WokerStatusFarm.m_walkBack:
                if (Distance(m_tarpos) < ArriveDistance)
                {
                    StopWalk();
                    StartRoutine(WokeFinish());
                }
                break;
            case WokerStatusFarm.m_finish:
                if (Distance(m_tarpos) < ArriveDistance)
                {
                    StopWalk();
                    m_status = WokerStatusFarm.m_idle;
                }
                break;
        }
    }

    /// <summary>Takes the order of the customer at a service spot.</summary>
    public void SetToGetObj(PairPosFarm pair)
    {
        // The worker and the spot point at each other; whoever ends the job must clear both links,
        // as the walk-to-take case and WokeFinish do.
        m_pairpos = pair;
        if (pair.m_curCusSheep) m_wokertype = pair.m_curCusSheep.m_curneedtype;
        pair.m_curWokerSheep = this;
        WalkTo(pair.m_wokerPos ? pair.m_wokerPos.Position : pair.Position);
        m_status = WokerStatusFarm.m_walkToTake;
    }

    /// <summary>Claims a woolly sheep nobody has claimed and walks to it; without one nothing changes.</summary>
    public void SetToMachine()
    {
        var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
        var sheep = level ? level.GetFinishSheep() : null;
        if (!sheep) return;
        // The claim is held on both sides: m_sheep here and m_woker on the sheep. StartDoctoring
        // releases both after the shearing.
        m_sheep = sheep;
        sheep.m_woker = this;
        WalkTo(sheep.Position);
        m_status = WokerStatusFarm.m_walkTo;
    }

    public IEnumerator StartDoctoring()
    {
        m_status = WokerStatusFarm.m_doctoring;
        // Picked before the waits, so the bundle is credited to this customer even if the spot's
        // customer changes during the shearing.
        var customer = m_pairpos ? m_pairpos.m_curCusSheep : m_customer;
        if (m_nav) m_nav.Enabled = false;
        var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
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
            sheep.m_woker = null;
        }
        m_sheep = null;
        if (!customer) yield break;
        if (customer.AddAndCheckOne(1))
        {
            if (m_nav) m_nav.Enabled = true;
            m_status = WokerStatusFarm.m_walkBack;
            WalkTo(m_pairpos && m_pairpos.m_wokerPos ? m_pairpos.m_wokerPos.Position : m_idlepos);
        }
        else
        {
            if (m_nav) m_nav.Enabled = true;
            // Set before SetToMachine, which leaves the status alone when no sheep is free. OnStep
            // has no case for m_wait, so the worker then stands still until SetToMachine is called
            // again from outside.
            m_status = WokerStatusFarm.m_wait;
            SetToMachine();
        }
    }

    /// <summary>A wool bundle into the hand, onto the stack that starts half a unit below the hand marker.</summary>
    public void FlyTohand(Entity item)
    {
        // Counted before adding, so the first bundle sits at -0.5. With the fallback height of
        // 0.37 the second lands at -0.13 and the third at 0.24.
        int n = m_takeObj.Count;
        m_takeObj.Add(item);
        item.SetParent(m_holdpos ? m_holdpos : Entity, true);
        float stack = m_manager ? m_manager.堆叠高度 : 0.37f;
        HandOverFarm.ThrowAnim(item, new Vector3(0, stack * n - 0.5f, 0), 0.3f);
    }

    public IEnumerator WokeFinish()
    {
        var customer = m_customer;
        if (!customer) { m_status = WokerStatusFarm.m_idle; yield break; }
        // Read before GetObj receives the list itself, so the pay and the wait don't depend on
        // what that call does to it. Three bundles at an income of 50 pay 150 and wait 0.8
        // seconds.
        int n = m_takeObj.Count;
        customer.GetObj(m_takeObj);
        if (customer.CheckAllFinish())
        {
            m_status = WokerStatusFarm.m_finish;
            var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
            var pay = level ? level.GetInfo(InfoFarm.m_income) * n : BigInteger.Zero;
            if (m_manager) StartRoutine(m_manager.PayEffect(customer.Position, pay));
            yield return new WaitSeconds(n * 0.1f + 0.5f);
            customer.Godie();
            WalkTo(m_idlepos);
            var pair = m_pairpos;
            if (pair)
            {
                // Both links are cleared before the manager is called, so it finds the spot empty
                // when it looks for the next customer.
                pair.m_curCusSheep = null;
                pair.m_curWokerSheep = null;
                if (m_manager) m_manager.CheckCustomerToPairpos(pair);
            }
            m_pairpos = null;
            m_customer = null;
        }
        else StartRoutine(customer.CheckWaitForNext());
    }
}
