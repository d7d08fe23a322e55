using System.Numerics;
using Shopfloor.Desktop;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// A frame's draw list as the world gives it, without a window: which shapes are drawn or only cast, the mesh a
/// shape gets by its size on the screen, the batches and their order, the see-through shapes far to near, the
/// shapes the still layer holds and where it is drawn again, and the floor discs.
/// </summary>
public class SceneExtractTests
{
    private sealed class Textures : ITextureIds
    {
        private readonly Dictionary<Picture, uint> _ids = new(ReferenceEqualityComparer.Instance);
        public int Asked;
        public uint White => 1;
        public uint Of(Picture picture)
        {
            Asked++;
            if (!_ids.TryGetValue(picture, out var id)) _ids[picture] = id = (uint)_ids.Count + 2;
            return id;
        }
    }

    /// <summary>A camera 10 units above the floor looking down at it at 45 degrees, and the extract step.</summary>
    private sealed class Scene
    {
        public readonly World World = new(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        public readonly Camera Camera;
        public readonly MeshCatalog Meshes = new();
        public readonly SceneExtract Extract;
        public readonly Textures Pictures = new();
        public readonly RenderList List = new();
        public bool ShadowMap = true, Layer;

        public Scene()
        {
            var e = World.CreateEntity("Camera");
            Camera = e.AddComponent<Camera>();
            Camera.isMain = true;
            Camera.farClip = 1000f;
            e.Position = new Vector3(0, 10, -10);
            e.Rotation = Quaternion.CreateFromYawPitchRoll(0, 45f * MathUtil.Deg2Rad, 0);
            Extract = new SceneExtract(Meshes, Pictures);
        }

        public ShapeRenderer Add(string name, ShapeKind kind, Vector3 at, Vector3? size = null, bool cast = true, float alpha = 1f)
        {
            var e = World.CreateEntity(name);
            e.Position = at;
            var s = e.AddComponent<ShapeRenderer>();
            s.shape = kind;
            s.size = size ?? Vector3.One;
            s.castShadow = cast;
            s.alpha = alpha;
            return s;
        }

        public RenderList Frame()
        {
            World.RunFor(1f / 60f, 1f / 60f);
            Extract.Build(List, World, Camera, new Vector2(540, 960), new Surface(540, 960, ShadowMap, 1024, Layer));
            return List;
        }

        public ShapeItem? Item(ShapeRenderer s)
        {
            for (int i = 0; i < List.ShapeCount; i++) if (List.Shapes[i].Shape == s) return List.Shapes[i];
            return null;
        }

        public static int Instances(BatchSet set) => set.Order.Sum(b => b.Instances.Count);
    }

    [Theory]
    [InlineData("in front of the camera", 0f, 0f, 5f, true, true, true)]
    [InlineData("behind the camera, not casting", 0f, 0f, -30f, false, false, false)]
    [InlineData("above and behind the camera, casting onto the floor in view", -4f, 12f, -8f, true, false, true)]
    [InlineData("far to the side, casting outside the sun's box", 400f, 0f, 5f, true, false, false)]
    public void ShapesOutOfViewAreLeftOutUnlessTheyCastIntoTheSunsBox(string what, float x, float y, float z, bool cast, bool drawn, bool casts)
    {
        var s = new Scene();
        var box = s.Add("Box", ShapeKind.Box, new Vector3(x, y, z), cast: cast);
        var list = s.Frame();
        var it = s.Item(box);
        Assert.True(it.HasValue == (drawn || casts), what);
        if (it == null) return;
        Assert.Equal(drawn, it.Value.Visible);
        Assert.Equal(casts, it.Value.Cast);
        Assert.Equal(drawn ? 1 : 0, Scene.Instances(list.Live));
        Assert.Equal(casts ? 1 : 0, list.Live.Casters.Values.Sum(b => b.Instances.Count));
    }

    [Fact]
    public void AShapeScaledToNothingIsNotDrawnAndWithoutAShadowMapNothingIsCulledBySunlight()
    {
        var s = new Scene { ShadowMap = false };
        var gone = s.Add("Popping", ShapeKind.Sphere, new Vector3(0, 0, 5), size: Vector3.Zero);
        var far = s.Add("FarCaster", ShapeKind.Box, new Vector3(0, 0, -12));
        s.Frame();
        Assert.Null(s.Item(gone));
        Assert.True(s.Item(far)?.Cast);
    }

    [Theory]
    [InlineData(ShapeKind.Sphere, 5f, true, "full")]
    [InlineData(ShapeKind.Sphere, 80f, true, "small")]
    [InlineData(ShapeKind.Sphere, 400f, true, "tiny sphere")]
    [InlineData(ShapeKind.Sphere, 400f, false, "small")]
    [InlineData(ShapeKind.Torus, 5f, true, "full")]
    [InlineData(ShapeKind.Torus, 200f, true, "small torus")]
    [InlineData(ShapeKind.Torus, 200f, false, "full")]
    [InlineData(ShapeKind.Box, 400f, true, "full")]
    public void RoundShapesFarAwayGetCoarserMeshes(ShapeKind kind, float distance, bool detailBySize, string expected)
    {
        var s = new Scene();
        s.Extract.DetailBySize = detailBySize;
        // along the camera's line of sight
        var at = s.Camera.Entity.Position + s.Camera.Entity.Forward * distance;
        var shape = s.Add("Round", kind, at);
        s.Frame();
        int mesh = s.Item(shape)!.Value.Mesh;
        var m = s.Meshes;
        string got = mesh == m.Full(kind) ? "full" : mesh == m.TinySphere ? "tiny sphere" : mesh == m.SmallTorus ? "small torus" : "small";
        Assert.Equal(expected, got);
        if (got == "small") Assert.True(m.Triangles(mesh) < m.Triangles(m.Full(kind)));
    }

    [Fact]
    public void CapsulesOfOneShapeShareAMeshAndStretchedOnesGetTheirOwn()
    {
        var s = new Scene();
        var a = s.Add("A", ShapeKind.Capsule, new Vector3(-1, 0, 5), size: new Vector3(0.5f, 1f, 0.5f));
        var b = s.Add("B", ShapeKind.Capsule, new Vector3(1, 0, 5), size: new Vector3(0.5f, 1f, 0.5f));
        var c = s.Add("C", ShapeKind.Capsule, new Vector3(0, 0, 6), size: new Vector3(0.5f, 3f, 0.5f));
        var list = s.Frame();
        Assert.Equal(s.Item(a)!.Value.Mesh, s.Item(b)!.Value.Mesh);
        Assert.NotEqual(s.Item(a)!.Value.Mesh, s.Item(c)!.Value.Mesh);
        Assert.Equal(2, list.Live.Order.Count);
    }

    [Fact]
    public void BatchesGroupByMeshAndPictureWithFloorsLastHigherFirstAndSeeThroughShapesFarToNear()
    {
        var s = new Scene();
        var painted = new Picture(4, 4, "paint");
        s.Add("Low floor", ShapeKind.Plane, new Vector3(0, 0, 5), size: new Vector3(20, 1, 20));
        s.Add("Box 1", ShapeKind.Box, new Vector3(-1, 0.5f, 4));
        s.Add("High floor", ShapeKind.Plane, new Vector3(0, 1, 8), size: new Vector3(2, 1, 2));
        s.Add("Box 2", ShapeKind.Box, new Vector3(1, 0.5f, 4));
        s.Add("Painted box", ShapeKind.Box, new Vector3(2, 0.5f, 4)).TexturePicture = painted;
        var crop = s.Add("Crop", ShapeKind.Sphere, new Vector3(0, 0.3f, 3), size: new Vector3(0.3f));
        s.Add("Near glass", ShapeKind.Box, new Vector3(0, 1, 2), alpha: 0.5f);
        s.Add("Far glass", ShapeKind.Box, new Vector3(0, 1, 9), alpha: 0.5f);
        var list = s.Frame();

        var order = list.Live.Order;
        Assert.Equal(4, order.Count); // plain boxes, the painted box, the crop, the floors
        var boxes = order.Single(b => b.Mesh == s.Meshes.Full(ShapeKind.Box) && b.Texture == 1);
        Assert.Equal(2, boxes.Instances.Count);
        Assert.Contains(order, b => b.Mesh == s.Meshes.Full(ShapeKind.Box) && b.Texture != 1);
        // small round shapes take no shadow lookup, boxes and floors do
        Assert.False(order.Single(b => b.Mesh == s.Item(crop)!.Value.Mesh).Receives);
        Assert.True(boxes.Receives);
        var floors = order[^1];
        Assert.Equal(s.Meshes.Plane, floors.Mesh);
        Assert.Equal(new[] { 1f, 0f }, floors.Instances.Select(m => m.M42));
        // see-through shapes are drawn after, far to near, and cast through the coarse meshes like the rest
        Assert.Equal(2, list.Clear.Count);
        Assert.True(list.Clear[0].Depth > list.Clear[1].Depth);
        Assert.DoesNotContain(list.Live.Casters.Keys, k => k == s.Meshes.Full(ShapeKind.Sphere));
        Assert.Contains(s.Meshes.Coarse(ShapeKind.Sphere), list.Live.Casters.Keys);
        Assert.True(list.Shadows);
    }

    [Fact]
    public void ShapesAtRestGoToTheStillLayerWhileAWalkerStaysLiveAndAShapeThatMovesIsDrawnAgainWhereItWas()
    {
        var s = new Scene { Layer = true };
        s.Add("Floor", ShapeKind.Plane, new Vector3(0, 0, 5), size: new Vector3(20, 1, 20), cast: false);
        var plot = s.Add("Plot", ShapeKind.Box, new Vector3(-2, 0.2f, 5), size: new Vector3(2, 0.4f, 2));
        var walker = s.Add("Walker", ShapeKind.Capsule, new Vector3(2, 0.5f, 5), size: new Vector3(0.4f, 1f, 0.4f));
        var kinds = new List<FrameKind>();
        for (int i = 0; i < 4 * 60; i++)
        {
            walker.Entity.Position += new Vector3(0, 0, 0.01f);
            kinds.Add(s.Frame().Kind);
        }
        Assert.Contains(FrameKind.Rebuild, kinds);
        var list = s.List;
        Assert.Equal(FrameKind.Layered, list.Kind);
        // only the walker is drawn live; the floor and the plot come from the layer and cast into the still map
        Assert.Equal(1, Scene.Instances(list.Live));
        Assert.Equal(0, Scene.Instances(list.Still));
        Assert.Single(list.LiveCasters);
        Assert.Equal(2, s.Extract.Stats.InLayer);
        Assert.Equal(3, s.Extract.Stats.Shapes);

        plot.Entity.Position += new Vector3(0.5f, 0, 0);
        s.Frame();
        Assert.Equal(FrameKind.Patch, list.Kind);
        // the part drawn again holds where the plot was drawn (and its shadow), not the whole window
        var at = s.Camera.WorldToScreenTopLeft(new Vector3(-2, 0.2f, 5));
        var r = list.Patch;
        Assert.InRange(at.X, r.X, r.X + r.Width);
        Assert.InRange(at.Y, r.Y, r.Y + r.Height);
        Assert.True(r.Width * r.Height < 540 * 960 / 2);
        // the still shapes are drawn into the layer again, the plot live
        Assert.Equal(1, Scene.Instances(list.Still));
        Assert.Equal(2, Scene.Instances(list.Live));

        s.Layer = false;
        s.Frame();
        Assert.Equal(FrameKind.Full, list.Kind);
        Assert.Equal(3, Scene.Instances(list.Live));
    }

    [Fact]
    public void ShapesOfTheLayerKeepWhatWasWorkedOutOnlyWhileTheViewAndTheWayOfDrawingStay()
    {
        var s = new Scene { Layer = true };
        var plot = s.Add("Plot", ShapeKind.Box, new Vector3(0, 0.2f, 5), size: new Vector3(2, 0.4f, 2));
        plot.TexturePicture = new Picture(4, 4, "paint");
        var ball = s.Add("Ball", ShapeKind.Sphere, s.Camera.Entity.Position + s.Camera.Entity.Forward * 300f);
        for (int i = 0; i < 4 * 60; i++) s.Frame();
        Assert.Equal(FrameKind.Layered, s.List.Kind);
        var before = s.Item(plot)!.Value;
        // the picture is still asked for every frame: the texture cache lets go of those nobody asks for
        int asked = s.Pictures.Asked;
        s.Frame();
        Assert.Equal(asked + 1, s.Pictures.Asked);
        Assert.Equal(before.Depth, s.Item(plot)!.Value.Depth);
        // a new view works every shape out again
        s.Camera.Entity.Position += new Vector3(0, 0, -5);
        s.Frame();
        Assert.Equal(before.Depth + 5f * MathF.Cos(45f * MathUtil.Deg2Rad), s.Item(plot)!.Value.Depth, 3);
        // and so does another way of choosing meshes
        for (int i = 0; i < 4 * 60; i++) s.Frame();
        Assert.Equal(s.Meshes.TinySphere, s.Item(ball)!.Value.Mesh);
        s.Extract.DetailBySize = false;
        s.Frame();
        Assert.NotEqual(s.Meshes.TinySphere, s.Item(ball)!.Value.Mesh);
    }

    [Fact]
    public void FloorDiscsLieUnderBlobShadowsAndWithoutAShadowMapUnderPeopleAndLowCasters()
    {
        foreach (bool map in new[] { true, false })
        {
            var s = new Scene { ShadowMap = map };
            var blob = s.World.CreateEntity("Blob");
            blob.Position = new Vector3(1, 0, 5);
            blob.AddComponent<BlobShadow>().radius = 0.5f;
            s.World.CreateEntity("Person").AddComponent<PersonRig>().Entity.Position = new Vector3(-1, 0, 5);
            s.Add("Low box", ShapeKind.Box, new Vector3(0, 0.5f, 6));
            s.Add("High box", ShapeKind.Box, new Vector3(0, 4f, 6));
            var list = s.Frame();
            // the disc of the blob shadow: its size and place, a little above its floor
            var d = list.Discs[0];
            Assert.Equal(1f, d.M11, 3);
            Assert.Equal(new Vector3(1, 0.015f, 5), d.Translation);
            // without a shadow map: one under the person and one under the low box, none under the high box or the person's own shapes
            Assert.Equal(map ? 0 : 2, list.Discs.Count - 1);
        }
    }

    [Fact]
    public void TheTilesUnderLiveShadowsAreLitAgainAndTheRestIsOnlyCopied()
    {
        var s = new Scene();
        s.Frame();
        var view = s.List.View;
        var rects = new LayerRects();
        var screen = new Vector2(540, 960);
        rects.ForCasters(new List<(Vector3, float)> { (new Vector3(0, 0.5f, 5), 0.5f) }, view, screen);
        float area(List<Raylib_cs.Rectangle> rs) => rs.Sum(r => r.Width * r.Height);
        // every tile once, in one list or the other
        Assert.Equal(MathF.Ceiling(540f / LayerRects.Tile) * LayerRects.Tile * MathF.Ceiling(960f / LayerRects.Tile) * LayerRects.Tile, area(rects.Shade) + area(rects.Copy));
        Assert.NotEmpty(rects.Shade);
        Assert.True(area(rects.Shade) < 540 * 960 / 4);
        var at = s.Camera.WorldToScreenTopLeft(new Vector3(0, 0.5f, 5));
        Assert.Contains(rects.Shade, r => at.X >= r.X && at.X <= r.X + r.Width && at.Y >= r.Y && at.Y <= r.Y + r.Height);
        rects.ForCasters(new List<(Vector3, float)>(), view, screen);
        Assert.Empty(rects.Shade);
    }
}
