using System.Numerics;
using Shopfloor.Desktop;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// Which shapes the still layer holds and when it is drawn again: shapes that rest join it, a shape of the layer
/// that changes in any way it is drawn (its place, an ancestor's place, colour, size, picture) or stops drawing
/// leaves it and makes it stale (the layer is drawn again where it was), a moving view draws every shape, and a shape that keeps starting again is left live.
/// </summary>
public class StillShapesTests
{
    private const double Dt = 1.0 / 60;

    private sealed class Floor
    {
        public readonly World World = new();
        public readonly StillShapes Still = new();
        public readonly List<ShapeRenderer> Shapes = new();
        public readonly Entity Station, Walker;
        public readonly ShapeRenderer Ground, Plot, Crop, Person;
        public double Now;
        public ViewKey View = Key(0);

        public Floor()
        {
            Ground = Add(World.CreateEntity("Ground"), ShapeKind.Plane);
            Station = World.CreateEntity("Station");
            Plot = Add(Station, ShapeKind.Box);
            var crop = World.CreateEntity("Crop", Station);
            Crop = Add(crop, ShapeKind.Sphere);
            Walker = World.CreateEntity("Walker");
            Person = Add(Walker, ShapeKind.Capsule);
        }

        private ShapeRenderer Add(Entity e, ShapeKind kind)
        {
            var s = e.AddComponent<ShapeRenderer>();
            s.shape = kind;
            Shapes.Add(s);
            return s;
        }

        /// <summary>One frame: the walker moves, every drawing shape is seen, the frame planned.</summary>
        public FrameKind Frame(bool layerOn = true)
        {
            Now += Dt;
            Walker.Position = new Vector3((float)Now, 0, 0);
            Still.BeginFrame(Now);
            foreach (var s in Shapes)
                if (s.ShouldDraw) Still.See(s, StillShapes.Look.Of(s, s.ResolveTexture()));
            var kind = Still.Plan(layerOn, View);
            // as the renderer does once it has drawn the layer again where they were
            if (kind == FrameKind.Patch) { LastLeft = Still.Left.Select(t => t.Shape.Entity.Name).ToList(); LastJoined = Still.Joined.Select(t => t.Shape.Entity.Name).ToList(); Still.Patched(); }
            return kind;
        }

        public List<string> LastLeft = new(), LastJoined = new();

        public List<FrameKind> Frames(double seconds, bool layerOn = true)
        {
            var kinds = new List<FrameKind>();
            for (double t = 0; t < seconds; t += Dt) kinds.Add(Frame(layerOn));
            return kinds;
        }

        public bool InLayer(ShapeRenderer s) => Still.See(s, StillShapes.Look.Of(s, s.ResolveTexture())).InLayer;
    }

    private static ViewKey Key(float x, int w = 540, int h = 960) =>
        new(Matrix4x4.CreateTranslation(x, 0, 0), Matrix4x4.Identity, Matrix4x4.Identity, -Vector3.UnitY, Vector3.One, Vector3.One, Vector3.One, Vector4.One, Vector2.One, w, h);

    [Fact]
    public void ShapesAtRestJoinTheLayerAndWhatMovesStaysLive()
    {
        var f = new Floor();
        var kinds = f.Frames(4.0);
        Assert.Equal(FrameKind.Rebuild, kinds[1]); // the first frame with the view at rest
        Assert.Contains(FrameKind.Patch, kinds.Skip(2)); // the shapes came to rest: drawn in where they are
        Assert.Equal(FrameKind.Layered, kinds[^1]);
        Assert.True(f.InLayer(f.Ground) && f.InLayer(f.Plot) && f.InLayer(f.Crop));
        Assert.False(f.InLayer(f.Person));
        // a walking floor is drawn from the layer frame after frame: the walker alone does not make it stale
        Assert.All(f.Frames(3.0), k => Assert.NotEqual(FrameKind.Rebuild, k));
        // someone who comes onto the floor and stands still is left live for a minute before joining
        var visitor = f.World.CreateEntity("Visitor").AddComponent<ShapeRenderer>();
        f.Shapes.Add(visitor);
        f.Frames(30.0);
        Assert.False(f.InLayer(visitor));
        var kinds2 = f.Frames(32.0);
        Assert.True(f.InLayer(visitor));
        Assert.DoesNotContain(FrameKind.Rebuild, kinds2); // joined where it stands, the rest of the layer kept
        Assert.Equal(new[] { "Visitor" }, f.LastJoined);
    }

    private static readonly Dictionary<string, Action<Floor>> ChangeOf = new()
    {
        ["the station is moved (the crop's ancestor)"] = f => f.Station.Position += Vector3.UnitX,
        ["the crop grows"] = f => f.Crop.size = new Vector3(1.2f),
        ["the plot changes colour"] = f => f.Plot.color = Color.FromHex("#FF0000"),
        ["the crop turns see-through"] = f => f.Crop.alpha = 0.5f,
        ["the crop is hidden"] = f => f.Crop.Entity.SetActive(false),
        ["the plot's picture is painted"] = f => f.Plot.TexturePicture.MarkChanged(),
    };

    [Theory]
    [InlineData("the station is moved (the crop's ancestor)", "Station,Crop")]
    [InlineData("the crop grows", "Crop")]
    [InlineData("the plot changes colour", "Station")]
    [InlineData("the crop turns see-through", "Crop")]
    [InlineData("the crop is hidden", "Crop")]
    [InlineData("the plot's picture is painted", "Station")]
    public void AShapeOfTheLayerThatChangesLeavesItAndTheLayerIsDrawnAgain(string what, string leavingNames)
    {
        var leaving = leavingNames.Split(',');
        var change = ChangeOf[what];
        var f = new Floor();
        if (what.Contains("picture")) { f.Plot.TexturePicture = new Picture(4, 4, "paint"); }
        f.Frames(4.0);
        Assert.True(f.InLayer(f.Plot) && f.InLayer(f.Crop), what);
        change(f);
        // drawn again only where the shapes that left were
        Assert.Equal(FrameKind.Patch, f.Frame());
        Assert.Equal(leaving.OrderBy(n => n), f.LastLeft.OrderBy(n => n));
        foreach (var s in new[] { f.Ground, f.Plot, f.Crop })
            Assert.True(f.InLayer(s) != leaving.Contains(s.Entity.Name), $"{what}: {s.Entity.Name}");
        Assert.Equal(FrameKind.Layered, f.Frame());
    }

    [Fact]
    public void AMovingViewDrawsEveryShapeAndTheLayerIsDrawnAgainOnceItRests()
    {
        var f = new Floor();
        f.Frames(4.0);
        var during = new List<FrameKind>();
        for (int i = 1; i <= 10; i++) { f.View = Key(i * 0.1f); during.Add(f.Frame()); }
        Assert.All(during, k => Assert.Equal(FrameKind.Full, k));
        Assert.False(f.InLayer(f.Ground));
        Assert.Equal(FrameKind.Rebuild, f.Frame());
        Assert.True(f.InLayer(f.Ground)); // what rested before the pan is in at once
        Assert.Equal(FrameKind.Layered, f.Frame());
        // a new window size is a new view: one full frame, then the layer again
        f.View = Key(1f, 800, 600);
        Assert.Equal(FrameKind.Full, f.Frame());
        Assert.Equal(FrameKind.Rebuild, f.Frame());
        // switched off: every frame in full and nothing kept
        Assert.All(f.Frames(0.5, layerOn: false), k => Assert.Equal(FrameKind.Full, k));
        Assert.Equal(0, f.Still.LayerCount);
    }

    [Fact]
    public void AShapeThatKeepsStartingAgainIsLeftLiveInsteadOfRebuildingTheLayerEachTime()
    {
        var f = new Floor();
        f.Frames(4.0);
        int rebuilds = 0, lastMinute = 0;
        for (int step = 0; step < 60 * 60; step++)
        {
            // the crop grows a step every 3 s
            if (step % 180 == 0) f.Crop.size *= 1.01f;
            if (f.Frame() is FrameKind.Rebuild or FrameKind.Patch) { rebuilds++; if (step >= 45 * 60) lastMinute++; }
        }
        Assert.True(rebuilds <= 8, $"{rebuilds} rebuilds in a minute");
        Assert.Equal(0, lastMinute);
        Assert.False(f.InLayer(f.Crop));
        Assert.True(f.InLayer(f.Plot));
    }
}
