using System.Diagnostics;
using Raylib_cs;

namespace Shopfloor.Desktop;

/// <summary>
/// A window that only clears and swaps, as fast as it goes: what a frame costs this machine before the game
/// draws anything (on software GL under Xvfb the swap alone is a copy of the whole window). Benchmarks measure
/// it beside the game's window, in the same run, to tell the game's share from the machine's.
/// </summary>
public static class BareWindow
{
    /// <summary>Opens a window of this size, draws empty frames for <paramref name="seconds"/> of wall time and closes it.</summary>
    public static MeasuredSpan Run(int width, int height, double seconds, List<double> frameMillis, int warmupFrames = 30)
    {
        var noDisplay = DesktopWindow.DisplayProblem(out var held);
        if (noDisplay != null) throw new InvalidOperationException(noDisplay);
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, "Shopfloor (bare)");
        }
        finally { DesktopWindow.ReleaseDisplay(held); }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        var span = new MeasuredSpan();
        try
        {
            Raylib.SetTargetFPS(0);
            var clock = Stopwatch.StartNew();
            var colour = DesktopWindow.WarmBackground;
            TimeSpan cpu0 = default;
            double last = 0, start = 0;
            for (int frame = 0; ; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(colour);
                Raylib.EndDrawing();
                double now = clock.Elapsed.TotalMilliseconds;
                if (frame > warmupFrames) { frameMillis.Add(now - last); span.Frames++; }
                else if (frame == warmupFrames) { cpu0 = Process.GetCurrentProcess().TotalProcessorTime; start = now; }
                last = now;
                if (frame > warmupFrames && now - start >= seconds * 1000) break;
            }
            span.GameSeconds = (last - start) / 1000;
            span.ProcessorMillis = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        }
        finally { Raylib.CloseWindow(); }
        return span;
    }
}
