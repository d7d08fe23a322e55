using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// Keeps its entity (usually the camera) at an offset from a follow target and turned towards a look-at
/// target, easing there over about smoothTime seconds (0 = snap). Clearing <see cref="active"/> (or disabling
/// the component) hands the entity over to whoever wants to move it, such as a level's own camera pan.
/// </summary>
public sealed class FollowRig : Component
{
    public Entity follow;
    public Entity lookAt;
    public Vector3 offset;
    public float smoothTime = 0.3f;
    public bool active = true;

    private Vector3 _velocity;

    /// <summary>Where the rig wants to be this frame (the follow target plus the offset).</summary>
    public Vector3 DesiredPosition => follow ? follow.Position + offset : Position;

    /// <summary>Jumps straight to the target place and view (after a level switch or a take-over ends).</summary>
    public void Snap()
    {
        _velocity = Vector3.Zero;
        if (follow) Position = DesiredPosition;
        if (lookAt) Entity.LookAt(lookAt.Position);
    }

    public override void OnLateStep()
    {
        if (!active) { _velocity = Vector3.Zero; return; }
        float dt = DeltaTime;
        if (follow)
        {
            var target = DesiredPosition;
            Position = smoothTime <= 0f || dt <= 0f ? target : SmoothDamp(Position, target, ref _velocity, smoothTime, dt);
        }
        if (lookAt) Entity.LookAt(lookAt.Position);
    }

    /// <summary>A critically damped spring towards the target: no overshoot, frame-rate independent.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // do not pass the target
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }
}
