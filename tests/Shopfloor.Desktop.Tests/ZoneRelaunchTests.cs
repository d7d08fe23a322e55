using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;
using Xunit.Abstractions;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// The executable started again and again on one save while the system's time zone and language change between
/// runs (a journey, a new setting), with the system's own clock: time away is only the time the game was closed.
/// </summary>
public sealed class ZoneRelaunchTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shopfloor-zone-" + Guid.NewGuid().ToString("N")[..8]);

    public ZoneRelaunchTests(ITestOutputHelper output) { _out = output; Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>A headless run with no scene named, as a player's start, in the given zone and language.</summary>
    private void Run(string zone, string language)
    {
        var psi = GameProcess.StartInfo(_dir, "--headless", "--seconds", "5");
        psi.Environment["TZ"] = zone;
        psi.Environment["LANG"] = psi.Environment["LC_ALL"] = language;
        var (ended, code, o, err) = GameProcess.Run(psi, 90_000);
        if (!ended) Assert.Fail("the game did not end within 90 s");
        _out.WriteLine($"{zone}: {o}{err}");
        Assert.Equal(0, code);
    }

    private void Save(Action<ISettingsStore> what)
    {
        using var log = GameLog.Memory();
        using (var store = SqliteSettingsStore.Open(Path.Combine(_dir, "settings.db"), log))
        {
            what(store);
            store.Commit();
        }
        SqliteConnection.ClearAllPools();
    }

    [Fact]
    public void TimeAwayHoldsAcrossZonesAndLanguagesBetweenRuns()
    {
        // level 0 with its first station, which earns while the game is closed
        Save(s =>
        {
            foreach (var k in new[] { "Farmfirstlock00", "Farmfirstlock_show00", "Farmboxlock_show00", "Farmboxlock00", "Farmopen0" })
                s.SetInt(k, 1);
        });
        Run("America/Los_Angeles", "en_US.UTF-8");
        string stamp = "";
        Save(s => stamp = s.GetString(SaveKeys.ExitTime));
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", stamp);
        Assert.True(OutlineRewardFarm.TryReadStamp(stamp, TimeZoneInfo.Utc, out var written));
        Assert.InRange(DateTime.UtcNow - written, TimeSpan.Zero, TimeSpan.FromMinutes(2));

        // seventeen hours east a few seconds later: no time away, nothing owed
        Run("Asia/Tokyo", "ja_JP.UTF-8");
        Save(s =>
        {
            Assert.Equal(System.Numerics.BigInteger.Zero, OutlineRewardFarm.Owed(s));
            // closed ten minutes ago, by the clock every zone shares
            s.SetString(SaveKeys.ExitTime, OutlineRewardFarm.StampText(DateTime.UtcNow.AddMinutes(-10)));
        });

        // back west: exactly those ten minutes, on the card and owed until it is answered
        Run("America/Los_Angeles", "de_DE.UTF-8");
        Save(s =>
        {
            Assert.Equal(10, s.GetInt(SaveKeys.OfflineRewardMinutes));
            Assert.True(OutlineRewardFarm.Owed(s) > 0, "the ten minutes earned nothing");
        });
    }
}
