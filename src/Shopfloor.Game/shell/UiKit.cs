/*
 * Builds interface elements in code, one entity per element, under a parent the caller supplies.
 * Image, Text, Button and Slider go through Make, which creates the entity, adds the widget and
 * places it; the larger builders are then put together from the smaller ones. Stretch is applied
 * afterwards to an element that should fill its parent, as Shade and the button label do. The
 * class keeps only its shared colours, so the caller holds on to whatever it wants to change
 * later.
 */
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>Small builders for the panels made in code: rects, pictures, texts and buttons on the 1080 x 1920 canvas.</summary>
public static class UiKit
{
    public static readonly Color Cream = Color.FromHex("#FFF4DC");
    public static readonly Color Brown = Color.FromHex("#6B4424");
    public static readonly Color Dim = new(0.1f, 0.07f, 0.04f, 0.6f);
    public static readonly Color Green = Color.FromHex("#2E7D32");
    public static readonly Color Gold = Color.FromHex("#F2B233");

    /// <summary>
    /// Both anchors get the same point, so the element keeps its given size and pos is an offset
    /// from that point. With no anchor the point is the parent's centre.
    /// </summary>
    private static T Make<T>(Entity parent, string name, Vector2 pos, Vector2 size, Vector2? anchor) where T : UiElement, new()
    {
        var e = parent.World.CreateEntity(name, parent);
        var u = e.AddComponent<T>();
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        u.anchorMin = a;
        u.anchorMax = a;
        u.anchoredPosition = pos;
        u.size = size;
        return u;
    }

    /// <summary>A rect that covers its whole parent.</summary>
    public static T Stretch<T>(T u) where T : UiElement
    {
        // The anchors span the parent, so a size of zero means no difference from the parent's own
        // extent. This overwrites the position and size given at creation, which is why callers
        // pass zeros.
        u.anchorMin = Vector2.Zero;
        u.anchorMax = Vector2.One;
        u.anchoredPosition = Vector2.Zero;
        u.size = Vector2.Zero;
        return u;
    }

    public static UiImage Image(Entity parent, string name, string picture, Color color, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var img = Make<UiImage>(parent, name, pos, size, anchor);
        img.picture = picture;
        img.color = color;
        return img;
    }

    public static UiText Text(Entity parent, string name, string text, float fontSize, Color color, Vector2 pos, Vector2 size,
        Vector2? anchor = null, bool bold = false)
    {
        var t = Make<UiText>(parent, name, pos, size, anchor);
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.bold = bold;
        return t;
    }

    /// <summary>A button with a centred label; the action runs on every click.</summary>
    public static UiButton Button(Entity parent, string name, string label, string picture, Vector2 pos, Vector2 size, Action onClick,
        Vector2? anchor = null, float fontSize = 52f)
    {
        var b = Make<UiButton>(parent, name, pos, size, anchor);
        b.picture = picture;
        b.color = Color.White;
        if (onClick != null) b.Clicked += onClick;
        if (label != null)
        {
            // Label finds this text as the button's first child, so nothing may be added to the
            // button's entity before it.
            var t = Stretch(Text(b.Entity, name + "Label", label, fontSize, Color.White, Vector2.Zero, Vector2.Zero, bold: true));
            t.outline = new Color(0f, 0f, 0f, 0.25f);
            // The label covers the whole face; as a raycast target it would take the presses meant
            // for the button.
            t.raycastTarget = false;
        }
        return b;
    }

    /// <summary>A slider: a rounded track, a green fill up to the value and a round knob; the action hears the
    /// player's changes.</summary>
    public static UiSlider Slider(Entity parent, string name, Vector2 pos, Vector2 size, float value, Action<float> onChange, int steps = 20)
    {
        var s = Make<UiSlider>(parent, name, pos, size, null);
        s.picture = "ui/round";
        s.color = Color.FromHex("#D8C4A8");
        s.steps = steps;
        // The fill starts with no width and the track's full height.
        var fill = Image(s.Entity, name + "Fill", "ui/round", Green, Vector2.Zero, new Vector2(0, size.Y));
        fill.raycastTarget = false;
        var knob = Image(s.Entity, name + "Knob", "ui/round", Color.White, Vector2.Zero, new Vector2(size.Y * 1.9f, size.Y * 1.9f));
        knob.raycastTarget = false;
        // A child of the knob, so it moves with it. For a track 20 high the knob is 38 across and
        // the ring 14.
        var ring = Image(knob.Entity, name + "KnobRing", "ui/round", Brown, Vector2.Zero, new Vector2(size.Y * 0.7f, size.Y * 0.7f));
        ring.raycastTarget = false;
        s.fill = fill;
        s.knob = knob;
        // Set once fill and knob are attached, so they can show it, and before onChange is
        // subscribed, so the starting value is not reported as a player's change.
        s.SetValue(value);
        if (onChange != null) s.ValueChanged += onChange;
        return s;
    }

    /// <summary>The label of a button made by <see cref="Button"/>.</summary>
    public static UiText Label(UiButton b) => b.Entity.Children.Count > 0 ? b.Entity.Children[0].GetComponent<UiText>() : null;

    /// <summary>A full-screen shade that keeps presses from reaching what lies behind.</summary>
    public static UiImage Shade(Entity parent, string name, Color color)
    {
        var s = Stretch(Image(parent, name, "ui/white", color, Vector2.Zero, Vector2.Zero));
        s.raycastTarget = true;
        return s;
    }
}
