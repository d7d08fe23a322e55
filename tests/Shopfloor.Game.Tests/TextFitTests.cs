using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>
/// Every text on the screen stays inside its box, on the window shapes the game supports, with amounts as large as a
/// finished farm holds: the top bar, the panels and cards, the signs over the floor, the offline card, the meadow.
/// At the half-size window no text is drawn under 14 px.
/// </summary>
public class TextFitTests
{
    private static readonly DateTime Evening = new(2026, 11, 20, 19, 0, 0);
    // the bot's money after the last farm level (357.68ai), and far beyond it
    private const string Rich = "357684754915845739150491700821220559992672";
    private static readonly BigInteger Richer = BigInteger.Parse("987654") * BigInteger.Pow(10, 114);

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 960, 540 }, { 1920, 1080 } };

    /// <summary>What on the screen breaks the rule and stays so (a bubble popping in is small for a moment).</summary>
    internal static List<string> Problems(World w, string where)
    {
        var first = ProblemsNow(w, where);
        w.RunFor(0.4f);
        var second = ProblemsNow(w, where);
        return first.Intersect(second).ToList();
    }

    /// <summary>Texts wider or taller than their box, and too small ones at 540 x 960.</summary>
    private static List<string> ProblemsNow(World w, string where)
    {
        var canvas = w.Get<UiCanvas>();
        var measure = canvas.TextMeasurer;
        bool halfSize = w.Screen.Width == 540 && w.Screen.Height == 960;
        var found = new List<string>();
        foreach (var t in w.FindObjectsOfType<UiText>())
        {
            if (!t.Enabled || !t.Entity.ActiveInHierarchy || string.IsNullOrEmpty(t.text) || Alpha(t) < 0.05f) continue;
            var (shown, size, box) = t.Shown;
            var lines = shown.Split('\n');
            float widest = lines.Max(l => measure.Measure(l, size, t.bold).X);
            float tall = lines.Length == 1 ? size : lines.Length * size * 1.2f;
            string name = $"{where}: {Path(t.Entity)} \"{shown.Replace("\n", "|")}\"";
            if (widest > box.X + 0.5f) found.Add($"{name} is {widest:0} wide in a {box.X:0} box");
            if (tall > box.Y + 0.5f) found.Add($"{name} is {tall:0} tall in a {box.Y:0} box");
            // on the screen: the canvas scale and every ancestor's (a card fitted to a low window)
            float drawn = size * canvas.Scale * (box.Y > 0 ? t.CanvasRect.Height / box.Y : 1f);
            if (halfSize && drawn < 14f - 0.05f) found.Add($"{name} is drawn {drawn:0.#} px tall");
            if (Face(w, t) is Color face && Contrast(t.color, face) < 4.5f)
                found.Add($"{name} has a contrast of {Contrast(t.color, face):0.0}:1 on its button");
        }
        return found;
    }

    /// <summary>The colour of the face of the button a text is written on (the middle of its picture, tinted), if any.</summary>
    private static Color? Face(World w, UiText t)
    {
        for (var e = t.Entity.Parent; e != null; e = e.Parent)
        {
            // the nearest picture under the text is what it is read against: a button's face, or not a button
            var under = e.GetComponent<UiImage>();
            if (!under) continue;
            if (under is not UiButton b) return null;
            string name = !b.interactable && !string.IsNullOrEmpty(b.disabledPicture) ? b.disabledPicture : b.picture;
            var tint = b.color;
            if (!b.interactable && string.IsNullOrEmpty(b.disabledPicture))
            {
                float l = (tint.R + tint.G + tint.B) / 3f * 0.8f;
                tint = new Color(l, l, l, tint.A);
            }
            var pic = string.IsNullOrEmpty(name) || !w.Assets.PictureExists(name) ? null : w.Assets.GetPicture(name);
            var middle = pic == null ? Color.White : pic.GetPixel(pic.Width / 2, pic.Height / 2);
            return new Color(middle.R * tint.R, middle.G * tint.G, middle.B * tint.B, 1f);
        }
        return null;
    }

    private static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    /// <summary>The contrast ratio of a text colour (its alpha laid over the face) against the face.</summary>
    internal static float Contrast(Color text, Color face)
    {
        var over = new Color(face.R + (text.R - face.R) * text.A, face.G + (text.G - face.G) * text.A, face.B + (text.B - face.B) * text.A, 1f);
        float a = Luminance(over), b = Luminance(face);
        return (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);
    }

    private static float Alpha(UiElement u)
    {
        float a = 1f;
        for (var e = u.Entity; e != null; e = e.Parent)
            foreach (var c in e.GetComponents<UiElement>()) a *= c.alpha;
        return a;
    }

    private static string Path(Entity e) => e.Parent == null ? e.Name : Path(e.Parent) + "/" + e.Name;

    private static void Resize(World w, int width, int height)
    {
        w.Screen.Width = width;
        w.Screen.Height = height;
    }

    private static void RichLevelSave(ISettingsStore s, int level)
    {
        s.SetInt("Farmlevel", level);
        s.SetString("FarmMoney", Rich);
        s.SetString("FarmDiamond", Rich);
        foreach (var l in new[] { 0, level })
        {
            s.SetInt("Farmlevel_initmoney" + l, 1);
            foreach (var k in SaveKeys.FirstStationOpen(l)) s.SetInt(k, 1);
            s.SetInt("Farmtatal_incomerate" + l, 1);
            s.SetInt("Farmtatal_maxcustomernum" + l, 2);
        }
    }

    [Theory, MemberData(nameof(Windows))]
    public void EveryFarmTextFitsItsBox(int width, int height)
    {
        using var p = new PlayerSession(Evening);
        // a late season: its badge under the coins and on the welcome-back card
        p.WriteSave(s => { RichLevelSave(s, 5); s.SetInt("FarmSeason", 12); });
        p.LaunchToLevel(5);
        p.RunFor(3f);
        p.Quit();
        p.Away(TimeSpan.FromMinutes(30));
        p.Launch();
        Resize(p.World, width, height);
        p.WaitForLevel(5);
        var problems = new List<string>();
        var offline = OutlineRewardFarm.instance;
        p.RunUntil(() => offline.PanelOpen, 4f, () => "no welcome-back card");
        offline.InitReNum(Richer);
        p.RunFor(1f);
        problems.AddRange(Problems(p.World, "offline card"));
        offline.GetButton.Press();
        p.RunFor(3f);
        problems.AddRange(Problems(p.World, "main screen"));

        var ui = UIManagerFarm.instance;
        ui.OpenNextLevelPanel();
        p.RunFor(1f);
        problems.AddRange(Problems(p.World, "level-up panel"));
        // the longest shape of what is still missing: three stations named, more of them, boxes closed
        ui.m_nextLevelDetail.text = "Below 100: Strawberry 99, Eggplant 76, Pumpkin 61 and 11 more; 16 boxes still closed";
        problems.AddRange(Problems(p.World, "level-up panel"));
        ui.CloseTopPanel();
        ui.OpenTaskPanel();
        p.RunFor(1f);
        problems.AddRange(Problems(p.World, "task list"));
        ui.CloseTopPanel();
        var station = p.World.FindObjectsOfType<ItemIDFarm>().First();
        ui.ShowUpgradePanel(true, station);
        p.RunFor(1f);
        problems.AddRange(Problems(p.World, "upgrade panel"));
        ui.CloseTopPanel();
        GameMenu.instance.Open();
        p.RunFor(1f);
        problems.AddRange(Problems(p.World, "menu"));
        GameMenu.instance.OpenSettings();
        p.RunFor(1f);
        problems.AddRange(Problems(p.World, "settings"));
        GameMenu.instance.CloseSettings();
        GameMenu.instance.Continue();
        ui.ShowCelebration();
        p.RunFor(1f);
        problems.AddRange(Problems(p.World, "celebration"));
        ui.OnCelebrationNext();
        p.WaitForLevel(6);
        ui.ShowFarmComplete();
        p.RunFor(1f);
        problems.AddRange(Problems(p.World, "farm complete"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

/// <summary>The meadow's screen by the same rule: its counters, task lines, the pen's panel and the way back.</summary>
public class MeadowTextFitTests
{
    [Theory, MemberData(nameof(TextFitTests.Windows), MemberType = typeof(TextFitTests))]
    public void EveryMeadowTextFitsItsBox(int width, int height)
    {
        var store = new MemorySettingsStore();
        store.SetString("FarmMoney", "357684754915845739150491700821220559992672");
        using var g = new TestGame("level7Sheep", store);
        g.World.Screen.Width = width;
        g.World.Screen.Height = height;
        g.RunFor(1f);
        var problems = new List<string>(TextFitTests.Problems(g.World, "meadow"));
        var ui = UIManagerSheep.instance;
        ui.ClickTaskBtn();
        g.RunFor(1f);
        problems.AddRange(TextFitTests.Problems(g.World, "meadow tasks"));
        ui.ClickTaskBtn();
        // the pen opened, its panel with a price past the unit table
        LevelDataSheep.instance.m_yangShe.Press();
        g.RunFor(1.2f);
        var pen = LevelDataSheep.instance.m_yangshe.GetComponent<ItemYangshe>();
        pen.m_upUI.OnUpgradeBtnPress();
        g.RunFor(1f);
        problems.AddRange(TextFitTests.Problems(g.World, "pen panel"));
        ui.ShowUpgradePanel(false, null);
        ui.OnNextPanelBtn();
        g.RunFor(1f);
        problems.AddRange(TextFitTests.Problems(g.World, "meadow's way back"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
