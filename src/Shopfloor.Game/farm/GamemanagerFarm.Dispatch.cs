using Shopfloor.Engine;

namespace Shopfloor.Game;

// Who goes where on the shop floor: new customers to a service spot or a queue spot, queued customers
// to freed service spots (first come, first served), free workers to customers that stand ready.
public partial class GamemanagerFarm
{
    internal int SpawnAttempts;
    internal int DispatchPasses;

    /// <summary>One spawn attempt: a new customer with fresh needs, if the level has room and a station.</summary>
    public void CheckAndCreateCustomer2()
    {
        SpawnAttempts++;
        var level = CurrentLevel();
        if (level == null || m_cusList.Count >= level.m_curMaxnum || !level.m_havemachine)
        {
            m_canCreate = false;
            return;
        }
        var needs = level.GetRandomCusNeeds();
        if (needs == null) return;
        if (m_customerPres.Length == 0) return;
        int idx = World.Random.Range(0, m_customerPres.Length);
        var start = level.m_cusInitPos ? level.m_cusInitPos.Position : System.Numerics.Vector3.Zero;
        var e = Instantiate(m_customerPres[idx], start, System.Numerics.Quaternion.Identity);
        var cus = e.GetComponent<CustomerFarm>();
        if (cus == null)
        {
            World.Log.Warning($"Customer template {m_customerPres[idx]} has no CustomerFarm; dropped.");
            World.DestroyImmediate(e);
            return;
        }
        cus.InitCus(needs);
        PlaceNewCustomer(e, cus, level.GetPairPosCus(), level);
    }

    protected override void SeatCustomer(PairPosFarm spot, CustomerFarm customer) => spot.m_curCus = customer;
    protected override void Unplaced(CustomerFarm customer) => customer.DropUnplaced();

    /// <summary>One dispatch pass: each free worker takes a ready customer; busy ones retry their station.</summary>
    public override void TotalCheck2()
    {
        DispatchPasses++;
        var level = CurrentLevel();
        if (level == null) return;
        for (int i = 0; i < m_wokers.Count; i++)
        {
            var w = m_wokers[i];
            if (!w) continue;
            if (!SendToWaitingSpot(w, level) && w.m_customer) w.CheckToMachine();
        }
    }

    /// <summary>A service spot was freed: the longest-waiting queued customer takes it.</summary>
    public void CheckCustomerToPairpos(PairPosFarm spot)
    {
        if (!spot || spot.m_curCus) return;
        // customers that went away meanwhile are not waiting any more
        m_waitForDoc.RemoveAll(c => !c);
        if (m_waitForDoc.Count == 0) return;
        var cus = m_waitForDoc[0];
        m_waitForDoc.RemoveAt(0);
        spot.m_curCus = cus;
        cus.LeaveLineToPairpos(spot);
    }

    /// <summary>A customer stands ready at its service spot: the first free worker goes there.</summary>
    public void CheckDoctor2(PairPosFarm spot)
    {
        if (spot) SendFirstFreeWorker(spot);
    }

    /// <summary>Sends free workers to stations whose customer is being served (kept for the designer; the loop does not run it).</summary>
    public void TotalCheck()
    {
        var level = CurrentLevel();
        if (m_wokers.Count == 0 || level == null || !level.m_havemachine) return;
        foreach (var w in m_wokers)
        {
            if (!w || w.m_tarItem) continue;
            var st = level.GetWaitMachine(w);
            if (st)
            {
                w.SetToDoc(st);
                st.m_woker = w;
            }
        }
    }

    // the first forms of the dispatch checks; their "2" forms above do the work, these do nothing
    public void CheckCustomer(ItemIDFarm station) { }
    public void CheckDoctor(ItemIDFarm station) { }
    public void CheckDoctor(WokerAIFarm woker) { }
    public void CheckAndCreateCustomer() { }
}
