using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// The world's physics queries: ray casts and overlap tests against colliders (and any component that is an
/// <see cref="IRaycastSurface"/>, such as a terrain), trigger contacts checked after the steps, and pointer
/// presses on colliders through the main camera. Layer masks are bit sets of entity layers (0-31).
/// </summary>
public sealed class Physics : IWorldService
{
    /// <summary>
    /// All 32 bits set. InMask also compares against this exact value to let in layers that have no
    /// bit.
    /// </summary>
    public const int AllLayers = -1;

    private readonly List<Collider> _colliders = new();
    private readonly List<IRaycastSurface> _surfaces = new();
    /// <summary>
    /// Starts at -1, which no list count can equal, so the first RefreshSurfaces does a full scan.
    /// </summary>
    private int _scannedCount = -1;
    private Component _scannedLast;
    private World _world;

    // trigger contacts
    private struct Contact { public Collider A, B; public long Frame; }
    /// <summary>
    /// Keyed by the two Order values, smaller first, so a pair has one entry whichever way round
    /// the sweep meets it.
    /// </summary>
    private readonly Dictionary<(long, long), Contact> _contacts = new();
    private readonly List<Collider> _snapshot = new();
    private readonly List<Bounds> _bounds = new();
    /// <summary>
    /// Sort keys (lowest x) and the matching snapshot indices. Both only grow, so entries past the
    /// current count are leftovers and must not be read.
    /// </summary>
    private float[] _sweepKeys = new float[64];
    private int[] _sweepIdx = new int[64];
    private readonly List<(Collider self, Collider other, bool enter)> _events = new();
    private readonly List<(Collider self, Collider other, bool enter)> _dispatch = new();
    private readonly List<(long, long)> _ended = new();
    private long _contactFrame;

    // presses
    private Entity _pressed;
    private Vector2 _hoverAt = new(float.NaN);
    private int _hoverAge;

    /// <summary>
    /// The entity a press of the hovering mouse would reach (one that takes presses), or none: while the
    /// pointer is over the interface, held down, or not a hovering mouse at all. Looked for again when the
    /// pointer moves and a few times a second while it stands still (things move under it).
    /// </summary>
    public Entity HoveredEntity { get; private set; }

    public void Attach(World world)
    {
        _world = world;
        world.AddHook(FramePhase.AfterSceneSwitch, HandlePointer);
        world.AddHook(FramePhase.AfterStep, UpdateContacts);
    }

    /// <summary>Colliders currently enabled on active entities.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>
    /// The Contains check makes a repeated registration harmless. List order matters a little: at
    /// equal distance Raycast keeps the collider registered first.
    /// </summary>
    internal void Register(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Unregister(Collider c) => _colliders.Remove(c);

    // a layer outside 0-31 has no bit of its own: only the all-layers mask takes it in
    private static bool InMask(Component c, int mask)
    {
        int layer = c.Entity.Layer;
        // The cast turns a negative layer into a huge number, so one comparison catches both ends
        // of the range. Without it the shift would wrap, since C# uses only the low five bits of
        // the count: layer 33 would pass as layer 1. Layer 3 with mask 8 passes, because 1 << 3 is
        // 8.
        return (uint)layer > 31u ? mask == AllLayers : (mask & (1 << layer)) != 0;
    }

    private static bool Usable(Collider c) => !c.IsDestroyed && c.IsActiveAndEnabled;

    /// <summary>
    /// Rejects unusable input and brings the direction to length 1, so hit distances are in world
    /// units: (0, 0, 2) has squared length 4 and is divided by 2. A maxDistance of zero is
    /// accepted.
    /// </summary>
    private static bool Prepare(ref Ray ray, float maxDistance)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float l = ray.Direction.LengthSquared();
        // Written as a negated comparison so that NaN fails too. The limit applies to the squared
        // length.
        if (!(l > 1e-20f) || !float.IsFinite(l)) return false;
        if (MathF.Abs(l - 1f) > 1e-5f) ray.Direction /= MathF.Sqrt(l);
        return true;
    }

    /// <summary>The nearest hit along the ray within maxDistance on the layers of the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        hit = default;
        if (!Prepare(ref ray, maxDistance)) return false;
        bool any = false;
        // Shrinks with each accepted hit, so later shapes are only asked about the space in front
        // of it. With a limit of 10, a hit at 6 makes the next collider search up to 6.
        float best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Usable(c) || !InMask(c, layerMask) || (!hitTriggers && c.isTrigger)) continue;
            if (c.Raycast(ray, best, out var h) && (!any || h.Distance < best)) { hit = h; best = h.Distance; any = true; }
        }
        // Surfaces come after colliders and need to be strictly nearer, so a collider wins a tie.
        // hitTriggers has no effect on them.
        RefreshSurfaces();
        for (int i = 0; i < _surfaces.Count; i++)
        {
            var s = _surfaces[i];
            var sc = (Component)s;
            if (sc.IsDestroyed || !sc.IsActiveAndEnabled || !InMask(sc, layerMask)) continue;
            if (SurfaceHit(s, sc, ray, best, out var h) && (!any || h.Distance < best)) { hit = h; best = h.Distance; any = true; }
        }
        return any;
    }

    /// <summary>Every hit along the ray within maxDistance, nearest first (one per collider or surface).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        var list = new List<RaycastHit>();
        if (!Prepare(ref ray, maxDistance)) return list.ToArray();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Usable(c) || !InMask(c, layerMask) || (!hitTriggers && c.isTrigger)) continue;
            // Uses the full maxDistance, not a shrinking one, because hits behind the nearest are
            // wanted as well.
            if (c.Raycast(ray, maxDistance, out var h)) list.Add(h);
        }
        RefreshSurfaces();
        for (int i = 0; i < _surfaces.Count; i++)
        {
            var s = _surfaces[i];
            var sc = (Component)s;
            if (sc.IsDestroyed || !sc.IsActiveAndEnabled || !InMask(sc, layerMask)) continue;
            if (SurfaceHit(s, sc, ray, maxDistance, out var h)) list.Add(h);
        }
        var arr = list.ToArray();
        // Array.Sort is not stable, so hits at equal distance come out in no fixed order.
        Array.Sort(arr, (a, b) => a.Distance.CompareTo(b.Distance));
        return arr;
    }

    /// <summary>
    /// Checks a surface's answer before it is used: a negative or NaN distance, or one past max,
    /// counts as a miss. Entity and Component are filled in only where the surface left them null.
    /// After a false return hit may hold rejected data, so callers read it only on true.
    /// </summary>
    private static bool SurfaceHit(IRaycastSurface s, Component sc, Ray ray, float max, out RaycastHit hit)
    {
        if (!s.Raycast(ray, max, out hit) || !(hit.Distance >= 0f) || hit.Distance > max) return false;
        hit.Entity ??= sc.Entity;
        hit.Component ??= sc;
        return true;
    }

    /// <summary>Colliders (triggers included) touching the sphere, on the layers of the mask.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        // A negative or NaN radius gives an empty result; zero tests a single point.
        if (!(radius >= 0f)) return list.ToArray();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (Usable(c) && InMask(c, layerMask) && c.OverlapsSphere(center, radius)) list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>The ray through a pointer position (screen pixels, origin top left, y down) from the main camera.</summary>
    public bool PointerRay(Vector2 screen, out Ray ray)
    {
        // The row is flipped for the camera: y = 100 on a screen 1920 pixels high becomes 1820.
        // With no active camera the result is false.
        ray = default;
        var cam = Camera.Main(_world);
        if (cam == null) return false;
        // the camera counts screen rows from the bottom
        ray = cam.ScreenPointToRay(new Vector2(screen.X, _world.Screen.Height - screen.Y));
        return true;
    }

    // Any component may be a ray surface; the list is rebuilt only when components were added.
    private void RefreshSurfaces()
    {
        var live = _world.LiveComponents;
        var last = live.Count > 0 ? live[live.Count - 1] : null;
        // An equal count and the same last component are taken to mean an unchanged list. Then
        // only destroyed surfaces are dropped, walking backwards so that RemoveAt does not shift
        // entries still to be visited.
        if (live.Count == _scannedCount && ReferenceEquals(last, _scannedLast))
        {
            for (int i = _surfaces.Count - 1; i >= 0; i--)
                if (((Component)_surfaces[i]).IsDestroyed) _surfaces.RemoveAt(i);
            return;
        }
        _surfaces.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c is not IRaycastSurface s || c.IsDestroyed) continue;
            // an entity's terrain collider speaks for every surface on that entity
            if (c is not TerrainCollider && c.Entity.GetComponent<TerrainCollider>() != null) continue;
            // TerrainCollider.Raycast passes the ray on to its entity's other surface, so listing
            // both would make RaycastAll report the same ground twice.
            _surfaces.Add(s);
        }
        _scannedCount = live.Count;
        _scannedLast = last;
    }

    // ---- pointer presses ----
    private void HandlePointer()
    {
        var input = _world.Input;
        if (input.PointerReleased && _pressed is not null)
        {
            var e = _pressed;
            _pressed = null;
            if (e) Deliver<IPointerReleaseHandler>(e, h => h.OnPointerRelease());
        }
        UpdateHover(input);
        if (!input.PointerPressed || input.PressConsumed) return;
        if (!PointerRay(input.PointerPosition, out var ray)) return;
        if (!Raycast(ray, out var hit) || hit.Collider == null) return;
        _pressed = hit.Entity;
        Deliver<IPointerPressHandler>(hit.Entity, h => h.OnPointerPress());
    }

    private void UpdateHover(InputState input)
    {
        if (!input.PointerHovers || input.PointerHeld) { HoveredEntity = null; _hoverAt = new(float.NaN); return; }
        var p = input.PointerPosition;
        if (p == _hoverAt && ++_hoverAge < 8 && (HoveredEntity is null || HoveredEntity)) return;
        _hoverAt = p;
        _hoverAge = 0;
        HoveredEntity = null;
        if (_world.GetService<UiCanvas>()?.IsPointerOverUi(p) == true) return;
        if (!PointerRay(p, out var ray) || !Raycast(ray, out var hit) || hit.Collider == null) return;
        var comps = hit.Entity.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerPressHandler && comps[i].IsActiveAndEnabled) { HoveredEntity = hit.Entity; return; }
    }

    private void Deliver<T>(Entity e, Action<T> call) where T : class
    {
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T h && c.IsActiveAndEnabled) Tell(c, h, call);
        }
    }

    /// <summary>
    /// Separate from Deliver so that the closure is made only for components that handle the call.
    /// </summary>
    private void Tell<T>(Component c, T h, Action<T> call) => _world.Guard(c, () => call(h));

    // ---- trigger contacts ----
    private bool AnyTriggerField()
    {
        // Looks at the flag alone, so a disabled trigger also answers true; the snapshot in
        // UpdateContacts then sorts out which colliders are usable.
        for (int i = 0; i < _colliders.Count; i++) if (_colliders[i].isTrigger) return true;
        return false;
    }

    private void UpdateContacts()
    {
        // Stamp of this pass. Overlapping pairs get it below, and a contact still carrying an
        // older stamp has ended.
        _contactFrame++;
        _snapshot.Clear();
        _bounds.Clear();
        // contacts start only where a trigger takes part and end only where one was: with neither, nothing changes
        if (_contacts.Count == 0 && !AnyTriggerField()) { _events.Clear(); return; }
        bool anyTrigger = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Usable(c)) continue;
            _snapshot.Add(c);
            anyTrigger |= c.isTrigger;
        }
        _events.Clear();
        // With no usable trigger the sweep is skipped, no contact is stamped, and the open ones
        // all end below.
        int n = anyTrigger ? _snapshot.Count : 0;
        if (_sweepKeys.Length < n) { _sweepKeys = new float[n * 2]; _sweepIdx = new int[n * 2]; }
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i].WorldBounds;
            _bounds.Add(b);
            _sweepKeys[i] = b.Min.X;
            _sweepIdx[i] = i;
        }
        // sweep along x: only shapes whose x spans overlap are looked at more closely
        Array.Sort(_sweepKeys, _sweepIdx, 0, n);
        for (int si = 0; si < n; si++)
        {
            int i = _sweepIdx[si];
            var a = _snapshot[i];
            var ab = _bounds[i];
            float maxX = ab.Max.X;
            // Keys ascend, so the first one beyond maxX ends the search for this shape. With x
            // spans 0..2, 1..3 and 5..6, the first shape is compared with the second and stops at
            // 5. Starting at si + 1 visits a pair only once.
            for (int sj = si + 1; sj < n && _sweepKeys[sj] <= maxX; sj++)
            {
                int j = _sweepIdx[sj];
                var b = _snapshot[j];
                if (!a.isTrigger && !b.isTrigger) continue;
                if (ReferenceEquals(a.Entity, b.Entity)) continue;
                // The cheap bounds check comes first so that the exact shape test runs on few
                // pairs.
                if (!ab.Intersects(_bounds[j]) || !Overlap.Test(a, b)) continue;
                var key = a.Order < b.Order ? (a.Order, b.Order) : (b.Order, a.Order);
                if (_contacts.TryGetValue(key, out var ct))
                {
                    // Contact is a struct and ct a copy, so the new stamp has to be written back.
                    ct.Frame = _contactFrame;
                    _contacts[key] = ct;
                }
                else
                {
                    var (first, second) = a.Order < b.Order ? (a, b) : (b, a);
                    _contacts[key] = new Contact { A = first, B = second, Frame = _contactFrame };
                    // One event per side, so handlers on both entities hear of the contact.
                    _events.Add((first, second, true));
                    _events.Add((second, first, true));
                }
            }
        }
        _ended.Clear();
        foreach (var kv in _contacts)
            if (kv.Value.Frame != _contactFrame) _ended.Add(kv.Key);
        // A collider that was disabled or unregistered is missing from the snapshot, so its
        // contacts end here too and the partner still gets its exit.
        foreach (var key in _ended)
        {
            var ct = _contacts[key];
            _contacts.Remove(key);
            _events.Add((ct.A, ct.B, false));
            _events.Add((ct.B, ct.A, false));
        }
        if (_events.Count == 0) return;
        // callbacks may add, move or destroy colliders: they run after the pass
        _dispatch.Clear();
        _dispatch.AddRange(_events);
        _events.Clear();
        for (int k = 0; k < _dispatch.Count; k++)
        {
            var (self, other, enter) = _dispatch[k];
            var e = self.Entity;
            // An earlier callback may have destroyed the receiver. Only the receiving side is
            // checked: a handler can be told of an exit from a collider that is itself destroyed.
            if (e is null || e.IsDestroyed) continue;
            var comps = e.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is ITriggerHandler h && c.IsActiveAndEnabled) TellContact(c, h, other, enter);
            }
        }
    }

    // kept apart so that the closure is only made for a real handler
    private void TellContact(Component c, ITriggerHandler h, Collider other, bool enter)
    {
        if (enter) _world.Guard(c, () => h.OnTriggerEnter(other));
        else _world.Guard(c, () => h.OnTriggerExit(other));
    }

    /// <summary>Contacts now open (for diagnostics and tests).</summary>
    public int ContactCount => _contacts.Count;
}

/// <summary>Shape-against-shape overlap tests for trigger contacts.</summary>
internal static class Overlap
{
    /// <summary>
    /// Picks the test by shape. A round collider is a segment with a radius, so two of them overlap
    /// when their segments are no further apart than both radii together: 0.5 and 0.25 touch at
    /// 0.75, and touching counts. Other combinations fall back to their world bounds.
    /// </summary>
    public static bool Test(Collider a, Collider b)
    {
        if (a is RoundCollider ra && b is RoundCollider rb)
        {
            ra.GetSegment(out var a0, out var a1, out var r1);
            rb.GetSegment(out var b0, out var b1, out var r2);
            return Geometry.SegmentSegmentDistance(a0, a1, b0, b1) <= r1 + r2;
        }
        if (a is BoxCollider ba && b is BoxCollider bb) return BoxBox(ba, bb);
        if (a is BoxCollider box && b is RoundCollider round) return BoxRound(box, round);
        if (b is BoxCollider box2 && a is RoundCollider round2) return BoxRound(box2, round2);
        return a.WorldBounds.Intersects(b.WorldBounds);
    }

    private static bool BoxRound(BoxCollider box, RoundCollider round)
    {
        // A box without a usable local frame overlaps nothing. The two matrices are fetched once
        // and reused for the distance samples below.
        if (!box.LocalFrame(out var m, out var inv)) return false;
        round.GetSegment(out var p, out var q, out var r);
        // the distance to a convex box along a segment is convex: narrow it down by thirds
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 40 && hi - lo > 1e-4f; i++)
        {
            // Samples at one and two thirds and drops the outer third beyond the worse sample. The
            // range shrinks to 2/3 each time, so from 1 it falls below 1e-4 after 23 passes, well
            // before the limit of 40.
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (box.DistanceTo(Vector3.Lerp(p, q, m1), m, inv) < box.DistanceTo(Vector3.Lerp(p, q, m2), m, inv)) hi = m2;
            else lo = m1;
        }
        return box.DistanceTo(Vector3.Lerp(p, q, (lo + hi) * 0.5f), m, inv) <= r;
    }

    /// <summary>
    /// An oriented box in world space: centre C, unit axes U0 to U2, and half extents E measured
    /// along those axes.
    /// </summary>
    private struct Obb { public Vector3 C; public Vector3 U0, U1, U2; public Vector3 E; }

    private static Obb MakeObb(BoxCollider b)
    {
        var m = b.Entity.LocalToWorld;
        var o = new Obb { C = Vector3.Transform(b.center, m) };
        // The absolute value makes a negative size behave like the positive one.
        var h = Vector3.Abs(b.size) * 0.5f;
        var x = Vector3.TransformNormal(Vector3.UnitX, m);
        var y = Vector3.TransformNormal(Vector3.UnitY, m);
        var z = Vector3.TransformNormal(Vector3.UnitZ, m);
        // The lengths of the transformed axes are the world scale: size.x = 2 under a scale of 3
        // gives a half size of 1 and a half extent of 3.
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        // An axis scaled to nothing cannot be normalised, so a fixed unit axis stands in; its
        // extent is about zero anyway.
        o.U0 = lx > 1e-12f ? x / lx : Vector3.UnitX;
        o.U1 = ly > 1e-12f ? y / ly : Vector3.UnitY;
        o.U2 = lz > 1e-12f ? z / lz : Vector3.UnitZ;
        o.E = new Vector3(h.X * lx, h.Y * ly, h.Z * lz);
        return o;
    }

    /// <summary>
    /// Separating axis test: two boxes are apart exactly when their projections leave a gap on one
    /// of 15 axes, namely three face normals from each box and the nine cross products of their
    /// edges.
    /// </summary>
    private static bool BoxBox(BoxCollider ba, BoxCollider bb)
    {
        var a = MakeObb(ba); var b = MakeObb(bb);
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.U0; axes[1] = a.U1; axes[2] = a.U2; axes[3] = b.U0; axes[4] = b.U1; axes[5] = b.U2;
        int k = 6;
        ReadOnlySpan<Vector3> ua = stackalloc Vector3[] { a.U0, a.U1, a.U2 };
        ReadOnlySpan<Vector3> ub = stackalloc Vector3[] { b.U0, b.U1, b.U2 };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(ua[i], ub[j]);
                // Nearly parallel edges give a cross product too short to normalise, and the face
                // normals already cover that case. k counts the axes really filled, and the loop
                // below stops there.
                if (c.LengthSquared() > 1e-10f) axes[k++] = Vector3.Normalize(c);
            }
        var d = b.C - a.C;
        for (int i = 0; i < k; i++)
        {
            var ax = axes[i];
            // Half the length of box a's shadow on the axis; rb is the same for b. For unit cubes
            // in line, both are 0.5: centres 1.2 apart leave a gap and return false, while 1.0
            // apart just touches and counts as overlap.
            float ra = a.E.X * MathF.Abs(Vector3.Dot(a.U0, ax)) + a.E.Y * MathF.Abs(Vector3.Dot(a.U1, ax)) + a.E.Z * MathF.Abs(Vector3.Dot(a.U2, ax));
            float rb = b.E.X * MathF.Abs(Vector3.Dot(b.U0, ax)) + b.E.Y * MathF.Abs(Vector3.Dot(b.U1, ax)) + b.E.Z * MathF.Abs(Vector3.Dot(b.U2, ax));
            if (MathF.Abs(Vector3.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }
}
