using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class MeadowWalletTests
{
    [Theory]
    [InlineData(null, "20")]                       // a fresh save gets the meadow's starting money
    [InlineData("3", "20")]                        // a small balance is topped up
    [InlineData("987654321987654321", "987654321987654321")] // farm earnings are kept
    public void AFirstVisitNeverLowersTheSharedWallet(string before, string after)
    {
        var store = new MemorySettingsStore();
        if (before != null) { store.SetString("FarmMoney", before); store.SetString("FarmDiamond", "1"); }
        using var g = new TestGame("level7Sheep", store);
        g.RunFor(0.5f);
        Assert.Equal(1, store.GetInt("Farmlevel_initmoney7"));
        Assert.Equal(after, store.GetString("FarmMoney"));
    }
}
