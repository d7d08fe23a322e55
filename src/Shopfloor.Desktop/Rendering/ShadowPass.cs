using Raylib_cs;

namespace Shopfloor.Desktop;

/// <summary>
/// The sun's shadow maps: the frame's (the moving shapes', or every shape's without a still layer) and the still
/// shapes' own, each a depth picture of the casters seen from the sun.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    public readonly int Size;
    private readonly ShapePath _path;
    private uint _fbo, _stillFbo;
    private Shader _depth;
    private int _locDepthMvp;

    public bool Ready { get; private set; }
    /// <summary>The maps compare depths in the sampler (one filtered lookup instead of four).</summary>
    public bool HardwareCompare { get; private set; }
    /// <summary>Why there is no shadow map (null when there is one).</summary>
    public string Problem { get; private set; }
    public Texture2D Map { get; private set; }
    public Texture2D StillMap { get; private set; }

    public ShadowPass(int size, ShapePath path, bool merged)
    {
        Size = size;
        _path = path;
        Make();
        _depth = Raylib.LoadShaderFromMemory(merged ? Shaders.WorldDepthVertex : Shaders.DepthVertex, Shaders.DepthFragment);
        _locDepthMvp = Raylib.GetShaderLocation(_depth, "mvp");
    }

    private void Make()
    {
        try
        {
            _fbo = Rlgl.LoadFramebuffer();
            if (_fbo == 0) { Problem = "no framebuffer"; return; }
            Ready = Attach(_fbo, out var map);
            Map = map;
            if (Ready) HardwareCompare = GlEntries.EnableDepthCompare(map.Id);
            else Problem = "the depth framebuffer is incomplete";
        }
        catch (Exception ex)
        {
            Ready = false;
            Problem = ex.Message;
        }
    }

    /// <summary>Makes the still shapes' map (the still layer needs it); false when it cannot be made.</summary>
    public bool MakeStillMap()
    {
        _stillFbo = Rlgl.LoadFramebuffer();
        bool ok = Attach(_stillFbo, out var map);
        StillMap = map;
        if (ok && HardwareCompare) GlEntries.EnableDepthCompare(map.Id);
        return ok;
    }

    /// <summary>A depth texture of the maps' size as the only picture of a framebuffer; false when it is incomplete.</summary>
    private bool Attach(uint fbo, out Texture2D map)
    {
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        map = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = depth != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        return ok;
    }

    /// <summary>The moving shapes' casters into the frame's map (every caster's without a still layer).</summary>
    public void DrawLive(RenderList list) => Draw(_fbo, list.Live, list);

    /// <summary>
    /// The still shapes' casters into their own map when the layer is drawn again: the frame's map holds only
    /// the moving shapes' (copying the still map into it every frame cost more than a second lookup where
    /// moving shapes are drawn).
    /// </summary>
    public void DrawStill(RenderList list)
    {
        if (Ready && list.RedrawsStill) Draw(_stillFbo, list.Still, list);
    }

    /// <summary>The casters of a set into a shadow map (cleared first).</summary>
    private void Draw(uint fbo, BatchSet set, RenderList list)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // the same side as the main pass: the faces that look at the sun
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_locDepthMvp, Projection.ToRaylib(list.View.LightVP));
        foreach (var b in set.Casters.Values)
            if (b.Instances.Count > 0) _path.Draw(b);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()); // the window as it is now, not as it opened
    }

    public void Dispose()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (Map.Id != 0) Rlgl.UnloadTexture(Map.Id);
        if (_stillFbo != 0) Rlgl.UnloadFramebuffer(_stillFbo);
        if (StillMap.Id != 0) Rlgl.UnloadTexture(StillMap.Id);
        Raylib.UnloadShader(_depth);
    }
}
