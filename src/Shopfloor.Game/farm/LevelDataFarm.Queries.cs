using Shopfloor.Engine;

namespace Shopfloor.Game;

// What dispatch and the agents ask the level: what the next customer wants, which spot is free,
// which station a worker can collect from. Nothing here changes the level, except the idle-spot
// numbering done once at level start.
public partial class LevelDataFarm
{
    private GameRandom Rng => World.Random;

    /// <summary>The registry list of a slot, or null when the registry is not built or the slot is out of range.</summary>
    private List<ItemIDFarm> Slot(int s) =>
        m_machineObjs != null && s >= 0 && s < m_machineObjs.Length ? m_machineObjs[s] : null;

    /// <summary>True when some station of the list has no customer reference.</summary>
    public bool CheckHaveEmpty(List<ItemIDFarm> list)
    {
        if (list == null) return false;
        foreach (var st in list)
            if (st && !st.m_customer) return true;
        return false;
    }

    /// <summary>Upper end (excluded) of a wanted count: more stations of a type, bigger orders.</summary>
    public int GetMxRand(WokerTypeFarm type)
    {
        int c = Slot((int)type)?.Count ?? 0;
        return c switch { 2 => 4, 3 => 5, _ => 3 };
    }

    /// <summary>Product types a customer may ask for now: slots with a free station, in slot order.</summary>
    private List<WokerTypeFarm> DemandCandidates()
    {
        var c = new List<WokerTypeFarm>();
        if (m_machineObjs == null) return c;
        for (int s = 0; s < m_machineObjs.Length && s <= 14; s++)
        {
            var list = m_machineObjs[s];
            if (list != null && list.Count > 0 && CheckHaveEmpty(list)) c.Add((WokerTypeFarm)s);
        }
        return c;
    }

    /// <summary>A fresh set of needs for the next customer; null when no station is there to serve it.</summary>
    public CusNeedsFarm GetRandomCusNeeds()
    {
        var cand = DemandCandidates();
        if (cand.Count == 0) return null;
        int b = Rng.Range(1, cand.Count + 1);
        int n = Math.Min(b, 3);
        var chosen = new List<int>(n);
        while (chosen.Count < n)
        {
            int p = Rng.Range(0, cand.Count);
            if (!chosen.Contains(p)) chosen.Add(p);
        }
        var types = new WokerTypeFarm[n];
        var counts = new int[n];
        for (int k = 0; k < n; k++)
        {
            types[k] = cand[chosen[k]];
            counts[k] = Rng.Range(1, GetMxRand(types[k]));
        }
        var needs = new CusNeedsFarm();
        needs.InitData(types, counts);
        return needs;
    }

    /// <summary>A random product type the level can serve. The level must have a station.</summary>
    public WokerTypeFarm GetExistRandomType()
    {
        var cand = DemandCandidates();
        if (cand.Count == 0 && m_machineObjs != null)
            for (int s = 0; s <= 14 && s < m_machineObjs.Length; s++)
                if (m_machineObjs[s] != null && m_machineObjs[s].Count > 0) cand.Add((WokerTypeFarm)s);
        if (cand.Count == 0) return WokerTypeFarm.m_wt1;
        return cand[Rng.Range(0, cand.Count)];
    }

    /// <summary>The first station of the customer's current type without a customer.</summary>
    public ItemIDFarm GetMachine(CustomerFarm cus)
    {
        int s = cus != null && (int)cus.m_curneedtype >= 1 && (int)cus.m_curneedtype <= 14 ? (int)cus.m_curneedtype : 0;
        var list = Slot(s);
        if (list == null) return null;
        foreach (var st in list)
            if (st && !st.m_customer && st.m_itemTypeId == s) return st;
        return null;
    }

    /// <summary>A station whose customer is being served and which has no worker; the last slot that has one wins.</summary>
    public ItemIDFarm GetWaitMachine(WokerAIFarm woker)
    {
        ItemIDFarm found = null;
        if (m_machineObjs == null) return null;
        foreach (var list in m_machineObjs)
        {
            if (list == null) continue;
            foreach (var st in list)
            {
                if (st && st.m_customer && st.m_customer.m_status == CustomerStatusFarm.m_beDoctoring && !st.m_woker)
                {
                    found = st;
                    break;
                }
            }
        }
        return found;
    }

    /// <summary>The first free station of the worker's type that has an item ready.</summary>
    public ItemIDFarm GetWaitMachine2(WokerAIFarm woker)
    {
        if (m_machineObjs == null || woker == null) return null;
        foreach (var list in m_machineObjs)
        {
            if (list == null) continue;
            foreach (var st in list)
                if (st && !st.m_woker && st.m_type == woker.m_wokertype && st.CheckHaveCrop()) return st;
        }
        return null;
    }

    /// <summary>The first service spot without a customer.</summary>
    public PairPosFarm GetPairPosCus()
    {
        foreach (var p in m_pairPos)
            if (p && !p.m_curCus) return p;
        return null;
    }

    private static bool NeedsWorker(PairPosFarm p) =>
        p && p.m_curCus && p.m_curCus.m_status == CustomerStatusFarm.m_beDoctoring && !p.m_curWoker;

    /// <summary>A service spot whose customer waits to be served and has no worker, each equally likely.</summary>
    public PairPosFarm GetPairPosWoker()
    {
        bool any = false;
        foreach (var p in m_pairPos) if (NeedsWorker(p)) { any = true; break; }
        if (!any) return null;
        while (true)
        {
            var p = m_pairPos[Rng.Range(0, m_pairPos.Length)];
            if (NeedsWorker(p)) return p;
        }
    }

    /// <summary>The first free queue spot.</summary>
    public LineposFarm GetlinePos() => LineposFarm.FirstFree(m_customerLinePos);

    public void InitDoctorIdlePos() => LineposFarm.Number(m_doctorIdlePos);

    /// <summary>The first free idle spot.</summary>
    public LineposFarm GetDoctorIdlePos() => LineposFarm.FirstFree(m_doctorIdlePos);

    /// <summary>The idle spot at an index; none when there are none or the index is out of range.</summary>
    public LineposFarm GetDoctorIdlePos2(int index)
    {
        if (m_doctorIdlePos.Length == 0) return null;
        if (index < 0 || index >= m_doctorIdlePos.Length) return null;
        return m_doctorIdlePos[index];
    }

    /// <summary>The index of an idle spot; 0 when it is not one.</summary>
    public int GetDoctorIdlePos3(LineposFarm spot)
    {
        for (int i = 0; i < m_doctorIdlePos.Length; i++)
            if (spot && m_doctorIdlePos[i] == spot) return i;
        return 0;
    }
}
