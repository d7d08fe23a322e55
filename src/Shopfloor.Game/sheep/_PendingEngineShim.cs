// TEMPORARY: stands in for engine pieces that are being built in parallel; deleted when they are merged.
using System.Numerics;
using Shopfloor.Engine;
namespace Shopfloor.Engine {

/// <summary>
/// Moves its entity in a straight line, without regard to obstacles. hasPath marks a walk under
/// way: SetDestination sets it, and arrival, ResetPath or Warp clears it.
/// </summary>
public sealed class NavAgent : Component
{
    public float speed = 3.5f;
    public float stoppingDistance = 0.05f;
    public float angularSpeed = 720f;
    public float acceleration = 20f;
    public bool updateRotation = true;
    public bool isStopped;
    public Vector3 destination;
    public bool hasPath;
    public bool SetDestination(Vector3 d) { destination = d; hasPath = true; return true; }
    public void ResetPath() => hasPath = false;
    public void Warp(Vector3 p) { Position = p; hasPath = false; }
    /// <summary>
    /// Zero also when no destination was ever set, not only on arrival.
    /// </summary>
    public float remainingDistance => hasPath ? Vector3.Distance(Position, destination) : 0f;
    public override void OnStep()
    {
        // isStopped only pauses the walk; the path is kept and goes on once it is cleared.
        if (isStopped || !hasPath) return;
        // The target takes the entity's own height, so walking never changes Y.
        var p = Position; var d = new Vector3(destination.X, p.Y, destination.Z);
        Position = MathUtil.MoveTowards(p, d, speed * DeltaTime);
        if (Vector3.Distance(Position, d) <= stoppingDistance) hasPath = false;
    }
}
}
namespace Shopfloor.Game
{
    public static class HandOverFarm
    {
        public const float ArcHeight = 0.5f;
        public static Vector3 Throw(Vector3 start, Vector3 end, float height, float t)
        {
            float c = Math.Clamp(t, 0f, 1f);
            var p = start + (end - start) * c;
            // The arc adds nothing at either end and peaks halfway: height 0.5 at t 0.5 gives
            // (0.25 - 0.125) * 4 = 0.5.
            p.Y += (height * t - height * t * t) * 4f;
            return p;
        }
        public static void ThrowAnim(Entity item, Vector3 end, float duration)
        {
            if (!item) return;
            item.DoLocalRotate(Vector3.Zero, duration);
            // The start is fixed here, and end must be in the same parent's local space.
            var p1 = item.LocalPosition;
            Tweens.Float(item, 0f, 1f, duration, v => { if (item) item.LocalPosition = Throw(p1, end, ArcHeight, v); }).SetEase(Ease.Linear);
        }
    }
}
