using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Game.Tests;

/// <summary>
/// Level 0 loaded into a headless world whose data folder is a private copy of the game's assets, so a test
/// can add, break or remove data files without touching the real ones.
/// </summary>
public sealed class EconomyFixture : IDisposable
{
    public EconomyFixture(Action<string> prepareAssets = null, MemorySettingsStore store = null, string scene = "level0Farm")
    {
        GameSetup.Register();
        Root = Path.Combine(Path.GetTempPath(), "shopfloor-econ-" + Guid.NewGuid().ToString("N"));
        CopyDir(AssetStore.Default.Root, Root);
        prepareAssets?.Invoke(Root);
        Store = store ?? new MemorySettingsStore();
        Log = GameLog.Memory();
        World = new World(new WorldOptions
        {
            Settings = Store, Log = Log, Assets = new AssetStore(Root), Headless = true, RethrowComponentErrors = true, Seed = 1,
        });
        // the test calls the managers between frames: they are this world's
        _current = World.Enter();
        World.Scenes.LoadNow(scene);
    }

    private readonly World.CurrentScope _current;

    public string Root { get; }
    public World World { get; }
    public MemorySettingsStore Store { get; }
    public GameLog Log { get; }
    public LevelDataFarm Level => World.FindIncludingInactive("JustLevel")?.GetComponent<LevelDataFarm>();
    public GamemanagerFarm Director => GamemanagerFarm.instance;
    public SaveManagerFarm Wallet => SaveManagerFarm.instance;

    public void Step(float dt = 1f / 120f) => World.Step(dt);
    public void RunFor(float seconds, float dt = 1f / 120f) => World.RunFor(seconds, dt);

    public string Resource(string path) => Path.Combine(Root, "resources", path + ".json");

    /// <summary>A station of a slot and product type, not registered anywhere.</summary>
    public ItemIDFarm Station(int slot, WokerTypeFarm type)
    {
        var st = World.CreateEntity("station" + slot).AddComponent<ItemIDFarm>();
        st.m_itemTypeId = slot;
        st.m_type = type;
        return st;
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        World.Dispose();
        _current.Dispose();
        try { Directory.Delete(Root, true); } catch { }
    }
}
