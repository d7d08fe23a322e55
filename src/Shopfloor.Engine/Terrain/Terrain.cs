using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>One placed tree (or bush) on a terrain. Position is relative to the terrain, 0..1 on each axis.</summary>
public struct TreeInstance
{
    public Vector3 position;
    public int prototypeIndex;
    public float widthScale;
    public float heightScale;
    public Color color;

    public TreeInstance(Vector3 normalizedPosition, int prototype = 0, float width = 1f, float height = 1f)
    {
        position = normalizedPosition; prototypeIndex = prototype; widthScale = width; heightScale = height; color = Color.White;
    }
}

/// <summary>
/// A flat ground patch at height 0 of its entity, spanning <see cref="size"/> from the entity's position along +X and +Z.
/// It carries detail layers: grids of integer densities (grass), <see cref="DetailWidth"/> columns along x by
/// <see cref="DetailHeight"/> rows along z. Blocks are read and written as [row, column] arrays at an origin; the parts
/// of a block that fall outside the grid are neither read nor written. <see cref="Version"/> rises with every change so
/// a renderer knows when to upload again.
/// </summary>
public sealed class Terrain : Component, IRaycastSurface
{
    /// <summary>Largest grid side accepted; larger settings are cut to it.</summary>
    public const int MaxResolution = 4096;

    public Vector3 size = new(50, 1, 50);
    public int detailResolution = 256;
    public int layers = 1;
    /// <summary>Picture of one grass blade (optional; the renderer has its own blade otherwise).</summary>
    public string grassPicture;
    public Color grassColor = new(0.33f, 0.64f, 0.22f);
    /// <summary>Colour of bare ground under the grass.</summary>
    public Color groundColor = new(0.60f, 0.55f, 0.34f);
    /// <summary>A density at or above this is drawn as full-grown grass.</summary>
    public int fullDensity = 8;
    public List<TreeInstance> trees = new();

    private int[][] _layers;
    private int _res;

    public int Version { get; private set; }

    public int DetailWidth { get { Ensure(); return _res; } }
    public int DetailHeight { get { Ensure(); return _res; } }
    public int LayerCount { get { Ensure(); return _layers.Length; } }

    public override void OnCreate() => Ensure();

    private void Ensure()
    {
        int res = Math.Clamp(detailResolution, 1, MaxResolution);
        int n = Math.Max(1, layers);
        if (_layers != null && _res == res && _layers.Length == n) return;
        // A changed resolution or layer count starts the grids afresh.
        _res = res;
        _layers = new int[n][];
        for (int i = 0; i < n; i++) _layers[i] = new int[res * res];
        Version++;
    }

    private int[] Layer(int layer)
    {
        Ensure();
        if ((uint)layer >= (uint)_layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), $"terrain '{Name}' has {_layers.Length} detail layer(s), not layer {layer}");
        return _layers[layer];
    }

    /// <summary>Reads a block of w columns by h rows from (x, y); cells outside the grid read as 0.</summary>
    public int[,] GetDetailLayer(int x, int y, int w, int h, int layer)
    {
        if (w < 0 || h < 0) throw new ArgumentOutOfRangeException(w < 0 ? nameof(w) : nameof(h), "a block cannot have a negative size");
        var data = Layer(layer);
        var block = new int[h, w];
        int xa = Math.Max(x, 0), xb = (int)Math.Min((long)x + w, _res);
        int ya = Math.Max(y, 0), yb = (int)Math.Min((long)y + h, _res);
        for (int row = ya; row < yb; row++)
        {
            int src = row * _res;
            for (int col = xa; col < xb; col++) block[row - y, col - x] = data[src + col];
        }
        return block;
    }

    /// <summary>Writes a [rows, columns] block with its first cell at (x, y); cells outside the grid are skipped.</summary>
    public void SetDetailLayer(int x, int y, int layer, int[,] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var data = Layer(layer);
        int h = values.GetLength(0), w = values.GetLength(1);
        int xa = Math.Max(x, 0), xb = (int)Math.Min((long)x + w, _res);
        int ya = Math.Max(y, 0), yb = (int)Math.Min((long)y + h, _res);
        if (xa >= xb || ya >= yb) return;
        for (int row = ya; row < yb; row++)
        {
            int dst = row * _res;
            for (int col = xa; col < xb; col++) data[dst + col] = values[row - y, col - x];
        }
        Version++;
    }

    /// <summary>Sets every cell of a layer to one value.</summary>
    public void FillDetailLayer(int layer, int value)
    {
        Array.Fill(Layer(layer), value);
        Version++;
    }

    /// <summary>The density of one cell; 0 outside the grid.</summary>
    public int GetDensity(int x, int y, int layer)
    {
        var data = Layer(layer);
        return (uint)x < (uint)_res && (uint)y < (uint)_res ? data[y * _res + x] : 0;
    }

    /// <summary>The whole layer, row after row, for drawing. Read only.</summary>
    public ReadOnlySpan<int> LayerData(int layer) => Layer(layer);

    /// <summary>World position of a cell's corner (cell (x, y) spans x..x+1 along the grid).</summary>
    public Vector3 CellToWorld(float x, float y)
    {
        Ensure();
        var p = Position;
        return new Vector3(p.X + x / _res * size.X, p.Y, p.Z + y / _res * size.Z);
    }

    /// <summary>Height of the ground under a point: the terrain is flat.</summary>
    public float SampleHeight(Vector3 worldPosition) => Position.Y;

    /// <summary>Whether a point lies over the terrain's rectangle.</summary>
    public bool Contains(Vector3 worldPosition)
    {
        var p = Position;
        return worldPosition.X >= p.X && worldPosition.X <= p.X + size.X && worldPosition.Z >= p.Z && worldPosition.Z <= p.Z + size.Z;
    }

    /// <summary>Where a ray meets the terrain's surface, if it does within maxDistance.</summary>
    public bool RaycastSurface(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out float distance)
    {
        point = default; distance = 0;
        float y = Position.Y;
        float len = direction.Length();
        if (!(len > 0)) return false;
        direction /= len;
        if (MathF.Abs(direction.Y) < 1e-8f) return false;
        float t = (y - origin.Y) / direction.Y;
        if (t < 0 || t > maxDistance || float.IsNaN(t)) return false;
        var hit = origin + direction * t;
        if (!Contains(hit)) return false;
        point = hit; distance = t;
        return true;
    }

    /// <summary>Ray casts of the physics queries meet the terrain's flat surface.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!RaycastSurface(ray.Origin, ray.Direction, maxDistance, out var p, out var d)) return false;
        hit.Point = p; hit.Distance = d; hit.Normal = Vector3.UnitY; hit.Entity = Entity; hit.Component = this;
        return true;
    }

    public void AddTree(TreeInstance tree) { trees.Add(tree); Version++; }
}
