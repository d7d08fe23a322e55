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
internal sealed unsafe class SceneRenderer : IDisposable
{
    private struct Item
    {
        public Mesh Mesh;
        public Matrix4x4 Model;
        public RlColor Color;
        public Texture2D Texture;
        public bool Cast;
        public float Depth;
    }

    private readonly TextureCache _textures;
    private readonly Mesh[] _meshes = new Mesh[7];
    private readonly Dictionary<int, Mesh> _capsules = new();
    private Shader _lit, _depth;
    private Material _litMat, _depthMat, _blobMat;
    private Texture2D _blobTex, _white;
    private readonly List<Item> _opaque = new(), _clear = new();
    private int _locLightVP, _locSunDir, _locSunColor, _locSky, _locGround, _locShadowOn, _locTexel, _locFog, _locViewPos, _locFogRange;

    private uint _shadowFbo;
    private Texture2D _shadowDepth;
    private readonly int _shadowSize;

    public bool ShadowMapReady { get; private set; }
    public int LastDrawCount { get; private set; }
    /// <summary>Why there is no shadow map (null when there is one).</summary>
    public string ShadowProblem { get; private set; }

    public SceneRenderer(TextureCache textures, int shadowSize = 2048)
    {
        _textures = textures;
        _shadowSize = shadowSize;
        foreach (ShapeKind k in Enum.GetValues<ShapeKind>())
            _meshes[(int)k] = Upload(MeshData.Build(k));

        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!Raylib.IsShaderValid(_lit)) throw new InvalidOperationException("the lighting shader did not compile (OpenGL 3.3 is needed)");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locSunDir = Raylib.GetShaderLocation(_lit, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_lit, "sunColor");
        _locSky = Raylib.GetShaderLocation(_lit, "skyColor");
        _locGround = Raylib.GetShaderLocation(_lit, "groundColor");
        _locShadowOn = Raylib.GetShaderLocation(_lit, "shadowOn");
        _locTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locFog = Raylib.GetShaderLocation(_lit, "fogColor");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_lit, "shadowMap");

        _litMat = Raylib.LoadMaterialDefault();
        _litMat.Shader = _lit;
        _depthMat = Raylib.LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _blobMat = Raylib.LoadMaterialDefault();
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        var blob = new Picture(64, 64, "blob");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathUtil.Clamp01(1f - d);
                blob.SetPixel(x, y, new EColor(1, 1, 1, a * a * (3 - 2 * a)));
            }
        _blobTex = _textures.Get(blob);
        _blobPicture = blob;

        MakeShadowMap();
    }

    private Picture _blobPicture;

    private void MakeShadowMap()
    {
        try
        {
            _shadowFbo = Rlgl.LoadFramebuffer();
            if (_shadowFbo == 0) { ShadowProblem = "no framebuffer"; return; }
            Rlgl.EnableFramebuffer(_shadowFbo);
            uint depth = Rlgl.LoadTextureDepth(_shadowSize, _shadowSize, false);
            _shadowDepth = new Texture2D { Id = depth, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = (PixelFormat)19 };
            Rlgl.FramebufferAttach(_shadowFbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            ShadowMapReady = depth != 0 && Rlgl.FramebufferComplete(_shadowFbo);
            Rlgl.DisableFramebuffer();
            if (!ShadowMapReady) ShadowProblem = "the depth framebuffer is incomplete";
        }
        catch (Exception ex)
        {
            ShadowMapReady = false;
            ShadowProblem = ex.Message;
        }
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

    private Mesh MeshFor(ShapeRenderer s, in Matrix4x4 model)
    {
        if (s.shape != ShapeKind.Capsule) return _meshes[(int)s.shape];
        // round ends stay round however the capsule is stretched: one mesh per height-to-width ratio
        float sx = new Vector3(model.M11, model.M12, model.M13).Length();
        float sy = new Vector3(model.M21, model.M22, model.M23).Length();
        float sz = new Vector3(model.M31, model.M32, model.M33).Length();
        float w = MathF.Max(sx, sz);
        float ratio = w < 1e-6f ? 1f : sy / w;
        int key = Math.Clamp((int)MathF.Round(ratio * 8f), 8, 96);
        if (!_capsules.TryGetValue(key, out var mesh))
        {
            mesh = Upload(MeshData.Capsule(key / 8f, 16));
            _capsules[key] = mesh;
        }
        return mesh;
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
    public void Draw(World world, Camera cam, Vector2 screen)
    {
        if (cam == null || screen.X < 1 || screen.Y < 1) return;
        var (view, proj) = Projection.ForCamera(cam, screen);
        var viewProj = view * proj;
        var camPos = cam.Entity.Position;
        Collect(world, view);
        LastDrawCount = _opaque.Count + _clear.Count;

        var (sunDir, sunColour, sky, ground) = Lights(world);
        bool shadows = ShadowMapReady && HasCasters();
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows)
        {
            var (lv, lp) = SunMatrices(cam, sunDir);
            lightVP = lv * lp;
            DrawShadowPass(lv, lp);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Projection.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Projection.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // see Projection: outward faces wind clockwise on screen

        Raylib.SetShaderValueMatrix(_lit, _locLightVP, Projection.ToRaylib(lightVP));
        SetVec3(_locSunDir, sunDir);
        SetVec3(_locSunColor, sunColour);
        SetVec3(_locSky, sky);
        SetVec3(_locGround, ground);
        SetVec3(_locViewPos, camPos);
        var bg = cam.background;
        SetVec3(_locFog, new Vector3(bg.R, bg.G, bg.B));
        float far = MathF.Max(cam.farClip, 1f);
        var fogRange = new Vector2(MathF.Min(60f, far * 0.5f), MathF.Min(160f, far));
        Raylib.SetShaderValue(_lit, _locFogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _locShadowOn, shadows ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locTexel, 1f / _shadowSize, ShaderUniformDataType.Float);
        _litMat.Maps[1].Texture = shadows ? _shadowDepth : _white;

        foreach (var it in _opaque) DrawLit(it);
        if (_clear.Count > 0)
        {
            _clear.Sort((a, b) => b.Depth.CompareTo(a.Depth));
            Rlgl.DisableDepthMask();
            foreach (var it in _clear) DrawLit(it);
            Rlgl.EnableDepthMask();
        }
        DrawBlobs(world, !ShadowMapReady);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    private void DrawLit(in Item it)
    {
        _litMat.Maps[0].Color = it.Color;
        _litMat.Maps[0].Texture = it.Texture;
        Raylib.DrawMesh(it.Mesh, _litMat, Projection.ToRaylib(it.Model));
    }

    private bool HasCasters()
    {
        foreach (var it in _opaque) if (it.Cast) return true;
        return false;
    }

    private void Collect(World world, in Matrix4x4 view)
    {
        _opaque.Clear(); _clear.Clear();
        var live = world.LiveComponents;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is not ShapeRenderer s || !s.ShouldDraw) continue;
            var model = s.ModelMatrix;
            var tex = _white;
            var pic = s.ResolveTexture();
            if (pic != null) tex = _textures.Get(pic);
            var it = new Item
            {
                Model = model,
                Color = ToRl(s.color, s.alpha),
                Texture = tex,
                Cast = s.castShadow && s.shape != ShapeKind.Plane,
            };
            it.Mesh = MeshFor(s, model);
            if (it.Color.A < 255)
            {
                it.Depth = Vector3.Transform(model.Translation, view).Z;
                _clear.Add(it);
            }
            else _opaque.Add(it);
        }
    }

    // ---- shadows ----
    /// <summary>An orthographic view from the sun that holds what the camera sees of the floor.</summary>
    private (Matrix4x4 view, Matrix4x4 proj) SunMatrices(Camera cam, Vector3 sunDir)
    {
        var pts = new List<Vector3>(16);
        float reach = MathF.Min(cam.farClip, 90f);
        foreach (var sp in new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f) })
        {
            var ray = cam.ScreenPointToRay(sp * cam.World.Screen.Size);
            Vector3 p;
            if (ray.Direction.Y < -1e-4f)
            {
                float d = -ray.Origin.Y / ray.Direction.Y;
                p = ray.GetPoint(MathF.Min(d, reach));
            }
            else p = ray.GetPoint(reach * 0.5f);
            pts.Add(p);
            pts.Add(p + Vector3.UnitY * 3f);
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

    private void DrawShadowPass(in Matrix4x4 lightView, in Matrix4x4 lightProj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Projection.ToRaylib(lightProj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Projection.ToRaylib(lightView));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var it in _opaque)
            if (it.Cast) Raylib.DrawMesh(it.Mesh, _depthMat, Projection.ToRaylib(it.Model));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void DrawBlobs(World world, bool underEveryCaster)
    {
        bool any = false;
        var live = world.LiveComponents;
        _blobTex = _textures.Get(_blobPicture);
        _blobMat.Maps[0].Texture = _blobTex;
        void Blob(Vector3 at, float radius, float opacity, float floor)
        {
            if (!any) { Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling(); any = true; }
            _blobMat.Maps[0].Color = new RlColor((byte)40, (byte)28, (byte)20, (byte)Math.Clamp((int)(opacity * 255f), 0, 255));
            var m = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(at.X, floor + 0.015f, at.Z);
            Raylib.DrawMesh(_meshes[(int)ShapeKind.Plane], _blobMat, Projection.ToRaylib(m));
        }
        for (int i = 0; i < live.Count; i++)
            if (live[i] is BlobShadow b && b.IsActiveAndEnabled && b.radius > 0)
                Blob(b.Entity.Position, b.radius, b.opacity, b.floorHeight);
        if (underEveryCaster)
            foreach (var it in _opaque)
            {
                if (!it.Cast) continue;
                var c = it.Model.Translation;
                float r = MathF.Max(new Vector3(it.Model.M11, it.Model.M12, it.Model.M13).Length(), new Vector3(it.Model.M31, it.Model.M32, it.Model.M33).Length()) * 0.6f;
                if (c.Y > 4f) continue;
                Blob(c, r, 0.28f, 0f);
            }
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling(); }
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        foreach (var m in _capsules.Values) Raylib.UnloadMesh(m);
        _capsules.Clear();
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowDepth.Id != 0) Rlgl.UnloadTexture(_shadowDepth.Id);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
