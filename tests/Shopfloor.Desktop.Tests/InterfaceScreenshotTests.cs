using System.Diagnostics;
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;
using Xunit.Abstractions;

namespace Shopfloor.Desktop.Tests;

/// <summary>The screenshot holds the interface too, not only the 3D view (under xvfb-run).</summary>
public class InterfaceScreenshotTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly ScratchDirs _scratch = new();
    public InterfaceScreenshotTests(ITestOutputHelper output) => _out = output;
    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void TheUpgradeSignOverTheFirstStationIsInTheScreenshot()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            _out.WriteLine("skipped: DISPLAY is not set (run the tests under xvfb-run -a)");
            return;
        }
        var dir = _scratch.Make("shopfloor-ui-shot-");
        // a save where the first station is bought and its box opened
        using (var store = SqliteSettingsStore.Open(Path.Combine(dir, "settings.db"), GameLog.Memory()))
        {
            foreach (var k in new[] { "Farmfirstlock00", "Farmfirstlock_show00", "Farmboxlock_show00", "Farmboxlock00", "Farmopen0" })
                store.SetInt(k, 1);
            store.Commit();
        }
        var png = Path.Combine(dir, "ui.png");
        var psi = GameProcess.StartInfo(dir, "--scene", "level0Farm", "--seconds", "1.5", "--size", "540x960", "--screenshot", png);
        var (ended, code, _, err) = GameProcess.Run(psi, 90_000);
        if (!ended) Assert.Fail("the game did not end within 90 s");
        Assert.True(code == 0, $"exit code {code}: {err}");
        var pic = Picture.LoadPng(png);

        // where the sign floats: over the first station, as the headless game places it on the same screen
        GameSetup.Register();
        var mem = new MemorySettingsStore();
        foreach (var k in new[] { "Farmfirstlock00", "Farmfirstlock_show00", "Farmboxlock_show00", "Farmboxlock00", "Farmopen0" })
            mem.SetInt(k, 1);
        using var host = GameHost.Create(new GameOptions { Scene = "level0Farm", Store = mem, Seed = 1, DataDir = dir, Width = 540, Height = 960 });
        host.World.RunFor(0.5f);
        var sign = host.World.FindObjectsOfType<SignUIFarm>().Single();
        var r = sign.GetComponent<UiElement>().ScreenRect;
        // inside the round button, left of its arrow
        var c = pic.GetPixel((int)(r.X + r.Width * 0.12f), (int)(960 - 1 - (r.Y + r.Height * 0.5f)));
        Assert.True(c.G > 0.6f && c.R < 0.4f && c.B < 0.4f, $"the sign's pixel is {c} (sign at {r})");
    }
}
