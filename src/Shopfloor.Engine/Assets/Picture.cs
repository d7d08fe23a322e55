using StbImageSharp;
using StbImageWriteSharp;

namespace Shopfloor.Engine;

/// <summary>
/// A picture: RGBA pixels, row 0 at the bottom. Used for interface images, textures, masks and paint.
/// <see cref="Version"/> grows with every change so a renderer knows when to upload it again.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height, string name = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"A picture needs a positive size, not {width} x {height}.");
        Width = width; Height = height; Name = name ?? "picture";
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row by row from the bottom.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    /// <summary>Optional nine-slice border in pixels (left, bottom, right, top) for rounded panels.</summary>
    public (int l, int b, int r, int t) Border { get; set; }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
        Version++;
    }

    /// <summary>Bilinear sample at normalised coordinates u, v in 0..1.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var c00 = GetPixel(x0, y0); var c10 = GetPixel(x0 + 1, y0);
        var c01 = GetPixel(x0, y0 + 1); var c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, fx), Color.Lerp(c01, c11, fx), fy);
    }

    /// <summary>A block of pixels, row by row from (x, y).</summary>
    public Color[] GetPixels(int x, int y, int w, int h)
    {
        var r = new Color[w * h];
        for (int j = 0; j < h; j++) for (int i = 0; i < w; i++) r[j * w + i] = GetPixel(x + i, y + j);
        return r;
    }

    public void SetPixels(int x, int y, int w, int h, Color[] colors)
    {
        for (int j = 0; j < h; j++) for (int i = 0; i < w; i++)
        {
            int px = x + i, py = y + j;
            if ((uint)px >= (uint)Width || (uint)py >= (uint)Height) continue;
            int k = (py * Width + px) * 4; var c = colors[j * w + i];
            Pixels[k] = c.R8; Pixels[k + 1] = c.G8; Pixels[k + 2] = c.B8; Pixels[k + 3] = c.A8;
        }
        Version++;
    }

    public void Fill(Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
        Version++;
    }

    public Picture Clone(string name = null)
    {
        var p = new Picture(Width, Height, name ?? Name) { Border = Border };
        Buffer.BlockCopy(Pixels, 0, p.Pixels, 0, Pixels.Length);
        return p;
    }

    /// <summary>Decodes PNG (or any format the decoder knows).</summary>
    public static Picture DecodePng(byte[] data, string name = null)
    {
        var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var p = new Picture(img.Width, img.Height, name);
        // image files store the top row first; pictures keep the bottom row first
        int row = img.Width * 4;
        for (int y = 0; y < img.Height; y++)
            Buffer.BlockCopy(img.Data, (img.Height - 1 - y) * row, p.Pixels, y * row, row);
        return p;
    }

    public static Picture LoadPng(string path) => DecodePng(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public byte[] EncodePng()
    {
        int row = Width * 4;
        var flipped = new byte[Pixels.Length];
        for (int y = 0; y < Height; y++)
            Buffer.BlockCopy(Pixels, (Height - 1 - y) * row, flipped, y * row, row);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(flipped, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public void SavePng(string path)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, EncodePng());
        File.Move(tmp, path, overwrite: true);
    }
}
