using System.Numerics;

namespace Shopfloor.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    /// <summary>Screen position in pixels, origin at the top left (y grows downwards).</summary>
    public Vector2 Position;
    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 DeltaPosition;
}

/// <summary>The keys the game listens to.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Escape, Space, Enter, Backspace, Tab,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, LeftControl,
}

/// <summary>
/// Input as the game sees it in one frame. Hosts, tests and the autoplay bot feed it through the same
/// Queue calls; the snapshot is taken at the start of each frame.
/// Screen coordinates are pixels with the origin at the top left, y down (as windows and the interface count them;
/// <see cref="Camera.WorldToScreen"/> counts rows from the bottom, so flip y when mixing the two).
/// A press and release queued between two frames is not lost: it reads as pressed in one frame and released
/// in the next.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<int, (Vector2 pos, bool down)> _queuedFingers = new();
    private readonly Dictionary<int, (Vector2 pos, bool down)> _prevFingers = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _queuedKeys = new();
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _prevKeys = new();
    private readonly List<Key> _keyTaps = new();
    private float _queuedWheel;
    private Vector2 _queuedPointer;
    private bool _queuedPointerDown;
    private bool _pointerDownPrev;
    // a finger that went down and up again before a frame saw it: shown down for one frame, then up
    private readonly Dictionary<int, Vector2> _tapRelease = new();
    private readonly Dictionary<int, Vector2> _releasePos = new();

    // ---- feeding ----
    /// <summary>The pointer (mouse, or the first finger) for the next frame. It is also touch 0.</summary>
    public void QueuePointer(Vector2 position, bool down)
    {
        if (!down && _queuedPointerDown && !_pointerDownPrev)
        {
            // released before any frame saw the press: keep the press for one frame
            _tapRelease[0] = position;
            return;
        }
        if (down) _tapRelease.Remove(0);
        _queuedPointer = position;
        _queuedPointerDown = down;
        if (down) _queuedFingers[0] = (position, true);
        else { _queuedFingers.Remove(0); _releasePos[0] = position; }
    }

    /// <summary>A finger other than the pointer (touch back-ends).</summary>
    public void QueueTouch(int fingerId, Vector2 position, bool down)
    {
        if (fingerId == 0) { QueuePointer(position, down); return; }
        if (!down && _queuedFingers.ContainsKey(fingerId) && !_prevFingers.ContainsKey(fingerId))
        {
            _tapRelease[fingerId] = position;
            return;
        }
        if (down) { _queuedFingers[fingerId] = (position, true); _tapRelease.Remove(fingerId); }
        else if (_queuedFingers.Remove(fingerId)) _releasePos[fingerId] = position;
    }

    public void QueueKey(Key key, bool down)
    {
        if (down) _queuedKeys.Add(key); else _queuedKeys.Remove(key);
    }

    /// <summary>A key pressed and released within the next frame (it reads as pressed for that frame).</summary>
    public void QueueKeyTap(Key key) => _keyTaps.Add(key);

    public void QueueWheel(float delta) => _queuedWheel += delta;

    // ---- the snapshot ----
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>A mouse pointer is over the window (set by a desktop host): buttons under it show that they can
    /// be pressed. Touches and the headless runs have no hover.</summary>
    public bool PointerHovers { get; set; }
    /// <summary>Mouse wheel movement this frame (positive away from the player).</summary>
    public float Wheel { get; private set; }

    public bool GetKey(Key k) => _keys.Contains(k);
    public bool GetKeyDown(Key k) => _keys.Contains(k) && !_prevKeys.Contains(k);
    public bool GetKeyUp(Key k) => !_keys.Contains(k) && _prevKeys.Contains(k);
    public bool AnyKeyDown => _keys.Any(k => !_prevKeys.Contains(k));

    /// <summary>Set by the interface when the pointer press of this frame landed on a widget.</summary>
    public bool PressConsumed { get; set; }

    private readonly HashSet<Key> _tapsThisFrame = new();

    internal void BeginFrame()
    {
        _prevKeys.Clear();
        foreach (var k in _keys) _prevKeys.Add(k);
        _keys.Clear();
        foreach (var k in _queuedKeys) _keys.Add(k);
        _tapsThisFrame.Clear();
        foreach (var k in _keyTaps) { _keys.Add(k); _tapsThisFrame.Add(k); }
        _keyTaps.Clear();

        var prevPos = PointerPosition;
        PointerPosition = _queuedPointer;
        PointerDelta = _pointerDownPrev && _queuedPointerDown ? _queuedPointer - prevPos : Vector2.Zero;
        PointerPressed = _queuedPointerDown && !_pointerDownPrev;
        PointerReleased = !_queuedPointerDown && _pointerDownPrev;
        PointerHeld = _queuedPointerDown;
        _pointerDownPrev = _queuedPointerDown;
        PressConsumed = false;

        Wheel = _queuedWheel;
        _queuedWheel = 0;

        _touches.Clear();
        foreach (var (id, cur) in _queuedFingers)
        {
            if (_prevFingers.TryGetValue(id, out var prev))
            {
                var d = cur.pos - prev.pos;
                _touches.Add(new Touch { FingerId = id, Position = cur.pos, DeltaPosition = d, Phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved });
            }
            else _touches.Add(new Touch { FingerId = id, Position = cur.pos, Phase = TouchPhase.Began });
        }
        foreach (var (id, prev) in _prevFingers)
            if (!_queuedFingers.ContainsKey(id))
            {
                var at = _releasePos.TryGetValue(id, out var rp) ? rp : prev.pos;
                _touches.Add(new Touch { FingerId = id, Position = at, DeltaPosition = at - prev.pos, Phase = TouchPhase.Ended });
            }
        _releasePos.Clear();
        _touches.Sort((a, b) => a.FingerId.CompareTo(b.FingerId));
        _prevFingers.Clear();
        foreach (var kv in _queuedFingers) _prevFingers[kv.Key] = kv.Value;

        // taps that came and went between frames: now let them go, for the next frame
        if (_tapRelease.Count > 0)
        {
            foreach (var (id, pos) in _tapRelease)
            {
                if (id == 0) { _queuedPointer = pos; _queuedPointerDown = false; }
                if (_queuedFingers.Remove(id)) _releasePos[id] = pos;
            }
            _tapRelease.Clear();
        }
    }

    internal void EndFrame() { }
}
