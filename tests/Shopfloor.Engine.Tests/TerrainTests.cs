/*
 * Checks the terrain as a grid of grass densities, as a surface for rays and as something drawn.
 * The grid cases write blocks through SetDetailLayer and read them back by cell, by layer and by
 * block, including blocks that hang over the edge. The ray cases ask the terrain directly first
 * and then through the physics service, where colliders compete with it. The surface case changes
 * the terrain and steps the world before looking, since the picture and the tree models are
 * brought up to date by a step.
 */
using System.Numerics;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests;

public class TerrainTests
{
    private static Terrain Make(World w, int res = 8, int layers = 2)
    {
        var e = w.CreateEntity("ground");
        var t = e.AddComponent<Terrain>();
        t.detailResolution = res;
        t.layers = layers;
        return t;
    }

    [Fact]
    public void BlocksRoundTripAtAnOriginAndLayersStayApart()
    {
        using var w = new World();
        var t = Make(w);
        // The origin is (2, 5), so cell (4, 5) takes row 0, column 2, which is 3, and cell (2, 6)
        // takes row 1, column 0, which is 4. Reading back asks for width 3 and height 2, the
        // reverse of the array's [row, column] order.
        var block = new int[2, 3] { { 1, 2, 3 }, { 4, 5, 6 } }; // [row, column]
        int v0 = t.Version;
        t.SetDetailLayer(2, 5, 1, block);
        Assert.True(t.Version > v0);
        Assert.Equal(3, t.GetDensity(4, 5, 1));
        Assert.Equal(4, t.GetDensity(2, 6, 1));
        Assert.Equal(0, t.GetDensity(4, 5, 0));
        Assert.Equal(block, t.GetDetailLayer(2, 5, 3, 2, 1));
    }

    [Theory]
    [InlineData(-1, -1)]  // hangs over the first row and column
    [InlineData(6, 7)]    // hangs over the last
    public void CellsOutsideTheGridAreNeitherWrittenNorRead(int x, int y)
    {
        using var w = new World();
        var t = Make(w, res: 8, layers: 1);
        var block = new int[3, 3];
        // The values run from 1 to 23 with no zero and no repeat, so counting non-zero cells
        // counts the cells written, and a shifted block would show.
        for (int r = 0; r < 3; r++) for (int c = 0; c < 3; c++) block[r, c] = 10 * r + c + 1;
        t.SetDetailLayer(x, y, 0, block);
        int total = 0;
        foreach (var v in t.LayerData(0)) total += v != 0 ? 1 : 0;
        // Overlap of the block with the 8 by 8 grid. From (-1, -1) it is 2 by 2, so 4 cells; from
        // (6, 7) it is 2 by 1, so 2 cells.
        int inX = Math.Min(x + 3, 8) - Math.Max(x, 0), inY = Math.Min(y + 3, 8) - Math.Max(y, 0);
        Assert.Equal(inX * inY, total);
        var back = t.GetDetailLayer(x, y, 3, 3, 0);
        for (int r = 0; r < 3; r++)
        for (int c = 0; c < 3; c++)
        {
            bool inside = x + c >= 0 && x + c < 8 && y + r >= 0 && y + r < 8;
            Assert.Equal(inside ? block[r, c] : 0, back[r, c]);
        }
    }

    [Fact]
    public void AWrongLayerIsRefusedWithItsName()
    {
        using var w = new World();
        var t = Make(w, layers: 1);
        // With one layer only index 0 exists, so 1 is the first index past the end. A negative
        // width is refused with the same exception type below.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => t.GetDetailLayer(0, 0, 1, 1, 1));
        Assert.Contains("ground", ex.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetDetailLayer(0, 0, -1, 1, 0));
    }

    [Fact]
    public void RaysMeetTheFlatSurfaceOnlyOverTheTerrain()
    {
        using var w = new World();
        var t = Make(w);
        // The position is the low corner, so with a size of 10 the ground covers -5 to 5 on x and
        // z.
        t.Entity.Position = new Vector3(-5, 0, -5);
        t.size = new Vector3(10, 1, 10);
        // The direction has length 2, yet the distance expected is 10, so it is measured in world
        // units and not in multiples of the direction.
        Assert.True(t.RaycastSurface(new Vector3(1, 10, 2), new Vector3(0, -2, 0), 100, out var p, out var d));
        Assert.Equal(new Vector3(1, 0, 2), p);
        Assert.Equal(10f, d, 4);
        // Three misses, each for one reason: x = 8 lies past the edge at 5, the ray points up, and
        // a reach of 5 ends above the ground 10 below.
        Assert.False(t.RaycastSurface(new Vector3(8, 10, 0), -Vector3.UnitY, 100, out _, out _));
        Assert.False(t.RaycastSurface(new Vector3(1, 10, 2), Vector3.UnitY, 100, out _, out _));
        Assert.False(t.RaycastSurface(new Vector3(1, 10, 2), -Vector3.UnitY, 5, out _, out _));
    }
}

public class TerrainSurfaceTests
{
    [Fact]
    public void TheGroundPictureFollowsTheGrassAndTreesGetModels()
    {
        using var w = new World();
        var e = w.CreateEntity("meadow");
        var t = e.AddComponent<Terrain>();
        t.detailResolution = 16; t.size = new Vector3(8, 1, 4); t.fullDensity = 4;
        var s = e.AddComponent<TerrainSurface>();
        w.Step(0.01f);
        var bare = s.Picture.GetPixel(3, 2);
        // Fills a single cell to fullDensity, so its pixel changes as much as it can while the
        // next one should hardly move.
        t.SetDetailLayer(3, 2, 0, new[,] { { 4 } });
        w.Step(0.01f);
        var grown = s.Picture.GetPixel(3, 2);
        Assert.True(grown.G > bare.G + 0.05f || grown.R < bare.R - 0.05f, $"{bare} -> {grown}");
        Assert.InRange(s.Picture.GetPixel(4, 2).G, bare.G - 0.06f, bare.G + 0.06f); // the neighbour stays bare
        // the plane spans the terrain from the entity's position
        Assert.Equal(new Vector3(4, 0, 2), s.Ground.Centre);
        Assert.Equal(new Vector3(8, 1, 4), s.Ground.Entity.LossyScale);
        t.AddTree(new TreeInstance(new Vector3(0.5f, 0, 0.5f)));
        w.Step(0.01f);
        Assert.Equal(2, e.Find("terrain trees").Children[0].Children.Count);
    }
}

public class TerrainPhysicsTests
{
    [Fact]
    public void PhysicsRaysHitTheTerrainBehindNearerColliders()
    {
        using var w = new World();
        var physics = w.Get<Physics>();
        var t = w.CreateEntity("meadow").AddComponent<Terrain>();
        t.size = new Vector3(10, 1, 10);
        var box = w.CreateEntity("box");
        box.Position = new Vector3(2, 0.5f, 2);
        box.AddComponent<BoxCollider>();
        w.Step(0.01f);
        Assert.True(physics.Raycast(new Ray(new Vector3(5, 10, 5), -Vector3.UnitY), out var hit));
        Assert.Same(t, hit.Component);
        Assert.Equal(new Vector3(5, 0, 5), hit.Point);
        // The box stands on the terrain under this ray, so both are in its path and the nearer one
        // must win.
        Assert.True(physics.Raycast(new Ray(new Vector3(2, 10, 2), -Vector3.UnitY), out hit));
        Assert.Equal("box", hit.Entity.Name);
    }
}
