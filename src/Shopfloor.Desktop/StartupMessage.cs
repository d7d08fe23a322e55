using System.Numerics;
using Raylib_cs;
using Shopfloor.Game;
using RlColor = Raylib_cs.Color;

namespace Shopfloor.Desktop;

/// <summary>
/// A small window with the one line that says why the game does not start or had to stop (another copy holds
/// the data folder, the folder or the save cannot be used, the disk is full), for a player who started it from a
/// desktop icon and sees no console. It closes on a click (also one shorter than a frame), a key or its close
/// button, after the run's --seconds, or after half a minute.
/// </summary>
internal static class StartupMessage
{
    private const int Width = 520, MinHeight = 220;
    /// <summary>The window's height: the title, the message's lines and the closing hint.</summary>
    private static int Height = MinHeight;
    private static readonly RlColor Ink = new(74, 52, 36, 255);
    private static readonly RlColor Soft = new(120, 96, 74, 255);

    public static void Show(string message, GameOptions options)
    {
        if (DesktopWindow.DisplayProblem(out var held) != null) return;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Height = MinHeight;
            Raylib.InitWindow(Width, Height, "Shopfloor");
        }
        finally { DesktopWindow.ReleaseDisplay(held); }
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(30);
            using var fonts = new FontSet(null);
            var lines = Wrap(fonts, AsSentence(message), 24f, Width - 48);
            Height = Math.Max(MinHeight, (int)MathF.Ceiling(72 + lines.Count * FontSet.LineHeight(24f) + 64));
            if (Height != MinHeight) Raylib.SetWindowSize(Width, Height);
            double limit = options.Seconds ?? 30;
            double shown = 0;
            bool first = true;
            // a click that goes down and up between two frames is heard from the X server itself
            using var x11 = X11Window.Find();
            while (!Raylib.WindowShouldClose())
            {
                int quick = x11?.TakeClicks().presses ?? 0;
                bool clicked = Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left)
                    || quick > 0 && Raylib.IsCursorOnScreen();
                bool last = shown >= limit || !first && (Raylib.GetKeyPressed() != 0 || clicked);
                if (last && options.Screenshot != null) { Screenshot(fonts, lines, options.Screenshot); break; }
                if (last) break;
                Raylib.BeginDrawing();
                Draw(fonts, lines);
                Raylib.EndDrawing();
                fonts.EndFrame();
                shown += Raylib.GetFrameTime();
                first = false;
            }
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>The console's line (which follows "Shopfloor: ") as a sentence of its own: a capital first.</summary>
    internal static string AsSentence(string message) =>
        string.IsNullOrEmpty(message) ? message : char.ToUpperInvariant(message[0]) + message[1..];

    private static void Draw(FontSet fonts, List<string> lines)
    {
        Raylib.ClearBackground(DesktopWindow.WarmBackground);
        Text(fonts, "Shopfloor", 30f, true, 24, 22, Ink);
        float y = 72;
        foreach (var l in lines) { Text(fonts, l, 24f, false, 24, y, Ink); y += FontSet.LineHeight(24f); }
        Text(fonts, "Click or press a key to close.", 18f, false, 24, Height - 36, Soft);
    }

    private static void Text(FontSet fonts, string s, float size, bool bold, float x, float y, RlColor c)
    {
        var f = fonts.Pick(size, bold, s);
        Raylib.DrawTextEx(f, s, new Vector2(x, y), size, fonts.Spacing(f, size), c);
    }

    /// <summary>The message in lines that fit the window; a long folder path breaks at its separators.</summary>
    internal static List<string> Wrap(Shopfloor.Engine.ITextMeasurer measure, string text, float size, float width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var word in Words(text))
        {
            string tryLine = line + word;
            if (line.Length > 0 && measure.Measure(tryLine.TrimEnd(), size).X > width)
            {
                lines.Add(line.TrimEnd());
                line = word.TrimStart();
            }
            else line = tryLine;
        }
        if (line.Trim().Length > 0) lines.Add(line.TrimEnd());
        return lines;
    }

    private static IEnumerable<string> Words(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            bool breakAfter = text[i] == ' ' || (text[i] == '/' || text[i] == '\\') && i > start;
            if (breakAfter) { yield return text[start..(i + 1)]; start = i + 1; }
        }
        if (start < text.Length) yield return text[start..];
    }

    private static void Screenshot(FontSet fonts, List<string> lines, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Raylib.BeginDrawing();
        Draw(fonts, lines);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
    }
}
