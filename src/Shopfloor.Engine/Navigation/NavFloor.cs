using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// The walkable floor as a grid of small cells: every cell whose centre is within the agent radius of an
/// obstacle footprint is blocked. Paths are searched with A* over the eight neighbours (no cutting past
/// blocked corners) and then pulled straight wherever the line between two points stays on walkable cells.
/// The grid is rebuilt when obstacles come, go, move, turn or change size (checked at most once a frame).
/// </summary>
public sealed class NavFloor : IWorldService
{
    private World _world;
    private readonly List<NavObstacle> _obstacles = new();
    private bool _dirty = true;
    private long _checkedFrame = -1;

    // the grid
    private float _minX, _minZ, _cell = 0.25f, _radius = 0.3f, _height;
    private int _w, _h;
    private bool[] _blocked = Array.Empty<bool>();
    private bool[] _wall = Array.Empty<bool>(); // _blocked with a blocked border, rows of _w + 2

    // search scratch, reused between searches
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();   // search stamp when the cell was opened
    private int[] _closed = Array.Empty<int>(); // search stamp when the cell was closed
    private int _stamp;
    private readonly BucketQueue _open = new();
    private readonly List<int> _cells = new();

    public void Attach(World world) { _world = world; }

    /// <summary>Bumped each time the grid is rebuilt, so walkers can look for a new way.</summary>
    public int Version { get; private set; }
    public int Width { get { Ensure(); return _w; } }
    public int Depth { get { Ensure(); return _h; } }
    public float CellSize { get { Ensure(); return _cell; } }
    public float AgentRadius { get { Ensure(); return _radius; } }
    /// <summary>Height of the floor.</summary>
    public float Height { get { Ensure(); return _height; } }

    internal void Add(NavObstacle o) { if (!_obstacles.Contains(o)) { _obstacles.Add(o); _dirty = true; } }
    internal void Remove(NavObstacle o) { if (_obstacles.Remove(o)) _dirty = true; }
    public void MarkDirty() => _dirty = true;

    // ---- the grid ----
    /// <summary>Rebuilds the grid if something changed since the last look (once a frame at most, unless marked).</summary>
    public void Ensure()
    {
        long frame = _world.Time.FrameCount;
        if (!_dirty && frame == _checkedFrame) return;
        _checkedFrame = frame;
        bool changed = Changed();
        if (!_dirty && !changed) return;
        _dirty = false;
        Rebuild();
    }

    private NavArea FindArea()
    {
        var live = _world.LiveComponents;
        for (int i = 0; i < live.Count; i++)
            if (live[i] is NavArea a && a.IsActiveAndEnabled) return a;
        return null;
    }

    private NavArea _area;

    // What shaped the grid at the last look: the floor's own settings, and on each obstacle its transform and box.
    private NavArea _seenArea;
    private Vector3 _seenAreaPos, _seenAreaCenter;
    private Vector4 _seenAreaSize; // size, cell size, radius
    private bool _seenAny;
    private long _seenNavVersion = -1;

    // Compares what shapes the grid with what it was at the last look (and keeps the new state): true when anything
    // differs. A transform is read again only when its parent chain's stamp has moved.
    private bool Changed()
    {
        bool changed = !_seenAny;
        _seenAny = true;
        if (_area is null || _area.IsDestroyed || !_area.IsActiveAndEnabled) _area = FindArea();
        var a = _area;
        if (!ReferenceEquals(a, _seenArea)) { changed = true; _seenArea = a; }
        if (a is not null)
        {
            var pos = a.Entity.Position;
            var sz = new Vector4(a.size, a.cellSize, a.agentRadius);
            if (!MathUtil.SameBits(pos, _seenAreaPos) || !MathUtil.SameBits(a.center, _seenAreaCenter) || !MathUtil.SameBits(sz, _seenAreaSize))
            {
                changed = true;
                _seenAreaPos = pos; _seenAreaCenter = a.center; _seenAreaSize = sz;
            }
        }
        // obstacles tell the floor when their boxes change (MarkDirty) and when they or their ancestors move (the
        // version): while neither happened, none of them needs a look
        long navVersion = _world.NavTransformVersion;
        if (changed || _dirty || navVersion != _seenNavVersion)
        {
            _seenNavVersion = navVersion;
            for (int i = 0; i < _obstacles.Count; i++)
            {
                var o = _obstacles[i];
                if (o.IsDestroyed) continue;
                var e = o.Entity;
                long stamp = e.ChainTransformStamp();
                if (stamp == o.SeenStamp) continue;
                o.SeenStamp = stamp;
                // reading the position also brings the ancestors' world transforms up to date, so that their next
                // move reaches this obstacle's entity and is told again
                var p = e.Position; var q = e.Rotation; var sc = e.LossyScale;
                if (!MathUtil.SameBits(p, o.SeenPosition) || !MathUtil.SameBits(q, o.SeenRotation) || !MathUtil.SameBits(sc, o.SeenScale))
                {
                    changed = true;
                    o.SeenPosition = p; o.SeenRotation = q; o.SeenScale = sc;
                }
            }
        }
        return changed;
    }

    private void Rebuild()
    {
        var a = _area;
        Vector3 c = a is null ? Vector3.Zero : a.Entity.Position + a.center;
        Vector2 size = a is null ? new Vector2(40, 40) : a.size;
        _cell = a is null || !(a.cellSize > 0.01f) ? 0.25f : a.cellSize;
        _radius = a is null ? 0.3f : MathF.Max(0, a.agentRadius);
        _height = c.Y;
        _w = Math.Clamp((int)MathF.Ceiling(size.X / _cell), 1, 4096);
        _h = Math.Clamp((int)MathF.Ceiling(size.Y / _cell), 1, 4096);
        _minX = c.X - _w * _cell / 2f;
        _minZ = c.Z - _h * _cell / 2f;
        int n = _w * _h;
        int padded = (_w + 2) * (_h + 2);
        if (_blocked.Length != n)
        {
            _blocked = new bool[n];
            _wall = new bool[padded];
            _g = new float[padded];
            _parent = new int[padded];
            _seen = new int[padded];
            _closed = new int[padded];
            _stamp = 0;
            // the longest way round is well under three times across the grid
            _open.Reserve((_w + _h) * 3f * MathF.Max(1f, HeuristicWeight), n * 3);
        }
        else Array.Clear(_blocked);
        foreach (var o in _obstacles)
            if (!o.IsDestroyed && o.carve && o.IsActiveAndEnabled) Carve(o);
        // the search's copy of the grid has a blocked border, so it never checks bounds
        int pw = _w + 2;
        Array.Fill(_wall, true);
        for (int z = 0; z < _h; z++)
            Array.Copy(_blocked, z * _w, _wall, (z + 1) * pw + 1, _w);
        Version++;
    }

    private void Carve(NavObstacle o)
    {
        var m = o.Entity.LocalToWorld;
        var centre = Vector3.Transform(o.center, m);
        // the footprint's two floor axes in the world (half lengths included)
        var ax = Vector3.TransformNormal(new Vector3(o.size.X * 0.5f, 0, 0), m);
        var az = Vector3.TransformNormal(new Vector3(0, 0, o.size.Z * 0.5f), m);
        var ay = Vector3.TransformNormal(new Vector3(0, o.size.Y * 0.5f, 0), m);
        // a box overhead (a sign, a lamp) or under the floor stands in nobody's way
        float reachY = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y);
        if (centre.Y - reachY > _height + HeadRoom || centre.Y + reachY < _height - 0.05f) return;
        // a tipped-over box shows its other side on the floor: take the two axes that lie flattest
        var axes = new[] { new Vector2(ax.X, ax.Z), new Vector2(ay.X, ay.Z), new Vector2(az.X, az.Z) };
        Array.Sort(axes, (p, q) => q.LengthSquared().CompareTo(p.LengthSquared()));
        var u = axes[0]; var v = axes[1];
        float hu = u.Length(), hv = v.Length();
        if (hu < 1e-5f) return;
        u /= hu;
        // keep the second axis square to the first (a sheared footprint is taken at its widest)
        var perp = new Vector2(-u.Y, u.X);
        hv = MathF.Max(MathF.Abs(Vector2.Dot(v, perp)), 0f);
        v = perp;
        float r = _radius;
        // the box's reach on the floor, grown by the radius
        float ex = MathF.Abs(u.X) * hu + MathF.Abs(v.X) * hv + r;
        float ez = MathF.Abs(u.Y) * hu + MathF.Abs(v.Y) * hv + r;
        int x0 = Math.Max(0, (int)MathF.Floor((centre.X - ex - _minX) / _cell));
        int x1 = Math.Min(_w - 1, (int)MathF.Floor((centre.X + ex - _minX) / _cell));
        int z0 = Math.Max(0, (int)MathF.Floor((centre.Z - ez - _minZ) / _cell));
        int z1 = Math.Min(_h - 1, (int)MathF.Floor((centre.Z + ez - _minZ) / _cell));
        float r2 = r * r;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float px = _minX + (x + 0.5f) * _cell - centre.X, pz = _minZ + (z + 0.5f) * _cell - centre.Z;
                float lu = MathF.Abs(px * u.X + pz * u.Y) - hu, lv = MathF.Abs(px * v.X + pz * v.Y) - hv;
                float du = MathF.Max(lu, 0), dv = MathF.Max(lv, 0);
                // a cell touched by the footprint itself is blocked even with no radius
                if (du * du + dv * dv <= r2 || (lu <= _cell * 0.5f && lv <= _cell * 0.5f && r < _cell * 0.5f))
                    _blocked[z * _w + x] = true;
            }
    }

    // ---- queries ----
    private bool Cell(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - _minX) / _cell);
        z = (int)MathF.Floor((p.Z - _minZ) / _cell);
        return x >= 0 && z >= 0 && x < _w && z < _h;
    }

    private Vector3 Centre(int idx) => new(_minX + (idx % _w + 0.5f) * _cell, _height, _minZ + (idx / _w + 0.5f) * _cell);

    private bool Open(int x, int z) => x >= 0 && z >= 0 && x < _w && z < _h && !_blocked[z * _w + x];

    public bool IsWalkable(Vector3 p)
    {
        Ensure();
        return Cell(p, out int x, out int z) && !_blocked[z * _w + x];
    }

    /// <summary>The point itself when it is walkable, else the nearest walkable cell's centre (on the floor).</summary>
    public Vector3 NearestWalkable(Vector3 p)
    {
        Ensure();
        if (Cell(p, out int cx, out int cz) && !_blocked[cz * _w + cx]) return new Vector3(p.X, _height, p.Z);
        int best = NearestOpenCell(p);
        return best < 0 ? new Vector3(p.X, _height, p.Z) : Centre(best);
    }

    /// <summary>
    /// The open cell nearest to p; among cells about as near (within half a cell), the one nearest to 'towards'
    /// (so a walker sent onto an obstacle stops on its own side of it).
    /// </summary>
    private int NearestOpenCell(Vector3 p, Vector3? towards = null)
    {
        float fx = (p.X - _minX) / _cell - 0.5f, fz = (p.Z - _minZ) / _cell - 0.5f;
        float tx = towards.HasValue ? (towards.Value.X - _minX) / _cell - 0.5f : fx;
        float tz = towards.HasValue ? (towards.Value.Z - _minZ) / _cell - 0.5f : fz;
        int cx = Math.Clamp((int)MathF.Round(fx), 0, _w - 1), cz = Math.Clamp((int)MathF.Round(fz), 0, _h - 1);
        const float Slack = 0.5f;
        // first the nearest distance, then the cell within a little of it that is nearest to 'towards'
        float nearest = float.MaxValue;
        int best = -1;
        float bestTie = float.MaxValue;
        int maxRing = Math.Max(_w, _h);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int ring = 0; ring <= maxRing; ring++)
            {
                // a ring further out than the nearest found so far cannot hold a nearer cell
                if (nearest < float.MaxValue && ring - 1 > nearest + (pass == 1 ? Slack : 0)) break;
                for (int dz = -ring; dz <= ring; dz++)
                {
                    int z = cz + dz;
                    if (z < 0 || z >= _h) continue;
                    bool edgeRow = dz == -ring || dz == ring;
                    for (int dx = -ring; dx <= ring; dx += edgeRow ? 1 : 2 * ring)
                    {
                        int x = cx + dx;
                        if (x >= 0 && x < _w && !_blocked[z * _w + x])
                        {
                            float d = MathF.Sqrt((x - fx) * (x - fx) + (z - fz) * (z - fz));
                            if (pass == 0) { if (d < nearest) { nearest = d; best = z * _w + x; } }
                            else if (d <= nearest + Slack)
                            {
                                float tie = (x - tx) * (x - tx) + (z - tz) * (z - tz);
                                if (tie < bestTie) { bestTie = tie; best = z * _w + x; }
                            }
                        }
                        if (ring == 0) break;
                    }
                }
            }
            if (best < 0 || !towards.HasValue) break;
        }
        return best;
    }

    /// <summary>Path requests answered so far (tests and the benchmark watch it).</summary>
    public long SearchCount { get; private set; }

    /// <summary>Whether the legs of a path from a point on are still on walkable cells (after the grid changed).</summary>
    public bool PathStillOpen(Vector3 position, IReadOnlyList<Vector3> path, int next)
    {
        Ensure();
        if (next >= path.Count) return true;
        if (!Line(new Vector3(position.X, _height, position.Z), path[next])) return false;
        for (int i = next; i + 1 < path.Count; i++)
            if (!Line(path[i], path[i + 1])) return false;
        return true;
    }

    /// <summary>True when the last search got to the goal's nearest walkable cell (false: walled off from it).</summary>
    public bool LastPathReachedNearest { get; private set; }

    /// <summary>True when the last search reached the point asked for (not just the nearest reachable one).</summary>
    public bool LastPathComplete { get; private set; }

    /// <summary>
    /// Fills path with corner points from 'from' to 'to' (on the floor). A target on an obstacle or out of reach
    /// is replaced by the nearest point that can be reached. False when no way at all exists (the start is walled in
    /// with nothing reachable, or the floor has no walkable cell).
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        SearchCount++;
        path.Clear();
        Ensure();
        LastPathComplete = false;
        var start = new Vector3(from.X, _height, from.Z);
        var goal = new Vector3(to.X, _height, to.Z);
        int s = CellIndex(start);
        if (s < 0 || _blocked[s])
        {
            s = NearestOpenCell(start);
            if (s < 0) return false;
        }
        bool goalOpen = Cell(goal, out int gx, out int gz) && !_blocked[gz * _w + gx];
        int g = goalOpen ? gz * _w + gx : NearestOpenCell(goal, start);
        if (g < 0) return false;
        var end = goalOpen ? goal : Centre(g);

        // in the open the straight line is the path, and no search is needed
        if (CellIndex(start) == s && Line(start, end))
        {
            LastPathComplete = goalOpen;
            LastPathReachedNearest = true;
            LastExpanded = 0;
            path.Add(start);
            path.Add(end);
            return true;
        }
        int reached = Search(s, g);
        bool complete = reached == g;
        if (!complete) end = Centre(reached);
        LastPathComplete = complete && goalOpen;
        LastPathReachedNearest = complete;

        // corners: start, the cells, end; then pull the string tight
        path.Add(start);
        int startCellOfLine = CellIndex(start);
        if (startCellOfLine < 0 || _blocked[startCellOfLine]) path.Add(Centre(s)); // step out of the obstacle first
        var anchor = path[^1];
        Vector3 last = anchor;
        for (int i = 1; i < _cells.Count; i++)
        {
            var p = Centre(_cells[i]);
            if (!Line(anchor, p))
            {
                path.Add(last);
                anchor = last;
            }
            last = p;
        }
        if (!Line(anchor, end) && _cells.Count > 1) path.Add(last);
        if (Vector3.DistanceSquared(path[^1], end) > 1e-8f) path.Add(end);
        if (path.Count == 1) path.Add(end);
        return true;
    }

    private int CellIndex(Vector3 p) => Cell(p, out int x, out int z) ? z * _w + x : -1;

    private const float Diagonal = 1.41421356f;
    /// <summary>Boxes whose underside is higher than this above the floor are walked under.</summary>
    public const float HeadRoom = 2f;
    private static readonly int[] StepX = { 1, -1, 0, 0, 1, -1, 1, -1 };
    private static readonly int[] StepZ = { 0, 0, 1, -1, 1, 1, -1, -1 };
    /// <summary>Slightly over one: among equally short ways the search follows the one nearest the goal first.</summary>
    public float HeuristicWeight { get; set; } = 1.001f;
    /// <summary>Cells the last search looked at.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>A* from s to g; returns g, or the reached cell nearest to g when g is out of reach.</summary>
    private int Search(int s, int g)
    {
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _stamp = 1; }
        int stamp = _stamp;
        LastExpanded = 0;
        int pw = _w + 2;
        int ps = (s / _w + 1) * pw + s % _w + 1, pg = (g / _w + 1) * pw + g % _w + 1;
        int gx = pg % pw, gz = pg / pw;
        var wall = _wall; var gs = _g; var parent = _parent; var seen = _seen; var closed = _closed;
        float weight = HeuristicWeight;
        _open.Clear();
        gs[ps] = 0; parent[ps] = -1; seen[ps] = stamp;
        float bestH = Heuristic(ps % pw, ps / pw, gx, gz);
        _open.Push(ps, bestH);
        int best = ps;
        while (_open.Count > 0)
        {
            int c = _open.Pop();
            if (closed[c] == stamp) continue;
            closed[c] = stamp;
            LastExpanded++;
            if (c == pg) { best = pg; break; }
            int cx = c % pw, cz = c / pw;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH) { bestH = h; best = c; }
            float gc = gs[c];
            bool e = !wall[c + 1], wv = !wall[c - 1], no = !wall[c + pw], so = !wall[c - pw];
            // straight steps, then diagonals only past two open sides (never squeezing by a blocked corner)
            int mask = (e ? 1 : 0) | (wv ? 2 : 0) | (no ? 4 : 0) | (so ? 8 : 0)
                     | (e && no ? 16 : 0) | (wv && no ? 32 : 0) | (e && so ? 64 : 0) | (wv && so ? 128 : 0);
            for (int k = 0; k < 8; k++)
            {
                if ((mask & (1 << k)) == 0) continue;
                int dx = StepX[k], dz = StepZ[k];
                int n = c + dx + dz * pw;
                if (wall[n] || closed[n] == stamp) continue;
                float ng = gc + (k < 4 ? 1f : Diagonal);
                if (seen[n] == stamp && ng >= gs[n]) continue;
                seen[n] = stamp;
                gs[n] = ng;
                parent[n] = c;
                _open.Push(n, ng + weight * Heuristic(cx + dx, cz + dz, gx, gz));
            }
        }
        // back to plain cell indices along the parent chain
        _cells.Clear();
        for (int c = best; c != -1; c = parent[c]) _cells.Add((c / pw - 1) * _w + c % pw - 1);
        _cells.Reverse();
        return (best / pw - 1) * _w + best % pw - 1;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    /// <summary>
    /// Whether the straight line between two floor points crosses only walkable cells. It walks every cell the
    /// line touches; where it passes exactly through a corner both side cells must be open.
    /// </summary>
    public bool LineOpen(Vector3 a, Vector3 b)
    {
        Ensure();
        return Line(a, b);
    }

    private bool Line(Vector3 a, Vector3 b)
    {
        float ax = (a.X - _minX) / _cell, az = (a.Z - _minZ) / _cell;
        float bx = (b.X - _minX) / _cell, bz = (b.Z - _minZ) / _cell;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!Open(x, z) || !Open(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tDx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tx = sx > 0 ? (x + 1 - ax) * tDx : sx < 0 ? (ax - x) * tDx : float.PositiveInfinity;
        float tz = sz > 0 ? (z + 1 - az) * tDz : sz < 0 ? (az - z) * tDz : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                // through a corner: both neighbours and the diagonal cell
                if (!Open(x + sx, z) || !Open(x, z + sz)) return false;
                x += sx; z += sz; tx += tDx; tz += tDz;
            }
            else if (tx < tz) { x += sx; tx += tDx; }
            else { z += sz; tz += tDz; }
            if (!Open(x, z)) return false;
        }
        return true;
    }

    /// <summary>
    /// The open list: cells in buckets of priority a twentieth of a cell apart, each bucket a stack. Pushing and
    /// taking the least are constant time; within a bucket the newest comes first, which follows one way towards
    /// the goal among equally good ones. No allocation once grown.
    /// </summary>
    private sealed class BucketQueue
    {
        private const float Resolution = 20f;
        private int[] _head = new int[1024];   // first entry of each bucket, -1 for none
        private int[] _item = new int[4096];
        private int[] _next = new int[4096];
        private int _entries;
        private int _lowest;                    // no entry sits in a bucket below this one
        private int _highest = -1;              // buckets above this one are all empty
        public int Count { get; private set; }

        public BucketQueue() { Array.Fill(_head, -1); }

        /// <summary>Grows once for a grid, so searches on it do not allocate.</summary>
        public void Reserve(float maxPriority, int entries)
        {
            int buckets = (int)(maxPriority * Resolution) + 2;
            if (buckets > _head.Length) { _head = new int[buckets]; Array.Fill(_head, -1); _highest = -1; }
            if (entries > _item.Length) { _item = new int[entries]; _next = new int[entries]; }
        }

        public void Clear()
        {
            if (_highest >= 0) Array.Fill(_head, -1, 0, _highest + 1);
            _entries = 0; Count = 0; _lowest = 0; _highest = -1;
        }

        public void Push(int item, float priority)
        {
            int b = (int)(priority * Resolution);
            if (b < _lowest) b = _lowest; // a little below the current least (rounding): take it next
            if (b >= _head.Length)
            {
                int old = _head.Length;
                Array.Resize(ref _head, Math.Max(b + 1, old * 2));
                Array.Fill(_head, -1, old, _head.Length - old);
            }
            if (_entries == _item.Length)
            {
                Array.Resize(ref _item, _entries * 2);
                Array.Resize(ref _next, _entries * 2);
            }
            int e = _entries++;
            _item[e] = item;
            _next[e] = _head[b];
            _head[b] = e;
            if (b > _highest) _highest = b;
            Count++;
        }

        public int Pop()
        {
            while (_head[_lowest] < 0) _lowest++;
            int e = _head[_lowest];
            _head[_lowest] = _next[e];
            Count--;
            return _item[e];
        }
    }
}
