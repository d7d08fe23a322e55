using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// Paints on a <see cref="PaintableTexture"/> where the held pointer points through the main camera.
/// A stroke joins its dabs from frame to frame; a press taken by the interface paints nothing until release.
/// </summary>
public sealed class PaintBrush : Component
{
    /// <summary>The surface painted; empty takes the first active one in the scene.</summary>
    public PaintableTexture target;
    /// <summary>Dab radius as a share of the texture's width.</summary>
    public float radius = 0.06f;
    public float hardness = 0.6f;
    public float strength = 1f;
    /// <summary>Distance between dabs of a stroke, as a share of the radius.</summary>
    public float spacing = 0.3f;

    private bool _stroking;
    private bool _blocked;
    private Vector2 _lastUv;

    /// <summary>Pixels touched since the start.</summary>
    public long PixelsPainted { get; private set; }

    public override void OnStep()
    {
        var input = World.Input;
        if (input.PointerPressed && input.PressConsumed) _blocked = true;
        if (!input.PointerHeld) { _stroking = false; _blocked = false; return; }
        if (_blocked) return;
        var t = target ? target : World.FindObjectOfType<PaintableTexture>();
        if (!t || !t.IsActiveAndEnabled) { _stroking = false; return; }
        if (!World.Get<Physics>().PointerRay(input.PointerPosition, out var ray) || !t.RayToUv(ray, out var uv)) { _stroking = false; return; }
        PixelsPainted += _stroking
            ? t.PaintLine(_lastUv, uv, radius, hardness, strength, spacing)
            : t.Paint(uv, radius, hardness, strength);
        _lastUv = uv;
        _stroking = true;
    }
}
