using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>One contact of a particle with a collider in the last step.</summary>
public struct ParticleCollisionEvent
{
    public Vector3 intersection;
    public Vector3 normal;
    /// <summary>The particle's velocity as it arrived.</summary>
    public Vector3 velocity;
    public Entity other;
    public Collider collider;
}

/// <summary>
/// Told about particle contacts once per step and entity touched. On the emitter's entity <paramref name="other"/>
/// is the entity hit; on the entity hit it is the emitter's entity. The points are this step's intersection points.
/// </summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(ParticleEmitter emitter, Entity other, ReadOnlySpan<Vector3> points);
}

public sealed partial class ParticleEmitter
{
    /// <summary>Particles stop at colliders and ray surfaces such as terrains (ray casts through the physics service); triggers let them through.</summary>
    public bool collide;
    /// <summary>Layers particles collide with.</summary>
    public int collisionMask = -1;
    /// <summary>Share of the speed kept when bouncing off (0: they stop).</summary>
    public float bounce;
    /// <summary>Share of its life a particle loses at a contact (1: it dies).</summary>
    public float lifetimeLoss = 1f;
    /// <summary>Tell <see cref="IParticleCollisionHandler"/>s about contacts.</summary>
    public bool sendCollisionMessages = true;
    /// <summary>Contacts recorded per step at most (further contacts still stop their particles).</summary>
    public int maxCollisionEvents = 256;

    private readonly List<ParticleCollisionEvent> _events = new();
    private readonly List<Entity> _touched = new();
    private Vector3[] _pointBuffer = new Vector3[16];
    private Physics _physics;

    /// <summary>Contacts of the last step.</summary>
    public IReadOnlyList<ParticleCollisionEvent> CollisionEvents => _events;

    /// <summary>Adds the last step's contacts with <paramref name="other"/> to the list; returns how many.</summary>
    public int GetCollisionEvents(Entity other, List<ParticleCollisionEvent> into)
    {
        int n = 0;
        foreach (var e in _events)
        {
            if (e.other != other) continue;
            into?.Add(e);
            n++;
        }
        return n;
    }

    private void BeginCollisionFrame()
    {
        _events.Clear();
        _touched.Clear();
        if (collide) _physics ??= World.Get<Physics>();
    }

    private bool CollideParticle(ref Particle p, Vector3 from, Vector3 to)
    {
        var seg = to - from;
        float len = seg.Length();
        if (len < 1e-7f) return false;
        var ray = new Ray(from, seg / len);
        if (!FirstHit(ray, len, out var hit)) return false;
        if (_events.Count < maxCollisionEvents)
        {
            _events.Add(new ParticleCollisionEvent
            {
                intersection = hit.Point, normal = hit.Normal, velocity = p.velocity, other = hit.Entity, collider = hit.Collider,
            });
            if (!_touched.Contains(hit.Entity)) _touched.Add(hit.Entity);
        }
        var n = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : -ray.Direction;
        p.position = hit.Point + n * 0.001f;
        p.velocity = bounce > 0 ? Vector3.Reflect(p.velocity, n) * bounce : Vector3.Zero;
        p.remaining -= p.life * Math.Clamp(lifetimeLoss, 0f, 1f);
        if (lifetimeLoss >= 1f) p.remaining = Math.Min(p.remaining, 0f);
        return true;
    }

    // The nearest solid collider along the ray that is not part of the emitter itself: one cast, and a full
    // list only when that cast found the emitter's own collider.
    private bool FirstHit(Ray ray, float len, out RaycastHit best)
    {
        best = default;
        if (!_physics.Raycast(ray, out var first, len, collisionMask, hitTriggers: false)) return false;
        if (!IsOwn(first.Entity)) { best = first; return true; }
        bool found = false;
        foreach (var h in _physics.RaycastAll(ray, len, collisionMask, hitTriggers: false))
        {
            if (IsOwn(h.Entity)) continue;
            if (!found || h.Distance < best.Distance) { best = h; found = true; }
        }
        return found;
    }

    private bool IsOwn(Entity e) => e == null || e == Entity || e.IsDescendantOf(Entity);

    private void EndCollisionFrame()
    {
        if (!sendCollisionMessages || _touched.Count == 0) return;
        foreach (var other in _touched.ToArray())
        {
            int n = 0;
            foreach (var e in _events) if (e.other == other) n++;
            if (_pointBuffer.Length < n) _pointBuffer = new Vector3[Math.Max(n, _pointBuffer.Length * 2)];
            int k = 0;
            foreach (var e in _events) if (e.other == other) _pointBuffer[k++] = e.intersection;
            var points = _pointBuffer.AsMemory(0, n);
            foreach (var c in Entity.GetComponents<IParticleCollisionHandler>())
                if (c is Component comp && comp.IsActiveAndEnabled) comp.SafeCall(() => c.OnParticleCollision(this, other, points.Span));
            if (!other) continue;
            foreach (var c in other.GetComponents<IParticleCollisionHandler>())
                if (c is Component comp && comp.IsActiveAndEnabled) comp.SafeCall(() => c.OnParticleCollision(this, Entity, points.Span));
        }
    }
}
