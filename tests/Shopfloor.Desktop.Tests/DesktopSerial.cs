using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// raylib keeps one window and one GL state for the whole process: the tests that use it in process (a game
/// window, fonts loaded into textures) run one at a time, in this collection.
/// </summary>
[Xunit.CollectionDefinition("DesktopSerial")]
public sealed class DesktopSerial { }

/// <summary>
/// Set up as the test assembly loads, before any test runs. Xlib is used from several threads of the test
/// process at once (a game window drawn in process beside the tests' own connections: free displays, closing
/// and covering windows), and its locks must come before any other Xlib call of the process.
/// </summary>
internal static class NativeSetUp
{
    [DllImport("libX11.so.6")] private static extern int XInitThreads();

#pragma warning disable CA2255 // set up once, before any test runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void SetUp()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { XInitThreads(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        // the GL library stays loaded for the whole run: the window library lets go of it when a window closes,
        // and a second in-process window loaded it again while stale pointers into the first copy were still
        // called (the test process crashed inside libGLdispatch)
        foreach (var gl in new[] { "libGLdispatch.so.0", "libGL.so.1", "libGLX.so.0" })
            NativeLibrary.TryLoad(gl, out _);
    }
}
