using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The world's signs (prices over placeholders, upgrade arrows over stations) stand apart on the screen: two that
/// would overlap on one row (the placeholders either side of the aisle, seen from far, with long amounts) are
/// moved sideways, each by half of it, once every sign has been put over its target for the frame. Signs are
/// placed again from their targets every frame, so nothing builds up.
/// </summary>
public sealed class SignSpacing : IWorldService
{
    /// <summary>Canvas pixels kept between two signs side by side.</summary>
    public const float Gap = 4f;
    private World _world;
    private readonly List<(UiElement ui, Rect r)> _shown = new();

    public void Attach(World world)
    {
        _world = world;
        world.AddHook(FramePhase.AfterLate, Settle);
    }

    private void Settle()
    {
        var signs = _world.ComponentsOf<WorldSignFarm>();
        _shown.Clear();
        for (int i = 0; i < signs.Count; i++)
        {
            var s = signs[i];
            if (s.IsDestroyed || !s.Entity.ActiveInHierarchy) continue;
            var ui = s.Ui;
            if (!ui) continue;
            var r = ui.CanvasRect;
            if (r.Width > 0 && r.Height > 0) _shown.Add((ui, r));
        }
        if (_shown.Count < 2) return;
        _shown.Sort(static (a, b) => a.r.Center.X.CompareTo(b.r.Center.X));
        float widest = 0f;
        for (int i = 0; i < _shown.Count; i++) widest = MathF.Max(widest, _shown[i].r.Width);
        for (int i = 0; i < _shown.Count; i++)
            for (int j = i + 1; j < _shown.Count; j++)
            {
                var a = _shown[i].r;
                var b = _shown[j].r;
                float need = (a.Width + b.Width) / 2f + Gap;
                float dx = b.Center.X - a.Center.X;
                // sorted by x: once even the widest sign would clear this one, the rest do too
                if (dx >= (a.Width + widest) / 2f + Gap) break;
                if (dx >= need || MathF.Abs(b.Center.Y - a.Center.Y) >= (a.Height + b.Height) / 2f) continue;
                float half = (need - dx) / 2f;
                Move(i, -half);
                Move(j, half);
            }
    }

    private void Move(int index, float dx)
    {
        var (ui, r) = _shown[index];
        var moved = ScreenRoomFarm.Shift(r, new Vector2(dx, 0f));
        _shown[index] = (ui, moved);
        ui.SetScreenPosition(ui.Canvas.CanvasToScreen(moved.Center));
    }
}
