using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Shopfloor.Desktop;

/// <summary>
/// The still layer: the shapes that did not change, drawn into a colour, normal and depth picture of the window's
/// size with the shadows of still shapes only, and copied back every frame before the live shapes are drawn.
/// Where the shadows of live shapes fall on it, the copy lights the layer's surface again with the full shadow map.
/// </summary>
internal sealed unsafe class StillLayerPass : IDisposable
{
    private readonly ShadowPass _shadows;
    private readonly LitPrograms _programs;
    private readonly OpaquePass _opaque;
    private readonly uint _white;
    private readonly LayerRects _rects = new();
    private uint _fbo;
    private Texture2D _colour, _normal, _depth;
    private int _w, _h;
    private bool _broken;
    private Shader _copyShader, _shadeShader;
    private int _locCopyDepth, _locCopySize;
    private int _locShadeDepth, _locShadeNormal, _locShadeStill, _locShadeMap, _locShadeSize, _locShadeInv;
    private LightUniforms _shadeLight;
    private delegate* unmanaged<uint, void> _glDepthFunc;

    public StillLayerPass(ShadowPass shadows, LitPrograms programs, OpaquePass opaque, uint white)
    {
        _shadows = shadows;
        _programs = programs;
        _opaque = opaque;
        _white = white;
    }

    /// <summary>The GL pieces the layer needs are there (framebuffers, the copy programs, the depth function).</summary>
    public bool Possible
    {
        get
        {
            if (_broken) return false;
            if (_copyShader.Id != 0) return true;
            try
            {
                var depthFunc = GlEntries.Entry("glDepthFunc");
                if (depthFunc == IntPtr.Zero) { _broken = true; return false; }
                _glDepthFunc = (delegate* unmanaged<uint, void>)depthFunc;
                _copyShader = Raylib.LoadShaderFromMemory(null, Shaders.LayerCopyFragment);
                _shadeShader = Raylib.LoadShaderFromMemory(null, Shaders.LayerShadeFragment(_shadows.HardwareCompare));
                if (!Raylib.IsShaderValid(_copyShader) || !Raylib.IsShaderValid(_shadeShader)) { _broken = true; return false; }
                _locCopyDepth = Raylib.GetShaderLocation(_copyShader, "layerDepth");
                _locCopySize = Raylib.GetShaderLocation(_copyShader, "layerSize");
                int L(string n) => Raylib.GetShaderLocation(_shadeShader, n);
                _locShadeDepth = L("layerDepth"); _locShadeNormal = L("layerNormal"); _locShadeStill = L("stillShadow"); _locShadeMap = L("shadowMap");
                _locShadeSize = L("layerSize"); _locShadeInv = L("invViewProj");
                _shadeLight = LightUniforms.Locate(_shadeShader);
                if (_shadows.Ready && !_shadows.MakeStillMap())
                {
                    _broken = true;
                    return false;
                }
                return true;
            }
            catch (Exception) { _broken = true; return false; }
        }
    }

    /// <summary>The layer's framebuffer at the window's size (made again when the size changes).</summary>
    private void Ensure(int w, int h)
    {
        if (_fbo != 0 && w == _w && h == _h) return;
        FreeTarget();
        _w = w; _h = h;
        _fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_fbo);
        _colour = new Texture2D { Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _normal = new Texture2D { Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, false), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(_fbo, _colour.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_fbo, _normal.Id, FramebufferAttachType.ColorChannel1, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_fbo, _depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        GlEntries.DrawBuffers(2);
        bool ok = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!ok) { FreeTarget(); _broken = true; }
    }

    private void FreeTarget()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        foreach (var t in new[] { _colour, _normal, _depth }) if (t.Id != 0) Rlgl.UnloadTexture(t.Id);
        _fbo = 0;
        _colour = _normal = _depth = default;
        _w = _h = 0;
    }

    /// <summary>The frame's use of the layer: drawn again (in full or where it changed), then copied back into the window.</summary>
    public void Draw(RenderList list)
    {
        if (list.Kind == FrameKind.Full) return;
        if (list.Kind == FrameKind.Rebuild) Ensure(list.View.Key.Width, list.View.Key.Height);
        if (list.Kind == FrameKind.Rebuild) Redraw(list, null);
        else if (list.Kind == FrameKind.Patch) Redraw(list, list.Patch);
        Copy(list);
    }

    /// <summary>The still shapes into the layer, lit with the shadows of still shapes.</summary>
    private void Redraw(RenderList list, Rectangle? only)
    {
        if (_fbo == 0) return;
        ref readonly var v = ref list.View;
        bool shadows = list.Shadows;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        GlEntries.DrawBuffers(2);
        Rlgl.Viewport(0, 0, _w, _h);
        if (only is Rectangle r)
        {
            // the clear and every shape stay inside the rectangle (GL counts rows from the bottom)
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)r.X, _h - (int)(r.Y + r.Height), (int)r.Width, (int)r.Height);
        }
        var bg = v.Background;
        Rlgl.ClearColor(bg.R8, bg.G8, bg.B8, 255);
        Rlgl.ClearScreenBuffers();
        WorldPass.Begin(v.View, v.Proj);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        _programs.Begin(v);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadows ? _shadows.StillMap.Id : _white);
        _opaque.Draw(list.Still, shadows, twoMaps: false);
        _programs.Release();
        Rlgl.SetCullFace(1);
        WorldPass.End();
        if (only != null) Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// The layer back into the window, colour and depth; then, in the tiles where the shadows of live shapes may
    /// fall, once more with the surface lit again under the full shadow map.
    /// </summary>
    private void Copy(RenderList list)
    {
        if (_fbo == 0) return;
        ref readonly var l = ref list.View;
        bool shadows = list.Shadows;
        var screen = l.Screen;
        const uint Always = 0x0207, LessEqual = 0x0203;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        _glDepthFunc(Always);
        var size = new Vector2(_w, _h);
        if (shadows) _rects.ForCasters(list.LiveCasters, l, screen);
        else _rects.CopyAll(screen);
        Raylib.BeginShaderMode(_copyShader);
        Raylib.SetShaderValueTexture(_copyShader, _locCopyDepth, _depth);
        Raylib.SetShaderValue(_copyShader, _locCopySize, size, ShaderUniformDataType.Vec2);
        foreach (var r in _rects.Copy) Raylib.DrawTexturePro(_colour, r, r, Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        if (shadows && _rects.Shade.Count > 0)
        {
            var sh = _shadeShader;
            Raylib.BeginShaderMode(sh);
            Raylib.SetShaderValueTexture(sh, _locShadeNormal, _normal);
            Raylib.SetShaderValueTexture(sh, _locShadeDepth, _depth);
            Raylib.SetShaderValueTexture(sh, _locShadeStill, _shadows.StillMap);
            Raylib.SetShaderValueTexture(sh, _locShadeMap, _shadows.Map);
            Raylib.SetShaderValue(sh, _locShadeSize, size, ShaderUniformDataType.Vec2);
            Matrix4x4.Invert(l.ViewProj, out var inv);
            Raylib.SetShaderValueMatrix(sh, _locShadeInv, Projection.ToRaylib(inv));
            _shadeLight.Set(l, 1f / _shadows.Size);
            foreach (var r in _rects.Shade) Raylib.DrawTexturePro(_colour, r, r, Vector2.Zero, 0, RlColor.White);
            Raylib.EndShaderMode();
        }
        _glDepthFunc(LessEqual);
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        FreeTarget();
        if (_copyShader.Id != 0) Raylib.UnloadShader(_copyShader);
        if (_shadeShader.Id != 0) Raylib.UnloadShader(_shadeShader);
    }
}
