using Microsoft.Data.Sqlite;
using Shopfloor.Desktop;
using Shopfloor.Game;
using Xunit;
using Xunit.Abstractions;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// The window steps the game in the headless mode's fixed steps, whatever its frames take: the same seeded
/// game played by the bot saves the same in both (under xvfb-run). The window's clock runs faster than the
/// wall's, so that ten minutes of play take well under one; its frames are uneven, as a window's are.
/// </summary>
public class SameGameTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly ScratchDirs _scratch = new();
    public SameGameTests(ITestOutputHelper output) => _out = output;
    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Rows only the window writes (its size and place) or that read the wall clock (the exit stamp, local
    /// date and time to the second): left out of the comparison.
    /// </summary>
    private static readonly HashSet<string> WallOrWindow = new()
    {
        "WindowWidth", "WindowHeight", "WindowX", "WindowY", SaveKeys.ExitTime, Multisampling.GraphicsCardKey,
    };

    private static SortedDictionary<string, string> Rows(string dataDir)
    {
        var rows = new SortedDictionary<string, string>(StringComparer.Ordinal);
        using (var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, "settings.db")};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, kind, value FROM settings";
            using var r = cmd.ExecuteReader();
            while (r.Read()) rows[r.GetString(0)] = r.GetString(1) + ":" + Convert.ToString(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture);
        }
        return rows;
    }

    private string TempDir(string what) => _scratch.Make($"shopfloor-same-{what}-");

    [Fact]
    public void ASeededAutoplayGameSavesTheSameInTheWindowAsHeadless()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            _out.WriteLine("skipped: DISPLAY is not set (run the tests under xvfb-run -a)");
            return;
        }
        const float seconds = 600;
        const ulong seed = 7;
        GameSetup.Register();

        var headlessDir = TempDir("headless");
        var headless = new GameOptions { Headless = true, Autoplay = true, Seed = seed, Seconds = seconds, DataDir = headlessDir };
        using (var host = GameHost.Create(headless)) host.RunHeadless(seconds, headless.Step);

        var windowDir = TempDir("window");
        var r = WindowChild.Run("same-game", windowDir, seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _out.WriteLine($"the window played {r["played"]} game seconds in {r["frames"]} steps and {r["wall"]} s of wall time");

        SqliteConnection.ClearAllPools();
        var a = Rows(headlessDir);
        var b = Rows(windowDir);
        foreach (var key in WallOrWindow) { a.Remove(key); b.Remove(key); }
        var differ = a.Keys.Union(b.Keys).Where(k => !a.TryGetValue(k, out var x) || !b.TryGetValue(k, out var y) || x != y)
            .Select(k => $"{k}: headless {(a.TryGetValue(k, out var x) ? x : "-")}, window {(b.TryGetValue(k, out var y) ? y : "-")}").ToList();
        Assert.True(differ.Count == 0, $"{differ.Count} of {a.Count} rows differ:\n" + string.Join("\n", differ));
        // the bot played: money earned and spent, stations bought
        Assert.True(a.Count > 50, $"only {a.Count} rows saved");
    }
}
