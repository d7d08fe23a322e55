using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class GrassBrushTests
{
    // A 100 x 100 grid over a 100 x 100 terrain at the origin: one cell per world unit.
    private static BrushDisc Disc(float px, float pz, float r, float sx = 100, float sz = 100) =>
        BrushDisc.Compute(100, 100, 0, 0, sx, sz, px, pz, r);

    private static int Inside(BrushDisc d)
    {
        int n = 0;
        for (int z = d.Z0; z < d.Z1; z++) for (int x = d.X0; x < d.X1; x++) if (d.Inside(x, z)) n++;
        return n;
    }

    public static TheoryData<float, float, float, int, int, int, int, int> Discs => new()
    {
        // px, pz, r -> x0, z0, x1, z1, cells inside
        { 10.5f, 20.25f, 2f, 8, 18, 12, 22, 9 },    // fractional centre; column 12 (d 1.5) lies past the block end
        { 10f, 10f, 1f, 9, 9, 11, 11, 3 },          // whole centre: (9,10), (10,9), (10,10) at d <= 1
        { 0.5f, 0.5f, 2f, 0, 0, 2, 2, 4 },          // cut at the first row and column
        { 99.5f, 99.5f, 2f, 97, 97, 100, 100, 3 },  // cut at the last row and column
        { 50f, 50f, 0.4f, 49, 49, 50, 50, 0 },      // below one cell: nothing inside
        { 50.5f, 50.5f, 0.4f, 50, 50, 50, 50, 0 },  // empty block
    };

    [Theory, MemberData(nameof(Discs))]
    public void TheDiscCoversItsBlock(float px, float pz, float r, int x0, int z0, int x1, int z1, int inside)
    {
        var d = Disc(px, pz, r);
        Assert.Equal((x0, z0, x1, z1), (d.X0, d.Z0, d.X1, d.Z1));
        Assert.Equal(inside, Inside(d));
    }

    [Fact]
    public void TheXScaleServesBothAxes()
    {
        // a terrain twice as long along x: a radius of 4 world units is 2 cells in both directions
        var d = BrushDisc.Compute(100, 100, 0, 0, 200, 100, 100, 50, 4);
        Assert.Equal(2f, d.Rc);
        Assert.Equal((50f, 50f), (d.Cx, d.Cz));
        Assert.Equal((48, 48, 52, 52), (d.X0, d.Z0, d.X1, d.Z1));
    }

    [Theory]
    [InlineData(float.NaN, 1f, 1f)]
    [InlineData(1f, float.PositiveInfinity, 1f)]
    [InlineData(1f, 1f, -3f)]
    public void BadInputGivesAnEmptyBlock(float px, float pz, float r) => Assert.True(Disc(px, pz, r).IsEmpty);

    // One cell at distance d from the centre of a disc of 10 cells: v = 1 - d / 10.
    private static int[] GainHistogram(float d, int steps, ulong seed)
    {
        var disc = new BrushDisc(0, 0, 10, (int)d, 0, (int)d + 1, 1);
        var rnd = new GameRandom(seed);
        var hist = new int[6];
        for (int i = 0; i < steps; i++)
        {
            var block = new int[1, 1];
            GrassBrush.PaintBlock(disc, block, 1f, 1f, rnd);
            hist[block[0, 0]]++;
        }
        return hist;
    }

    [Fact]
    public void HalfWayOutACellIsPickedHalfTheTimeAndGainsZeroOneOneOrTwo()
    {
        const int n = 40000;
        var h = GainHistogram(5, n, 7);
        // picked 1/2, then floor(0.5 k) for k = 1..4: 0, 1, 1, 2
        Assert.InRange(h[0] / (double)n, 0.615, 0.635);
        Assert.InRange(h[1] / (double)n, 0.24, 0.26);
        Assert.InRange(h[2] / (double)n, 0.118, 0.132);
        Assert.Equal(0, h[3] + h[4] + h[5]);
    }

    [Fact]
    public void NearTheRimACellNeverGrowsAndAtTheCentreItGainsOneToFour()
    {
        var rim = GainHistogram(9.5f, 5000, 3); // v = 0.05
        Assert.Equal(5000, rim[0]);
        var centre = GainHistogram(0, 8000, 5); // v = 1
        Assert.True(centre[0] < 5);
        for (int k = 1; k <= 4; k++) Assert.InRange(centre[k] / 8000.0, 0.23, 0.27);
    }

    [Fact]
    public void PaintingLowersOnlyTheOddsWithOpacity()
    {
        // opacity 0.5 at the centre is v = 0.5: never more than 2
        var disc = new BrushDisc(0, 0, 10, 0, 0, 1, 1);
        var rnd = new GameRandom(11);
        int max = 0;
        for (int i = 0; i < 2000; i++)
        {
            var b = new int[1, 1];
            GrassBrush.PaintBlock(disc, b, 0.5f, 1f, rnd);
            max = Math.Max(max, b[0, 0]);
        }
        Assert.Equal(2, max);
    }

    [Fact]
    public void EatingAndMeasuringStayInsideTheDiscAndTheGrid()
    {
        using var w = new World();
        var t = w.CreateEntity("meadow").AddComponent<Terrain>();
        t.detailResolution = 100;
        t.size = new Vector3(100, 1, 100);
        t.FillDetailLayer(0, 3);
        var at = new Vector3(0.5f, 0, 0.5f);
        Assert.Equal(new GrassCount(4, 4), GrassBrush.Measure(t, 0, at, 2));
        GrassBrush.Clear(t, 0, at, 2);
        Assert.Equal(new GrassCount(4, 0), GrassBrush.Measure(t, 0, at, 2));
        // the corner cell (1,1) is at d = 0.71, (2,0) lies past the block end and keeps its grass
        Assert.Equal(0, t.GetDensity(1, 1, 0));
        Assert.Equal(3, t.GetDensity(2, 0, 0));
        Assert.Equal(3, t.GetDensity(0, 2, 0));
        int bare = 0;
        foreach (var v in t.LayerData(0)) if (v == 0) bare++;
        Assert.Equal(4, bare);
        Assert.Equal(0.75f, new GrassCount(4, 3).Share);
        Assert.False(new GrassCount(0, 0).HasCells);
    }
}
