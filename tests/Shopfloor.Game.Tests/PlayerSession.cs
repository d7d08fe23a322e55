using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>
/// The player's own way through the game: a data folder with settings.db on disk, started as the executable starts
/// with no scene (loading screen, level 0, then the stored level), played, quit cleanly, the device clock moved on
/// while the game is closed, and started again on the same folder with a new world.
/// </summary>
public sealed class PlayerSession : IDisposable
{
    private DateTime _launchedAt;

    public PlayerSession(DateTime clock, ulong seed = 1, bool autoplay = false)
    {
        Autoplay = autoplay;
        DataDir = Path.Combine(Path.GetTempPath(), "shopfloor-session-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Clock = clock;
        Seed = seed;
    }

    public string DataDir { get; }
    public ulong Seed { get; }
    /// <summary>The autoplay bot plays each launch, as with --autoplay.</summary>
    public bool Autoplay { get; }
    /// <summary>The device's clock (UTC) while the game is closed; it runs on with the game time while the game is open.</summary>
    public DateTime Clock { get; private set; }
    /// <summary>The device's time zone at the next launch: the player may travel, or the clocks change, while the game is closed.</summary>
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Utc;
    public GameHost Host { get; private set; }
    public World World => Host.World;
    public ISettingsStore Save => World.Settings;
    public int Launches { get; private set; }

    public DateTime DeviceNow => Host == null ? Clock : _launchedAt + TimeSpan.FromSeconds(World.Time.NowPrecise);

    /// <summary>Writes keys into settings.db of the folder as a run of the game would have left them.</summary>
    public void WriteSave(Action<ISettingsStore> write)
    {
        Assert.Null(Host);
        using var log = GameLog.Memory();
        using var store = SqliteSettingsStore.Open(Path.Combine(DataDir, "settings.db"), log);
        write(store);
        store.Commit();
    }

    /// <summary>Starts the game as the executable does with --headless --data-dir and no --scene.</summary>
    public void Launch()
    {
        Assert.Null(Host);
        Host = GameHost.Create(new GameOptions
        {
            Headless = true, DataDir = DataDir, Seed = Seed + (ulong)Launches, RethrowComponentErrors = true, Autoplay = Autoplay,
        });
        // the test calls the managers between frames: they are this world's
        _current = Host.World.Enter();
        Launches++;
        _launchedAt = Clock;
        var world = Host.World;
        world.Get<DeviceClock>().Source = () => _launchedAt + TimeSpan.FromSeconds(world.Time.NowPrecise);
        world.Get<DeviceClock>().Zone = Zone;
    }

    /// <summary>Launches and plays until the stored farm level has started; returns its level configuration.</summary>
    public LevelDataFarm LaunchToLevel(int level)
    {
        Launch();
        return WaitForLevel(level);
    }

    public LevelDataFarm WaitForLevel(int level, float maxSeconds = 10f)
    {
        RunUntil(() => LevelStarted(level), maxSeconds,
            () => $"scene {World.Scenes.ActiveSceneName}, director level {Director?.m_leveldata?.关卡id}");
        return Director.m_leveldata;
    }

    public bool LevelStarted(int level)
    {
        var d = Director;
        return d && d.LevelLoaded && d.m_leveldata.关卡id == level && d.m_leveldata.Entity.Name == "JustLevel";
    }

    public static GamemanagerFarm Director => GamemanagerFarm.instance;

    private World.CurrentScope _current;

    /// <summary>Quits as the menu's quit does: the world ends and the save is committed; the clock stops where it was.</summary>
    public void Quit()
    {
        Assert.NotNull(Host);
        Clock = DeviceNow;
        Host.Dispose();
        Host = null;
        _current.Dispose();
    }

    /// <summary>Time passes with the game closed.</summary>
    public void Away(TimeSpan span)
    {
        Assert.Null(Host);
        Clock += span;
    }

    public void Step(float dt = 1f / 120f) => World.Step(dt);
    public void RunFor(float seconds, float dt = 1f / 120f) => World.RunFor(seconds, dt);

    public void RunUntil(Func<bool> condition, float maxSeconds, Func<string> describe = null, float dt = 1f / 120f)
    {
        if (!World.RunUntil(condition, maxSeconds, dt))
            Assert.Fail($"Not reached within {maxSeconds} s of game time. {describe?.Invoke()}");
    }

    public void Dispose()
    {
        if (Host != null) { Host.Dispose(); Host = null; _current.Dispose(); }
        try { Directory.Delete(DataDir, true); } catch { }
    }
}
