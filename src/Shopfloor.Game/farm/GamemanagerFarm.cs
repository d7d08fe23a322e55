using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The farm director: one for the whole run. It holds the tuning values and templates of the farm,
/// the live lists of customers and workers, picks and loads level scenes and runs the spawn and
/// dispatch countdowns every frame.
/// </summary>
public partial class GamemanagerFarm : ShopDirector<CustomerFarm, WokerAIFarm, LevelDataFarm>
{
    // each world holds its own; this reads the world running on this thread
    public static GamemanagerFarm instance { get => WorldSlot<GamemanagerFarm>.Current; set => WorldSlot<GamemanagerFarm>.Current = value; }

    public float 病人出事移动速度 = 2f;
    public float 距离判定 = 0.3f;
    public float 安卓滑动速度适配率 = 0.01f;
    public float 头发掉落半径 = 0.9f;
    public float 收取庄家的速度 = 0.7f;
    public float 地块大小 = 1.3f;
    public System.Numerics.BigInteger 单次加钱 = System.Numerics.BigInteger.Parse("2000000000000000000");
    public CameraMoveFarm m_camera;
    public Template[] m_machinePres = Array.Empty<Template>();
    public Template[] m_crops = Array.Empty<Template>();
    public Template m_signUI;
    public Template m_boxpre;
    public bool 展示地块;
    public bool 方形排列;
    public Vector3 解锁区域UI偏移;
    public Picture[] m_hospitalUpgrade = Array.Empty<Picture>();
    public Entity m_cinecamera;
    public Template m_unlockPanelPre;
    public Vector3 m_uiOffset = new(0, 1, 0);
    public Vector3 偏移量 = new(1, 0, 0);

    /// <summary>Scene name of level n: "level" + n + "Farm", with "_" for levels 4 and 6 in the square layout.</summary>
    public static string SceneNameFor(int n, bool square)
    {
        string name = "level" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Farm";
        if (square && (n | 2) == 6) name += "_";
        return name;
    }

    public string SceneNameFor(int n) => SceneNameFor(n, 方形排列);

    public override void OnCreate()
    {
        // level 0's scene brings a director; coming back to it (menu, reload) must not make a second one
        if (instance && !ReferenceEquals(instance, this) && instance.World == World)
        {
            Destroy(Entity);
            return;
        }
        instance = this;
        World.TargetFrameRate = 120;
        World.SurviveSceneLoads(Entity);
        // a save never played before: its first season's time and earnings are counted from the start
        if (!World.Settings.HasKey(SaveKeys.StoredLevel)) FarmSeason.BeginCounting(World.Settings);
        DefaultLevelKeys(6);
        if (World.Settings.GetInt(SaveKeys.StoredLevel) >= 1) LoadCurLevel();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void LoadCurLevel()
    {
        int n = Math.Min(World.Settings.GetInt(SaveKeys.StoredLevel), 最大关id);
        // a missing or damaged level scene leaves the player on the floor already open, with the reason logged
        try { World.Scenes.Load(SceneNameFor(n)); }
        catch (SceneLoadException ex) { World.Log.Error($"Level {n} cannot open: {ex.Message}"); }
    }

    /// <summary>The level configuration of the loaded level, found by its root's name.</summary>
    // the dispatch asks for the level twenty times a second: the last answer holds while it is still the level
    private LevelDataFarm _currentLevel;
    public LevelDataFarm CurrentLevel()
    {
        var c = _currentLevel;
        if (c && c.Entity.ActiveInHierarchy && c.Entity.Name == "JustLevel") return c;
        return _currentLevel = World.Find("JustLevel")?.GetComponent<LevelDataFarm>();
    }

    private bool _missingLevelLogged;

    public void LoadNextLevel()
    {
        var level = CurrentLevel();
        if (level == null) return;
        int id = level.关卡id;
        if (id >= 最大关id)
        {
            World.Settings.SetInt(SaveKeys.StoredLevel, 最大关id);
            return;
        }
        int next = id + 1;
        // the next level's scene is read first (the switch comes next frame): when it is missing or damaged the
        // save and the floor stay on this level rather than on one that cannot open
        try { World.Scenes.Load(SceneNameFor(next)); }
        catch (SceneLoadException ex)
        {
            if (!_missingLevelLogged) World.Log.Error($"Level {next} cannot open: {ex.Message}");
            _missingLevelLogged = true;
            return;
        }
        World.Settings.SetInt(SaveKeys.StoredLevel, next);
        ClearData();
        UIManagerFarm.instance?.ClearData();
    }

    protected override ShopScreen Screen => UIManagerFarm.instance;
    protected override int IdOf(LevelDataFarm level) => level.关卡id;

    /// <summary>The opening panel's button.</summary>
    public void OnOpenPanel()
    {
        var level = CurrentLevel();
        if (level != null) World.Settings.SetInt(SaveKeys.Open(level.关卡id), 1);
        UIManagerFarm.instance?.m_openPanel?.SetActive(false);
        Invoke(nameof(OpenEnd), 0.5f);
    }

    /// <summary>How far in front of the camera the opening fireworks burst.</summary>
    public const float FireworksDistance = 12f;

    // the fireworks travel with the director from level to level: they burst where the level's camera looks,
    // the same on every floor whatever its size
    protected override void AimFireworks(Entity fireworks)
    {
        var cam = Camera.Main(World);
        if (cam)
        {
            fireworks.Rotation = cam.Entity.Rotation;
            fireworks.Position = cam.Entity.Position + cam.Entity.Forward * FireworksDistance;
        }
    }

    public void ClearData()
    {
        StopRestoringWorkers();
        for (int i = m_cusList.Count - 1; i >= 0; i--)
            if (m_cusList[i] != null) Destroy(m_cusList[i]);
        m_cusList.Clear();
        for (int i = m_wokers.Count - 1; i >= 0; i--)
            if (m_wokers[i] != null) Destroy(m_wokers[i].Entity);
        m_wokers.Clear();
        for (int i = m_waitForDoc.Count - 1; i >= 0; i--)
            if (m_waitForDoc[i] != null) Destroy(m_waitForDoc[i].Entity);
        m_waitForDoc.Clear();
        // the next level sets its own speed when it starts
        _workerSpeed = null;
    }

    /// <summary>True while a farm level is loaded; the director rests in the other scenes.</summary>
    public bool LevelLoaded => m_leveldata != null && m_leveldata.IsActiveAndEnabled;

    public override void OnStep()
    {
        if (!LevelLoaded) return;
        CountSeasonTime(World.Time.DeltaTime);
        RunCountdowns(World.Time.DeltaTime);
    }

    protected override void SpawnCustomer() => CheckAndCreateCustomer2();

    // the first one, restored ones and those from boxes all walk at the speed the level last gave
    protected override void GiveSpeed(WokerAIFarm w, float speed) => w.SetSpeed(speed);

    public void InitCamera() { } // the camera gets its limits from the level start: nothing to do here
}
