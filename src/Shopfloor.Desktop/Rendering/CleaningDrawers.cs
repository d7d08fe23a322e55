/*
 * Turns the frame's roll meshes and live particles into textured triangles and quads, fed vertex
 * by vertex to Rlgl between WorldPass.Begin and WorldPass.End. Draw handles sheets first, then
 * particles with depth writes off. Each sheet's profile goes into shared static lists, which
 * DrawFace and Corner read for its front and its back, so one sheet must be finished before the
 * next profile is built. Rlgl queues vertices and applies render state only when the batch is
 * drawn, so the batch is flushed around each state change.
 */
using System.Numerics;
using Raylib_cs;
using Shopfloor.Engine;
using EColor = Shopfloor.Engine.Color;

namespace Shopfloor.Desktop;

/// <summary>
/// Draws what the shape renderer does not: rolling sheets (the rug curling with its roll value) and particles
/// as soft camera-facing dots. Runs after the scene pass with the same camera, so the depth buffer hides what
/// stands behind the models.
/// </summary>
internal static class CleaningDrawers
{
    private static Picture _dot;
    private static Picture _plain;
    /// <summary>
    /// Parallel lists: Corner reads all three with an index bounded only by Points.Count, so
    /// Normals and Along need at least as many entries.
    /// </summary>
    private static readonly List<Vector3> Points = new(), Normals = new();
    private static readonly List<float> Along = new();
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    /// <summary>The sheets and particles of the frame's render list (built by the scene renderer).</summary>
    public static void Draw(RenderList list, Camera cam, Vector2 screen, TextureCache textures)
    {
        // A width of 0 would give an aspect of 0 and a division by zero in the projection.
        if (cam == null || screen.X < 1 || screen.Y < 1) return;
        bool anySheet = list.Sheets.Count > 0, anyFx = list.Emitters.Count > 0;
        if (!anySheet && !anyFx) return;

        var (view, proj) = Projection.ForCamera(cam, screen);
        WorldPass.Begin(view, proj);
        // DrawFace emits front and back with the same winding, so culling would drop one of them.
        Rlgl.DisableBackfaceCulling();

        if (anySheet)
            foreach (var r in list.Sheets) DrawSheet(r, textures);
        if (anyFx)
        {
            // Sheets still queued here must be drawn while depth writes are on, or particles
            // behind them would show through.
            Rlgl.DrawRenderBatchActive();
            // Dots are still tested against depth but leave none, so one dot's transparent edge
            // can't cut out another behind it.
            Rlgl.DisableDepthMask();
            var right = cam.Entity.Right; var up = cam.Entity.Up;
            _dot ??= MakeDot();
            var tex = textures.Get(_dot);
            foreach (var e in list.Emitters) DrawParticles(e, tex, right, up);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        // With no particles this is the flush that draws the sheets, and it must come before
        // culling returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        WorldPass.End();
    }

    private static void DrawSheet(RollMesh r, TextureCache textures)
    {
        r.BuildProfile(Points, Normals, Along);
        var m = r.Material;
        _plain ??= MakePlain();
        var front = textures.Get(m.GetTexture("_MainTex") ?? _plain);
        var back = textures.Get(m.GetTexture("_BackAlbedo") ?? m.GetTexture("_MainTex") ?? _plain);
        var world = r.Entity.LocalToWorld;
        var rot = r.Entity.Rotation;
        // The profile is the sheet's mid-surface: each face sits half the thickness from it, along
        // the normal or against it.
        float half = r.width / 2f, skin = r.thickness * 0.5f;
        var tint = m.color;
        DrawFace(front, world, rot, half, skin, tint, 1f);
        DrawFace(back, world, rot, half, -skin, tint * 0.82f, -1f);
    }

    private static void DrawFace(Texture2D tex, Matrix4x4 world, Quaternion rot, float half, float skin, EColor tint, float side)
    {
        // a change of draw mode starts a fresh draw with the default texture: set ours after it
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        // Each pair of neighbouring points spans one strip of two triangles, so 5 points give 4
        // strips and fewer than 2 draw nothing.
        for (int i = 0; i + 1 < Points.Count; i++)
        {
            // Flushes a nearly full batch before the strip starts, so that no triangle is split
            // between batches.
            Rlgl.CheckRenderBatchLimit(6);
            Corner(i, -half, 0f, world, rot, skin, tint, side);
            Corner(i, half, 1f, world, rot, skin, tint, side);
            Corner(i + 1, half, 1f, world, rot, skin, tint, side);
            Corner(i, -half, 0f, world, rot, skin, tint, side);
            Corner(i + 1, half, 1f, world, rot, skin, tint, side);
            Corner(i + 1, -half, 0f, world, rot, skin, tint, side);
        }
        Rlgl.End();
    }

    private static void Corner(int i, float x, float u, Matrix4x4 world, Quaternion rot, float skin, EColor tint, float side)
    {
        var n = Normals[i];
        var local = Points[i] + n * skin + new Vector3(x, 0, 0);
        var p = Vector3.Transform(local, world);
        var wn = Vector3.Transform(n * side, rot);
        // Sun points the way the light travels, hence the minus. Brightness runs from 0.58 facing
        // away to 1 facing it; a level, upward face gets about 0.58 + 0.42 * 0.87 = 0.94.
        float light = 0.58f + 0.42f * MathF.Max(0f, Vector3.Dot(wn, -Sun));
        Rlgl.Color4ub(Byte(tint.R * light), Byte(tint.G * light), Byte(tint.B * light), Byte(tint.A));
        // pictures keep row 0 at the bottom; the cache flips rows, so the fixed end (v = 0) is t = 1
        Rlgl.TexCoord2f(u, 1f - Along[i]);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawParticles(ParticleEmitter e, Texture2D tex, Vector3 right, Vector3 up)
    {
        var live = e.Live;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex.Id);
        for (int i = 0; i < live.Length; i++)
        {
            var p = live[i];
            if (p.size <= 0.0005f) continue;
            float h = p.size * 0.5f;
            // Corners are offset along the camera's own axes, which keeps the quad parallel to the
            // screen; size is its full side in world units.
            var a = p.position - right * h - up * h;
            var b = p.position + right * h - up * h;
            var c = p.position + right * h + up * h;
            var d = p.position - right * h + up * h;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(Byte(p.color.R), Byte(p.color.G), Byte(p.color.B), Byte(p.color.A));
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Clamping stops values outside 0 to 1 from wrapping in the cast: 1.2 gives 306, stored as
    /// 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Picture MakeDot()
    {
        var p = new Picture(32, 32, "particle-dot");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float dx = (x + 0.5f) / 16f - 1f, dy = (y + 0.5f) / 16f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Opaque up to two thirds of the radius, then fading to 0 at the rim: d = 0.8
                // gives 0.6. The corners, beyond d = 1, stay clear.
                float a = MathUtil.Clamp01((1f - d) * 3f);
                // a light top-left rim makes foam and droplets read as little balls
                float shade = 0.82f + 0.18f * MathUtil.Clamp01(1f - MathF.Sqrt((dx + 0.35f) * (dx + 0.35f) + (dy - 0.35f) * (dy - 0.35f)));
                p.SetPixel(x, y, new EColor(shade, shade, shade, a));
            }
        return p;
    }

    private static Picture MakePlain()
    {
        var p = new Picture(1, 1, "plain");
        p.Fill(EColor.White);
        return p;
    }
}
