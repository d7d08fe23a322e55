using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// Room on the screen for what floats over the floor: the panels that open over a station or a plot stay clear
/// of the main screen's counters and buttons and of the screen's edges, whatever the window's shape. A panel
/// that has no room above its station opens below it instead, its arrow pointing up.
/// </summary>
public static class ScreenRoomFarm
{
    public const float Margin = 16f;

    /// <summary>Canvas rectangles of what must stay in sight: the counters, the main screen's buttons, the menu button.</summary>
    public static List<Rect> Reserved(World world)
    {
        var list = new List<Rect>();
        Fill(world, list);
        return list;
    }

    private static void Fill(World world, List<Rect> list)
    {
        list.Clear();
        var ui = UIManagerFarm.instance;
        if (ui && ui.m_mainScreen && ui.m_mainScreen.ActiveInHierarchy)
        {
            var children = ui.m_mainScreen.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                // the hands and the coins on their way to the counter are not the main screen's own
                if (!child.ActiveSelf || child.Name.StartsWith("Guide", StringComparison.Ordinal) || child.Name == "SaleCoin") continue;
                var el = child.GetComponent<UiElement>();
                if (el) list.Add(el.CanvasRect);
            }
        }
        var sheep = UIManagerSheep.instance;
        if (sheep && sheep.World == world)
        {
            Add(list, sheep.m_redDot ? sheep.m_redDot.Parent : null);
            Add(list, sheep.m_redDotTask ? sheep.m_redDotTask.Parent : null);
            var money = SavemanagerSheep.instance ? SavemanagerSheep.instance.moneyText : null;
            Add(list, money ? money.Entity.Parent : null);
        }
        var menu = GameMenu.instance ? GameMenu.instance.MenuButton : null;
        if (menu && menu.World == world && menu.Entity.ActiveInHierarchy) list.Add(menu.CanvasRect);
    }

    /// <summary>The reserved rectangles of this frame, worked out once per frame for all the labels that ask.</summary>
    public static IReadOnlyList<Rect> ReservedNow(World world)
    {
        var cache = world.Get<ReservedCache>();
        if (cache.Frame != world.Time.FrameCount)
        {
            cache.Frame = world.Time.FrameCount;
            Fill(world, cache.Rects);
        }
        return cache.Rects;
    }

    private sealed class ReservedCache : IWorldService
    {
        public long Frame = -1;
        public readonly List<Rect> Rects = new();
        public void Attach(World world) { }
    }

    /// <summary>
    /// A label over the floor that would sit under a counter or a main-screen button moves sideways just out of its
    /// way (it still stands by its thing); on the open floor it stays where it is.
    /// </summary>
    public static void NudgeLabel(UiElement label)
    {
        if (!label || !label.Entity.ActiveInHierarchy) return;
        var w = label.World;
        var reserved = ReservedNow(w);
        if (reserved.Count == 0) return;
        var r = label.CanvasRect;
        bool under = false;
        for (int i = 0; i < reserved.Count && !under; i++)
            under = Overlap(r, reserved[i]) > 0f;
        if (!under) return;
        var canvas = label.Canvas;
        var off = Fit(r, Vector2.Zero, reserved, canvas.CanvasSize);
        if (off == Vector2.Zero) return;
        label.SetScreenPosition(canvas.CanvasToScreen(r.Center + off));
    }

    /// <summary>
    /// How far down (canvas pixels) a group of short-lived lines over a panel must go so that none of them stands
    /// over a counter, a main-screen button or the top edge; 0 when they are clear already.
    /// </summary>
    public static float PushBelowReserved(World world, List<Entity> lines)
    {
        var reserved = ReservedNow(world);
        float push = 0f;
        foreach (var line in lines)
        {
            var el = line ? line.GetComponent<UiElement>() : null;
            if (!el || !line.ActiveInHierarchy) continue;
            var r = el.CanvasRect;
            if (r.Y < Margin) push = MathF.Max(push, Margin - r.Y);
            for (int i = 0; i < reserved.Count; i++)
                if (Overlap(r, reserved[i]) > 0f) push = MathF.Max(push, reserved[i].YMax + Margin - r.Y);
        }
        return push;
    }

    private static void Add(List<Rect> list, Entity e)
    {
        var el = e ? e.GetComponent<UiElement>() : null;
        if (el && e.ActiveInHierarchy) list.Add(el.CanvasRect);
    }

    public static Rect Shift(Rect r, Vector2 d) => new(r.X + d.X, r.Y + d.Y, r.Width, r.Height);

    private static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0f;
    }

    /// <summary>How much of a rectangle lies over reserved rectangles or off the canvas (area, canvas pixels).</summary>
    public static float Badness(Rect r, IReadOnlyList<Rect> reserved, Vector2 canvas) => Badness(r, r, reserved, canvas);

    /// <summary>As above, with one rectangle tested against the reserved ones and another against the edges.</summary>
    private static float Badness(Rect covering, Rect onCanvas, IReadOnlyList<Rect> reserved, Vector2 canvas)
    {
        float bad = 0f;
        for (int i = 0; i < reserved.Count; i++) bad += Overlap(covering, reserved[i]);
        var inside = new Rect(Margin, Margin, canvas.X - 2 * Margin, canvas.Y - 2 * Margin);
        bad += onCanvas.Width * onCanvas.Height - Overlap(onCanvas, inside);
        return bad;
    }

    /// <summary>
    /// The offset (canvas pixels, +y down) that moves a panel's body clear: first sideways inside the canvas and out
    /// of the reserved rectangles, with <paramref name="roomAbove"/> kept on the screen over it for the lines that
    /// rise out of it; when that is not enough, down by <paramref name="below"/> (under its station, the lines then rising over
    /// the body), whichever leaves less covered. Flipped tells which was taken. At the end the body itself (not the
    /// room over it) is pulled inside the canvas's top and bottom.
    /// </summary>
    public static Vector2 Clear(Rect body, float roomAbove, float below, IReadOnlyList<Rect> reserved, Vector2 canvas, out bool flipped)
    {
        // the lines over the body come and go in a moment: they must stay on the screen, and may pass over a counter
        var room = new Rect(body.X, body.Y - roomAbove, body.Width, body.Height + roomAbove);
        var above = Fit(body, Vector2.Zero, reserved, canvas);
        float badAbove = Badness(Shift(body, above), Shift(room, above), reserved, canvas);
        flipped = false;
        if (badAbove <= 0f) return above;
        var under = Fit(body, new Vector2(0, below), reserved, canvas);
        float badUnder = Badness(Shift(body, under), reserved, canvas);
        if (badUnder < badAbove)
        {
            flipped = true;
            return Edges(body, under, canvas);
        }
        return Edges(body, above, canvas);
    }

    /// <summary>Sideways into the canvas, then sideways out of each reserved rectangle it overlaps, where there is room.</summary>
    private static Vector2 Fit(Rect room, Vector2 off, IReadOnlyList<Rect> reserved, Vector2 canvas)
    {
        var r = Shift(room, off);
        if (r.X < Margin) off.X += Margin - r.X;
        else if (r.XMax > canvas.X - Margin) off.X -= r.XMax - (canvas.X - Margin);
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < reserved.Count; i++)
            {
                var q = reserved[i];
                r = Shift(room, off);
                if (Overlap(r, q) <= 0f) continue;
                float left = q.X - Margin - r.XMax, right = q.XMax + Margin - r.X;
                bool canLeft = r.X + left >= Margin, canRight = r.XMax + right <= canvas.X - Margin;
                if (canLeft && (!canRight || -left <= right)) off.X += left;
                else if (canRight) off.X += right;
            }
        return off;
    }

    /// <summary>A room that still pokes out at the top or the bottom is pulled in (a very low window).</summary>
    private static Vector2 Edges(Rect room, Vector2 off, Vector2 canvas)
    {
        var r = Shift(room, off);
        if (r.YMax > canvas.Y - Margin) off.Y -= r.YMax - (canvas.Y - Margin);
        r = Shift(room, off);
        if (r.Y < Margin) off.Y += Margin - r.Y;
        return off;
    }

    /// <summary>The lowest canvas row of a station's square foot (two units wide) round a world point.</summary>
    private static float LowestOnScreen(UiCanvas canvas, Vector3 foot, float fallback)
    {
        var cam = Camera.Main(canvas.World);
        if (cam == null) return fallback;
        float low = float.NegativeInfinity;
        for (int i = 0; i < 4; i++)
        {
            var corner = foot + new Vector3(i % 2 == 0 ? -1f : 1f, 0f, i < 2 ? -1f : 1f);
            var s = cam.WorldToScreenTopLeft(corner, out bool front);
            if (front) low = MathF.Max(low, canvas.ScreenToCanvas(s).Y);
        }
        return float.IsNegativeInfinity(low) ? fallback : low;
    }

    /// <summary>
    /// For a panel that is its own body (placed over a world point already): the canvas offset that takes it clear
    /// of the main screen, below its target's foot when there is no room where it stands.
    /// </summary>
    public static Vector2 ClearOffset(UiElement body, Vector3 foot, float roomAbove = 0f)
    {
        if (!body) return Vector2.Zero;
        var canvas = body.Canvas;
        var b = body.CanvasRect;
        float footY = LowestOnScreen(canvas, foot, b.YMax);
        return Clear(b, roomAbove, footY + 30f - b.Y, ReservedNow(body.World), canvas.CanvasSize, out _);
    }

    /// <summary>
    /// Places a floating panel clear of the main screen: <paramref name="content"/> (the part that moves: the body,
    /// and what rises above it) goes to its base position plus the clearing offset; the arrow stays at the panel's
    /// point, under the body pointing down, or over it pointing up when the panel opens below its target.
    /// <paramref name="roomAbove"/> is the room kept over the body for lines that rise out of it; the target's foot
    /// (a world point) tells how far down "below" is.
    /// </summary>
    public static bool Place(UiElement panel, UiElement content, Vector2 contentBase, UiElement body, float roomAbove,
        UiElement arrow, Vector2 arrowBase, Vector3 foot)
    {
        if (!panel || !content || !body) return false;
        var w = panel.World;
        var canvas = panel.Canvas;
        content.anchoredPosition = contentBase;
        var b = body.CanvasRect;
        var point = panel.CanvasRect.Center;
        float footY = MathF.Max(point.Y, LowestOnScreen(canvas, foot, point.Y + 120f));
        float below = footY + 30f - b.Y;
        var off = Clear(b, roomAbove, below, ReservedNow(w), canvas.CanvasSize, out bool flipped);
        content.anchoredPosition = contentBase + off;
        if (!arrow) return flipped;
        // the arrow keeps to the station's side but never leaves the body
        float bodyLeft = b.X + off.X - point.X, bodyRight = b.XMax + off.X - point.X;
        float ax = Math.Clamp(arrowBase.X, bodyLeft + 50f, bodyRight - 50f);
        if (!flipped)
        {
            arrow.Entity.LocalPosition = new Vector3(ax, arrowBase.Y, 0);
            arrow.Entity.LocalEulerAngles = Vector3.Zero;
        }
        else
        {
            float top = b.Y + off.Y - point.Y;
            float half = arrow.size.Y * 0.5f;
            // local offsets count up, the canvas counts down
            arrow.Entity.LocalPosition = new Vector3(ax, -(top - half + 6f), 0);
            arrow.Entity.LocalEulerAngles = new Vector3(0, 0, 180);
        }
        return flipped;
    }
}
