/*
 * Bakes one soft round texture and draws it over an instanced mesh, once for each floor disc
 * matrix of the frame. Prepare must run before Draw, since it records the shared instance buffer
 * and the range Draw reads from it. The buffer has to be uploaded between the two, or the GPU copy
 * lacks this frame's discs.
 */
using Raylib_cs;
using Shopfloor.Engine;
using EColor = Shopfloor.Engine.Color;

namespace Shopfloor.Desktop;

/// <summary>The soft floor discs (every <see cref="BlobShadow"/>, and under each caster without a shadow map): one instanced draw.</summary>
internal sealed unsafe class BlobPass : IDisposable
{
    private readonly TextureCache _textures;
    private readonly GpuMeshes _gpu;
    private readonly int _plane;
    private readonly Picture _picture;
    private readonly Shader _shader;
    private readonly int _locMvp, _locTexture;
    private InstanceBuffer _instances;
    private int _start, _count;

    public BlobPass(TextureCache textures, GpuMeshes gpu, int plane)
    {
        _textures = textures;
        _gpu = gpu;
        _plane = plane;
        _shader = Raylib.LoadShaderFromMemory(Shaders.BlobVertex, Shaders.BlobFragment);
        _locMvp = Raylib.GetShaderLocation(_shader, "mvp");
        _locTexture = Raylib.GetShaderLocation(_shader, "texture0");
        var blob = new Picture(64, 64, "blob");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
                // Corner texels lie up to about 1.39 from the centre; unclamped, their negative
                // value would be squared into visible alpha below.
                float a = MathUtil.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                // Smoothstep fade, flat at centre and rim: a = 0.5 gives 0.25 * 2 = 0.5, a = 0.25
                // gives 0.0625 * 2.5 = 0.16.
                blob.SetPixel(x, y, new EColor(1, 1, 1, a * a * (3 - 2 * a)));
            }
        _picture = blob;
        _textures.Get(blob);
    }

    /// <summary>The frame's discs into the instance buffer.</summary>
    public void Prepare(RenderList list, InstanceBuffer instances)
    {
        _instances = instances;
        _count = list.Discs.Count;
        _start = instances.Add(list.Discs);
    }

    public void Draw(RenderList list)
    {
        if (_count == 0) return;
        // Without depth writes, overlapping discs cannot cut each other out.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_locMvp, Projection.ToRaylib(list.View.ViewProj));
        int slot0 = 0;
        Rlgl.SetUniform(_locTexture, &slot0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_textures.Get(_picture).Id);
        _instances.Draw(_gpu.Get(_plane), _start, _count);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Only the shader is released; the cache, meshes and instance buffer are passed in.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(_shader);
}
