/*
 * Gives the partial method UpdateMoneyText a body that does nothing.
 */
namespace Shopfloor.Game;

public partial class SavemanagerSheep
{
    public partial void UpdateMoneyText() { }
}
