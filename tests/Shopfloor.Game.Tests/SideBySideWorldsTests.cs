/*
 * Runs several games in one process and checks that none affects another. The managers' static
 * instances and events resolve to the world that is entered at the time, so the first test enters
 * each world before it reads or subscribes. The second plays whole games from fixed seeds, first
 * one after another and then in parallel, and compares the saved settings as text.
 */
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>Two games in one process: each world has its own managers and events, and neither leaks into the other.</summary>
public class SideBySideWorldsTests
{
    [Fact]
    public void EachWorldHasItsOwnManagersAndHearsOnlyItsOwnEvents()
    {
        using var a = new TestGame("level0Farm");
        using var b = new TestGame("level0Farm");
        a.RunFor(0.5f);
        b.RunFor(0.5f);
        (GamemanagerFarm director, SaveManagerFarm wallet, UIManagerFarm ui) Managers(World w)
        {
            using var current = w.Enter();
            return (GamemanagerFarm.instance, SaveManagerFarm.instance, UIManagerFarm.instance);
        }
        var ma = Managers(a.World);
        var mb = Managers(b.World);
        Assert.True(ma.director && ma.wallet && ma.ui, "world A lacks a manager");
        Assert.True(mb.director && mb.wallet && mb.ui, "world B lacks a manager");
        Assert.Same(a.World, ma.director.World);
        Assert.Same(b.World, mb.director.World);
        Assert.Same(a.World, ma.ui.World);
        Assert.Same(b.World, mb.wallet.World);

        int heardA = 0, heardB = 0;
        using (a.World.Enter()) SaveManagerFarm.MoneyChanged += () => heardA++;
        using (b.World.Enter()) SaveManagerFarm.MoneyChanged += () => heardB++;
        string moneyA = a.Store.GetString(SaveKeys.Money);
        // No world is entered here, yet only B's listener hears it: the wallet raises the event in
        // its own world.
        mb.wallet.UpdateMoney(7);
        Assert.Equal((0, 1), (heardA, heardB));
        Assert.Equal(moneyA, a.Store.GetString(SaveKeys.Money));
        // outside any frame or entered world there is no manager to find
        GamemanagerFarm outside = ma.director;
        var other = new Thread(() => outside = GamemanagerFarm.instance);
        other.Start();
        other.Join();
        Assert.Null(outside);
    }

    /// <summary>
    /// Keys are sorted by ordinal so that equal saves give equal text whatever their order in the
    /// store. A fresh folder per call keeps parallel runs off each other's files.
    /// </summary>
    private static string Play(ulong seed, float seconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "shopfloor-sbs-" + Guid.NewGuid().ToString("N"));
        var store = new MemorySettingsStore();
        try
        {
            using (var host = GameHost.Create(new GameOptions { Headless = true, Autoplay = true, Store = store, Seed = seed, DataDir = dir, RethrowComponentErrors = true }))
                host.RunHeadless(seconds, 0.02f);
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
        // the exit time is the device's clock, not the game's
        return string.Join("\n", store.Keys.Where(k => k != SaveKeys.ExitTime).OrderBy(k => k, StringComparer.Ordinal)
            .Select(k => store.TryGetRaw(k, out var v) ? $"{k}={v}" : k));
    }

    [Fact]
    public void GamesPlayedSideBySideSaveWhatEachSavesAlone()
    {
        ulong[] seeds = { 1, 2, 3, 4 };
        const float seconds = 600f;
        // ToArray finishes the solo runs before the parallel ones start. Seeds 1 and 2 must give
        // different saves, or a mix-up between games could pass unnoticed.
        var alone = seeds.Select(s => Play(s, seconds)).ToArray();
        var together = Task.WhenAll(seeds.Select(s => Task.Run(() => Play(s, seconds)))).Result;
        Assert.NotEqual(alone[0], alone[1]);
        for (int i = 0; i < seeds.Length; i++)
            Assert.True(alone[i] == together[i], $"seed {seeds[i]}: the save differs when games run side by side");
    }
}
