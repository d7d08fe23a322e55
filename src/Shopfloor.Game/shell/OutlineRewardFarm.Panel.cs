/*
 * Builds the offline reward panel from code and keeps it fitted and its offer current. BuildPanel
 * stores the parts that change, such as the amount, the bar fill and the minutes, in the class's
 * shared fields, and wires the two buttons to OnBtnGet and OnGetDouble. FitCard and
 * RefreshDoubleButton work on what it stored and do nothing while those fields are empty.
 */
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

// The reward panel as the game draws it when the scene brings none of its own.
public partial class OutlineRewardFarm
{
    /// <summary>
    /// Set only by BuildPanel; with a panel from the scene they stay null, hence the checks in the
    /// helpers.
    /// </summary>
    private UiButton _getButton, _doubleButton;
    private UiImage _card;

    /// <summary>The card shrinks to fit a window too low for it (a landscape one).</summary>
    private void FitCard()
    {
        if (!_card || !_card.Entity.ActiveInHierarchy) return;
        var size = World.Get<UiCanvas>().CanvasSize;
        // Keeps 120 of the height and 40 of the width free, never enlarges, and stops shrinking at
        // 0.3. On a canvas 1600 by 840 the height decides: (840 - 120) / 1080 gives about 0.67.
        float k = MathF.Max(0.3f, MathF.Min(1f, MathF.Min((size.Y - 120f) / _card.size.Y, (size.X - 40f) / _card.size.X)));
        // Writes the scale only when it differs, so repeated calls at one window size change
        // nothing.
        if (_card.Entity.LocalScale.X != k) _card.Entity.LocalScale = new Vector3(k, k, 1f);
    }

    private void BuildPanel()
    {
        var root = World.CreateEntity("OfflineRewardPanel", Entity);
        m_rePanel = root;
        // the farm's panel look: a dim backdrop, a cream card under a purple header as wide as the card
        UiKit.Shade(root, "Shade", new Color(0.08f, 0.05f, 0.03f, 0.55f));
        var card = UiKit.Image(root, "Card", "ui/round", FarmScreen.Cream, new Vector2(0, 20), new Vector2(900, 1080));
        card.raycastTarget = true;
        _card = card;
        var c = card.Entity;

        var header = UiKit.Image(c, "Header", "ui/round", FarmScreen.Purple, Vector2.Zero, new Vector2(900, 150));
        // Anchor and pivot at top centre hang the header from the card's upper edge.
        header.anchorMin = header.anchorMax = new Vector2(0.5f, 0f);
        header.pivot = new Vector2(0.5f, 0f);
        UiKit.Stretch(UiKit.Text(header.Entity, "Title", "Welcome back!", 72, Color.White, Vector2.Zero, Vector2.Zero, bold: true));

        UiKit.Text(c, "Away", "While you were away, your farm earned", 40, UiKit.Brown, new Vector2(0, -330), new Vector2(800, 60));
        SeasonBadgeFarm.Build(c, "SeasonBadge", new Vector2(0, -400), new Vector2(300, 64), 38);

        var amountRow = UiKit.Image(c, "AmountBack", "ui/round", new Color(1f, 0.9f, 0.65f), new Vector2(0, -180), new Vector2(660, 180));
        amountRow.raycastTarget = false;
        UiKit.Image(amountRow.Entity, "Coin", "ui/coin", Color.White, new Vector2(-220, 0), new Vector2(130, 130)).raycastTarget = false;
        m_numText = UiKit.Text(amountRow.Entity, "Amount", "0", 100, UiKit.Brown, new Vector2(60, 0), new Vector2(420, 150), bold: true);

        var bar = UiKit.Image(c, "BarBack", "ui/bar_bg", Color.White, new Vector2(0, 0), new Vector2(700, 64));
        bar.raycastTarget = false;
        // The fill is stretched over the bar's back, so its own size is zero; how much of it shows
        // is set by the horizontal fill amount.
        m_rateImage = UiKit.Stretch(UiKit.Image(bar.Entity, "BarFill", "ui/bar_fill", UiKit.Green, Vector2.Zero, Vector2.Zero));
        m_rateImage.fillMethod = UiFillMethod.Horizontal;
        m_rateImage.raycastTarget = false;

        // Placeholder text, like the "0" of the amount, until the real figures are written through
        // the field.
        m_outlineTime = UiKit.Text(c, "Minutes", "0min/30min", 46, UiKit.Brown, new Vector2(0, 80), new Vector2(700, 64), bold: true);
        // The limit is put into the text once, here; changing m_maxMin after the build leaves the
        // caption as it was.
        UiKit.Text(c, "Cap", "Your farm keeps earning for up to " + m_maxMin.ToString(System.Globalization.CultureInfo.CurrentCulture) + " minutes",
            32, new Color(0.55f, 0.4f, 0.25f), new Vector2(0, 150), new Vector2(800, 50));

        _getButton = UiKit.Button(c, "Collect", "Collect", "ui/round", new Vector2(-200, 340), new Vector2(340, 140), OnBtnGet);
        _getButton.color = UiKit.Green;
        _doubleButton = UiKit.Button(c, "CollectDouble", "Collect x2", "ui/button_purple", new Vector2(200, 340), new Vector2(340, 150), OnGetDouble);
        // The picture for the state RefreshDoubleButton sets when CanDouble is false.
        _doubleButton.disabledPicture = FarmPictures.ButtonGray;
        // the label over the price: one diamond
        var label = UiKit.Label(_doubleButton);
        // Ends the label at 62% of the button's height, 93 of 150, leaving the strip below it for
        // the price.
        label.anchorMax = new Vector2(1f, 0.62f);
        var price = UiKit.Image(_doubleButton.Entity, "Price", "ui/round", new Color(0f, 0f, 0f, 0.18f), new Vector2(0, -40), new Vector2(120, 46),
            new Vector2(0.5f, 1f));
        price.raycastTarget = false;
        // The price is fixed text: if the cost of doubling changes, change it here too.
        var cost = UiKit.Text(price.Entity, "Cost", "1", 38, Color.White, new Vector2(-22, 0), new Vector2(50, 46), bold: true);
        cost.raycastTarget = false;
        UiKit.Image(price.Entity, "Diamond", "ui/diamond", Color.White, new Vector2(26, 0), new Vector2(40, 40)).raycastTarget = false;

        // Coins already assigned are kept. New ones go under Entity rather than the panel's root,
        // so hiding the panel does not switch them off.
        if (!m_coinEf)
        {
            var coins = World.CreateEntity("OfflineCoins", Entity);
            coins.AddComponent<CoinBurstFarm>();
            m_coinEf = coins;
        }
    }

    /// <summary>The doubled collection is offered, and looks it, only to a player with a diamond to pay for it.</summary>
    private void RefreshDoubleButton()
    {
        // CanDouble is read only at this call, so call again after the player's diamonds change.
        if (_doubleButton) _doubleButton.interactable = CanDouble;
    }

    /// <summary>The panel's buttons, for scripted presses.</summary>
    public UiButton GetButton => _getButton;
    public UiButton DoubleButton => _doubleButton;
}
