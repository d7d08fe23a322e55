using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// A walker: give it a destination and it walks the floor's path there at <see cref="speed"/>, speeding up and
/// slowing down with <see cref="acceleration"/>, turning to face where it goes, and stopping within
/// <see cref="stoppingDistance"/>. It keeps to the path's straight legs, so it never cuts through an obstacle.
/// A destination that cannot be reached sends it to the nearest point that can. Disabling it stops it.
/// Walkers do not avoid each other.
/// </summary>
public sealed class NavAgent : Component
{
    public float speed = 3.5f;
    public float acceleration = 20f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 720f;
    public float stoppingDistance = 0.05f;
    /// <summary>Stopped walkers slow down and wait on their path; clear it to walk on.</summary>
    public bool isStopped;
    public bool updateRotation = true;

    private readonly List<Vector3> _path = new();
    private int _next;          // index of the corner walked towards
    private float _speedNow;
    private int _floorVersion;
    private bool _hasPath;
    private bool _walledOff;

    private Vector3 _destination;
    // where remainingDistance was last measured: a walker that is where it was left starts its step from it
    private Vector3 _remPos;
    private int _remNext;
    private bool _remValid;

    /// <summary>Where the walker was last sent (as asked, before any correction); setting it sends the walker there.</summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }
    /// <summary>Distance left along the path to its end; 0 when there is no path.</summary>
    public float remainingDistance { get; private set; }
    public bool hasPath => _hasPath;
    /// <summary>Paths are found at once, so never pending.</summary>
    public bool pathPending => false;
    /// <summary>True when the path found leads to the destination itself rather than the nearest reachable point.</summary>
    public bool pathComplete { get; private set; }
    public Vector3 velocity { get; private set; }
    /// <summary>The corners of the current path (first the start, last the end).</summary>
    public IReadOnlyList<Vector3> PathCorners => _path;
    /// <summary>The end of the current path: the destination, or the nearest point to it that can be reached.</summary>
    public Vector3 PathEnd => _path.Count > 0 ? _path[^1] : Position;

    private NavFloor _floor;
    private NavFloor Floor => _floor ??= World.Get<NavFloor>();
    // length of the path from each corner to the end
    private readonly List<float> _tail = new();

    /// <summary>Sets off towards the point. False when no way exists at all (the walker stays where it is).</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!Enabled || IsDestroyed) { _destination = target; return false; }
        // sent again where it is already going (a habit of per-frame code): keep the path
        if (_hasPath && Vector3.DistanceSquared(target, _destination) < 1e-4f && Floor.Version == _floorVersion)
            return true;
        _destination = target;
        return Plan();
    }

    private bool Plan()
    {
        _remValid = false;
        var floor = Floor;
        bool ok = floor.FindPath(Position, destination, _path);
        _floorVersion = floor.Version;
        pathComplete = ok && floor.LastPathComplete;
        _walledOff = ok && !floor.LastPathReachedNearest;
        if (!ok || _path.Count < 2)
        {
            _hasPath = false;
            remainingDistance = 0;
            return false;
        }
        // the walker keeps its own height; the path is on the floor
        _next = 1;
        _hasPath = true;
        StepResting = false;
        MeasureTail();
        Measured(Position);
        if (remainingDistance <= stoppingDistance) Arrive();
        return true;
    }

    /// <summary>Drops the path; the walker stops where it is.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _hasPath = false;
        _speedNow = 0;
        velocity = Vector3.Zero;
        remainingDistance = 0;
        _remValid = false;
    }

    /// <summary>Puts the walker at a point at once, without a path.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        Position = position;
    }

    public override void OnDisable() => ResetPath();

    // without a path there is nothing to walk: the step rests until the next path is found
    public override void OnStep()
    {
        if (!_hasPath) { StepResting = true; return; }
        var floor = Floor;
        floor.Ensure();
        if (floor.Version != _floorVersion)
        {
            // the floor changed: look again from here if the way is cut, or if the goal may have come in reach
            _floorVersion = floor.Version;
            if ((_walledOff || !floor.PathStillOpen(Position, _path, _next)) && !Plan()) return;
        }
        float dt = DeltaTime;
        if (dt <= 0) return;
        var pos = Position;
        float left = _remValid && _remNext == _next && pos == _remPos ? remainingDistance : Remaining(pos);
        float toStop = MathF.Max(0, left - StopAt());
        // speed up to the cruising speed, and slow down in time to stop at the end
        float want = isStopped ? 0f : MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(acceleration, 0.01f) * toStop) + (toStop > 0 ? 0.05f : 0));
        _speedNow = MathUtil.MoveTowards(_speedNow, want, MathF.Max(acceleration, 0.01f) * dt);
        float step = MathF.Min(_speedNow * dt, toStop);
        var before = pos;
        while (step > 1e-7f && _next < _path.Count)
        {
            var corner = new Vector3(_path[_next].X, pos.Y, _path[_next].Z);
            float d = Vector3.Distance(pos, corner);
            if (d <= step) { pos = corner; step -= d; _next++; }
            else { pos += (corner - pos) / d * step; step = 0; }
        }
        Position = pos;
        velocity = dt > 0 ? (pos - before) / dt : Vector3.Zero;
        Measured(pos);
        if (updateRotation)
        {
            var dir = velocity.LengthSquared() > 1e-6f ? velocity : (_next < _path.Count ? _path[_next] - pos : Vector3.Zero);
            dir.Y = 0;
            if (dir.LengthSquared() > 1e-8f) TurnTowards(dir, dt);
        }
        if (remainingDistance <= StopAt() + 1e-4f && !isStopped) Arrive();
    }

    // with a tiny stopping distance the walker goes right to the end
    private float StopAt() => stoppingDistance <= 0.05f ? 0f : stoppingDistance;

    private void Arrive()
    {
        _hasPath = false;
        _speedNow = 0;
        velocity = Vector3.Zero;
    }

    private void TurnTowards(Vector3 dir, float dt)
    {
        var now = Entity.Rotation;
        // a walker that waits facing where it goes is asked the same turn every frame and the last answer was
        // to change nothing: so it is again
        if (_turnSettled && MathUtil.SameBits(dir, _turnDir) && MathUtil.SameBits(now, _turnFrom) && dt == _turnDt && angularSpeed == _turnSpeed)
            return;
        if (!MathUtil.SameBits(dir, _turnDir) || !_turnKnown)
        {
            _turnWant = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
            _turnDir = dir;
            _turnKnown = true;
        }
        var want = _turnWant;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(now, want)));
        float angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        float maxTurn = angularSpeed * dt;
        Entity.Rotation = angle <= maxTurn || angle < 1e-3f ? want : Quaternion.Slerp(now, want, maxTurn / angle);
        _turnFrom = now; _turnDt = dt; _turnSpeed = angularSpeed;
        _turnSettled = MathUtil.SameBits(Entity.Rotation, now);
    }

    // the last turn asked: the direction, its facing, the rotation it started from and whether it changed nothing
    private Vector3 _turnDir;
    private Quaternion _turnWant, _turnFrom;
    private float _turnDt, _turnSpeed;
    private bool _turnKnown, _turnSettled;

    private void Measured(Vector3 pos)
    {
        remainingDistance = Remaining(pos);
        _remPos = pos; _remNext = _next; _remValid = true;
    }

    private float Remaining(Vector3 pos)
    {
        if (!_hasPath || _next >= _path.Count) return 0f;
        return Vector3.Distance(Flat(pos), Flat(_path[_next])) + _tail[_next];
    }

    private void MeasureTail()
    {
        _tail.Clear();
        for (int i = 0; i < _path.Count; i++) _tail.Add(0f);
        for (int i = _path.Count - 2; i >= 0; i--) _tail[i] = _tail[i + 1] + Vector3.Distance(Flat(_path[i]), Flat(_path[i + 1]));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
