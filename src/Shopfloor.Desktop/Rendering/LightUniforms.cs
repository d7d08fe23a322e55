using System.Numerics;
using Raylib_cs;

namespace Shopfloor.Desktop;

/// <summary>
/// Where a lit program keeps the sun, the sky fill, the fog and the shadow map's view, and how they are set from
/// the frame's view: the shapes' programs and the layer's shading pass light the scene the same way.
/// </summary>
internal unsafe struct LightUniforms
{
    private int _lightVP, _sunDir, _sunColor, _sky, _ground, _texel, _fog, _viewPos, _fogRange;

    public static LightUniforms Locate(Shader sh)
    {
        int L(string n) => Raylib.GetShaderLocation(sh, n);
        return new LightUniforms
        {
            _lightVP = L("lightVP"), _sunDir = L("sunDir"), _sunColor = L("sunColor"), _sky = L("skyColor"), _ground = L("groundColor"),
            _texel = L("shadowTexel"), _fog = L("fogColor"), _viewPos = L("viewPos"), _fogRange = L("fogRange"),
        };
    }

    /// <summary>Sets them on the program bound now; <paramref name="texel"/> is one texel of the shadow map.</summary>
    public readonly void Set(in FrameView l, float texel)
    {
        if (_lightVP >= 0) Rlgl.SetUniformMatrix(_lightVP, Projection.ToRaylib(l.LightVP));
        Vec3(_sunDir, l.SunDir); Vec3(_sunColor, l.SunColour); Vec3(_sky, l.Sky); Vec3(_ground, l.Ground);
        Vec3(_viewPos, l.Eye); Vec3(_fog, l.Fog);
        var fogRange = l.FogRange;
        if (_fogRange >= 0) Rlgl.SetUniform(_fogRange, &fogRange, (int)ShaderUniformDataType.Vec2, 1);
        if (_texel >= 0) Rlgl.SetUniform(_texel, &texel, (int)ShaderUniformDataType.Float, 1);
    }

    private static void Vec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
}
