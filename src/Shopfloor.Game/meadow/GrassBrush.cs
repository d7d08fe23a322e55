using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The circular patch of the grass grid around a point: its centre and radius in cells and the square block of
/// cells it covers (columns X0..X1-1 along x, rows Z0..Z1-1 along z). Sprinklers, sheep and grazing spots all map
/// their circles onto the grid through this one disc.
/// </summary>
public readonly struct BrushDisc
{
    public readonly float Cx, Cz, Rc;
    public readonly int X0, Z0, X1, Z1;

    public BrushDisc(float cx, float cz, float rc, int x0, int z0, int x1, int z1)
    {
        Cx = cx; Cz = cz; Rc = rc; X0 = x0; Z0 = z0; X1 = x1; Z1 = z1;
    }

    public int Width => Math.Max(0, X1 - X0);
    public int Height => Math.Max(0, Z1 - Z0);
    public bool IsEmpty => Width == 0 || Height == 0;

    /// <summary>Distance of an integer cell from the fractional centre, in cells.</summary>
    public float Distance(int x, int z)
    {
        float dx = x - Cx, dz = z - Cz;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public bool Inside(int x, int z) => Distance(x, z) <= Rc;

    /// <summary>The disc of a point at world (px, pz), radius r world units, on a W x H grid over a terrain at (tx, tz) of size (sx, sz).</summary>
    public static BrushDisc Compute(int w, int h, float tx, float tz, float sx, float sz, float px, float pz, float r)
    {
        float cx = (px - tx) / sx * w;
        float cz = (pz - tz) / sz * h;
        // the x scale serves both axes
        float rc = r * w / sx;
        if (!float.IsFinite(cx) || !float.IsFinite(cz) || !float.IsFinite(rc) || w <= 0 || h <= 0)
            return new BrushDisc(cx, cz, rc, 0, 0, 0, 0);
        int x0 = Clamp(MathF.Floor(cx - rc), 0, w - 1);
        int z0 = Clamp(MathF.Floor(cz - rc), 0, h - 1);
        int x1 = Clamp(MathF.Floor(cx + rc), 0, w);
        int z1 = Clamp(MathF.Floor(cz + rc), 0, h);
        return new BrushDisc(cx, cz, rc, x0, z0, x1, z1);
    }

    public static BrushDisc Of(Terrain terrain, Vector3 position, float radius)
    {
        var t = terrain.Position;
        return Compute(terrain.DetailWidth, terrain.DetailHeight, t.X, t.Z, terrain.size.X, terrain.size.Z, position.X, position.Z, radius);
    }

    private static int Clamp(float v, int min, int max) => v <= min ? min : v >= max ? max : (int)v;
}

/// <summary>What a disc measured: cells inside and, among them, cells with grass.</summary>
public readonly record struct GrassCount(int Inside, int Grown)
{
    /// <summary>Grown share; an empty disc (0 / 0) has none.</summary>
    public bool HasCells => Inside > 0;
    public float Share => Inside > 0 ? (float)Grown / Inside : 0f;
}

/// <summary>Painting, eating and measuring grass on a terrain's detail layer through the brush disc.</summary>
public static class GrassBrush
{
    /// <summary>
    /// One painting step: every cell of the block gets v = clamp(1 - d/rc) x opacity x strength; it is picked with
    /// probability max(v, 0.1) and then gains floor(v x k) for a k drawn from 1..4.
    /// </summary>
    public static void Paint(Terrain terrain, int layer, Vector3 position, float radius, float opacity, float strength, GameRandom random)
    {
        var disc = BrushDisc.Of(terrain, position, radius);
        if (disc.IsEmpty) return;
        var block = terrain.GetDetailLayer(disc.X0, disc.Z0, disc.Width, disc.Height, layer);
        PaintBlock(disc, block, opacity, strength, random);
        terrain.SetDetailLayer(disc.X0, disc.Z0, layer, block);
    }

    internal static void PaintBlock(in BrushDisc disc, int[,] block, float opacity, float strength, GameRandom random)
    {
        for (int z = disc.Z0; z < disc.Z1; z++)
        for (int x = disc.X0; x < disc.X1; x++)
        {
            float v = Math.Clamp(1f - disc.Distance(x, z) / disc.Rc, 0f, 1f) * opacity * strength;
            if (float.IsNaN(v)) v = 0f;
            if (random.Value >= MathF.Max(v, 0.1f)) continue;
            int k = random.Range(1, 5);
            block[z - disc.Z0, x - disc.X0] += (int)MathF.Floor(v * k);
        }
    }

    /// <summary>Sets every cell inside the disc to 0 (a sheep's meal).</summary>
    public static void Clear(Terrain terrain, int layer, Vector3 position, float radius)
    {
        var disc = BrushDisc.Of(terrain, position, radius);
        if (disc.IsEmpty) return;
        var block = terrain.GetDetailLayer(disc.X0, disc.Z0, disc.Width, disc.Height, layer);
        for (int z = disc.Z0; z < disc.Z1; z++)
        for (int x = disc.X0; x < disc.X1; x++)
            if (disc.Inside(x, z)) block[z - disc.Z0, x - disc.X0] = 0;
        terrain.SetDetailLayer(disc.X0, disc.Z0, layer, block);
    }

    /// <summary>Counts the cells inside the disc and those among them with a density above 0.</summary>
    public static GrassCount Measure(Terrain terrain, int layer, Vector3 position, float radius)
    {
        var disc = BrushDisc.Of(terrain, position, radius);
        if (disc.IsEmpty) return default;
        var block = terrain.GetDetailLayer(disc.X0, disc.Z0, disc.Width, disc.Height, layer);
        int inside = 0, grown = 0;
        for (int z = disc.Z0; z < disc.Z1; z++)
        for (int x = disc.X0; x < disc.X1; x++)
        {
            if (!disc.Inside(x, z)) continue;
            inside++;
            if (block[z - disc.Z0, x - disc.X0] > 0) grown++;
        }
        return new GrassCount(inside, grown);
    }

    /// <summary>Bare ground on every layer of the whole terrain.</summary>
    public static void ClearAll(Terrain terrain)
    {
        for (int i = 0; i < terrain.LayerCount; i++) terrain.FillDetailLayer(i, 0);
    }
}
