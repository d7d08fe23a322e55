using System.Diagnostics;
using System.Numerics;
using Microsoft.Data.Sqlite;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;
using Xunit.Abstractions;
using static Shopfloor.Desktop.X11Window;
using static Shopfloor.Desktop.Tests.TestXlib;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// The real game in a window on an X screen of our own (Xvfb), driven by xdotool as a player drives it:
/// resized, switched to full screen, pressed, closed and started again. Without Xvfb or xdotool the tests say
/// so and pass.
/// </summary>
public class WindowShapeTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly ScratchDirs _scratch = new();
    public WindowShapeTests(ITestOutputHelper output) => _out = output;
    public void Dispose() => _scratch.Dispose();

    // ---- an X screen of our own ----
    private sealed class Screen : IDisposable
    {
        public string Display;
        public Process Server;
        /// <summary>The window manager on it, when one was asked for.</summary>
        public Process Manager;
        public void Dispose()
        {
            foreach (var p in new[] { Manager, Server })
            {
                if (p == null) continue;
                // asked to end rather than killed: Xvfb then takes its lock file and socket away with it
                FreeDisplay.End(p);
                p.Dispose();
            }
        }
    }

    private static bool Have(string tool) => GameProcess.Tool(tool) != null;

    /// <param name="windowManager">Run openbox on the screen, as a player's desktop runs a window manager
    /// (title bars, minimizing, panels); null when it is asked for and not installed.</param>
    private Screen OpenScreen(int w, int h, bool windowManager = false)
    {
        if (!OperatingSystem.IsLinux() || !Have("Xvfb") || !Have("xdotool") || (windowManager && !Have("openbox")))
        {
            _out.WriteLine($"skipped: these tests need Linux with Xvfb and xdotool{(windowManager ? " and openbox" : "")}");
            return null;
        }
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = FreeDisplay.Number();
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{w}x{h}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                var screen = new Screen { Display = $":{n}", Server = p };
                if (windowManager) StartWindowManager(screen);
                return screen;
            }
            FreeDisplay.End(p);
        }
        throw new InvalidOperationException("no X screen of our own could be started");
    }

    private static void StartWindowManager(Screen screen)
    {
        var psi = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = screen.Display;
        psi.ArgumentList.Add("--sm-disable");
        screen.Manager = Process.Start(psi)!;
        screen.Manager.ErrorDataReceived += (_, _) => { };
        screen.Manager.OutputDataReceived += (_, _) => { };
        screen.Manager.BeginErrorReadLine();
        screen.Manager.BeginOutputReadLine();
        using var root = X11Window.Open(screen.Display);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && !screen.Manager.HasExited && !root.HasWindowManager) Thread.Sleep(50);
        if (!root.HasWindowManager) { screen.Dispose(); throw new InvalidOperationException("openbox did not come up"); }
    }

    /// <summary>A running game; disposing it ends it if it is still running and hands its output to the test.</summary>
    private sealed class Game : IDisposable
    {
        public Process Process;
        public readonly System.Text.StringBuilder Output = new();
        public ITestOutputHelper Out;
        public int Id => Process.Id;
        public bool HasExited => Process.HasExited;
        public void Dispose()
        {
            try { if (!Process.HasExited) Process.Kill(true); Process.WaitForExit(10_000); } catch { }
            lock (Output) Out.WriteLine(Output.ToString());
            Process.Dispose();
        }
    }

    private Game StartGame(Screen screen, string dataDir, params string[] args)
    {
        var game = new Game { Process = Process.Start(GameProcess.OnDisplay(screen.Display, dataDir, args))!, Out = _out };
        game.Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (game.Output) game.Output.AppendLine(e.Data); };
        game.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (game.Output) game.Output.AppendLine("stderr: " + e.Data); };
        game.Process.BeginOutputReadLine();
        game.Process.BeginErrorReadLine();
        return game;
    }

    private void Finish(Game game, string dataDir)
    {
        var p = game.Process;
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not end within 120 s"); }
        p.WaitForExit();
        var log = Path.Combine(dataDir, "game.log");
        if (File.Exists(log)) _out.WriteLine(File.ReadAllText(log));
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}");
    }

    private static string Xdotool(Screen screen, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = screen.Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    /// <summary>The game's window, once it is on the screen.</summary>
    private static string WindowOf(Screen screen, Game game)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            var ids = Xdotool(screen, "search", "--pid", game.Id.ToString());
            var id = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id != null) return id;
            Thread.Sleep(200);
        }
        throw new Xunit.Sdk.XunitException("the game's window did not appear");
    }

    /// <summary>A press as a hand makes it: down, held a moment, up (a press and release within one frame reads as nothing).</summary>
    private static void Press(Screen screen, string window, Vector2 at)
    {
        Xdotool(screen, "mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString());
        Thread.Sleep(150);
        Xdotool(screen, "mousedown", "1");
        Thread.Sleep(200);
        Xdotool(screen, "mouseup", "1");
    }

    /// <summary>The close button of the window's title bar: the window manager's WM_DELETE_WINDOW message.</summary>
    private static void Close(Screen screen, string window)
    {
        var d = XOpenDisplay(screen.Display);
        Assert.True(d != IntPtr.Zero, "no connection to the test's X screen");
        try
        {
            ulong w = ulong.Parse(window);
            var ev = new long[24];
            // XClientMessageEvent in longs: type, serial, send_event, display, window, message_type, format, data
            ev[0] = 33;                                   // ClientMessage
            ev[4] = (long)w;
            ev[5] = (long)XInternAtom(d, "WM_PROTOCOLS", false);
            ev[6] = 32;
            ev[7] = (long)XInternAtom(d, "WM_DELETE_WINDOW", false);
            XSendEvent(d, w, false, 0, ev);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }


    /// <summary>Another program's window over the whole screen for a while.</summary>
    private static void CoverTheScreen(Screen screen, int w, int h, int milliseconds)
    {
        var d = XOpenDisplay(screen.Display);
        Assert.True(d != IntPtr.Zero, "no connection to the test's X screen");
        try
        {
            var cover = XCreateSimpleWindow(d, XDefaultRootWindow(d), 0, 0, (uint)w, (uint)h, 0, 0, 0);
            XMapRaised(d, cover);
            XFlush(d);
            Thread.Sleep(milliseconds);
            XDestroyWindow(d, cover);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }


    /// <summary>A panel along the bottom of the screen, as a desktop's taskbar: a dock that keeps
    /// <paramref name="height"/> pixels for itself. It stays until the connection it returns is closed.</summary>
    /// <summary>
    /// A dock along the bottom of the screen that keeps <paramref name="height"/> pixels for itself, as a
    /// desktop's panel does; back once the window manager's work area leaves that room. The connection is
    /// the panel's life: close it to take the panel away.
    /// </summary>
    private static IntPtr BottomPanel(Screen screen, int w, int h, int height)
    {
        var d = XOpenDisplay(screen.Display);
        Assert.True(d != IntPtr.Zero, "no connection to the test's X screen");
        var panel = XCreateSimpleWindow(d, XDefaultRootWindow(d), 0, h - height, (uint)w, (uint)height, 0, 0, 0x404040);
        const ulong atomType = 4, cardinal = 6;
        XChangeProperty(d, panel, XInternAtom(d, "_NET_WM_WINDOW_TYPE", false), atomType, 32, 0,
            new[] { (long)XInternAtom(d, "_NET_WM_WINDOW_TYPE_DOCK", false) }, 1);
        // left, right, top, bottom, then the start and end of each along its edge
        XChangeProperty(d, panel, XInternAtom(d, "_NET_WM_STRUT_PARTIAL", false), cardinal, 32, 0,
            new long[] { 0, 0, 0, height, 0, 0, 0, 0, 0, 0, 0, w - 1 }, 12);
        XMapRaised(d, panel);
        XFlush(d);
        // openbox sometimes lets a window mapped while it is still starting go by unmanaged (it never
        // counts its strut): map it again until the work area shows the room kept
        using var root = X11Window.Open(screen.Display);
        var until = DateTime.UtcNow.AddSeconds(30);
        var again = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < until && root.WorkArea()?.h != h - height)
        {
            Thread.Sleep(50);
            if (DateTime.UtcNow < again) continue;
            XUnmapWindow(d, panel);
            XMapRaised(d, panel);
            XFlush(d);
            again = DateTime.UtcNow.AddSeconds(1);
        }
        return d;
    }

    private string TempDir() => _scratch.Make("shopfloor-shape-");

    /// <summary>A stored whole number, read while the game runs (or null).</summary>
    private static int? Stored(string dataDir, string key) => StoredText(dataDir, key) is { } v ? Convert.ToInt32(v) : null;

    /// <summary>A stored value as text, read while the game runs (or null).</summary>
    private static string StoredText(string dataDir, string key)
    {
        var db = Path.Combine(dataDir, "settings.db");
        if (!File.Exists(db)) return null;
        try
        {
            using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) is { Length: > 0 } v ? v : null;
        }
        catch (SqliteException) { return null; }
    }

    private static void WaitFor(Func<bool> condition, string what, Game game, int seconds = 40)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return;
            if (game.HasExited) break;
            Thread.Sleep(100);
        }
        Assert.True(condition(), $"{what} did not happen");
    }

    private static void Seed(string dataDir, params (string key, int value)[] values)
    {
        using (var store = SqliteSettingsStore.Open(Path.Combine(dataDir, "settings.db"), GameLog.Memory()))
        {
            foreach (var (k, v) in values) store.SetInt(k, v);
            store.Commit();
        }
        SqliteConnection.ClearAllPools();
    }

    /// <summary>Where the opening panel's Start button is on a screen of this size, as the game lays it out.</summary>
    private static Vector2 StartButtonOn(int w, int h, string dataDir)
    {
        GameSetup.Register();
        using var host = GameHost.Create(new GameOptions { Store = new MemorySettingsStore(), Seed = 1, DataDir = dataDir, Width = w, Height = h });
        var world = host.World;
        UiButton start = null;
        // the loading screen loads the farm in the background: give it wall time too
        var clock = Stopwatch.StartNew();
        while (start == null && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            world.Step(1f / 60f);
            Thread.Sleep(1);
            var panel = world.FindObjectsOfType<UIManagerFarm>().FirstOrDefault()?.m_openPanel;
            if (panel != null && panel.ActiveInHierarchy)
                start = panel.GetComponentsInChildren<UiButton>().FirstOrDefault(b => b.Entity.Name == "start");
        }
        Assert.True(start != null, $"no Start button after {world.Time.Now:0.0} s: scene {world.Scenes.ActiveSceneName}, " +
            $"panel {world.FindObjectsOfType<UIManagerFarm>().FirstOrDefault()?.m_openPanel?.ActiveInHierarchy}");
        world.Step(1f / 60f);
        var r = start.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private static int DistinctColours(Picture p, int x0, int x1)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < p.Height; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * p.Width + x) * 4;
                set.Add((p.Pixels[i] >> 2) << 12 | (p.Pixels[i + 1] >> 2) << 6 | p.Pixels[i + 2] >> 2);
            }
        return set.Count;
    }

    [Fact]
    public void AResizedWindowAndFullScreenShowTheWholeFarmAndTheirButtonsAnswer()
    {
        using var screen = OpenScreen(1280, 1024);
        if (screen == null) return;
        var dir = TempDir();
        var shot = Path.Combine(dir, "full.png");
        var start = StartButtonOn(1000, 600, Path.Combine(dir, "layout"));

        using var game = StartGame(screen, dir, "--seconds", "600", "--screenshot", shot);
        var window = WindowOf(screen, game);
        WaitFor(() => Stored(dir, WindowPlace.WidthKey) == 540, "the first size being stored", game);
        Xdotool(screen, "windowsize", window, "1000", "600");
        WaitFor(() => Stored(dir, WindowPlace.WidthKey) == 1000 && Stored(dir, WindowPlace.HeightKey) == 600, "the new size being stored", game);
        // the opening panel's button, pressed where the 1000 x 600 layout put it
        WaitFor(() =>
        {
            if (Stored(dir, "Farmopen0") == 1) return true;
            Press(screen, window, start);
            Thread.Sleep(700);
            return Stored(dir, "Farmopen0") == 1;
        }, "the Start button's press", game);
        // the key goes where the keyboard's focus is, as a player's does
        Xdotool(screen, "windowfocus", "--sync", window);
        Xdotool(screen, "keydown", "F11");
        Thread.Sleep(150);
        Xdotool(screen, "keyup", "F11");
        WaitFor(() => Stored(dir, WindowPlace.FullscreenKey) == 1, "F11 switching to full screen", game);
        Thread.Sleep(1500);
        // closed as a player closes it: the last frame is written and the save committed
        Close(screen, window);
        Finish(game, dir);

        var pic = Picture.LoadPng(shot);
        Assert.Equal((1280, 1024), (pic.Width, pic.Height));
        // the right part of the screen shows the farm, not a flat background
        int right = DistinctColours(pic, 900, 1280);
        Assert.True(right > 200, $"only {right} colours in the right part of the full-screen picture");
        // the window's own size is kept for when it leaves full screen
        Assert.Equal((1000, 600), (Stored(dir, WindowPlace.WidthKey), Stored(dir, WindowPlace.HeightKey)));

        // the next start opens full screen again
        var again = Path.Combine(dir, "again.png");
        using var second = StartGame(screen, dir, "--seconds", "3", "--screenshot", again);
        Finish(second, dir);
        var pic2 = Picture.LoadPng(again);
        Assert.Equal((1280, 1024), (pic2.Width, pic2.Height));
    }

    /// <summary>Whether the window shows the Start button's purple around <paramref name="at"/>.</summary>
    private static bool ShowsStart(Screen screen, string window, Vector2 at, string file)
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = screen.Display;
        foreach (var a in new[] { "-window", window, file }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!) { p.StandardError.ReadToEnd(); p.WaitForExit(10_000); }
        if (!File.Exists(file)) return false;
        var pic = Picture.LoadPng(file);
        // pictures keep their rows bottom up
        int purple = 0, y = pic.Height - 1 - ((int)at.Y + 12);
        for (int x = (int)at.X - 60; x <= (int)at.X + 60; x += 4)
        {
            if (x < 0 || x >= pic.Width || y < 0) continue;
            int i = (y * pic.Width + x) * 4;
            if (pic.Pixels[i + 2] > 170 && pic.Pixels[i] > 100 && pic.Pixels[i + 1] < 120) purple++;
        }
        return purple > 20;
    }

    [Fact]
    public void AClickShorterThanAFrameOnTheWelcomeCardsStartIsTaken()
    {
        using var screen = OpenScreen(1280, 1024);
        if (screen == null) return;
        if (!Have("import")) { _out.WriteLine("skipped: this test needs ImageMagick's import"); return; }
        var dir = TempDir();
        var start = StartButtonOn(540, 960, Path.Combine(dir, "layout"));
        using var game = StartGame(screen, dir, "--seconds", "60");
        var window = WindowOf(screen, game);
        WaitFor(() => ShowsStart(screen, window, start, Path.Combine(dir, "card.png")), "the welcome card's Start button", game);
        Thread.Sleep(300);
        Xdotool(screen, "mousemove", "--window", window, ((int)start.X).ToString(), ((int)start.Y).ToString());
        Thread.Sleep(150);
        // down and up again at once, as a quick tap on a touchpad: both come between two frames
        Xdotool(screen, "click", "1");
        WaitFor(() => Stored(dir, "Farmopen0") == 1, "the Start button's click", game, 5);
        WaitFor(() => !ShowsStart(screen, window, start, Path.Combine(dir, "farm.png")), "the welcome card going", game, 5);
        Close(screen, window);
        Finish(game, dir);
        Assert.Contains("heard through XInput2", File.ReadAllText(Path.Combine(dir, "game.log")));
    }

    [Fact]
    public void TheWindowOpensAtTheSizeAndPlaceItWasLeftAt()
    {
        using var screen = OpenScreen(1280, 1024);
        if (screen == null) return;
        var dir = TempDir();
        Seed(dir, (WindowPlace.WidthKey, 700), (WindowPlace.HeightKey, 500), (WindowPlace.XKey, 20), (WindowPlace.YKey, 40));
        using var game = StartGame(screen, dir, "--seconds", "30");
        var window = WindowOf(screen, game);
        string geometry = "";
        WaitFor(() => (geometry = Xdotool(screen, "getwindowgeometry", window)).Contains("Position: 20,40"), "the window being put where it was left", game, 20);
        Assert.Contains("Geometry: 700x500", geometry);
        // moved and resized by the player: remembered
        Xdotool(screen, "windowsize", window, "640", "480");
        Xdotool(screen, "windowmove", window, "100", "120");
        WaitFor(() => Stored(dir, WindowPlace.WidthKey) == 640 && Stored(dir, WindowPlace.XKey) == 100 && Stored(dir, WindowPlace.YKey) == 120,
            "the new size and place being stored", game);
        game.Dispose();

        var shot = Path.Combine(dir, "again.png");
        using var second = StartGame(screen, dir, "--seconds", "4", "--screenshot", shot);
        var window2 = WindowOf(screen, second);
        WaitFor(() => Xdotool(screen, "getwindowgeometry", window2).Contains("Position: 100,120"), "the window being put where it was left", second, 20);
        Finish(second, dir);
        var pic = Picture.LoadPng(shot);
        Assert.Equal((640, 480), (pic.Width, pic.Height));
    }

    [Theory]
    // x, y, w, h of the window on a 1280x1024 screen at (0, 0), and where it opens
    [InlineData(100, 120, 640, 480, 100, 120)]   // inside: left where it was
    [InlineData(160, 242, 540, 960, 160, 64)]    // a tall window left low (it was landscape): moved up to fit
    [InlineData(1000, 600, 540, 960, 740, 64)]   // past the right and the bottom edge
    [InlineData(-30, 0, 540, 960, 0, 0)]         // past the left edge
    [InlineData(200, 300, 1280, 1024, 0, 0)]     // as large as the screen: its corner on the screen's
    public void AStoredPlaceKeepsTheWholeWindowOnItsScreen(int x, int y, int w, int h, int ex, int ey)
    {
        Assert.Equal((ex, ey), WindowPlace.Within(x, y, w, h, (0, 0, 1280, 1024)));
        // a second screen to the right of the first
        Assert.Equal((ex + 1280, ey), WindowPlace.Within(x + 1280, y, w, h, (1280, 0, 1280, 1024)));
    }

    [Theory]
    // the window (w x h) and its place, a work area (a 1366 x 768 screen, a 40 px panel at the bottom), a frame
    // (left, right, top, bottom), and where the client area opens
    [InlineData(540, 960, 413, 0, 1, 1, 20, 5, 395, 703, 413, 20)]    // a fresh window taller than the room: shrunk, below the title bar
    [InlineData(3000, 2000, 0, 0, 1, 1, 20, 5, 1054, 703, 1, 20)]     // a stored huge one: shrunk with its shape kept
    [InlineData(640, 480, 100, 600, 1, 1, 20, 5, 640, 480, 100, 243)] // left low: moved up so its bottom border shows
    [InlineData(640, 480, 100, 120, 1, 1, 20, 5, 640, 480, 100, 120)] // inside: left where it was
    [InlineData(540, 960, 0, 0, 0, 0, 0, 0, 409, 728, 0, 0)]          // no frame
    public void TheWindowFitsTheWorkAreaWithItsFrame(int w, int h, int x, int y, int left, int right, int top, int bottom,
        int ew, int eh, int ex, int ey)
    {
        Assert.Equal((ew, eh, ex, ey), WindowPlace.Fit(w, h, (x, y), (0, 0, 1366, 728), (left, right, top, bottom)));
    }

    [Fact]
    public void AHiddenWindowDrawsNothingButTheGameGoesOnAtItsOwnPace()
    {
        using var screen = OpenScreen(1280, 1024);
        if (screen == null) return;
        var dir = TempDir();
        var shot = Path.Combine(dir, "back.png");
        using var game = StartGame(screen, dir, "--seconds", "12", "--screenshot", shot);
        var window = WindowOf(screen, game);
        var clock = Stopwatch.StartNew();
        var log = Path.Combine(dir, "game.log");
        int Said(string what) => File.Exists(log) ? File.ReadAllText(log).Split(what).Length - 1 : 0;
        WaitFor(() => Stored(dir, WindowPlace.WidthKey) == 540, "the first frame", game);
        // unmapped, as a window manager hides a window on another desktop
        Xdotool(screen, "windowunmap", window);
        WaitFor(() => Said("nothing is drawn") == 1, "the hidden window being noticed", game, 20);
        Thread.Sleep(1000);
        Xdotool(screen, "windowmap", window);
        WaitFor(() => Said("shown again") == 1, "the window coming back being noticed", game, 20);
        // wholly covered by another window
        var cover = new Thread(() => CoverTheScreen(screen, 1280, 1024, 2000));
        cover.Start();
        WaitFor(() => Said("nothing is drawn") == 2, "the covered window being noticed", game, 20);
        cover.Join();
        WaitFor(() => Said("shown again") == 2, "the window uncovered being noticed", game, 20);
        Finish(game, dir);
        // twelve seconds of game time took about as long on the wall clock, hidden or not: neither rushed nor stalled
        Assert.True(clock.Elapsed.TotalSeconds > 9.5, $"the game ended after {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(clock.Elapsed.TotalSeconds < 60, $"the game took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(2, Said("nothing is drawn"));
        Assert.Equal(2, Said("shown again"));
        // shown again, the window draws the game as it is now
        var pic = Picture.LoadPng(shot);
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        Assert.True(DistinctColours(pic, 0, pic.Width) > 50, "a flat last frame");
    }

    [Fact]
    public void MinimizedThroughTheWindowManagerTheGameGoesOn()
    {
        using var screen = OpenScreen(1280, 1024, windowManager: true);
        if (screen == null) return;
        var dir = TempDir();
        var shot = Path.Combine(dir, "back.png");
        // the bot plays: money comes and goes
        using var game = StartGame(screen, dir, "--autoplay", "--seed", "3", "--seconds", "30", "--screenshot", shot);
        var window = WindowOf(screen, game);
        var clock = Stopwatch.StartNew();
        var log = Path.Combine(dir, "game.log");
        bool Said(string what) => File.Exists(log) && File.ReadAllText(log).Contains(what);
        WaitFor(() => StoredText(dir, SaveKeys.ExitTime) != null && StoredText(dir, SaveKeys.Money) != null, "the farm being played", game);
        // minimized as the title bar's button does it: the window manager iconifies the window
        Xdotool(screen, "windowminimize", window);
        WaitFor(() => Said("nothing is drawn"), "the minimized window being noticed", game, 20);
        string money = StoredText(dir, SaveKeys.Money), stamp = StoredText(dir, SaveKeys.ExitTime);
        var shortly = DateTime.UtcNow.AddSeconds(8);
        WaitFor(() => StoredText(dir, SaveKeys.Money) != money && StoredText(dir, SaveKeys.ExitTime) != stamp && DateTime.UtcNow > shortly,
            "money and the exit stamp moving while minimized", game, 20);
        Assert.False(Said("shown again"), "the window came back by itself");
        // brought back as a click on it in the taskbar does
        Xdotool(screen, "windowactivate", window);
        WaitFor(() => Said("shown again"), "the window coming back being noticed", game, 20);
        Finish(game, dir);
        // thirty seconds of game time took about as long on the wall clock: the game did not stop while minimized
        Assert.True(clock.Elapsed.TotalSeconds < 60, $"the game took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.False(Said("the machine slept"), "the game stood still while minimized");
        var pic = Picture.LoadPng(shot);
        Assert.True(DistinctColours(pic, 0, pic.Width) > 50, "a flat last frame");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // destroyed while minimized
    public void AWindowDestroyedByAnotherProgramEndsTheGameWithItsSave(bool minimized)
    {
        using var screen = OpenScreen(1280, 1024, windowManager: true);
        if (screen == null) return;
        var dir = TempDir();
        // the game would run for ten minutes: only the window's end can end it in time
        using var game = StartGame(screen, dir, "--autoplay", "--seed", "3", "--seconds", "600");
        var window = WindowOf(screen, game);
        WaitFor(() => StoredText(dir, SaveKeys.Money) != null, "the farm being played", game);
        var log = Path.Combine(dir, "game.log");
        if (minimized)
        {
            Xdotool(screen, "windowminimize", window);
            WaitFor(() => File.ReadAllText(log).Contains("nothing is drawn"), "the minimized window being noticed", game, 20);
        }
        // as a task manager or `xdotool windowclose` does it: the window is taken away, no request to close
        Xdotool(screen, "windowclose", window);
        Finish(game, dir);
        var said = File.ReadAllText(log);
        Assert.Contains("destroyed by another program", said);
        Assert.Contains("Shopfloor stopped, save committed", said);
    }

    [Fact]
    public void TheFirstWindowFitsTheWorkAreaOnEveryStart()
    {
        const int w = 1366, h = 768, panel = 40;
        using var screen = OpenScreen(w, h, windowManager: true);
        if (screen == null) return;
        var keep = BottomPanel(screen, w, h, panel);
        try
        {
            using var root = X11Window.Open(screen.Display);
            Assert.Equal((0, 0, w, h - panel), root.WorkArea());
            // a fresh save (the game's 540 x 960 is taller than the room), a stored huge window, one left low
            var cases = new (string what, (string, int)[] stored, double shape)[]
            {
                ("a fresh save", Array.Empty<(string, int)>(), 540.0 / 960),
                ("a stored 3000 x 2000 window", new[] { (WindowPlace.WidthKey, 3000), (WindowPlace.HeightKey, 2000) }, 1.5),
                ("a window left low", new[] { (WindowPlace.WidthKey, 640), (WindowPlace.HeightKey, 480), (WindowPlace.XKey, 100), (WindowPlace.YKey, 600) }, 640.0 / 480),
            };
            foreach (var (what, stored, shape) in cases)
            {
                var dir = TempDir();
                if (stored.Length > 0) Seed(dir, stored);
                var shot = Path.Combine(dir, "fit.png");
                using var game = StartGame(screen, dir, "--seconds", "3", "--screenshot", shot);
                var window = WindowOf(screen, game);
                using var ours = X11Window.Open(screen.Display, ulong.Parse(window));
                var frame = ours.FrameExtents(10_000);
                Assert.True(frame != null, $"{what}: openbox gave the window no frame");
                Finish(game, dir);
                // the client area as the game left it, and the frame around it: all inside the work area
                int x = Stored(dir, WindowPlace.XKey) ?? -1, y = Stored(dir, WindowPlace.YKey) ?? -1;
                int cw = Stored(dir, WindowPlace.WidthKey) ?? -1, ch = Stored(dir, WindowPlace.HeightKey) ?? -1;
                var (left, right, top, bottom) = frame.Value;
                _out.WriteLine($"{what}: {cw}x{ch} at ({x}, {y}), frame {left}/{right}/{top}/{bottom}");
                Assert.True(top > 0, $"{what}: no title bar");
                Assert.True(x - left >= 0 && y - top >= 0 && x + cw + right <= w && y + ch + bottom <= h - panel,
                    $"{what}: the window {cw}x{ch} at ({x}, {y}) with its frame {left}/{right}/{top}/{bottom} leaves the work area {w}x{h - panel}");
                Assert.True(Math.Abs((double)cw / ch - shape) < 0.01, $"{what}: {cw}x{ch} lost its shape");
                var pic = Picture.LoadPng(shot);
                Assert.Equal((cw, ch), (pic.Width, pic.Height));
                // a window that fits keeps its size and moves up only as far as it must
                if (stored.Length == 4) Assert.Equal((640, 480, 100, h - panel - bottom - 480), (cw, ch, x, y));
            }
        }
        finally { XCloseDisplay(keep); }
    }

    [Fact]
    public void AStoredFullScreenTheScreenCannotShowOpensAWindow()
    {
        using var screen = OpenScreen(300, 240);
        if (screen == null) return;
        var dir = TempDir();
        Seed(dir, (WindowPlace.FullscreenKey, 1));
        var shot = Path.Combine(dir, "small.png");
        using var game = StartGame(screen, dir, "--seconds", "3", "--screenshot", shot);
        Finish(game, dir);
        // a window, and the 540 x 960 one shrunk to fit this small screen with its shape kept
        var pic = Picture.LoadPng(shot);
        Assert.Equal((135, 240), (pic.Width, pic.Height));
        Assert.Equal(0, Stored(dir, WindowPlace.FullscreenKey));
        Assert.Contains("Full screen is not possible", File.ReadAllText(Path.Combine(dir, "game.log")));
    }
}
