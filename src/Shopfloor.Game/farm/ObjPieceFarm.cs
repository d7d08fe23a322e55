using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>One spot of a station: counts up to its growth time, then grows one item and waits to be restarted.</summary>
public class ObjPieceFarm : Component
{
    public float m_timer;
    public float m_deltatime;
    public int m_index;
    public ItemIDFarm m_parentItem;
    public bool m_finish;
    /// <summary>The plant of this spot was grown to half its size this round.</summary>
    public bool m_halfGrown;

    /// <summary>A new station's spots start at 80 % of their growth time, so the first items come early.</summary>
    public void InitData(ItemIDFarm parent, int index, float growth)
    {
        m_parentItem = parent;
        m_index = index;
        m_timer = growth * 0.8f;
        m_deltatime = growth;
        m_halfGrown = false;
    }

    public void ResetTime(float growth) => m_deltatime = growth;

    public void ReCreate()
    {
        m_timer = 0;
        m_finish = false;
        m_halfGrown = false;
        StepResting = false;
    }

    // a grown spot has nothing to count until ReCreate: it rests its step meanwhile
    public override void OnStep()
    {
        if (m_finish) { StepResting = true; return; }
        if (!m_parentItem) return;
        m_timer += DeltaTime;
        if (!m_halfGrown && m_timer >= m_deltatime * 0.5f)
        {
            m_halfGrown = true;
            m_parentItem.HalfGrown(this);
        }
        if (m_timer >= m_deltatime)
        {
            m_finish = true;
            StepResting = true;
            StartRoutine(m_parentItem.CreateObj(this));
        }
    }
}
