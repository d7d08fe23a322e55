using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Desktop;

/// <summary>
/// The matrices the window draws the world with, built so that a world point lands on exactly the pixel
/// <see cref="Camera.WorldToScreen"/> names. The world is left-handed (+X right, +Y up, +Z forward) and so is
/// the view space here: the projection keeps X as it is and takes +Z as the depth, which means faces whose
/// outward side winds counter-clockwise in world space wind clockwise on the screen (the renderer culls the
/// other side). Matrices are System.Numerics (row vectors); <see cref="ToRaylib"/> turns one into raylib's form.
/// </summary>
public static class Projection
{
    /// <summary>World to view space: X right, Y up, Z the depth in front of the camera.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    /// <summary>View space to clip space for a perspective camera (vertical field of view in degrees).</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float t = MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        var m = new Matrix4x4();
        m.M11 = 1f / (t * aspect);
        m.M22 = 1f / t;
        m.M33 = (far + near) / (far - near);
        m.M34 = 1f;
        m.M43 = -2f * far * near / (far - near);
        return m;
    }

    /// <summary>View space to clip space for a box of half height <paramref name="halfHeight"/>.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / (halfHeight * aspect);
        m.M22 = 1f / halfHeight;
        m.M33 = 2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>An orthographic box given by its half extents in view space, centred on the view origin.</summary>
    public static Matrix4x4 OrthographicBox(float halfWidth, float halfHeight, float halfDepth)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / halfWidth;
        m.M22 = 1f / halfHeight;
        m.M33 = 1f / halfDepth;
        return m;
    }

    /// <summary>The scene camera's view and projection for a screen of the given size.</summary>
    public static (Matrix4x4 view, Matrix4x4 proj) ForCamera(Camera cam, Vector2 screen)
    {
        float aspect = screen.Y <= 0 ? 1f : screen.X / screen.Y;
        float near = cam.nearClip > 0 ? cam.nearClip : 0.1f;
        float far = cam.farClip > near ? cam.farClip : near + 1000f;
        var view = View(cam.Entity.Position, cam.Entity.Rotation);
        var proj = cam.orthographic ? Orthographic(cam.OrthographicSizeFor(aspect), aspect, near, far) : Perspective(cam.FieldOfViewFor(aspect), aspect, near, far);
        return (view, proj);
    }

    /// <summary>Where a world point lands: pixels from the bottom left, as the GPU maps clip space to the viewport.</summary>
    public static Vector2 ToPixels(Vector3 world, Matrix4x4 viewProj, Vector2 screen)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProj);
        float w = MathF.Abs(c.W) < 1e-9f ? 1e-9f : c.W;
        return new Vector2((c.X / w + 1f) * 0.5f * screen.X, (c.Y / w + 1f) * 0.5f * screen.Y);
    }

    /// <summary>Raylib keeps matrices for column vectors: the transpose of ours.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
