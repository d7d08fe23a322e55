/*
 * Launches the game as a child process and judges it from outside: by its exit code, its error
 * output, the files it leaves in a scratch folder and the pixels of its PNG screenshot. Tests that
 * need a display leave early through NoDisplay; those that go on start the game through RunGame or
 * RunGameOn. The render check also loads the same scene into a World inside the test, at the
 * screenshot's size, so that the camera and the draw list there can say which pixels to look at.
 */
using System.Diagnostics;
using System.Numerics;
using Shopfloor.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// Starts the real game in a window (under xvfb-run) and looks at its screenshot. Without a display the
/// tests say so and pass: .ci/run runs the suite under xvfb-run.
/// </summary>
public class WindowSmokeTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly ScratchDirs _scratch = new();
    public WindowSmokeTests(ITestOutputHelper output) => _out = output;
    public void Dispose() => _scratch.Dispose();

    private bool NoDisplay()
    {
        // Windows and macOS open windows without DISPLAY, so the variable counts only elsewhere. A
        // true result makes the caller return, which the runner reports as a pass.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return false;
        _out.WriteLine("skipped: DISPLAY is not set (run the tests under xvfb-run -a)");
        return true;
    }

    private (int code, string err) RunGame(string dataDir, params string[] args) => RunGameOn(dataDir, null, args);

    private (int code, string err) RunGameOn(string dataDir, string display, params string[] args)
    {
        // Only null takes the plain start. An empty string still goes through OnDisplay, which the
        // unset case below relies on.
        var psi = display != null ? GameProcess.OnDisplay(display, dataDir, args) : GameProcess.StartInfo(dataDir, args);
        var (ended, code, output, err) = GameProcess.Run(psi, 90_000);
        if (!ended) Assert.Fail("the game did not end within 90 s");
        _out.WriteLine(output);
        // The log is echoed before the caller asserts anything, so a wrong exit code comes with
        // its log in the test output. A run that times out has already failed above and prints
        // none.
        var log = Path.Combine(dataDir, "game.log");
        if (File.Exists(log)) _out.WriteLine(File.ReadAllText(log));
        return (code, err);
    }

    private string TempDir() => _scratch.Make("shopfloor-window-");

    private static int DistinctColours(Picture p)
    {
        // Pixels are four bytes each and the fourth is ignored. Dropping the two low bits of each
        // channel merges near shades: 200 and 203 both become 50, while 204 becomes 51.
        var set = new HashSet<int>();
        for (int i = 0; i < p.Pixels.Length; i += 4)
            set.Add((p.Pixels[i] >> 2) << 12 | (p.Pixels[i + 1] >> 2) << 6 | p.Pixels[i + 2] >> 2);
        return set.Count;
    }

    [Fact]
    public void TheGameStartsInAWindowAndWritesItsLastFrame()
    {
        if (NoDisplay()) return;
        var dir = TempDir();
        var png = Path.Combine(dir, "start.png");
        // No --size is passed, so the 540 x 960 checked below is the size the game takes by
        // itself.
        var (code, err) = RunGame(dir, "--seconds", "2", "--screenshot", png);
        Assert.True(code == 0, $"exit code {code}: {err}");
        Assert.True(File.Exists(png), "no screenshot");
        var pic = Picture.LoadPng(png);
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        int colours = DistinctColours(pic);
        Assert.True(colours > 50, $"the first screen is nearly flat: {colours} colours");
        Assert.True(File.Exists(Path.Combine(dir, "settings.db")), "the save was not written");
    }

    [Theory]
    [InlineData(false)]   // DISPLAY unset
    [InlineData(true)]    // a display nobody serves, checked to be free
    public void WithoutAReachableDisplayTheGameSaysSoInsteadOfCrashing(bool named)
    {
        if (!OperatingSystem.IsLinux()) return;
        var display = named ? $":{FreeDisplay.Number()}" : "";
        var dir = TempDir();
        var (code, err) = RunGameOn(dir, display, "--seconds", "1");
        Assert.Equal(1, code);
        Assert.Contains("display", err);
        Assert.Contains("game.log", err);
    }

    [Fact]
    public void TheLitFloorIsDrawnWhereTheCameraSaysItIs()
    {
        if (NoDisplay()) return;
        var dir = TempDir();
        var png = Path.Combine(dir, "check.png");
        var (code, err) = RunGame(dir, "--scene", "RenderCheck", "--seconds", "1.5", "--size", "540x960", "--screenshot", png);
        Assert.True(code == 0, $"exit code {code}: {err}");
        var pic = Picture.LoadPng(png);
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        // lit, shaded shapes give many colours; a blank or flat frame gives a handful
        int colours = DistinctColours(pic);
        Assert.True(colours > 300, $"only {colours} colours in the frame");

        // the pumpkin (orange) is drawn on the pixel the camera projects it to, with grass (green) beside it
        using var w = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        // The pixel lookups below hold only while this world has the size passed as --size above.
        w.Scenes.LoadNow("RenderCheck");
        var cam = Camera.Main(w);
        var pumpkin = w.Find("Pumpkin").Position;
        var at = cam.WorldToScreen(pumpkin + new Vector3(0, 0.2f, 0));
        var c = pic.GetPixel((int)at.X, (int)at.Y);
        // Channel differences are compared, not exact colours, because lighting changes the shade:
        // (0.8, 0.5, 0.2) passes, and any grey fails.
        Assert.True(c.R - c.G > 0.15f && c.R - c.B > 0.35f, $"the pumpkin's pixel ({(int)at.X}, {(int)at.Y}) is {c}");
        var grass = cam.WorldToScreen(pumpkin + new Vector3(0, 0, -1.3f));
        var g = pic.GetPixel((int)grass.X, (int)grass.Y);
        Assert.True(g.G > g.R && g.G > g.B, $"the grass pixel ({(int)grass.X}, {(int)grass.Y}) is {g}");

        // pictures on shapes read the right way round: the sign's red corner top left, its blue corner bottom right
        var sign = w.Find("Sign").Position;
        Color At(Vector3 p) { var q = cam.WorldToScreen(p); return pic.GetPixel((int)q.X, (int)q.Y); }
        // A picture mirrored left to right or flipped top to bottom would move red away from this
        // corner.
        var red = At(sign + new Vector3(-0.45f, 0.45f, -0.1f));
        var blue = At(sign + new Vector3(0.45f, -0.45f, -0.1f));
        Assert.True(red.R > red.B + 0.3f, $"the sign's top-left corner is {red}, not red");
        Assert.True(blue.B > blue.R + 0.3f, $"the sign's bottom-right corner is {blue}, not blue");

        // the interface is drawn over it: the button's label shows white letters on the purple button
        w.Step(1f / 60f);
        var list = new UiDrawList();
        foreach (var s in w.ServicesOf<IUiDrawSource>()) s.BuildDrawList(list);
        // Single throws when no text command, or more than one, reads "Upgrade".
        var label = list.Commands.Single(k => k.Kind == UiCommandKind.Text && k.Text == "Upgrade");
        int white = 0, purple = 0, all = 0;
        // In Rect, X and Y are the top left corner, Z the width and W the height.
        for (int y = (int)label.Rect.Y; y < (int)(label.Rect.Y + label.Rect.W); y++)
            for (int x = (int)label.Rect.X; x < (int)(label.Rect.X + label.Rect.Z); x++)
            {
                var p = pic.GetPixel(x, y);
                all++;
                if (p.R > 0.92f && p.G > 0.92f && p.B > 0.92f) white++;
                else if (p.B > p.G + 0.2f && p.R > p.G + 0.1f) purple++;
            }
        // For a label of 5000 pixels this asks for more than 100 white ones and, below, more than
        // 1250 purple ones. An empty rectangle fails too, since 0 is not above 0.
        Assert.True(white > all / 50, $"only {white} of {all} label pixels are white: no text drawn");
        Assert.True(purple > all / 4, $"only {purple} of {all} label pixels are purple: no button drawn");
    }
}
