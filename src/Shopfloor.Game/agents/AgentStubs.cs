using Shopfloor.Engine;

namespace Shopfloor.Game;

// Filled in by the unlock part of the game.
public partial class UnlockFirstFarm
{
    /// <summary>Creates the placeholder's price sign.</summary>
    public void InitUpgradeUI() { }
}
