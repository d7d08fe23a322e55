using System.Collections;
using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// Behaviour attached to an entity. Public fields are what scene files set by name.
/// Life: <see cref="OnCreate"/> once the entity is active (at once when created during play),
/// <see cref="OnFirstFrame"/> before the first step, <see cref="OnStep"/> every frame while active
/// and enabled, <see cref="OnLateStep"/> after the tweens, <see cref="OnDestroy"/> when it goes.
/// A destroyed component compares equal to null.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public Entity Entity { get; internal set; }
    public World World => Entity?.World;
    private bool _destroyed, _hadFirstFrame, _resting;
    public bool IsDestroyed { get => _destroyed; internal set { if (_destroyed == value) return; _destroyed = value; Reblock(); } }
    internal bool Created { get; set; }
    internal bool HadFirstFrame { get => _hadFirstFrame; set { if (_hadFirstFrame == value) return; _hadFirstFrame = value; Reblock(); } }
    // places in the world's step lists (-1: none)
    internal int StepSlot = -1, LateSlot = -1;
    internal void Reblock() { if (StepSlot >= 0 || LateSlot >= 0) Entity?.World?.Reblock(this); }
    /// <summary>Called when the component joins the world, goes, or is switched on or off: for engine parts whose
    /// answers other parts keep (the main camera, the rects labels are placed in).</summary>
    internal virtual void StandingChanged() { }
    internal bool FirstFrameQueued { get; set; }
    internal long Order { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Reblock();
            StandingChanged();
            if (Created && Entity.ActiveInHierarchy)
            {
                if (value) { SafeCall(OnEnable); World.QueueFirstFrame(this); }
                else SafeCall(OnDisable);
            }
        }
    }

    /// <summary>Enabled and on an entity that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && Entity != null && Entity.ActiveInHierarchy;

    // Shorthands the game code leans on.
    public string Name => Entity?.Name;
    public Vector3 Position { get => Entity.Position; set => Entity.Position = value; }
    public float DeltaTime => World.Time.DeltaTime;
    public Entity Find(string name) => World.Find(name);

    /// <summary>
    /// A component whose per-frame step has nothing to do for a while (a spot that has grown its item and waits to
    /// be restarted) rests it: the frame skips its OnStep without calling it until it is woken. Late steps, routines
    /// and delayed calls go on as usual. The component keeps its place in the step order.
    /// </summary>
    public bool StepResting { get => _resting; set { if (_resting == value) return; _resting = value; Reblock(); } }

    public virtual void OnCreate() { }
    public virtual void OnFirstFrame() { }
    public virtual void OnStep() { }
    public virtual void OnLateStep() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    internal void SafeCall(Action a) => World.Guard(this, a);

    public T GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentsInChildren<T>(includeInactive);

    // ---- routines ----
    /// <summary>Starts a stepwise routine; its first step runs at once. It ends with this component.</summary>
    public Routine StartRoutine(IEnumerator steps) => World.Routines.Start(this, steps);
    public void StopRoutine(Routine r) => World.Routines.Stop(r);
    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- delayed calls by method name ----
    public void Invoke(string method, float delay) => World.Calls.Schedule(this, method, delay, -1f);
    public void InvokeRepeating(string method, float delay, float rate) => World.Calls.Schedule(this, method, delay, rate);
    public void CancelInvoke(string method) => World.Calls.Cancel(this, method);
    public void CancelInvoke() => World.Calls.Cancel(this, null);
    public bool IsInvoking(string method) => World.Calls.IsPending(this, method);

    // ---- creation and destruction ----
    public Entity Instantiate(Template template, Entity parent = null) => World.Instantiate(template, parent);
    public Entity Instantiate(Template template, Vector3 position, Quaternion rotation, Entity parent = null) =>
        World.Instantiate(template, position, rotation, parent);
    public void Destroy(Entity e, float delay = 0f) => World.Destroy(e, delay);
    public void Destroy(Component c) => World.DestroyComponent(c);

    public override string ToString() => $"{GetType().Name} on {Entity?.Name}";

    public static bool operator ==(Component a, Component b)
    {
        bool an = a is null || a.IsDestroyed, bn = b is null || b.IsDestroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(Component a, Component b) => !(a == b);
    public static implicit operator bool(Component c) => !(c is null) && !c.IsDestroyed;
    public override bool Equals(object obj) => obj is Component c ? this == c : obj is null && IsDestroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
