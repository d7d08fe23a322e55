using System.Numerics;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>Interface text that always fits its rect: shrinking, wrapping, and measuring with the game's font.</summary>
public sealed class TextFitTests
{
    private static readonly string FontDir = Path.Combine(AssetStore.Default.Root, "fonts");
    private static FontMetricsMeasurer GameFont() =>
        FontMetricsMeasurer.Load(Path.Combine(FontDir, "Comfortaa-Regular.ttf"), Path.Combine(FontDir, "Comfortaa-Bold.ttf"));

    private static UiText NewText(World w, string text, Vector2 box, bool wrap, bool fit, float size = 40f, float min = 18f)
    {
        var t = w.CreateEntity("t").AddComponent<UiText>();
        t.text = text; t.wrap = wrap; t.bestFit = fit; t.fontSize = size; t.minFontSize = min; t.size = box;
        return t;
    }

    [Theory]
    // text, rect, wrap, fit -> text drawn, font size range (estimated glyph widths: 0.55 em)
    [InlineData("aaaaaaaaaa", 110f, 60f, true, false, "aaaaa\naaaaa", 40f, 40f)]        // a word wider than the rect breaks between letters
    [InlineData("aa aaaaaaaaaaaa", 110f, 60f, true, false, "aa\naaaaa\naaaaa\naa", 40f, 40f)]
    [InlineData("aaaaaaaaaaaaaaaaaaaa", 110f, 60f, false, true, "aaaaaaaaaaaaaaaaaaaa", 9f, 10.1f)] // past the smallest size: it shrinks on
    [InlineData("123.46ba", 400f, 100f, false, true, "123.46ba", 40f, 40f)]
    public void WrappingBreaksLongWordsAndFittingGoesPastTheSmallestSize(string text, float width, float height, bool wrap, bool fit, string want, float lo, float hi)
    {
        using var w = new World(new WorldOptions { Log = GameLog.Memory() });
        var (shown, size) = NewText(w, text, new(width, height), wrap, fit).LaidOut(width, height);
        Assert.Equal(want, shown);
        Assert.InRange(size, lo, hi);
    }

    public static TheoryData<string, float, float, bool> FitCases => new()
    {
        { "Below 100: Carrot 99, Milk 76, Pumpkin 61 and 1 more; 16 boxes still closed", 880f, 52f, true },
        { "Below 100: Carrot 99, Milk 76, Pumpkin 61 and 1 more; 16 boxes still closed", 880f, 120f, true },
        { "Below 100: Carrot 99, Milk 76, Pumpkin 61 and 1 more; 16 boxes still closed", 300f, 60f, false },
        { "357.68bm", 300f, 96f, false },
        { "357.68bm", 120f, 40f, false },
        { "Hire a second farmhand", 200f, 200f, true },
        { "Supercalifragilisticexpialidocious", 150f, 300f, true },
        { "", 100f, 50f, true },
    };

    [Theory, MemberData(nameof(FitCases))]
    public void AFittedTextNeverLeavesItsRectWithTheGamesFont(string text, float width, float height, bool wrap)
    {
        using var w = new World(new WorldOptions { Log = GameLog.Memory() });
        w.Get<UiCanvas>().TextMeasurer = GameFont();
        foreach (bool bold in new[] { false, true })
        {
            var t = NewText(w, text, new(width, height), wrap, fit: true, size: 64f, min: 28f);
            t.bold = bold;
            var (shown, size, _) = t.Shown;
            var lines = shown.Split('\n');
            foreach (var line in lines)
                Assert.True(GameFont().Measure(line, size, bold).X <= width + 0.5f, $"\"{line}\" at {size:0.#} is wider than {width}");
            Assert.True(size <= height + 0.5f && (lines.Length == 1 || lines.Length * size * 1.2f <= height + 0.5f), $"{lines.Length} lines at {size:0.#} are taller than {height}");
            // the words are all there, in order
            Assert.Equal(text.Replace(" ", ""), shown.Replace("\n", "").Replace(" ", ""));
            Assert.True(size <= 64f);
        }
    }

    [Fact]
    public void TheGamesFontIsMeasuredFromItsOwnTables()
    {
        var font = GameFont();
        Assert.NotNull(font);
        // widths grow with the size, a wide letter is wider than a narrow one, bold is not narrower
        Assert.Equal(2 * font.Measure("Carrot 99", 30f).X, font.Measure("Carrot 99", 60f).X, 2);
        Assert.True(font.Measure("WWWW", 40f).X > 2 * font.Measure("iiii", 40f).X);
        Assert.True(font.Measure("Tasks", 40f, bold: true).X >= font.Measure("Tasks", 40f).X);
        // an 8-character amount at 64 px of this font: about 275 px as the window draws it
        Assert.InRange(font.Measure("357.68bm", 64f, bold: true).X, 260f, 290f);
        // lines: the widest one counts; characters the font lacks are estimated
        Assert.Equal(font.Measure("Milk 76", 40f).X, font.Measure("ab\nMilk 76", 40f).X, 2);
        Assert.Equal(40f, font.Measure("你", 40f).X, 2);
    }

    [Fact]
    public void AFileThatIsNoFontGivesNoMeasurer()
    {
        var path = Path.Combine(Path.GetTempPath(), "shopfloor-notafont-" + Guid.NewGuid().ToString("N")[..8] + ".ttf");
        File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0, 0, 9, 1, 2, 3 });
        try
        {
            Assert.Null(FontMetrics.Load(path));
            Assert.Null(FontMetrics.Load(path + ".missing"));
            Assert.Null(FontMetricsMeasurer.Load(path, path + ".missing"));
        }
        finally { File.Delete(path); }
    }
}
