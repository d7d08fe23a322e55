using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

public enum SheepStatus
{
    _null = 0,
    idle = 1,
    walkToIdle = 2,
    grawing = 3,
    walkToEat = 4,
    grawFinish = 5,
    walkToFinish = 6,
}

/// <summary>
/// A sheep of the pen: rests, looks for grown grass every half second, walks there and eats; after its meals
/// its fleece is full and it waits for a shearer.
/// </summary>
public class Sheep : Component
{
    /// <summary>A sheep has arrived when it is this close to its destination.</summary>
    public const float ArriveDistance = 0.3f;
    /// <summary>Seconds between grass searches while idle.</summary>
    public const float SearchInterval = 0.5f;

    public Terrain terrain;
    public float eatRadius = 1f;
    /// <summary>Standing looks: 0 shorn, 1 woolly.</summary>
    public List<Entity> sheepBody = new();
    /// <summary>Walking looks: 0 shorn, 1 woolly.</summary>
    public List<Entity> sheepwalkBody = new();
    public int tareatNum = 3;
    public int m_curEatTimes;
    public SheepStatus m_sheepStatus = SheepStatus._null;
    public NavAgent m_agent;
    public Vector3 m_tarpos;
    public WokerSheep m_woker;
    public float m_timer;
    public LevelDataSheep m_leveldata;
    public SheepEatPos m_eatPos;

    public override void OnCreate()
    {
        m_agent ??= GetComponent<NavAgent>();
        m_leveldata ??= LevelDataSheep.instance;
    }

    private LevelDataSheep Level => m_leveldata ? m_leveldata : (m_leveldata = LevelDataSheep.instance);

    private bool Arrived => Vector3.Distance(Position, m_tarpos) < ArriveDistance;

    public override void OnStep()
    {
        switch (m_sheepStatus)
        {
            case SheepStatus.idle:
                m_timer -= DeltaTime;
                if (m_timer < 0f)
                {
                    m_timer = SearchInterval;
                    CheckToEat();
                }
                break;
            case SheepStatus.walkToIdle:
                if (Arrived) { StopWalk(); m_sheepStatus = SheepStatus.idle; }
                break;
            case SheepStatus.walkToEat:
                if (Arrived) { StopWalk(); EatGrass(); AddEat(1); }
                break;
            case SheepStatus.walkToFinish:
                if (Arrived) { StopWalk(); m_sheepStatus = SheepStatus.grawFinish; }
                break;
        }
    }

    private static Entity Look(List<Entity> looks, int i) => looks != null && i < looks.Count ? looks[i] : null;
    private static bool Shown(Entity e) => e && e.ActiveSelf;
    private static void Show(Entity e, bool on) { if (e) e.SetActive(on); }

    public void Walk(Vector3 target)
    {
        m_tarpos = AgentWalkFarm.Ground(target);
        AgentWalkFarm.Go(m_agent, m_tarpos);
        for (int i = 0; i < 2; i++)
            if (Shown(Look(sheepBody, i)))
            {
                Show(Look(sheepBody, i), false);
                Show(Look(sheepwalkBody, i), true);
            }
    }

    public void StopWalk()
    {
        if (m_agent) m_agent.isStopped = true;
        for (int i = 0; i < 2; i++)
            if (Shown(Look(sheepwalkBody, i)))
            {
                Show(Look(sheepBody, i), true);
                Show(Look(sheepwalkBody, i), false);
            }
    }

    /// <summary>Claims a free grazing spot with grass and walks there; stays idle when there is none.</summary>
    public void CheckToEat()
    {
        var level = Level;
        var spot = level ? level.GetEmptyAndHaveGrassPos() : null;
        if (!spot) return;
        spot.m_sheep = this;
        if (m_eatPos && m_eatPos != spot) m_eatPos.m_sheep = null;
        m_eatPos = spot;
        Walk(spot.Position);
        m_sheepStatus = SheepStatus.walkToEat;
    }

    /// <summary>Eats the disc around the sheep down to bare ground; the sprinklers then check their own grass.</summary>
    public void EatGrass()
    {
        if (terrain) GrassBrush.Clear(terrain, 0, Position, eatRadius);
        var level = Level;
        if (level) level.UpdatePentou();
    }

    public void AddEat(int n)
    {
        m_curEatTimes += n;
        if (m_curEatTimes >= tareatNum)
        {
            m_sheepStatus = SheepStatus.grawFinish;
            Show(Look(sheepBody, 0), false);
            Show(Look(sheepBody, 1), true);
        }
        else m_sheepStatus = SheepStatus.idle;
    }

    /// <summary>Shorn: no meals, the shorn look, idle.</summary>
    public void ResetSheep()
    {
        m_curEatTimes = 0;
        Show(Look(sheepBody, 0), true);
        Show(Look(sheepBody, 1), false);
        Show(Look(sheepwalkBody, 0), false);
        Show(Look(sheepwalkBody, 1), false);
        m_sheepStatus = SheepStatus.idle;
    }

    /// <summary>A sheep that arrives with a full fleece.</summary>
    public void NewSheep()
    {
        Show(Look(sheepBody, 0), false);
        Show(Look(sheepBody, 1), true);
        Show(Look(sheepwalkBody, 0), false);
        Show(Look(sheepwalkBody, 1), false);
        m_curEatTimes = tareatNum;
    }
}
