/*
 * Tests the geometry MeshData builds for each ShapeKind and for capsules at two stretch ratios.
 * Both theories pass their mesh to Check, which walks the index list in threes and compares
 * winding with the normals. The theories then test the extents themselves, since the expected
 * bounds depend on the shape.
 */
using System.Numerics;
using Shopfloor.Desktop;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Desktop.Tests;

/// <summary>The unit shapes: inside the unit box and every triangle wound outwards (the renderer culls the rest).</summary>
public class MeshDataTests
{
    public static IEnumerable<object[]> Kinds() => Enum.GetValues<ShapeKind>().Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ShapesFillTheUnitBoxWithOutwardTriangles(ShapeKind kind)
    {
        var m = MeshData.Build(kind);
        Check(m, kind.ToString());
        var min = m.Positions.Aggregate(Vector3.Min);
        var max = m.Positions.Aggregate(Vector3.Max);
        // Centred means min equals -max on each axis: corners at -0.5 and 0.5 give a distance of
        // 0.
        Assert.True(Vector3.Distance(min, -max) < 1e-3f, $"{kind} is not centred: {min} .. {max}");
        Assert.InRange(max.X, 0.49f, 0.501f);
        Assert.InRange(max.Z, 0.49f, 0.501f);
        // Plane and torus are let off the height range only; the centring test above still covers
        // their Y.
        if (kind is not (ShapeKind.Plane or ShapeKind.Torus)) Assert.InRange(max.Y, 0.49f, 0.501f);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(4f)]
    public void StretchedCapsulesKeepTheirSizeAndWinding(float ratio)
    {
        var m = MeshData.Capsule(ratio, 16);
        Check(m, $"capsule {ratio}");
        Assert.InRange(m.Positions.Max(p => p.Y), 0.499f, 0.501f);
        Assert.InRange(m.Positions.Min(p => p.Y), -0.501f, -0.499f);
    }

    private static void Check(MeshData m, string what)
    {
        Assert.True(m.Indices.Count >= 3 && m.Indices.Count % 3 == 0, what);
        var centroid = Vector3.Zero;
        foreach (var p in m.Positions) centroid += p;
        centroid /= m.Positions.Count;
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            Vector3 a = m.Positions[m.Indices[i]], b = m.Positions[m.Indices[i + 1]], c = m.Positions[m.Indices[i + 2]];
            // The index order sets the direction: a (0,0,0), b (0,0,1), c (1,0,0) gives (0,1,0),
            // which agrees with normals pointing up.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with no area has no direction to compare.
            if (face.LengthSquared() < 1e-12f) continue;
            var n = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{what}: triangle {i / 3} winds inwards");
            foreach (var v in new[] { m.Normals[m.Indices[i]] })
                Assert.InRange(v.Length(), 0.99f, 1.01f);
        }
    }
}
