/*
 * Checks WorldVertices by working out each result a second way: with plain matrix maths, by
 * reading triangles back through the chunks, and by the winding of triangles projected to the
 * screen. A run is BeginRun, any number of Add calls, then EndRun; BeginRun returns the index the
 * run's first chunk will have, and later runs append to the same buffers. Culling is chosen with
 * CullAlong or CullFrom before the run begins. The last two theories cover separate helpers, the
 * renderer name test and the sphere against box test.
 */
using System.Numerics;
using Shopfloor.Desktop;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// Shapes put into world space on the CPU must come out as the instanced vertex program would draw them:
/// the same positions, normals and tint, the same triangles once the GPU has culled its side, and indices
/// that stay right when a long run is cut into chunks.
/// </summary>
public class WorldVerticesTests
{
    /// <summary>
    /// System.Numerics multiplies row vectors, so each product scales first, then turns, then
    /// moves. The mirrored case has a negative determinant (-1 x 2 x 0.5 = -1), and the flat one
    /// stretches normals by 20 along Y before they are normalized.
    /// </summary>
    public static IEnumerable<object[]> Models() => new[]
    {
        new object[] { "uniform", Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(1, 2, 3) },
        new object[] { "stretched and turned", Matrix4x4.CreateScale(0.3f, 4f, 1.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 1.1f) * Matrix4x4.CreateTranslation(-5, 0.5f, 8) },
        new object[] { "flat", Matrix4x4.CreateScale(6f, 0.05f, 2f) * Matrix4x4.CreateRotationY(2.2f) },
        new object[] { "mirrored", Matrix4x4.CreateScale(-1f, 2f, 0.5f) * Matrix4x4.CreateRotationX(0.3f) * Matrix4x4.CreateTranslation(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void VerticesComeOutInWorldSpaceWithInverseTransposeNormals(string name, Matrix4x4 model)
    {
        var mesh = new CpuMesh(MeshData.Sphere(6, 8));
        var w = new WorldVertices();
        w.BeginRun();
        uint tint = WorldVertices.PackTint(10, 20, 30, 255);
        w.Add(mesh, model, tint);
        w.EndRun();

        Assert.True(Matrix4x4.Invert(model, out var inv), name);
        // Under uneven scale the model matrix itself would tilt normals off the surface; the
        // inverse transpose keeps them at right angles to it. TransformNormal reads only the upper
        // 3 x 3 part, so the translation plays no role.
        var normalMatrix = Matrix4x4.Transpose(inv);
        // No culling is set, so every mesh vertex is expected, and in mesh order, which lets the
        // loop compare by the same index.
        Assert.Equal(mesh.Positions.Length, w.VertexCount);
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            var v = w.Vertices[i];
            Assert.True(Vector3.Distance(Vector3.Transform(mesh.Positions[i], model), v.Position) < 1e-4f, $"{name}: position {i}");
            var want = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix));
            Assert.True(Vector3.Distance(want, v.Normal) < 1e-4f, $"{name}: normal {i} is {v.Normal}, want {want}");
            Assert.Equal(mesh.Uvs[i], v.TexCoord);
            Assert.Equal(tint, v.Tint);
        }
    }

    [Fact]
    public void TintBytesAreLaidOutRedFirst()
    {
        // GetBytes gives the bytes as they lie in memory, so this pins the layout of the buffer
        // and not the numeric value of the uint.
        var bytes = BitConverter.GetBytes(WorldVertices.PackTint(1, 2, 3, 4));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, bytes);
    }

    /// <summary>
    /// A box has 24 vertices and is never split between chunks. With a limit of 50, two boxes take
    /// 48 and a third would need 72, so seven boxes make chunks of 2, 2, 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(65535, 7, 1)]   // all in one chunk
    [InlineData(24, 7, 7)]      // one box a chunk
    [InlineData(50, 7, 4)]      // two boxes a chunk
    [InlineData(30, 3, 3)]      // a box and a bit does not fit: the next box starts a chunk
    public void LongRunsAreCutIntoChunksWhoseIndicesStillNameTheRightVertices(int limit, int boxes, int chunks)
    {
        var mesh = new CpuMesh(MeshData.Box());
        var w = new WorldVertices { ChunkLimit = limit };
        // Each box has its own size and place, so an index that lands in the wrong box gives a
        // visibly wrong corner.
        var models = Enumerable.Range(0, boxes).Select(i => Matrix4x4.CreateScale(1 + i * 0.1f) * Matrix4x4.CreateTranslation(i * 3, 0, 0)).ToArray();
        int first = w.BeginRun();
        foreach (var m in models) w.Add(mesh, m, 0);
        w.EndRun();
        Assert.Equal(chunks, w.ChunkCount - first);

        // the triangles read back through the chunks are the boxes' own triangles, in order
        var want = new List<Vector3>();
        foreach (var m in models)
            foreach (var ix in mesh.Indices) want.Add(Vector3.Transform(mesh.Positions[ix], m));
        var got = new List<Vector3>();
        for (int c = first; c < w.ChunkCount; c++)
        {
            var ch = w.Chunks[c];
            for (int i = 0; i < ch.IndexCount; i++)
            {
                // FirstIndex points into the shared index list, but the index read there counts
                // from the chunk's FirstVertex. With one box a chunk, index 5 in the third chunk
                // names vertex 48 + 5 = 53.
                int ix = w.Indices[ch.FirstIndex + i];
                Assert.InRange(ix, 0, limit - 1);
                got.Add(w.Vertices[ch.FirstVertex + ix].Position);
            }
        }
        Assert.Equal(want.Count, got.Count);
        for (int i = 0; i < want.Count; i++) Assert.True(Vector3.Distance(want[i], got[i]) < 1e-4f, $"corner {i}");
    }

    [Fact]
    public void EachRunStartsItsOwnChunk()
    {
        var mesh = new CpuMesh(MeshData.Plane());
        var w = new WorldVertices();
        int a = w.BeginRun(); w.Add(mesh, Matrix4x4.Identity, 0); w.EndRun(); int aEnd = w.ChunkCount;
        int b = w.BeginRun(); w.Add(mesh, Matrix4x4.CreateTranslation(0, 1, 0), 0); w.EndRun();
        Assert.Equal(1, aEnd - a);
        Assert.Equal(aEnd, b);
        // The first plane took vertices 0 to 3. Its chunk had room left, yet the second run still
        // opens a new one.
        Assert.Equal(4, w.Chunks[b].FirstVertex);
        Assert.Equal(6, w.Chunks[b].IndexCount);
        // an empty run has no chunks
        int c = w.BeginRun(); w.EndRun();
        // With first equal to ChunkCount, a loop over the run's chunks does nothing.
        Assert.Equal(c, w.ChunkCount);
    }

    /// <summary>
    /// Both projections are paired with one unmirrored and one mirrored model, as mirroring
    /// reverses the winding.
    /// </summary>
    public static IEnumerable<object[]> Views() => new[]
    {
        // camera position, euler, orthographic, model
        new object[] { new Vector3(0, 14, -11), new Vector3(52, 0, 0), false, Matrix4x4.CreateScale(3, 1, 2) * Matrix4x4.CreateTranslation(1, 0.5f, 2) },
        new object[] { new Vector3(4, 3, -6), new Vector3(20, -30, 0), false, Matrix4x4.CreateScale(-2, 1, 1) * Matrix4x4.CreateRotationY(0.5f) },
        new object[] { new Vector3(0, 20, 0), new Vector3(90, 0, 0), true, Matrix4x4.CreateScale(1, 3, 1) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.8f, 0) },
        new object[] { new Vector3(0, 12, -12), new Vector3(45, 10, 0), true, Matrix4x4.CreateScale(2, 2, -1) * Matrix4x4.CreateTranslation(-1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void TrianglesLeftOutAreExactlyThoseWoundTheCulledWayOnTheScreen(Vector3 pos, Vector3 euler, bool ortho, Matrix4x4 model)
    {
        var screen = new Vector2(540, 960);
        using var world = new World(new WorldOptions { ScreenWidth = (int)screen.X, ScreenHeight = (int)screen.Y });
        var e = world.CreateEntity("cam");
        e.Position = pos;
        e.LocalEulerAngles = euler;
        var cam = e.AddComponent<Camera>();
        cam.orthographic = ortho; cam.orthographicSize = 6f;
        var (view, proj) = Projection.ForCamera(cam, screen);
        var vp = view * proj;

        var mesh = new CpuMesh(MeshData.Sphere(6, 10));
        var all = new WorldVertices();
        all.BeginRun(); all.Add(mesh, model, 0); all.EndRun();
        var kept = new WorldVertices();
        // Orthographic sight lines are all parallel, so a direction is enough; in perspective,
        // which side of a triangle shows depends on the eye's position.
        if (ortho) kept.CullAlong(e.Forward); else kept.CullFrom(e.Position);
        kept.BeginRun(); kept.Add(mesh, model, 0); kept.EndRun();

        // signed area on the screen of every triangle; the ones kept must all wind one way, the rest the other
        float Area(WorldVertices w, int t)
        {
            // The result is twice the signed area in pixels: (0,0), (10,0), (0,10) gives 100, and
            // swapping the last two corners gives -100. Indices are used without adding
            // FirstVertex, which holds while the run is one chunk starting at vertex 0.
            var a = Projection.ToPixels(w.Vertices[w.Indices[t]].Position, vp, screen);
            var b = Projection.ToPixels(w.Vertices[w.Indices[t + 1]].Position, vp, screen);
            var c = Projection.ToPixels(w.Vertices[w.Indices[t + 2]].Position, vp, screen);
            return (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        }
        // Matching by index triple relies on culling to leave out triangles without renumbering
        // vertices or reordering corners.
        var keptSet = new HashSet<(int, int, int)>();
        for (int t = 0; t < kept.IndexCount; t += 3) keptSet.Add((kept.Indices[t], kept.Indices[t + 1], kept.Indices[t + 2]));
        // At least one triangle must stay and at least one must go, or the sign checks below would
        // prove little.
        Assert.InRange(keptSet.Count, 1, all.IndexCount / 3 - 1);
        float keptSign = 0;
        for (int t = 0; t < kept.IndexCount; t += 3)
        {
            float s = Area(kept, t);
            if (MathF.Abs(s) < 0.5f) continue; // edge on: either way draws nothing
            // The first triangle that is not edge on sets the sign for all the others.
            if (keptSign == 0) keptSign = MathF.Sign(s);
            Assert.Equal(keptSign, MathF.Sign(s));
        }
        for (int t = 0; t < all.IndexCount; t += 3)
        {
            if (keptSet.Contains((all.Indices[t], all.Indices[t + 1], all.Indices[t + 2]))) continue;
            float s = Area(all, t);
            Assert.True(MathF.Abs(s) < 0.5f || MathF.Sign(s) == -keptSign, $"triangle {t / 3} was left out but winds like the kept ones ({s})");
        }
        // and the kept way is the way of a face turned to the camera when the model is not mirrored
        if (model.GetDeterminant() > 0)
        {
            // A triangle built to face the camera, with corners at the centre, to the right and
            // above, and added without culling, gives the reference winding.
            var facing = new MeshData();
            var centre = e.Position + e.Forward * 8f;
            int p0 = facing.Vertex(centre, -e.Forward, Vector2.Zero);
            int p1 = facing.Vertex(centre + e.Right, -e.Forward, Vector2.Zero);
            int p2 = facing.Vertex(centre + e.Up, -e.Forward, Vector2.Zero);
            facing.Triangle(p0, p1, p2);
            var plain = new WorldVertices();
            plain.BeginRun(); plain.Add(new CpuMesh(facing), Matrix4x4.Identity, 0); plain.EndRun();
            Assert.Equal(keptSign, MathF.Sign(Area(plain, 0)));
        }
    }

    /// <summary>
    /// The Radeon case names LLVM as well, so that word alone must not mark a renderer as software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver (Software)", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7)", false)]
    [InlineData("", false)]
    public void SoftwareRenderersAreToldApart(string renderer, bool software) =>
        Assert.Equal(software, GlEntries.IsSoftwareRenderer(renderer));

    /// <summary>
    /// The radius counts: 5.05 - 0.1 = 4.95 is within the half width of 5, but 5.2 - 0.1 = 5.1 is
    /// not. In depth, 12 - 1 = 11 is still past 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.1f, true)]
    [InlineData(5.05f, 0f, 0f, 0.1f, true)]   // reaches in over the edge
    [InlineData(5.2f, 0f, 0f, 0.1f, false)]
    [InlineData(0f, -5.3f, 0f, 0.5f, true)]
    [InlineData(0f, 0f, 12f, 1f, false)]      // beyond the far side
    public void ShapesOutsideTheSunsBoxAreToldApart(float x, float y, float z, float radius, bool inside)
    {
        var box = Projection.OrthographicBox(5f, 5f, 10f);
        Assert.Equal(inside, SceneExtract.InBox(box, new Vector3(x, y, z), radius));
    }
}
