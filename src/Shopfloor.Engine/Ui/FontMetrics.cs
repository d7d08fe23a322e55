using System.Buffers.Binary;
using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// The advance widths of a TrueType font, read from its own tables (character map, horizontal metrics), so that
/// a run without a window lays text out as wide as the window draws it. A font size is the pixel height from
/// the font's ascender to its descender, as the window's font loader takes it. Characters the font lacks are
/// estimated (one em for wide ones, half an em for the rest).
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, ushort> _advance = new();
    private readonly ushort _missing;
    private readonly float _height;

    private FontMetrics(float height, ushort missing) { _height = height; _missing = missing; }

    /// <summary>The font's width of one line at this size, pixels.</summary>
    public float LineWidth(ReadOnlySpan<char> line, float size)
    {
        float units = 0, estimated = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length) { cp = char.ConvertToUtf32(line[i], line[i + 1]); i++; }
            if (_advance.TryGetValue(cp, out var adv)) units += adv;
            else if (cp > 0x2E80) estimated += 1f;
            else if (cp >= 32) units += _missing;
        }
        return units * size / _height + estimated * size;
    }

    /// <summary>Reads a font file; null when it is missing or not a TrueType font this reader understands.</summary>
    public static FontMetrics Load(string path)
    {
        try { return File.Exists(path) ? Parse(File.ReadAllBytes(path)) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Reads the tables of a font held in memory; null when they are not there or do not hold together.</summary>
    public static FontMetrics Parse(byte[] data)
    {
        try { return ParseTables(data); }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    private static int U32(byte[] d, int at) => (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

    private static FontMetrics ParseTables(byte[] d)
    {
        int tables = U16(d, 4);
        int hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            int offset = U32(d, rec + 8);
            if (tag == "hhea") hhea = offset;
            else if (tag == "hmtx") hmtx = offset;
            else if (tag == "cmap") cmap = offset;
        }
        if (hhea < 0 || hmtx < 0 || cmap < 0) return null;
        float height = S16(d, hhea + 4) - S16(d, hhea + 6);
        int metrics = U16(d, hhea + 34);
        if (height <= 0 || metrics == 0) return null;
        ushort Advance(int glyph) => U16(d, hmtx + 4 * Math.Min(glyph, metrics - 1));

        var font = new FontMetrics(height, Advance(0));
        // the Unicode map: a full one (format 12) when the font has it, else the basic plane (format 4)
        int best = -1, bestFormat = 0;
        int maps = U16(d, cmap + 2);
        for (int i = 0; i < maps; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + U32(d, rec + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            int format = U16(d, sub);
            if (!unicode || (format != 4 && format != 12)) continue;
            if (format > bestFormat) { best = sub; bestFormat = format; }
        }
        if (best < 0) return null;
        if (bestFormat == 12)
        {
            int groups = U32(d, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int at = best + 16 + g * 12;
                int start = U32(d, at), end = U32(d, at + 4), glyph = U32(d, at + 8);
                for (int cp = start; cp <= end && cp < 0x30000; cp++) font._advance[cp] = Advance(glyph + cp - start);
            }
            return font;
        }
        int segments = U16(d, best + 6) / 2;
        int ends = best + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            short delta = S16(d, deltas + s * 2);
            int rangeAt = ranges + s * 2, range = U16(d, rangeAt);
            for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
            {
                int glyph = range == 0 ? (cp + delta) & 0xFFFF : U16(d, rangeAt + range + (cp - start) * 2);
                if (glyph != 0 && range != 0) glyph = (glyph + delta) & 0xFFFF;
                if (glyph != 0) font._advance[cp] = Advance(glyph);
            }
        }
        return font;
    }
}

/// <summary>Measures interface text with the advance widths of the game's regular and bold font files.</summary>
public sealed class FontMetricsMeasurer : ITextMeasurer
{
    private readonly FontMetrics _regular, _bold;

    public FontMetricsMeasurer(FontMetrics regular, FontMetrics bold)
    {
        _regular = regular ?? bold ?? throw new ArgumentNullException(nameof(regular));
        _bold = bold ?? regular;
    }

    /// <summary>From two font files; null when neither can be read.</summary>
    public static FontMetricsMeasurer Load(string regularPath, string boldPath)
    {
        var r = FontMetrics.Load(regularPath);
        var b = FontMetrics.Load(boldPath);
        return r == null && b == null ? null : new FontMetricsMeasurer(r, b);
    }

    public Vector2 Measure(string text, float fontSize, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, fontSize);
        var font = bold ? _bold : _regular;
        float w = 0;
        int lines = 0;
        for (var rest = text.AsSpan(); ; )
        {
            int end = rest.IndexOf('\n');
            lines++;
            w = MathF.Max(w, font.LineWidth(end < 0 ? rest : rest[..end], fontSize));
            if (end < 0) break;
            rest = rest[(end + 1)..];
        }
        return new Vector2(w, fontSize + (lines - 1) * fontSize * 1.2f);
    }
}
