using System.Numerics;
using Raylib_cs;

namespace Shopfloor.Desktop;

/// <summary>
/// Where on the window the still layer needs work (no GL): the part drawn again when shapes left or joined it,
/// and the tiles where the shadows of live shapes may fall on it and its surface is lit again.
/// </summary>
internal sealed class LayerRects
{
    public const int Tile = 16;
    /// <summary>Rectangles of the window lit again with the full shadow map, and those only copied.</summary>
    public readonly List<Rectangle> Shade = new(), Copy = new();
    private bool[] _tiles = Array.Empty<bool>();

    /// <summary>
    /// The part of the layer (in its pixels, top row first) where the shapes that left it were drawn and those that
    /// join it are, with the reach of their shadows; null when they cover so much of it that drawing it all again costs about the same.
    /// </summary>
    public static Rectangle? Patch(StillShapes still, in FrameView view, Vector2 size)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var t in still.Left)
        {
            if (!t.Drawn) return null;
            if (!Reach(view, size, t.DrawnAt, t.DrawnRadius, t.DrawnCast, ref x0, ref y0, ref x1, ref y1)) return null;
        }
        foreach (var t in still.Joined)
            if (!Reach(view, size, t.NowAt, t.NowRadius, t.NowCast, ref x0, ref y0, ref x1, ref y1)) return null;
        x0 = MathF.Max(0, MathF.Floor(x0)); y0 = MathF.Max(0, MathF.Floor(y0));
        x1 = MathF.Min(size.X, MathF.Ceiling(x1)); y1 = MathF.Min(size.Y, MathF.Ceiling(y1));
        if (x1 <= x0 || y1 <= y0) return new Rectangle(0, 0, 0, 0);
        if ((x1 - x0) * (y1 - y0) > 0.5f * size.X * size.Y) return null;
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Widens a box of window pixels by where a ball at <paramref name="at"/> is drawn and, when it casts, where its
    /// shadow can fall (along the sunlight down to a little below the floor); false when part of it is behind the eye.
    /// </summary>
    public static bool Reach(in FrameView view, Vector2 screen, Vector3 at, float r, bool cast, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var sun = view.SunDir;
        float down = MathF.Max(-sun.Y, 0.05f);
        var floor = at + sun * ((at.Y + r + 0.5f) / down);
        for (int k = 0; k < (cast ? 2 : 1); k++)
        {
            var p = k == 0 ? at : floor;
            var c = Vector4.Transform(new Vector4(p, 1), view.ViewProj);
            if (c.W <= 1e-3f) return false;
            float px = (c.X / c.W * 0.5f + 0.5f) * screen.X, py = (0.5f - c.Y / c.W * 0.5f) * screen.Y;
            // the shadow map's blur and texel snapping reach a few pixels beyond the shape's own size
            float pr = (view.Ortho ? r * view.Focal : r * view.Focal / c.W) * 1.5f + 4f;
            x0 = MathF.Min(x0, px - pr); x1 = MathF.Max(x1, px + pr);
            y0 = MathF.Min(y0, py - pr); y1 = MathF.Max(y1, py + pr);
        }
        return true;
    }

    /// <summary>All of the window is only copied (no shadows to light again).</summary>
    public void CopyAll(Vector2 screen)
    {
        Shade.Clear();
        Copy.Clear();
        Copy.Add(new Rectangle(0, 0, screen.X, screen.Y));
    }

    /// <summary>
    /// Rectangles of the window (whole tiles, merged along rows) that the shadows of this frame's live casters may
    /// reach: each caster's ball and the place its shadow reaches the floor, with the shadow map's blur around them.
    /// </summary>
    public void ForCasters(List<(Vector3 at, float r)> casters, in FrameView view, Vector2 screen)
    {
        Shade.Clear();
        Copy.Clear();
        int cols = (int)MathF.Ceiling(screen.X / Tile), rows = (int)MathF.Ceiling(screen.Y / Tile);
        if (cols <= 0 || rows <= 0) return;
        if (_tiles.Length < cols * rows) _tiles = new bool[cols * rows];
        Array.Clear(_tiles, 0, cols * rows);
        foreach (var (at, r) in casters)
        {
            // the shadow runs from the shape along the sunlight down to a little below the floor
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            if (!Reach(view, screen, at, r, true, ref x0, ref y0, ref x1, ref y1)) { x0 = y0 = float.MinValue; x1 = y1 = float.MaxValue; }
            int tx0 = Math.Max(0, (int)MathF.Floor(Math.Max(x0, -1) / Tile)), tx1 = Math.Min(cols - 1, (int)MathF.Floor(Math.Min(x1, screen.X) / Tile));
            int ty0 = Math.Max(0, (int)MathF.Floor(Math.Max(y0, -1) / Tile)), ty1 = Math.Min(rows - 1, (int)MathF.Floor(Math.Min(y1, screen.Y) / Tile));
            for (int ty = ty0; ty <= ty1; ty++)
                for (int tx = tx0; tx <= tx1; tx++) _tiles[ty * cols + tx] = true;
        }
        // runs of marked and unmarked tiles along each row: the first relit, the others only copied
        for (int ty = 0; ty < rows; ty++)
            for (int tx = 0; tx < cols;)
            {
                bool marked = _tiles[ty * cols + tx];
                int start = tx;
                while (tx < cols && _tiles[ty * cols + tx] == marked) tx++;
                (marked ? Shade : Copy).Add(new Rectangle(start * Tile, ty * Tile, (tx - start) * Tile, Tile));
            }
    }
}
