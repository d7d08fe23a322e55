using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The game's menu, opened with Esc or the menu button in every scene: continue, the other places of the game
/// (the sheep meadow and the three cleaning scenes, and back to the farm from them), the settings (vibration,
/// sound, full screen, frame rate) and quit. It lives for the whole run.
/// </summary>
public partial class GameMenu : Component
{
    // each world holds its own; this reads the world running on this thread
    public static GameMenu instance { get => WorldSlot<GameMenu>.Current; set => WorldSlot<GameMenu>.Current = value; }

    /// <summary>The places the menu offers, by scene name, with their titles; missing scenes are not offered.</summary>
    public string[] sceneNames = { "level7Sheep", "RugCleaning", "CarWash", "WateredLawn" };
    public string[] sceneTitles = { "Sheep meadow", "Rug cleaning", "Car wash", "Watered lawn" };

    /// <summary>
    /// Asked before Esc opens the menu: closes the topmost open panel of the interface and answers whether it
    /// closed one. The interface sets it.
    /// </summary>
    public static Func<bool> CloseOpenPanel { get => GameEvents.CurrentOrNone?.CloseOpenPanel; set => GameEvents.Current.CloseOpenPanel = value; }

    public bool IsOpen { get; private set; }
    public bool SettingsOpen { get; private set; }

    /// <summary>Creates the menu for a world, once.</summary>
    public static GameMenu Install(World world)
    {
        var existing = world.FindObjectOfType<GameMenu>(true);
        if (existing) return existing;
        var e = world.CreateEntity("GameMenu");
        world.SurviveSceneLoads(e);
        // the old restart key (R, development runs only) works in every scene
        e.AddComponent<GameManager_OLD>();
        return e.AddComponent<GameMenu>();
    }

    public override void OnCreate()
    {
        instance = this;
        BuildWidgets();
        Refresh();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (World != null) World.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    public override void OnStep()
    {
        if (World.Input.GetKeyDown(Key.Escape)) OnEscape();
        if (IsOpen) { FitCard(_mainCard); FitCard(_settingsCard); }
        // F11, Alt+Enter or a screen that cannot show full screen change the setting behind the panel's back
        if (SettingsOpen && FullscreenShown != Fullscreen) Refresh();
    }

    /// <summary>What the settings panel's full-screen switch says.</summary>
    private bool FullscreenShown => _fullscreen && UiKit.Label(_fullscreen)?.text == "On";

    /// <summary>A card taller than a wide, low window shrinks to fit it.</summary>
    private void FitCard(Entity card)
    {
        var el = card ? card.GetComponent<UiElement>() : null;
        if (!el || !card.ActiveInHierarchy) return;
        var size = World.Get<UiCanvas>().CanvasSize;
        float k = MathF.Max(0.3f, MathF.Min(1f, MathF.Min((size.Y - 120f) / el.size.Y, (size.X - 40f) / el.size.X)));
        if (card.LocalScale.X != k) card.LocalScale = new System.Numerics.Vector3(k, k, 1f);
    }

    /// <summary>Esc: back out of the settings, close the menu, close an open panel, or open the menu.</summary>
    public void OnEscape()
    {
        if (SettingsOpen) { CloseSettings(); return; }
        if (IsOpen) { Continue(); return; }
        // the meadow's panels follow the farm's rule: Esc closes the open one first
        var meadow = UIManagerSheep.instance;
        if (meadow && meadow.World == World && meadow.CloseTopPanel()) return;
        if (CloseOpenPanel != null && CloseOpenPanel()) return;
        Open();
    }

    public void Open() => Show(open: true, settings: false);

    public void Continue() => Show(open: false, settings: false);

    public void OpenSettings() => Show(open: true, settings: true);

    private void Show(bool open, bool settings)
    {
        IsOpen = open;
        SettingsOpen = settings;
        Refresh();
    }

    public void CloseSettings()
    {
        SettingsOpen = false;
        Refresh();
    }

    /// <summary>True in a farm level ("level" + id + "Farm", with the square layout's "_").</summary>
    public static bool IsFarmScene(string name) =>
        name != null && name.StartsWith("level", StringComparison.Ordinal) &&
        (name.EndsWith("Farm", StringComparison.Ordinal) || name.EndsWith("Farm_", StringComparison.Ordinal));

    public bool InFarm => IsFarmScene(World.Scenes.ActiveSceneName);

    /// <summary>The places on offer now: those this build has, except the one the player is in.</summary>
    public List<(string scene, string title)> Places()
    {
        var list = new List<(string, string)>();
        for (int i = 0; i < sceneNames.Length; i++)
        {
            var name = sceneNames[i];
            if (name == World.Scenes.ActiveSceneName || !World.Assets.SceneExists(name)) continue;
            list.Add((name, i < sceneTitles.Length ? sceneTitles[i] : name));
        }
        return list;
    }

    /// <summary>Goes to one of the places on offer (by its position in <see cref="sceneNames"/>).</summary>
    public void GoTo(int index)
    {
        if (index < 0 || index >= sceneNames.Length) return;
        var name = sceneNames[index];
        if (!World.Assets.SceneExists(name))
        {
            World.Log.Warning($"The menu offers {name}, but this build has no such scene.");
            return;
        }
        LeaveFarmLevel();
        Continue();
        World.Scenes.Load(name);
    }

    /// <summary>Back to the farm level the player was on.</summary>
    public void BackToFarm()
    {
        Continue();
        if (InFarm) return;
        SceneReturn.Load(World);
    }

    /// <summary>The farm's level objects belong to the level: they go with it.</summary>
    private void LeaveFarmLevel()
    {
        if (!InFarm) return;
        var d = GamemanagerFarm.instance;
        if (d) d.ClearData();
        UIManagerFarm.instance?.ClearData();
    }

    // ---------------- settings ----------------

    public bool Vibration => World.Settings.GetInt(SaveKeys.Haptic) != 0;

    /// <summary>The player's vibration choice: the unprefixed int "Haptic", 1 on and 0 off.</summary>
    public void ToggleVibration()
    {
        World.Settings.SetInt(SaveKeys.Haptic, Vibration ? 0 : 1);
        if (Vibration) MultiHaptic.HapTic(2);
        Refresh();
    }

    public const string SoundKey = "Sound";

    public bool Sound => World.Settings.GetInt(SoundKey, 1) != 0;

    public void ToggleSound()
    {
        World.Settings.SetInt(SoundKey, Sound ? 0 : 1);
        ApplySound();
        Refresh();
    }

    /// <summary>The music's and the effects' volumes: additive ints "MusicVolume" and "EffectsVolume", 0..100.</summary>
    public const string MusicVolumeKey = "MusicVolume", EffectsVolumeKey = "EffectsVolume";
    public const int DefaultMusicPercent = 60, DefaultEffectsPercent = 100;

    public float MusicVolume => Math.Clamp(World.Settings.GetInt(MusicVolumeKey, DefaultMusicPercent), 0, 100) / 100f;
    public float EffectsVolume => Math.Clamp(World.Settings.GetInt(EffectsVolumeKey, DefaultEffectsPercent), 0, 100) / 100f;

    public void SetMusicVolume(float v)
    {
        World.Settings.SetInt(MusicVolumeKey, (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 100f));
        ApplySound();
    }

    public void SetEffectsVolume(float v)
    {
        World.Settings.SetInt(EffectsVolumeKey, (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 100f));
        ApplySound();
        // a sample of the new loudness
        World.Get<SoundService>().Play("pop");
    }

    /// <summary>"Sound" is the mute of both; the volumes apply under it.</summary>
    private void ApplySound()
    {
        var s = World.Get<SoundService>();
        s.MusicVolume = MusicVolume;
        s.EffectsVolume = EffectsVolume;
        s.Muted = !Sound;
    }

    public bool Fullscreen => World.Get<WindowSettings>().Fullscreen;

    public const string FullscreenKey = "Fullscreen";

    public void ToggleFullscreen()
    {
        var w = World.Get<WindowSettings>();
        w.Fullscreen = !w.Fullscreen;
        World.Settings.SetInt(FullscreenKey, w.Fullscreen ? 1 : 0);
        Refresh();
    }

    /// <summary>The player's frame rate: 0 draws at the display's own rate, else that many frames a second.</summary>
    public const string FrameRateKey = "FrameRate";
    public static readonly int[] FrameRates = { 0, 30, 60, 120 };

    public static bool IsFrameRateChoice(int fps) => Array.IndexOf(FrameRates, fps) >= 0;

    /// <summary>The stored choice; anything else (an old save has none) reads as the display's rate.</summary>
    public int FrameRate => IsFrameRateChoice(World.Settings.GetInt(FrameRateKey)) ? World.Settings.GetInt(FrameRateKey) : 0;

    public static string FrameRateLabel(int fps) => fps == 0 ? "Display" : fps.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The next choice in turn: Display, 30, 60, 120, then Display again.</summary>
    public void NextFrameRate()
    {
        World.Settings.SetInt(FrameRateKey, FrameRates[(Array.IndexOf(FrameRates, FrameRate) + 1) % FrameRates.Length]);
        Refresh();
    }

    /// <summary>Ends the run; the host commits the save on the way out.</summary>
    public void Quit()
    {
        World.Log.Info("Quit from the menu");
        World.CommitSettings();
        World.QuitRequested = true;
    }

    public override void OnFirstFrame()
    {
        ApplySound();
        World.Get<WindowSettings>().Fullscreen = World.Settings.GetInt(FullscreenKey) != 0;
    }

    partial void BuildWidgets();
    partial void RefreshWidgets();

    private void Refresh() => RefreshWidgets();
}
