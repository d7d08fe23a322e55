using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The pictures of the cleaning scenes, drawn by code: the rug clean and dirty, the lawn's bare mask and the
/// splash a water droplet leaves.
/// </summary>
public static class CleaningPictures
{
    public const string RugClean = "Rug/clean";
    public const string RugDirty = "Rug/dirty";
    public const string WaterImpact = "Lawn/water_impact";
    /// <summary>The lawn's mask as the game ships it: bare, all black.</summary>
    public const string BlackMaskName = "Mask/black_mask";
    public const int MaskSize = 128;

    public static void Register(AssetStore assets)
    {
        assets.RegisterPictureMaker(RugClean, () => Rug(false));
        assets.RegisterPictureMaker(RugDirty, () => Rug(true));
        assets.RegisterPictureMaker(BlackMaskName, BlackMask);
        assets.RegisterPictureMaker(WaterImpact, () => Splash(12));
        // the tool button shows the stock arrow turned to point right, like the key it stands for
        assets.RegisterPictureMaker(ArrowRight, () => TurnRight(assets.GetPicture("ui/arrow")));
    }

    public const string ArrowRight = "Cleaning/arrow_right";

    /// <summary>The picture turned a quarter clockwise: up becomes right.</summary>
    public static Picture TurnRight(Picture p)
    {
        var r = new Picture(p.Height, p.Width, ArrowRight);
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
                r.SetPixel(y, p.Width - 1 - x, p.GetPixel(x, y));
        return r;
    }

    public static Picture BlackMask()
    {
        var p = new Picture(MaskSize, MaskSize, BlackMaskName);
        p.Fill(Color.Black);
        return p;
    }

    /// <summary>A round splash: alpha 1 in the middle falling to 0 at the rim.</summary>
    public static Picture Splash(int size)
    {
        var p = new Picture(size, size, WaterImpact);
        float c = (size - 1) / 2f, r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / r;
                float a = d >= 1f ? 0f : d < 0.5f ? 1f : 1f - (d - 0.5f) / 0.5f;
                p.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return p;
    }

    /// <summary>A woven rug with a border, a central medallion and fringes; dirty adds grime and stains.</summary>
    public static Picture Rug(bool dirty, int w = 256, int h = 368)
    {
        var p = new Picture(w, h, dirty ? RugDirty : RugClean);
        var field = new Color(0.66f, 0.13f, 0.16f);
        var border = new Color(0.12f, 0.2f, 0.42f);
        var cream = new Color(0.95f, 0.87f, 0.68f);
        var gold = new Color(0.9f, 0.64f, 0.2f);
        var px = p.Pixels;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                Color c;
                float ex = MathF.Min(u, 1 - u), ey = MathF.Min(v, 1 - v) * h / w;
                float e = MathF.Min(ex, ey);
                if (ey < 0.03f) c = ((x / 4) % 2 == 0) ? cream : cream * 0.85f;              // fringes
                else if (e < 0.06f) c = border;
                else if (e < 0.075f) c = cream;
                else if (e < 0.14f)
                {
                    // a band of small diamonds
                    float t = (ex < ey ? v * h / w : u) * 18f;
                    float f = MathF.Abs(t - MathF.Floor(t) - 0.5f) * 2f;
                    float g = MathF.Abs((e - 0.075f) / 0.065f - 0.5f) * 2f;
                    c = f + g < 0.9f ? gold : border * 1.2f;
                }
                else if (e < 0.155f) c = cream;
                else
                {
                    float dx = (u - 0.5f) * 2f, dy = (v - 0.5f) * 2f * h / w;
                    float diamond = MathF.Abs(dx) + MathF.Abs(dy) * 0.7f;
                    if (diamond < 0.18f) c = cream;
                    else if (diamond < 0.32f) c = border;
                    else if (diamond < 0.36f) c = gold;
                    else
                    {
                        float t = MathF.Sin(u * 40f) * MathF.Sin(v * 40f * h / w);
                        c = t > 0.6f ? gold * 0.9f : field * (0.92f + 0.08f * Hash(x / 2, y / 2));
                    }
                }
                // the weave
                c = c * (0.93f + 0.07f * (((x + y) & 1) == 0 ? 1f : 0f));
                if (dirty)
                {
                    float grime = Smooth(x, y, 24f) * 0.6f + Smooth(x + 999, y + 555, 9f) * 0.4f;
                    var mud = new Color(0.33f, 0.27f, 0.19f);
                    float k = Math.Clamp(0.55f + grime * 0.45f, 0f, 0.92f);
                    if (grime > 0.72f) k = 0.95f;
                    c = Color.Lerp(c * 0.8f, mud, k);
                }
                int i = (y * w + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = 255;
            }
        }
        p.MarkChanged();
        return p;
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    // value noise on a grid of the given cell size
    private static float Smooth(int x, int y, float cell)
    {
        float fx = x / cell, fy = y / cell;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }
}
