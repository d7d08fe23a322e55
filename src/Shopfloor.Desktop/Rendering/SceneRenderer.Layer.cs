using System.Numerics;
using Raylib_cs;
using Shopfloor.Engine;
using EColor = Shopfloor.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Shopfloor.Desktop;

/// <summary>How the frames were drawn, for the benchmarks and the log.</summary>
internal sealed class RenderStats
{
    public long Full, Layered, Moving, ForView, ForChange, ForJoin, ForPatch;
    public int Shapes, InLayer;
    public long Rebuilds => ForView + ForChange + ForJoin;
    public string Describe() =>
        $"{Full + Layered + Rebuilds} frames: {Layered} from the still layer, {Rebuilds} drew it again ({ForView} for the view or the window, " +
        $"{ForChange} for still shapes that changed, {ForJoin} for shapes come to rest; {ForPatch} of them only where shapes left or joined it), " +
        $"{Full} drawn in full ({Moving} while the view moved); " +
        $"last frame: {InLayer} of {Shapes} shapes in view from the layer";
}

// The still layer: the shapes that did not change, drawn into a colour, normal and depth picture of the window's
// size with the shadows of still shapes only, and copied back every frame before the live shapes are drawn.
// Where the shadows of live shapes fall on it, the copy lights the layer's surface again with the full shadow map.
internal sealed unsafe partial class SceneRenderer
{
    private uint _layerFbo, _stillShadowFbo;
    private Texture2D _layerColour, _layerNormal, _layerDepth, _stillShadowDepth;
    private int _layerW, _layerH;
    private bool _layerBroken;
    private Shader _copyShader, _shadeShader;
    private int _locCopyDepth, _locCopySize;
    private int _locShadeDepth, _locShadeNormal, _locShadeStill, _locShadeMap, _locShadeSize, _locShadeInv, _locShadeLightVP,
        _locShadeSun, _locShadeSunColour, _locShadeSky, _locShadeGround, _locShadeTexel, _locShadeFog, _locShadeView, _locShadeFogRange;
    private delegate* unmanaged<uint, void> _glDepthFunc;
    private readonly List<Rectangle> _shadeRects = new(), _copyRects = new();
    private bool[] _tiles = Array.Empty<bool>();
    private const int Tile = 16;

    /// <summary>The GL pieces the layer needs are there (framebuffers, the copy programs, the depth function).</summary>
    private bool LayerPossible
    {
        get
        {
            if (_layerBroken) return false;
            if (_copyShader.Id != 0) return true;
            try
            {
                var depthFunc = GlEntry("glDepthFunc");
                if (depthFunc == IntPtr.Zero) { _layerBroken = true; return false; }
                _glDepthFunc = (delegate* unmanaged<uint, void>)depthFunc;
                _copyShader = Raylib.LoadShaderFromMemory(null, Shaders.LayerCopyFragment);
                _shadeShader = Raylib.LoadShaderFromMemory(null, Shaders.LayerShadeFragment(HardwareCompare));
                if (!Raylib.IsShaderValid(_copyShader) || !Raylib.IsShaderValid(_shadeShader)) { _layerBroken = true; return false; }
                _locCopyDepth = Raylib.GetShaderLocation(_copyShader, "layerDepth");
                _locCopySize = Raylib.GetShaderLocation(_copyShader, "layerSize");
                int L(string n) => Raylib.GetShaderLocation(_shadeShader, n);
                _locShadeDepth = L("layerDepth"); _locShadeNormal = L("layerNormal"); _locShadeStill = L("stillShadow"); _locShadeMap = L("shadowMap");
                _locShadeSize = L("layerSize"); _locShadeInv = L("invViewProj"); _locShadeLightVP = L("lightVP"); _locShadeSun = L("sunDir");
                _locShadeSunColour = L("sunColor"); _locShadeSky = L("skyColor"); _locShadeGround = L("groundColor"); _locShadeTexel = L("shadowTexel");
                _locShadeFog = L("fogColor"); _locShadeView = L("viewPos"); _locShadeFogRange = L("fogRange");
                if (ShadowMapReady && !DepthTarget(out _stillShadowFbo, out _stillShadowDepth))
                {
                    _layerBroken = true;
                    return false;
                }
                return true;
            }
            catch (Exception) { _layerBroken = true; return false; }
        }
    }

    /// <summary>A shadow map of the sun's size: a framebuffer with only a depth texture.</summary>
    private bool DepthTarget(out uint fbo, out Texture2D texture)
    {
        fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(_shadowSize, _shadowSize, false);
        texture = new Texture2D { Id = depth, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = depth != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (ok && HardwareCompare) EnableDepthCompare(depth);
        return ok;
    }

    /// <summary>The layer's framebuffer at the window's size (made again when the size changes).</summary>
    private void EnsureLayer(int w, int h)
    {
        if (_layerFbo != 0 && w == _layerW && h == _layerH) return;
        FreeLayerTarget();
        _layerW = w; _layerH = h;
        _layerFbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_layerFbo);
        _layerColour = new Texture2D { Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _layerNormal = new Texture2D { Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _layerDepth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, false), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(_layerFbo, _layerColour.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_layerFbo, _layerNormal.Id, FramebufferAttachType.ColorChannel1, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_layerFbo, _layerDepth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        DrawBuffers(2);
        bool ok = Rlgl.FramebufferComplete(_layerFbo);
        Rlgl.DisableFramebuffer();
        if (!ok) { FreeLayerTarget(); _layerBroken = true; }
    }

    /// <summary>The framebuffer bound now draws into its first <paramref name="n"/> colour attachments.</summary>
    private static void DrawBuffers(int n)
    {
        if (_glDrawBuffers == null)
        {
            var fn = GlEntry("glDrawBuffers");
            if (fn == IntPtr.Zero) { Rlgl.ActiveDrawBuffers(n); return; }
            _glDrawBuffers = (delegate* unmanaged<int, uint*, void>)fn;
        }
        uint* buffers = stackalloc uint[2] { 0x8CE0, 0x8CE1 }; // colour attachments 0 and 1
        _glDrawBuffers(n, buffers);
    }
    private static delegate* unmanaged<int, uint*, void> _glDrawBuffers;

    private void FreeLayerTarget()
    {
        if (_layerFbo != 0) Rlgl.UnloadFramebuffer(_layerFbo);
        foreach (var t in new[] { _layerColour, _layerNormal, _layerDepth }) if (t.Id != 0) Rlgl.UnloadTexture(t.Id);
        _layerFbo = 0;
        _layerColour = _layerNormal = _layerDepth = default;
        _layerW = _layerH = 0;
    }

    private void DisposeLayer()
    {
        FreeLayerTarget();
        if (_stillShadowFbo != 0) Rlgl.UnloadFramebuffer(_stillShadowFbo);
        if (_stillShadowDepth.Id != 0) Rlgl.UnloadTexture(_stillShadowDepth.Id);
        if (_copyShader.Id != 0) Raylib.UnloadShader(_copyShader);
        if (_shadeShader.Id != 0) Raylib.UnloadShader(_shadeShader);
    }

    /// <summary>The still shapes into the layer, lit with the shadows of still shapes.</summary>
    private void DrawLayer(in Matrix4x4 view, in Matrix4x4 proj, bool shadows, EColor bg, Rectangle? only = null)
    {
        if (_layerFbo == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_layerFbo);
        DrawBuffers(2);
        Rlgl.Viewport(0, 0, _layerW, _layerH);
        if (only is Rectangle r)
        {
            // the clear and every shape stay inside the rectangle (GL counts rows from the bottom)
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)r.X, _layerH - (int)(r.Y + r.Height), (int)r.Width, (int)r.Height);
        }
        Rlgl.ClearColor(bg.R8, bg.G8, bg.B8, 255);
        Rlgl.ClearScreenBuffers();
        WorldPass.Begin(view, proj);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        _current = null;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadows ? _stillShadowDepth.Id : _white.Id);
        DrawOpaque(_stillSet, shadows);
        ReleaseShapeState();
        _current = null;
        Rlgl.SetCullFace(1);
        WorldPass.End();
        if (only != null) Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// The part of the layer (in its pixels, top row first) where the shapes that left it were drawn and those that
    /// join it are, with the reach of their shadows; null when they cover so much of it that drawing it all again costs about the same.
    /// </summary>
    private Rectangle? PatchRect(in Matrix4x4 viewProj)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var size = new Vector2(_layerW, _layerH);
        foreach (var t in _stillShapes.Left)
        {
            if (!t.Drawn) return null;
            if (!Reach(viewProj, size, t.DrawnAt, t.DrawnRadius, t.DrawnCast, ref x0, ref y0, ref x1, ref y1)) return null;
        }
        foreach (var t in _stillShapes.Joined)
            if (!Reach(viewProj, size, t.NowAt, t.NowRadius, t.NowCast, ref x0, ref y0, ref x1, ref y1)) return null;
        x0 = MathF.Max(0, MathF.Floor(x0)); y0 = MathF.Max(0, MathF.Floor(y0));
        x1 = MathF.Min(_layerW, MathF.Ceiling(x1)); y1 = MathF.Min(_layerH, MathF.Ceiling(y1));
        if (x1 <= x0 || y1 <= y0) return new Rectangle(0, 0, 0, 0);
        if ((x1 - x0) * (y1 - y0) > 0.5f * _layerW * _layerH) return null;
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Widens a box of window pixels by where a ball at <paramref name="at"/> is drawn and, when it casts, where its
    /// shadow can fall (along the sunlight down to a little below the floor); false when part of it is behind the eye.
    /// </summary>
    private bool Reach(in Matrix4x4 viewProj, Vector2 screen, Vector3 at, float r, bool cast, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var sun = _sunDir;
        float down = MathF.Max(-sun.Y, 0.05f);
        var floor = at + sun * ((at.Y + r + 0.5f) / down);
        for (int k = 0; k < (cast ? 2 : 1); k++)
        {
            var p = k == 0 ? at : floor;
            var c = Vector4.Transform(new Vector4(p, 1), viewProj);
            if (c.W <= 1e-3f) return false;
            float px = (c.X / c.W * 0.5f + 0.5f) * screen.X, py = (0.5f - c.Y / c.W * 0.5f) * screen.Y;
            // the shadow map's blur and texel snapping reach a few pixels beyond the shape's own size
            float pr = (_ortho ? r * _focal : r * _focal / c.W) * 1.5f + 4f;
            x0 = MathF.Min(x0, px - pr); x1 = MathF.Max(x1, px + pr);
            y0 = MathF.Min(y0, py - pr); y1 = MathF.Max(y1, py + pr);
        }
        return true;
    }

    /// <summary>
    /// The layer back into the window, colour and depth; then, in the tiles where the shadows of live shapes may
    /// fall, once more with the surface lit again under the full shadow map.
    /// </summary>
    private void CopyLayer(bool shadows, in Matrix4x4 viewProj, Vector2 screen)
    {
        if (_layerFbo == 0) return;
        const uint Always = 0x0207, LessEqual = 0x0203;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        _glDepthFunc(Always);
        var size = new Vector2(_layerW, _layerH);
        if (shadows) ShadeRects(viewProj, screen);
        else { _shadeRects.Clear(); _copyRects.Clear(); _copyRects.Add(new Rectangle(0, 0, screen.X, screen.Y)); }
        Raylib.BeginShaderMode(_copyShader);
        Raylib.SetShaderValueTexture(_copyShader, _locCopyDepth, _layerDepth);
        Raylib.SetShaderValue(_copyShader, _locCopySize, size, ShaderUniformDataType.Vec2);
        foreach (var r in _copyRects) Raylib.DrawTexturePro(_layerColour, r, r, Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        if (shadows && _shadeRects.Count > 0)
        {
            var sh = _shadeShader;
            Raylib.BeginShaderMode(sh);
            Raylib.SetShaderValueTexture(sh, _locShadeNormal, _layerNormal);
            Raylib.SetShaderValueTexture(sh, _locShadeDepth, _layerDepth);
            Raylib.SetShaderValueTexture(sh, _locShadeStill, _stillShadowDepth);
            Raylib.SetShaderValueTexture(sh, _locShadeMap, _shadowDepth);
            Raylib.SetShaderValue(sh, _locShadeSize, size, ShaderUniformDataType.Vec2);
            Matrix4x4.Invert(viewProj, out var inv);
            Raylib.SetShaderValueMatrix(sh, _locShadeInv, Projection.ToRaylib(inv));
            Raylib.SetShaderValueMatrix(sh, _locShadeLightVP, Projection.ToRaylib(_light.LightVP));
            Raylib.SetShaderValue(sh, _locShadeSun, _light.SunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, _locShadeSunColour, _light.SunColour, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, _locShadeSky, _light.Sky, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, _locShadeGround, _light.Ground, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, _locShadeTexel, 1f / _shadowSize, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(sh, _locShadeFog, _light.Fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, _locShadeView, _light.CamPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, _locShadeFogRange, _light.FogRange, ShaderUniformDataType.Vec2);
            foreach (var r in _shadeRects) Raylib.DrawTexturePro(_layerColour, r, r, Vector2.Zero, 0, RlColor.White);
            Raylib.EndShaderMode();
        }
        _glDepthFunc(LessEqual);
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Rectangles of the window (whole tiles, merged along rows) that the shadows of this frame's live casters may
    /// reach: each caster's ball and the place its shadow reaches the floor, with the shadow map's blur around them.
    /// </summary>
    private void ShadeRects(in Matrix4x4 viewProj, Vector2 screen)
    {
        _shadeRects.Clear();
        _copyRects.Clear();
        int cols = (int)MathF.Ceiling(screen.X / Tile), rows = (int)MathF.Ceiling(screen.Y / Tile);
        if (cols <= 0 || rows <= 0) return;
        if (_tiles.Length < cols * rows) _tiles = new bool[cols * rows];
        Array.Clear(_tiles, 0, cols * rows);
        foreach (var (at, r) in _liveCasters)
        {
            // the shadow runs from the shape along the sunlight down to a little below the floor
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            if (!Reach(viewProj, screen, at, r, true, ref x0, ref y0, ref x1, ref y1)) { x0 = y0 = float.MinValue; x1 = y1 = float.MaxValue; }
            int tx0 = Math.Max(0, (int)MathF.Floor(Math.Max(x0, -1) / Tile)), tx1 = Math.Min(cols - 1, (int)MathF.Floor(Math.Min(x1, screen.X) / Tile));
            int ty0 = Math.Max(0, (int)MathF.Floor(Math.Max(y0, -1) / Tile)), ty1 = Math.Min(rows - 1, (int)MathF.Floor(Math.Min(y1, screen.Y) / Tile));
            for (int ty = ty0; ty <= ty1; ty++)
                for (int tx = tx0; tx <= tx1; tx++) _tiles[ty * cols + tx] = true;
        }
        // runs of marked and unmarked tiles along each row: the first relit, the others only copied
        for (int ty = 0; ty < rows; ty++)
            for (int tx = 0; tx < cols;)
            {
                bool marked = _tiles[ty * cols + tx];
                int start = tx;
                while (tx < cols && _tiles[ty * cols + tx] == marked) tx++;
                (marked ? _shadeRects : _copyRects).Add(new Rectangle(start * Tile, ty * Tile, (tx - start) * Tile, Tile));
            }
    }
}
