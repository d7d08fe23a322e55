using System.Numerics;

namespace Shopfloor.Engine;

public struct Ray
{
    public Vector3 Origin;
    public Vector3 Direction;
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = Vector3.Normalize(direction); }
    public readonly Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the horizontal plane at height <paramref name="y"/>, ahead of its origin; false
    /// when it runs alongside the plane or away from it.</summary>
    public readonly bool AtHeight(float y, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(Direction.Y) < 1e-6f) return false;
        float d = (y - Origin.Y) / Direction.Y;
        if (d < 0) return false;
        point = GetPoint(d);
        return true;
    }
}

/// <summary>
/// A perspective camera. The world is X right, Y up, Z forward; the camera looks along its entity's
/// forward axis. Screen positions are pixels of <see cref="World.Screen"/> with the origin at the bottom left.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees, on a screen of <see cref="ComposedAspect"/> or wider.</summary>
    public float fieldOfView = 40f;

    /// <summary>
    /// The shape the game's views are composed for, the portrait 1080 x 1920 screen. A wider screen keeps the
    /// view's height and sees more at the sides; a narrower one keeps its width (the field of view and the
    /// orthographic size grow) and sees more above and below, so nothing at the sides is cut off.
    /// </summary>
    public const float ComposedAspect = 9f / 16f;

    /// <summary>How much taller than composed the view is on a screen of this aspect (1 when it is as wide or wider).</summary>
    public static float NarrowStretch(float aspect) => aspect > 0f && aspect < ComposedAspect ? ComposedAspect / aspect : 1f;

    /// <summary>The vertical field of view used on a screen of this aspect, degrees.</summary>
    public float FieldOfViewFor(float aspect)
    {
        float k = NarrowStretch(aspect);
        if (k == 1f) return fieldOfView;
        return 2f * MathF.Atan(MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f) * k) * MathUtil.Rad2Deg;
    }

    /// <summary>Half the view height in world units on a screen of this aspect, when orthographic.</summary>
    public float OrthographicSizeFor(float aspect) => orthographicSize * NarrowStretch(aspect);
    public float nearClip = 0.3f;
    public float farClip = 500f;
    public bool orthographic;
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float orthographicSize = 5f;
    public Color background = new(0.55f, 0.78f, 0.52f);
    /// <summary>The main camera is the first active one with this flag (or the first active camera).</summary>
    public bool isMain { get => _isMain; set { if (_isMain == value) return; _isMain = value; World?.CamerasChanged(); } }
    private bool _isMain = true;
    // the main camera the world keeps is looked for again
    internal override void StandingChanged() => World?.CamerasChanged();

    public static Camera Main(World world)
    {
        // the answer stands until a camera comes, goes, is switched or flagged, or anything is switched on or off
        if (world.MainCameraKnown(out var known)) return known;
        var found = FindMain(world);
        world.KeepMainCamera(found);
        return found;
    }

    private static Camera FindMain(World world)
    {
        Camera first = null;
        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.IsActiveAndEnabled)
            {
                if (cam.isMain) return cam;
                first ??= cam;
            }
        }
        return first;
    }

    private float _tanFor = float.NaN, _tan;
    /// <summary>Tangent of half the vertical view on the world's screen.</summary>
    private float HalfFovTan()
    {
        if (fieldOfView != _tanFor) { _tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f); _tanFor = fieldOfView; }
        return _tan * NarrowStretch(Aspect);
    }

    public float Aspect => World.Screen.Height == 0 ? 1f : (float)World.Screen.Width / World.Screen.Height;

    /// <summary>A world point in camera space: X right, Y up, Z the depth in front of the camera.</summary>
    public Vector3 WorldToView(Vector3 p) => Vector3.Transform(p - Entity.Position, Quaternion.Inverse(Entity.Rotation));

    /// <summary>Screen pixels (x, y from the bottom left) and depth z in world units; z ≤ 0 is behind the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world) => ViewToScreen(WorldToView(world));

    /// <summary>The same as <see cref="WorldToScreenTopLeft(Vector3)"/> for a camera pose already read.</summary>
    internal Vector2 WorldToScreenTopLeft(Vector3 world, Vector3 camPos, Quaternion camRotInverse)
    {
        var p = ViewToScreen(Vector3.Transform(world - camPos, camRotInverse));
        return new Vector2(p.X, World.Screen.Height - p.Y);
    }

    private Vector3 ViewToScreen(Vector3 v)
    {
        var size = World.Screen.Size;
        float nx, ny;
        if (orthographic)
        {
            float half = OrthographicSizeFor(Aspect);
            nx = v.X / (half * Aspect);
            ny = v.Y / half;
        }
        else
        {
            float t = HalfFovTan();
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            nx = v.X / (z * t * Aspect);
            ny = v.Y / (z * t);
        }
        return new Vector3((nx + 1f) * 0.5f * size.X, (ny + 1f) * 0.5f * size.Y, v.Z);
    }

    /// <summary>
    /// The screen point of a world point the way input and the interface count (x from the left, y from the top),
    /// and whether it lies in front of the camera.
    /// </summary>
    public Vector2 WorldToScreenTopLeft(Vector3 world, out bool inFront)
    {
        var p = WorldToScreen(world);
        inFront = p.Z > 0;
        return new Vector2(p.X, World.Screen.Height - p.Y);
    }

    public Vector2 WorldToScreenTopLeft(Vector3 world) => WorldToScreenTopLeft(world, out _);

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = World.Screen.Size;
        float nx = screen.X / size.X * 2f - 1f, ny = screen.Y / size.Y * 2f - 1f;
        var rot = Entity.Rotation;
        if (orthographic)
        {
            float half = OrthographicSizeFor(Aspect);
            var local = new Vector3(nx * half * Aspect, ny * half, 0);
            return new Ray(Entity.Position + Vector3.Transform(local, rot), Entity.Forward);
        }
        float t = HalfFovTan();
        var dir = new Vector3(nx * t * Aspect, ny * t, 1f);
        return new Ray(Entity.Position, Vector3.Transform(dir, rot));
    }

    /// <summary>Where the ray through a screen point meets the horizontal plane y = height, if it does.</summary>
    public bool ScreenToGround(Vector2 screen, float height, out Vector3 point)
    {
        return ScreenPointToRay(screen).AtHeight(height, out point);
    }
}
