using System.Numerics;
using Raylib_cs;
using Shopfloor.Engine;
using EColor = Shopfloor.Engine.Color;
using RlColor = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace Shopfloor.Desktop;

/// <summary>
/// Draws the 3D part of the scene through its main camera: every visible <see cref="ShapeRenderer"/> lit by the
/// sun and a sky/ground fill, with sun shadows from a shadow map (blob shadows when the map cannot be made),
/// plus the <see cref="BlobShadow"/> discs.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>Shapes of one mesh, texture and lighting variant, drawn with one instanced call.</summary>
    private sealed class Batch
    {
        public Mesh Mesh;
        public CpuMesh Cpu;
        public Texture2D Texture;
        public bool Receives;
        public readonly List<Matrix4x4> Instances = new();
        public int Start; // first instance in this frame's instance buffer
        public readonly WorldDraw World = new(); // its shapes in world space, when drawn that way
    }

    /// <summary>
    /// Shapes in world space and their copy on the GPU. A batch whose shapes have not moved (and a view that
    /// has not turned) keeps both from the last frame: most of a farm stands still.
    /// </summary>
    private sealed class WorldDraw
    {
        public readonly WorldVertices Cpu = new();
        public uint Vao, Vbo, Ebo;
        public int VboBytes, EboBytes;
        public Matrix4x4[] Seen = Array.Empty<Matrix4x4>();
        public int SeenCount = -1;
        public Vector4 SeenView;
    }

    /// <summary>See-through shapes next to each other in the far-to-near order that share a picture: one draw.</summary>
    private struct ClearRun { public Texture2D Texture; public int FirstChunk, EndChunk; } // chunks of _clearDraw

    /// <summary>One compiled variant of the lit program and where its uniforms are.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public int Mvp, LightVP, SunDir, SunColor, Sky, Ground, Texel, Fog, ViewPos, FogRange, Texture0, ShadowMap, LiveShadow;
    }

    private struct ClearItem { public Mesh Mesh; public Texture2D Texture; public Matrix4x4 Packed; public float Depth; }

    private const int InstanceLocation = 8; // fixed in the vertex programs
    private readonly TextureCache _textures;
    private readonly TerrainDrawer _grass = new();
    private readonly Mesh[] _meshes = new Mesh[7];
    private readonly Mesh[] _coarse = new Mesh[7];
    private readonly Mesh[] _small = new Mesh[7];
    /// <summary>Below this radius on the screen (pixels) round shapes are drawn with fewer triangles.</summary>
    private const float SmallRadiusPixels = 22f;
    /// <summary>Spheres under 10 pixels across and rings under 22 get coarser meshes still.</summary>
    private const float TinyRadiusPixels = 5f, SmallTorusPixels = 11f;
    private Mesh _tinySphere, _smallTorus;
    private readonly Dictionary<int, Mesh> _capsules = new();
    private readonly LitProgram[] _programs = new LitProgram[4]; // [textured * 2 + shadowed]
    /// <summary>The shadowed programs that read the still shapes' map and the moving shapes' map ([textured]).</summary>
    private readonly LitProgram[] _twoMapPrograms = new LitProgram[2];
    /// <summary>This pass reads the two maps: shapes drawn over the still layer.</summary>
    private bool _twoMaps;
    private Shader _depth;
    /// <summary>
    /// Shapes are put into world space on the CPU and drawn a batch per call, instead of one instance each:
    /// software GL spends about as much on every instance of an instanced draw as on a whole small mesh.
    /// </summary>
    private readonly bool _merged;
    private readonly Dictionary<uint, CpuMesh> _cpu = new();
    private readonly WorldDraw _clearDraw = new();
    private readonly List<ClearRun> _clearRuns = new();
    private int _instanceVboBytes;
    private readonly delegate* unmanaged<void> _glFlush;
    private readonly long _flushEvery; // triangles of the main pass between hand-overs (0: none)
    private const long FlushTriangles = 8000;
    private int _locDepthMvp;
    private Texture2D _blobTex, _white;
    private Picture _blobPicture;
    private Mesh _blobPlane;

    /// <summary>The batches of one set of shapes: those drawn live, or those of the still layer.</summary>
    private sealed class BatchSet
    {
        public readonly Dictionary<(uint vao, uint tex, bool receives), Batch> Batches = new();
        public readonly Dictionary<uint, Batch> Casters = new();
        public readonly List<Batch> Order = new();
        public readonly List<uint> Empty = new();
        public void Clear()
        {
            foreach (var b in Batches.Values) b.Instances.Clear();
            foreach (var b in Casters.Values) b.Instances.Clear();
            Order.Clear();
        }
    }
    private readonly BatchSet _liveSet = new(), _stillSet = new();
    private readonly RenderList _list = new();
    /// <summary>What the window draws this frame (built by <see cref="Draw"/>; the other drawers read it too).</summary>
    public RenderList Frame => _list;
    private readonly List<ClearItem> _clear = new();
    private readonly List<(Vector3 at, float r)> _blobCasters = new();
    private Matrix4x4[] _instanceData = new Matrix4x4[256];
    private int _clearStart, _blobStart;
    private readonly List<Matrix4x4> _blobs = new();
    private Shader _blobShader;
    private int _locBlobMvp, _locBlobTexture;
    private float _focal = 1000f;
    private bool _ortho;
    private Matrix4x4 _lightVP = Matrix4x4.Identity;
    private Vector3 _eye, _viewForward, _sunDir;
    private uint _instanceVbo;

    private uint _shadowFbo;
    private Texture2D _shadowDepth;
    private readonly int _shadowSize;

    [System.Runtime.InteropServices.DllImport("raylib")] private static extern void rlSetVertexAttributeDivisor(uint index, int divisor);
    [System.Runtime.InteropServices.DllImport("raylib")] private static extern void rlDrawVertexArrayElementsInstanced(int offset, int count, void* buffer, int instances);
    [System.Runtime.InteropServices.DllImport("raylib")] private static extern void rlUnloadVertexBuffer(uint vboId);

    public bool ShadowMapReady { get; private set; }
    /// <summary>GL runs on the processor.</summary>
    public bool Software { get; }
    /// <summary>Shapes are put into world space here and drawn a batch per call (rather than as instances).</summary>
    public bool WorldSpaceBatches => _merged;
    /// <summary>The shadow map compares depths in the sampler (one filtered lookup instead of four).</summary>
    public bool HardwareCompare { get; private set; }

    /// <summary>
    /// Turns on depth comparison for the shadow texture. rlgl has no call for it, so the GL entry point raylib
    /// loaded is used directly; without it the shader compares four plain lookups itself.
    /// </summary>
    private static bool EnableDepthCompare(uint texture)
    {
        try
        {
            var fn = GlEntry("glTexParameteri");
            if (fn == IntPtr.Zero) return false;
            var texParameteri = (delegate* unmanaged<uint, int, int, void>)fn;
            const uint Texture2D = 0x0DE1;
            const int CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessEqual = 0x0203;
            const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
            Rlgl.EnableTexture(texture);
            texParameteri(Texture2D, CompareMode, CompareRefToTexture);
            texParameteri(Texture2D, CompareFunc, LessEqual);
            texParameteri(Texture2D, MinFilter, Linear);
            texParameteri(Texture2D, MagFilter, Linear);
            Rlgl.DisableTexture();
            return true;
        }
        catch (Exception) { return false; }
    }
    /// <summary>A GL entry point as raylib loaded it (zero when there is none).</summary>
    private static IntPtr GlEntry(string name)
    {
        try
        {
            var lib = System.Runtime.InteropServices.NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) || slot == IntPtr.Zero) return IntPtr.Zero;
            return *(IntPtr*)slot;
        }
        catch (Exception) { return IntPtr.Zero; }
    }

    /// <summary>The GL renderer's name, e.g. "llvmpipe (LLVM 15.0.7, 256 bits)".</summary>
    private static string RendererName()
    {
        var fn = GlEntry("glGetString");
        if (fn == IntPtr.Zero) return "";
        var text = ((delegate* unmanaged<uint, byte*>)fn)(0x1F01 /* GL_RENDERER */);
        return text == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    /// <summary>Samples a pixel of the window's picture (1 without multisampling); where there are more, they are switched on.</summary>
    internal static int WindowSamples()
    {
        var fn = GlEntry("glGetIntegerv");
        if (fn == IntPtr.Zero) return 1;
        int n = 0;
        ((delegate* unmanaged<uint, int*, void>)fn)(0x80A9 /* GL_SAMPLES */, &n);
        if (n > 1 && GlEntry("glEnable") is var enable && enable != IntPtr.Zero)
            ((delegate* unmanaged<uint, void>)enable)(0x809D /* GL_MULTISAMPLE: the samples are used */);
        return Math.Max(1, n);
    }

    /// <summary>Whether GL runs on the processor (llvmpipe, softpipe, SwiftShader...).</summary>
    internal static bool IsSoftwareRenderer(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) || name.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>Shapes drawn in the last frame.</summary>
    public int LastShapeCount { get; private set; }
    /// <summary>Triangles sent in the last frame's main pass.</summary>
    public long LastTriangleCount { get; private set; }
    /// <summary>Why there is no shadow map (null when there is one).</summary>
    public string ShadowProblem { get; private set; }

    public SceneRenderer(TextureCache textures, int shadowSize = 1024, bool? merged = null)
    {
        _textures = textures;
        _shadowSize = shadowSize;
        Software = IsSoftwareRenderer(RendererName());
        _merged = merged ?? MergedByDefault(Software);
        if (Software)
        {
            // software GL only starts filling pixels when the frame is handed over; handing over the main pass
            // in parts lets its threads fill the first shapes while the rest are set up
            var flush = GlEntry("glFlush");
            if (flush != IntPtr.Zero) { _glFlush = (delegate* unmanaged<void>)flush; _flushEvery = FlushTriangles; }
        }
        foreach (ShapeKind k in Enum.GetValues<ShapeKind>())
            _meshes[(int)k] = Upload(MeshData.Build(k));

        MakeShadowMap();
        for (int t = 0; t < 2; t++)
            for (int sh = 0; sh < 2; sh++)
                _programs[t * 2 + sh] = LoadLit(_merged ? Shaders.WorldLitVertex : Shaders.LitVertex, t == 1, sh == 1, HardwareCompare);
        for (int t = 0; t < 2; t++)
            _twoMapPrograms[t] = LoadLit(_merged ? Shaders.WorldLitVertex : Shaders.LitVertex, t == 1, true, HardwareCompare, twoMaps: true);
        _depth = Raylib.LoadShaderFromMemory(_merged ? Shaders.WorldDepthVertex : Shaders.DepthVertex, Shaders.DepthFragment);
        _locDepthMvp = Raylib.GetShaderLocation(_depth, "mvp");

        _blobShader = Raylib.LoadShaderFromMemory(Shaders.BlobVertex, Shaders.BlobFragment);
        _locBlobMvp = Raylib.GetShaderLocation(_blobShader, "mvp");
        _locBlobTexture = Raylib.GetShaderLocation(_blobShader, "texture0");
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        var blob = new Picture(64, 64, "blob");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
                float a = MathUtil.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                blob.SetPixel(x, y, new EColor(1, 1, 1, a * a * (3 - 2 * a)));
            }
        _blobPicture = blob;
        _blobTex = _textures.Get(blob);
        _blobPlane = Upload(MeshData.Plane());
        _small[(int)ShapeKind.Sphere] = Upload(MeshData.Sphere(4, 8));
        _tinySphere = Upload(MeshData.Sphere(3, 6));
        _smallTorus = Upload(MeshData.Torus(0.35f, 0.15f, 12, 6));
        _small[(int)ShapeKind.Cylinder] = Upload(MeshData.Cylinder(8));
        _small[(int)ShapeKind.Cone] = Upload(MeshData.Cone(8));
        foreach (ShapeKind k in Enum.GetValues<ShapeKind>())
            _coarse[(int)k] = k switch
            {
                ShapeKind.Sphere => Upload(MeshData.Sphere(4, 6)),
                ShapeKind.Capsule => Upload(MeshData.Cylinder(6)),
                ShapeKind.Cylinder => Upload(MeshData.Cylinder(8)),
                ShapeKind.Cone => Upload(MeshData.Cone(8)),
                ShapeKind.Torus => Upload(MeshData.Torus(0.35f, 0.15f, 10, 4)),
                _ => _meshes[(int)k],
            };

    }

    private static LitProgram LoadLit(string vertex, bool textured, bool shadowed, bool compare, bool twoMaps = false)
    {
        var sh = Raylib.LoadShaderFromMemory(vertex, Shaders.LitFragment(textured, shadowed, compare, twoMaps));
        if (!Raylib.IsShaderValid(sh)) throw new InvalidOperationException("the lighting shader did not compile (OpenGL 3.3 is needed)");
        int L(string n) => Raylib.GetShaderLocation(sh, n);
        return new LitProgram
        {
            Shader = sh, Mvp = L("mvp"), LightVP = L("lightVP"), SunDir = L("sunDir"), SunColor = L("sunColor"), Sky = L("skyColor"),
            Ground = L("groundColor"), Texel = L("shadowTexel"), Fog = L("fogColor"), ViewPos = L("viewPos"), FogRange = L("fogRange"),
            Texture0 = L("texture0"), ShadowMap = L("shadowMap"), LiveShadow = L("liveShadow"),
        };
    }

    private void MakeShadowMap()
    {
        try
        {
            _shadowFbo = Rlgl.LoadFramebuffer();
            if (_shadowFbo == 0) { ShadowProblem = "no framebuffer"; return; }
            Rlgl.EnableFramebuffer(_shadowFbo);
            uint depth = Rlgl.LoadTextureDepth(_shadowSize, _shadowSize, false);
            _shadowDepth = new Texture2D { Id = depth, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Rlgl.FramebufferAttach(_shadowFbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            ShadowMapReady = depth != 0 && Rlgl.FramebufferComplete(_shadowFbo);
            Rlgl.DisableFramebuffer();
            if (ShadowMapReady) HardwareCompare = EnableDepthCompare(depth);
            if (!ShadowMapReady) ShadowProblem = "the depth framebuffer is incomplete";
        }
        catch (Exception ex)
        {
            ShadowMapReady = false;
            ShadowProblem = ex.Message;
        }
    }

    private Mesh Upload(MeshData d)
    {
        var m = new Mesh(d.Positions.Count, d.Indices.Count / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        var v = m.VerticesAs<Vector3>(); var n = m.NormalsAs<Vector3>(); var t = m.TexCoordsAs<Vector2>(); var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < d.Positions.Count; i++) { v[i] = d.Positions[i]; n[i] = d.Normals[i]; t[i] = d.Uvs[i]; }
        for (int i = 0; i < d.Indices.Count; i++) ix[i] = (ushort)d.Indices[i];
        Raylib.UploadMesh(ref m, false);
        _cpu[m.VaoId] = new CpuMesh(d);
        return m;
    }

    /// <summary>The mesh for a shape; small on the screen, round shapes use fewer triangles.</summary>
    private Mesh MeshFor(ShapeRenderer s, in Matrix4x4 model, float pixels)
    {
        bool small = pixels < SmallRadiusPixels;
        // a few pixels across, the segments of a ring or a ball cannot be told apart
        if (s.shape == ShapeKind.Sphere && pixels < TinyRadiusPixels && DetailBySize) return _tinySphere;
        if (s.shape == ShapeKind.Torus && pixels < SmallTorusPixels && DetailBySize) return _smallTorus;
        if (small && s.shape is ShapeKind.Sphere or ShapeKind.Cylinder or ShapeKind.Cone) return _small[(int)s.shape];
        if (s.shape != ShapeKind.Capsule) return _meshes[(int)s.shape];
        // round ends stay round however the capsule is stretched: one mesh per height-to-width ratio
        float sx = new Vector3(model.M11, model.M12, model.M13).Length();
        float sy = new Vector3(model.M21, model.M22, model.M23).Length();
        float sz = new Vector3(model.M31, model.M32, model.M33).Length();
        float w = MathF.Max(sx, sz);
        float ratio = w < 1e-6f ? 1f : sy / w;
        int key = Math.Clamp((int)MathF.Round(ratio * 8f), 8, 96) + (small ? 1000 : 0);
        if (!_capsules.TryGetValue(key, out var mesh))
        {
            mesh = Upload(small ? MeshData.Capsule(key % 1000 / 8f, 6, 4) : MeshData.Capsule(key / 8f, 8, 4));
            _capsules[key] = mesh;
        }
        return mesh;
    }

    /// <summary>Unbinds what a shape pass bound: the shadow and picture slots, the vertex array, the shader.</summary>
    private static void ReleaseShapeState()
    {
        Rlgl.ActiveTextureSlot(2);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    public static RlColor ToRl(EColor c, float alpha = 1f) =>
        new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    // ---- lights ----
    private static readonly Vector3 DefaultSun = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    private static (Vector3 dir, Vector3 colour, Vector3 sky, Vector3 ground) Lights(World world)
    {
        var sun = Light.Find(world, LightKind.Directional);
        var amb = Light.Find(world, LightKind.Ambient);
        Vector3 dir = DefaultSun, colour = new(1.0f, 0.92f, 0.80f);
        if (sun)
        {
            var f = sun.Entity.Forward;
            if (f.LengthSquared() > 1e-6f) dir = Vector3.Normalize(f);
            colour = new Vector3(sun.color.R, sun.color.G, sun.color.B) * sun.intensity;
        }
        Vector3 sky = new(0.66f, 0.66f, 0.70f);
        if (amb) sky = new Vector3(amb.color.R, amb.color.G, amb.color.B) * amb.intensity;
        // the fill comes mostly from the sky; what bounces off the floor is darker and warmer
        var ground = sky * new Vector3(0.80f, 0.66f, 0.52f);
        return (dir, colour * 0.74f, sky * 0.58f, ground * 0.58f);
    }

    // ---- the frame ----
    internal FrameKind LastFrameKind { get; private set; }

    private struct FrameLight
    {
        public Matrix4x4 ViewProj, LightVP;
        public Vector3 SunDir, SunColour, Sky, Ground, CamPos, Fog;
        public Vector2 FogRange;
    }
    private FrameLight _light;
    private LitProgram _current;

    public void Draw(World world, Camera cam, Vector2 screen)
    {
        if (cam == null || screen.X < 1 || screen.Y < 1) return;
        var (view, proj) = Projection.ForCamera(cam, screen);
        var viewProj = view * proj;
        // pixels per world unit at depth 1, for choosing how finely to draw round shapes
        _ortho = cam.orthographic;
        _focal = _ortho ? screen.Y / (2f * MathF.Max(cam.orthographicSize, 1e-3f))
                        : screen.Y * 0.5f / MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad * 0.5f);
        var (sunDir, sunColour, sky, ground) = Lights(world);
        _eye = cam.Entity.Position; _viewForward = cam.Entity.Forward; _sunDir = sunDir;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (ShadowMapReady)
        {
            var (lv, lp) = SunMatrices(cam, sunDir);
            lightVP = lv * lp;
        }
        _lightVP = lightVP;
        var bg = cam.background;
        float far = MathF.Max(cam.farClip, 1f);
        var fogRange = new Vector2(MathF.Min(60f, far * 0.5f), MathF.Min(160f, far));
        _light = new FrameLight
        {
            ViewProj = viewProj, LightVP = lightVP, SunDir = sunDir, SunColour = sunColour, Sky = sky, Ground = ground,
            CamPos = cam.Entity.Position, Fog = new Vector3(bg.R, bg.G, bg.B), FogRange = fogRange,
        };
        int fbw = Math.Max(1, Raylib.GetRenderWidth()), fbh = Math.Max(1, Raylib.GetRenderHeight());
        var key = new ViewKey(view, proj, lightVP, sunDir, sunColour, sky, ground, new Vector4(bg.R, bg.G, bg.B, 1f), fogRange, fbw, fbh);
        _list.Build(world);
        Collect(world, view, viewProj, key);

        var kind = LastFrameKind;
        // with a layer the shadowed programs are used even without casters: what is drawn into the layer must
        // take the shadows of shapes that come later
        bool shadows = ShadowMapReady && (kind != FrameKind.Full || AnyCaster(_liveSet));
        // The moving shapes' shadows go first when their vertices are made here: the renderer's threads fill
        // the map while the rest of the frame is set up, instead of the layer's copy waiting for it.
        _liveCastersFilled = false;
        bool early = _merged && shadows;
        if (early)
        {
            FillCasters(_liveSet);
            _liveCastersFilled = true;
            DrawShadowPass(_shadowFbo, _liveSet, lightVP, clear: true);
        }
        CollectBlobs(!ShadowMapReady);
        UploadInstances();
        // the still shapes' shadows keep their own map; the frame's map holds only the moving shapes' (copying
        // the still map into it every frame cost more than a second lookup where moving shapes are drawn)
        if (ShadowMapReady && kind is FrameKind.Rebuild or FrameKind.Patch) DrawShadowPass(_stillShadowFbo, _stillSet, lightVP, clear: true);
        if (shadows && !early) DrawShadowPass(_shadowFbo, _liveSet, lightVP, clear: true);
        if (kind == FrameKind.Rebuild) DrawLayer(view, proj, shadows, bg);
        else if (kind == FrameKind.Patch) DrawLayer(view, proj, shadows, bg, _patch);
        if (kind != FrameKind.Full) CopyLayer(shadows, viewProj, screen);

        WorldPass.Begin(view, proj);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // see Projection: outward faces wind clockwise on screen
        _current = null;
        _twoMaps = shadows && kind != FrameKind.Full;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(!shadows ? _white.Id : _twoMaps ? _stillShadowDepth.Id : _shadowDepth.Id);
        if (_twoMaps) { Rlgl.ActiveTextureSlot(2); Rlgl.EnableTexture(_shadowDepth.Id); }
        long tris = DrawOpaque(_liveSet, shadows);
        if (_clear.Count > 0)
        {
            Rlgl.DisableDepthMask();
            if (_merged)
            {
                foreach (var run in _clearRuns)
                {
                    bool textured = run.Texture.Id != _white.Id;
                    UseProgram(textured, true, shadows);
                    if (textured) { Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(run.Texture.Id); }
                    DrawWorld(_clearDraw, run.FirstChunk, run.EndChunk);
                }
                foreach (var c in _clear) tris += c.Mesh.TriangleCount;
            }
            else for (int i = 0; i < _clear.Count; i++)
            {
                var c = _clear[i];
                bool textured = c.Texture.Id != _white.Id;
                UseProgram(textured, true, shadows);
                if (textured) { Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(c.Texture.Id); }
                DrawInstances(c.Mesh, _clearStart + i, 1);
                tris += c.Mesh.TriangleCount;
            }
            Rlgl.EnableDepthMask();
        }
        LastTriangleCount = tris;
        ReleaseShapeState();
        _twoMaps = false;
        _grass.Draw(_list.Terrains);

        DrawBlobs(viewProj);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        WorldPass.End();
    }

    /// <summary>The lit program for a batch, its uniforms set when it changes.</summary>
    private void UseProgram(bool textured, bool receives, bool shadows)
    {
        var p = receives && shadows && _twoMaps ? _twoMapPrograms[textured ? 1 : 0] : _programs[(textured ? 2 : 0) + (receives && shadows ? 1 : 0)];
        if (p == _current) return;
        _current = p;
        Rlgl.EnableShader(p.Shader.Id);
        ref var l = ref _light;
        SetUniforms(p, l.ViewProj, l.LightVP, l.SunDir, l.SunColour, l.Sky, l.Ground, l.CamPos, l.Fog, l.FogRange);
    }

    /// <summary>The opaque batches of a set, floors last; the shadow map is bound to slot 1. Returns the triangles sent.</summary>
    private long DrawOpaque(BatchSet set, bool shadows)
    {
        long tris = 0, sinceFlush = 0;
        foreach (var b in set.Order)
        {
            bool textured = b.Texture.Id != _white.Id;
            UseProgram(textured, b.Receives, shadows);
            if (textured) { Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(b.Texture.Id); }
            if (_merged) DrawWorld(b.World, 0, b.World.Cpu.ChunkCount);
            else DrawInstances(b.Mesh, b.Start, b.Instances.Count);
            sinceFlush += (long)b.Mesh.TriangleCount * b.Instances.Count;
            if (_flushEvery > 0 && sinceFlush >= _flushEvery) { _glFlush(); sinceFlush = 0; }
            tris += (long)b.Mesh.TriangleCount * b.Instances.Count;
        }
        return tris;
    }

    private void SetUniforms(LitProgram p, Matrix4x4 viewProj, Matrix4x4 lightVP, Vector3 sunDir, Vector3 sunColour, Vector3 sky, Vector3 ground, Vector3 camPos, Vector3 fog, Vector2 fogRange)
    {
        Rlgl.SetUniformMatrix(p.Mvp, Projection.ToRaylib(viewProj));
        if (p.LightVP >= 0) Rlgl.SetUniformMatrix(p.LightVP, Projection.ToRaylib(lightVP));
        Vec3(p.SunDir, sunDir); Vec3(p.SunColor, sunColour); Vec3(p.Sky, sky); Vec3(p.Ground, ground);
        Vec3(p.ViewPos, camPos); Vec3(p.Fog, fog);
        Rlgl.SetUniform(p.FogRange, &fogRange, (int)ShaderUniformDataType.Vec2, 1);
        float texel = 1f / _shadowSize;
        if (p.Texel >= 0) Rlgl.SetUniform(p.Texel, &texel, (int)ShaderUniformDataType.Float, 1);
        int slot0 = 0, slot1 = 1, slot2 = 2;
        if (p.Texture0 >= 0) Rlgl.SetUniform(p.Texture0, &slot0, (int)ShaderUniformDataType.Int, 1);
        if (p.ShadowMap >= 0) Rlgl.SetUniform(p.ShadowMap, &slot1, (int)ShaderUniformDataType.Int, 1);
        if (p.LiveShadow >= 0) Rlgl.SetUniform(p.LiveShadow, &slot2, (int)ShaderUniformDataType.Int, 1);
    }

    private static void Vec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }

    /// <summary>One instanced call: the mesh's triangles for <paramref name="count"/> instance matrices from the frame's buffer.</summary>
    private void DrawInstances(Mesh mesh, int start, int count)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(InstanceLocation + i);
            Rlgl.SetVertexAttribute(InstanceLocation + i, 4, 0x1406 /* float */, false, sizeof(Matrix4x4), start * sizeof(Matrix4x4) + (int)i * 16);
            rlSetVertexAttributeDivisor(InstanceLocation + i, 1);
        }
        rlDrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
    }

    /// <summary>All instance matrices of the frame in one buffer: opaque batches, then casters, then the see-through shapes.</summary>
    private void UploadInstances()
    {
        InsertionSort(_clear, FarFirst.Instance);
        // with world-space vertices only the floor discs are drawn as instances
        bool shapes = !_merged;
        bool still = LastFrameKind is FrameKind.Rebuild or FrameKind.Patch;
        int total = _blobs.Count;
        if (shapes)
        {
            total += _clear.Count + Count(_liveSet);
            if (still) total += Count(_stillSet);
        }
        if (_instanceData.Length < total) _instanceData = new Matrix4x4[Math.Max(total, _instanceData.Length * 2)];
        int n = 0;
        if (shapes)
        {
            n = Place(_liveSet, n);
            if (still) n = Place(_stillSet, n);
            _clearStart = n;
            foreach (var it in _clear) _instanceData[n++] = it.Packed;
        }
        _blobStart = n;
        foreach (var m in _blobs) _instanceData[n++] = m;
        if (_merged) FillWorld();
        if (n == 0) return;
        int bytes = n * sizeof(Matrix4x4);
        if (bytes > _instanceVboBytes)
        {
            if (_instanceVbo != 0) rlUnloadVertexBuffer(_instanceVbo);
            _instanceVboBytes = Math.Max(bytes, _instanceVboBytes * 2);
            _instanceVbo = Rlgl.LoadVertexBuffer(null, _instanceVboBytes, true);
        }
        fixed (Matrix4x4* data = _instanceData) Rlgl.UpdateVertexBuffer(_instanceVbo, data, bytes, 0);
    }

    private static bool AnyCaster(BatchSet set)
    {
        foreach (var b in set.Casters.Values) if (b.Instances.Count > 0) return true;
        return false;
    }

    private static int Count(BatchSet set)
    {
        int n = 0;
        foreach (var b in set.Order) n += b.Instances.Count;
        foreach (var b in set.Casters.Values) n += b.Instances.Count;
        return n;
    }

    /// <summary>A set's instance matrices into the frame's buffer from <paramref name="n"/> on; returns where they end.</summary>
    private int Place(BatchSet set, int n)
    {
        foreach (var b in set.Order) { b.Start = n; foreach (var m in b.Instances) _instanceData[n++] = m; }
        foreach (var b in set.Casters.Values) { b.Start = n; foreach (var m in b.Instances) _instanceData[n++] = m; }
        return n;
    }

    /// <summary>The colour a packed instance matrix carries, as the bytes of the tint attribute.</summary>
    private static uint TintOf(in Matrix4x4 packed) => WorldVertices.PackTint(
        (byte)MathF.Round(packed.M14 * 255f), (byte)MathF.Round(packed.M24 * 255f),
        (byte)MathF.Round(packed.M34 * 255f), (byte)MathF.Round(packed.M44 * 255f));

    /// <summary>This frame's shapes in world space: each batch that changed, the casters that changed, and the see-through shapes far to near.</summary>
    private void FillWorld()
    {
        // what the GPU would cull needs no setting up: the triangles kept depend on where the view is
        var view = _ortho ? new Vector4(_viewForward, 1f) : new Vector4(_eye, 0f);
        var sun = new Vector4(_sunDir, 2f);
        foreach (var b in _liveSet.Order) Refill(b, view, false);
        if (!_liveCastersFilled) FillCasters(_liveSet);
        if (LastFrameKind is FrameKind.Rebuild or FrameKind.Patch)
        {
            foreach (var b in _stillSet.Order) Refill(b, view, false);
            foreach (var b in _stillSet.Casters.Values) Refill(b, sun, true);
        }

        var w = _clearDraw.Cpu;
        w.Clear();
        w.NoCull();
        _clearRuns.Clear();
        for (int i = 0; i < _clear.Count;)
        {
            var tex = _clear[i].Texture;
            int first = w.BeginRun();
            // drawing neighbours in one call keeps their order: GL draws a call's triangles in sequence
            for (; i < _clear.Count && _clear[i].Texture.Id == tex.Id; i++) w.Add(_cpu[_clear[i].Mesh.VaoId], _clear[i].Packed, TintOf(_clear[i].Packed));
            w.EndRun();
            _clearRuns.Add(new ClearRun { Texture = tex, FirstChunk = first, EndChunk = w.ChunkCount });
        }
        Upload(_clearDraw);
    }

    /// <summary>A set's shadow casters into world space (positions only, the faces turned from the sun left out).</summary>
    private void FillCasters(BatchSet set)
    {
        var sun = new Vector4(_sunDir, 2f);
        foreach (var b in set.Casters.Values) Refill(b, sun, true);
    }
    private bool _liveCastersFilled;

    /// <summary>Puts a batch's shapes into world space again unless they and the view are as they were last frame.</summary>
    private void Refill(Batch b, Vector4 view, bool caster)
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
    private static void Upload(WorldDraw d)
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
            if (d.Vbo != 0) rlUnloadVertexBuffer(d.Vbo);
            d.VboBytes = Math.Max(vbytes, d.VboBytes * 2);
            d.Vbo = Rlgl.LoadVertexBuffer(null, d.VboBytes, true);
        }
        if (ibytes > d.EboBytes)
        {
            if (d.Ebo != 0) rlUnloadVertexBuffer(d.Ebo);
            d.EboBytes = Math.Max(ibytes, d.EboBytes * 2);
            // made while the array is bound, so the array keeps it as its index buffer
            d.Ebo = Rlgl.LoadVertexBufferElement(null, d.EboBytes, true);
        }
        fixed (WorldVertex* v = w.Vertices) Rlgl.UpdateVertexBuffer(d.Vbo, v, vbytes, 0);
        fixed (ushort* ix = w.Indices) Rlgl.UpdateVertexBufferElements(d.Ebo, ix, ibytes, 0);
        Rlgl.DisableVertexArray();
    }

    private static void Release(WorldDraw d)
    {
        if (d.Vbo != 0) rlUnloadVertexBuffer(d.Vbo);
        if (d.Ebo != 0) rlUnloadVertexBuffer(d.Ebo);
        if (d.Vao != 0) Rlgl.UnloadVertexArray(d.Vao);
        d.Vbo = d.Ebo = d.Vao = 0;
        d.VboBytes = d.EboBytes = 0;
        d.SeenCount = -1;
    }

    /// <summary>Draws chunks of world-space vertices, one call each.</summary>
    private static void DrawWorld(WorldDraw d, int firstChunk, int endChunk)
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

    /// <summary>
    /// Software GL sets up every triangle on one thread, so there the shapes go as world-space vertices without
    /// the triangles that face away; a GPU takes instances cheaper. SHOPFLOOR_SHAPE_DRAWS=instanced or =merged
    /// chooses either way (to compare them).
    /// </summary>
    private static bool MergedByDefault(bool software)
    {
        var forced = Environment.GetEnvironmentVariable("SHOPFLOOR_SHAPE_DRAWS");
        if (forced == "instanced") return false;
        if (forced == "merged") return true;
        return software;
    }

    /// <summary>
    /// A model matrix as the vertex program reads it, with the colour in its free last column. Our row-vector
    /// matrix laid out row by row is exactly GL's column-major layout of the column-vector matrix.
    /// </summary>
    internal static Matrix4x4 Pack(in Matrix4x4 model, RlColor c)
    {
        var m = model;
        m.M14 = c.R / 255f; m.M24 = c.G / 255f; m.M34 = c.B / 255f; m.M44 = c.A / 255f;
        return m;
    }

    /// <summary>Whether a sphere is at least partly inside the view (clip space test of its centre widened by its radius).</summary>
    private static bool InView(in Matrix4x4 viewProj, in Matrix4x4 view, Vector3 centre, float radius)
    {
        var v = Vector3.Transform(centre, view);
        if (v.Z < -radius) return false;
        var c = Vector4.Transform(new Vector4(centre, 1), viewProj);
        float w = MathF.Max(c.W, 1e-3f);
        // the radius in clip units at that depth (generous: the larger projection scale of the two axes)
        float rx = radius * MathF.Max(MathF.Abs(viewProj.M11) + MathF.Abs(viewProj.M21) + MathF.Abs(viewProj.M31), MathF.Abs(viewProj.M12) + MathF.Abs(viewProj.M22) + MathF.Abs(viewProj.M32));
        return c.X - rx <= w && c.X + rx >= -w && c.Y - rx <= w && c.Y + rx >= -w;
    }

    /// <summary>Whether a sphere reaches into the clip box of a parallel projection (its x, y and z from -1 to 1).</summary>
    internal static bool InBox(in Matrix4x4 vp, Vector3 centre, float radius)
    {
        var c = Vector4.Transform(new Vector4(centre, 1), vp);
        float ex = radius * new Vector3(vp.M11, vp.M21, vp.M31).Length();
        float ey = radius * new Vector3(vp.M12, vp.M22, vp.M32).Length();
        float ez = radius * new Vector3(vp.M13, vp.M23, vp.M33).Length();
        return MathF.Abs(c.X) <= c.W + ex && MathF.Abs(c.Y) <= c.W + ey && MathF.Abs(c.Z) <= c.W + ez;
    }

    private readonly StillShapes _stillShapes = new();
    /// <summary>Numbers the views (and ways of drawing) shapes were worked out in: a cached shape of another is worked out again.</summary>
    private long _collectView;
    private ViewKey _collectKey;
    private Rectangle _patch;
    private readonly List<(Vector3 at, float r)> _liveCasters = new();
    /// <summary>
    /// Shapes that did not change are drawn once into a still layer and copied back each frame (the default;
    /// SHOPFLOOR_STILL_LAYER=off draws every shape every frame, to compare).
    /// </summary>
    public bool StillLayerEnabled { get; set; } = Environment.GetEnvironmentVariable("SHOPFLOOR_STILL_LAYER") != "off";
    /// <summary>Balls under 10 pixels across and rings under 22 are drawn with their coarsest meshes (SHOPFLOOR_DETAIL_BY_SIZE=off:
    /// with the meshes of other small round shapes, as before), to compare.</summary>
    public bool DetailBySize
    {
        get => _detailBySize;
        // the layer was drawn with the other meshes
        set { if (value != _detailBySize) { _stillShapes.Invalidate(); _collectView++; } _detailBySize = value; }
    }
    private bool _detailBySize = Environment.GetEnvironmentVariable("SHOPFLOOR_DETAIL_BY_SIZE") != "off";
    public RenderStats Stats { get; } = new();

    private void Collect(World world, in Matrix4x4 view, in Matrix4x4 viewProj, in ViewKey key)
    {
        _clear.Clear();
        _blobCasters.Clear();
        _liveCasters.Clear();
        _liveSet.Clear();
        _stillSet.Clear();
        bool layer = StillLayerEnabled && LayerPossible;
        if (layer) _stillShapes.BeginFrame(world.Time.NowPrecise);
        if (!key.Equals(_collectKey)) { _collectKey = key; _collectView++; }
        // a shape of the layer that has not changed in a view that has not either keeps what was worked out for it
        // (without a shadow map every caster also feeds the disc shadows below: worked out each frame)
        bool reuse = layer && ShadowMapReady;
        var items = _list.Shapes;
        int kept = 0;
        for (int i = 0; i < _list.ShapeCount; i++)
        {
            var it = items[i];
            var s = it.Shape;
            if (reuse && s.ResolveTexture() is var seenPic && _stillShapes.SeenUnchanged(s, StillShapes.Look.Of(s, seenPic), _collectView) is { } same)
            {
                // its picture is still in use: the cache lets go of textures nothing asks for
                if (seenPic != null) _textures.Get(seenPic);
                items[kept++] = same.Item;
                continue;
            }
            var model = s.ModelMatrix;
            // a shape scaled to nothing (popping in or out) has nothing to draw and no normals
            float det = model.M11 * (model.M22 * model.M33 - model.M23 * model.M32) - model.M12 * (model.M21 * model.M33 - model.M23 * model.M31) + model.M13 * (model.M21 * model.M32 - model.M22 * model.M31);
            if (MathF.Abs(det) < 1e-12f || float.IsNaN(det)) continue;
            float sx = new Vector3(model.M11, model.M12, model.M13).Length();
            float sy = new Vector3(model.M21, model.M22, model.M23).Length();
            float sz = new Vector3(model.M31, model.M32, model.M33).Length();
            float radius = 0.5f * MathF.Sqrt(sx * sx + sy * sy + sz * sz);
            bool cast = s.castShadow && s.shape != ShapeKind.Plane;
            bool visible = InView(viewProj, view, model.Translation, radius);
            // what lies wholly outside the sun's view box leaves nothing in the shadow map
            if (cast && ShadowMapReady && !InBox(_lightVP, model.Translation, radius)) cast = false;
            if (!visible && !cast) continue;
            var tex = _white;
            var pic = s.ResolveTexture();
            if (pic != null) tex = _textures.Get(pic);
            var colour = ToRl(s.DrawColor, s.alpha);
            float depth = Vector3.Transform(model.Translation, view).Z;
            float pixels = _ortho ? radius * _focal : depth > 1e-3f ? radius * _focal / depth : float.MaxValue;
            it.Model = model;
            it.Radius = radius;
            it.Depth = depth;
            it.Largest = MathF.Max(sx, MathF.Max(sy, sz));
            it.Visible = visible;
            it.Cast = cast;
            it.Texture = tex;
            it.Mesh = MeshFor(s, model, pixels);
            it.Packed = Pack(model, colour);
            it.Clear = colour.A < 255;
            // see-through shapes are drawn after everything else, far to near: always live
            it.Track = layer && !it.Clear ? _stillShapes.See(s, StillShapes.Look.Of(s, pic)) : null;
            if (it.Track != null) { it.Track.NowAt = model.Translation; it.Track.NowRadius = radius; it.Track.NowCast = cast; }
            if (cast && !ShadowMapReady && model.Translation.Y < 1.5f && s.Entity.GetComponentInParent<PersonRig>() == null)
                _blobCasters.Add((model.Translation, MathF.Max(sx, sz) * 0.6f));
            if (it.Track != null) { it.Track.Item = it; it.Track.ItemView = _collectView; }
            items[kept++] = it;
        }
        _list.ShapeCount = kept;

        var kind = _stillShapes.Plan(layer, key, Stats);
        if (kind == FrameKind.Patch)
        {
            var rect = PatchRect(viewProj);
            _stillShapes.Patched();
            if (rect == null) kind = FrameKind.Rebuild; // most of it: drawn again in full
            else { _patch = rect.Value; Stats.ForPatch++; }
        }
        if (kind == FrameKind.Rebuild) EnsureLayer(key.Width, key.Height);
        LastFrameKind = kind;

        int shapes = 0, inLayer = 0;
        for (int i = 0; i < kept; i++)
        {
            ref var it = ref items[i];
            bool still = kind != FrameKind.Full && it.Track != null && it.Track.InLayer;
            if (still && it.Visible) inLayer++;
            if (it.Visible) shapes++;
            if (still && kind == FrameKind.Layered) continue; // in the picture already
            if (still) { var t = it.Track; t.Drawn = true; t.DrawnAt = it.Model.Translation; t.DrawnRadius = it.Radius; t.DrawnCast = it.Cast; }
            var set = still ? _stillSet : _liveSet;
            if (it.Clear)
            {
                if (it.Visible) _clear.Add(new ClearItem { Mesh = it.Mesh, Texture = it.Texture, Packed = it.Packed, Depth = it.Depth });
                continue;
            }
            if (it.Visible)
            {
                // small round shapes (limbs, heads, crops) take no shadow map lookup: it costs on every pixel and
                // shows little on them; floors, boxes and anything large do
                var s = it.Shape;
                bool receives = s.shape is ShapeKind.Plane or ShapeKind.Box || it.Largest > 0.9f;
                var bkey = (it.Mesh.VaoId, it.Texture.Id, receives);
                if (!set.Batches.TryGetValue(bkey, out var batch))
                    set.Batches[bkey] = batch = new Batch { Mesh = it.Mesh, Cpu = _cpu[it.Mesh.VaoId], Texture = it.Texture, Receives = receives };
                batch.Instances.Add(it.Packed);
            }
            if (it.Cast)
            {
                // the sun's view only needs silhouettes: coarse meshes do
                var coarse = _coarse[(int)it.Shape.shape];
                if (!set.Casters.TryGetValue(coarse.VaoId, out var cb)) set.Casters[coarse.VaoId] = cb = new Batch { Mesh = coarse, Cpu = _cpu[coarse.VaoId], Texture = _white };
                cb.Instances.Add(it.Packed);
                if (!still) _liveCasters.Add((it.Model.Translation, it.Radius));
            }
        }
        LastShapeCount = shapes;
        Stats.Shapes = shapes;
        Stats.InLayer = inLayer;
        Finish(_liveSet);
        // a patch draws only the few still shapes where the layer changed: the other batches are kept for the next rebuild
        if (kind is FrameKind.Rebuild or FrameKind.Patch) Finish(_stillSet, forget: kind == FrameKind.Rebuild);
    }

    private sealed class FloorsLast : IComparer<Batch>
    {
        public uint Plane;
        public int Compare(Batch a, Batch b) => (a.Mesh.VaoId == Plane).CompareTo(b.Mesh.VaoId == Plane);
    }
    private sealed class HigherFirst : IComparer<Matrix4x4>
    {
        public static readonly HigherFirst Instance = new();
        public int Compare(Matrix4x4 x, Matrix4x4 y) => y.M42.CompareTo(x.M42);
    }
    private sealed class FarFirst : IComparer<ClearItem>
    {
        public static readonly FarFirst Instance = new();
        public int Compare(ClearItem a, ClearItem b) => b.Depth.CompareTo(a.Depth);
    }
    private readonly FloorsLast _floorsLast = new();

    /// <summary>A set's batches in drawing order; batches and casters nothing uses any more are let go (unless <paramref name="forget"/> is false).</summary>
    private void Finish(BatchSet set, bool forget = true)
    {
        set.Order.Clear();
        foreach (var b in set.Batches.Values) if (b.Instances.Count > 0) set.Order.Add(b);
        if (forget && set.Batches.Count > 64 && set.Order.Count < set.Batches.Count / 2)
        {
            // textures come and go (painted pictures, new items): forget the batches nothing uses any more
            var unused = set.Batches.Where(kv => kv.Value.Instances.Count == 0).Select(kv => kv.Key).ToList();
            foreach (var k in unused) { Release(set.Batches[k].World); set.Batches.Remove(k); }
        }
        // floors last, the higher ones first: what stands on them hides most of them, and hidden pixels are not
        // shaded (on software GL the shadowed floor is most of the frame's work)
        var plane = _meshes[(int)ShapeKind.Plane].VaoId;
        _floorsLast.Plane = plane;
        InsertionSort(set.Order, _floorsLast);
        foreach (var b in set.Order)
            if (b.Mesh.VaoId == plane && b.Instances.Count > 1) InsertionSort(b.Instances, HigherFirst.Instance);
        // casters of a kind come and go from frame to frame (a live set holds few): keep them unless many are unused
        int used = 0;
        foreach (var b in set.Casters.Values) if (b.Instances.Count > 0) used++;
        if (forget && set.Casters.Count > 16 && used < set.Casters.Count / 2)
        {
            set.Empty.Clear();
            foreach (var (k, b) in set.Casters) if (b.Instances.Count == 0) set.Empty.Add(k);
            foreach (var k in set.Empty) { Release(set.Casters[k].World); set.Casters.Remove(k); }
        }
    }

    /// <summary>
    /// A stable sort that allocates nothing (List.Sort makes a delegate of the comparer every call); the lists
    /// are short or nearly in order from the frame before.
    /// </summary>
    internal static void InsertionSort<T>(List<T> list, IComparer<T> cmp)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
        {
            var x = span[i];
            int j = i - 1;
            while (j >= 0 && cmp.Compare(span[j], x) > 0) { span[j + 1] = span[j]; j--; }
            span[j + 1] = x;
        }
    }

    // ---- shadows ----
    private static readonly Vector2[] ScreenSpots = { new(0, 0), new(1, 0), new(0, 1), new(1, 1), new(0.5f, 0.5f) };

    /// <summary>An orthographic view from the sun that holds what the camera sees of the floor.</summary>
    private (Matrix4x4 view, Matrix4x4 proj) SunMatrices(Camera cam, Vector3 sunDir)
    {
        Span<Vector3> pts = stackalloc Vector3[10];
        int np = 0;
        float reach = MathF.Min(cam.farClip, 90f);
        foreach (var sp in ScreenSpots)
        {
            var ray = cam.ScreenPointToRay(sp * cam.World.Screen.Size);
            Vector3 p;
            if (ray.Direction.Y < -1e-4f)
            {
                float d = -ray.Origin.Y / ray.Direction.Y;
                p = ray.GetPoint(MathF.Min(d, reach));
            }
            else p = ray.GetPoint(reach * 0.5f);
            pts[np++] = p;
            pts[np++] = p + Vector3.UnitY * 3f;
        }
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = MathUtil.LookRotation(sunDir, up);
        var view0 = Projection.View(Vector3.Zero, rot);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in pts)
        {
            var q = Vector3.Transform(p, view0);
            min = Vector3.Min(min, q); max = Vector3.Max(max, q);
        }
        float half = MathF.Ceiling(MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f + 1f);
        // snap the centre to whole texels so the shadow edges do not crawl while the camera pans
        float texel = half * 2f / _shadowSize;
        var centre = (min + max) * 0.5f;
        centre.X = MathF.Round(centre.X / texel) * texel;
        centre.Y = MathF.Round(centre.Y / texel) * texel;
        float depthHalf = (max.Z - min.Z) * 0.5f + 40f;
        var view = view0 * Matrix4x4.CreateTranslation(-centre.X, -centre.Y, -(min.Z + max.Z) * 0.5f + 20f);
        var proj = Projection.OrthographicBox(half, half, depthHalf);
        return (view, proj);
    }

    /// <summary>The casters of a set into a shadow map (cleared first, or added to what it holds).</summary>
    private void DrawShadowPass(uint fbo, BatchSet set, in Matrix4x4 lightVP, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // the same side as the main pass: the faces that look at the sun
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_locDepthMvp, Projection.ToRaylib(lightVP));
        foreach (var b in set.Casters.Values)
            if (b.Instances.Count == 0) continue;
            else if (_merged) DrawWorld(b.World, 0, b.World.Cpu.ChunkCount);
            else DrawInstances(b.Mesh, b.Start, b.Instances.Count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()); // the window as it is now, not as it opened
    }

    /// <summary>The soft discs of this frame: every <see cref="BlobShadow"/>, and without a shadow map one under each caster.</summary>
    private void CollectBlobs(bool underEveryCaster)
    {
        _blobs.Clear();
        void Blob(Vector3 at, float radius, float opacity, float floor)
        {
            var m = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(at.X, floor + 0.015f, at.Z);
            _blobs.Add(Pack(m, new RlColor((byte)40, (byte)28, (byte)20, (byte)Math.Clamp((int)(opacity * 255f), 0, 255))));
        }
        foreach (var b in _list.Blobs) Blob(b.Entity.Position, b.radius, b.opacity, b.floorHeight);
        if (underEveryCaster)
        {
            // without a shadow map: a disc under each person and under each low shape that casts
            foreach (var p in _list.People)
                if (p.Entity.GetComponent<BlobShadow>() == null) Blob(p.Entity.Position, p.height * 0.22f, 0.3f, 0f);
            foreach (var it in _blobCasters) Blob(it.at, it.r, 0.28f, 0f);
        }
    }

    private void DrawBlobs(in Matrix4x4 viewProj)
    {
        if (_blobs.Count == 0) return;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_blobShader.Id);
        Rlgl.SetUniformMatrix(_locBlobMvp, Projection.ToRaylib(viewProj));
        int slot0 = 0;
        Rlgl.SetUniform(_locBlobTexture, &slot0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_textures.Get(_blobPicture).Id);
        DrawInstances(_blobPlane, _blobStart, _blobs.Count);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        _grass.Dispose();
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        foreach (var k in new[] { ShapeKind.Sphere, ShapeKind.Capsule, ShapeKind.Cylinder, ShapeKind.Cone, ShapeKind.Torus }) Raylib.UnloadMesh(_coarse[(int)k]);
        foreach (var k in new[] { ShapeKind.Sphere, ShapeKind.Cylinder, ShapeKind.Cone }) Raylib.UnloadMesh(_small[(int)k]);
        foreach (var m in _capsules.Values) Raylib.UnloadMesh(m);
        _capsules.Clear();
        Raylib.UnloadMesh(_blobPlane);
        Raylib.UnloadMesh(_tinySphere);
        Raylib.UnloadMesh(_smallTorus);
        if (_instanceVbo != 0) rlUnloadVertexBuffer(_instanceVbo);
        _instanceVbo = 0;
        foreach (var set in new[] { _liveSet, _stillSet })
        {
            foreach (var b in set.Batches.Values) Release(b.World);
            foreach (var b in set.Casters.Values) Release(b.World);
        }
        DisposeLayer();
        Release(_clearDraw);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowDepth.Id != 0) Rlgl.UnloadTexture(_shadowDepth.Id);
        foreach (var p in _programs) if (p != null) Raylib.UnloadShader(p.Shader);
        foreach (var p in _twoMapPrograms) if (p != null) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_blobShader);
    }
}
