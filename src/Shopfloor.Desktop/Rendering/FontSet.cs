using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shopfloor.Engine;

namespace Shopfloor.Desktop;

/// <summary>
/// The interface font: the game's own rounded font shipped in assets/fonts (regular and bold), on every
/// system; only when those files are missing a TrueType font found on the system (fontconfig, then the usual
/// font folders), and raylib's built-in font when there is none either. Rasterised at a few sizes. Glyphs beyond Latin are
/// added the first time a text uses them. It also measures text for the interface layout, so what the
/// layout plans is what gets drawn.
/// </summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    private static readonly int[] Sizes = { 24, 48, 96 };
    private readonly string _regularPath, _boldPath;
    private readonly Font?[] _regular = new Font?[Sizes.Length], _bold = new Font?[Sizes.Length];
    private readonly HashSet<int> _codepoints = new();
    /// <summary>Fonts replaced this frame: texts drawn earlier in the frame still wait in raylib's batch with
    /// their atlas, so they are unloaded only once the frame is on the screen.</summary>
    private readonly List<Font> _retired = new();
    private bool _glyphsAdded;
    private readonly Font _fallback;

    /// <summary>The game's own font files, in the assets folder.</summary>
    public const string RegularFile = "fonts/Comfortaa-Regular.ttf", BoldFile = "fonts/Comfortaa-Bold.ttf";

    public string FontFile => _regularPath ?? _boldPath;
    public string BoldFontFile => _boldPath;
    /// <summary>A TrueType font is in use (ours or the system's), not raylib's built-in one.</summary>
    public bool UsesSystemFont => FontFile != null;
    /// <summary>The font comes from the game's assets, not from the system.</summary>
    public bool UsesOwnFont { get; }

    /// <param name="assetsRoot">the assets folder to take the game's font from; null: the game's own</param>
    public FontSet(GameLog log, string assetsRoot = null)
    {
        _fallback = Raylib.GetFontDefault();
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        for (int c = 160; c < 384; c++) _codepoints.Add(c);
        foreach (var c in "€•…×÷–—‘’“”←↑→↓★☆✓♥") _codepoints.Add(c);
        if (assetsRoot == null)
            try { assetsRoot = AssetStore.Default.Root; } catch (DirectoryNotFoundException) { }
        string own = assetsRoot == null ? null : Path.Combine(assetsRoot, RegularFile);
        string ownBold = assetsRoot == null ? null : Path.Combine(assetsRoot, BoldFile);
        if (own != null && IsTrueType(own))
        {
            UsesOwnFont = true;
            _regularPath = own;
            _boldPath = IsTrueType(ownBold) ? ownBold : own;
            log?.Info($"Interface font: {_regularPath} (bold: {_boldPath})");
            return;
        }
        _boldPath = Find("sans:bold");
        _regularPath = Find("sans") ?? _boldPath;
        _boldPath ??= _regularPath;
        if (FontFile == null) log?.Warning($"The game's font {own ?? RegularFile} is missing and no TrueType font was found on the system; the interface uses raylib's built-in font.");
        else log?.Warning($"The game's font {own ?? RegularFile} is missing; the interface uses the system's {_regularPath} (bold: {_boldPath}).");
    }

    /// <summary>A font file for the pattern: fontconfig first, then the common folders.</summary>
    internal static string Find(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", $"-f %{{file}} {pattern}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p != null)
            {
                string file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (IsTrueType(file)) return file;
            }
        }
        catch (Exception) { /* no fontconfig: look in the folders */ }
        bool bold = pattern.Contains("bold");
        string[] names = bold
            ? new[] { "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf", "Arial Bold.ttf", "arialbd.ttf" }
            : new[] { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf" };
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".fonts"), Path.Combine(home, ".local/share/fonts"), "/Library/Fonts", "/System/Library/Fonts", @"C:\Windows\Fonts" })
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var n in names)
                {
                    var hit = Directory.EnumerateFiles(dir, n, SearchOption.AllDirectories).FirstOrDefault();
                    if (hit != null) return hit;
                }
            }
            catch (Exception) { }
        }
        return null;
    }

    private static bool IsTrueType(string file) =>
        !string.IsNullOrEmpty(file) && File.Exists(file) &&
        (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    /// <summary>Makes sure every character of the text has a glyph (the fonts are rebuilt before the next use).</summary>
    private void Want(string text)
    {
        if (!UsesSystemFont) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp >= 32 && _codepoints.Add(cp)) _glyphsAdded = true;
        }
    }

    /// <summary>The font and its pixel size to use for text of this size.</summary>
    public Font Pick(float size, bool bold, string text)
    {
        if (!UsesSystemFont) return _fallback;
        if (text != null) Want(text);
        if (_glyphsAdded)
        {
            _glyphsAdded = false;
            for (int i = 0; i < Sizes.Length; i++)
            {
                if (_regular[i] is Font r) { _retired.Add(r); _regular[i] = null; }
                if (_bold[i] is Font b) { _retired.Add(b); _bold[i] = null; }
            }
        }
        int k = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= size * 0.9f) { k = i; break; }
        var arr = bold ? _bold : _regular;
        if (arr[k] is Font f) return f;
        var path = bold ? _boldPath : _regularPath;
        var cps = _codepoints.ToArray();
        var loaded = Raylib.LoadFontEx(path, Sizes[k], cps, cps.Length);
        if (loaded.Texture.Id == 0 || loaded.GlyphCount == 0) return _fallback;
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        arr[k] = loaded;
        return loaded;
    }

    private void Unload(Font f)
    {
        if (f.Texture.Id != _fallback.Texture.Id) Raylib.UnloadFont(f);
    }

    /// <summary>Space between letters: raylib's own font wants some, the TrueType fonts have it built in.</summary>
    public float Spacing(Font f, float size) => f.Texture.Id == _fallback.Texture.Id ? size / 10f : 0f;

    /// <summary>Line height for a font size.</summary>
    public static float LineHeight(float size) => size * 1.2f;

    public Vector2 Measure(string text, float fontSize, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, fontSize);
        var f = Pick(fontSize, bold, text);
        float w = 0;
        int lines = 0;
        // the layout measures its texts every frame: the lines are read in place
        for (var rest = text.AsSpan(); ; )
        {
            int end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            lines++;
            if (line.Length > 0)
                unsafe
                {
                    fixed (byte* bytes = _utf8.Of(line)) w = MathF.Max(w, Raylib.MeasureTextEx(f, (sbyte*)bytes, fontSize, Spacing(f, fontSize)).X);
                }
            if (end < 0) break;
            rest = rest[(end + 1)..];
        }
        return new Vector2(w, fontSize + (lines - 1) * LineHeight(fontSize));
    }
    private readonly Utf8Text _utf8 = new();

    /// <summary>After the frame has been drawn: the fonts replaced during it go.</summary>
    public void EndFrame()
    {
        foreach (var f in _retired) Unload(f);
        _retired.Clear();
    }

    public void Dispose()
    {
        EndFrame();
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (_regular[i] is Font r) Unload(r);
            if (_bold[i] is Font b && !(_regular[i] is Font r2 && r2.Texture.Id == b.Texture.Id)) Unload(b);
            _regular[i] = _bold[i] = null;
        }
    }
}

/// <summary>
/// A line of text as raylib reads it (UTF-8 ended by a zero), in a buffer kept from call to call: the interface's
/// texts are measured and drawn every frame.
/// </summary>
internal sealed class Utf8Text
{
    private byte[] _bytes = new byte[256];

    public byte[] Of(ReadOnlySpan<char> text)
    {
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_bytes.Length < need) _bytes = new byte[Math.Max(need, _bytes.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[n] = 0;
        return _bytes;
    }
}
