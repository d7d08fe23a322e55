using Raylib_cs;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Desktop.Tests;

/// <summary>Bordered interface pictures cover their whole rect at every size, up to the largest windows.</summary>
public class NineSliceTests
{
    public static IEnumerable<object[]> BorderedPictures()
    {
        var assets = new AssetStore(AssetStore.Default.Root);
        UiPictures.Register(assets);
        foreach (var name in UiPictures.Names)
        {
            var p = assets.GetPicture(name);
            if (p.Border.l + p.Border.b + p.Border.r + p.Border.t > 0) yield return new object[] { name, p.Border, p.Width, p.Height };
        }
    }

    [Theory, MemberData(nameof(BorderedPictures))]
    public void TheSlicesCoverTheRectWithoutGapsOrOverlaps(string name, (int l, int b, int r, int t) border, int width, int height)
    {
        // from a small window's bar to a 3840 x 2160 one's (the canvas drawn 1.125 times larger), corner radius or none
        foreach (float w in new[] { 6f, 20f, 36f, 72f, 130f, 787.5f, 2000f })
            foreach (float h in new[] { 6f, 18f, 36f, 47.9f, 48f, 72f, 96f, 190f })
                foreach (float radius in new[] { 0f, 12f, 40f })
                {
                    var full = new Rectangle(100.25f, 40.5f, w, h);
                    Span<(Rectangle src, Rectangle dst)> slices = stackalloc (Rectangle, Rectangle)[9];
                    int n = UiRenderer.Slices(border, width, height, full, radius, slices);
                    float area = 0f;
                    for (int i = 0; i < n; i++)
                    {
                        var (src, dst) = slices[i];
                        area += dst.Width * dst.Height;
                        Assert.True(src.X >= 0 && src.Y >= 0 && src.X + src.Width <= width + 0.01f && src.Y + src.Height <= height + 0.01f,
                            $"{name}: a slice reads outside the picture");
                        Assert.True(dst.X >= full.X - 0.01f && dst.Y >= full.Y - 0.01f && dst.X + dst.Width <= full.X + w + 0.01f && dst.Y + dst.Height <= full.Y + h + 0.01f,
                            $"{name}: a slice is drawn outside its rect");
                    }
                    // the slices are a grid inside the rect: their areas add up to the rect's exactly when nothing is left out
                    Assert.True(MathF.Abs(area - w * h) <= 0.01f * w * h, $"{name} in {w} x {h} (radius {radius}): the slices cover {area:0} of {w * h:0}");
                }
    }
}
