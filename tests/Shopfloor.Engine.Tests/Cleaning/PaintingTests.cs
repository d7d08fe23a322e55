using System.Numerics;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>Pictures sampled between pixels and textures painted to reveal another picture.</summary>
public class PaintingTests
{
    private static Picture Solid(int w, int h, Color c) { var p = new Picture(w, h); p.Fill(c); return p; }

    private static (World w, PaintableTexture t) Surface(int size = 64, Picture source = null, Picture basePic = null)
    {
        var w = new World();
        var e = w.CreateEntity("rug");
        var holder = e.AddComponent<MaterialHolder>();
        holder.material.SetTexture("_MainTex", basePic ?? Solid(size, size, Color.Black));
        var t = e.AddComponent<PaintableTexture>();
        t.SetSourceTexture(source ?? Solid(size, size, Color.White));
        return (w, t);
    }

    [Theory]
    // a 2 x 1 picture, black then white: between the pixel centres the colour blends, outside it holds the edge
    [InlineData(0.25f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.375f, 0.25f)]
    public void BilinearSamplingBlendsNeighbours(float u, float expected)
    {
        var p = new Picture(2, 1);
        p.SetPixel(0, 0, Color.Black);
        p.SetPixel(1, 0, Color.White);
        Assert.Equal(expected, p.GetPixelBilinear(u, 0.5f).R, 2);
    }

    [Theory]
    // uv, radius (share of width) -> painted share of the surface with a hard brush
    [InlineData(0.5f, 0.5f, 0.1f, 0.0314f)]  // a whole disc: pi r^2
    [InlineData(0.5f, 0.5f, 0.25f, 0.196f)]
    [InlineData(0f, 0f, 0.2f, 0.0314f)]      // in a corner only a quarter lands on the picture
    [InlineData(1f, 0.5f, 0.2f, 0.0628f)]    // on an edge, half
    [InlineData(2f, 2f, 0.2f, 0f)]           // off the surface: nothing
    public void CoverageIsThePaintedShare(float u, float v, float radius, float expected)
    {
        var (w, t) = Surface(128);
        using (w)
        {
            t.Paint(new Vector2(u, v), radius, hardness: 1f);
            Assert.Equal(expected, t.Coverage, 2);
        }
    }

    [Fact]
    public void PaintRevealsTheSourceAndLeavesTheRestOnTheBase()
    {
        var (w, t) = Surface(64);
        using (w)
        {
            Assert.Equal(0f, t.Coverage);
            Assert.Equal(Color.Black, t.Output.GetPixel(32, 32));
            t.Paint(new Vector2(0.5f, 0.5f), 0.1f, hardness: 1f);
            Assert.Equal(Color.White, t.Output.GetPixel(32, 32));
            Assert.Equal(Color.Black, t.Output.GetPixel(5, 5));
            // painting the same place again never goes past full
            for (int i = 0; i < 5; i++) t.Paint(new Vector2(0.5f, 0.5f), 0.1f, hardness: 0.2f, strength: 0.7f);
            Assert.All(t.Mask.ToArray(), m => Assert.InRange(m, (byte)0, (byte)255));
            Assert.Equal(Color.White, t.Output.GetPixel(32, 32));
            t.ClearPaint();
            Assert.Equal(0f, t.Coverage);
            Assert.Equal(Color.Black, t.Output.GetPixel(32, 32));
        }
    }

    [Fact]
    public void ASourceOfAnotherSizeIsSampledBilinearly()
    {
        // a 2 x 2 source, left column red, right column blue, on a 64 x 64 surface
        var src = new Picture(2, 2);
        src.SetPixel(0, 0, Color.Red); src.SetPixel(0, 1, Color.Red);
        src.SetPixel(1, 0, Color.Blue); src.SetPixel(1, 1, Color.Blue);
        var (w, t) = Surface(64, src);
        using (w)
        {
            t.Paint(new Vector2(0.5f, 0.5f), 2f, hardness: 1f);
            Assert.Equal(1f, t.Coverage, 3);
            Assert.Equal(Color.Red, t.Output.GetPixel(2, 10));
            Assert.Equal(Color.Blue, t.Output.GetPixel(61, 10));
            var mid = t.Output.GetPixel(32, 10);
            Assert.InRange(mid.R, 0.4f, 0.6f);
            Assert.InRange(mid.B, 0.4f, 0.6f);
        }
    }

    [Fact]
    public void AStrokeLeavesNoGaps()
    {
        var (w, t) = Surface(100);
        using (w)
        {
            t.PaintLine(new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.5f), 0.03f, hardness: 1f);
            for (int x = 10; x < 90; x++) Assert.Equal(255, t.Mask[50 * 100 + x]);
        }
    }

    [Theory]
    // a ray straight down onto a 2 x 4 surface turned 90 degrees about Y and lifted to y = 1
    [InlineData(0f, 0f, true, 0.5f, 0.5f)]
    [InlineData(1f, 0f, true, 0.5f, 0.75f)]   // the turn takes the surface's +Z to world +X
    [InlineData(0f, 0.5f, true, 0.25f, 0.5f)] // and its +X to world -Z
    [InlineData(3f, 0f, false, 0f, 0f)]       // beyond the surface
    public void RaysFindTheirUvOnTheSurface(float x, float z, bool hits, float u, float v)
    {
        using var w = new World();
        var e = w.CreateEntity("surface");
        e.Position = new Vector3(0, 1, 0);
        e.LocalEulerAngles = new Vector3(0, 90, 0);
        var t = e.AddComponent<PaintableTexture>();
        t.surfaceSize = new Vector2(2, 4);
        Assert.Equal(hits, t.RayToUv(new Ray(new Vector3(x, 5, z), -Vector3.UnitY), out var uv));
        if (!hits) return;
        Assert.Equal(u, uv.X, 3);
        Assert.Equal(v, uv.Y, 3);
    }

    [Fact]
    public void TheShapeOnTheEntityShowsThePaintedPicture()
    {
        var (w, t) = Surface(16);
        using (w)
        {
            var shape = t.Entity.AddComponent<ShapeRenderer>();
            w.Step(0.01f);
            Assert.Same(t.Output, shape.TexturePicture);
        }
    }

    [Fact]
    public void MaterialPropertiesReadBackAndMissingOnesReadEmpty()
    {
        var m = new Material();
        var pic = new Picture(1, 1);
        m.SetTexture("_OpacityMask", pic);
        m.SetFloat("_RollValue", 0.43f);
        Assert.Same(pic, m.GetTexture("_OpacityMask"));
        Assert.Equal(0.43f, m.GetFloat("_RollValue"));
        Assert.Null(m.GetTexture("_BackAlbedo"));
        Assert.Equal(0f, m.GetFloat("_Other"));
        int v = m.Version;
        m.SetTexture("_OpacityMask", null);
        Assert.False(m.HasTexture("_OpacityMask"));
        Assert.True(m.Version > v);
    }
}
