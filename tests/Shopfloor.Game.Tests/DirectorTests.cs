/*
 * Starts level 0 and checks that a fresh save gets a stored level, with Farmopen0 to Farmopen6
 * reading zero.
 */
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class DirectorTests
{
    [Fact]
    public void AFreshSaveIsSeededOnLevelZero()
    {
        using var g = new TestGame("level0Farm");
        Assert.True(g.Store.HasKey("Farmlevel"));
        for (int a = 0; a <= 6; a++) Assert.Equal(0, g.Store.GetInt("Farmopen" + a));
        Assert.Equal("level0Farm", g.World.Scenes.ActiveSceneName);
    }
}
