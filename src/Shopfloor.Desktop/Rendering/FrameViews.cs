using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Desktop;

/// <summary>The view of a frame: the camera's matrices, the sun's view box for its shadow map and the lights.</summary>
internal static class FrameViews
{
    private static readonly Vector3 DefaultSun = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    private static readonly Vector2[] ScreenSpots = { new(0, 0), new(1, 0), new(0, 1), new(1, 1), new(0.5f, 0.5f) };

    /// <summary>
    /// The frame's view through <paramref name="cam"/> on a screen of <paramref name="screen"/>; the sun's box only
    /// with a shadow map (of <paramref name="shadowSize"/> texels); <paramref name="framebuffer"/> is the window's
    /// size in pixels (the still layer's).
    /// </summary>
    public static FrameView For(World world, Camera cam, Vector2 screen, bool shadowMap, int shadowSize, (int w, int h) framebuffer)
    {
        var (view, proj) = Projection.ForCamera(cam, screen);
        bool ortho = cam.orthographic;
        // pixels per world unit at depth 1, for choosing how finely to draw round shapes
        float focal = ortho ? screen.Y / (2f * MathF.Max(cam.orthographicSize, 1e-3f))
                            : screen.Y * 0.5f / MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad * 0.5f);
        var (sunDir, sunColour, sky, ground) = Lights(world);
        var lightVP = Matrix4x4.Identity;
        if (shadowMap)
        {
            var (lv, lp) = SunMatrices(cam, sunDir, shadowSize);
            lightVP = lv * lp;
        }
        var bg = cam.background;
        float far = MathF.Max(cam.farClip, 1f);
        var fogRange = new Vector2(MathF.Min(60f, far * 0.5f), MathF.Min(160f, far));
        return new FrameView
        {
            View = view, Proj = proj, ViewProj = view * proj, LightVP = lightVP,
            SunDir = sunDir, SunColour = sunColour, Sky = sky, Ground = ground,
            Eye = cam.Entity.Position, Forward = cam.Entity.Forward, Fog = new Vector3(bg.R, bg.G, bg.B), FogRange = fogRange,
            Screen = screen, Background = bg, Focal = focal, Ortho = ortho,
            Key = new ViewKey(view, proj, lightVP, sunDir, sunColour, sky, ground, new Vector4(bg.R, bg.G, bg.B, 1f), fogRange,
                Math.Max(1, framebuffer.w), Math.Max(1, framebuffer.h)),
        };
    }

    /// <summary>The sun's direction and colour and the fill from the sky and the ground.</summary>
    public static (Vector3 dir, Vector3 colour, Vector3 sky, Vector3 ground) Lights(World world)
    {
        var sun = Light.Find(world, LightKind.Directional);
        var amb = Light.Find(world, LightKind.Ambient);
        Vector3 dir = DefaultSun, colour = new(1.0f, 0.92f, 0.80f);
        if (sun)
        {
            var f = sun.Entity.Forward;
            if (f.LengthSquared() > 1e-6f) dir = Vector3.Normalize(f);
            colour = new Vector3(sun.color.R, sun.color.G, sun.color.B) * sun.intensity;
        }
        Vector3 sky = new(0.66f, 0.66f, 0.70f);
        if (amb) sky = new Vector3(amb.color.R, amb.color.G, amb.color.B) * amb.intensity;
        // the fill comes mostly from the sky; what bounces off the floor is darker and warmer
        var ground = sky * new Vector3(0.80f, 0.66f, 0.52f);
        return (dir, colour * 0.74f, sky * 0.58f, ground * 0.58f);
    }

    /// <summary>An orthographic view from the sun that holds what the camera sees of the floor.</summary>
    public static (Matrix4x4 view, Matrix4x4 proj) SunMatrices(Camera cam, Vector3 sunDir, int shadowSize)
    {
        Span<Vector3> pts = stackalloc Vector3[10];
        int np = 0;
        float reach = MathF.Min(cam.farClip, 90f);
        foreach (var sp in ScreenSpots)
        {
            var ray = cam.ScreenPointToRay(sp * cam.World.Screen.Size);
            Vector3 p;
            if (ray.Direction.Y < -1e-4f)
            {
                float d = -ray.Origin.Y / ray.Direction.Y;
                p = ray.GetPoint(MathF.Min(d, reach));
            }
            else p = ray.GetPoint(reach * 0.5f);
            pts[np++] = p;
            pts[np++] = p + Vector3.UnitY * 3f;
        }
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = MathUtil.LookRotation(sunDir, up);
        var view0 = Projection.View(Vector3.Zero, rot);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in pts)
        {
            var q = Vector3.Transform(p, view0);
            min = Vector3.Min(min, q); max = Vector3.Max(max, q);
        }
        float half = MathF.Ceiling(MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f + 1f);
        // snap the centre to whole texels so the shadow edges do not crawl while the camera pans
        float texel = half * 2f / shadowSize;
        var centre = (min + max) * 0.5f;
        centre.X = MathF.Round(centre.X / texel) * texel;
        centre.Y = MathF.Round(centre.Y / texel) * texel;
        float depthHalf = (max.Z - min.Z) * 0.5f + 40f;
        var view = view0 * Matrix4x4.CreateTranslation(-centre.X, -centre.Y, -(min.Z + max.Z) * 0.5f + 20f);
        var proj = Projection.OrthographicBox(half, half, depthHalf);
        return (view, proj);
    }
}
