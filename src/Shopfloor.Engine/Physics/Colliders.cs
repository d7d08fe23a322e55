using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Size;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Size = size; }
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public bool Contains(Vector3 p)
    {
        var a = Min; var b = Max;
        return p.X >= a.X && p.X <= b.X && p.Y >= a.Y && p.Y <= b.Y && p.Z >= a.Z && p.Z <= b.Z;
    }

    public bool Intersects(Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public override string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>What a ray cast hit: the world point, the surface normal there, the distance along the ray.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>The collider hit; none when a surface (such as a terrain) was hit.</summary>
    public Collider Collider;
    public Entity Entity;
    /// <summary>The component that was hit: the collider, or the surface component.</summary>
    public Component Component;
}

/// <summary>Anything a ray can hit besides colliders, such as a terrain: any component may implement it.</summary>
public interface IRaycastSurface
{
    bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);
}

/// <summary>Told when a trigger contact begins and ends (components on either entity of the contact).</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    /// <summary>A handler that cares only about contacts beginning leaves this out.</summary>
    void OnTriggerExit(Collider other) { }
}

/// <summary>Told when the pointer presses this entity's collider (and no interface widget took the press).</summary>
public interface IPointerPressHandler
{
    void OnPointerPress();
}

/// <summary>Told when the pointer that pressed this entity's collider is let go (wherever it is then).</summary>
public interface IPointerReleaseHandler
{
    void OnPointerRelease();
}

/// <summary>
/// A shape on the entity's layer for ray casts, overlap queries, trigger contacts and presses.
/// Shapes are given in the entity's local space and follow its transform and scale.
/// </summary>
public abstract class Collider : Component
{
    public Vector3 center;
    /// <summary>Reports contacts instead of being solid.</summary>
    public bool isTrigger;

    internal Collider() { }

    public sealed override void OnEnable() => World.Get<Physics>().Register(this);
    public sealed override void OnDisable() => World.GetService<Physics>()?.Unregister(this);

    public int Layer => Entity.Layer;
    public abstract Bounds WorldBounds { get; }

    /// <summary>The first hit of the ray on this shape within maxDistance. A ray starting inside does not hit.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>Whether the shape touches a world-space sphere.</summary>
    public abstract bool OverlapsSphere(Vector3 c, float r);

    protected bool MakeHit(Ray ray, float t, Vector3 normal, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!(t >= 0f) || t > maxDistance) return false;
        hit = new RaycastHit
        {
            Point = ray.Origin + ray.Direction * t,
            Normal = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : -ray.Direction,
            Distance = t,
            Collider = this,
            Entity = Entity,
            Component = this,
        };
        return true;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal bool LocalFrame(out Matrix4x4 m, out Matrix4x4 inv)
    {
        m = Entity.LocalToWorld;
        return Matrix4x4.Invert(m, out inv);
    }

    public override Bounds WorldBounds
    {
        get
        {
            var m = Entity.LocalToWorld;
            var h = Vector3.Abs(size) * 0.5f;
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var c = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var w = Vector3.Transform(c, m);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!LocalFrame(out _, out var inv)) return false; // squashed to nothing
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var h = Vector3.Abs(size) * 0.5f;
        var lo = center - h; var hi = center + h;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Comp(o, i), di = Comp(d, i), a = Comp(lo, i), b = Comp(hi, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < a || oi > b) return false;
                continue;
            }
            float t1 = (a - oi) / di, t2 = (b - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0f) return false; // behind, or starting inside
        var n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        var wn = Vector3.TransformNormal(n, Matrix4x4.Transpose(inv));
        return MakeHit(ray, tmin, wn, maxDistance, out hit);
    }

    public override bool OverlapsSphere(Vector3 c, float r)
    {
        if (!LocalFrame(out var m, out var inv)) return false;
        var closest = Vector3.Transform(ClosestLocal(Vector3.Transform(c, inv)), m);
        return Vector3.DistanceSquared(closest, c) <= r * r;
    }

    internal Vector3 ClosestLocal(Vector3 q)
    {
        var h = Vector3.Abs(size) * 0.5f;
        return Vector3.Clamp(q, center - h, center + h);
    }

    /// <summary>Distance from a world point to the box (0 inside).</summary>
    internal float DistanceTo(Vector3 p, in Matrix4x4 m, in Matrix4x4 inv) =>
        Vector3.Distance(Vector3.Transform(ClosestLocal(Vector3.Transform(p, inv)), m), p);

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

/// <summary>A sphere or capsule: every point within a radius of a segment (a point, for the sphere).</summary>
public abstract class RoundCollider : Collider
{
    internal RoundCollider() { }

    /// <summary>The world segment and radius of the shape.</summary>
    public abstract void GetSegment(out Vector3 a, out Vector3 b, out float radius);

    public override Bounds WorldBounds
    {
        get
        {
            GetSegment(out var a, out var b, out var r);
            return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        }
    }

    public override bool OverlapsSphere(Vector3 c, float r)
    {
        GetSegment(out var a, out var b, out var rr);
        return Geometry.PointSegmentDistance(c, a, b) <= r + rr;
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        GetSegment(out var a, out var b, out var r);
        if (r <= 0f) return false;
        if (Geometry.PointSegmentDistance(ray.Origin, a, b) <= r) return false; // starting inside
        float best = float.PositiveInfinity; Vector3 bestN = default;
        if (Geometry.RaySphere(ray, a, r, out var t) && t < best) { best = t; bestN = ray.GetPoint(t) - a; }
        if (b != a && Geometry.RaySphere(ray, b, r, out t) && t < best) { best = t; bestN = ray.GetPoint(t) - b; }
        if (b != a && Geometry.RayCylinder(ray, a, b, r, out t, out var n) && t < best) { best = t; bestN = n; }
        return float.IsFinite(best) && MakeHit(ray, best, bestN, maxDistance, out hit);
    }

    protected static float MaxAbs(float x, float y) => MathF.Max(MathF.Abs(x), MathF.Abs(y));
}

public sealed class SphereCollider : RoundCollider
{
    public float radius = 0.5f;

    public override void GetSegment(out Vector3 a, out Vector3 b, out float r)
    {
        a = b = Entity.TransformPoint(center);
        var s = Entity.LossyScale;
        r = MathF.Abs(radius) * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z));
    }
}

public sealed class CapsuleCollider : RoundCollider
{
    public float radius = 0.5f;
    /// <summary>Full length including both rounded ends.</summary>
    public float height = 2f;
    /// <summary>Long axis: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;

    public override void GetSegment(out Vector3 a, out Vector3 b, out float r)
    {
        var s = Entity.LossyScale;
        var m = Entity.LocalToWorld;
        Vector3 axis; float along;
        switch (direction)
        {
            case 0: axis = Vector3.UnitX; along = MathF.Abs(s.X); r = MathF.Abs(radius) * MaxAbs(s.Y, s.Z); break;
            case 2: axis = Vector3.UnitZ; along = MathF.Abs(s.Z); r = MathF.Abs(radius) * MaxAbs(s.X, s.Y); break;
            default: axis = Vector3.UnitY; along = MathF.Abs(s.Y); r = MathF.Abs(radius) * MaxAbs(s.X, s.Z); break;
        }
        var c = Vector3.Transform(center, m);
        var dir = Vector3.TransformNormal(axis, m);
        float half = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        if (dir.LengthSquared() < 1e-20f || half <= 0f) { a = b = c; return; }
        dir = Vector3.Normalize(dir) * half;
        a = c - dir; b = c + dir;
    }
}

internal static class Geometry
{
    public static float PointSegmentDistance(Vector3 p, Vector3 a, Vector3 b) => Vector3.Distance(p, ClosestOnSegment(p, a, b));

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        if (l < 1e-20f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest distance between two segments.</summary>
    public static float SegmentSegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) return Vector3.Distance(p1, p2);
        if (a <= eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.Distance(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>Entry distance of a ray into a sphere (the ray starting outside).</summary>
    public static bool RaySphere(Ray ray, Vector3 c, float r, out float t)
    {
        t = 0f;
        var m = ray.Origin - c;
        float b = Vector3.Dot(m, ray.Direction), cc = m.LengthSquared() - r * r;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>Entry of a ray into the side of the cylinder around segment a-b (the caps are left to spheres).</summary>
    public static bool RayCylinder(Ray ray, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var ba = b - a; var oc = ray.Origin - a; var d = ray.Direction;
        float baba = ba.LengthSquared(), bard = Vector3.Dot(ba, d), baoc = Vector3.Dot(ba, oc);
        float k2 = baba - bard * bard;
        if (k2 < 1e-12f * baba) return false; // along the axis: only the ends can be hit
        float k1 = baba * Vector3.Dot(oc, d) - baoc * bard;
        float k0 = baba * oc.LengthSquared() - baoc * baoc - r * r * baba;
        float h = k1 * k1 - k2 * k0;
        if (h < 0f) return false;
        t = (-k1 - MathF.Sqrt(h)) / k2;
        if (t < 0f) return false;
        float y = baoc + t * bard;
        if (y <= 0f || y >= baba) return false;
        normal = oc + d * t - ba * (y / baba);
        return true;
    }
}
