using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>The bubble above a customer: one product picture and "X" count per wanted type, ticked when done.</summary>
public class NeedTypeSginFarm : CustomerBubble
{
    public Color org;
    public WokerTypeFarm m_type;

    protected override int CurrentLevelId()
    {
        var level = GamemanagerFarm.instance ? GamemanagerFarm.instance.CurrentLevel() : null;
        return level != null ? level.关卡id : 0;
    }

    protected override Picture[] TypePictures => GamemanagerFarm.instance ? GamemanagerFarm.instance.m_customerTypeSpr : null;

    public override void Show(bool isshow)
    {
        // size and row are settled when the bubble appears at its service spot, and again only when the camera
        // has moved (a bubble that appeared out of sight comes into it at the size and row of the new view)
        Settle();
        _shown = isshow;
        Pop(isshow, m_orgscale * _viewScale);
        Place();
    }

    private float _viewScale = 1f;
    private float _lift;
    private bool _shown;
    private Vector3 _settledFrom;

    private void Settle()
    {
        _viewScale = ViewScale();
        _lift = 0f;
        if (m_isworld && target) _lift = RowLift(target.Position + BaseOffset());
        var cam = Camera.Main(World);
        _settledFrom = cam != null ? cam.Entity.Position : Vector3.Zero;
    }

    // a camera moved by more than this (metres) since the bubble was settled settles it again
    private const float SettleAgainAfter = 0.5f;

    private void SettleAgainIfTheViewMoved()
    {
        if (!_shown) return;
        var cam = Camera.Main(World);
        if (cam == null || Vector3.DistanceSquared(cam.Entity.Position, _settledFrom) < SettleAgainAfter * SettleAgainAfter) return;
        float before = _viewScale;
        Settle();
        if (_viewScale == before) return;
        Entity.KillTweens();
        Entity.LocalScale = m_orgscale * _viewScale;
    }

    // How many interface pixels one metre of floor spans at level 0's camera: bubbles are drawn at full size there.
    private const float FullSizePixelsPerMetre = 150f;

    /// <summary>
    /// Bigger floors are seen from further away: the bubbles shrink with the floor, down to a readable size, so
    /// that the bubbles of neighbouring service spots do not cover each other.
    /// </summary>
    private float ViewScale()
    {
        if (!target || !WorldUiFarm.ToScreen(World, target.Position, out var a) ||
            !WorldUiFarm.ToScreen(World, target.Position + Vector3.UnitX, out var b)) return 1f;
        float canvasScale = World.Get<UiCanvas>().Scale;
        float perMetre = (b - a).Length() / (canvasScale > 0 ? canvasScale : 1f);
        return Math.Clamp(perMetre / FullSizePixelsPerMetre, 0.6f, 1f);
    }

    /// <summary>Canvas width of the widest bubble, the one with three products.</summary>
    private const float WidestBubble = 490f;

    /// <summary>Every other service spot shows its bubble one row higher, so side by side bubbles stand apart.</summary>
    private float RowLift(Vector3 at)
    {
        var customer = target ? target.GetComponent<CustomerFarm>() : null;
        var level = GamemanagerFarm.instance ? GamemanagerFarm.instance.CurrentLevel() : null;
        if (customer == null || !customer.m_pairpos || level == null || level.m_pairPos == null) return 0f;
        int index = Array.IndexOf(level.m_pairPos, customer.m_pairpos);
        if (index < 0 || index % 2 == 0) return 0f;
        var ui = Ui;
        if (!ui || !WorldUiFarm.ToScreen(World, at, out var a) || !WorldUiFarm.ToScreen(World, at + Vector3.UnitY, out var b)) return 0f;
        // neighbours far enough apart on the screen (a small floor seen from close) keep one row
        var left = level.m_pairPos[index - 1];
        if (left && WorldUiFarm.ToScreen(World, left.Entity.Position + (at - customer.m_pairpos.Entity.Position), out var l))
        {
            // the neighbour's bubble may be the widest kind (three products)
            float k = m_orgscale.X * _viewScale * World.Get<UiCanvas>().Scale;
            if (MathF.Abs(a.X - l.X) > (ui.size.X + WidestBubble) * 0.5f * k * 1.05f) return 0f;
        }
        float upPixels = a.Y - b.Y; // screen pixels one metre up
        if (upPixels <= 1f) return 0f;
        float height = ui.size.Y * m_orgscale.Y * _viewScale * World.Get<UiCanvas>().Scale;
        return height * 1.1f / upPixels;
    }

    public void SetSpr(WokerTypeFarm type, int count) { } // the needs are shown through SetSpr2: this does nothing

    private static Vector3 BaseOffset()
    {
        var d = GamemanagerFarm.instance;
        return d ? d.顾客标志位置偏移 : new Vector3(0, 2.2f, 0);
    }

    private void Place()
    {
        WorldUiFarm.Follow(Ui, target, m_isworld, BaseOffset() + Vector3.UnitY * _lift);
        KeepInWindow(Ui);
    }

    // the label's own element, looked up again only once it is gone (the first live one stays the first)
    private UiElement _ui;
    private UiElement Ui => _ui is not null && !_ui.IsDestroyed ? _ui : (_ui = GetComponent<UiElement>());

    // shrunk to nothing it shows nowhere: Show places it again before it grows
    public override void OnLateStep()
    {
        if (Entity.LocalScale == Vector3.Zero) return;
        SettleAgainIfTheViewMoved();
        Place();
    }
}
