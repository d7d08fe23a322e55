using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;
using Xunit.Abstractions;
using static Shopfloor.Desktop.X11Window;
using static Shopfloor.Desktop.Tests.TestXlib;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// The display check before the window opens. An X server resets when its last client leaves and refuses
/// connections for a moment; the window library's own connection must never land in that moment (raylib then
/// dies inside its GL set-up). Runs against a private Xvfb when one is installed.
/// </summary>
public class DisplayCheckTests
{
    private readonly ITestOutputHelper _out;
    public DisplayCheckTests(ITestOutputHelper output) => _out = output;


    [Theory]
    [InlineData(true)]    // a display nobody serves, checked to be free
    [InlineData(false)]   // as an unset DISPLAY (without Wayland)
    public void AnUnreachableDisplayIsNamedAndNothingIsHeld(bool named)
    {
        if (!OperatingSystem.IsLinux()) return;
        var display = named ? $":{FreeDisplay.Number()}" : "";
        if (display == "" && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        var problem = DesktopWindow.DisplayProblem(out var held, display);
        Assert.NotNull(problem);
        Assert.Contains("xvfb-run", problem);
        Assert.Equal(IntPtr.Zero, held);
    }

    [Fact]
    public void TheCheckKeepsTheServerUpUntilTheWindowHasItsOwnConnection() => OnPrivateServer(name =>
    {
        int refused = 0;
        for (int i = 0; i < 100; i++)
        {
            Assert.Null(DesktopWindow.DisplayProblem(out var held, name));
            Assert.NotEqual(IntPtr.Zero, held);
            // the window library connecting while the check's connection is still open
            var window = XOpenDisplay(name);
            DesktopWindow.ReleaseDisplay(held);
            if (window == IntPtr.Zero) refused++;
            else XCloseDisplay(window);
            // the server resets here (no client left): let it settle, as between two game starts
            Thread.Sleep(30);
        }
        // closing the check's connection before the window connects was refused about one time in twenty
        Assert.Equal(0, refused);
    });

    [Fact]
    public void AServerThatIsResettingIsWaitedForNotCalledUnreachable() => OnPrivateServer(name =>
    {
        int refused = 0;
        for (int i = 0; i < 100; i++)
        {
            // the last client leaves, as a run before this one ended: the server resets right now
            var before = Connect(name);
            Assert.NotEqual(IntPtr.Zero, before);
            XCloseDisplay(before);
            if (DesktopWindow.DisplayProblem(out var held, name) != null) refused++;
            DesktopWindow.ReleaseDisplay(held);
        }
        Assert.Equal(0, refused);
    });

    [Fact]
    public void AWindowThatIsGoneWhenAskedAboutFailsTheQuestionNotTheGame() => OnPrivateServer(name =>
    {
        // Xlib's own handler would end the process here (BadWindow), as it would end the game when another
        // program's window closes while the game looks through the windows for its own
        X11Window.CountErrors();
        var d = Connect(name);
        Assert.NotEqual(IntPtr.Zero, d);
        try
        {
            var w = XCreateSimpleWindow(d, XDefaultRootWindow(d), 0, 0, 10, 10, 0, 0, 0);
            XDestroyWindow(d, w);
            int before = X11Window.Errors;
            Assert.Equal(-1, X11Window.PidOf(d, w, XInternAtom(d, "_NET_WM_PID", false)));
            Assert.Equal(0UL, X11Window.Search(d, w, _ => true));
            Assert.True(X11Window.Errors > before, "the failed requests were counted");
        }
        finally { XCloseDisplay(d); }
    });


    /// <summary>Runs the body against an Xvfb of the test's own (its display name given), ended afterwards.</summary>
    private void OnPrivateServer(Action<string> body)
    {
        if (!OperatingSystem.IsLinux() || GameProcess.Tool("Xvfb") is not { } xvfb) { _out.WriteLine("skipped: no Xvfb"); return; }
        var name = ":" + FreeDisplay.Number(400, 200);
        using var server = Process.Start(new ProcessStartInfo(xvfb, $"{name} -screen 0 320x240x24 -nolisten tcp")
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        try
        {
            var first = Connect(name);
            Assert.True(first != IntPtr.Zero, "the private Xvfb did not come up");
            XCloseDisplay(first);
            Thread.Sleep(300); // the reset that closing it started
            body(name);
        }
        finally
        {
            FreeDisplay.End(server);
        }
    }

    /// <summary>A connection to the display, asked for again for up to ten seconds (while it starts or resets); zero when none came.</summary>
    private static IntPtr Connect(string name)
    {
        var sw = Stopwatch.StartNew();
        var d = XOpenDisplay(name);
        while (d == IntPtr.Zero && sw.ElapsedMilliseconds < 10_000)
        {
            Thread.Sleep(20);
            d = XOpenDisplay(name);
        }
        return d;
    }
}
