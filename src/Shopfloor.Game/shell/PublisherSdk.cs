using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The publisher's analytics and advertising SDK, as this build carries it: a local stand-in with the same
/// start-up shape (an initialise call, a ready notification a moment later). It sends nothing anywhere.
/// </summary>
public sealed class PublisherSdk : IWorldService
{
    /// <summary>Seconds of game time between the initialise call and the ready notification.</summary>
    public const float ReadyDelay = 0.5f;

    private World _world;
    private readonly List<Action> _readyListeners = new();
    private bool _hooked;
    private double _readyAt = double.NaN;

    public bool Initialized { get; private set; }
    public bool Ready { get; private set; }
    public object Settings { get; private set; }

    public void Attach(World world) => _world = world;

    public void AddReadyListener(Action listener)
    {
        if (listener == null) return;
        if (Ready) { listener(); return; }
        _readyListeners.Add(listener);
    }

    public void RemoveReadyListener(Action listener) => _readyListeners.Remove(listener);

    /// <summary>Starts the SDK; a second call changes nothing.</summary>
    public void Initialize(object settings = null)
    {
        if (Initialized) return;
        Initialized = true;
        Settings = settings;
        _world.Log.Info("Publisher SDK (local stand-in) initialising; no data leaves this machine");
        _readyAt = _world.Time.NowPrecise + ReadyDelay;
        if (!_hooked)
        {
            _hooked = true;
            _world.AddHook(FramePhase.AfterCalls, Poll);
        }
    }

    private void Poll()
    {
        if (Ready || double.IsNaN(_readyAt) || _world.Time.NowPrecise < _readyAt) return;
        Ready = true;
        _world.Log.Info("Publisher SDK (local stand-in) ready");
        var listeners = _readyListeners.ToArray();
        _readyListeners.Clear();
        foreach (var l in listeners) l();
    }
}
