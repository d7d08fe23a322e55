using System.Numerics;
using Raylib_cs;

namespace Shopfloor.Desktop;

/// <summary>
/// How the shapes of a batch go to the GPU: as instances of their mesh (<see cref="InstancedShapes"/>) or put into
/// world space on the CPU and drawn a batch per call (<see cref="MergedShapes"/>).
/// </summary>
internal abstract class ShapePath
{
    /// <summary>This frame's batches made ready to draw: the live ones, and the still layer's when it is drawn again.</summary>
    public abstract void Prepare(RenderList list, InstanceBuffer instances);
    /// <summary>The live casters made ready ahead of the rest, for a shadow pass drawn before <see cref="Prepare"/>.</summary>
    public virtual void PrepareCasters(RenderList list) { }
    /// <summary>One batch (of shapes, or of casters into a shadow map) with the program bound now.</summary>
    public abstract void Draw(ShapeBatch b);
    /// <summary>Lets go of a batch's GPU copy.</summary>
    public virtual void Release(WorldDraw d) { }

    /// <summary>
    /// Software GL sets up every triangle on one thread, so there the shapes go as world-space vertices without
    /// the triangles that face away; a GPU takes instances cheaper. SHOPFLOOR_SHAPE_DRAWS=instanced or =merged
    /// chooses either way (to compare them).
    /// </summary>
    public static bool MergedByDefault(bool software)
    {
        var forced = Environment.GetEnvironmentVariable("SHOPFLOOR_SHAPE_DRAWS");
        if (forced == "instanced") return false;
        if (forced == "merged") return true;
        return software;
    }
}

/// <summary>Every batch one instanced call of its mesh, its matrices in the frame's instance buffer.</summary>
internal sealed class InstancedShapes : ShapePath
{
    private readonly GpuMeshes _meshes;
    private InstanceBuffer _instances;

    public InstancedShapes(GpuMeshes meshes) => _meshes = meshes;

    public override void Prepare(RenderList list, InstanceBuffer instances)
    {
        _instances = instances;
        Place(list.Live, instances);
        if (list.RedrawsStill) Place(list.Still, instances);
    }

    private static void Place(BatchSet set, InstanceBuffer instances)
    {
        foreach (var b in set.Order) b.Start = instances.Add(b.Instances);
        foreach (var b in set.Casters.Values) b.Start = instances.Add(b.Instances);
    }

    public override void Draw(ShapeBatch b) => _instances.Draw(_meshes.Get(b.Mesh), b.Start, b.Instances.Count);
}

/// <summary>
/// Shapes in world space and their copy on the GPU. A batch whose shapes have not moved (and a view that
/// has not turned) keeps both from the last frame: most of a farm stands still.
/// </summary>
internal sealed class WorldDraw
{
    public readonly WorldVertices Cpu = new();
    public uint Vao, Vbo, Ebo;
    public int VboBytes, EboBytes;
    public Matrix4x4[] Seen = Array.Empty<Matrix4x4>();
    public int SeenCount = -1;
    public Vector4 SeenView;
}

/// <summary>
/// Shapes are put into world space on the CPU and drawn a batch per call, instead of one instance each:
/// software GL spends about as much on every instance of an instanced draw as on a whole small mesh.
/// </summary>
internal sealed unsafe class MergedShapes : ShapePath
{
    /// <summary>The live casters into world space (positions only, the faces turned from the sun left out): done
    /// ahead of the rest on frames that draw shadows, and not at all on the others (nothing would draw them).</summary>
    public override void PrepareCasters(RenderList list)
    {
        var sun = new Vector4(list.View.SunDir, 2f);
        foreach (var b in list.Live.Casters.Values) Refill(b, sun, true);
    }

    public override void Prepare(RenderList list, InstanceBuffer instances)
    {
        // what the GPU would cull needs no setting up: the triangles kept depend on where the view is
        ref readonly var v = ref list.View;
        var view = v.Ortho ? new Vector4(v.Forward, 1f) : new Vector4(v.Eye, 0f);
        var sun = new Vector4(v.SunDir, 2f);
        foreach (var b in list.Live.Order) Refill(b, view, false);
        if (list.RedrawsStill)
        {
            foreach (var b in list.Still.Order) Refill(b, view, false);
            foreach (var b in list.Still.Casters.Values) Refill(b, sun, true);
        }
    }

    public override void Draw(ShapeBatch b) => DrawWorld(b.World, 0, b.World.Cpu.ChunkCount);
    public override void Release(WorldDraw d) => Free(d);

    /// <summary>The colour a packed instance matrix carries, as the bytes of the tint attribute.</summary>
    public static uint TintOf(in Matrix4x4 packed) => WorldVertices.PackTint(
        (byte)MathF.Round(packed.M14 * 255f), (byte)MathF.Round(packed.M24 * 255f),
        (byte)MathF.Round(packed.M34 * 255f), (byte)MathF.Round(packed.M44 * 255f));

    /// <summary>Puts a batch's shapes into world space again unless they and the view are as they were last frame.</summary>
    private static void Refill(ShapeBatch b, Vector4 view, bool caster)
    {
        var d = b.World;
        var now = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b.Instances);
        if (d.SeenCount == now.Length && d.SeenView == view && now.SequenceEqual(d.Seen.AsSpan(0, d.SeenCount))) return;
        var w = d.Cpu;
        w.Clear();
        if (view.W == 0f) w.CullFrom(new Vector3(view.X, view.Y, view.Z));
        else w.CullAlong(new Vector3(view.X, view.Y, view.Z));
        w.BeginRun();
        // the sun's depth pass only reads positions
        foreach (ref readonly var m in now) w.Add(b.Cpu, m, caster ? 0u : TintOf(m), positionsOnly: caster);
        w.EndRun();
        if (d.Seen.Length < now.Length) d.Seen = new Matrix4x4[Math.Max(now.Length, d.Seen.Length * 2)];
        now.CopyTo(d.Seen);
        d.SeenCount = now.Length;
        d.SeenView = view;
        Upload(d);
    }

    /// <summary>Sends the world-space vertices to their GPU buffers, growing them when they no longer fit.</summary>
    public static void Upload(WorldDraw d)
    {
        var w = d.Cpu;
        if (w.VertexCount == 0 || w.IndexCount == 0) return;
        int vbytes = w.VertexCount * sizeof(WorldVertex), ibytes = w.IndexCount * sizeof(ushort);
        if (d.Vao == 0)
        {
            d.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(d.Vao);
            for (uint a = 0; a < 4; a++) Rlgl.EnableVertexAttribute(a);
            Rlgl.DisableVertexArray();
        }
        Rlgl.EnableVertexArray(d.Vao);
        if (vbytes > d.VboBytes)
        {
            if (d.Vbo != 0) GlEntries.rlUnloadVertexBuffer(d.Vbo);
            d.VboBytes = Math.Max(vbytes, d.VboBytes * 2);
            d.Vbo = Rlgl.LoadVertexBuffer(null, d.VboBytes, true);
        }
        if (ibytes > d.EboBytes)
        {
            if (d.Ebo != 0) GlEntries.rlUnloadVertexBuffer(d.Ebo);
            d.EboBytes = Math.Max(ibytes, d.EboBytes * 2);
            // made while the array is bound, so the array keeps it as its index buffer
            d.Ebo = Rlgl.LoadVertexBufferElement(null, d.EboBytes, true);
        }
        fixed (WorldVertex* v = w.Vertices) Rlgl.UpdateVertexBuffer(d.Vbo, v, vbytes, 0);
        fixed (ushort* ix = w.Indices) Rlgl.UpdateVertexBufferElements(d.Ebo, ix, ibytes, 0);
        Rlgl.DisableVertexArray();
    }

    public static void Free(WorldDraw d)
    {
        if (d.Vbo != 0) GlEntries.rlUnloadVertexBuffer(d.Vbo);
        if (d.Ebo != 0) GlEntries.rlUnloadVertexBuffer(d.Ebo);
        if (d.Vao != 0) Rlgl.UnloadVertexArray(d.Vao);
        d.Vbo = d.Ebo = d.Vao = 0;
        d.VboBytes = d.EboBytes = 0;
        d.SeenCount = -1;
    }

    /// <summary>Draws chunks of world-space vertices, one call each.</summary>
    public static void DrawWorld(WorldDraw d, int firstChunk, int endChunk)
    {
        if (firstChunk >= endChunk || d.Vao == 0) return;
        Rlgl.EnableVertexArray(d.Vao);
        Rlgl.EnableVertexBuffer(d.Vbo);
        int stride = sizeof(WorldVertex);
        for (int c = firstChunk; c < endChunk; c++)
        {
            ref var ch = ref d.Cpu.Chunks[c];
            if (ch.IndexCount == 0) continue;
            // the chunk's indices count from its first vertex: the attributes start there
            int at = ch.FirstVertex * stride;
            Rlgl.SetVertexAttribute(0, 3, 0x1406 /* float */, false, stride, at + WorldVertex.PositionOffset);
            Rlgl.SetVertexAttribute(1, 2, 0x1406, false, stride, at + WorldVertex.TexCoordOffset);
            Rlgl.SetVertexAttribute(2, 3, 0x1406, false, stride, at + WorldVertex.NormalOffset);
            Rlgl.SetVertexAttribute(3, 4, 0x1401 /* unsigned byte */, true, stride, at + WorldVertex.TintOffset);
            Rlgl.DrawVertexArrayElements(ch.FirstIndex, ch.IndexCount, null);
        }
    }
}
