using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>A spot where one person stands: a queue spot or an idle spot.</summary>
public class LineposFarm : Component
{
    public bool m_haveman;
    public int m_lineindex;
    public Color color = new(0, 1, 0, 1);
    public float radius = 0.3f;

    /// <summary>The first spot of a row that nobody holds (null when all are held).</summary>
    public static LineposFarm FirstFree(LineposFarm[] spots)
    {
        foreach (var l in spots)
            if (l && !l.m_haveman) return l;
        return null;
    }

    /// <summary>Gives every spot of a row its place in the row.</summary>
    public static void Number(LineposFarm[] spots)
    {
        for (int i = 0; i < spots.Length; i++)
            if (spots[i]) spots[i].m_lineindex = i;
    }
}

/// <summary>A service spot: where a customer stands and where the worker serving it stands.</summary>
public class PairPosFarm : Component
{
    public Entity m_cusPos;
    public Entity m_wokerPos;
    public CustomerFarm m_curCus;
    public CustomerSheep m_curCusSheep;
    public WokerAIFarm m_curWoker;
    public WokerSheep m_curWokerSheep;
    public Color color = new(1, 0, 0, 1);
    public Color color2 = new(0, 0, 1, 1);
    public float radius = 0.2f;
}

/// <summary>A stand point on a station template (where a worker collects).</summary>
public class StandposFarm : Component
{
    public bool m_isCusTomer;
    public int m_posID;
}
