/*
 * Runs stepwise routines and delayed method calls for components, both timed by the world's game
 * clock. Each frame the world steps the routines first and the delayed calls after them. Both
 * runners walk a copy of their list, so user code may start, stop or cancel entries meanwhile; the
 * Finished and Cancelled flags make the walk skip entries dropped after the copy was made.
 * Destroying a component removes its routines and calls, and exceptions from their code are
 * reported through World.Guard.
 */
using System.Collections;
using System.Reflection;

namespace Shopfloor.Engine;

/// <summary>Yield this from a routine to wait for some game seconds.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Yield this from a routine to wait until a condition holds (checked once a frame).</summary>
public sealed class WaitUntil
{
    /// <summary>
    /// The condition is first tested on a later frame's step, so one that already holds still costs
    /// a frame.
    /// </summary>
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>A stepwise routine owned by a component. yield null waits one frame.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps) { Owner = owner; _top = steps; }
    // the running steps, and the routines it is nested in (made only when a routine yields another)
    internal IEnumerator _top;
    private Stack<IEnumerator> _outer;
    internal void PushNested(IEnumerator nested) { (_outer ??= new Stack<IEnumerator>()).Push(_top); _top = nested; }
    /// <summary>
    /// Goes back to the routine that yielded the finished one; null means none is left, which
    /// Advance takes as the end.
    /// </summary>
    internal void PopFinished() => _top = _outer != null && _outer.Count > 0 ? _outer.Pop() : null;
    /// <summary>
    /// Game time to resume at; 0 is always past, so it means the next frame. Ignored while Until is
    /// set.
    /// </summary>
    internal double WakeAt;
    internal WaitUntil Until;
    internal long StartedFrame;
    public Component Owner { get; }
    public bool Finished { get; internal set; }
}

public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _buffer = new();

    internal RoutineRunner(World world) { _world = world; }

    public int Count => _running.Count;

    /// <summary>
    /// The first step runs before the caller gets the Routine, so one that never waits comes back
    /// already Finished.
    /// </summary>
    public Routine Start(Component owner, IEnumerator steps)
    {
        if (steps == null) throw new ArgumentNullException(nameof(steps));
        var r = new Routine(owner, steps) { StartedFrame = _world.Time.FrameCount };
        _running.Add(r);
        Advance(r); // the first step runs at once
        return r;
    }

    public void Stop(Routine r)
    {
        if (r == null) return;
        r.Finished = true;
        _running.Remove(r);
    }

    public void StopAll(Component owner)
    {
        // Backwards, so that RemoveAt shifts only entries already checked.
        for (int i = _running.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_running[i].Owner, owner)) { _running[i].Finished = true; _running.RemoveAt(i); }
    }

    internal void Step()
    {
        if (_running.Count == 0) return;
        _buffer.Clear();
        _buffer.AddRange(_running);
        double now = _world.Time.NowPrecise;
        long frame = _world.Time.FrameCount;
        foreach (var r in _buffer)
        {
            if (r.Finished) continue;
            if (r.Owner.IsDestroyed) { Stop(r); continue; }
            if (r.StartedFrame == frame) continue; // started this frame: its first step already ran
            // An inactive entity pauses the routine but not its clock: a wait that runs out
            // meanwhile ends on the first active frame. Only the entity is asked, not whether the
            // component is enabled.
            if (!r.Owner.Entity.ActiveInHierarchy) continue;
            // A condition that holds is cleared and the routine advances in this same pass. For
            // timed waits the small margin absorbs rounding in the summed frame times: a WakeAt of
            // 0.5 is met at 0.49999995.
            if (r.Until != null) { if (!r.Until.Condition()) continue; r.Until = null; }
            else if (now + 1e-7 < r.WakeAt) continue;
            var prof = _world.Profiler;
            if (prof == null || !prof.Detail) { Advance(r); continue; }
            var e = prof.ForType(r.Owner.GetType(), "routine: ");
            long t0 = FrameProfiler.Now(), b0 = FrameProfiler.Bytes();
            Advance(r);
            prof.Add(e, t0, b0);
        }
        _buffer.Clear();
    }

    /// <summary>
    /// Runs the innermost steps until they yield a wait, finish or throw. Entering or leaving a
    /// nested routine loops on without costing a frame.
    /// </summary>
    private void Advance(Routine r)
    {
        while (true)
        {
            var top = r._top;
            if (top == null) { Stop(r); return; }
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                // Stopped before reporting, because Guard may rethrow and the failed routine must
                // not stay in the list.
                Stop(r);
                _world.Guard(r.Owner, () => throw new TargetInvocationException($"Routine of {r.Owner.GetType().Name} failed", ex));
                return;
            }
            // The step may have stopped its own routine or destroyed its owner; what it yielded no
            // longer counts.
            if (r.Finished) return;
            if (!moved) { r.PopFinished(); continue; }
            switch (top.Current)
            {
                case null:
                    r.WakeAt = 0; return;
                case WaitSeconds w:
                    r.WakeAt = _world.Time.NowPrecise + w.Seconds; return;
                case WaitUntil u:
                    r.Until = u; return;
                case IEnumerator nested:
                    r.PushNested(nested); continue;
                // Any other value waits one frame. That includes a Routine, which is not an
                // IEnumerator; yield the steps themselves to wait for them.
                default:
                    r.WakeAt = 0; return;
            }
        }
    }
}

/// <summary>Delayed calls of a component's method by name: once, repeating, cancel.</summary>
public sealed class DelayedCalls
{
    private sealed class Call
    {
        public Component Target;
        public string Method;
        public MethodInfo Info;
        public double At;
        /// <summary>
        /// Seconds between repeats; zero or less means the call runs once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Call> _calls = new();
    private readonly List<Call> _buffer = new();
    /// <summary>
    /// Shared by all worlds, hence the lock in Resolve.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo> Cache = new();

    internal DelayedCalls(World world) { _world = world; }

    public int Count => _calls.Count;

    /// <summary>
    /// A missing method throws here rather than when the call falls due. A negative delay counts as
    /// zero.
    /// </summary>
    internal void Schedule(Component target, string method, float delay, float rate)
    {
        var info = Resolve(target.GetType(), method);
        _calls.Add(new Call
        {
            Target = target, Method = method, Info = info,
            At = _world.Time.NowPrecise + Math.Max(0f, delay), Rate = rate,
        });
    }

    internal static MethodInfo Resolve(Type t, string method)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((t, method), out var m)) return m;
            // Reflection does not return a base class's private methods from a derived type, so
            // each level is searched by itself, most derived first.
            for (var cur = t; cur != null && m == null; cur = cur.BaseType)
                m = cur.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
            if (m == null) throw new MissingMethodException($"{t.Name} has no method '{method}' without arguments to call later.");
            Cache[(t, method)] = m;
            return m;
        }
    }

    /// <summary>
    /// A null method matches all calls of the target, as when a component is destroyed.
    /// </summary>
    internal void Cancel(Component target, string method)
    {
        for (int i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (ReferenceEquals(c.Target, target) && (method == null || c.Method == method))
            {
                c.Cancelled = true;
                _calls.RemoveAt(i);
            }
        }
    }

    internal bool IsPending(Component target, string method) =>
        _calls.Any(c => ReferenceEquals(c.Target, target) && (method == null || c.Method == method));

    internal void Step()
    {
        if (_calls.Count == 0) return;
        double now = _world.Time.NowPrecise;
        _buffer.Clear();
        // Due calls are gathered first, so one scheduled by a running call waits for the next
        // frame even with no delay. Unlike routines, calls also reach targets on inactive
        // entities.
        foreach (var c in _calls) if (c.At <= now + 1e-7) _buffer.Add(c);
        foreach (var c in _buffer)
        {
            if (c.Cancelled) continue;
            if (c.Target.IsDestroyed) { _calls.Remove(c); continue; }
            // Updated before invoking, so a one-time method can schedule itself again. A late
            // repeat runs once per frame until it catches up: At 1.0, Rate 0.1 and now 1.35 gives
            // one run and At 1.1.
            if (c.Rate > 0) c.At += c.Rate; else _calls.Remove(c);
            var call = c;
            var prof = _world.Profiler;
            if (prof != null && !prof.Detail) prof = null;
            var pe = prof?.ForType(c.Target.GetType(), "call " + c.Method + ": ");
            long t0 = prof != null ? FrameProfiler.Now() : 0, b0 = prof != null ? FrameProfiler.Bytes() : 0;
            _world.Guard(c.Target, () =>
            {
                try { call.Info.Invoke(call.Target, null); }
                catch (TargetInvocationException ex) when (ex.InnerException != null)
                {
                    // Invoke wraps what the method threw; rethrowing the inner exception with its
                    // stack lets Guard log the real error.
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
                }
            });
            if (prof != null) prof.Add(pe, t0, b0);
        }
        _buffer.Clear();
    }
}
