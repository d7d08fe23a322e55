namespace Shopfloor.Engine;

/// <summary>
/// Runs the world's tweens once per frame in the tween phase. Time is measured from each tween's creation,
/// so a tween of d seconds made at time T lands on its end value in the first frame at or after T + delay + d.
/// Running tweens allocate nothing per frame.
/// </summary>
public sealed class TweenRunner : IWorldService
{
    private readonly List<Tween> _active = new(128);
    private readonly List<Tween> _added = new(32);
    private World _world;
    private bool _stepping;

    public void Attach(World world)
    {
        _world = world;
        world.AddHook(FramePhase.Tweens, Step);
    }

    public World World => _world;

    /// <summary>Top-level tweens and sequences still running.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (Running(_active[i])) n++;
            for (int i = 0; i < _added.Count; i++) if (Running(_added[i])) n++;
            return n;
        }
    }

    private static bool Running(Tween t) => t.IsActive && t.Parent == null && !(t.Owner is not null && t.Owner.IsDestroyed);

    internal T Add<T>(Entity owner, T t) where T : Tween
    {
        if (owner is null) throw new ArgumentNullException(nameof(owner), "A tween needs an owner entity.");
        t.Owner = owner;
        t.Runner = this;
        t.StartTime = _world.Time.NowPrecise;
        (_stepping ? _added : _active).Add(t);
        return t;
    }

    private void Step()
    {
        double now = _world.Time.NowPrecise;
        _stepping = true;
        try
        {
            // tweens started during this pass wait in _added for the next frame
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (t.IsActive && t.Parent == null) t.Goto((float)(now - t.StartTime));
            }
        }
        finally
        {
            _stepping = false;
            Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (Running(t)) _active[w++] = t;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
        if (_added.Count > 0)
        {
            _active.AddRange(_added);
            _added.Clear();
        }
    }

    /// <summary>Stops every running tween owned by the entity; returns how many.</summary>
    public int KillTweens(Entity owner, bool complete = false)
    {
        if (owner is null) return 0;
        int n = Kill(_active, owner, complete);
        n += Kill(_added, owner, complete);
        return n;
    }

    private static int Kill(List<Tween> list, Entity owner, bool complete)
    {
        int n = 0, count = list.Count; // tweens started by completion actions are left running
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsActive || t.Parent != null || !ReferenceEquals(t.Owner, owner)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills everything (a world being torn down).</summary>
    public void KillAll()
    {
        foreach (var t in _active) t.Kill();
        foreach (var t in _added) t.Kill();
        _active.Clear();
        _added.Clear();
    }

    internal void Call(Action a)
    {
        try { a(); }
        catch (Exception ex) { Report(ex); }
    }

    internal void Call(Action<float> a, float v)
    {
        try { a(v); }
        catch (Exception ex) { Report(ex); }
    }

    private void Report(Exception ex)
    {
        _world.Log.Error($"A tween action failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        if (_world.Options.RethrowComponentErrors) throw new TweenActionException(ex);
    }
}

/// <summary>Raised (in tests) when a tween's update or completion action throws.</summary>
public sealed class TweenActionException : Exception
{
    public TweenActionException(Exception inner) : base("A tween action failed: " + inner.Message, inner) { }
}
