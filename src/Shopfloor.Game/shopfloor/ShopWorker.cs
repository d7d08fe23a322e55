using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// A worker of the shop floor, the farm's worker or the meadow's shearer: sent to a customer's service spot, it
/// takes the order, fetches what is wanted, carries it back in a stack and hands it over; when the customer has
/// everything the payment is collected and the customer sent off. Each mode says where the goods come from, what
/// the payment is and where the worker rests.
/// </summary>
public abstract class ShopWorker<TCustomer> : ShopWalker where TCustomer : ShopCustomer
{
    /// <summary>Closer than this to the walk target (a service spot, a rest spot) counts as arrived.</summary>
    public const float ArriveDistance = 0.4f;

    public TCustomer m_customer;
    public WokerStatusFarm m_status = WokerStatusFarm.m_idle;
    public WokerTypeFarm m_wokertype;
    public PairPosFarm m_pairpos;
    public Vector3 m_idlepos;
    public Vector3 lookdir;

    /// <summary>The customer standing at a service spot (null when nobody is there).</summary>
    protected abstract TCustomer CustomerAt(PairPosFarm pair);

    /// <summary>Marks the service spot as served by this worker.</summary>
    protected abstract void TakeSpot(PairPosFarm pair);

    /// <summary>How far apart the items in its hand stack.</summary>
    protected abstract float StackStep { get; }

    /// <summary>How far below the hand marker the stack starts.</summary>
    protected virtual float StackBelowHand => 0f;

    /// <summary>Looks up its parts and speed once, before its first walk.</summary>
    protected abstract void InitOnce();

    /// <summary>Sets off for a service spot (it leaves whatever spot it rested on).</summary>
    protected virtual void LeaveRest() { }

    /// <summary>The customer it hands the goods to when it is back at the service spot.</summary>
    protected abstract TCustomer CustomerToServe(PairPosFarm pair);

    /// <summary>Back at the service spot and nobody is there to take the goods.</summary>
    protected abstract void NobodyToServe(PairPosFarm pair);

    /// <summary>The customer has everything: the payment for the items just handed over is collected.</summary>
    protected abstract void CollectPayment(TCustomer customer, int handed);

    /// <summary>The served customer is sent off and the worker goes back to rest.</summary>
    protected abstract void SendOff(TCustomer customer, PairPosFarm pair);

    internal bool Arrived => Within(m_tarpos, ArriveDistance);

    public override void OnFirstFrame()
    {
        InitOnce();
        m_takeObj = new List<Entity>();
    }

    /// <summary>Turns round the vertical axis to face a point, unless it stands (nearly) on it.</summary>
    protected void FaceTowards(Vector3 at, float nearSquared)
    {
        lookdir = new Vector3(at.X - Entity.Position.X, 0, at.Z - Entity.Position.Z);
        if (lookdir.LengthSquared() > nearSquared) Entity.LookAt(Entity.Position + lookdir);
    }

    /// <summary>On the way back to the service spot with the goods: there, it hands them over.</summary>
    protected void StepWayBack()
    {
        if (!Arrived) return;
        StopWalk();
        StartRoutine(WokeFinish());
    }

    /// <summary>Walking off after a sale: there, it rests.</summary>
    protected void StepWayOff()
    {
        if (!Arrived) return;
        StopWalk();
        m_status = WokerStatusFarm.m_idle;
    }

    /// <summary>Goes to take the order of the customer at a service spot.</summary>
    public void SetToGetObj(PairPosFarm pair)
    {
        m_pairpos = pair;
        var customer = CustomerAt(pair);
        if (customer) m_wokertype = customer.m_curneedtype;
        TakeSpot(pair);
        WalkTo(pair.m_wokerPos ? pair.m_wokerPos.Position : pair.Position);
        LeaveRest();
        m_status = WokerStatusFarm.m_walkToTake;
    }

    /// <summary>One item into the hand, onto the top of the stack.</summary>
    public void FlyTohand(Entity item) => HandOverFarm.IntoHand(item, m_takeObj, Hand, StackStep, StackBelowHand);

    /// <summary>Back at the service spot: hand the items over; pay and send the customer off when it is served.</summary>
    public IEnumerator WokeFinish()
    {
        var pair = m_pairpos;
        var customer = CustomerToServe(pair);
        if (!customer)
        {
            NobodyToServe(pair);
            yield break;
        }
        int handed = m_takeObj.Count;
        customer.GetObj(m_takeObj);
        if (customer.CheckAllFinish())
        {
            m_status = WokerStatusFarm.m_finish;
            CollectPayment(customer, handed);
            yield return new WaitSeconds(handed * 0.1f + 0.5f);
            SendOff(customer, pair);
        }
        else StartRoutine(customer.CheckWaitForNext());
    }
}
