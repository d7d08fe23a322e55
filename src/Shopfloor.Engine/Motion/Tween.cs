using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// A value animated over time, owned by an entity: it starts now (after its delay), runs once per frame in the
/// tween phase, lands exactly on its end value and ends silently when its owner is destroyed.
/// Start values are taken when the tween actually starts, so chained moves pick up where the last one stopped.
/// Tweens ease OutQuad (a soft stop) unless told otherwise; sequences run linearly.
/// </summary>
public class Tween
{
    private Action _onComplete, _onUpdate;
    private bool _started, _killed;
    private int _loopsDone;

    internal TweenRunner Runner;
    internal Sequence Parent;
    internal double StartTime;

    internal Tween() { }

    public Entity Owner { get; internal set; }
    /// <summary>Length of one run, seconds, without the delay.</summary>
    public float Duration
    {
        get => _duration;
        protected set => _duration = value > 0f && float.IsFinite(value) ? value : 0f;
    }
    private float _duration;
    public float Delay { get; private set; }
    /// <summary>Number of runs; -1 repeats forever (inside a sequence it runs once).</summary>
    public int Loops { get; private set; } = 1;
    public Ease EaseType { get; private set; } = Ease.OutQuad;
    /// <summary>True until the tween completes, is killed or its owner goes.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>Delay plus every run; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f; return this; }
    public Tween SetLoops(int loops) { Loops = loops < 0 ? -1 : Math.Max(1, loops); return this; }
    public Tween OnComplete(Action action) { _onComplete = action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate = action; return this; }

    /// <summary>Stops the tween. With complete it first jumps to the end value and runs its completion action.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !OwnerGone) { Finish(); return; }
        _killed = true;
        IsActive = false;
    }

    internal bool OwnerGone => Owner is not null && Owner.IsDestroyed;

    /// <summary>Span inside a sequence: endless loops count once there.</summary>
    internal float SpanInSequence => Delay + Duration * Math.Max(1, Loops);

    /// <summary>Brings the tween to the given time since it was started (delay included).</summary>
    internal void Goto(float elapsed)
    {
        if (!IsActive) return;
        if (OwnerGone) { IsActive = false; return; }
        float local = elapsed - Delay;
        if (local < 0f) return;
        if (!_started)
        {
            _started = true;
            OnStart();
            if (!IsActive) return;
        }
        float d = Duration;
        if (d <= 0f) { Finish(); return; }
        int loops = Loops < 0 && Parent != null ? 1 : Loops;
        long idx = (long)Math.Floor((double)local / d);
        if (loops > 0 && idx >= loops) { Finish(); return; }
        while (_loopsDone < idx)
        {
            ApplyProgress(1f);
            if (!IsActive) return;
            RewindForLoop();
            _loopsDone++;
        }
        ApplyProgress((float)((local - idx * (double)d) / d));
        Call(_onUpdate);
    }

    /// <summary>Jumps to the end: exact end value, update and completion actions.</summary>
    internal void Finish()
    {
        if (!IsActive) return;
        if (!_started) { _started = true; OnStart(); }
        int loops = Loops < 0 ? 1 : Loops;
        while (_loopsDone < loops - 1) { ApplyProgress(1f); RewindForLoop(); _loopsDone++; }
        ApplyProgress(1f);
        IsActive = false;
        IsComplete = true;
        Call(_onUpdate);
        Call(_onComplete);
    }

    /// <summary>Makes a finished child of a looping sequence ready to play again.</summary>
    internal void ResetForLoop()
    {
        if (_killed || OwnerGone) return;
        IsActive = true;
        IsComplete = false;
        _loopsDone = 0;
        if (_started) { RewindForLoop(); ApplyProgress(0f); }
    }

    internal void Call(Action a)
    {
        if (a == null) return;
        if (Runner != null) Runner.Call(a);
        else a();
    }

    /// <summary>Takes the start values (the first time the tween runs, after its delay).</summary>
    protected virtual void OnStart() { }
    /// <summary>Sets the animated value for eased progress e; at the end exactly the end value.</summary>
    protected virtual void Apply(float e, bool end) { }
    internal virtual void ApplyProgress(float t) => Apply(Easing.Evaluate(EaseType, t), t >= 1f);
    internal virtual void RewindForLoop() { }
}

/// <summary>
/// Tweens and actions laid out on one time line: <see cref="Append"/> after what is there, <see cref="Join"/>
/// at the start of the last thing added (tween, interval or action), <see cref="Insert"/> at a given time.
/// The sequence's own time runs linearly unless eased.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float At;
        public Tween Tween;
        public Action Callback;
        public bool Fired;
    }

    private readonly List<Item> _items = new();
    private float _lastStart;
    private float _prev = -1f;

    internal Sequence() { base.SetEase(Ease.Linear); }

    // the settings again, returning the sequence so that building it can go on in one chain
    public new Sequence SetEase(Ease ease) { base.SetEase(ease); return this; }
    public new Sequence SetDelay(float seconds) { base.SetDelay(seconds); return this; }
    public new Sequence SetLoops(int loops) { base.SetLoops(loops); return this; }
    public new Sequence OnComplete(Action action) { base.OnComplete(action); return this; }
    public new Sequence OnUpdate(Action action) { base.OnUpdate(action); return this; }

    public Sequence Append(Tween t)
    {
        Adopt(t);
        float at = Duration;
        Add(new Item { At = at, Tween = t });
        _lastStart = at;
        Duration = MathF.Max(Duration, at + t.SpanInSequence);
        return this;
    }

    public Sequence Join(Tween t)
    {
        Adopt(t);
        Add(new Item { At = _lastStart, Tween = t });
        Duration = MathF.Max(Duration, _lastStart + t.SpanInSequence);
        return this;
    }

    public Sequence Insert(float at, Tween t)
    {
        Adopt(t);
        at = MathF.Max(0f, at);
        Add(new Item { At = at, Tween = t });
        _lastStart = at;
        Duration = MathF.Max(Duration, at + t.SpanInSequence);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = Duration;
        if (seconds > 0f && float.IsFinite(seconds)) Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action action)
    {
        _lastStart = Duration;
        if (action != null) Add(new Item { At = Duration, Callback = action });
        return this;
    }

    private void Adopt(Tween t)
    {
        if (t == null) throw new ArgumentNullException(nameof(t), "Nothing to add to the sequence.");
        if (ReferenceEquals(t, this) || t.Parent != null)
            throw new InvalidOperationException("That tween already belongs to a sequence.");
        for (var p = Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, t)) throw new InvalidOperationException("A sequence cannot hold its own parent.");
        t.Parent = this;
    }

    // keeps the items in time order; equal times keep the order they were added in
    private void Add(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].At > item.At) i--;
        _items.Insert(i, item);
    }

    internal override void ApplyProgress(float t) => GotoChildren(Easing.Evaluate(EaseType, t) * Duration, t >= 1f);

    // Walks through every step end and action passed since the last frame in time order, so completion
    // actions run in the same order whatever the frame rate.
    private void GotoChildren(float time, bool end)
    {
        while (true)
        {
            float next = time;
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                float mark = it.Callback != null ? it.At : it.At + it.Tween.SpanInSequence;
                if (mark > _prev && mark < next) next = mark;
            }
            GotoAt(next, end && next >= time);
            _prev = next;
            if (next >= time || !IsActive || OwnerGone) return;
        }
    }

    private void GotoAt(float time, bool end)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (time < it.At) break;
            if (it.Callback != null)
            {
                if (it.Fired) continue;
                it.Fired = true;
                _items[i] = it;
                Call(it.Callback);
            }
            else if (end || time >= it.At + it.Tween.SpanInSequence) it.Tween.Finish();
            else it.Tween.Goto(time - it.At);
            if (!IsActive || OwnerGone) return; // an action may have stopped it or removed its owner
        }
    }

    internal override void RewindForLoop()
    {
        _prev = -1f;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            it.Fired = false;
            _items[i] = it;
            it.Tween?.ResetForLoop();
        }
    }
}

internal enum VecTarget { Position, LocalPosition, LocalScale }

/// <summary>Position, local position or scale towards a value, on all axes or one.</summary>
internal sealed class VectorTween : Tween
{
    private readonly VecTarget _target;
    private readonly int _axis; // -1 all, 0 x, 1 y, 2 z
    private readonly Vector3 _to;
    private Vector3 _from;

    public VectorTween(VecTarget target, int axis, Vector3 to, float dur)
    {
        _target = target; _axis = axis; _to = to; Duration = dur;
    }

    private Vector3 Read() => _target switch
    {
        VecTarget.Position => Owner.Position,
        VecTarget.LocalPosition => Owner.LocalPosition,
        _ => Owner.LocalScale,
    };

    private void Write(Vector3 v)
    {
        switch (_target)
        {
            case VecTarget.Position: Owner.Position = v; break;
            case VecTarget.LocalPosition: Owner.LocalPosition = v; break;
            default: Owner.LocalScale = v; break;
        }
    }

    protected override void OnStart() => _from = Read();

    protected override void Apply(float e, bool end)
    {
        if (_axis < 0) { Write(end ? _to : _from + (_to - _from) * e); return; }
        var cur = Read();
        float a = Get(_from, _axis), b = Get(_to, _axis);
        float v = end ? b : a + (b - a) * e;
        if (_axis == 0) cur.X = v; else if (_axis == 1) cur.Y = v; else cur.Z = v;
        Write(cur);
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}

/// <summary>Turns the entity (shortest way) to a rotation given as Euler degrees.</summary>
internal sealed class RotateTween : Tween
{
    private readonly bool _local;
    private readonly Quaternion _to;
    private Quaternion _from;

    public RotateTween(bool local, Vector3 euler, float dur)
    {
        _local = local; _to = MathUtil.FromEuler(euler); Duration = dur;
    }

    protected override void OnStart() => _from = _local ? Owner.LocalRotation : Owner.Rotation;

    protected override void Apply(float e, bool end)
    {
        var q = end ? _to : Quaternion.Slerp(_from, _to, e);
        if (_local) Owner.LocalRotation = q; else Owner.Rotation = q;
    }
}

/// <summary>Moves to an end point in hops: each hop rises to the jump height above the straight line.</summary>
internal sealed class JumpTween : Tween
{
    private readonly bool _local;
    private readonly Vector3 _to;
    private readonly float _power;
    private readonly int _jumps;
    private Vector3 _from;

    public JumpTween(bool local, Vector3 to, float power, int jumps, float dur)
    {
        _local = local; _to = to; _power = power; _jumps = Math.Max(1, jumps); Duration = dur;
    }

    protected override void OnStart() => _from = _local ? Owner.LocalPosition : Owner.Position;

    protected override void Apply(float e, bool end)
    {
        Vector3 p;
        if (end) p = _to;
        else
        {
            p = _from + (_to - _from) * e;
            float hop = e * _jumps;
            float u = hop - MathF.Floor(hop);
            p.Y += 4f * _power * u * (1f - u);
        }
        if (_local) Owner.LocalPosition = p; else Owner.Position = p;
    }
}

/// <summary>A springy scale kick that dies away and returns to the start scale.</summary>
internal sealed class PunchScaleTween : Tween
{
    private const float Vibrato = 10f;
    private readonly Vector3 _punch;
    private Vector3 _from;

    public PunchScaleTween(Vector3 punch, float dur) { _punch = punch; Duration = dur; }

    protected override void OnStart() => _from = Owner.LocalScale;

    protected override void Apply(float e, bool end)
    {
        if (end) { Owner.LocalScale = _from; return; }
        float wave = MathF.Sin(e * MathF.PI * Vibrato * 0.5f) * (1f - e);
        Owner.LocalScale = _from + _punch * wave;
    }
}

/// <summary>A number from one value to another, handed to a callback every step.</summary>
internal sealed class FloatTween : Tween
{
    private readonly float _from, _to;
    private readonly Action<float> _onStep;

    public FloatTween(float from, float to, float dur, Action<float> onStep)
    {
        _from = from; _to = to; _onStep = onStep; Duration = dur;
    }

    protected override void Apply(float e, bool end)
    {
        if (_onStep == null) return;
        float v = end ? _to : _from + (_to - _from) * e;
        if (Runner != null) Runner.Call(_onStep, v); else _onStep(v);
    }
}

/// <summary>Does nothing for a while (a wait with a completion action).</summary>
internal sealed class DelayTween : Tween
{
    public DelayTween(float dur) { Duration = dur; }
}
