using System.Numerics;
using Raylib_cs;

namespace Shopfloor.Desktop;

/// <summary>GPU copies of the catalog's meshes, each uploaded the first time it is asked for.</summary>
internal sealed class GpuMeshes : IDisposable
{
    private readonly MeshCatalog _catalog;
    private readonly List<Mesh> _meshes = new();

    public GpuMeshes(MeshCatalog catalog)
    {
        _catalog = catalog;
        Get(catalog.Count - 1);
    }

    public Mesh Get(int id)
    {
        while (_meshes.Count <= id) _meshes.Add(Upload(_catalog.Data(_meshes.Count)));
        return _meshes[id];
    }

    private static Mesh Upload(MeshData d)
    {
        var m = new Mesh(d.Positions.Count, d.Indices.Count / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        var v = m.VerticesAs<Vector3>(); var n = m.NormalsAs<Vector3>(); var t = m.TexCoordsAs<Vector2>(); var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < d.Positions.Count; i++) { v[i] = d.Positions[i]; n[i] = d.Normals[i]; t[i] = d.Uvs[i]; }
        for (int i = 0; i < d.Indices.Count; i++) ix[i] = (ushort)d.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
    }
}

/// <summary>
/// The frame's instance matrices in one GPU buffer: the shapes drawn as instances (opaque batches, casters, the
/// see-through shapes) and the floor discs. Filled in order, sent once, then drawn from by range.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int Location = 8; // fixed in the vertex programs
    private Matrix4x4[] _data = new Matrix4x4[256];
    private int _count, _bytes;
    private uint _vbo;

    public void Begin() => _count = 0;

    /// <summary>Adds matrices; returns where the first of them is.</summary>
    public int Add(List<Matrix4x4> matrices)
    {
        int start = _count;
        Reserve(matrices.Count);
        foreach (var m in matrices) _data[_count++] = m;
        return start;
    }

    public int Add(in Matrix4x4 m)
    {
        Reserve(1);
        _data[_count] = m;
        return _count++;
    }

    private void Reserve(int more)
    {
        if (_count + more > _data.Length) Array.Resize(ref _data, Math.Max(_count + more, _data.Length * 2));
    }

    /// <summary>Sends what was added to the GPU, growing its buffer when it no longer fits.</summary>
    public void Upload()
    {
        if (_count == 0) return;
        int bytes = _count * sizeof(Matrix4x4);
        if (bytes > _bytes)
        {
            if (_vbo != 0) GlEntries.rlUnloadVertexBuffer(_vbo);
            _bytes = Math.Max(bytes, _bytes * 2);
            _vbo = Rlgl.LoadVertexBuffer(null, _bytes, true);
        }
        fixed (Matrix4x4* data = _data) Rlgl.UpdateVertexBuffer(_vbo, data, bytes, 0);
    }

    /// <summary>One instanced call: the mesh's triangles for <paramref name="count"/> instance matrices from <paramref name="start"/> on.</summary>
    public void Draw(Mesh mesh, int start, int count)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_vbo);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(Location + i);
            Rlgl.SetVertexAttribute(Location + i, 4, 0x1406 /* float */, false, sizeof(Matrix4x4), start * sizeof(Matrix4x4) + (int)i * 16);
            GlEntries.rlSetVertexAttributeDivisor(Location + i, 1);
        }
        GlEntries.rlDrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
    }

    public void Dispose()
    {
        if (_vbo != 0) GlEntries.rlUnloadVertexBuffer(_vbo);
        _vbo = 0;
        _bytes = 0;
    }
}
