using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The watered lawn: a mask picture whose red channel is the grass density of each cell of the terrain's first
/// detail layer. Each droplet that lands stamps the water picture into the mask around it and the grass there
/// grows, up to the density cap. The mask is kept as SavedScreen.png in the data folder.
/// Mask pixel (a, b) drives detail row a (along z) and column b (along x).
/// </summary>
public class GrowGrass : Component
{
    public const string MaskResource = CleaningPictures.BlackMaskName;
    public const string SavedFileName = "SavedScreen.png";

    public Terrain terrain;
    /// <summary>The terrain's data: this game's terrain holds its own size and layers.</summary>
    public Terrain terrainData;
    public Picture grassMask;
    public int resolution;
    public Picture waterImpact;
    public float grassGrowRate = 0.01f;
    public float maxGrassDensity = 0.1f;
    public Entity 洒水坛;
    /// <summary>Shortest time between two writes of the mask file, seconds.</summary>
    public float saveInterval = 1f;

    private Picture _stampSource;
    private int _stampSourceVersion = -1;
    private float _stampScale = float.NaN;
    private Picture _stamp;
    private bool _fileDirty;
    private float _lastSave = float.NegativeInfinity;
    private LawnFileWriter _writer;

    /// <summary>Droplet contacts handled since the start.</summary>
    public int Contacts { get; private set; }
    /// <summary>Where the last droplet landed.</summary>
    public Vector3 LastContact { get; private set; }
    /// <summary>Times the mask file was written.</summary>
    public int FileWrites { get; private set; }

    public override void OnFirstFrame()
    {
        terrain = GetComponent<Terrain>() ?? terrain;
        terrainData = terrain;
        var source = World.Assets.GetPicture(MaskResource);
        // a private, writable copy of the mask, taken through PNG as the saved file will be
        grassMask = Picture.DecodePng(source.Clone().EncodePng(), "grassMask");
        resolution = grassMask.Width;
        if (terrain)
        {
            terrain.trees.Clear();
            ResetGrass();
        }
        _writer = World.Get<LawnFileWriter>();
    }

    /// <summary>The whole mask into detail layer 0.</summary>
    public void ResetGrass()
    {
        if (!terrain || grassMask == null) return;
        terrain.SetDetailLayer(0, 0, 0, ConvertToDensityArray(grassMask.GetPixels(0, 0, grassMask.Width, grassMask.Height), grassMask.Width, grassMask.Height));
    }

    public override void OnStep()
    {
        if (World.DevMode && World.Input.GetKeyDown(Key.G) && 洒水坛) WaterImpact(洒水坛.Position, 1f, false);
        if (_fileDirty && World.Time.Now - _lastSave >= saveInterval) SaveMask();
    }

    public override void OnDisable() { if (_fileDirty) SaveMask(); }
    public override void OnDestroy() { if (_fileDirty) SaveMask(); }

    /// <summary>Adds the water stamp at a world point; growing adds only a share of it.</summary>
    public void WaterImpact(Vector3 worldPos, float scale, bool growing)
    {
        if (grassMask == null || waterImpact == null || !terrain) return;
        Contacts++;
        LastContact = worldPos;
        var s = StampFor(scale);
        if (s == null) return;
        var l = terrain.Entity.InverseTransformPoint(worldPos);
        var size = terrainData.size;
        int w = grassMask.Width, h = grassMask.Height, sw = s.Width, sh = s.Height;
        // the stamp is shifted inwards so that it fits in the mask
        int a = ClampIndex((int)(l.Z / size.Z * h), w - sw);
        int b = ClampIndex((int)(l.X / size.X * w), h - sh);
        int bw = Math.Min(sw, w - a), bh = Math.Min(sh, h - b);
        if (bw <= 0 || bh <= 0) return;
        float rate = growing ? grassGrowRate : 1f;
        bool trace = World.Log.MinimumLevel <= LogLevel.Trace;
        var px = grassMask.Pixels;
        var sp = s.Pixels;
        var values = new int[bw, bh];
        for (int j = 0; j < bh; j++)
        {
            for (int i = 0; i < bw; i++)
            {
                int k = ((b + j) * w + (a + i)) * 4;
                float red = px[k] / 255f;
                float alpha = sp[(j * sw + i) * 4 + 3] / 255f;
                red = MathUtil.Clamp01(Math.Min(red + rate * alpha, maxGrassDensity));
                byte r8 = ToByte(red);
                px[k] = r8;
                values[i, j] = r8; // density = floor(red * 255) of the stored value
                if (trace) World.Log.Trace($"grass mask ({a + i}, {b + j}) red {red:0.###}");
            }
        }
        grassMask.MarkChanged();
        // only the stamped block of the layer changes: rows a.., columns b..
        terrain.SetDetailLayer(b, a, 0, values);
        _fileDirty = true;
        (_writer ??= World.Get<LawnFileWriter>()).Track(this);
        if (World.Time.Now - _lastSave >= saveInterval) SaveMask();
    }

    private static int ClampIndex(int v, int max) => Math.Max(0, Math.Min(v, max));

    // Stored channels keep the whole part of value × 255, so a density reads back as it was written.
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 1e-3f), 0, 255);

    private Picture StampFor(float scale)
    {
        if (ReferenceEquals(_stampSource, waterImpact) && _stampSourceVersion == waterImpact.Version && _stampScale == scale) return _stamp;
        int tw = (int)(waterImpact.Width * scale), th = (int)(waterImpact.Height * scale);
        _stamp = tw > 0 && th > 0 ? ScaleTexture(waterImpact, tw, th) : null;
        _stampSource = waterImpact; _stampSourceVersion = waterImpact.Version; _stampScale = scale;
        return _stamp;
    }

    /// <summary>Writes the mask file now (it is also written at most once a second while watering, and at the end).</summary>
    public bool HasUnsavedChanges => _fileDirty;

    public void SaveMask()
    {
        _fileDirty = false;
        _lastSave = World.Time.Now;
        var path = SavedPath(World);
        if (path == null || grassMask == null) return;
        (_writer ?? World.Get<LawnFileWriter>()).Write(path, grassMask.Clone(), World.Log);
        FileWrites++;
    }

    /// <summary>SavedScreen.png in the game's data folder, or null when the run has none.</summary>
    public static string SavedPath(World world)
    {
        var dir = world.GetService<GameServices>()?.DataDir;
        if (string.IsNullOrEmpty(dir)) return null;
        var root = Path.GetFullPath(dir);
        var full = Path.GetFullPath(Path.Combine(root, SavedFileName));
        return Path.GetDirectoryName(full) == root.TrimEnd(Path.DirectorySeparatorChar) ? full : null;
    }

    /// <summary>A bilinear resize: pixel (x, y) samples the source at (x / width, y / height).</summary>
    public static Picture ScaleTexture(Picture source, int targetWidth, int targetHeight)
    {
        var p = new Picture(targetWidth, targetHeight, source.Name + "/scaled");
        var cols = new Color[targetWidth * targetHeight];
        for (int i = 0; i < cols.Length; i++)
        {
            int x = i % targetWidth, y = i / targetWidth;
            cols[i] = source.GetPixelBilinear((float)x / targetWidth, (float)y / targetHeight);
        }
        p.SetPixels(0, 0, targetWidth, targetHeight, cols);
        return p;
    }

    /// <summary>Mask colours (rows from the bottom) to a density grid; entry (x, y) = floor(red × 255).</summary>
    public static int[,] ConvertToDensityArray(Color[] colors, int width, int height)
    {
        var grid = new int[width, height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                grid[x, y] = (int)MathF.Floor(colors[y * width + x].R * 255f + 1e-3f);
        return grid;
    }

    /// <summary>A green picture whose alpha rises from the bottom row to the top.</summary>
    public static Picture CreateTestTexture(int width, int height)
    {
        var p = new Picture(width, height, "grass-test");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                p.SetPixel(x, y, new Color(0, 1, 0, (float)y / height));
        return p;
    }
}

/// <summary>
/// Writes the lawn's file away from the frame: the mask is copied at once, encoded and written on a worker, one
/// write after the other, through a temporary file so a half-written file never replaces a good one. When the
/// run ends it waits for the writes and saves any lawn with changes not yet written.
/// </summary>
public sealed class LawnFileWriter : IWorldService, IDisposable
{
    private readonly List<GrowGrass> _tracked = new();
    private readonly object _lock = new();
    private Task _last = Task.CompletedTask;

    /// <summary>A lawn with changes that must be written by the end of the run at the latest.</summary>
    public void Track(GrowGrass lawn) { if (!_tracked.Contains(lawn)) _tracked.Add(lawn); }

    /// <summary>Queues a write of the picture (a copy the caller no longer changes) as PNG to the path.</summary>
    public void Write(string path, Picture snapshot, GameLog log)
    {
        lock (_lock) _last = _last.ContinueWith(_ => WriteNow(path, snapshot, log), TaskScheduler.Default);
    }

    /// <summary>Waits until every queued write is on disk.</summary>
    public void Flush()
    {
        Task t;
        lock (_lock) t = _last;
        t.Wait();
    }

    private static void WriteNow(string path, Picture snapshot, GameLog log)
    {
        var tmp = path + ".tmp";
        try
        {
            File.WriteAllBytes(tmp, snapshot.EncodePng());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The lawn could not be saved to {path}: {ex.Message}");
            try { File.Delete(tmp); } catch { }
        }
    }

    public void Dispose()
    {
        foreach (var lawn in _tracked)
            if (lawn.HasUnsavedChanges && lawn.Entity != null) lawn.SaveMask();
        _tracked.Clear();
        Flush();
    }
}
