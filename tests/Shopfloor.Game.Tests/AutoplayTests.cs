/*
 * Plays the game headless for 240 simulated seconds, at 60 steps a second and with a fixed seed,
 * while the autoplay bot does the tapping and buying. Two records of the same run are then
 * compared: the integers left in the in-memory settings store and the bot's own purchase list.
 */
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class AutoplayTests
{
    [Fact]
    public void TheBotOpensTheFirstStationAndUpgradesItAndItsRecordMatchesTheSave()
    {
        var store = new MemorySettingsStore();
        var dir = Path.Combine(Path.GetTempPath(), "sf-bot-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = GameHost.Create(new GameOptions { Headless = true, Autoplay = true, Store = store, Seed = 5, DataDir = dir, RethrowComponentErrors = true });
            var bot = host.World.FindObjectOfType<AutoplayBot>(true);
            Assert.NotNull(bot);
            host.World.RunFor(240f, 1f / 60f);
            Assert.Equal(1, store.GetInt("Farmfirstlock00"));
            int grade = store.GetInt("Farmmachine_curgrade00");
            Assert.True(grade >= 3, $"grade {grade} after 4 minutes; bot did: {bot.LastAction}");
            // every recorded upgrade of the first station is one grade in the save, no more, no less
            int upgrades = bot.Purchases.Count(p => p.What.StartsWith("upgrade m_wt1 ", StringComparison.Ordinal));
            // A saved grade of 4 needs exactly three recorded upgrades. The space that ends the
            // prefix keeps a name such as m_wt10 out of the count.
            Assert.Equal(grade - 1, upgrades);
            Assert.True(bot.Taps > 0);
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
