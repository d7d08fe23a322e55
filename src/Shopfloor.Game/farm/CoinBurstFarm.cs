using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>Coins streaming from the middle of the screen up to the money display, for as long as it is active.</summary>
public class CoinBurstFarm : Component
{
    public int count = 12;
    public Vector2 from = new(0, 100);
    /// <summary>Where the coins go: the money display at the top left, canvas pixels from the centre.</summary>
    public Vector2 to = new(-380, -860);
    public float flight = 0.9f;

    private readonly List<UiImage> _coins = new();
    private float _t;

    public override void OnCreate()
    {
        for (int i = 0; i < count; i++)
        {
            var img = UiKit.Image(Entity, "Coin" + i, "ui/coin", Color.White, from, new Vector2(90, 90));
            img.raycastTarget = false;
            _coins.Add(img);
        }
    }

    public override void OnEnable()
    {
        _t = 0f;
        AimAtMoney();
    }

    /// <summary>Aims at the coin of the money display wherever the window's shape has put it.</summary>
    private void AimAtMoney()
    {
        var ui = UIManagerFarm.instance;
        var coin = ui && ui.m_moneyText ? ui.m_moneyText.Entity.Parent?.Find("coin")?.GetComponent<UiElement>() : null;
        var first = _coins.Count > 0 ? _coins[0] : null;
        if (!coin || !first) return;
        var target = coin.CanvasRect;
        var parent = first.ParentElement;
        Vector2 centre;
        if (parent)
        {
            var r = parent.CanvasRect;
            centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        }
        else centre = coin.Canvas.CanvasSize * 0.5f;
        to = new Vector2(target.X + target.Width * 0.5f, target.Y + target.Height * 0.5f) - centre;
    }

    public override void OnStep()
    {
        _t += DeltaTime;
        for (int i = 0; i < _coins.Count; i++)
        {
            var c = _coins[i];
            if (!c) continue;
            // staggered starts, each coin on its own arc, looping while the credit is pending
            float start = i * (flight / count);
            float local = (_t - start) % flight;
            if (_t < start) { c.alpha = 0f; continue; }
            float k = local / flight;
            // burst out around the middle first, then speed up towards the money
            float angle = i * 2.39996f;
            var burst = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (90f + 25f * (i % 4));
            Vector2 p;
            if (k < 0.3f)
            {
                float b = k / 0.3f;
                p = Vector2.Lerp(from, burst, 1f - (1f - b) * (1f - b));
            }
            else
            {
                float f = (k - 0.3f) / 0.7f;
                p = Vector2.Lerp(burst, to, f * f);
            }
            c.anchoredPosition = p;
            float s = 1f - 0.45f * k;
            c.size = new Vector2(90, 90) * s;
            c.alpha = k < 0.85f ? 1f : (1f - k) / 0.15f;
        }
    }
}
