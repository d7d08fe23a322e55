using System.Numerics;
using Raylib_cs;

namespace Shopfloor.Desktop;

/// <summary>
/// The lit programs shapes are drawn with: with and without a picture, with and without the sun's shadow map,
/// and the shadowed ones that read the still shapes' map and the moving shapes' map. The uniforms of a program
/// are set when a pass first uses it.
/// </summary>
internal sealed unsafe class LitPrograms : IDisposable
{
    /// <summary>One compiled variant of the lit program and where its uniforms are.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public int Mvp, Texture0, ShadowMap, LiveShadow;
        public LightUniforms Light;
    }

    private readonly LitProgram[] _programs = new LitProgram[4]; // [textured * 2 + shadowed]
    /// <summary>The shadowed programs that read the still shapes' map and the moving shapes' map ([textured]).</summary>
    private readonly LitProgram[] _twoMapPrograms = new LitProgram[2];
    private readonly float _texel;
    private LitProgram _current;
    private FrameView _view;

    public LitPrograms(bool merged, bool hardwareCompare, int shadowSize)
    {
        _texel = 1f / shadowSize;
        var vertex = merged ? Shaders.WorldLitVertex : Shaders.LitVertex;
        for (int t = 0; t < 2; t++)
            for (int sh = 0; sh < 2; sh++)
                _programs[t * 2 + sh] = Load(vertex, t == 1, sh == 1, hardwareCompare);
        for (int t = 0; t < 2; t++)
            _twoMapPrograms[t] = Load(vertex, t == 1, true, hardwareCompare, twoMaps: true);
    }

    private static LitProgram Load(string vertex, bool textured, bool shadowed, bool compare, bool twoMaps = false)
    {
        var sh = Raylib.LoadShaderFromMemory(vertex, Shaders.LitFragment(textured, shadowed, compare, twoMaps));
        if (!Raylib.IsShaderValid(sh)) throw new InvalidOperationException("the lighting shader did not compile (OpenGL 3.3 is needed)");
        int L(string n) => Raylib.GetShaderLocation(sh, n);
        return new LitProgram
        {
            Shader = sh, Mvp = L("mvp"), Light = LightUniforms.Locate(sh),
            Texture0 = L("texture0"), ShadowMap = L("shadowMap"), LiveShadow = L("liveShadow"),
        };
    }

    /// <summary>A pass starts: the next program used gets its uniforms from <paramref name="view"/>.</summary>
    public void Begin(in FrameView view)
    {
        _view = view;
        _current = null;
    }

    /// <summary>The lit program for a batch, its uniforms set when it changes.</summary>
    public void Use(bool textured, bool receives, bool shadows, bool twoMaps)
    {
        var p = receives && shadows && twoMaps ? _twoMapPrograms[textured ? 1 : 0] : _programs[(textured ? 2 : 0) + (receives && shadows ? 1 : 0)];
        if (p == _current) return;
        _current = p;
        Rlgl.EnableShader(p.Shader.Id);
        ref var l = ref _view;
        Rlgl.SetUniformMatrix(p.Mvp, Projection.ToRaylib(l.ViewProj));
        p.Light.Set(l, _texel);
        int slot0 = 0, slot1 = 1, slot2 = 2;
        if (p.Texture0 >= 0) Rlgl.SetUniform(p.Texture0, &slot0, (int)ShaderUniformDataType.Int, 1);
        if (p.ShadowMap >= 0) Rlgl.SetUniform(p.ShadowMap, &slot1, (int)ShaderUniformDataType.Int, 1);
        if (p.LiveShadow >= 0) Rlgl.SetUniform(p.LiveShadow, &slot2, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Unbinds what a shape pass bound: the shadow and picture slots, the vertex array, the shader.</summary>
    public void Release()
    {
        Rlgl.ActiveTextureSlot(2);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _current = null;
    }

    public void Dispose()
    {
        foreach (var p in _programs) if (p != null) Raylib.UnloadShader(p.Shader);
        foreach (var p in _twoMapPrograms) if (p != null) Raylib.UnloadShader(p.Shader);
    }
}

/// <summary>
/// The opaque shapes of a batch set, floors last, through the instanced or the merged path; on software GL the
/// work is handed over in parts so its threads fill the first shapes while the rest are set up.
/// </summary>
internal sealed unsafe class OpaquePass
{
    private const long FlushTriangles = 8000;
    private readonly LitPrograms _programs;
    private readonly ShapePath _path;
    private readonly uint _white;
    private readonly delegate* unmanaged<void> _glFlush;
    private readonly long _flushEvery; // triangles of the main pass between hand-overs (0: none)

    public OpaquePass(LitPrograms programs, ShapePath path, uint white, bool software)
    {
        _programs = programs;
        _path = path;
        _white = white;
        if (software)
        {
            // software GL only starts filling pixels when the frame is handed over; handing over the main pass
            // in parts lets its threads fill the first shapes while the rest are set up
            var flush = GlEntries.Entry("glFlush");
            if (flush != IntPtr.Zero) { _glFlush = (delegate* unmanaged<void>)flush; _flushEvery = FlushTriangles; }
        }
    }

    /// <summary>The opaque batches of a set; the shadow map is bound to slot 1. Returns the triangles sent.</summary>
    public long Draw(BatchSet set, bool shadows, bool twoMaps)
    {
        long tris = 0, sinceFlush = 0;
        foreach (var b in set.Order)
        {
            bool textured = b.Texture != _white;
            _programs.Use(textured, b.Receives, shadows, twoMaps);
            if (textured) { Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(b.Texture); }
            _path.Draw(b);
            long n = (long)b.Cpu.Indices.Length / 3 * b.Instances.Count;
            sinceFlush += n;
            if (_flushEvery > 0 && sinceFlush >= _flushEvery) { _glFlush(); sinceFlush = 0; }
            tris += n;
        }
        return tris;
    }
}
