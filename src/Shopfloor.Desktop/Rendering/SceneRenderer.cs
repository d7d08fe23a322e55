using System.Numerics;
using Raylib_cs;
using Shopfloor.Engine;
using EColor = Shopfloor.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Shopfloor.Desktop;

/// <summary>
/// Draws the 3D part of the scene through its main camera. Each frame is built into one draw list
/// (<see cref="SceneExtract"/>: what to draw, where, with which mesh, picture and colour), then drawn by passes
/// that each do one thing: the sun's shadow maps, the still layer, the opaque shapes, the see-through shapes,
/// the terrains' grass and the floor discs. Shapes are lit by the sun and a sky/ground fill, with sun shadows
/// from a shadow map (blob shadows when the map cannot be made).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Pictures by the GL number of their texture, through the window's texture cache.</summary>
    private sealed class TextureIds : ITextureIds
    {
        private readonly TextureCache _cache;
        public TextureIds(TextureCache cache, uint white) { _cache = cache; White = white; }
        public uint White { get; }
        public uint Of(Picture picture) => _cache.Get(picture).Id;
    }

    private readonly TerrainDrawer _grass = new();
    private readonly MeshCatalog _meshes = new();
    private readonly GpuMeshes _gpu;
    private readonly InstanceBuffer _instances = new();
    private readonly ShapePath _path;
    private readonly ShadowPass _shadows;
    private readonly LitPrograms _programs;
    private readonly OpaquePass _opaque;
    private readonly StillLayerPass _layer;
    private readonly SeeThroughPass _seeThrough;
    private readonly BlobPass _blobs;
    private readonly SceneExtract _extract;
    private readonly RenderList _list = new();
    private readonly uint _white;

    /// <summary>What the window draws this frame (built by <see cref="Draw"/>; the other drawers read it too).</summary>
    public RenderList Frame => _list;
    public bool ShadowMapReady => _shadows.Ready;
    /// <summary>GL runs on the processor.</summary>
    public bool Software { get; }
    /// <summary>Shapes are put into world space here and drawn a batch per call (rather than as instances).</summary>
    public bool WorldSpaceBatches { get; }
    /// <summary>The shadow map compares depths in the sampler (one filtered lookup instead of four).</summary>
    public bool HardwareCompare => _shadows.HardwareCompare;
    /// <summary>Why there is no shadow map (null when there is one).</summary>
    public string ShadowProblem => _shadows.Problem;
    /// <summary>Shapes drawn in the last frame.</summary>
    public int LastShapeCount => Stats.Shapes;
    /// <summary>Triangles sent in the last frame's main pass.</summary>
    public long LastTriangleCount { get; private set; }
    internal FrameKind LastFrameKind => _list.Kind;
    public RenderStats Stats => _extract.Stats;

    /// <summary>
    /// Shapes that did not change are drawn once into a still layer and copied back each frame (the default;
    /// SHOPFLOOR_STILL_LAYER=off draws every shape every frame, to compare).
    /// </summary>
    public bool StillLayerEnabled { get; set; } = Environment.GetEnvironmentVariable("SHOPFLOOR_STILL_LAYER") != "off";
    /// <summary>Balls under 10 pixels across and rings under 22 are drawn with their coarsest meshes (SHOPFLOOR_DETAIL_BY_SIZE=off:
    /// with the meshes of other small round shapes, as before), to compare.</summary>
    public bool DetailBySize { get => _extract.DetailBySize; set => _extract.DetailBySize = value; }

    public SceneRenderer(TextureCache textures, int shadowSize = 1024, bool? merged = null)
    {
        Software = GlEntries.IsSoftwareRenderer(GlEntries.RendererName());
        WorldSpaceBatches = merged ?? ShapePath.MergedByDefault(Software);
        _white = Rlgl.GetTextureIdDefault();
        _gpu = new GpuMeshes(_meshes);
        _path = WorldSpaceBatches ? new MergedShapes() : new InstancedShapes(_gpu);
        _shadows = new ShadowPass(shadowSize, _path, WorldSpaceBatches);
        _programs = new LitPrograms(WorldSpaceBatches, _shadows.HardwareCompare, shadowSize);
        _opaque = new OpaquePass(_programs, _path, _white, Software);
        _layer = new StillLayerPass(_shadows, _programs, _opaque, _white);
        _seeThrough = new SeeThroughPass(_programs, _gpu, _meshes, WorldSpaceBatches, _white);
        _blobs = new BlobPass(textures, _gpu, _meshes.BlobPlane);
        _extract = new SceneExtract(_meshes, new TextureIds(textures, _white));
    }

    public static RlColor ToRl(EColor c, float alpha = 1f) => SceneExtract.ToRl(c, alpha);

    public void Draw(World world, Camera cam, Vector2 screen)
    {
        if (cam == null || screen.X < 1 || screen.Y < 1) return;
        var surface = new Surface(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), _shadows.Ready, _shadows.Size,
            StillLayerEnabled && _layer.Possible);
        _extract.Build(_list, world, cam, screen, surface);
        foreach (var d in _list.Released) _path.Release(d);
        // the moving shapes' shadows go first when their vertices are made here: the renderer's threads fill
        // the map while the rest of the frame is set up, instead of the layer's copy waiting for it
        bool early = WorldSpaceBatches && _list.Shadows;
        if (early)
        {
            _path.PrepareCasters(_list);
            _shadows.DrawLive(_list);
        }

        // the frame's instances (and world-space vertices) to the GPU: opaque batches, casters, see-through shapes, discs
        _instances.Begin();
        _path.Prepare(_list, _instances);
        _seeThrough.Prepare(_list, _instances);
        _blobs.Prepare(_list, _instances);
        _instances.Upload();

        _shadows.DrawStill(_list);
        if (_list.Shadows && !early) _shadows.DrawLive(_list);
        _layer.Draw(_list);
        DrawMain();
    }

    /// <summary>The window's 3D pass: the live opaque shapes, the see-through ones, the grass and the discs.</summary>
    private void DrawMain()
    {
        ref readonly var v = ref _list.View;
        bool shadows = _list.Shadows;
        bool twoMaps = shadows && _list.Kind != FrameKind.Full;
        WorldPass.Begin(v.View, v.Proj);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // see Projection: outward faces wind clockwise on screen
        _programs.Begin(v);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(!shadows ? _white : twoMaps ? _shadows.StillMap.Id : _shadows.Map.Id);
        if (twoMaps) { Rlgl.ActiveTextureSlot(2); Rlgl.EnableTexture(_shadows.Map.Id); }
        long tris = _opaque.Draw(_list.Live, shadows, twoMaps);
        tris += _seeThrough.Draw(_list, shadows, twoMaps);
        LastTriangleCount = tris;
        _programs.Release();
        _grass.Draw(_list.Terrains);
        _blobs.Draw(_list);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        WorldPass.End();
    }

    public void Dispose()
    {
        _grass.Dispose();
        foreach (var set in new[] { _list.Live, _list.Still })
        {
            foreach (var b in set.Batches.Values) _path.Release(b.World);
            foreach (var b in set.Casters.Values) _path.Release(b.World);
        }
        _seeThrough.Dispose();
        _layer.Dispose();
        _shadows.Dispose();
        _programs.Dispose();
        _blobs.Dispose();
        _instances.Dispose();
        _gpu.Dispose();
    }
}
