using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Desktop;

/// <summary>
/// The meshes shapes are drawn with, by number: each shape kind in full detail, coarser ones for the sun's view
/// and for shapes small on the screen, and capsules made for each height-to-width ratio as they are first asked
/// for. Choosing a mesh needs no GL: the renderer uploads a number's mesh the first time it draws it.
/// </summary>
internal sealed class MeshCatalog
{
    /// <summary>Below this radius on the screen (pixels) round shapes are drawn with fewer triangles.</summary>
    public const float SmallRadiusPixels = 22f;
    /// <summary>Spheres under 10 pixels across and rings under 22 get coarser meshes still.</summary>
    public const float TinyRadiusPixels = 5f, SmallTorusPixels = 11f;

    private readonly List<MeshData> _data = new();
    private readonly List<CpuMesh> _cpu = new();
    private readonly int[] _full = new int[7], _coarse = new int[7], _small = new int[7];
    private readonly Dictionary<int, int> _capsules = new();

    public int TinySphere { get; }
    public int SmallTorus { get; }
    /// <summary>The flat square the floor discs are drawn with.</summary>
    public int BlobPlane { get; }
    public int Plane => _full[(int)ShapeKind.Plane];
    public int Count => _data.Count;

    public MeshCatalog()
    {
        foreach (ShapeKind k in Enum.GetValues<ShapeKind>()) _full[(int)k] = Add(MeshData.Build(k));
        BlobPlane = Add(MeshData.Plane());
        _small[(int)ShapeKind.Sphere] = Add(MeshData.Sphere(4, 8));
        TinySphere = Add(MeshData.Sphere(3, 6));
        SmallTorus = Add(MeshData.Torus(0.35f, 0.15f, 12, 6));
        _small[(int)ShapeKind.Cylinder] = Add(MeshData.Cylinder(8));
        _small[(int)ShapeKind.Cone] = Add(MeshData.Cone(8));
        foreach (ShapeKind k in Enum.GetValues<ShapeKind>())
            _coarse[(int)k] = k switch
            {
                ShapeKind.Sphere => Add(MeshData.Sphere(4, 6)),
                ShapeKind.Capsule => Add(MeshData.Cylinder(6)),
                ShapeKind.Cylinder => Add(MeshData.Cylinder(8)),
                ShapeKind.Cone => Add(MeshData.Cone(8)),
                ShapeKind.Torus => Add(MeshData.Torus(0.35f, 0.15f, 10, 4)),
                _ => _full[(int)k],
            };
    }

    private int Add(MeshData d)
    {
        _data.Add(d);
        _cpu.Add(new CpuMesh(d));
        return _data.Count - 1;
    }

    public MeshData Data(int mesh) => _data[mesh];
    public CpuMesh Cpu(int mesh) => _cpu[mesh];
    public int Triangles(int mesh) => _cpu[mesh].Indices.Length / 3;
    public int Full(ShapeKind kind) => _full[(int)kind];
    /// <summary>The mesh of a kind for the sun's view: only its silhouette counts.</summary>
    public int Coarse(ShapeKind kind) => _coarse[(int)kind];

    /// <summary>
    /// The mesh for a shape <paramref name="pixels"/> in radius on the screen: small round shapes use fewer
    /// triangles, and with <paramref name="detailBySize"/> balls and rings a few pixels across fewer still.
    /// </summary>
    public int For(ShapeKind kind, in Matrix4x4 model, float pixels, bool detailBySize)
    {
        bool small = pixels < SmallRadiusPixels;
        // a few pixels across, the segments of a ring or a ball cannot be told apart
        if (kind == ShapeKind.Sphere && pixels < TinyRadiusPixels && detailBySize) return TinySphere;
        if (kind == ShapeKind.Torus && pixels < SmallTorusPixels && detailBySize) return SmallTorus;
        if (small && kind is ShapeKind.Sphere or ShapeKind.Cylinder or ShapeKind.Cone) return _small[(int)kind];
        if (kind != ShapeKind.Capsule) return _full[(int)kind];
        // round ends stay round however the capsule is stretched: one mesh per height-to-width ratio
        float sx = new Vector3(model.M11, model.M12, model.M13).Length();
        float sy = new Vector3(model.M21, model.M22, model.M23).Length();
        float sz = new Vector3(model.M31, model.M32, model.M33).Length();
        float w = MathF.Max(sx, sz);
        float ratio = w < 1e-6f ? 1f : sy / w;
        int key = Math.Clamp((int)MathF.Round(ratio * 8f), 8, 96) + (small ? 1000 : 0);
        if (!_capsules.TryGetValue(key, out var mesh))
        {
            mesh = Add(small ? MeshData.Capsule(key % 1000 / 8f, 6, 4) : MeshData.Capsule(key / 8f, 8, 4));
            _capsules[key] = mesh;
        }
        return mesh;
    }
}
