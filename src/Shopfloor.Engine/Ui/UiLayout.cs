namespace Shopfloor.Engine;

/// <summary>
/// Lays its active child elements out in a row or a column, every frame and on <see cref="ForceRebuild"/>:
/// it sets their anchors to its top-left corner and their positions (and sizes, when it controls them).
/// Children keep their sizes unless the layout controls that axis; the cross axis is centred.
/// </summary>
public abstract class UiLayout : UiElement
{
    public float spacing;
    public float padding;
    /// <summary>Share the main-axis length out between the children (horizontal: their widths).</summary>
    public bool childControlWidth;
    /// <summary>Children fill the cross axis (horizontal: their heights), less the padding.</summary>
    public bool childControlHeight;
    /// <summary>Where the row sits when it is shorter than the layout: start, centre or end.</summary>
    public UiTextAlign align = UiTextAlign.Left;

    protected abstract bool Horizontal { get; }

    private readonly List<UiElement> _kids = new();

    /// <summary>Lays the children out now (after adding or resizing children, before reading their rects).</summary>
    public void ForceRebuild() => Arrange(Space().Layout);

    internal void Arrange(Rect own)
    {
        _kids.Clear();
        foreach (var child in Entity.Children)
        {
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            foreach (var c in child._components)
                if (c is UiElement u && !u.IsDestroyed)
                {
                    if (!u.ignoreLayout) _kids.Add(u);
                    break;
                }
        }
        int n = _kids.Count;
        if (n == 0) return;
        bool hor = Horizontal;
        float mainLen = hor ? own.Width : own.Height;
        float crossLen = hor ? own.Height : own.Width;
        bool controlMain = hor ? childControlWidth : childControlHeight;
        bool controlCross = hor ? childControlHeight : childControlWidth;
        float shared = (mainLen - 2 * padding - spacing * (n - 1)) / n;
        float total = spacing * (n - 1);
        for (int i = 0; i < n; i++) total += controlMain ? shared : Main(_kids[i].size, hor);
        float at = align switch
        {
            UiTextAlign.Center => (mainLen - total) / 2f,
            UiTextAlign.Right => mainLen - padding - total,
            _ => padding,
        };
        for (int i = 0; i < n; i++)
        {
            var k = _kids[i];
            float m = controlMain ? MathF.Max(0, shared) : Main(k.size, hor);
            float c = controlCross ? MathF.Max(0, crossLen - 2 * padding) : Cross(k.size, hor);
            k.anchorMin = k.anchorMax = System.Numerics.Vector2.Zero;
            float crossStart = (crossLen - c) / 2f;
            if (hor)
            {
                k.size = new(m, c);
                k.anchoredPosition = new(at + k.pivot.X * m, crossStart + k.pivot.Y * c);
            }
            else
            {
                k.size = new(c, m);
                k.anchoredPosition = new(crossStart + k.pivot.X * c, at + k.pivot.Y * m);
            }
            // a tween's offset on the child moves it from its slot
            at += m + spacing;
        }
    }

    private static float Main(System.Numerics.Vector2 s, bool hor) => hor ? s.X : s.Y;
    private static float Cross(System.Numerics.Vector2 s, bool hor) => hor ? s.Y : s.X;
}

/// <summary>Children left to right.</summary>
public class UiHorizontalLayout : UiLayout
{
    protected override bool Horizontal => true;
}

/// <summary>Children top to bottom.</summary>
public class UiVerticalLayout : UiLayout
{
    protected override bool Horizontal => false;
}
