namespace Shopfloor.Engine;

/// <summary>
/// A pressable picture. It fires when a press that began on it is released over it; while held it shows
/// <see cref="pressedPicture"/> (or shrinks a little and darkens when there is none). A button that is not
/// interactable shows <see cref="disabledPicture"/> (or a grey tint), still takes presses so they do not
/// reach the world behind, and never fires.
/// </summary>
public class UiButton : UiImage
{
    public bool interactable = true;
    public string pressedPicture;
    public string disabledPicture;
    /// <summary>Methods called on click, in order; scene files write them as "#id/TypeName.Method[:arg]".</summary>
    public List<UiCall> onClick = new();

    /// <summary>For code: raised on every click after the <see cref="onClick"/> calls.</summary>
    public event Action Clicked;

    /// <summary>True while a press that began on this button is held.</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>A scripted press (tests, the autoplay bot): fires as a click does, if the button can be pressed.</summary>
    public void Press()
    {
        if (!CanPress) return;
        Click();
    }

    public bool CanPress => IsActiveAndEnabled && interactable;

    internal void Click()
    {
        if (onClick != null)
            foreach (var call in onClick.ToArray())
                if (call != null) SafeCall(call.Invoke);
        var handlers = Clicked;
        if (handlers != null) SafeCall(handlers);
    }

    protected override (Picture pic, Color tint, float scale) Look()
    {
        if (!interactable)
        {
            if (!string.IsNullOrEmpty(disabledPicture)) return (Resolve(disabledPicture) ?? Picture, color, 1f);
            var g = color;
            float l = (g.R + g.G + g.B) / 3f;
            return (Picture, new Color(l * 0.8f, l * 0.8f, l * 0.8f, g.A), 1f);
        }
        // pressed while held over it; dragged off, it looks normal again (and letting go there does not click)
        if (IsHeld && ContainsScreenPoint(World.Input.PointerPosition))
        {
            if (!string.IsNullOrEmpty(pressedPicture)) return (Resolve(pressedPicture) ?? Picture, color, 1f);
            return (Picture, color * 0.85f, 0.95f);
        }
        // under the mouse: a little larger, and lit (see Glow), so the player sees what a press would hit
        if (IsHovered) return (Picture, color, 1.04f);
        return (Picture, color, 1f);
    }

    private bool IsHovered => ReferenceEquals(World.GetService<UiCanvas>()?.HoveredButton, this);

    protected override float Glow() => IsHovered ? 0.22f : 0f;
}
