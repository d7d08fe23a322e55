/*
 * Draws the grass by baking tufts into world-space meshes, one per chunk, and redrawing them until
 * something changes. Draw first drops terrains missing from its list, then calls Update for each
 * one left. Update compares the terrain's version, position, size and resolution with the stored
 * State, copies changed densities into State.Shown, and has Rebuild make new meshes from that
 * copy. Rebuild collects vertices in the shared _pos and _col lists, so chunks are built one at a
 * time. Meshes live on the GPU and must be unloaded before their slot is dropped.
 */
using System.Numerics;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Shopfloor.Engine;
using EColor = Shopfloor.Engine.Color;

namespace Shopfloor.Desktop;

/// <summary>
/// Grass blades over every <see cref="Terrain"/>: each cell of grass layer 0 with a density above 0 gets a small
/// tuft of two crossed blades whose height follows the density, so grass visibly grows and disappears as the
/// numbers change. The grid is split into chunks of 64 x 64 cells; a chunk's mesh is rebuilt only when one of its
/// cells changed since the last frame. Called by the scene renderer inside its 3D pass (its matrices are set).
/// </summary>
internal sealed unsafe class TerrainDrawer : IDisposable
{
    /// <summary>
    /// Also keeps vertex numbers within the ushort indices: even at Stride 1 a chunk has at most 64
    /// x 64 tufts of 6 vertices, which is 24576.
    /// </summary>
    private const int Chunk = 64;
    /// <summary>Height of a full-grown blade, world units.</summary>
    public float BladeHeight = 0.34f;
    /// <summary>One tuft per Stride x Stride cells (the densest of them decides its height): a fine grid is drawn with
    /// a quarter of the triangles and looks the same from the game's camera.</summary>
    public int Stride = 2;

    private sealed class State
    {
        public int Version = -1;
        public int Res;
        /// <summary>
        /// The densities the meshes were last built from, row by row; comparing against them finds
        /// the changed chunks.
        /// </summary>
        public int[] Shown = Array.Empty<int>();
        public Mesh?[] Meshes = Array.Empty<Mesh?>();
        public Vector3 Origin, Size;
    }

    /// <summary>
    /// Keyed by object identity, so two terrains share no state even if they compare equal.
    /// </summary>
    private readonly Dictionary<Terrain, State> _states = new(ReferenceEqualityComparer.Instance);
    private Material _material;
    private bool _materialReady;
    private readonly List<Vector3> _pos = new();
    private readonly List<EColor> _col = new();

    public int ChunkRebuilds { get; private set; }
    /// <summary>
    /// Counts tufts, not single blades: see CountBlades.
    /// </summary>
    public int BladeCount { get; private set; }

    /// <summary>The frame's active terrains (the render list's).</summary>
    public void Draw(List<Terrain> terrains)
    {
        // Loaded on the first Draw, because the default material needs the graphics context of an
        // open window.
        if (!_materialReady) { _material = Raylib.LoadMaterialDefault(); _materialReady = true; }
        // Must come before the early return, so that an empty list still frees the meshes of
        // terrains that went away.
        Forget(terrains);
        if (terrains.Count == 0) return;
        // Flushes shapes already queued, which would otherwise be drawn with culling off. Culling
        // is off because a blade is a single triangle that must be seen from both sides.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        BladeCount = 0;
        foreach (var t in terrains)
        {
            var s = Update(t);
            foreach (var m in s.Meshes)
                if (m.HasValue) Raylib.DrawMesh(m.Value, _material, Matrix4x4.Identity);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // Terrains that went away take their meshes with them.
    private void Forget(List<Terrain> seen)
    {
        // Collected first and removed afterwards, so the dictionary is not changed while its keys
        // are walked.
        List<Terrain> gone = null;
        foreach (var t in _states.Keys)
            if (!seen.Contains(t)) (gone ??= new()).Add(t);
        if (gone == null) return;
        foreach (var t in gone) { Unload(_states[t]); _states.Remove(t); }
    }

    private State Update(Terrain t)
    {
        if (!_states.TryGetValue(t, out var s)) { s = new State(); _states[t] = s; }
        int res = t.DetailWidth;
        var origin = t.Position;
        // Position and size are baked into the vertices and the meshes are drawn with an identity
        // matrix, so a move or resize means rebuilding all chunks.
        bool moved = origin != s.Origin || t.size != s.Size;
        if (s.Res != res)
        {
            Unload(s);
            s.Res = res;
            s.Shown = new int[res * res];
            // Rounds up so a partial chunk at the edge gets a slot: 100 cells give (100 + 63) / 64
            // = 2 chunks per side, 4 meshes.
            int n = (res + Chunk - 1) / Chunk;
            s.Meshes = new Mesh?[n * n];
            s.Version = -1;
            moved = true;
        }
        // Nothing changed: the meshes stay, but their tufts are still counted because Draw reset
        // the total.
        if (s.Version == t.Version && !moved) { CountBlades(s); return s; }
        s.Origin = origin; s.Size = t.size;
        var data = t.LayerData(0);
        int chunks = (res + Chunk - 1) / Chunk;
        for (int cz = 0; cz < chunks; cz++)
        for (int cx = 0; cx < chunks; cx++)
        {
            if (!moved && !ChunkChanged(data, s.Shown, res, cx, cz)) continue;
            // The copy comes before Rebuild, which reads densities from Shown and not from the
            // terrain.
            CopyChunk(data, s.Shown, res, cx, cz);
            Rebuild(t, s, cx, cz, chunks);
        }
        s.Version = t.Version;
        CountBlades(s);
        return s;
    }

    private void CountBlades(State s)
    {
        // A tuft is two triangles, so a mesh of 2048 triangles adds 1024.
        foreach (var m in s.Meshes) if (m.HasValue) BladeCount += m.Value.TriangleCount / 2;
    }

    private static bool ChunkChanged(ReadOnlySpan<int> data, int[] shown, int res, int cx, int cz)
    {
        // The last chunk is cut at the grid's edge: with res 100, chunk 1 covers cells 64 to 99.
        int x0 = cx * Chunk, x1 = Math.Min(res, x0 + Chunk);
        for (int z = cz * Chunk, z1 = Math.Min(res, z + Chunk); z < z1; z++)
        {
            int row = z * res;
            if (!data.Slice(row + x0, x1 - x0).SequenceEqual(shown.AsSpan(row + x0, x1 - x0))) return true;
        }
        return false;
    }

    private static void CopyChunk(ReadOnlySpan<int> data, int[] shown, int res, int cx, int cz)
    {
        int x0 = cx * Chunk, x1 = Math.Min(res, x0 + Chunk);
        for (int z = cz * Chunk, z1 = Math.Min(res, z + Chunk); z < z1; z++)
            data.Slice(z * res + x0, x1 - x0).CopyTo(shown.AsSpan(z * res + x0, x1 - x0));
    }

    private void Rebuild(Terrain t, State s, int cx, int cz, int chunks)
    {
        int idx = cz * chunks + cx;
        // The old mesh is released first; if no grass is left the slot stays null and Draw skips
        // it.
        if (s.Meshes[idx].HasValue) { Raylib.UnloadMesh(s.Meshes[idx].Value); s.Meshes[idx] = null; }
        ChunkRebuilds++;
        _pos.Clear(); _col.Clear();
        int res = s.Res;
        float cellX = t.size.X / res, cellZ = t.size.Z / res;
        // At least 1, so the division below cannot be by zero.
        float full = Math.Max(1, t.fullDensity);
        var grass = t.grassColor;
        var baseCol = new EColor(grass.R * 0.55f, grass.G * 0.62f, grass.B * 0.5f);
        int x0 = cx * Chunk, x1 = Math.Min(res, x0 + Chunk);
        int z0 = cz * Chunk, z1 = Math.Min(res, z0 + Chunk);
        int st = Math.Max(1, Stride);
        for (int z = z0; z < z1; z += st)
        for (int x = x0; x < x1; x += st)
        {
            int d = 0;
            // The highest density in the block decides; the bounds on res keep the last block
            // inside the grid.
            for (int dz = 0; dz < st && z + dz < res; dz++)
            for (int dx = 0; dx < st && x + dx < res; dx++)
                d = Math.Max(d, s.Shown[(z + dz) * res + x + dx]);
            if (d <= 0) continue;
            // Both values come from the cell's coordinates, not from a running random sequence, so
            // a tuft's look does not depend on the order in which chunks are rebuilt.
            float h1 = TerrainSurface.Hash(x, z), h2 = TerrainSurface.Hash(z + 7919, x + 104729);
            float grow = Math.Clamp(d / full, 0f, 1f);
            // With density at half of full and h1 at 0.5 this is 0.34 * 0.65 * 1.0 = 0.221 units.
            float height = BladeHeight * (0.3f + 0.7f * grow) * (0.8f + 0.4f * h1);
            var root = s.Origin + new Vector3((x + (0.2f + 0.6f * h1) * st) * cellX, 0f, (z + (0.2f + 0.6f * h2) * st) * cellZ);
            float angle = h2 * MathF.PI;
            // Half the blade's width, as Blade goes this far to both sides of the root. A half
            // turn of angles is enough, since a blade turned by 180 degrees has the same base
            // line.
            var across = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (cellX * 0.55f * st);
            var lean = new Vector3((h1 - 0.5f) * 0.5f, 0, (h2 - 0.5f) * 0.5f) * height;
            var tip = EColor.Lerp(grass, new EColor(0.85f, 0.95f, 0.45f), 0.15f + 0.25f * h2 * grow);
            Blade(root, across, height, lean, baseCol, tip);
            // The second blade stands at a right angle to the first, is 15% shorter and leans the
            // opposite way.
            Blade(root, new Vector3(-across.Z, 0, across.X), height * 0.85f, -lean, baseCol, tip);
        }
        if (_pos.Count == 0) return;
        // Triangles share no vertices, so there are three per triangle and the indices simply
        // count up.
        var mesh = new Mesh(_pos.Count, _pos.Count / 3);
        mesh.AllocVertices(); mesh.AllocColors(); mesh.AllocTexCoords(); mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>(); var c = mesh.ColorsAs<Raylib_cs.Color>(); var ix = mesh.IndicesAs<ushort>();
        var uv = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < _pos.Count; i++)
        {
            v[i] = _pos[i];
            var k = _col[i];
            c[i] = new Raylib_cs.Color(k.R8, k.G8, k.B8, (byte)255);
            uv[i] = Vector2.Zero;
            ix[i] = (ushort)i;
        }
        // Uploading writes the GPU buffer ids into the struct, so it is stored in its slot only
        // afterwards.
        Raylib.UploadMesh(ref mesh, false);
        s.Meshes[idx] = mesh;
    }

    /// <summary>
    /// Adds one triangle, two base corners and a tip; _pos and _col must grow together because
    /// Rebuild reads them by the same index.
    /// </summary>
    private void Blade(Vector3 root, Vector3 across, float height, Vector3 lean, EColor bottom, EColor top)
    {
        _pos.Add(root - across); _col.Add(bottom);
        _pos.Add(root + across); _col.Add(bottom);
        _pos.Add(root + lean + new Vector3(0, height, 0)); _col.Add(top);
    }

    /// <summary>
    /// Clears each slot after unloading, so calling it again does not free a mesh twice.
    /// </summary>
    private static void Unload(State s)
    {
        for (int i = 0; i < s.Meshes.Length; i++)
            if (s.Meshes[i].HasValue) { Raylib.UnloadMesh(s.Meshes[i].Value); s.Meshes[i] = null; }
    }

    public void Dispose()
    {
        foreach (var s in _states.Values) Unload(s);
        _states.Clear();
    }
}
