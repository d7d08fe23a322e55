using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>How a run is set up (from the command line, or by tests and benchmarks).</summary>
public sealed class GameOptions
{
    public string DataDir;
    public string Scene;
    public bool Headless;
    public int Width = 540, Height = 960;
    /// <summary>The size came from --size: the window opens at it instead of the size it was left at.</summary>
    public bool SizeGiven;
    public float? Seconds;
    /// <summary>The game's one step: headless runs take it once a frame, the window as many times as the time that passed holds.</summary>
    public const float FixedStep = 1f / 120f;
    public float Step = FixedStep;
    public ulong? Seed;
    public bool Autoplay;
    public string Screenshot;
    public bool Dev;
    /// <summary>A store to use instead of settings.db in the data folder (tests).</summary>
    public ISettingsStore Store;
    public bool RethrowComponentErrors;
    public string LoadingScene = "LoadingScreen";

    /// <summary>A system folder even when it does not exist yet (the data folder is made inside it); asked
    /// plainly, .NET answers "" for a missing one, which would put the save in the working folder.</summary>
    private static string Folder(Environment.SpecialFolder f) => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify);

    public static string DefaultDataDir()
    {
        var env = Environment.GetEnvironmentVariable("SHOPFLOOR_DATA");
        if (!string.IsNullOrEmpty(env)) return env;
        // each system's place for an application's own files
        if (OperatingSystem.IsWindows())
            return Path.Combine(Folder(Environment.SpecialFolder.ApplicationData), "Shopfloor");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Folder(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Shopfloor");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "shopfloor");
        return Path.Combine(Folder(Environment.SpecialFolder.UserProfile), ".local", "share", "shopfloor");
    }
}

/// <summary>
/// One run of the game without any window: the world, its save and log, the first scene.
/// The desktop host wraps it with a window; tests and the headless mode use it as it is.
/// </summary>
public sealed class GameHost : IDisposable
{
    private bool _disposed;
    private DataFolder _folder;

    private GameHost(GameOptions options, World world, GameLog log, ISettingsStore store)
    {
        Options = options; World = world; Log = log; Store = store;
    }

    public GameOptions Options { get; }
    public World World { get; }
    public GameLog Log { get; }
    public ISettingsStore Store { get; }
    public string DataDir => Options.DataDir;
    public string LogPath => Log.Path;
    /// <summary>A message for the player about the save, when it had to be started again.</summary>
    public string SaveProblem { get; private set; }

    public static GameHost Create(GameOptions options)
    {
        options.DataDir ??= GameOptions.DefaultDataDir();
        // one game per data folder: the lock comes first, so a refused second copy touches nothing of the
        // running one's (its log, its save, the game's shared set-up)
        DataFolder folder = null;
        if (options.Store == null) folder = DataFolder.Claim(options.DataDir);
        else DataFolder.Prepare(options.DataDir);
        GameSetup.Register();
        GameLog log = null;
        ISettingsStore store = options.Store;
        string problem = null;
        try
        {
            log = GameLog.ToFile(Path.Combine(options.DataDir, "game.log"));
            log.Info($"Shopfloor starting (data folder {options.DataDir})");
            if (store == null)
            {
                var sql = SqliteSettingsStore.Open(Path.Combine(options.DataDir, "settings.db"), log);
                sql.BackupInterval = SaveNotice.BackupIntervalFromEnvironment();
                problem = sql.Problem;
                store = sql;
            }
            else if (store is MemorySettingsStore m) m.Log ??= log;
        }
        catch
        {
            log?.Dispose();
            folder?.Dispose();
            throw;
        }
        var world = new World(new WorldOptions
        {
            Settings = store,
            Log = log,
            Seed = options.Seed ?? (ulong)DateTime.UtcNow.Ticks,
            ScreenWidth = options.Headless ? 1080 : options.Width,
            ScreenHeight = options.Headless ? 1920 : options.Height,
            DevMode = options.Dev,
            Headless = options.Headless,
            RethrowComponentErrors = options.RethrowComponentErrors,
        });
        world.SetService(new GameServices { DataDir = options.DataDir, SaveProblem = problem, Options = options });
        // engine services every scene leans on: tweens and collider queries, presses and trigger contacts
        world.Get<TweenRunner>();
        world.Get<Physics>();
        // the interface canvas takes presses on widgets before the world sees them
        world.Get<UiCanvas>();
        // text is laid out with the widths of the game's own font, also without a window (the window sets its own)
        if (FontMeasurer() is { } font) world.SetService<ITextMeasurer>(font);
        var host = new GameHost(options, world, log, store) { SaveProblem = problem, _folder = folder };
        MultiHaptic.Attach(world);
        GameMenu.Install(world);
        // over every scene: progress that is not reaching the disk, a save restored from its backup
        world.Get<SaveNotice>();
        // what a press in the world would act on lights up under the mouse
        world.Get<WorldHover>();
        // the signs over things stand apart on the screen
        world.Get<SignSpacing>();
        if (options.Autoplay)
        {
            // the bot lives beside the scenes and plays through whatever is loaded
            world.CreateEntity("Autoplay").AddComponent<AutoplayBot>();
        }
        try
        {
            string scene = options.Scene ?? options.LoadingScene;
            if (NeedsFarmDirector(scene) && world.Assets.SceneExists(GameSetup.FirstScene))
            {
                // the farm director and interface come with level 0 and live on: bring them first, then the level asked for
                world.Scenes.LoadNow(GameSetup.FirstScene);
                world.Scenes.Load(scene);
            }
            else world.Scenes.LoadNow(scene);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>A later farm level opened by name: it needs the director that level 0 brings.</summary>
    private static FontMetricsMeasurer _fontMeasurer;
    private static bool _fontMeasurerRead;

    /// <summary>The game's font files' widths, read once a process; none when the files are missing.</summary>
    private static FontMetricsMeasurer FontMeasurer()
    {
        if (Volatile.Read(ref _fontMeasurerRead)) return _fontMeasurer;
        string dir;
        try { dir = Path.Combine(AssetStore.Default.Root, "fonts"); }
        catch (DirectoryNotFoundException) { return null; }
        _fontMeasurer = FontMetricsMeasurer.Load(Path.Combine(dir, "Comfortaa-Regular.ttf"), Path.Combine(dir, "Comfortaa-Bold.ttf"));
        Volatile.Write(ref _fontMeasurerRead, true);
        return _fontMeasurer;
    }

    private static bool NeedsFarmDirector(string scene) =>
        scene != GameSetup.FirstScene && System.Text.RegularExpressions.Regex.IsMatch(scene, "^level[0-9]+Farm_?$");

    public void Step(float dt) => World.Step(dt);

    /// <summary>Runs headless frames for the given game seconds (or until the game asks to quit).</summary>
    public void RunHeadless(float seconds, float step)
    {
        double end = World.Time.NowPrecise + seconds;
        while (!PastEnd(World, end, step) && !World.QuitRequested) World.Step(step);
    }

    /// <summary>A run ends where its next step would pass the end time by more than half a step (headless and
    /// in the window alike, so both play the same game).</summary>
    public static bool PastEnd(World world, double end, float step) => world.Time.NowPrecise + step * 0.5 >= end;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Dispose();
        Log.Info(Store is ISaveStatus { Trouble: not SaveTrouble.None } ? "Shopfloor stopped, the last changes not saved" : "Shopfloor stopped, save committed");
        Log.Dispose();
        // the lock goes last, once the save and its backup are written
        _folder?.Dispose();
    }
}

/// <summary>What the game knows about its run: where its files go and what happened to the save.</summary>
public sealed class GameServices
{
    public string DataDir;
    public string SaveProblem;
    public GameOptions Options;
}
