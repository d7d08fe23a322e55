using System.Numerics;
using Raylib_cs;
using Shopfloor.Engine;
using RlColor = Raylib_cs.Color;

namespace Shopfloor.Desktop;

/// <summary>
/// Draws the interface: every world service that is an <see cref="IUiDrawSource"/> fills a draw list, drawn in
/// order over the 3D view. Commands are in window pixels from the bottom left; raylib draws from the top left.
/// </summary>
internal sealed class UiRenderer
{
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly UiDrawList _list = new();
    private float _h;

    public UiRenderer(TextureCache textures, FontSet fonts) { _textures = textures; _fonts = fonts; }

    public int LastCommandCount { get; private set; }

    public void Draw(World world, IReadOnlyList<IUiDrawSource> sources, Vector2 screen)
    {
        _h = screen.Y;
        _list.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            try { s.BuildDrawList(_list); }
            catch (Exception ex) { world.Log.Error($"The interface could not be drawn: {ex.GetType().Name}: {ex.Message}"); }
        }
        LastCommandCount = _list.Commands.Count;
        foreach (var c in _list.Commands) Draw(c);
    }

    /// <summary>A command's rectangle in raylib's top-left coordinates.</summary>
    private Rectangle Rl(in UiCommand c) => new(c.Rect.X, _h - c.Rect.Y - c.Rect.W, c.Rect.Z, c.Rect.W);

    private void Draw(in UiCommand c)
    {
        if (c.Rect.Z <= 0 && c.Kind != UiCommandKind.Text) return;
        if (c.Color.A <= 0.001f) return;
        if (c.Additive)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            if (c.Kind == UiCommandKind.Image && c.Picture != null) DrawImage(c); else DrawRect(c);
            Raylib.EndBlendMode();
            return;
        }
        switch (c.Kind)
        {
            case UiCommandKind.Rect: DrawRect(c); break;
            case UiCommandKind.Image:
                if (c.Picture == null) DrawRect(c); else DrawImage(c);
                break;
            case UiCommandKind.Text: DrawText(c); break;
        }
    }

    private void DrawRect(in UiCommand c)
    {
        var r = Rl(c);
        var col = SceneRenderer.ToRl(c.Color);
        if (c.Fill != UiFillMethod.None && c.FillAmount < 1f)
        {
            // a plain bar that fills: the same cut as for pictures
            if (c.Fill == UiFillMethod.Radial360) { DrawRadial(c, null, col); return; }
            r = Cut(r, c, out _);
            if (r.Width <= 0 || r.Height <= 0) return;
        }
        if (c.CornerRadius > 0.5f)
        {
            float roundness = MathF.Min(1f, 2f * c.CornerRadius / MathF.Max(1f, MathF.Min(r.Width, r.Height)));
            Raylib.DrawRectangleRounded(r, roundness, 10, col);
        }
        else if (MathF.Abs(c.Rotation) > 0.01f)
            Raylib.DrawRectanglePro(new Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height), new Vector2(r.Width / 2, r.Height / 2), -c.Rotation, col);
        else Raylib.DrawRectangleRec(r, col);
    }

    /// <summary>The part of the rect (and of the 0..1 source) a horizontal or vertical fill shows.</summary>
    private static Rectangle Cut(Rectangle r, in UiCommand c, out Rectangle src01)
    {
        float f = MathUtil.Clamp01(c.FillAmount);
        src01 = new Rectangle(0, 0, 1, 1);
        if (c.Fill == UiFillMethod.Horizontal)
        {
            float w = r.Width * f;
            if (c.FillReverse) { src01 = new Rectangle(1 - f, 0, f, 1); return new Rectangle(r.X + r.Width - w, r.Y, w, r.Height); }
            src01 = new Rectangle(0, 0, f, 1);
            return new Rectangle(r.X, r.Y, w, r.Height);
        }
        if (c.Fill == UiFillMethod.Vertical)
        {
            float h = r.Height * f;
            // bottom to top; reversed top to bottom (raylib y runs down, and so do the flipped textures)
            if (c.FillReverse) { src01 = new Rectangle(0, 0, 1, f); return new Rectangle(r.X, r.Y, r.Width, h); }
            src01 = new Rectangle(0, 1 - f, 1, f);
            return new Rectangle(r.X, r.Y + r.Height - h, r.Width, h);
        }
        return r;
    }

    private void DrawImage(in UiCommand c)
    {
        var tex = _textures.Get(c.Picture);
        var r = Rl(c);
        var tint = SceneRenderer.ToRl(c.Color);
        if (c.Fill == UiFillMethod.Radial360 && c.FillAmount < 1f) { DrawRadial(c, tex, tint); return; }
        if (c.Fill != UiFillMethod.None && c.FillAmount < 1f)
        {
            var dst = Cut(r, c, out var s01);
            if (dst.Width <= 0.01f || dst.Height <= 0.01f) return;
            var src = new Rectangle(s01.X * tex.Width, s01.Y * tex.Height, s01.Width * tex.Width, s01.Height * tex.Height);
            var (l, b, rr, t) = c.Picture.Border;
            if (l + rr + b + t > 0) { NineSlice(tex, c.Picture, dst, tint, c.CornerRadius, clip: (s01, r)); return; }
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
            return;
        }
        var (bl, bb, br, bt) = c.Picture.Border;
        if (bl + br + bb + bt > 0 && MathF.Abs(c.Rotation) < 0.01f) { NineSlice(tex, c.Picture, r, tint, c.CornerRadius, null); return; }
        var whole = new Rectangle(0, 0, tex.Width, tex.Height);
        if (MathF.Abs(c.Rotation) > 0.01f)
            Raylib.DrawTexturePro(tex, whole, new Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height), new Vector2(r.Width / 2, r.Height / 2), -c.Rotation, tint);
        else Raylib.DrawTexturePro(tex, whole, r, Vector2.Zero, 0, tint);
    }

    /// <summary>
    /// A picture with a nine-slice border: the corners keep their shape, the edges and middle stretch.
    /// Corners are scaled to the corner radius when one is given and never overlap. With a fill cut the
    /// slices are drawn for the whole rect but only inside the cut.
    /// </summary>
    private void NineSlice(Texture2D tex, Picture p, Rectangle r, RlColor tint, float radius, (Rectangle s01, Rectangle full)? clip)
    {
        var full = clip?.full ?? r;
        Span<(Rectangle src, Rectangle dst)> slices = stackalloc (Rectangle, Rectangle)[9];
        int n = Slices(p.Border, tex.Width, tex.Height, full, radius, slices);
        if (clip != null) Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        for (int i = 0; i < n; i++) Raylib.DrawTexturePro(tex, slices[i].src, slices[i].dst, Vector2.Zero, 0, tint);
        if (clip != null) Raylib.EndScissorMode();
    }

    /// <summary>
    /// The nine slices of a bordered picture drawn into a rect: source and target rects, those with room only.
    /// Corners keep their shape (scaled to the corner radius when one is given) and never overlap. A picture whose
    /// borders meet in the middle (a bar as tall as its two round ends) stretches its middle line of texels over
    /// what is left between them, so a rect taller than the picture is still covered whole.
    /// </summary>
    internal static int Slices((int l, int b, int r, int t) border, int texWidth, int texHeight, Rectangle full, float radius,
        Span<(Rectangle src, Rectangle dst)> into)
    {
        var (l, b, rr, t) = border;
        float biggest = MathF.Max(MathF.Max(l, rr), MathF.Max(b, t));
        float k = radius > 0.5f && biggest > 0 ? radius / biggest : 1f;
        k = MathF.Min(k, MathF.Min(full.Width / MathF.Max(1, l + rr), full.Height / MathF.Max(1, t + b)));
        float dl = l * k, dr = rr * k, dt = t * k, db = b * k;
        Span<float> sx = stackalloc float[] { 0, l, texWidth - rr, texWidth }, sy = stackalloc float[] { 0, t, texHeight - b, texHeight };
        MiddleLine(sx);
        MiddleLine(sy);
        Span<float> dx = stackalloc float[] { full.X, full.X + dl, full.X + full.Width - dr, full.X + full.Width };
        Span<float> dy = stackalloc float[] { full.Y, full.Y + dt, full.Y + full.Height - db, full.Y + full.Height };
        int n = 0;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var dst = new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                var src = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                if (dst.Width <= 0 || dst.Height <= 0 || src.Width <= 0 || src.Height <= 0) continue;
                into[n++] = (src, dst);
            }
        return n;
    }

    // borders that leave no texel between them: the middle slice takes the one texel line where they meet
    private static void MiddleLine(Span<float> s)
    {
        if (s[2] - s[1] >= 1f) return;
        float m = Math.Clamp((s[1] + s[2]) * 0.5f, 0.5f, s[3] - 0.5f);
        s[1] = MathF.Min(s[1], m - 0.5f);
        s[2] = MathF.Max(s[2], m + 0.5f);
    }

    /// <summary>A clock-wise pie from twelve o'clock (counter-clockwise when reversed), with or without a picture.</summary>
    private void DrawRadial(in UiCommand c, Texture2D? tex, RlColor tint)
    {
        float f = MathUtil.Clamp01(c.FillAmount);
        if (f <= 0f) return;
        var r = Rl(c);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        int steps = Math.Max(2, (int)MathF.Ceiling(64 * f));
        float sweep = f * MathF.Tau;
        float dir = c.FillReverse ? -1f : 1f;
        // the pie is cut out of the rect: each point on the rim is where the ray from the centre leaves the rect
        Vector2 Rim(float a)
        {
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float sx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : r.Width / 2 / MathF.Abs(d.X);
            float sy = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : r.Height / 2 / MathF.Abs(d.Y);
            return centre + d * MathF.Min(sx, sy);
        }
        // quads (the last corner repeated) in raylib's batch: a mode change would drop the texture
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vector2 Uv(Vector2 p) => new((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        var prev = Rim(0);
        for (int i = 1; i <= steps; i++)
        {
            var next = Rim(dir * sweep * i / steps);
            // counter-clockwise on screen for raylib's 2D culling
            var (a, b) = dir > 0 ? (next, prev) : (prev, next);
            Vertex(centre, Uv(centre)); Vertex(a, Uv(a)); Vertex(b, Uv(b)); Vertex(b, Uv(b));
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A line of text (UTF-8, ended by a zero) at its place; turned counter-clockwise about the rect's centre when asked.</summary>
    private static unsafe void Text(Font font, sbyte* line, Vector2 at, float size, float spacing, RlColor col, Vector2 centre, float rotation)
    {
        if (MathF.Abs(rotation) < 0.01f) Raylib.DrawTextEx(font, line, at, size, spacing, col);
        else Raylib.DrawTextPro(font, line, centre, centre - at, -rotation, size, spacing, col);
    }

    private readonly Utf8Text _utf8 = new();

    private unsafe void DrawText(in UiCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0.5f) return;
        var font = _fonts.Pick(c.FontSize, c.Bold, c.Text);
        float size = c.FontSize, spacing = _fonts.Spacing(font, size);
        var r = Rl(c);
        // the lines are read in place: the text is drawn every frame
        var text = c.Text.AsSpan();
        int lineCount = text.Count('\n') + 1;
        float lineH = FontSet.LineHeight(size);
        float blockH = size + (lineCount - 1) * lineH;
        float y = r.Y + (r.Height - blockH) / 2f;
        var col = SceneRenderer.ToRl(c.Color);
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        bool outline = c.Outline.A > 0.01f;
        var ocol = SceneRenderer.ToRl(c.Outline, c.Color.A);
        float ow = MathF.Max(1f, size * 0.07f);
        while (true)
        {
            int end = text.IndexOf('\n');
            var line = end < 0 ? text : text[..end];
            if (line.Length > 0)
            {
                fixed (byte* bytes = _utf8.Of(line))
                {
                    sbyte* utf8 = (sbyte*)bytes;
                    float w = Raylib.MeasureTextEx(font, utf8, size, spacing).X;
                    float x = c.Align switch
                    {
                        UiTextAlign.Left => r.X,
                        UiTextAlign.Right => r.X + r.Width - w,
                        _ => r.X + (r.Width - w) / 2f,
                    };
                    var at = new Vector2(MathF.Round(x), MathF.Round(y));
                    if (outline)
                        for (int i = 0; i < 8; i++)
                        {
                            float a = i * MathF.PI / 4f;
                            Text(font, utf8, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, size, spacing, ocol, centre, c.Rotation);
                        }
                    Text(font, utf8, at, size, spacing, col, centre, c.Rotation);
                }
            }
            if (end < 0) break;
            text = text[(end + 1)..];
            y += lineH;
        }
    }
}
