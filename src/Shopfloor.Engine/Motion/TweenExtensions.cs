using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>Tweens on an entity's transform. Each starts now, is owned by the entity and ends with it.</summary>
public static class TweenExtensions
{
    private static TweenRunner Runner(Entity e)
    {
        if (e is null) throw new ArgumentNullException(nameof(e), "A tween needs an owner entity.");
        return e.World.Get<TweenRunner>();
    }

    private static Tween Start(Entity e, Tween t) => Runner(e).Add(e, t);

    public static Tween DoMove(this Entity e, Vector3 to, float dur) => Start(e, new VectorTween(VecTarget.Position, -1, to, dur));
    public static Tween DoMoveX(this Entity e, float to, float dur) => Start(e, new VectorTween(VecTarget.Position, 0, new Vector3(to, 0, 0), dur));
    public static Tween DoMoveY(this Entity e, float to, float dur) => Start(e, new VectorTween(VecTarget.Position, 1, new Vector3(0, to, 0), dur));
    public static Tween DoMoveZ(this Entity e, float to, float dur) => Start(e, new VectorTween(VecTarget.Position, 2, new Vector3(0, 0, to), dur));

    public static Tween DoLocalMove(this Entity e, Vector3 to, float dur) => Start(e, new VectorTween(VecTarget.LocalPosition, -1, to, dur));
    public static Tween DoLocalMoveX(this Entity e, float to, float dur) => Start(e, new VectorTween(VecTarget.LocalPosition, 0, new Vector3(to, 0, 0), dur));
    public static Tween DoLocalMoveY(this Entity e, float to, float dur) => Start(e, new VectorTween(VecTarget.LocalPosition, 1, new Vector3(0, to, 0), dur));
    public static Tween DoLocalMoveZ(this Entity e, float to, float dur) => Start(e, new VectorTween(VecTarget.LocalPosition, 2, new Vector3(0, 0, to), dur));

    /// <summary>Tweens the local scale.</summary>
    public static Tween DoScale(this Entity e, Vector3 to, float dur) => Start(e, new VectorTween(VecTarget.LocalScale, -1, to, dur));
    public static Tween DoScale(this Entity e, float to, float dur) => DoScale(e, new Vector3(to), dur);

    public static Tween DoLocalRotate(this Entity e, Vector3 euler, float dur) => Start(e, new RotateTween(true, euler, dur));
    public static Tween DoRotate(this Entity e, Vector3 euler, float dur) => Start(e, new RotateTween(false, euler, dur));

    public static Tween DoLocalJump(this Entity e, Vector3 end, float jumpPower, int numJumps, float dur) =>
        Start(e, new JumpTween(true, end, jumpPower, numJumps, dur));
    public static Tween DoJump(this Entity e, Vector3 end, float jumpPower, int numJumps, float dur) =>
        Start(e, new JumpTween(false, end, jumpPower, numJumps, dur));

    public static Tween DoPunchScale(this Entity e, Vector3 punch, float dur) => Start(e, new PunchScaleTween(punch, dur));

    /// <summary>An empty sequence owned by the entity; fill it with Append, Join, Insert...</summary>
    public static Sequence NewSequence(this Entity e) => (Sequence)Start(e, new Sequence());

    /// <summary>Stops every running tween and sequence owned by the entity; returns how many.</summary>
    public static int KillTweens(this Entity e, bool complete = false) =>
        e is null ? 0 : e.World.Get<TweenRunner>().KillTweens(e, complete);
}

public static class Tweens
{
    /// <summary>A number from one value to another over dur seconds; onStep gets each value, the last one exactly to.</summary>
    public static Tween Float(Entity owner, float from, float to, float dur, Action<float> onStep)
    {
        if (owner is null) throw new ArgumentNullException(nameof(owner), "A tween needs an owner entity.");
        return owner.World.Get<TweenRunner>().Add(owner, new FloatTween(from, to, dur, onStep));
    }

    /// <summary>A wait of dur seconds (use OnComplete, or place it in a sequence).</summary>
    public static Tween Delay(Entity owner, float dur)
    {
        if (owner is null) throw new ArgumentNullException(nameof(owner), "A tween needs an owner entity.");
        return owner.World.Get<TweenRunner>().Add(owner, new DelayTween(dur));
    }
}
