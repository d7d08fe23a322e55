using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// Painting pictures from signed-distance shapes with soft (anti-aliased) edges: the toolkit's stock pictures and
/// the game's own icons are drawn with these. Coordinates are image rows top-down (pixel centres at +0.5);
/// pictures keep row 0 at the bottom, which <see cref="Paint(int, int, string, Func{float, float, Color})"/> handles.
/// A distance is negative inside a shape.
/// </summary>
public static class PictureShapes
{
    public static Picture Paint(int w, int h, Func<float, float, Color> pixel) => Paint(w, h, null, pixel);

    public static Picture Paint(int w, int h, string name, Func<float, float, Color> pixel)
    {
        var p = new Picture(w, h, name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                p.SetPixel(x, h - 1 - y, pixel(x + 0.5f, y + 0.5f));
        return p;
    }

    /// <summary>Coverage of a pixel at signed distance d (negative inside) from an edge.</summary>
    public static float Cover(float d) => MathUtil.Clamp01(0.5f - d);

    public static Color Layer(Color c, float d) => c.WithAlpha(c.A * Cover(d));

    /// <summary>Straight-alpha "over".</summary>
    public static Color Over(Color under, Color over)
    {
        float a = over.A + under.A * (1 - over.A);
        if (a <= 1e-6f) return Color.Clear;
        return new Color(
            (over.R * over.A + under.R * under.A * (1 - over.A)) / a,
            (over.G * over.A + under.G * under.A * (1 - over.A)) / a,
            (over.B * over.A + under.B * under.A * (1 - over.A)) / a, a);
    }

    public static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);
    public static float Disc(float x, float y, float cx, float cy, float r) => Length(x - cx, y - cy) - r;

    public static float RoundBox(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        r = MathF.Min(r, MathF.Min(hw, hh));
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        return Length(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float t = MathUtil.Clamp01((px * dx + py * dy) / (dx * dx + dy * dy));
        return Length(px - dx * t, py - dy * t) - r;
    }

    /// <summary>An axis-aligned ellipse (approximate distance).</summary>
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float k = Length((x - cx) / rx, (y - cy) / ry);
        return (k - 1f) * MathF.Min(rx, ry);
    }

    /// <summary>An ellipse turned by angle radians (approximate distance).</summary>
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float lx = (x - cx) * c + (y - cy) * s, ly = -(x - cx) * s + (y - cy) * c;
        float k = Length(lx / rx, ly / ry);
        return (k - 1f) * MathF.Min(rx, ry);
    }

    /// <summary>Signed distance to a simple polygon.</summary>
    public static float Polygon(float x, float y, Vector2[] v)
    {
        var p = new Vector2(x, y);
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        d = MathF.Sqrt(d);
        return inside ? -d : d;
    }

    private static readonly Dictionary<(float, float), Vector2[]> StarCache = new();

    /// <summary>A five-pointed star, point up, outer and inner radius.</summary>
    public static float StarDist(float x, float y, float cx, float cy, float outer, float inner)
    {
        Vector2[] pts;
        lock (StarCache)
        {
            if (!StarCache.TryGetValue((outer, inner), out pts))
            {
                pts = new Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    float a = -MathF.PI / 2 + i * MathF.PI / 5;
                    float r = i % 2 == 0 ? outer : inner;
                    pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
                }
                StarCache[(outer, inner)] = pts;
            }
        }
        return Polygon(x - cx, y - cy, pts);
    }
}
