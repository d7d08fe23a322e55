using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

// A served customer pays: the wallet is credited at once and a "+" label with a coin rises over it.
public partial class GamemanagerFarm
{
    /// <summary>Number of payments made this run (what tests and the bench watch).</summary>
    internal int Payments;

    public IEnumerator PayEffect(Vector3 worldPos, System.Numerics.BigInteger amount)
    {
        Payments++;
        // each season completed makes every sale worth more
        amount *= FarmSeason.Multiplier(World.Settings);
        WorldUiFarm.ToScreen(World, worldPos, out var screen);
        // offsets are canvas pixels (+y down); the label works in screen pixels
        float k = World.Get<UiCanvas>().Scale;
        var at = new Vector2(screen.X + 钱ui偏移.X * k, screen.Y + 钱ui偏移.Y * k);
        if (m_coinPre != null)
        {
            var label = Instantiate(m_coinPre, m_coinroot);
            var text = label.ChildCount > 0 ? label.GetChild(0).GetComponent<UiText>() : null;
            text ??= label.GetComponentInChildren<UiText>();
            if (text) text.text = "+" + MoneyText(amount);
            var rect = label.GetComponent<UiElement>();
            if (rect) rect.SetScreenPosition(at);
            label.LocalScale = Vector3.Zero;
            var seq = label.NewSequence();
            seq.Append(label.DoScale(Vector3.One * 1.2f, 0.2f).SetEase(Ease.Linear));
            // rises on the screen: up is towards smaller y
            float y0 = at.Y;
            seq.Append(Tweens.Float(label, 0f, 1f, 0.9f, v =>
            {
                if (rect) rect.SetScreenPosition(new Vector2(at.X, y0 - 钱ui移动高度 * k * v));
            }).SetEase(Ease.Linear));
            seq.Append(label.DoScale(Vector3.Zero, 0.2f).SetEase(Ease.Linear));
            Destroy(label, 1.3f);
        }
        if (m_coinAni != null)
        {
            var coin = Instantiate(m_coinAni, m_coinroot);
            coin.LocalScale = Vector3.One;
            var crect = coin.GetComponent<UiElement>();
            if (crect) crect.SetScreenPosition(at);
            Destroy(coin, 0.8f);
        }
        Credit(amount);
        yield return new WaitSeconds(1.3f);
    }
}

public partial class GamemanagerFarm
{
    private void Credit(System.Numerics.BigInteger amount)
    {
        var wallet = SaveManagerFarm.instance;
        if (wallet) wallet.UpdateMoney(amount);
        else World.Log.Error($"No wallet in the scene: a payment of {amount} was not credited.");
    }

    private string MoneyText(System.Numerics.BigInteger amount) => SaveManagerFarm.NumDispose(amount, 1, World.Log);
}
