using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>A headless game on an in-memory save, for tests.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(string scene = null, MemorySettingsStore store = null, ulong seed = 1, string dataDir = null)
    {
        Store = store ?? new MemorySettingsStore();
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "shopfloor-test-" + Guid.NewGuid().ToString("N"));
        Host = GameHost.Create(new GameOptions
        {
            Headless = true, Scene = scene, Store = Store, Seed = seed, DataDir = DataDir, RethrowComponentErrors = true,
        });
        // the test calls the managers between frames: they are this world's
        _current = Host.World.Enter();
    }

    private readonly World.CurrentScope _current;

    public GameHost Host { get; }
    public World World => Host.World;
    public MemorySettingsStore Store { get; }
    public string DataDir { get; }

    public void Step(float dt = 1f / 120f) => World.Step(dt);
    public void RunFor(float seconds, float dt = 1f / 120f) => World.RunFor(seconds, dt);

    /// <summary>Runs frames until the condition holds; fails with what it saw when the game time runs out.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds, Func<string> describe = null, float dt = 1f / 120f)
    {
        if (!World.RunUntil(condition, maxSeconds, dt))
            Assert.Fail($"Not reached within {maxSeconds} s of game time. {describe?.Invoke()}");
    }

    public void Dispose()
    {
        Host.Dispose();
        _current.Dispose();
        try { Directory.Delete(DataDir, true); } catch { }
    }
}
