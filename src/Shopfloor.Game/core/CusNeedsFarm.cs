namespace Shopfloor.Game;

/// <summary>What one customer wants: parallel arrays of types, wanted counts and received counts.</summary>
public class CusNeedsFarm
{
    public WokerTypeFarm[] m_needsType = Array.Empty<WokerTypeFarm>();
    public int[] m_neednums = Array.Empty<int>();
    public int[] m_curNums = Array.Empty<int>();

    /// <summary>Keeps the two arrays themselves (not copies); received counts start at zero.</summary>
    public void InitData(WokerTypeFarm[] types, int[] counts)
    {
        m_needsType = types ?? Array.Empty<WokerTypeFarm>();
        m_neednums = counts ?? Array.Empty<int>();
        m_curNums = new int[m_needsType.Length];
    }

    /// <summary>The first type still short of its count, or m_null.</summary>
    public WokerTypeFarm GetNotFinishType()
    {
        for (int i = 0; i < m_needsType.Length; i++)
            if (m_curNums[i] < m_neednums[i]) return m_needsType[i];
        return WokerTypeFarm.m_null;
    }

    /// <summary>The wanted count of the type; 2 when the type is not wanted at all.</summary>
    public int GetCurNeedNum(WokerTypeFarm type)
    {
        for (int i = 0; i < m_needsType.Length; i++)
            if (m_needsType[i] == type) return m_neednums[i];
        return 2;
    }

    /// <summary>Adds to every entry of the type.</summary>
    public void AddOne(WokerTypeFarm type, int amount)
    {
        for (int i = 0; i < m_needsType.Length; i++)
            if (m_needsType[i] == type) m_curNums[i] += amount;
    }

    /// <summary>True when an entry of the type has received exactly its count.</summary>
    public bool CheckOneFinish(WokerTypeFarm type)
    {
        for (int i = 0; i < m_needsType.Length; i++)
            if (m_needsType[i] == type && m_neednums[i] == m_curNums[i]) return true;
        return false;
    }

    public bool CheckAllFinish()
    {
        for (int i = 0; i < m_needsType.Length; i++)
            if (m_curNums[i] < m_neednums[i]) return false;
        return true;
    }

    public void PrintInfo() { } // the needs are not printed anywhere: nothing happens
}
