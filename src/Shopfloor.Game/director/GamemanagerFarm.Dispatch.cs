/*
 * Spawn and dispatch calls only bump a counter each here; no customer or worker is touched.
 */
namespace Shopfloor.Game;

public partial class GamemanagerFarm
{
    /// <summary>One spawn attempt.</summary>
    public void CheckAndCreateCustomer2() { SpawnAttempts++; }

    /// <summary>One dispatch pass.</summary>
    public void TotalCheck2() { DispatchPasses++; }

    /// <summary>
    /// Starts at 0 per director; three spawn calls leave 3 here.
    /// </summary>
    internal int SpawnAttempts;
    internal int DispatchPasses;
}
