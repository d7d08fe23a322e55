using System.Numerics;

namespace Shopfloor.Engine;

public enum UiCommandKind { Rect, Image, Text }
public enum UiFillMethod { None, Horizontal, Vertical, Radial360 }
public enum UiTextAlign { Left, Center, Right }

/// <summary>
/// One thing the interface wants drawn, in window pixels with the origin at the bottom left.
/// The interface fills a <see cref="UiDrawList"/>; the desktop renderer draws it in order.
/// </summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    /// <summary>x, y of the bottom-left corner, width and height, window pixels.</summary>
    public Vector4 Rect;
    public Color Color;
    public Picture Picture;
    public UiFillMethod Fill;
    /// <summary>0..1 of the picture shown when Fill is set.</summary>
    public float FillAmount;
    /// <summary>Fill from the other end (right to left, top to bottom).</summary>
    public bool FillReverse;
    public float CornerRadius;
    /// <summary>Rotation in degrees about the rect's centre (counter-clockwise).</summary>
    public float Rotation;
    public string Text;
    public float FontSize;
    public UiTextAlign Align;
    public bool Bold;
    /// <summary>Outline colour for text, transparent for none.</summary>
    public Color Outline;
    /// <summary>Added to what is under it instead of covering it: a glow over the same picture (a hovered button).</summary>
    public bool Additive;
}

public sealed class UiDrawList
{
    public readonly List<UiCommand> Commands = new();
    public void Clear() => Commands.Clear();
    public void Add(in UiCommand c) => Commands.Add(c);
}

/// <summary>Measures text for layout. The desktop host sets one that uses its font; headless runs estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of the text at the font size in pixels.</summary>
    Vector2 Measure(string text, float fontSize, bool bold = false);
}

public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();
    public Vector2 Measure(string text, float fontSize, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        float w = 0;
        foreach (var ch in text) w += ch > 0x2E80 ? 1f : char.IsUpper(ch) ? 0.66f : 0.55f;
        return new Vector2(w * fontSize * (bold ? 1.05f : 1f), fontSize);
    }
}

/// <summary>The interface system registers itself as this service; the renderer asks it for the frame's draw list.</summary>
public interface IUiDrawSource
{
    /// <summary>Fills the list for a window of the given pixel size (the world's screen size).</summary>
    void BuildDrawList(UiDrawList list);
}
