using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>How the people of the farm and the meadow (customers, workers, shearers) walk and stop.</summary>
public static class AgentWalkFarm
{
    /// <summary>A target point put down on the ground.</summary>
    public static Vector3 Ground(Vector3 p) => new(p.X, 0, p.Z);

    /// <summary>Wakes the navigation (switched off while served) and sends it to the destination.</summary>
    public static void Go(NavAgent nav, Vector3 destination)
    {
        if (!nav) return;
        if (!nav.Enabled) nav.Enabled = true;
        nav.isStopped = false;
        nav.SetDestination(destination);
    }

    /// <summary>Stops: the walk's squash settles back to the own scale and the navigation holds.</summary>
    public static void Halt(Entity e, NavAgent nav, Vector3 scale)
    {
        e.DoScale(scale, 0.1f);
        if (nav) nav.isStopped = true;
    }

    /// <summary>The animator's idle/walk pair.</summary>
    public static void SetIdle(Animator ani, bool idle)
    {
        if (!ani) return;
        ani.SetBool("idle", idle);
        ani.SetBool("walk", !idle);
    }
}
