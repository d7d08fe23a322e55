namespace Shopfloor.Engine;

public enum LightKind { Directional, Ambient }

/// <summary>
/// A light of the scene: the sun (directional; it shines along its entity's forward axis) or the ambient
/// fill. Without lights the renderer uses a warm afternoon sun and a soft sky fill.
/// </summary>
public sealed class Light : Component
{
    public LightKind kind;
    public Color color = Color.White;
    public float intensity = 1f;

    /// <summary>The first active light of that kind, or null.</summary>
    public static Light Find(World world, LightKind kind)
    {
        // the world's own list of lights (asked for every frame: a walk over every component would not do)
        var lights = world.ComponentsOf<Light>();
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].kind == kind && lights[i].IsActiveAndEnabled) return lights[i];
        return null;
    }
}

/// <summary>A soft dark disc on the floor under its entity (people, boxes, items).</summary>
public sealed class BlobShadow : Component
{
    public float radius = 0.4f;
    /// <summary>How dark the middle of the disc is, 0..1.</summary>
    public float opacity = 0.35f;
    /// <summary>Height of the floor the disc lies on.</summary>
    public float floorHeight = 0f;
}

/// <summary>
/// The animation flags a drawn part reads (the walking and idle looks of people).
/// The animator component provides them.
/// </summary>
public interface IAnimationFlags
{
    bool GetBool(string name);
}
