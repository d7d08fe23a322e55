using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// How often a sale may make itself heard and seen: a busy floor pays many times a second, and a chime and a
/// flying coin for each would be noise. At most <see cref="PerSecond"/> sales in any second, and not two closer
/// than <see cref="Gap"/>; the others pay just the same, only quietly.
/// </summary>
public sealed class SaleFeedbackFarm : IWorldService
{
    public const int PerSecond = 4;
    public const float Gap = 0.15f;

    private World _world;
    private readonly Queue<double> _recent = new();

    /// <summary>Sales that chimed and sent a coin, this run.</summary>
    public int Chimes { get; private set; }

    public void Attach(World world) => _world = world;

    /// <summary>True when this sale may chime now (and counts it).</summary>
    public bool TryChime()
    {
        double now = _world.Time.NowPrecise;
        while (_recent.Count > 0 && now - _recent.Peek() >= 1.0) _recent.Dequeue();
        if (_recent.Count >= PerSecond) return false;
        if (_recent.Count > 0 && now - _last < Gap) return false;
        _recent.Enqueue(now);
        _last = now;
        Chimes++;
        return true;
    }

    private double _last = double.NegativeInfinity;
}

/// <summary>
/// On a sale's coin pop: the sale chimes and a coin flies from it to the money counter, which gives a little
/// bounce when the coin lands (within the limit of <see cref="SaleFeedbackFarm"/>).
/// </summary>
public class SaleCoinFarm : Component
{
    public float flight = 0.6f;

    public override void OnFirstFrame()
    {
        if (!World.Get<SaleFeedbackFarm>().TryChime()) return;
        World.Get<SoundService>().Play("coin", 0.6f);
        var counter = MoneyCoin(World);
        var from = GetComponent<UiElement>();
        if (!counter || !from || counter.Entity.Parent == null) return;
        var r = from.ScreenRect;
        var start = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var hud = counter.Entity.Parent.Parent ?? counter.Entity.Parent;
        var coin = UiKit.Image(hud, "SaleCoin", "ui/coin", Color.White, Vector2.Zero, counter.size);
        coin.raycastTarget = false;
        coin.SetScreenPosition(start);
        coin.Entity.AddComponent<FlyingCoinFarm>().Launch(start, counter, flight);
    }

    /// <summary>The coin icon of the money counter on screen now: the farm's, or the meadow's.</summary>
    public static UiElement MoneyCoin(World world)
    {
        var ui = UIManagerFarm.instance;
        UiText text = null;
        if (ui && ui.m_moneyText && ui.m_moneyText.Entity.ActiveInHierarchy) text = ui.m_moneyText;
        else if (SavemanagerSheep.instance && SavemanagerSheep.instance.moneyText && SavemanagerSheep.instance.moneyText.Entity.ActiveInHierarchy)
            text = SavemanagerSheep.instance.moneyText;
        var coin = text ? text.Entity.Parent?.Find("coin") : null;
        return coin ? coin.GetComponent<UiElement>() : null;
    }
}

/// <summary>A coin on its way to the money counter: it speeds up towards it, and the counter's coin bounces.</summary>
public class FlyingCoinFarm : Component
{
    private Vector2 _from;
    private UiElement _to;
    private float _flight = 0.6f, _t;
    private UiElement _ui;

    public void Launch(Vector2 from, UiElement to, float flight)
    {
        _from = from;
        _to = to;
        _flight = MathF.Max(0.05f, flight);
        _ui = GetComponent<UiElement>();
    }

    public override void OnStep()
    {
        _t += DeltaTime;
        if (!_to || !_ui) { Destroy(Entity); return; }
        var r = _to.ScreenRect;
        var target = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float k = MathUtil.Clamp01(_t / _flight);
        // a small hop first, then quicker and quicker towards the counter
        var lift = new Vector2(0, -60f * MathF.Sin(k * MathF.PI) * _to.Canvas.Scale);
        _ui.SetScreenPosition(Vector2.Lerp(_from, target, k * k) + lift);
        if (k < 1f) return;
        // a bounce still running ends at its rest first, so bounces never add up
        _to.Entity.KillTweens(complete: true);
        _to.Entity.DoPunchScale(new Vector3(0.35f, 0.35f, 0f), 0.25f);
        Destroy(Entity);
    }
}
