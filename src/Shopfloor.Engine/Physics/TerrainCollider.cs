using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// Makes a terrain hittable by ray casts. When another component on the entity is an <see cref="IRaycastSurface"/>
/// (the terrain itself, with its heights), rays go to it; otherwise the ground is flat at the entity's height,
/// spanning size.x by size.z from the entity's position (a terrain's corner), hit from above.
/// </summary>
public sealed class TerrainCollider : Component, IRaycastSurface
{
    public Vector3 size = new(50f, 0f, 50f);

    private IRaycastSurface Inner()
    {
        var comps = Entity.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRaycastSurface s && !ReferenceEquals(s, this) && !comps[i].IsDestroyed && comps[i].Enabled) return s;
        return null;
    }

    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var inner = Inner();
        if (inner != null) return inner.Raycast(ray, maxDistance, out hit);
        var origin = Entity.Position;
        if (ray.Direction.Y >= -1e-6f) return false;
        float d = (origin.Y - ray.Origin.Y) / ray.Direction.Y;
        if (d < 0f || d > maxDistance) return false;
        var p = ray.GetPoint(d);
        float x0 = MathF.Min(origin.X, origin.X + size.X), x1 = MathF.Max(origin.X, origin.X + size.X);
        float z0 = MathF.Min(origin.Z, origin.Z + size.Z), z1 = MathF.Max(origin.Z, origin.Z + size.Z);
        if (p.X < x0 || p.X > x1 || p.Z < z0 || p.Z > z1) return false;
        hit = new RaycastHit { Point = p, Normal = Vector3.UnitY, Distance = d, Entity = Entity, Component = this };
        return true;
    }
}
