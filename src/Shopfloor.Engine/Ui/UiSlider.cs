using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// A horizontal slider: a track that takes presses, with an optional fill (its width follows the value) and
/// knob (its centre follows the value) among its children. A press anywhere on the track sets the value under
/// the pointer, and while the press is held the value follows the pointer, also off the track's ends; a tap
/// shorter than a frame sets it too. The value runs from 0 to 1, in <see cref="steps"/> when that is above 0.
/// </summary>
public class UiSlider : UiButton
{
    public float value;
    /// <summary>Number of equal steps between 0 and 1 (0: any value).</summary>
    public int steps;
    /// <summary>Widens to the track's width times the value (its left edge stays at the track's left).</summary>
    public UiElement fill;
    /// <summary>Stands at the value's place along the track.</summary>
    public UiElement knob;

    /// <summary>Raised when the player moves the value (not when code sets it).</summary>
    public event Action<float> ValueChanged;

    public override void OnCreate()
    {
        base.OnCreate();
        Clicked += () => FollowPointer();
    }

    public override void OnStep()
    {
        if (IsHeld) FollowPointer();
        ShowValue();
    }

    /// <summary>Sets the value from code: clamped and stepped, shown at once, no event.</summary>
    public void SetValue(float v)
    {
        value = Quantize(v);
        ShowValue();
    }

    private float Quantize(float v)
    {
        if (float.IsNaN(v)) v = 0;
        v = Math.Clamp(v, 0f, 1f);
        return steps > 0 ? MathF.Round(v * steps) / steps : v;
    }

    private void FollowPointer()
    {
        var r = ScreenRect;
        if (r.Width <= 0) return;
        float v = Quantize((World.Input.PointerPosition.X - r.X) / r.Width);
        if (v == value) return;
        value = v;
        ShowValue();
        var handlers = ValueChanged;
        if (handlers != null) SafeCall(() => handlers(v));
    }

    private void ShowValue()
    {
        float w = size.X;
        if (fill)
        {
            fill.anchorMin = fill.anchorMax = new Vector2(0, 0.5f);
            fill.pivot = new Vector2(0, 0.5f);
            fill.anchoredPosition = Vector2.Zero;
            fill.size = new Vector2(w * value, fill.size.Y);
        }
        if (knob)
        {
            knob.anchorMin = knob.anchorMax = new Vector2(0, 0.5f);
            knob.pivot = new Vector2(0.5f, 0.5f);
            knob.anchoredPosition = new Vector2(w * value, 0);
        }
    }
}
