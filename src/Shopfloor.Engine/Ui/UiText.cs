using System.Numerics;
using System.Text;

namespace Shopfloor.Engine;

/// <summary>A text label drawn inside its rect, shrunk to fit it and optionally wrapped at word breaks.</summary>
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
    /// <summary>Break lines at spaces (or between wide characters) to stay inside the rect's width; a word wider
    /// than the rect is broken between its letters.</summary>
    public bool wrap;
    /// <summary>Shrink the font until the text fits the rect (on unless turned off): first down to
    /// <see cref="minFontSize"/>, wrapping again at each size when <see cref="wrap"/> is set; a text that does not
    /// fit even then shrinks on, so that it never leaves its rect.</summary>
    public bool bestFit = true;
    /// <summary>The size shrinking stops at while the text can fit; 28 canvas pixels are 14 screen pixels on a
    /// window of half the reference size.</summary>
    public float minFontSize = 28f;

    // the laid-out text is kept until the text, the rect or a setting of the layout changes
    private string _cachedFor;
    private float _cachedWidth, _cachedHeight, _cachedSize, _cachedMin;
    private int _cachedFlags = -1;
    private ITextMeasurer _cachedMeasurer;
    private string _laidOut;
    private float _laidOutSize;

    /// <summary>Width and height the text needs at its font size, canvas pixels (one line unless it has breaks).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var m = Canvas.TextMeasurer;
            float w = 0;
            var lines = (text ?? "").Split('\n');
            foreach (var l in lines) w = MathF.Max(w, m.Measure(l, fontSize, bold).X);
            return new Vector2(w, fontSize * lines.Length * LineFactor);
        }
    }

    private const float LineFactor = 1.2f;
    // below this a text is no longer drawn at all; shrinking stops there
    private const float SmallestSize = 1f;

    /// <summary>The text as drawn (line breaks added by wrapping) and its font size in canvas pixels.</summary>
    public (string text, float fontSize) LaidOut(float width, float height)
    {
        var t = text ?? "";
        if (!wrap && !bestFit) return (t, fontSize);
        var m = Canvas.TextMeasurer;
        int flags = (wrap ? 1 : 0) | (bestFit ? 2 : 0) | (bold ? 4 : 0);
        if (t == _cachedFor && width == _cachedWidth && height == _cachedHeight && fontSize == _cachedSize
            && minFontSize == _cachedMin && flags == _cachedFlags && ReferenceEquals(m, _cachedMeasurer))
            return (_laidOut, _laidOutSize);
        float size = fontSize;
        string result = wrap ? Wrap(t, width, size, m) : t;
        if (bestFit)
        {
            while (size > SmallestSize && !Fits(result, width, height, size, m))
            {
                size = size > minFontSize ? MathF.Max(minFontSize, size * 0.92f) : MathF.Max(SmallestSize, size * 0.92f);
                result = wrap ? Wrap(t, width, size, m) : t;
            }
        }
        _cachedFor = t; _cachedWidth = width; _cachedHeight = height; _cachedSize = fontSize;
        _cachedMin = minFontSize; _cachedFlags = flags; _cachedMeasurer = m;
        _laidOut = result; _laidOutSize = size;
        return (result, size);
    }

    /// <summary>The text as it is drawn in its rect now: its lines, font size (canvas pixels, before the
    /// ancestors' scale) and the rect's size.</summary>
    public (string text, float fontSize, Vector2 box) Shown
    {
        get
        {
            var box = Space().Layout.Size;
            var (t, size) = LaidOut(box.X, box.Y);
            return (t, size, box);
        }
    }

    /// <summary>Where the letters are drawn now, screen pixels: the block of lines as laid out, placed in the rect
    /// by the alignment and centred up and down (what a pointer or a label must not cover).</summary>
    public Rect LettersScreenRect
    {
        get
        {
            var (shown, size, box) = Shown;
            var r = ScreenRect;
            if (string.IsNullOrEmpty(shown) || box.X <= 0) return new Rect(r.Center.X, r.Center.Y, 0, 0);
            float k = r.Width / box.X;
            var (bw, bh) = LetterBlock(shown, size);
            float w = bw * k, h = bh * k;
            float x = align switch { UiTextAlign.Left => r.X, UiTextAlign.Right => r.XMax - w, _ => r.X + (r.Width - w) / 2f };
            return new Rect(x, r.Y + (r.Height - h) / 2f, w, h);
        }
    }

    // the block of the laid-out lines, canvas pixels: asked for every frame (the tutorial hand keeps clear of
    // prices), measured again only when the lines or their size change
    private string _blockFor;
    private float _blockSize;
    private bool _blockBold;
    private ITextMeasurer _blockMeasurer;
    private (float w, float h) _block;

    private (float w, float h) LetterBlock(string shown, float size)
    {
        var m = Canvas.TextMeasurer;
        if (ReferenceEquals(shown, _blockFor) && size == _blockSize && bold == _blockBold && ReferenceEquals(m, _blockMeasurer)) return _block;
        var lines = shown.Split('\n');
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, m.Measure(l, size, bold).X);
        _blockFor = shown; _blockSize = size; _blockBold = bold; _blockMeasurer = m;
        return _block = (w, size + (lines.Length - 1) * size * LineFactor);
    }

    private bool Fits(string s, float width, float height, float size, ITextMeasurer m)
    {
        var lines = s.Split('\n');
        if (lines.Length * size * LineFactor > height + 0.5f && lines.Length > 1) return false;
        if (size > height + 0.5f) return false;
        foreach (var l in lines) if (m.Measure(l, size, bold).X > width + 0.5f) return false;
        return true;
    }

    private string Wrap(string s, float width, float size, ITextMeasurer m)
    {
        if (width <= 0) return s;
        var sb = new StringBuilder();
        foreach (var para in s.Split('\n'))
        {
            if (sb.Length > 0) sb.Append('\n');
            var line = new StringBuilder();
            int i = 0;
            while (i < para.Length)
            {
                // the next word: up to a space, or one wide character (those break anywhere)
                int j = i;
                if (para[j] > 0x2E80) j++;
                else while (j < para.Length && para[j] != ' ' && para[j] <= 0x2E80) j++;
                var word = para[i..j];
                string trial = line.Length == 0 ? word : line + (NeedsSpace(line, word) ? " " : "") + word;
                if (m.Measure(trial, size, bold).X <= width) line.Clear().Append(trial);
                else
                {
                    if (line.Length > 0) sb.Append(line).Append('\n');
                    line.Clear();
                    // a word wider than the whole line goes on over as many lines as it needs
                    int k = 0;
                    while (k < word.Length)
                    {
                        int n = 1;
                        while (k + n < word.Length && m.Measure(word.Substring(k, n + 1), size, bold).X <= width) n++;
                        if (k + n < word.Length) sb.Append(word, k, n).Append('\n');
                        else line.Append(word, k, n);
                        k += n;
                    }
                }
                i = j;
                while (i < para.Length && para[i] == ' ') i++;
            }
            sb.Append(line);
        }
        return sb.ToString();
    }

    private static bool NeedsSpace(StringBuilder line, string word) =>
        line.Length > 0 && line[^1] <= 0x2E80 && word.Length > 0 && word[0] <= 0x2E80;

    internal override void Draw(UiDrawList list, in UiSpace space, UiCanvas canvas)
    {
        if (string.IsNullOrEmpty(text)) return;
        float a = color.A * space.Alpha;
        if (a <= 0.001f) return;
        var (shown, size) = LaidOut(space.Layout.Width, space.Layout.Height);
        list.Add(new UiCommand
        {
            Kind = UiCommandKind.Text,
            Rect = ToCommandRect(space.Final, canvas),
            Color = color.WithAlpha(a),
            Text = shown,
            FontSize = size * canvas.Scale * MathF.Abs(space.Scale.Y),
            Align = align,
            Bold = bold,
            Outline = outline.WithAlpha(outline.A * space.Alpha),
        });
    }
}
