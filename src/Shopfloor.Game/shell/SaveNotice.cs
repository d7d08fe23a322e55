using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// A small line under the top bar, over every scene (farm, meadow, cleaning, loading screen): that progress is
/// not reaching the disk, for as long as the store's commits fail, and for a few seconds after the start what
/// happened to a damaged save (restored from its backup, or started again).
/// </summary>
public sealed class SaveNotice : IWorldService, IUiDrawSource
{
    /// <summary>How long the note about a damaged save stays, in game seconds from the start.</summary>
    public const float OpenNoticeSeconds = 12f;
    /// <summary>Canvas pixels: clear of the buttons at the right under the top bar.</summary>
    private const float MaxWidth = 680f;

    private static readonly Color TroubleBack = new(0.70f, 0.23f, 0.15f, 0.93f);
    private static readonly Color NoteBack = new(0.30f, 0.21f, 0.14f, 0.9f);
    private static readonly Color Ink = new(1f, 0.97f, 0.9f, 1f);

    private World _world;

    public void Attach(World world) => _world = world;

    private ISaveStatus Status => _world.Settings as ISaveStatus;

    /// <summary>The line on screen now, or null when there is nothing to say.</summary>
    public string Text
    {
        get
        {
            var s = Status;
            if (s == null) return null;
            if (s.Trouble != SaveTrouble.None) return SaveTroubles.Notice(s.Trouble);
            if (s.OpenNotice != null && _world.Time.NowPrecise < OpenNoticeSeconds) return s.OpenNotice;
            return null;
        }
    }

    public void BuildDrawList(UiDrawList list)
    {
        string text = Text;
        if (text == null) return;
        bool trouble = Status.Trouble != SaveTrouble.None;
        var canvas = _world.Get<UiCanvas>();
        float k = canvas.Scale;
        var screen = _world.Screen.Size;
        float font = 30f * k, pad = 26f * k, lineH = 60f * k, top = 172f * k;
        // between the buttons that stand at the sides under the top bar, and never wider than the window
        float maxW = MathF.Min(MaxWidth * k, screen.X - 32f * k) - 2 * pad;
        var measure = canvas.TextMeasurer;
        float w = measure.Measure(text, font, bold: true).X;
        int colon = text.IndexOf(": ", StringComparison.Ordinal);
        if (w > maxW && colon > 0)
        {
            // two lines: what happened, then why
            text = text[..(colon + 1)] + "\n" + text[(colon + 2)..];
            w = measure.Measure(text, font, bold: true).X;
        }
        if (w > maxW)
        {
            // a narrow window: smaller letters rather than a cut line
            float fit = maxW / MathF.Max(1f, w);
            font *= fit; w *= fit;
        }
        float h = lineH + (text.Contains('\n') ? font * 1.2f : 0f);
        float boxW = w + 2 * pad;
        // the note about the start fades over its last second
        float alpha = trouble ? 1f : MathUtil.Clamp01(OpenNoticeSeconds - (float)_world.Time.NowPrecise);
        var rect = new Vector4((screen.X - boxW) / 2f, screen.Y - top - h, boxW, h);
        var back = trouble ? TroubleBack : NoteBack;
        list.Add(new UiCommand { Kind = UiCommandKind.Rect, Rect = rect, Color = back.WithAlpha(back.A * alpha), CornerRadius = MathF.Min(h, lineH) / 2f });
        list.Add(new UiCommand
        {
            Kind = UiCommandKind.Text, Rect = rect, Color = Ink.WithAlpha(alpha), Text = text, FontSize = font,
            Align = UiTextAlign.Center, Bold = true,
        });
    }

    /// <summary>
    /// How often the save is backed up: every 5 minutes of play, or SHOPFLOOR_BACKUP_SECONDS seconds (the crash
    /// bench backs up every second or so, to kill the game during the copy).
    /// </summary>
    public static TimeSpan BackupIntervalFromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable("SHOPFLOOR_BACKUP_SECONDS");
        return double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
            ? TimeSpan.FromSeconds(s)
            : SqliteSettingsStore.DefaultBackupInterval;
    }
}
