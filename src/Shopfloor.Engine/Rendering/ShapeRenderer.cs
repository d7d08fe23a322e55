using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>The unit shapes models are composed of.</summary>
public enum ShapeKind { Box, Cylinder, Sphere, Capsule, Cone, Plane, Torus }

/// <summary>
/// Draws one lit shape at its entity. The unit shape is 1 x 1 x 1 (a plane is 1 x 1 lying flat, facing up),
/// centred on the entity's origin moved by <see cref="offset"/> (in the entity's local units); <see cref="size"/>
/// multiplies the entity's world scale. The desktop host draws it; the engine only holds the data.
/// </summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind shape;
    public Color color = Color.White;
    public Vector3 offset;
    public Vector3 size = Vector3.One;
    /// <summary>A picture name wrapped over the shape (optional).</summary>
    public string texture;
    public bool castShadow = true;
    public bool visible = true;
    public float alpha = 1f;

    private Picture _picture;
    private string _pictureName;

    /// <summary>A picture set from code (painted or generated); it wins over <see cref="texture"/>.</summary>
    public Picture TexturePicture { get; set; }

    /// <summary>The picture to wrap over the shape, or null: the one set from code, else the named one.</summary>
    public Picture ResolveTexture()
    {
        if (TexturePicture != null) return TexturePicture;
        if (string.IsNullOrEmpty(texture)) return null;
        if (_pictureName == texture) return _picture;
        _pictureName = texture;
        _picture = null;
        try { _picture = World.Assets.GetPicture(texture); }
        catch (AssetException ex) { World.Log.Warning($"ShapeRenderer on '{Entity.Name}': texture '{texture}': {ex.Reason}"); }
        return _picture;
    }

    /// <summary>Unit shape space to world: size, then offset, then the entity's own transform.</summary>
    public Matrix4x4 ModelMatrix =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * Entity.LocalToWorld;

    /// <summary>The world position of the shape's centre.</summary>
    public Vector3 Centre => Entity.TransformPoint(offset);

    /// <summary>0..1: how much lighter the shape is drawn, for a thing under the mouse that a press would act on.</summary>
    public float highlight;

    /// <summary>The colour it is drawn in: <see cref="color"/>, lightened by <see cref="highlight"/>.</summary>
    public Color DrawColor
    {
        get
        {
            if (!(highlight > 0f)) return color;
            float k = MathF.Min(highlight, 1f);
            return new Color(color.R + (1f - color.R) * k, color.G + (1f - color.G) * k, color.B + (1f - color.B) * k, color.A);
        }
    }

    /// <summary>Drawn this frame: visible, active, not fully transparent.</summary>
    public bool ShouldDraw => visible && alpha > 0.001f && color.A > 0.001f && IsActiveAndEnabled;
}
