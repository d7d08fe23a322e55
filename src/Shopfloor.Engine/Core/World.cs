using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>Where a hook runs inside a frame. The numbers follow the frame order.</summary>
public enum FramePhase
{
    AfterInput = 1,
    AfterSceneSwitch = 2,
    BeforeStep = 3,
    AfterStep = 4,
    AfterRoutines = 5,
    AfterCalls = 6,
    Tweens = 7,
    AfterLate = 8,
    EndOfFrame = 10,
}

public sealed class WorldOptions
{
    public ISettingsStore Settings { get; set; }
    public GameLog Log { get; set; }
    public AssetStore Assets { get; set; }
    public ulong Seed { get; set; } = (ulong)Environment.TickCount64;
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public bool DevMode { get; set; }
    public bool Headless { get; set; } = true;
    /// <summary>Tests want a component's exception to fail the test; the game logs it and goes on.</summary>
    public bool RethrowComponentErrors { get; set; } = true;
}

/// <summary>
/// The world: the loaded scene, the entities that survive scene loads, the clock, input, random source,
/// settings, log and the engine services. Nothing here is static, so worlds can live side by side; the one
/// thing per thread is which world is running there (<see cref="Current"/>), through which the game's
/// managers find their own world.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World _current;

    /// <summary>
    /// The world whose frame, scene load or component callback runs on this thread; outside those, the one a
    /// host or test has entered (null when none). The game's managers resolve their `instance` through it.
    /// </summary>
    public static World Current => _current;

    /// <summary>Makes this world the current one on this thread until the scope ends (then the one before it is
    /// back, unless another was entered meanwhile or it has been disposed).</summary>
    public CurrentScope Enter()
    {
        var before = _current;
        _current = this;
        return new CurrentScope(this, before);
    }

    public readonly struct CurrentScope : IDisposable
    {
        private readonly World _entered, _before;
        internal CurrentScope(World entered, World before) { _entered = entered; _before = before; }
        public void Dispose()
        {
            if (_entered != null && ReferenceEquals(_current, _entered)) _current = _before is { _disposed: false } ? _before : null;
        }
    }

    // one value per world and type (WorldSlot<T>): the slots are numbered once per type, process-wide
    private static int _slotCount;
    internal static int NextSlot() => Interlocked.Increment(ref _slotCount) - 1;
    private object[] _slots = new object[16];
    internal object GetSlot(int slot) => slot < _slots.Length ? _slots[slot] : null;
    internal void SetSlot(int slot, object value)
    {
        if (slot >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        _slots[slot] = value;
    }

    private readonly List<Entity> _roots = new();
    private readonly List<Component> _live = new();
    // the components whose class has a per-frame step (or late step), in creation order: a class that does
    // not override OnStep costs the frame nothing
    private readonly StepList _stepping = new(late: false);
    private readonly StepList _lateStepping = new(late: true);
    private readonly TypedLists _typed = new();
    private int _deadComponents;
    private int _iterating;
    private List<Component> _needFirstFrame = new();
    private List<Component> _firstFrameBatch = new();
    private readonly List<(Entity e, float at)> _delayedDestroys = new();
    private readonly List<Entity> _destroyQueue = new();
    private readonly Dictionary<FramePhase, List<Action>> _hooks = new();
    private readonly Dictionary<Type, object> _services = new();
    private long _nextEntityId;
    private long _nextOrder;
    private bool _disposed;

    public World(WorldOptions options = null)
    {
        options ??= new WorldOptions();
        Options = options;
        Log = options.Log ?? GameLog.Memory();
        Settings = options.Settings ?? new MemorySettingsStore();
        Assets = options.Assets ?? AssetStore.Default;
        Random = new GameRandom(options.Seed);
        Time = new Clock();
        Input = new InputState();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Registry = ComponentRegistry.Shared;
        Routines = new RoutineRunner(this);
        Calls = new DelayedCalls(this);
        Scenes = new SceneManager(this);
        DevMode = options.DevMode;
        Headless = options.Headless;
    }

    public WorldOptions Options { get; }
    public Clock Time { get; }
    public InputState Input { get; }
    public GameRandom Random { get; }
    public ISettingsStore Settings { get; }
    public GameLog Log { get; }
    public AssetStore Assets { get; }
    public ScreenInfo Screen { get; }
    public ComponentRegistry Registry { get; }
    public RoutineRunner Routines { get; }
    public DelayedCalls Calls { get; }
    public SceneManager Scenes { get; }
    public bool DevMode { get; set; }
    public bool Headless { get; }
    /// <summary>Frames per second the game asks the host for.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Set by the game to ask the host to end the run (the save is committed first).</summary>
    public bool QuitRequested { get; set; }
    /// <summary>Exceptions thrown by components that were logged rather than rethrown.</summary>
    public int ComponentErrorCount { get; private set; }
    public int LiveEntityCount { get; private set; }
    public IReadOnlyList<Entity> Roots => _roots;
    internal List<Entity> RootList => _roots;

    // ---- services ----
    /// <summary>An engine service of this world, made on first use (tweens, physics, navigation, ...).</summary>
    public T Get<T>() where T : class, IWorldService, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _services[typeof(T)] = made;
        made.Attach(this);
        return made;
    }
    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T));
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    /// <summary>Every service of this world that is a T (the renderer asks for all interface draw sources).</summary>
    public List<T> ServicesOf<T>() where T : class
    {
        var found = new List<T>();
        ServicesOf(found);
        return found;
    }

    public void AddHook(FramePhase phase, Action hook)
    {
        if (!_hooks.TryGetValue(phase, out var l)) _hooks[phase] = l = new List<Action>();
        l.Add(hook);
    }

    private void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var l)) return;
        var prof = Profiler;
        for (int i = 0; i < l.Count; i++)
        {
            if (prof == null || !prof.Detail) { l[i](); continue; }
            var e = prof.For(l[i], k => "hook: " + ((Action)k).Method.DeclaringType?.Name + "." + ((Action)k).Method.Name);
            long t0 = FrameProfiler.Now(), b0 = FrameProfiler.Bytes();
            l[i]();
            prof.Add(e, t0, b0);
        }
    }

    // ---- the frame ----
    /// <summary>Opt-in measurement of the frame sections (null: off).</summary>
    public FrameProfiler Profiler { get; set; }

    /// <summary>Runs one frame of game time dt, in the documented order.</summary>
    public void Step(float dt)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(World));
        var before = _current;
        _current = this;
        try { StepFrame(dt); }
        finally { _current = before; }
    }

    private void StepFrame(float dt)
    {
        var prof = Profiler;
        if (prof != null) prof.Frames++;
        long t0 = 0, b0 = 0, tf = prof != null ? FrameProfiler.Now() : 0, bf = prof != null ? FrameProfiler.Bytes() : 0;
        Time.Advance(dt);
        // 1. input snapshot
        Input.BeginFrame();
        RunHooks(FramePhase.AfterInput);
        // 2. pending scene switch
        if (prof != null) { t0 = FrameProfiler.Now(); b0 = FrameProfiler.Bytes(); }
        Scenes.ApplyPending();
        if (prof != null) prof.Add(prof.For("frame: scene switch", k => (string)k), t0, b0);
        RunHooks(FramePhase.AfterSceneSwitch);
        // 3. first-frame callbacks
        if (prof != null) { t0 = FrameProfiler.Now(); b0 = FrameProfiler.Bytes(); }
        RunFirstFrames();
        if (prof != null) prof.Add(prof.For("frame: first frames", k => (string)k), t0, b0);
        RunHooks(FramePhase.BeforeStep);
        // 4. per-frame steps (a component made during the steps has had no first frame yet: it waits for the next)
        if (prof != null) { t0 = FrameProfiler.Now(); b0 = FrameProfiler.Bytes(); }
        _iterating++;
        try { RunSteps(_stepping, late: false, prof); }
        finally { _iterating--; }
        if (prof != null) prof.Add(prof.For("frame: steps", k => (string)k), t0, b0);
        RunHooks(FramePhase.AfterStep);
        // 5. routines
        if (prof != null) { t0 = FrameProfiler.Now(); b0 = FrameProfiler.Bytes(); }
        Routines.Step();
        if (prof != null) prof.Add(prof.For("frame: routines", k => (string)k), t0, b0);
        RunHooks(FramePhase.AfterRoutines);
        // 6. delayed calls
        if (prof != null) { t0 = FrameProfiler.Now(); b0 = FrameProfiler.Bytes(); }
        Calls.Step();
        if (prof != null) prof.Add(prof.For("frame: delayed calls", k => (string)k), t0, b0);
        RunHooks(FramePhase.AfterCalls);
        // 7. tweens
        if (prof != null) { t0 = FrameProfiler.Now(); b0 = FrameProfiler.Bytes(); }
        RunHooks(FramePhase.Tweens);
        if (prof != null) prof.Add(prof.For("frame: tweens", k => (string)k), t0, b0);
        // 8. late steps
        if (prof != null) { t0 = FrameProfiler.Now(); b0 = FrameProfiler.Bytes(); }
        _iterating++;
        try { RunSteps(_lateStepping, late: true, prof); }
        finally { _iterating--; }
        if (prof != null) prof.Add(prof.For("frame: late steps", k => (string)k), t0, b0);
        RunHooks(FramePhase.AfterLate);
        // 9. deferred destroys
        if (prof != null) { t0 = FrameProfiler.Now(); b0 = FrameProfiler.Bytes(); }
        FlushDestroys();
        if (prof != null) prof.Add(prof.For("frame: destroys", k => (string)k), t0, b0);
        // 10. one settings commit
        if (prof != null) { t0 = FrameProfiler.Now(); b0 = FrameProfiler.Bytes(); }
        CommitSettings();
        if (prof != null) prof.Add(prof.For("frame: settings commit", k => (string)k), t0, b0);
        RunHooks(FramePhase.EndOfFrame);
        Input.EndFrame();
        if (prof != null) prof.Add(prof.For("frame: whole", k => (string)k), tf, bf);
    }

    // One pass over the steps (or late steps) in creation order. The guard sits around the pass rather than around
    // each call, so a call costs the frame no extra frame of its own; a step that throws is reported as before and the
    // pass goes on with the next component. Components added during the pass are stepped in it (they have no first
    // frame yet, so they are passed over).
    private void RunSteps(StepList steps, bool late, FrameProfiler prof)
    {
        bool detail = prof != null && prof.Detail;
        var list = steps.Items;
        int i = 0;
        Component c = null;
        while (true)
        {
            try
            {
                for (; i < list.Count; i++)
                {
                    // most of the list rests or waits: its mark says so without touching the component (the mark
                    // covers the component's own reasons; whether its entity is active is asked here)
                    if (steps.Blocked[i]) continue;
                    c = list[i];
                    if (!c.Entity.ActiveInHierarchy) continue;
                    if (detail) ProfiledStep(prof, c, late);
                    else if (late) c.OnLateStep();
                    else c.OnStep();
                }
                return;
            }
            catch (Exception ex)
            {
                // the profiled call has reported it already
                if (detail) throw;
                ComponentErrorCount++;
                Log.Error($"{c.GetType().Name} on '{c.Entity?.Name}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                if (Options.RethrowComponentErrors) throw;
                i++;
            }
        }
    }

    private void ProfiledStep(FrameProfiler prof, Component c, bool late)
    {
        var e = prof.ForType(c.GetType(), late ? "late: " : "step: ");
        long t0 = FrameProfiler.Now(), b0 = FrameProfiler.Bytes();
        GuardStep(c, late);
        prof.Add(e, t0, b0);
    }

    public void CommitSettings()
    {
        try { Settings.Commit(); }
        catch (Exception ex) { Log.Error($"Saving the settings failed: {ex.Message}"); }
    }

    private void RunFirstFrames()
    {
        if (_needFirstFrame.Count == 0) return;
        // Components made by a first-frame callback get theirs on the next frame. One that is inactive or
        // disabled now leaves the queue; it comes back when it is enabled or its entity is activated.
        var batch = _needFirstFrame;
        _needFirstFrame = _firstFrameBatch;
        _firstFrameBatch = batch;
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            c.FirstFrameQueued = false;
            if (c.IsDestroyed || c.HadFirstFrame) continue;
            if (!c.Enabled || !c.Entity.ActiveInHierarchy) continue;
            c.HadFirstFrame = true;
            Guard(c, c.OnFirstFrame);
        }
        batch.Clear();
    }

    /// <summary>Puts a created component that has had no first frame yet in the queue for one.</summary>
    internal void QueueFirstFrame(Component c)
    {
        if (c.HadFirstFrame || c.FirstFrameQueued || c.IsDestroyed || !c.Created) return;
        c.FirstFrameQueued = true;
        _needFirstFrame.Add(c);
    }

    /// <summary>Runs frames of dt until the condition holds or maxSeconds of game time pass. Returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float dt = 1f / 120f)
    {
        float end = Time.Now + maxSeconds;
        while (!condition())
        {
            if (Time.Now >= end) return false;
            Step(dt);
        }
        return true;
    }

    public void RunFor(float seconds, float dt = 1f / 120f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    // the per-frame calls go through here so that no delegate is made per component and frame
    private void GuardStep(Component c, bool late)
    {
        try
        {
            if (late) c.OnLateStep();
            else c.OnStep();
        }
        catch (Exception ex)
        {
            ComponentErrorCount++;
            Log.Error($"{c.GetType().Name} on '{c.Entity?.Name}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            if (Options.RethrowComponentErrors) throw;
        }
    }

    // every life callback (creation, enabling, first frame, destruction) runs with this world current, also
    // when a host or test causes it outside a frame
    internal void Guard(Component c, Action a)
    {
        var before = _current;
        _current = this;
        try { a(); }
        catch (Exception ex)
        {
            ComponentErrorCount++;
            Log.Error($"{c.GetType().Name} on '{c.Entity?.Name}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            if (Options.RethrowComponentErrors) throw;
        }
        finally { _current = before; }
    }

    // ---- entities ----
    /// <summary>Bumped whenever an entity is switched on or off, re-parented or destroyed.</summary>
    internal long ActivationVersion { get; private set; } = 1;
    internal void ActivationChanged() => ActivationVersion++;
    private long _transformClock;
    internal long NextTransformStamp() => ++_transformClock;
    internal long CurrentTransformStamp => _transformClock;
    /// <summary>Bumped when an entity that shapes the walk floor (or one of its ancestors) may have moved.</summary>
    internal long NavTransformVersion;
    internal void StampEntity(Entity e) { if (e != null) e.TransformStamp = NextTransformStamp(); }

    internal long NextEntityId() => ++_nextEntityId;
    internal void CountEntity() => LiveEntityCount++;

    public Entity CreateEntity(string name, Entity parent = null)
    {
        var e = new Entity(this, name);
        LiveEntityCount++;
        if (parent != null) { AddRootTemp(e); e.SetParent(parent, false); }
        else AddRoot(e);
        return e;
    }

    private void AddRootTemp(Entity e) => _roots.Add(e);
    internal void AddRoot(Entity e) { if (!_roots.Contains(e)) _roots.Add(e); }
    internal void RemoveRoot(Entity e) => _roots.Remove(e);
    internal int RootIndex(Entity e) => _roots.IndexOf(e);

    /// <summary>Keeps a root entity (and its children) across scene loads.</summary>
    public void SurviveSceneLoads(Entity e)
    {
        if (e == null) return;
        if (e.Parent != null) e.SetParent(null, true);
        e.SurvivesSceneLoads = true;
    }

    internal Component CreateComponentInstance(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.");
        return (Component)Activator.CreateInstance(type, nonPublic: true);
    }

    internal void RegisterComponent(Component c)
    {
        c.Order = ++_nextOrder;
        _live.Add(c);
        var kinds = StepKinds.Of(c.GetType());
        if (kinds.step) _stepping.Add(c);
        if (kinds.late) _lateStepping.Add(c);
        c.Reblock();
        _typed.Add(c);
        c.StandingChanged();
    }

    internal void CallCreate(Component c)
    {
        if (c.Created || c.IsDestroyed) return;
        c.Created = true;
        Guard(c, c.OnCreate);
        if (c.IsDestroyed) return;
        if (c.Enabled && c.Entity.ActiveInHierarchy) Guard(c, c.OnEnable);
        QueueFirstFrame(c);
    }

    internal void OnActivationChanged(Entity e, bool nowActive)
    {
        // walk only the part of the tree whose state really changed: an inactive child stays as it was
        foreach (var c in e._components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (nowActive)
            {
                if (!c.Created) CallCreate(c);
                else if (c.Enabled) { Guard(c, c.OnEnable); QueueFirstFrame(c); }
            }
            else if (c.Created && c.Enabled) Guard(c, c.OnDisable);
        }
        foreach (var child in e.Children.ToArray())
            if (!child.IsDestroyed && child.ActiveSelf) OnActivationChanged(child, nowActive);
    }

    public Entity Instantiate(Template template, Entity parent = null)
    {
        if (template == null) throw new ArgumentNullException(nameof(template), "No template given.");
        return Scenes.InstantiateTemplate(template, parent, null, null);
    }

    public Entity Instantiate(Template template, Vector3 position, Quaternion rotation, Entity parent = null)
    {
        if (template == null) throw new ArgumentNullException(nameof(template), "No template given.");
        return Scenes.InstantiateTemplate(template, parent, position, rotation);
    }

    /// <summary>Destroys an entity at the end of this frame (or after a delay in game seconds).</summary>
    public void Destroy(Entity e, float delay = 0f)
    {
        if (e == null || e.DestroyPending) return;
        if (delay > 0f) { _delayedDestroys.Add((e, Time.Now + delay)); return; }
        e.DestroyPending = true;
        _destroyQueue.Add(e);
    }

    public void DestroyComponent(Component c)
    {
        if (c == null) return;
        KillComponent(c);
        c.Entity._components.Remove(c);
    }

    /// <summary>Destroys at once: callbacks run now and the entity is none from here on.</summary>
    public void DestroyImmediate(Entity e)
    {
        if (e is null || e.IsDestroyed) return;
        foreach (var child in e.Children.ToArray()) DestroyImmediate(child);
        foreach (var c in e._components.ToArray()) KillComponent(c);
        if (e.Parent != null) e.Parent.DetachChildForDestroy(e); else RemoveRoot(e);
        e.IsDestroyed = true;
        LiveEntityCount--;
    }

    private void KillComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Created)
        {
            if (c.Enabled && c.Entity.ActiveInHierarchy) Guard(c, c.OnDisable);
            Guard(c, c.OnDestroy);
        }
        c.IsDestroyed = true;
        c.StandingChanged();
        _deadComponents++;
        Routines.StopAll(c);
        Calls.Cancel(c, null);
        ComponentDestroyed?.Invoke(c);
    }

    /// <summary>Raised for each component that goes, so services can drop what they hold for it.</summary>
    public event Action<Component> ComponentDestroyed;

    private void FlushDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (e, at) = _delayedDestroys[i];
                if (e.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
                if (Time.Now >= at) { _delayedDestroys.RemoveAt(i); Destroy(e); }
            }
        }
        if (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var e in batch) DestroyImmediate(e);
        }
        if (_deadComponents > 64) DropDeadComponents();
    }

    private void DropDeadComponents()
    {
        if (_iterating > 0) return; // the lists are being walked: the end of the frame does it
        _live.RemoveAll(static c => c.IsDestroyed);
        _stepping.DropDead();
        _lateStepping.DropDead();
        _typed.DropDead();
        _deadComponents = 0;
    }

    // ---- look-ups ----
    /// <summary>The first active entity with this name, scene and surviving entities alike.</summary>
    public Entity Find(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r.IsDestroyed || !r.ActiveInHierarchy) continue;
            if (r.Name == name) return r;
            var f = FindActive(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static Entity FindActive(Entity e, string name)
    {
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.IsDestroyed || !c.ActiveSelf) continue;
            if (c.Name == name) return c;
            var f = FindActive(c, name);
            if (f != null) return f;
        }
        return null;
    }

    public Entity FindIncludingInactive(string name)
    {
        foreach (var r in _roots.ToArray())
            foreach (var e in r.SelfAndDescendants())
                if (!e.IsDestroyed && e.Name == name) return e;
        return null;
    }

    public Entity FindWithTag(string tag) => AllEntities().FirstOrDefault(e => e.Tag == tag && e.ActiveInHierarchy);
    public Entity[] FindAllWithTag(string tag) => AllEntities().Where(e => e.Tag == tag && e.ActiveInHierarchy).ToArray();

    public IEnumerable<Entity> AllEntities()
    {
        foreach (var r in _roots.ToArray())
            foreach (var e in r.SelfAndDescendants())
                if (!e.IsDestroyed) yield return e;
    }

    public T FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _live)
            if (!c.IsDestroyed && c is T t && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        int n = 0;
        for (int i = 0; i < _live.Count; i++)
            if (_live[i] is T && !_live[i].IsDestroyed && (includeInactive || _live[i].IsActiveAndEnabled)) n++;
        if (n == 0) return Array.Empty<T>();
        var found = new T[n];
        n = 0;
        for (int i = 0; i < _live.Count; i++)
            if (_live[i] is T t && !_live[i].IsDestroyed && (includeInactive || _live[i].IsActiveAndEnabled)) found[n++] = t;
        return found;
    }

    /// <summary>How many live components have a per-frame step and a late step (for the profiler).</summary>
    public (int steps, int lateSteps) SteppingCounts => (_stepping.Items.Count, _lateStepping.Items.Count);

    internal void Reblock(Component c)
    {
        if (c.StepSlot >= 0) _stepping.Reblock(c);
        if (c.LateSlot >= 0) _lateStepping.Reblock(c);
    }

    // The components with a step (or a late step) in creation order, with a mark beside each one that cannot step
    // now for a reason of its own (destroyed, disabled, no first frame yet, resting): the frame passes over marked
    // ones without reading them. The mark is kept up by the setters of those four states.
    private sealed class StepList
    {
        private readonly bool _late;
        public readonly List<Component> Items = new();
        public bool[] Blocked = new bool[256];
        public StepList(bool late) { _late = late; }

        public void Add(Component c)
        {
            int slot = Items.Count;
            Items.Add(c);
            if (slot >= Blocked.Length) Array.Resize(ref Blocked, Blocked.Length * 2);
            if (_late) c.LateSlot = slot; else c.StepSlot = slot;
            Blocked[slot] = true;
        }

        public void Reblock(Component c)
        {
            int slot = _late ? c.LateSlot : c.StepSlot;
            if ((uint)slot < (uint)Items.Count && ReferenceEquals(Items[slot], c))
                Blocked[slot] = c.IsDestroyed || !c.HadFirstFrame || !c.Enabled || (!_late && c.StepResting);
        }

        public void DropDead()
        {
            Items.RemoveAll(static c => c.IsDestroyed);
            for (int i = 0; i < Items.Count; i++)
            {
                var c = Items[i];
                if (_late) c.LateSlot = i; else c.StepSlot = i;
                Reblock(c);
            }
            Array.Clear(Blocked, Items.Count, Blocked.Length - Items.Count);
        }
    }

    /// <summary>The cameras among the live components, in creation order (may hold destroyed ones).</summary>
    internal List<Camera> Cameras => _typed.Of<Camera>(_live);

    // the main camera as last found, with what it was found under
    private Camera _mainCamera;
    private long _mainCameraActivation = -1;
    private int _cameraVersion, _mainCameraVersion = -1;
    internal void CamerasChanged() => _cameraVersion++;
    internal bool MainCameraKnown(out Camera cam)
    {
        cam = _mainCamera;
        return _mainCameraActivation == ActivationVersion && _mainCameraVersion == _cameraVersion;
    }
    internal void KeepMainCamera(Camera cam)
    {
        _mainCamera = cam;
        _mainCameraActivation = ActivationVersion;
        _mainCameraVersion = _cameraVersion;
    }

    /// <summary>Every live component in creation order (for renderers and services).</summary>
    public IReadOnlyList<Component> LiveComponents => _live;

    /// <summary>
    /// The live components that are a T (a component class or an interface), in creation order, kept up as they
    /// come and go: what a renderer reads each frame instead of testing every live component. It may hold
    /// destroyed components (skip them) and must not be changed by the caller.
    /// </summary>
    public IReadOnlyList<T> ComponentsOf<T>() where T : class => _typed.Of<T>(_live);

    /// <summary>Every service of this world that is a T, put into <paramref name="into"/> (cleared first): no allocation.</summary>
    public void ServicesOf<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var s in _services.Values)
            if (s is T t && !into.Contains(t)) into.Add(t);
    }

    internal void DestroySceneEntities()
    {
        foreach (var r in _roots.ToArray())
            if (!r.SurvivesSceneLoads) DestroyImmediate(r);
        _delayedDestroys.RemoveAll(d => d.e.IsDestroyed);
        DropDeadComponents();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Settings.Commit(); } catch (Exception ex) { Log.Error($"Saving the settings failed: {ex.Message}"); }
        foreach (var s in _services.Values) (s as IDisposable)?.Dispose();
        (Settings as IDisposable)?.Dispose();
        Log.Flush();
    }
}

/// <summary>Which per-frame callbacks a component class really has, found once per class.</summary>
internal static class StepKinds
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool step, bool late)> Known = new();

    public static (bool step, bool late) Of(Type t) => Known.GetOrAdd(t, static type => (Overrides(type, nameof(Component.OnStep)), Overrides(type, nameof(Component.OnLateStep))));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, null, Type.EmptyTypes, null);
        return m == null || m.DeclaringType != typeof(Component);
    }
}

/// <summary>An engine service that lives in one world and may hook into the frame.</summary>
public interface IWorldService
{
    /// <summary>Called once when the world makes the service; one that needs nothing from its world leaves it out.</summary>
    void Attach(World world) { }
}

public sealed class ScreenInfo
{
    public ScreenInfo(int w, int h) { Width = w; Height = h; }
    /// <summary>Size of the screen in pixels (the window, or the virtual screen in headless runs).</summary>
    public int Width { get; set; }
    public int Height { get; set; }
    public Vector2 Size => new(Width, Height);
}

public sealed class Clock
{
    /// <summary>Frame time of the current frame, seconds.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Game time since the world started, seconds.</summary>
    public float Now => (float)NowPrecise;
    public double NowPrecise { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        DeltaTime = dt;
        NowPrecise += dt;
        FrameCount++;
    }
}
