using System.Numerics;
using Shopfloor.Desktop;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Desktop.Tests;

/// <summary>The window's matrices put every world point on the pixel the camera's own projection names.</summary>
public class ProjectionTests
{
    public static IEnumerable<object[]> Cameras() => new[]
    {
        // position, euler, fov, ortho, screen
        new object[] { new Vector3(0, 14, -11), new Vector3(52, 0, 0), 40f, false, new Vector2(540, 960) },
        new object[] { new Vector3(3, 5, 2), new Vector3(30, 135, 0), 60f, false, new Vector2(1280, 720) },
        new object[] { new Vector3(-2, 9, -6), new Vector3(70, -20, 5), 25f, false, new Vector2(300, 1000) },
        new object[] { new Vector3(0, 20, 0), new Vector3(90, 0, 0), 40f, true, new Vector2(540, 960) },
        new object[] { new Vector3(0, 20, 0), new Vector3(90, 0, 0), 40f, true, new Vector2(360, 1000) },
    };

    [Theory]
    // a narrower window than the composed 9:16 sees the same width (and more above and below);
    // a wider one the same height (and more at the sides)
    [InlineData(false, 400, 1000)]
    [InlineData(true, 400, 1000)]
    [InlineData(false, 1000, 600)]
    [InlineData(true, 1280, 1024)]
    public void EveryShapeOfWindowSeesAtLeastTheComposedView(bool ortho, int w, int h)
    {
        Vector3 EdgePoint(int sw, int sh, Vector2 at)
        {
            using var world = new World(new WorldOptions { ScreenWidth = sw, ScreenHeight = sh });
            var e = world.CreateEntity("cam");
            e.Position = new Vector3(0, 14, -11);
            e.LocalEulerAngles = new Vector3(52, 0, 0);
            var cam = e.AddComponent<Camera>();
            cam.orthographic = ortho; cam.orthographicSize = 6f;
            return cam.ScreenPointToRay(at).GetPoint(15f);
        }
        Vector3 Seen(Vector3 p)
        {
            using var world = new World(new WorldOptions { ScreenWidth = w, ScreenHeight = h });
            var e = world.CreateEntity("cam");
            e.Position = new Vector3(0, 14, -11);
            e.LocalEulerAngles = new Vector3(52, 0, 0);
            var cam = e.AddComponent<Camera>();
            cam.orthographic = ortho; cam.orthographicSize = 6f;
            return cam.WorldToScreen(p);
        }
        // the composed view's right edge and top edge (at mid height / mid width)
        var right = Seen(EdgePoint(540, 960, new Vector2(540, 480)));
        var top = Seen(EdgePoint(540, 960, new Vector2(270, 960)));
        Assert.True(right.X <= w + 0.5f, $"the composed view's right edge is cut off: at x {right.X} of {w}");
        Assert.True(top.Y <= h + 0.5f, $"the composed view's top edge is cut off: at y {top.Y} of {h}");
        // and the view is not wider or taller than it needs to be: one of the two edges is on the window's edge
        Assert.True(MathF.Abs(right.X - w) < 0.5f || MathF.Abs(top.Y - h) < 0.5f, $"right edge at {right.X}, top at {top.Y}");
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void APointLandsOnTheSamePixelAsCameraWorldToScreen(Vector3 pos, Vector3 euler, float fov, bool ortho, Vector2 screen)
    {
        using var w = new World(new WorldOptions { ScreenWidth = (int)screen.X, ScreenHeight = (int)screen.Y });
        var e = w.CreateEntity("cam");
        e.Position = pos;
        e.LocalEulerAngles = euler;
        var cam = e.AddComponent<Camera>();
        cam.fieldOfView = fov; cam.orthographic = ortho; cam.orthographicSize = 6f;
        var (view, proj) = Projection.ForCamera(cam, screen);
        var vp = view * proj;
        var rnd = new Random(3);
        int checkedPoints = 0;
        for (int i = 0; i < 200; i++)
        {
            // half the points anywhere on a floor patch, half along rays through the screen
            var p = i % 2 == 0
                ? new Vector3(rnd.NextSingle() * 30 - 15, rnd.NextSingle() * 4, rnd.NextSingle() * 30 - 15)
                : cam.ScreenPointToRay(new Vector2(rnd.NextSingle(), rnd.NextSingle()) * screen).GetPoint(1f + rnd.NextSingle() * 40f);
            var want = cam.WorldToScreen(p);
            // points near or beyond the screen edge; far outside, float rounding grows with the distance
            if (want.Z <= cam.nearClip || want.X < -screen.X || want.X > 2 * screen.X || want.Y < -screen.Y || want.Y > 2 * screen.Y) continue;
            var got = Projection.ToPixels(p, vp, screen);
            Assert.True(Vector2.Distance(new Vector2(want.X, want.Y), got) < 0.01f, $"{p}: camera says {want}, window draws at {got}");
            checkedPoints++;
        }
        Assert.True(checkedPoints > 100, $"only {checkedPoints} points in view");
    }


    [Fact]
    public void DepthGrowsAwayFromTheCameraAndTheClipRangeIsKept()
    {
        using var w = new World();
        var e = w.CreateEntity("cam");
        var cam = e.AddComponent<Camera>();
        cam.nearClip = 0.5f; cam.farClip = 100f;
        var (view, proj) = Projection.ForCamera(cam, new Vector2(100, 100));
        float Ndc(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), view * proj); return c.Z / c.W; }
        Assert.Equal(-1f, Ndc(0.5f), 3);
        Assert.Equal(1f, Ndc(100f), 3);
        Assert.True(Ndc(2f) < Ndc(3f));
        // a point behind the camera has negative w and is clipped
        Assert.True(Vector4.Transform(new Vector4(0, 0, -1, 1), view * proj).W < 0);
    }

    [Fact]
    public void RightOfTheCameraIsRightOnTheScreen()
    {
        // the world is left-handed: +X is to the right of a camera looking along +Z
        using var w = new World(new WorldOptions { ScreenWidth = 200, ScreenHeight = 100 });
        var cam = w.CreateEntity("cam").AddComponent<Camera>();
        var (view, proj) = Projection.ForCamera(cam, new Vector2(200, 100));
        var right = Projection.ToPixels(new Vector3(1, 0, 5), view * proj, new Vector2(200, 100));
        var up = Projection.ToPixels(new Vector3(0, 1, 5), view * proj, new Vector2(200, 100));
        Assert.True(right.X > 100);
        Assert.True(up.Y > 50);
    }
}
