using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>One live particle: world position and velocity, size, total and remaining life, colour.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    /// <summary>Current size (diameter, world units).</summary>
    public float size;
    /// <summary>The life it was born with, seconds.</summary>
    public float life;
    /// <summary>Life left, seconds; at 0 or below it dies on the next step.</summary>
    public float remaining;
    public Color color;

    /// <summary>0 at birth, 1 at death.</summary>
    public float Age01 => life <= 0 ? 1f : Math.Clamp(1f - remaining / life, 0f, 1f);
}

/// <summary>Where particles start.</summary>
public enum EmitterShape { Point, Sphere, Box, Cone }

/// <summary>
/// Emits and moves particles in world space. Particles leave the entity's position (spread by
/// <see cref="shape"/>) along its forward axis within a cone of <see cref="spread"/> degrees. With
/// <see cref="collide"/> set they stop at colliders and report it (see the collision part of this class).
/// <see cref="scale"/> multiplies speed, size and shape extent.
/// </summary>
public sealed partial class ParticleEmitter : Component
{
    public bool playOnAwake = true;
    /// <summary>Particles per second while playing.</summary>
    public float rate = 10f;
    /// <summary>Particles made at once each time the emitter starts playing.</summary>
    public int burst;
    public float lifetime = 1f;
    /// <summary>Lifetimes are drawn from lifetime × (1 − lifetimeJitter … 1).</summary>
    public float lifetimeJitter;
    public float speed = 1f;
    public float speedJitter;
    public float size = 0.1f;
    /// <summary>Size at death as a share of the start size.</summary>
    public float sizeAtEnd = 1f;
    public Color color = Color.White;
    /// <summary>Colour at death (alpha fades to it); defaults to the start colour.</summary>
    public Color? colorAtEnd;
    /// <summary>Keeps playing; otherwise it stops after <see cref="duration"/> seconds.</summary>
    public bool loop = true;
    public float duration = 5f;
    public int maxParticles = 1000;
    /// <summary>Cone half-angle around the forward axis, degrees.</summary>
    public float spread = 15f;
    public EmitterShape shape = EmitterShape.Point;
    /// <summary>Radius (sphere, cone base) or box size of the start area, local units.</summary>
    public Vector3 shapeSize = new(0.1f, 0.1f, 0.1f);
    /// <summary>Acceleration in world units per second², e.g. (0, -9.81, 0).</summary>
    public Vector3 gravity;
    /// <summary>Velocity lost per second, share (0 none).</summary>
    public float drag;
    /// <summary>Scale of the whole effect.</summary>
    public float scale = 1f;
    public bool visible = true;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitDebt;
    private float _playTime;
    private bool _playing;

    public bool IsPlaying => _playing;
    public int ParticleCount => _count;
    /// <summary>How many particles there may be at once.</summary>
    public int MaxParticles => Math.Max(0, maxParticles);
    /// <summary>Live particles, for drawers.</summary>
    public ReadOnlySpan<Particle> Live => new(_particles, 0, _count);

    private bool _toldToPlayOrStop;

    public override void OnFirstFrame()
    {
        // starts by itself unless someone started or stopped it already
        if (playOnAwake && !_toldToPlayOrStop) Play();
    }

    public void Play()
    {
        _toldToPlayOrStop = true;
        if (_playing) return;
        _playing = true;
        _playTime = 0;
        _emitDebt = 0;
        if (burst > 0) Emit(burst);
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _toldToPlayOrStop = true;
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Copies the live particles into buf; returns how many were copied.</summary>
    public int GetParticles(Particle[] buf)
    {
        if (buf == null) return 0;
        int n = Math.Min(buf.Length, _count);
        Array.Copy(_particles, buf, n);
        return n;
    }

    /// <summary>Replaces the live particles by the first n of buf (a particle with remaining ≤ 0 dies next step).</summary>
    public void SetParticles(Particle[] buf, int n)
    {
        if (buf == null) { _count = 0; return; }
        n = Math.Clamp(n, 0, Math.Min(buf.Length, MaxParticles));
        Reserve(n);
        Array.Copy(buf, _particles, n);
        _count = n;
    }

    /// <summary>Makes n particles now, up to the maximum.</summary>
    public void Emit(int n)
    {
        n = Math.Min(n, MaxParticles - _count);
        if (n <= 0) return;
        Reserve(_count + n);
        var rnd = World.Random;
        var origin = Entity.Position;
        var rot = Entity.Rotation;
        float sc = scale;
        for (int i = 0; i < n; i++)
        {
            var local = shape switch
            {
                EmitterShape.Sphere => rnd.InsideUnitSphere() * shapeSize.X,
                EmitterShape.Box => new Vector3((rnd.Value - 0.5f) * shapeSize.X, (rnd.Value - 0.5f) * shapeSize.Y, (rnd.Value - 0.5f) * shapeSize.Z),
                EmitterShape.Cone => new Vector3(rnd.InsideUnitCircle() * shapeSize.X, 0),
                _ => Vector3.Zero,
            };
            var dir = ConeDirection(rnd, spread);
            float sp = speed * (1f - speedJitter * rnd.Value) * sc;
            float life = lifetime * (1f - lifetimeJitter * rnd.Value);
            _particles[_count++] = new Particle
            {
                position = origin + Vector3.Transform(local * sc, rot),
                velocity = Vector3.Transform(dir, rot) * sp,
                size = size * sc,
                life = life,
                remaining = life,
                color = color,
            };
        }
    }

    private static Vector3 ConeDirection(GameRandom rnd, float halfAngleDeg)
    {
        if (halfAngleDeg <= 0f) return Vector3.UnitZ;
        float cosMax = MathF.Cos(Math.Min(halfAngleDeg, 180f) * MathUtil.Deg2Rad);
        float z = 1f - rnd.Value * (1f - cosMax);
        float phi = rnd.Value * MathF.PI * 2f;
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private void Reserve(int n)
    {
        if (_particles.Length >= n) return;
        Array.Resize(ref _particles, Math.Max(n, Math.Max(16, _particles.Length * 2)));
    }

    public override void OnStep() => Simulate(DeltaTime);

    /// <summary>Advances the effect by dt: ageing, motion, collisions, then emission.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        // age and move; the dead are removed by swapping in the last one
        var g = gravity * dt;
        float keep = drag > 0 ? Math.Max(0f, 1f - drag * dt) : 1f;
        int i = 0;
        BeginCollisionFrame();
        while (i < _count)
        {
            ref var p = ref _particles[i];
            float before = p.remaining;
            p.remaining -= dt;
            if (p.remaining <= 1e-6f) { _particles[i] = _particles[--_count]; continue; }
            if (sizeAtEnd != 1f && p.life > 0)
            {
                // size follows the age: shrink or grow from the start size towards sizeAtEnd
                float a0 = 1f - before / p.life, a1 = 1f - Math.Max(p.remaining, 0f) / p.life;
                float f0 = 1f + (sizeAtEnd - 1f) * a0, f1 = 1f + (sizeAtEnd - 1f) * a1;
                if (f0 > 1e-5f) p.size *= f1 / f0;
            }
            if (colorAtEnd.HasValue && p.life > 0) p.color = Color.Lerp(color, colorAtEnd.Value, p.Age01);
            var from = p.position;
            p.velocity = (p.velocity + g) * keep;
            var to = from + p.velocity * dt;
            if (collide && CollideParticle(ref p, from, to)) { }
            else p.position = to;
            i++;
        }
        EndCollisionFrame();
        // emission
        if (_playing)
        {
            _playTime += dt;
            if (!loop && _playTime >= duration) _playing = false;
            else if (rate > 0)
            {
                _emitDebt += rate * dt;
                int n = (int)_emitDebt;
                if (n > 0) { _emitDebt -= n; Emit(n); }
                if (_count >= MaxParticles) _emitDebt = 0;
            }
        }
    }
}

