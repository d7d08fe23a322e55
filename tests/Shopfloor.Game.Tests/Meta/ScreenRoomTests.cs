/*
 * Runs whole levels headless at several window sizes and checks that the rectangles drawn over the
 * floor stay inside the canvas and off the areas that ScreenRoomFarm.Reserved reports. Most tests
 * start from a prepared save, install the menu, set the window size and let some frames run before
 * measuring, because the rectangles are only meaningful once layout has caught up. They then open
 * one panel or line at a time and pass it to AssertClear. The sheep level does its own version of
 * that check, and the last test calls ScreenRoomFarm.Clear on plain rectangles with no game
 * running.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The panels that open over the floor keep clear of the main screen's counters and buttons and of the edges.</summary>
public class ScreenRoomTests
{
    /// <summary>
    /// Builds a save in which the task and next buttons are open, three plots are bought and five
    /// boxes are placed. Every piece needs both its show key and its bought key, and the counts
    /// matter because the station test demands at least five stations.
    /// </summary>
    private static MemorySettingsStore Built()
    {
        var s = new MemorySettingsStore();
        s.SetInt("Farmopen0", 1);
        s.SetInt("Farmtaskbtn_open", 1);
        s.SetInt("Farmnextbtn_open", 1);
        for (int p = 0; p < 3; p++) { s.SetInt("Farmfirstlock_show0" + p, 1); s.SetInt("Farmfirstlock0" + p, 1); }
        for (int b = 0; b < 5; b++) { s.SetInt("Farmboxlock_show0" + b, 1); s.SetInt("Farmboxlock0" + b, 1); }
        return s;
    }

    /// <summary>
    /// Changes the window size of a running game. Callers must run at least one frame afterwards,
    /// before reading any rectangle.
    /// </summary>
    private static void Shape(TestGame g, int w, int h)
    {
        g.World.Screen.Width = w;
        g.World.Screen.Height = h;
    }

    /// <summary>
    /// Compares in canvas units, so the same check holds at every window size. The minimum count
    /// comes first, since an empty reserved list would let the overlap loop pass without checking
    /// anything.
    /// </summary>
    private static void AssertClear(TestGame g, UiElement body, string what)
    {
        var canvas = g.World.Get<UiCanvas>().CanvasSize;
        var r = body.CanvasRect;
        var reserved = ScreenRoomFarm.Reserved(g.World);
        Assert.True(reserved.Count >= 5, "the counters, both main-screen buttons and the menu button are known");
        Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= canvas.X && r.YMax <= canvas.Y, $"{what}: {r} leaves the canvas {canvas}");
        foreach (var q in reserved)
        {
            // The comparisons are strict, so rectangles that only share an edge do not count as
            // overlapping.
            bool overlap = r.X < q.XMax && q.X < r.XMax && r.Y < q.YMax && q.Y < r.YMax;
            Assert.False(overlap, $"{what}: {r} covers {q}");
        }
    }

    /// <summary>The built level 0 with the menu, on a window of this size, and its stations.</summary>
    private static TestGame BuiltFloor(int width, int height, out List<ItemIDFarm> stations)
    {
        var g = Meta.Start(Built());
        GameMenu.Install(g.World);
        Shape(g, width, height);
        g.RunFor(0.5f);
        // Slots may be null and entries may be gone, so both are filtered out before the tests
        // open panels on them.
        stations = g.Level().m_machineObjs.Where(l => l != null).SelectMany(l => l).Where(s => s).ToList();
        return g;
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void StationPanelsStayClearAtEveryCameraPlace(int width, int height)
    {
        using var g = BuiltFloor(width, height, out var stations);
        var ui = Meta.Ui;
        var cam = GamemanagerFarm.instance.m_camera;
        Assert.True(stations.Count >= 5);
        // Tries both ends of the camera's travel, a hundredth inside each limit, as these put the
        // stations at their extreme screen positions.
        foreach (float z in new[] { cam.m_limitmin + 0.01f, cam.m_limitmax - 0.01f })
        {
            var p = cam.Entity.Position;
            cam.Entity.Position = new Vector3(p.X, p.Y, z);
            foreach (var st in stations)
            {
                ui.ShowUpgradePanel(true, st);
                // The panel is placed during a frame, so its rectangle is read only after this
                // step.
                g.Step();
                AssertClear(g, ui.m_panelRect, $"{st.m_type} at {width}x{height}, camera z {z}");
                ui.ShowUpgradePanel(false, null);
            }
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    public void MilestoneLinesRiseBelowTheTopBar(int width, int height)
    {
        using var g = BuiltFloor(width, height, out var stations);
        var ui = Meta.Ui;
        foreach (var st in stations)
        {
            ui.ShowUpgradePanel(true, st);
            g.Step();
            // Both lines are started together, and by 0.8 s both must be on screen at once, so the
            // check covers the pair stacked.
            ui.StartRoutine(ui.UpdateShowInfo("+1 Station"));
            ui.StartRoutine(ui.UpdateShowInfo("Income x2"));
            g.RunFor(0.8f);
            Assert.Equal(2, ui.m_infoObj.Count(l => l));
            foreach (var line in ui.m_infoObj.Where(l => l))
                AssertClear(g, line.GetComponent<UiElement>(), $"a milestone line over {st.m_type} at {width}x{height}");
            ui.ShowUpgradePanel(false, null);
            // Gives the two lines time to expire. Leftovers would break the count of exactly two
            // for the next station.
            g.RunFor(1.5f);
        }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void PlotPanelsStayClear(int width, int height)
    {
        var store = new MemorySettingsStore();
        store.SetInt("Farmtaskbtn_open", 1);
        store.SetInt("Farmnextbtn_open", 1);
        using var g = Meta.Start(store);
        GameMenu.Install(g.World);
        Shape(g, width, height);
        g.RunFor(0.5f);
        foreach (var place in g.Level().m_unlockFisrt.Where(p => p))
        {
            // Shows the plot and its panel directly, so that plots this save has not yet reached
            // are measured too.
            place.Entity.SetActive(true);
            place.m_unlockPnael.SetActive(true);
            g.Step();
            AssertClear(g, place.m_panelRect, $"plot {place.m_wokerType} at {width}x{height}");
            place.ClosePanel();
        }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void ThePensPanelStaysClear(int width, int height)
    {
        using var g = new TestGame("level7Sheep");
        g.RunFor(0.2f);
        var level = LevelDataSheep.instance;
        // Presses the pen's own control and waits for it to stand, because the panel below is
        // opened on the ItemYangshe it yields.
        level.m_yangShe.Press();
        g.RunFor(1.2f);
        Shape(g, width, height);
        var ui = UIManagerSheep.instance;
        if (ui.m_openPanel) ui.m_openPanel.SetActive(false);
        ui.ShowUpgradePanel(true, level.m_yangshe.GetComponent<ItemYangshe>());
        g.Step();
        g.Step();
        var canvas = g.World.Get<UiCanvas>().CanvasSize;
        var r = ui.m_panelRect.CanvasRect;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= canvas.X && r.YMax <= canvas.Y, $"{r} leaves the canvas {canvas}");
        var reserved = ScreenRoomFarm.Reserved(g.World);
        // The menu is not installed in this test, so fewer reserved areas are required than in
        // AssertClear.
        Assert.True(reserved.Count >= 3);
        foreach (var q in reserved)
            Assert.False(r.X < q.XMax && q.X < r.XMax && r.Y < q.YMax && q.Y < r.YMax, $"{r} covers {q}");
    }

    [Fact]
    public void APanelWithNoRoomAboveItsStationOpensBelowItPointingUp()
    {
        var canvas = new Vector2(1080, 1920);
        var reserved = new List<Rect> { new(30, 50, 430, 112), new(970, 25, 110, 110) };
        var body = new Rect(180, 20, 720, 430);
        // The body spans x 180 to 900 and y 20 to 450, so it cuts the first reserved area (x 30 to
        // 460, y 50 to 162). It must flip and move down by the 600 passed in, to y 620. The roomy
        // body at y 900 to 1330 touches neither area and stays put.
        var off = ScreenRoomFarm.Clear(body, 230f, 600f, reserved, canvas, out bool flipped);
        Assert.True(flipped);
        Assert.Equal(600f, off.Y);
        var roomy = new Rect(180, 900, 720, 430);
        off = ScreenRoomFarm.Clear(roomy, 230f, 600f, reserved, canvas, out flipped);
        Assert.False(flipped);
        Assert.Equal(Vector2.Zero, off);
    }
}
