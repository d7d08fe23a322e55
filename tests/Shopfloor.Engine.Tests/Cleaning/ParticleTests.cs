/*
 * Runs a real `World` with one particle emitter and checks how many particles live, where they fly
 * and what they hit. `Emitter` builds the pair with automatic play off, each test configures it
 * through a callback, calls `Play` itself and then advances time in steps of `Dt`. State is read
 * through `ParticleCount` or by copying particles into a buffer with `GetParticles`. The collision
 * tests add a `Wall` in the path along +Z and observe hits either through `Catcher` components or
 * by asking the emitter after each step. The tuple's world belongs to the test, which disposes it
 * with `using`.
 */
using System.Numerics;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>Particle emission, lifetimes, the live-particle buffer and contacts with colliders.</summary>
public class ParticleTests
{
    /// <summary>
    /// 1/120 has no exact binary form, so summed frame times can fall a hair to either side of a
    /// round second. Checks that depend on such a boundary need some slack.
    /// </summary>
    private const float Dt = 1f / 120f;

    /// <summary>
    /// Turns `playOnAwake` off before running the setup, so nothing is emitted until the test calls
    /// `Play`, unless a setup turns it on again. The caller must dispose the returned world.
    /// </summary>
    private static (World w, ParticleEmitter e) Emitter(Action<ParticleEmitter> setup)
    {
        var w = new World();
        var ent = w.CreateEntity("fx");
        var e = ent.AddComponent<ParticleEmitter>();
        e.playOnAwake = false;
        setup(e);
        return (w, e);
    }

    [Theory]
    // rate, lifetime, seconds run, particles alive at the end
    [InlineData(50f, 10f, 1f, 50)]    // nothing dies: all that were made
    [InlineData(100f, 0.5f, 2f, 50)]  // a steady state of rate x lifetime
    [InlineData(9f, 10f, 2f, 18)]
    [InlineData(0f, 10f, 1f, 0)]
    public void EmissionFollowsRateAndLifetime(float rate, float lifetime, float seconds, int expected)
    {
        var (w, e) = Emitter(p => { p.rate = rate; p.lifetime = lifetime; });
        using (w)
        {
            e.Play();
            w.RunFor(seconds, Dt);
            // One particle either way is allowed, because a birth or death due exactly at the end
            // may fall in the frame before or after. For 100 per second and a life of 0.5 s, 49 to
            // 51 pass.
            Assert.InRange(e.ParticleCount, expected - 1, expected + 1);
        }
    }

    [Fact]
    public void BurstsCapsAndDurationsBoundTheCount()
    {
        // The rate asks for about 200 particles in the first 0.2 s, far above the cap of 30. A
        // lifetime of 5 s outlasts the 0.7 s run, so no death can hide a broken cap.
        var (w, e) = Emitter(p => { p.rate = 1000; p.lifetime = 5; p.maxParticles = 30; p.burst = 12; p.loop = false; p.duration = 0.5f; });
        using (w)
        {
            e.Play();
            Assert.Equal(12, e.ParticleCount);          // the burst at once
            w.RunFor(0.2f, Dt);
            Assert.Equal(30, e.ParticleCount);          // never past the cap
            w.RunFor(0.5f, Dt);
            Assert.False(e.IsPlaying);                  // a one-shot ends after its duration
        }
    }

    [Fact]
    public void StoppingLetsTheLiveOnesPlayOut()
    {
        var (w, e) = Emitter(p => { p.rate = 100; p.lifetime = 0.5f; });
        using (w)
        {
            e.Play();
            w.RunFor(0.3f, Dt);
            e.Stop();
            int alive = e.ParticleCount;
            Assert.True(alive > 0);
            // Stop without `clear` ends emission only. The oldest particle is at most 0.4 s old
            // after this run, so some must remain; the next 0.5 s takes even the youngest past its
            // 0.5 s life.
            w.RunFor(0.1f, Dt);
            Assert.InRange(e.ParticleCount, 1, alive);
            w.RunFor(0.5f, Dt);
            Assert.Equal(0, e.ParticleCount);
            e.Play(); w.RunFor(0.1f, Dt);
            e.Stop(clear: true);
            Assert.Equal(0, e.ParticleCount);
        }
    }

    [Theory]
    // the effect's scale multiplies speed and size: x after 0.5 s at speed 2 from x = 1, and the size
    [InlineData(1f, 2f, 0.2f)]
    [InlineData(2f, 3f, 0.4f)]
    [InlineData(0.5f, 1.5f, 0.1f)]
    public void ParticlesMoveAlongTheForwardAxisAtTheirScaledSpeed(float scale, float x, float size)
    {
        // With no rate and no spread, the five burst particles share one birth time and one
        // direction, so a single expected position fits them all. For scale 2, x is 1 + 2 * 2 *
        // 0.5 = 3 and the size is 0.2 * 2 = 0.4.
        var (w, e) = Emitter(p => { p.rate = 0; p.burst = 5; p.spread = 0; p.speed = 2; p.lifetime = 5; p.size = 0.2f; p.scale = scale; });
        using (w)
        {
            e.Entity.Position = new Vector3(1, 2, 3);
            e.Entity.LocalEulerAngles = new Vector3(0, 90, 0); // forward is +X
            e.Play();
            w.RunFor(0.5f, Dt);
            // Sized to `MaxParticles` so that the live ones fit whatever their number. Only the
            // first `n` entries are filled, so the loop must stop there.
            var buf = new Particle[e.MaxParticles];
            int n = e.GetParticles(buf);
            Assert.Equal(5, n);
            for (int i = 0; i < n; i++)
            {
                Assert.Equal(x, buf[i].position.X, 2);
                Assert.Equal(2f, buf[i].position.Y, 3);
                Assert.Equal(3f, buf[i].position.Z, 3);
                Assert.Equal(size, buf[i].size, 4);
            }
        }
    }

    [Fact]
    public void WrittenBackParticlesKeepTheirChangesAndTheDeadGo()
    {
        // Zero speed, zero rate and a long life leave the write-back as the only thing that can
        // change the four particles.
        var (w, e) = Emitter(p => { p.rate = 0; p.burst = 4; p.lifetime = 5; p.size = 0.2f; p.speed = 0; });
        using (w)
        {
            e.Play();
            var buf = new Particle[e.MaxParticles];
            int n = e.GetParticles(buf);
            buf[0].size = 0.05f;
            buf[1].remaining = -1f;
            // Edits to `buf` reach the emitter through this call. The negative `remaining` then
            // makes the second particle count as dead in the following step, leaving 4 - 1 = 3.
            e.SetParticles(buf, n);
            w.Step(Dt);
            n = e.GetParticles(buf);
            Assert.Equal(3, n);
            // Searches the live range instead of reading index 0, so the test doesn't depend on
            // the order left after a removal.
            Assert.Contains(buf.Take(n), p => Math.Abs(p.size - 0.05f) < 1e-6f);
        }
    }

    /// <summary>
    /// Records contacts on whichever entity carries it. `other` is the opposite side: the wall when
    /// this sits on the emitter, the emitter's entity when it sits on the wall. A span can't be
    /// kept in a list, so the points are copied out with `ToArray`.
    /// </summary>
    private sealed class Catcher : Component, IParticleCollisionHandler
    {
        public readonly List<(Entity other, Vector3[] points)> Calls = new();
        public void OnParticleCollision(ParticleEmitter emitter, Entity other, ReadOnlySpan<Vector3> points) =>
            Calls.Add((other, points.ToArray()));
    }

    /// <summary>
    /// The box is 0.2 thick and centred on `z`, so the face towards an emitter at the origin lies
    /// at `z` - 0.1: 1.9 for a wall at 2, and 0.9 for one at 1.
    /// </summary>
    private static Entity Wall(World w, string name, float z, bool trigger = false, int layer = 0)
    {
        var e = w.CreateEntity(name);
        e.Layer = layer;
        e.Position = new Vector3(0, 0, z);
        var box = e.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 4, 0.2f);
        box.isTrigger = trigger;
        return e;
    }

    [Theory]
    // what stands in the way -> whether the particles stop there and report it
    [InlineData("solid", true)]
    [InlineData("trigger", false)]
    [InlineData("other layer", false)]
    public void ParticlesStopAtCollidersAndReportWhere(string kind, bool reported)
    {
        // The mask holds layer 0 alone, which is why a wall on layer 5 is ignored. At speed 10,
        // half a second carries the first particles to about z = 5, well past the wall when
        // nothing stops them.
        var (w, e) = Emitter(p => { p.rate = 60; p.speed = 10; p.spread = 0; p.lifetime = 3; p.collide = true; p.collisionMask = 1 << 0; });
        using (w)
        {
            var wall = Wall(w, "wall", 2f, trigger: kind == "trigger", layer: kind == "other layer" ? 5 : 0);
            var onEmitter = e.Entity.AddComponent<Catcher>();
            var onWall = wall.AddComponent<Catcher>();
            e.Play();
            w.RunFor(0.5f, Dt);
            var buf = new Particle[e.MaxParticles];
            int n = e.GetParticles(buf);
            if (!reported)
            {
                Assert.Empty(onEmitter.Calls);
                Assert.Contains(buf.Take(n), p => p.position.Z > 2.5f); // they flew through
                return;
            }
            Assert.NotEmpty(onEmitter.Calls);
            Assert.All(onEmitter.Calls, c => Assert.Same(wall, c.other));
            Assert.All(onWall.Calls, c => Assert.Same(e.Entity, c.other));
            // Both sides must be told of the same contacts, so the number of calls has to match.
            Assert.Equal(onEmitter.Calls.Count, onWall.Calls.Count);
            // every contact lies on the near face of the wall, and no particle got past it
            Assert.All(onEmitter.Calls.SelectMany(c => c.points), pt => Assert.Equal(1.9f, pt.Z, 3));
            Assert.All(buf.Take(n), p => Assert.True(p.position.Z < 1.9f));
        }
    }

    [Fact]
    public void TheLastStepsContactsCanBeListedPerEntity()
    {
        // At speed 20 a particle covers about 0.17 per step and meets the face at 0.9 around the
        // sixth step, so 30 steps leave ample room.
        var (w, e) = Emitter(p => { p.rate = 0; p.burst = 8; p.speed = 20; p.spread = 0; p.lifetime = 3; p.collide = true; });
        using (w)
        {
            var wall = Wall(w, "wall", 1f);
            var other = w.CreateEntity("elsewhere");
            // the emitter's own collider never stops its particles
            e.Entity.AddComponent<SphereCollider>().radius = 0.3f;
            e.Play();
            var events = new List<ParticleCollisionEvent>();
            int seen = 0;
            for (int i = 0; i < 30; i++)
            {
                w.Step(Dt);
                // Emptied each step so that the check below sees this step's contacts alone, while
                // `seen` adds up the returned counts.
                events.Clear();
                seen += e.GetCollisionEvents(wall, events);
                Assert.All(events, ev => Assert.Equal(0.9f, ev.intersection.Z, 3));
                // An entity that wasn't hit gives a count of zero, and the list may be null when
                // only the count is wanted.
                Assert.Equal(0, e.GetCollisionEvents(other, null));
            }
            Assert.Equal(8, seen);                // each particle once: it dies at the contact
            Assert.Equal(0, e.ParticleCount);
        }
    }
}
