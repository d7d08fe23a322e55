using Shopfloor.Engine;

namespace Shopfloor.Game;

public partial class SavemanagerSheep
{
    public UiText moneyText;
    /// <summary>Never written: the meadow shows no diamonds.</summary>
    public UiText diamondText;

    public partial void UpdateMoneyText()
    {
        if (moneyText) moneyText.text = SheepUi.Short(MyMoney());
    }
}
