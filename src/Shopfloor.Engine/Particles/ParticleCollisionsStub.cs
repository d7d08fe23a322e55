/*
 * Gives Simulate collision hooks that do nothing; CollideParticle returns false, so particles
 * always move unobstructed.
 */
using System.Numerics;
namespace Shopfloor.Engine;
public sealed partial class ParticleEmitter
{
    public bool collide;
    private void BeginCollisionFrame() { }
    private bool CollideParticle(ref Particle p, Vector3 from, Vector3 to) => false;
    private void EndCollisionFrame() { }
}
