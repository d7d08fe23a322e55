using System.Numerics;
using Shopfloor.Engine;
using EColor = Shopfloor.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Shopfloor.Desktop;

/// <summary>The texture a picture is drawn with, by its GL number (none: the white one).</summary>
internal interface ITextureIds
{
    uint White { get; }
    uint Of(Picture picture);
}

/// <summary>What the window offers the frame: its size in pixels, a shadow map, the still layer.</summary>
internal readonly record struct Surface(int Width, int Height, bool ShadowMap, int ShadowSize, bool Layer);

/// <summary>
/// Builds a frame's <see cref="RenderList"/> from the world: which shapes are in view or cast into the sun's
/// box, the mesh each is drawn with by its size on the screen, which of them the still layer holds, the batches
/// they go in and the floor discs. No GL: the passes draw what it lists.
/// </summary>
internal sealed class SceneExtract
{
    private readonly MeshCatalog _meshes;
    private readonly ITextureIds _textures;
    public readonly StillShapes Still = new();
    public RenderStats Stats { get; } = new();

    public SceneExtract(MeshCatalog meshes, ITextureIds textures)
    {
        _meshes = meshes;
        _textures = textures;
    }

    /// <summary>Balls under 10 pixels across and rings under 22 are drawn with their coarsest meshes (SHOPFLOOR_DETAIL_BY_SIZE=off:
    /// with the meshes of other small round shapes, as before), to compare.</summary>
    public bool DetailBySize
    {
        get => _detailBySize;
        // the layer was drawn with the other meshes
        set { if (value != _detailBySize) { Still.Invalidate(); _collectView++; } _detailBySize = value; }
    }
    private bool _detailBySize = Environment.GetEnvironmentVariable("SHOPFLOOR_DETAIL_BY_SIZE") != "off";
    /// <summary>Numbers the views (and ways of drawing) shapes were worked out in: a cached shape of another is worked out again.</summary>
    private long _collectView;
    private ViewKey _collectKey;

    /// <summary>This frame's list: the world's drawables seen through <paramref name="cam"/>.</summary>
    public void Build(RenderList list, World world, Camera cam, Vector2 screen, in Surface surface)
    {
        list.View = FrameViews.For(world, cam, screen, surface.ShadowMap, surface.ShadowSize, (surface.Width, surface.Height));
        list.Build(world);
        Collect(list, world, surface);
        CollectBlobs(list, !surface.ShadowMap);
        SortFarFirst(list.Clear);
        // with a layer the shadowed programs are used even without casters: what is drawn into the layer must
        // take the shadows of shapes that come later
        list.Shadows = surface.ShadowMap && (list.Kind != FrameKind.Full || list.Live.AnyCaster);
    }

    private void Collect(RenderList list, World world, in Surface surface)
    {
        ref readonly var v = ref list.View;
        list.Clear.Clear();
        list.BlobCasters.Clear();
        list.LiveCasters.Clear();
        list.Released.Clear();
        list.Live.Clear();
        list.Still.Clear();
        bool layer = surface.Layer;
        if (layer) Still.BeginFrame(world.Time.NowPrecise);
        if (!v.Key.Equals(_collectKey)) { _collectKey = v.Key; _collectView++; }
        // a shape of the layer that has not changed in a view that has not either keeps what was worked out for it
        // (without a shadow map every caster also feeds the disc shadows below: worked out each frame)
        bool reuse = layer && surface.ShadowMap;
        var items = list.Shapes;
        int kept = 0;
        for (int i = 0; i < list.ShapeCount; i++)
        {
            var it = items[i];
            var s = it.Shape;
            // a shape the layer may reuse has its picture and look worked out once, for the reuse or for what follows
            Picture pic = null;
            var look = default(StillShapes.Look);
            bool looked = false;
            if (reuse)
            {
                if (Reused(s, out pic, out look) is { } same)
                {
                    items[kept++] = same;
                    continue;
                }
                looked = true;
            }
            var model = s.ModelMatrix;
            // a shape scaled to nothing (popping in or out) has nothing to draw and no normals
            float det = model.M11 * (model.M22 * model.M33 - model.M23 * model.M32) - model.M12 * (model.M21 * model.M33 - model.M23 * model.M31) + model.M13 * (model.M21 * model.M32 - model.M22 * model.M31);
            if (MathF.Abs(det) < 1e-12f || float.IsNaN(det)) continue;
            float sx = new Vector3(model.M11, model.M12, model.M13).Length();
            float sy = new Vector3(model.M21, model.M22, model.M23).Length();
            float sz = new Vector3(model.M31, model.M32, model.M33).Length();
            float radius = 0.5f * MathF.Sqrt(sx * sx + sy * sy + sz * sz);
            bool cast = s.castShadow && s.shape != ShapeKind.Plane;
            bool visible = InView(v.ViewProj, v.View, model.Translation, radius);
            // what lies wholly outside the sun's view box leaves nothing in the shadow map
            if (cast && surface.ShadowMap && !InBox(v.LightVP, model.Translation, radius)) cast = false;
            if (!visible && !cast) continue;
            if (!looked) pic = s.ResolveTexture();
            var colour = ToRl(s.DrawColor, s.alpha);
            float depth = Vector3.Transform(model.Translation, v.View).Z;
            float pixels = v.Ortho ? radius * v.Focal : depth > 1e-3f ? radius * v.Focal / depth : float.MaxValue;
            it.Model = model;
            it.Radius = radius;
            it.Depth = depth;
            it.Largest = MathF.Max(sx, MathF.Max(sy, sz));
            it.Visible = visible;
            it.Cast = cast;
            it.Texture = pic != null ? _textures.Of(pic) : _textures.White;
            it.Mesh = _meshes.For(s.shape, model, pixels, DetailBySize);
            it.Packed = Pack(model, colour);
            it.Clear = colour.A < 255;
            // see-through shapes are drawn after everything else, far to near: always live
            it.Track = layer && !it.Clear ? Still.See(s, looked ? look : StillShapes.Look.Of(s, pic)) : null;
            if (it.Track != null) { it.Track.NowAt = model.Translation; it.Track.NowRadius = radius; it.Track.NowCast = cast; }
            if (cast && !surface.ShadowMap && model.Translation.Y < 1.5f && s.Entity.GetComponentInParent<PersonRig>() == null)
                list.BlobCasters.Add((model.Translation, MathF.Max(sx, sz) * 0.6f));
            if (it.Track != null) { it.Track.Item = it; it.Track.ItemView = _collectView; }
            items[kept++] = it;
        }
        list.ShapeCount = kept;

        var kind = Still.Plan(layer, v.Key, Stats);
        if (kind == FrameKind.Patch)
        {
            var rect = LayerRects.Patch(Still, v, new Vector2(v.Key.Width, v.Key.Height));
            Still.Patched();
            if (rect == null) kind = FrameKind.Rebuild; // most of it: drawn again in full
            else { list.Patch = rect.Value; Stats.ForPatch++; }
        }
        list.Kind = kind;
        Sort(list, kept);
    }

    /// <summary>
    /// What was worked out for a shape of the layer that did not change in this view (null for any other). Its
    /// picture is asked for again: the texture cache lets go of pictures nobody asked for in a while.
    /// </summary>
    private ShapeItem? Reused(ShapeRenderer s, out Picture pic, out StillShapes.Look look)
    {
        pic = s.ResolveTexture();
        look = StillShapes.Look.Of(s, pic);
        var t = Still.SeenUnchanged(s, look, _collectView);
        if (t == null) return null;
        if (pic != null) t.Item.Texture = _textures.Of(pic);
        return t.Item;
    }

    /// <summary>The kept shapes into the live and the still layer's batches.</summary>
    private void Sort(RenderList list, int kept)
    {
        var kind = list.Kind;
        var items = list.Shapes;
        int shapes = 0, inLayer = 0;
        for (int i = 0; i < kept; i++)
        {
            ref var it = ref items[i];
            bool still = kind != FrameKind.Full && it.Track != null && it.Track.InLayer;
            if (still && it.Visible) inLayer++;
            if (it.Visible) shapes++;
            if (still && kind == FrameKind.Layered) continue; // in the picture already
            if (still) { var t = it.Track; t.Drawn = true; t.DrawnAt = it.Model.Translation; t.DrawnRadius = it.Radius; t.DrawnCast = it.Cast; }
            var set = still ? list.Still : list.Live;
            if (it.Clear)
            {
                if (it.Visible) list.Clear.Add(new ClearItem { Mesh = it.Mesh, Texture = it.Texture, Packed = it.Packed, Depth = it.Depth });
                continue;
            }
            if (it.Visible)
            {
                // small round shapes (limbs, heads, crops) take no shadow map lookup: it costs on every pixel and
                // shows little on them; floors, boxes and anything large do
                var s = it.Shape;
                bool receives = s.shape is ShapeKind.Plane or ShapeKind.Box || it.Largest > 0.9f;
                var bkey = (it.Mesh, it.Texture, receives);
                if (!set.Batches.TryGetValue(bkey, out var batch))
                    set.Batches[bkey] = batch = new ShapeBatch { Mesh = it.Mesh, Cpu = _meshes.Cpu(it.Mesh), Texture = it.Texture, Receives = receives };
                batch.Instances.Add(it.Packed);
            }
            if (it.Cast)
            {
                // the sun's view only needs silhouettes: coarse meshes do
                var coarse = _meshes.Coarse(it.Shape.shape);
                if (!set.Casters.TryGetValue(coarse, out var cb)) set.Casters[coarse] = cb = new ShapeBatch { Mesh = coarse, Cpu = _meshes.Cpu(coarse), Texture = _textures.White };
                cb.Instances.Add(it.Packed);
                if (!still) list.LiveCasters.Add((it.Model.Translation, it.Radius));
            }
        }
        Stats.Shapes = shapes;
        Stats.InLayer = inLayer;
        Finish(list, list.Live);
        // a patch draws only the few still shapes where the layer changed: the other batches are kept for the next rebuild
        if (list.RedrawsStill) Finish(list, list.Still, forget: kind == FrameKind.Rebuild);
    }

    private sealed class FloorsLast : IComparer<ShapeBatch>
    {
        public int Plane;
        public int Compare(ShapeBatch a, ShapeBatch b) => (a.Mesh == Plane).CompareTo(b.Mesh == Plane);
    }
    private sealed class HigherFirst : IComparer<Matrix4x4>
    {
        public static readonly HigherFirst Instance = new();
        public int Compare(Matrix4x4 x, Matrix4x4 y) => y.M42.CompareTo(x.M42);
    }
    private sealed class FarFirst : IComparer<ClearItem>
    {
        public static readonly FarFirst Instance = new();
        public int Compare(ClearItem a, ClearItem b) => b.Depth.CompareTo(a.Depth);
    }
    private readonly FloorsLast _floorsLast = new();

    internal static void SortFarFirst(List<ClearItem> clear) => InsertionSort(clear, FarFirst.Instance);

    /// <summary>A set's batches in drawing order; batches and casters nothing uses any more are let go (unless <paramref name="forget"/> is false).</summary>
    private void Finish(RenderList list, BatchSet set, bool forget = true)
    {
        set.Order.Clear();
        foreach (var b in set.Batches.Values) if (b.Instances.Count > 0) set.Order.Add(b);
        if (forget && set.Batches.Count > 64 && set.Order.Count < set.Batches.Count / 2)
        {
            // textures come and go (painted pictures, new items): forget the batches nothing uses any more
            var unused = set.Batches.Where(kv => kv.Value.Instances.Count == 0).Select(kv => kv.Key).ToList();
            foreach (var k in unused) { list.Released.Add(set.Batches[k].World); set.Batches.Remove(k); }
        }
        // floors last, the higher ones first: what stands on them hides most of them, and hidden pixels are not
        // shaded (on software GL the shadowed floor is most of the frame's work)
        var plane = _meshes.Plane;
        _floorsLast.Plane = plane;
        InsertionSort(set.Order, _floorsLast);
        foreach (var b in set.Order)
            if (b.Mesh == plane && b.Instances.Count > 1) InsertionSort(b.Instances, HigherFirst.Instance);
        // casters of a kind come and go from frame to frame (a live set holds few): keep them unless many are unused
        int used = 0;
        foreach (var b in set.Casters.Values) if (b.Instances.Count > 0) used++;
        if (forget && set.Casters.Count > 16 && used < set.Casters.Count / 2)
        {
            set.Empty.Clear();
            foreach (var (k, b) in set.Casters) if (b.Instances.Count == 0) set.Empty.Add(k);
            foreach (var k in set.Empty) { list.Released.Add(set.Casters[k].World); set.Casters.Remove(k); }
        }
    }

    /// <summary>The soft discs of this frame: every <see cref="BlobShadow"/>, and without a shadow map one under each caster.</summary>
    private static void CollectBlobs(RenderList list, bool underEveryCaster)
    {
        var discs = list.Discs;
        discs.Clear();
        void Blob(Vector3 at, float radius, float opacity, float floor)
        {
            var m = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(at.X, floor + 0.015f, at.Z);
            discs.Add(Pack(m, new RlColor((byte)40, (byte)28, (byte)20, (byte)Math.Clamp((int)(opacity * 255f), 0, 255))));
        }
        foreach (var b in list.Blobs) Blob(b.Entity.Position, b.radius, b.opacity, b.floorHeight);
        if (underEveryCaster)
        {
            // without a shadow map: a disc under each person and under each low shape that casts
            foreach (var p in list.People)
                if (p.Entity.GetComponent<BlobShadow>() == null) Blob(p.Entity.Position, p.height * 0.22f, 0.3f, 0f);
            foreach (var it in list.BlobCasters) Blob(it.at, it.r, 0.28f, 0f);
        }
    }

    /// <summary>
    /// A stable sort that allocates nothing (List.Sort makes a delegate of the comparer every call); the lists
    /// are short or nearly in order from the frame before.
    /// </summary>
    internal static void InsertionSort<T>(List<T> list, IComparer<T> cmp)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
        {
            var x = span[i];
            int j = i - 1;
            while (j >= 0 && cmp.Compare(span[j], x) > 0) { span[j + 1] = span[j]; j--; }
            span[j + 1] = x;
        }
    }

    public static RlColor ToRl(EColor c, float alpha = 1f) =>
        new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    /// <summary>
    /// A model matrix as the vertex program reads it, with the colour in its free last column. Our row-vector
    /// matrix laid out row by row is exactly GL's column-major layout of the column-vector matrix.
    /// </summary>
    internal static Matrix4x4 Pack(in Matrix4x4 model, RlColor c)
    {
        var m = model;
        m.M14 = c.R / 255f; m.M24 = c.G / 255f; m.M34 = c.B / 255f; m.M44 = c.A / 255f;
        return m;
    }

    /// <summary>Whether a sphere is at least partly inside the view (clip space test of its centre widened by its radius).</summary>
    internal static bool InView(in Matrix4x4 viewProj, in Matrix4x4 view, Vector3 centre, float radius)
    {
        var v = Vector3.Transform(centre, view);
        if (v.Z < -radius) return false;
        var c = Vector4.Transform(new Vector4(centre, 1), viewProj);
        float w = MathF.Max(c.W, 1e-3f);
        // the radius in clip units at that depth (generous: the larger projection scale of the two axes)
        float rx = radius * MathF.Max(MathF.Abs(viewProj.M11) + MathF.Abs(viewProj.M21) + MathF.Abs(viewProj.M31), MathF.Abs(viewProj.M12) + MathF.Abs(viewProj.M22) + MathF.Abs(viewProj.M32));
        return c.X - rx <= w && c.X + rx >= -w && c.Y - rx <= w && c.Y + rx >= -w;
    }

    /// <summary>Whether a sphere reaches into the clip box of a parallel projection (its x, y and z from -1 to 1).</summary>
    internal static bool InBox(in Matrix4x4 vp, Vector3 centre, float radius)
    {
        var c = Vector4.Transform(new Vector4(centre, 1), vp);
        float ex = radius * new Vector3(vp.M11, vp.M21, vp.M31).Length();
        float ey = radius * new Vector3(vp.M12, vp.M22, vp.M32).Length();
        float ez = radius * new Vector3(vp.M13, vp.M23, vp.M33).Length();
        return MathF.Abs(c.X) <= c.W + ex && MathF.Abs(c.Y) <= c.W + ey && MathF.Abs(c.Z) <= c.W + ez;
    }
}
