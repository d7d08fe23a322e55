using Raylib_cs;

namespace Shopfloor.Desktop;

/// <summary>
/// The see-through shapes, after every opaque one, far to near and without writing depth: one instance each, or
/// put into world space with neighbours in that order that share a picture drawn in one call.
/// </summary>
internal sealed class SeeThroughPass : IDisposable
{
    /// <summary>See-through shapes next to each other in the far-to-near order that share a picture: one draw.</summary>
    private struct Run { public uint Texture; public int FirstChunk, EndChunk; } // chunks of _world

    private readonly LitPrograms _programs;
    private readonly GpuMeshes _gpu;
    private readonly MeshCatalog _meshes;
    private readonly bool _merged;
    private readonly uint _white;
    private readonly WorldDraw _world = new();
    private readonly List<Run> _runs = new();
    private InstanceBuffer _instances;
    private int _start;

    public SeeThroughPass(LitPrograms programs, GpuMeshes gpu, MeshCatalog meshes, bool merged, uint white)
    {
        _programs = programs;
        _gpu = gpu;
        _meshes = meshes;
        _merged = merged;
        _white = white;
    }

    /// <summary>This frame's see-through shapes to the GPU: their instances, or their runs in world space.</summary>
    public void Prepare(RenderList list, InstanceBuffer instances)
    {
        var clear = list.Clear;
        _instances = instances;
        if (!_merged)
        {
            _start = -1;
            foreach (var it in clear) { int at = instances.Add(it.Packed); if (_start < 0) _start = at; }
            return;
        }
        var w = _world.Cpu;
        w.Clear();
        w.NoCull();
        _runs.Clear();
        for (int i = 0; i < clear.Count;)
        {
            var tex = clear[i].Texture;
            int first = w.BeginRun();
            // drawing neighbours in one call keeps their order: GL draws a call's triangles in sequence
            for (; i < clear.Count && clear[i].Texture == tex; i++) w.Add(_meshes.Cpu(clear[i].Mesh), clear[i].Packed, MergedShapes.TintOf(clear[i].Packed));
            w.EndRun();
            _runs.Add(new Run { Texture = tex, FirstChunk = first, EndChunk = w.ChunkCount });
        }
        MergedShapes.Upload(_world);
    }

    /// <summary>Draws them in the main pass (its programs and shadow maps bound); returns the triangles sent.</summary>
    public long Draw(RenderList list, bool shadows, bool twoMaps)
    {
        var clear = list.Clear;
        if (clear.Count == 0) return 0;
        long tris = 0;
        Rlgl.DisableDepthMask();
        if (_merged)
        {
            foreach (var run in _runs)
            {
                Use(run.Texture, shadows, twoMaps);
                MergedShapes.DrawWorld(_world, run.FirstChunk, run.EndChunk);
            }
            foreach (var c in clear) tris += _meshes.Triangles(c.Mesh);
        }
        else for (int i = 0; i < clear.Count; i++)
        {
            var c = clear[i];
            Use(c.Texture, shadows, twoMaps);
            _instances.Draw(_gpu.Get(c.Mesh), _start + i, 1);
            tris += _meshes.Triangles(c.Mesh);
        }
        Rlgl.EnableDepthMask();
        return tris;
    }

    private void Use(uint texture, bool shadows, bool twoMaps)
    {
        bool textured = texture != _white;
        // see-through shapes take the main pass's shadow maps (both of them over a still layer)
        _programs.Use(textured, true, shadows, twoMaps);
        if (textured) { Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(texture); }
    }

    public void Dispose() => MergedShapes.Free(_world);
}
