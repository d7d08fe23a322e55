using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// What every person of the shop floor (the farm's and the meadow's customers, workers and shearers) has:
/// a navigation agent and an animator, a hand that carries a stack of items, a walk target put down on the
/// ground, and the walk's squash that settles back to its own scale when it stops.
/// </summary>
public abstract class ShopWalker : Component
{
    public NavAgent m_nav;
    public Animator m_ani;
    public Entity m_holdpos;
    /// <summary>Its own scale, taken when it is made: stopping settles back to it.</summary>
    public Vector3 m_sclase = Vector3.One;
    public Vector3 m_tarpos;
    public bool m_init;
    public List<Entity> m_takeObj = new();

    public override void OnCreate() => m_sclase = Entity.LocalScale;

    /// <summary>Where the navigation is sent for a walk to this point (the ground point unless a kind says otherwise).</summary>
    protected virtual Vector3 NavTarget(Vector3 p) => AgentWalkFarm.Ground(p);

    protected void SetIdle(bool idle) => AgentWalkFarm.SetIdle(m_ani, idle);

    public void WalkTo(Vector3 p)
    {
        m_tarpos = AgentWalkFarm.Ground(p);
        AgentWalkFarm.Go(m_nav, NavTarget(p));
        SetIdle(false);
    }

    public void StopWalk()
    {
        SetIdle(true);
        AgentWalkFarm.Halt(Entity, m_nav, m_sclase);
    }

    /// <summary>Straight-line distance to a point strictly below a threshold.</summary>
    protected bool Within(Vector3 p, float distance) => Vector3.Distance(Entity.Position, p) < distance;

    /// <summary>The hand items fly into: the hand marker, or the person itself without one.</summary>
    protected Entity Hand => m_holdpos ? m_holdpos : Entity;

    /// <summary>Starts the hop of an item already in the hand to a point of the hand.</summary>
    public void ThrowAnim(Entity item, Vector3 end, float duration) => HandOverFarm.ThrowAnim(item, end, duration);

    /// <summary>A point on an item's hop from hand to hand.</summary>
    public Vector3 Throw(Vector3 start, Vector3 end, float height, float t) => HandOverFarm.Throw(start, end, height, t);
}
