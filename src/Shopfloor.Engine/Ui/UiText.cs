using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>A text label drawn inside its rect.</summary>
public class UiText : UiElement
{
    public string text = "";
    /// <summary>Font size in canvas pixels.</summary>
    public float fontSize = 40f;
    public Color color = Color.White;
    public UiTextAlign align = UiTextAlign.Center;
    public bool bold;
    /// <summary>Outline colour; transparent for none.</summary>
    public Color outline = Color.Clear;

    /// <summary>Width and height the text needs, canvas pixels.</summary>
    public Vector2 PreferredSize => Canvas.TextMeasurer.Measure(text ?? "", fontSize, bold);

    internal override void Draw(UiDrawList list, in UiSpace space, UiCanvas canvas)
    {
        if (string.IsNullOrEmpty(text)) return;
        float a = color.A * space.Alpha;
        if (a <= 0.001f) return;
        list.Add(new UiCommand
        {
            Kind = UiCommandKind.Text,
            Rect = ToCommandRect(space.Final, canvas),
            Color = color.WithAlpha(a),
            Text = text,
            FontSize = fontSize * canvas.Scale * MathF.Abs(space.Scale.Y),
            Align = align,
            Bold = bold,
            Outline = outline.WithAlpha(outline.A * space.Alpha),
        });
    }
}
