using Raylib_cs;
using Shopfloor.Engine;

namespace Shopfloor.Desktop;

/// <summary>
/// GPU copies of pictures: uploaded once, again only when the picture's version changes, and let go when
/// a picture has not been drawn for a while. Rows are flipped on upload (pictures keep row 0 at the bottom,
/// raylib's textures at the top), so textures are drawn the way raylib expects.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry { public Texture2D Texture; public int Version; public long LastUsed; }
    private readonly Dictionary<Picture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private byte[] _flip = Array.Empty<byte>();
    private long _frame;

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    public Texture2D Get(Picture p)
    {
        if (!_entries.TryGetValue(p, out var e))
        {
            e = new Entry { Texture = Upload(p), Version = p.Version };
            _entries[p] = e;
        }
        else if (e.Version != p.Version)
        {
            if (e.Texture.Width == p.Width && e.Texture.Height == p.Height)
            {
                Flip(p);
                fixed (byte* data = _flip) Raylib.UpdateTexture(e.Texture, data);
                Uploads++;
            }
            else
            {
                Raylib.UnloadTexture(e.Texture);
                e.Texture = Upload(p);
            }
            e.Version = p.Version;
        }
        e.LastUsed = _frame;
        return e.Texture;
    }

    private void Flip(Picture p)
    {
        int row = p.Width * 4, n = row * p.Height;
        if (_flip.Length < n) _flip = new byte[n];
        for (int y = 0; y < p.Height; y++)
            Buffer.BlockCopy(p.Pixels, y * row, _flip, (p.Height - 1 - y) * row, row);
    }

    private Texture2D Upload(Picture p)
    {
        Flip(p);
        uint id;
        fixed (byte* data = _flip) id = Rlgl.LoadTexture(data, p.Width, p.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var t = new Texture2D { Id = id, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        Uploads++;
        return t;
    }

    /// <summary>Once a frame: textures of pictures not drawn for a few seconds go.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        List<Picture> old = null;
        foreach (var (p, e) in _entries)
            if (_frame - e.LastUsed > 600) (old ??= new()).Add(p);
        if (old == null) return;
        foreach (var p in old) { Raylib.UnloadTexture(_entries[p].Texture); _entries.Remove(p); }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
