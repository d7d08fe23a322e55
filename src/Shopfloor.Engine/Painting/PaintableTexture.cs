using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// A texture that can be painted: under the paint lies the base picture (the material's "_MainTex" unless one is
/// given), and paint reveals the source picture. The result is <see cref="Output"/>, which a sibling
/// <see cref="ShapeRenderer"/> shows. The surface is the entity's local XZ plane of <see cref="surfaceSize"/>,
/// centred on the entity: u runs along +X, v along +Z, (0, 0) at the (-X, -Z) corner.
/// </summary>
public sealed class PaintableTexture : Component
{
    /// <summary>Working size in pixels; 0 takes the base picture's size (or 256).</summary>
    public int width;
    public int height;
    /// <summary>The material slot that holds the picture under the paint.</summary>
    public string textureSlot = "_MainTex";
    /// <summary>Size of the flat paintable surface in local units (X, Z).</summary>
    public Vector2 surfaceSize = Vector2.One;

    private Picture _source, _base, _output;
    private Picture _builtBase, _builtSource;
    private int _builtSourceVersion = -1, _builtBaseVersion = -1;
    private byte[] _mask;
    private long _maskSum;

    /// <summary>The picture paint reveals.</summary>
    public Picture Source => _source;
    /// <summary>The picture under the paint: set from code, else the material's slot.</summary>
    public Picture Base => _base ?? (Entity?.GetComponent<MaterialHolder>()?.material.GetTexture(textureSlot));
    /// <summary>What is shown: base and source mixed by the paint mask.</summary>
    public Picture Output { get { EnsureReady(); return _output; } }
    public int Width { get { EnsureReady(); return _output?.Width ?? 0; } }
    public int Height { get { EnsureReady(); return _output?.Height ?? 0; } }
    /// <summary>Paint amount per pixel, 0..255, rows from the bottom.</summary>
    public ReadOnlySpan<byte> Mask { get { EnsureReady(); return _mask; } }

    /// <summary>Share of the surface painted, 0..1 (partly painted pixels count in part).</summary>
    public float Coverage
    {
        get
        {
            EnsureReady();
            return _mask == null || _mask.Length == 0 ? 0f : (float)(_maskSum / (255.0 * _mask.Length));
        }
    }

    public void SetSourceTexture(Picture source) { _source = source; EnsureReady(); }
    public void SetBaseTexture(Picture basePicture) { _base = basePicture; EnsureReady(); }

    /// <summary>Wipes the paint off: the base shows everywhere again.</summary>
    public void ClearPaint()
    {
        EnsureReady();
        if (_mask == null) return;
        Array.Clear(_mask);
        _maskSum = 0;
        Recompose(0, 0, _output.Width, _output.Height);
    }

    public override void OnCreate() => EnsureReady();
    public override void OnLateStep() => EnsureReady();

    /// <summary>
    /// Paints one round dab at uv (0..1). <paramref name="radius"/> is a share of the picture's width;
    /// inside <paramref name="hardness"/> × radius the dab is full strength, then it fades to nothing at the rim.
    /// Returns the number of pixels touched.
    /// </summary>
    public int Paint(Vector2 uv, float radius, float hardness = 0.5f, float strength = 1f)
    {
        EnsureReady();
        if (_output == null || radius <= 0 || strength <= 0 || float.IsNaN(uv.X) || float.IsNaN(uv.Y)) return 0;
        int w = _output.Width, h = _output.Height;
        float cx = uv.X * w, cy = uv.Y * h, r = radius * w;
        hardness = Math.Clamp(hardness, 0f, 1f);
        strength = Math.Clamp(strength, 0f, 1f);
        int x0 = Math.Max(0, (int)MathF.Floor(cx - r)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(cx + r));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - r)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(cy + r));
        if (x0 > x1 || y0 > y1) return 0;
        int touched = 0;
        for (int y = y0; y <= y1; y++)
        {
            float dy = y + 0.5f - cy;
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                if (d >= 1f) continue;
                float a = d <= hardness ? 1f : 1f - SmoothStep((d - hardness) / (1f - hardness));
                a *= strength;
                int k = y * w + x;
                int before = _mask[k];
                int after = Math.Min(255, before + (int)MathF.Round((255 - before) * a));
                if (after == before) continue;
                _mask[k] = (byte)after;
                _maskSum += after - before;
                touched++;
            }
        }
        if (touched > 0) Recompose(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
        return touched;
    }

    /// <summary>Paints dabs along a line so fast strokes leave no gaps; spacing is a share of the radius.</summary>
    public int PaintLine(Vector2 fromUv, Vector2 toUv, float radius, float hardness = 0.5f, float strength = 1f, float spacing = 0.3f)
    {
        float step = Math.Max(radius * Math.Max(spacing, 0.05f), 1e-4f);
        float len = Vector2.Distance(fromUv, toUv);
        int n = Math.Min(1000, Math.Max(1, (int)MathF.Ceiling(len / step)));
        int touched = 0;
        for (int i = 1; i <= n; i++) touched += Paint(Vector2.Lerp(fromUv, toUv, (float)i / n), radius, hardness, strength);
        return touched;
    }

    /// <summary>Where a ray meets the paintable surface, as uv; false when it misses.</summary>
    public bool RayToUv(Ray ray, out Vector2 uv)
    {
        uv = default;
        var o = Entity.InverseTransformPoint(ray.Origin);
        var d = Entity.InverseTransformPoint(ray.Origin + ray.Direction) - o;
        if (MathF.Abs(d.Y) < 1e-8f) return false;
        float t = -o.Y / d.Y;
        if (t < 0) return false;
        var p = o + d * t;
        if (surfaceSize.X <= 0 || surfaceSize.Y <= 0) return false;
        float u = p.X / surfaceSize.X + 0.5f, v = p.Z / surfaceSize.Y + 0.5f;
        if (u < 0 || u > 1 || v < 0 || v > 1) return false;
        uv = new Vector2(u, v);
        return true;
    }

    private static float SmoothStep(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3 - 2 * t); }

    // Builds the output and mask when the pictures arrive, change size or are replaced.
    private void EnsureReady()
    {
        var b = Base;
        var s = _source;
        if (b == null && s == null) return;
        int w = width > 0 ? width : (b?.Width ?? s?.Width ?? 256);
        int h = height > 0 ? height : (b?.Height ?? s?.Height ?? 256);
        bool resized = _output == null || _output.Width != w || _output.Height != h;
        if (resized)
        {
            _output = new Picture(w, h, (Entity?.Name ?? "paint") + "/painted");
            _mask = new byte[w * h];
            _maskSum = 0;
        }
        if (resized || !ReferenceEquals(b, _builtBase) || !ReferenceEquals(s, _builtSource)
            || (b != null && b.Version != _builtBaseVersion) || (s != null && s.Version != _builtSourceVersion))
        {
            _builtBase = b; _builtSource = s;
            _builtBaseVersion = b?.Version ?? -1; _builtSourceVersion = s?.Version ?? -1;
            Recompose(0, 0, w, h);
        }
        var shape = Entity?.GetComponent<ShapeRenderer>();
        if (shape != null && !ReferenceEquals(shape.TexturePicture, _output)) shape.TexturePicture = _output;
    }

    private void Recompose(int x0, int y0, int bw, int bh)
    {
        int w = _output.Width, h = _output.Height;
        var px = _output.Pixels;
        var b = _builtBase; var s = _builtSource;
        bool bSame = b != null && b.Width == w && b.Height == h;
        bool sSame = s != null && s.Width == w && s.Height == h;
        for (int y = y0; y < y0 + bh; y++)
        {
            float v = (y + 0.5f) / h;
            for (int x = x0; x < x0 + bw; x++)
            {
                int k = y * w + x;
                float m = _mask[k] / 255f;
                Color cb = b == null ? Color.Clear : bSame ? Sample(b, k) : b.GetPixelBilinear((x + 0.5f) / w, v);
                Color c;
                if (m <= 0f || s == null) c = cb;
                else
                {
                    Color cs = sSame ? Sample(s, k) : s.GetPixelBilinear((x + 0.5f) / w, v);
                    c = m >= 1f ? cs : Color.Lerp(cb, cs, m);
                }
                int i = k * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
            }
        }
        _output.MarkChanged();
    }

    private static Color Sample(Picture p, int k)
    {
        int i = k * 4;
        return Color.FromBytes(p.Pixels[i], p.Pixels[i + 1], p.Pixels[i + 2], p.Pixels[i + 3]);
    }
}
