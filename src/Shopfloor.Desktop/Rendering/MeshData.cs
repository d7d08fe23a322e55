using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Desktop;

/// <summary>
/// A triangle mesh on the CPU. Every triangle is wound so that its outward side (the side its vertex normals
/// point to) is counter-clockwise by the right-hand rule: cross(b - a, c - a) points outwards.
/// The unit shapes fill the box from -0.5 to 0.5 on each axis (a plane lies flat at y = 0).
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<int> Indices = new();

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p); Normals.Add(n); Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, turning it round if its winding disagrees with its normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = Positions[a];
        var face = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        var n = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    public static MeshData Build(ShapeKind kind) => kind switch
    {
        ShapeKind.Box => Box(),
        ShapeKind.Cylinder => Cylinder(12),
        ShapeKind.Sphere => Sphere(8, 12),
        ShapeKind.Capsule => Capsule(1f, 8, 4),
        ShapeKind.Cone => Cone(12),
        ShapeKind.Plane => Plane(),
        ShapeKind.Torus => Torus(0.35f, 0.15f, 24, 10),
        _ => Box(),
    };

    public static MeshData Box()
    {
        var m = new MeshData();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // seen from outside in this left-handed world: v is up on the face, u is to the right
            var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(n, v);
            var c = n * 0.5f;
            int a = m.Vertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            int b = m.Vertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            int d = m.Vertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            int e = m.Vertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            m.Quad(a, b, d, e);
        }
        return m;
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        var n = Vector3.UnitY;
        int a = m.Vertex(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 1));
        int b = m.Vertex(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 1));
        int c = m.Vertex(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 0));
        int d = m.Vertex(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 0));
        m.Quad(a, b, c, d);
        return m;
    }

    private static Vector3 Ring(float angle, float radius, float y) => new(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);

    private void Cap(int segments, float y, float radius, Vector3 n)
    {
        int centre = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = Positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            Vertex(Ring(a, radius, y), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int i = 0; i < segments; i++) Triangle(centre, first + i, first + i + 1);
    }

    public static MeshData Cylinder(int segments)
    {
        var m = new MeshData();
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = Ring(a, 1f, 0);
            m.Vertex(Ring(a, 0.5f, -0.5f), n, new Vector2((float)i / segments, 1));
            m.Vertex(Ring(a, 0.5f, 0.5f), n, new Vector2((float)i / segments, 0));
        }
        for (int i = 0; i < segments; i++) m.Quad(i * 2, i * 2 + 2, i * 2 + 3, i * 2 + 1);
        m.Cap(segments, 0.5f, 0.5f, Vector3.UnitY);
        m.Cap(segments, -0.5f, 0.5f, -Vector3.UnitY);
        return m;
    }

    public static MeshData Cone(int segments)
    {
        var m = new MeshData();
        // side normals lean up by the slope (radius 0.5 over height 1)
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments, am = (a0 + a1) * 0.5f;
            Vector3 N(float a) => Vector3.Normalize(Ring(a, 1f, 0.5f));
            int b0 = m.Vertex(Ring(a0, 0.5f, -0.5f), N(a0), new Vector2((float)i / segments, 1));
            int b1 = m.Vertex(Ring(a1, 0.5f, -0.5f), N(a1), new Vector2((float)(i + 1) / segments, 1));
            int tip = m.Vertex(new Vector3(0, 0.5f, 0), N(am), new Vector2((i + 0.5f) / segments, 0));
            m.Triangle(b0, b1, tip);
        }
        m.Cap(segments, -0.5f, 0.5f, -Vector3.UnitY);
        return m;
    }

    public static MeshData Sphere(int rings, int slices) => Capsule(0f, slices, rings);

    /// <summary>
    /// A capsule in the unit box: round ends of radius 0.5 across, squeezed to <paramref name="capHeight"/>
    /// each along Y (so a capsule stretched by its size keeps round ends). capHeight 0.5 with no middle is a sphere.
    /// </summary>
    public static MeshData Capsule(float ratio, int slices, int rings = 12)
    {
        // ratio: the drawn height over the drawn width; 0 means a sphere
        float cap = ratio <= 1f ? 0.5f : 0.5f / ratio;
        float half = 0.5f - cap; // half length of the straight middle
        var m = new MeshData();
        int ringsHalf = Math.Max(2, rings / 2);
        var rows = new List<(float y, float r, float ny, float nr)>();
        for (int j = 0; j <= ringsHalf; j++) // bottom cap, from the pole up to the equator
        {
            float t = -MathF.PI / 2 + j * (MathF.PI / 2) / ringsHalf;
            rows.Add((-half + MathF.Sin(t) * cap, MathF.Cos(t) * 0.5f, MathF.Sin(t), MathF.Cos(t)));
        }
        for (int j = 0; j <= ringsHalf; j++) // top cap, from the equator to the pole
        {
            float t = j * (MathF.PI / 2) / ringsHalf;
            rows.Add((half + MathF.Sin(t) * cap, MathF.Cos(t) * 0.5f, MathF.Sin(t), MathF.Cos(t)));
        }
        int cols = slices + 1;
        for (int r = 0; r < rows.Count; r++)
        {
            var (y, rad, ny, nr) = rows[r];
            for (int i = 0; i < cols; i++)
            {
                float a = i * MathF.Tau / slices;
                // the normal of the squeezed cap: the sphere normal with Y scaled by 0.5 / cap
                var n = Vector3.Normalize(new Vector3(MathF.Cos(a) * nr, ny * 0.5f / MathF.Max(cap, 1e-3f), MathF.Sin(a) * nr));
                m.Vertex(new Vector3(MathF.Cos(a) * rad, y, MathF.Sin(a) * rad), n, new Vector2((float)i / slices, 1f - (y + 0.5f)));
            }
        }
        for (int r = 0; r < rows.Count - 1; r++)
        {
            if (MathF.Abs(rows[r].y - rows[r + 1].y) < 1e-6f && MathF.Abs(rows[r].r - rows[r + 1].r) < 1e-6f) continue;
            for (int i = 0; i < slices; i++)
            {
                int a = r * cols + i, b = a + 1, c = a + cols + 1, d = a + cols;
                if (rows[r].r < 1e-5f) m.Triangle(a, c, d);
                else if (rows[r + 1].r < 1e-5f) m.Triangle(a, b, d);
                else m.Quad(a, b, c, d);
            }
        }
        return m;
    }

    public static MeshData Torus(float major, float minor, int segments, int sides)
    {
        var m = new MeshData();
        int cols = sides + 1;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var centre = Ring(a, major, 0);
            var outward = Ring(a, 1f, 0);
            for (int j = 0; j <= sides; j++)
            {
                float b = j * MathF.Tau / sides;
                var n = outward * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                m.Vertex(centre + n * minor, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * cols + j;
                m.Quad(a, a + cols, a + cols + 1, a + 1);
            }
        return m;
    }
}
