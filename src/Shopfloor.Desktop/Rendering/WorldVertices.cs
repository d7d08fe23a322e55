using System.Numerics;
using System.Runtime.InteropServices;

namespace Shopfloor.Desktop;

/// <summary>A mesh's vertex arrays kept on the CPU, so its shapes can be put into world space here.</summary>
internal sealed class CpuMesh
{
    public readonly Vector3[] Positions;
    public readonly Vector3[] Normals;
    public readonly Vector2[] Uvs;
    public readonly ushort[] Indices;

    public CpuMesh(MeshData d)
    {
        if (d.Positions.Count > WorldVertices.MaxChunkVertices)
            throw new ArgumentException($"a mesh of {d.Positions.Count} vertices cannot be indexed with 16 bits");
        Positions = d.Positions.ToArray();
        Normals = d.Normals.ToArray();
        Uvs = d.Uvs.ToArray();
        Indices = new ushort[d.Indices.Count];
        for (int i = 0; i < Indices.Length; i++) Indices[i] = checked((ushort)d.Indices[i]);
    }
}

/// <summary>One vertex already in world space, with its shape's tint (the layout the merged vertex program reads).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct WorldVertex
{
    public Vector3 Position;
    public Vector2 TexCoord;
    public Vector3 Normal;
    public uint Tint; // r, g, b, a bytes in that order in memory

    public const int PositionOffset = 0, TexCoordOffset = 12, NormalOffset = 20, TintOffset = 32;
}

/// <summary>A run of triangles drawn with one call: indices count from <see cref="FirstVertex"/>.</summary>
internal struct VertexChunk
{
    public int FirstVertex, FirstIndex, IndexCount;
}

/// <summary>
/// The shapes of a frame put into world space one after the other, so that all shapes of one mesh and picture
/// go to the GPU as one plain draw instead of one instance each (software GL pays dearly for every instance).
/// Indices are 16 bits, so a run is cut into chunks of at most <see cref="MaxChunkVertices"/> vertices, each
/// with indices counted from its own first vertex. The arrays only grow: a steady frame allocates nothing.
/// </summary>
internal sealed class WorldVertices
{
    public const int MaxChunkVertices = 65535;

    public WorldVertex[] Vertices = new WorldVertex[256];
    public ushort[] Indices = new ushort[512];
    public VertexChunk[] Chunks = new VertexChunk[4];
    public int VertexCount, IndexCount, ChunkCount;
    private int _limit = MaxChunkVertices;
    private bool _open;
    private int _cull; // 0: keep every triangle, 1: seen from a point, 2: seen along a direction
    private Vector3 _eye, _along;

    /// <summary>
    /// Leaves out the triangles the GPU would cull anyway (those wound the other way on the screen) for a view
    /// from <paramref name="eye"/>: less for the GPU to set up. Triangles seen edge on are kept.
    /// </summary>
    public void CullFrom(Vector3 eye) { _cull = 1; _eye = eye; }
    /// <summary>The same for a parallel view looking along <paramref name="direction"/>.</summary>
    public void CullAlong(Vector3 direction) { _cull = 2; _along = direction; }
    public void NoCull() => _cull = 0;

    /// <summary>For tests: a smaller chunk size, to see runs cut without building huge meshes.</summary>
    internal int ChunkLimit { get => _limit; set => _limit = Math.Clamp(value, 1, MaxChunkVertices); }

    public void Clear() { VertexCount = IndexCount = ChunkCount = 0; _open = false; }

    /// <summary>Starts a run of shapes drawn together; returns the index of its first chunk.</summary>
    public int BeginRun()
    {
        _open = false;
        return ChunkCount;
    }

    /// <summary>
    /// Adds one shape: the mesh moved by <paramref name="model"/> (a row-vector affine matrix), its normals
    /// turned the way the lit vertex program turns them, every vertex with <paramref name="tint"/>.
    /// With <paramref name="positionsOnly"/> only the positions are written (the sun's depth pass needs no more).
    /// </summary>
    public void Add(CpuMesh mesh, in Matrix4x4 model, uint tint, bool positionsOnly = false)
    {
        int nv = mesh.Positions.Length, ni = mesh.Indices.Length;
        if (nv == 0 || ni == 0) return;
        if (!_open || VertexCount - Chunks[ChunkCount - 1].FirstVertex + nv > _limit)
        {
            if (ChunkCount == Chunks.Length) Array.Resize(ref Chunks, Chunks.Length * 2);
            Chunks[ChunkCount++] = new VertexChunk { FirstVertex = VertexCount, FirstIndex = IndexCount };
            _open = true;
        }
        ref var chunk = ref Chunks[ChunkCount - 1];
        if (VertexCount + nv > Vertices.Length) Array.Resize(ref Vertices, Math.Max(VertexCount + nv, Vertices.Length * 2));
        if (IndexCount + ni > Indices.Length) Array.Resize(ref Indices, Math.Max(IndexCount + ni, Indices.Length * 2));

        var pos = mesh.Positions;
        var outv = Vertices.AsSpan(VertexCount, nv);
        if (positionsOnly)
        {
            for (int i = 0; i < nv; i++) outv[i].Position = Vector3.Transform(pos[i], model);
        }
        else
        {
            // the inverse transpose of a rotation times a scale is the same rotation over the scale: each axis
            // of the model divided by its squared length
            var ax = new Vector3(model.M11, model.M12, model.M13);
            var ay = new Vector3(model.M21, model.M22, model.M23);
            var az = new Vector3(model.M31, model.M32, model.M33);
            ax /= ax.LengthSquared(); ay /= ay.LengthSquared(); az /= az.LengthSquared();
            var nrm = mesh.Normals;
            var uv = mesh.Uvs;
            for (int i = 0; i < nv; i++)
            {
                ref var v = ref outv[i];
                v.Position = Vector3.Transform(pos[i], model);
                var n = nrm[i];
                v.Normal = Vector3.Normalize(ax * n.X + ay * n.Y + az * n.Z);
                v.TexCoord = uv[i];
                v.Tint = tint;
            }
        }
        int baseVertex = VertexCount - chunk.FirstVertex;
        var src = mesh.Indices;
        var dst = Indices.AsSpan(IndexCount, ni);
        int kept = 0;
        if (_cull == 0)
        {
            for (int i = 0; i < ni; i++) dst[i] = (ushort)(src[i] + baseVertex);
            kept = ni;
        }
        else
        {
            for (int i = 0; i + 2 < ni; i += 3)
            {
                int ia = src[i], ib = src[i + 1], ic = src[i + 2];
                var a = outv[ia].Position;
                var face = Vector3.Cross(outv[ib].Position - a, outv[ic].Position - a);
                var toEye = _cull == 1 ? _eye - a : -_along;
                // outward faces look at the viewer; a little slack keeps what rounding could tip either way
                float d = Vector3.Dot(face, toEye);
                if (d < 0 && d * d > 1e-8f * face.LengthSquared() * toEye.LengthSquared()) continue;
                dst[kept++] = (ushort)(ia + baseVertex);
                dst[kept++] = (ushort)(ib + baseVertex);
                dst[kept++] = (ushort)(ic + baseVertex);
            }
        }
        VertexCount += nv;
        IndexCount += kept;
        chunk.IndexCount += kept;
    }

    /// <summary>Ends the run begun by <see cref="BeginRun"/>: the chunks from its first to <see cref="ChunkCount"/>.</summary>
    public void EndRun() => _open = false;

    /// <summary>Bytes r, g, b, a as the tint attribute reads them (little-endian packing).</summary>
    public static uint PackTint(byte r, byte g, byte b, byte a) => (uint)(r | g << 8 | b << 16 | a << 24);
}
