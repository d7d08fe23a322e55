/*
 * Drives the game menu in the farm, the sheep meadow and the side scenes through key taps, button
 * presses, pointer drags and direct calls, and checks panels, settings, sound and travel between
 * scenes. Settings are kept in a MemorySettingsStore; handing the same store to a second TestGame
 * plays the part of the next run. GameMenu.instance is fetched after the TestGame exists, since
 * the loaded game provides it. Ears takes the place of the sound player and records what reaches
 * it.
 */
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class GameMenuTests
{
    /// <summary>
    /// Runs two steps after queueing the key, so the menu has dealt with the tap before the caller
    /// checks and the next Tap counts as a new press.
    /// </summary>
    private static void Tap(TestGame g, Key k)
    {
        g.World.Input.QueueKeyTap(k);
        g.Step();
        g.Step();
    }

    [Fact]
    public void EscOpensAndClosesTheMenuAndClosesAPanelFirst()
    {
        using var g = new TestGame("level0Farm");
        var menu = GameMenu.instance;
        Assert.NotNull(menu);
        Assert.False(menu.IsOpen);
        Tap(g, Key.Escape);
        Assert.True(menu.IsOpen);
        menu.OpenSettings();
        // Esc goes back one layer at a time: this tap leaves the settings with the menu still
        // open, and the next one closes the menu.
        Tap(g, Key.Escape);
        Assert.True(menu.IsOpen);
        Assert.False(menu.SettingsOpen);
        Tap(g, Key.Escape);
        Assert.False(menu.IsOpen);

        bool panelOpen = true;
        // The hook's result tells the menu whether Esc was used up. This one returns true once and
        // false afterwards, so the first Esc closes the panel and the second opens the menu.
        GameMenu.CloseOpenPanel = () => { bool was = panelOpen; panelOpen = false; return was; };
        Tap(g, Key.Escape);
        Assert.False(panelOpen);
        Assert.False(menu.IsOpen);
        Tap(g, Key.Escape);
        Assert.True(menu.IsOpen);
    }

    [Fact]
    public void InTheMeadowEscClosesTheOpenPanelBeforeTheMenuOpens()
    {
        using var g = new TestGame("level7Sheep");
        g.RunFor(0.3f);
        var menu = GameMenu.instance;
        var ui = UIManagerSheep.instance;
        // Closes whatever the scene opened by itself, so each round below starts with no panel in
        // the way.
        if (ui.m_openPanel) ui.m_openPanel.SetActive(false);
        // The upgrade, task and next-level panels are opened in turn. The upgrade panel needs an
        // item, so one from the scene stands in when none is chosen.
        foreach (var open in new System.Action[]
                 {
                     () => ui.ShowUpgradePanel(true, ui.m_curChoseItem ? ui.m_curChoseItem : g.World.FindObjectOfType<ItemYangshe>()),
                     ui.ClickTaskBtn,
                     ui.OnNextPanelBtn,
                 })
        {
            open();
            Tap(g, Key.Escape);
            Assert.False(ui.m_upgradePanel.ActiveSelf || ui.m_taskPanel.ActiveSelf || ui.m_nextlevelPanel.ActiveSelf, "Esc closed the panel");
            Assert.False(menu.IsOpen, "and did not open the menu over it");
        }
        // With all panels closed the same key must open the menu again, which shows that the
        // meadow does not simply swallow Esc.
        Tap(g, Key.Escape);
        Assert.True(menu.IsOpen);
    }

    [Fact]
    public void GrayIsOnlyForWhatCannotAct()
    {
        using var g = new TestGame("level0Farm");
        var menu = GameMenu.instance;
        menu.Open();
        g.Step();
        Assert.NotEqual("ui/button_gray", menu.SettingsButton.picture);
        foreach (var scene in new[] { "RugCleaning", "CarWash", "WateredLawn" })
        {
            // The scene gets 0.2 s to load before its Back button is looked up; First would throw
            // if the button were not there yet.
            g.World.Scenes.Load(scene);
            g.RunFor(0.2f);
            var back = g.World.FindObjectsOfType<UiButton>().First(b => b.Name == "Back");
            Assert.True(back.interactable);
            Assert.NotEqual("ui/button_gray", back.picture);
        }
    }

    [Fact]
    public void SettingsAreRememberedAndApplied()
    {
        var store = new MemorySettingsStore();
        using (var g = new TestGame("level0Farm", store))
        {
            var menu = GameMenu.instance;
            g.Step();
            Assert.False(menu.Vibration);
            // Three toggles in all store 1, 0 and 1, so vibration ends switched on, unlike its
            // initial state, and the second run can tell a remembered choice from a default.
            menu.ToggleVibration();
            Assert.Equal(1, store.GetInt("Haptic"));
            menu.ToggleVibration();
            Assert.Equal(0, store.GetInt("Haptic"));
            menu.ToggleVibration();

            Assert.True(menu.Sound);
            Assert.False(g.World.Get<SoundService>().Muted);
            menu.ToggleSound();
            Assert.True(g.World.Get<SoundService>().Muted);

            menu.ToggleFullscreen();
            Assert.True(g.World.Get<WindowSettings>().Fullscreen);
        }
        // the next run starts with the same choices
        using (var g = new TestGame("level0Farm", store))
        {
            // One step lets the new game apply the stored choices to its sound and window services
            // before they are read.
            g.Step();
            Assert.True(GameMenu.instance.Vibration);
            Assert.True(g.World.Get<SoundService>().Muted);
            Assert.True(g.World.Get<WindowSettings>().Fullscreen);
        }
    }

    /// <summary>A player that hears what the game plays, and the music's volume.</summary>
    private sealed class Ears : ISoundPlayer, IMusicPlayer
    {
        public readonly List<(string name, float volume)> Heard = new();
        /// <summary>
        /// Starts at -1, outside the volume range, so that "never set" differs from a music volume
        /// of 0.
        /// </summary>
        public float Music = -1;
        /// <summary>
        /// Counts the UpdateMusic calls, the only trace that the music is being fed.
        /// </summary>
        public int Fed;
        public void Play(string name, float volume) => Heard.Add((name, volume));
        public void SetMusicVolume(float volume) => Music = volume;
        public void UpdateMusic() => Fed++;
    }

    [Fact]
    public void MusicAndEffectsHaveTheirOwnVolumesUnderTheSoundSwitchAndKeepThem()
    {
        var store = new MemorySettingsStore();
        var ears = new Ears();
        using (var g = new TestGame("level0Farm", store))
        {
            var menu = GameMenu.instance;
            // Replaced after the scene has loaded; the step that follows passes the current volume
            // on to the new player.
            g.World.Get<SoundService>().Player = ears;
            g.Step();
            // With an empty store the music plays at 0.6.
            Assert.Equal(0.6f, ears.Music, 3);
            Assert.True(ears.Fed > 0, "the music is fed every frame");
            menu.Open();
            menu.OpenSettings();
            g.Step();
            // dragged by the pointer as a player drags it: to the quarter, then past the left end
            var r = menu.MusicSlider.ScreenRect;
            // A quarter of the slider's width is stored as the whole percentage 25 and reaches the
            // player as 0.25.
            g.World.Input.QueuePointer(new(r.X + r.Width * 0.25f, r.Center.Y), true); g.Step();
            Assert.Equal(25, store.GetInt("MusicVolume"));
            Assert.Equal(0.25f, ears.Music, 3);
            // The drag goes on 50 units beyond the left end, where the value has to stop at 0 and
            // not turn negative.
            g.World.Input.QueuePointer(new(r.X - 50, r.Center.Y), true); g.Step();
            // The release ends this drag, so the next press can take hold of the effects slider.
            g.World.Input.QueuePointer(new(r.X - 50, r.Center.Y), false); g.Step();
            Assert.Equal(0, store.GetInt("MusicVolume"));
            Assert.Equal(0f, ears.Music);
            // the effects at half: a sample plays at that loudness
            r = menu.EffectsSlider.ScreenRect;
            g.World.Input.QueuePointer(new(r.X + r.Width * 0.5f, r.Center.Y), true); g.Step();
            g.World.Input.QueuePointer(new(r.X + r.Width * 0.5f, r.Center.Y), false); g.Step();
            Assert.Equal(50, store.GetInt("EffectsVolume"));
            // Emptied first because Single accepts exactly one entry, and the game may have played
            // sounds of its own before.
            ears.Heard.Clear();
            g.World.Get<SoundService>().Play("coin");
            Assert.Equal(("coin", 0.5f), ears.Heard.Single());
            // Sound off mutes both and keeps the volumes for when it is on again
            menu.SetMusicVolume(0.8f);
            // Set before the switch goes off, so that the 0.8 heard after the second toggle must
            // come from the kept volume. No step runs in between: the switch acts on the player at
            // once.
            menu.ToggleSound();
            Assert.Equal(0f, ears.Music);
            ears.Heard.Clear();
            g.World.Get<SoundService>().Play("coin");
            Assert.Empty(ears.Heard);
            menu.ToggleSound();
            Assert.Equal(0.8f, ears.Music, 3);
        }
        // the next run starts with them
        using (var g = new TestGame("level0Farm", store))
        {
            g.Step();
            var s = g.World.Get<SoundService>();
            // Compared without tolerance, so the stored percentages have to turn back into exactly
            // 0.8 and 0.5.
            Assert.Equal((0.8f, 0.5f), (s.MusicVolume, s.EffectsVolume));
        }
    }

    [Fact]
    public void TheFarmsActionsEachHaveTheirSound()
    {
        // level 0 with its first field built
        var store = new MemorySettingsStore();
        // The two digits at the end of the lock keys are level 0 and index 0. Both the placeholder
        // and its box are marked as shown and opened, so the level starts with a station to
        // upgrade.
        foreach (var k in new[] { "Farmfirstlock00", "Farmfirstlock_show00", "Farmboxlock_show00", "Farmboxlock00", "Farmopen0" }) store.SetInt(k, 1);
        using var g = new TestGame("level0Farm", store);
        var ears = new Ears();
        g.World.Get<SoundService>().Player = ears;
        g.RunFor(1f);
        var level = GamemanagerFarm.instance.m_leveldata;
        // The stations are kept in one list per type. A type may have no list, hence the empty
        // substitute, and FirstOrDefault(m => m) passes over destroyed stations.
        var station = level.m_machineObjs.SelectMany(l => l ?? new()).FirstOrDefault(m => m);
        Assert.NotNull(station);
        ears.Heard.Clear();
        level.UpGradeItem(station);
        // Either sound will do, since an upgrade may also reach a milestone.
        Assert.Contains(ears.Heard, h => h.name is "upgrade" or "milestone");
        ears.Heard.Clear();
        UIManagerFarm.instance.ShowCelebration();
        Assert.Contains(ears.Heard, h => h.name == "complete");
    }

    [Fact]
    public void TheWidgetsDoWhatTheySay()
    {
        var store = new MemorySettingsStore();
        using var g = new TestGame("level0Farm", store);
        var menu = GameMenu.instance;
        g.Step();
        menu.MenuButton.Press();
        Assert.True(menu.IsOpen);
        // The button that opens the menu is hidden while the menu is open and comes back when it
        // closes.
        Assert.False(menu.MenuButton.Entity.ActiveInHierarchy);
        Assert.True(menu.ContinueButton.Entity.ActiveInHierarchy);
        // in the farm there is no way "back to the farm"
        Assert.False(menu.BackToFarmButton.Entity.ActiveInHierarchy);
        menu.SettingsButton.Press();
        Assert.True(menu.SettingsOpen);
        // The settings take the place of the menu's own buttons, so Continue cannot be pressed
        // until they are left.
        Assert.False(menu.ContinueButton.Entity.ActiveInHierarchy);
        menu.VibrationButton.Press();
        Assert.Equal(1, store.GetInt("Haptic"));
        Assert.Equal("On", UiKit.Label(menu.VibrationButton).text);
        menu.VibrationButton.Press();
        Assert.Equal(0, store.GetInt("Haptic"));
        Assert.Equal("Off", UiKit.Label(menu.VibrationButton).text);
        menu.SoundButton.Press();
        Assert.Equal("Off", UiKit.Label(menu.SoundButton).text);
        menu.FullscreenButton.Press();
        Assert.Equal("On", UiKit.Label(menu.FullscreenButton).text);
        // F11 (or a screen too small for full screen) changes the setting while the panel is open
        g.World.Get<WindowSettings>().Fullscreen = false;
        // The setting was changed behind the menu's back, so the label can only be right if the
        // open panel reads it again during a step.
        g.Step();
        Assert.Equal("Off", UiKit.Label(menu.FullscreenButton).text);
        // the frame rate goes round its choices, stored as frames a second (0: the display's own rate)
        Assert.Equal("Display", UiKit.Label(menu.FrameRateButton).text);
        // Four presses from "Display" go once round the choices and end where they began; label
        // and stored number must change together.
        foreach (var (label, stored) in new[] { ("30", 30), ("60", 60), ("120", 120), ("Display", 0) })
        {
            menu.FrameRateButton.Press();
            Assert.Equal((label, stored), (UiKit.Label(menu.FrameRateButton).text, store.GetInt(GameMenu.FrameRateKey)));
        }
        // a stored rate that is not a choice reads as the display's
        store.SetInt(GameMenu.FrameRateKey, 75);
        // Read straight after the store was changed: 75 is none of 30, 60 and 120, so FrameRate
        // falls back to 0.
        Assert.Equal(0, menu.FrameRate);
        // Leaves the settings first, which brings the Continue button back for the next line.
        menu.OnEscape();
        menu.ContinueButton.Press();
        Assert.False(menu.IsOpen);
        Assert.True(menu.MenuButton.Entity.ActiveInHierarchy);
    }

    [Fact]
    public void QuitEndsTheRunWithTheSaveCommitted()
    {
        var store = new MemorySettingsStore();
        using var g = new TestGame("level0Farm", store);
        g.Step();
        // Taken after the first step, so commits made while starting do not count; only a commit
        // after this point satisfies the last check.
        int commits = store.CommitCount;
        store.SetInt("Haptic", 1);
        GameMenu.instance.Quit();
        Assert.True(g.World.QuitRequested);
        Assert.True(store.CommitCount > commits);
    }

    [Fact]
    public void PlacesTheBuildLacksAreNotOffered()
    {
        using var g = new TestGame("level0Farm");
        var menu = GameMenu.instance;
        menu.sceneNames = new[] { "RenderCheck", "NoSuchPlace" };
        menu.sceneTitles = new[] { "Render check", "Nowhere" };
        Assert.Equal(new[] { "RenderCheck" }, menu.Places().Select(p => p.scene));
        // GoTo takes an index into sceneNames, not into the filtered Places list, so 1 is the
        // scene that does not exist. The request must leave the farm loaded and be logged.
        menu.GoTo(1);
        g.Step();
        Assert.Equal("level0Farm", g.World.Scenes.ActiveSceneName);
        Assert.True(g.Host.Log.Contains("NoSuchPlace"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryPlaceOnOfferRunsAndLeadsBack(int place)
    {
        using var g = new TestGame("level0Farm");
        var menu = GameMenu.instance;
        string scene = menu.sceneNames[place];
        // A place whose scene is not in the assets ends the test here as passed; the menu does not
        // offer it either.
        if (!g.World.Assets.SceneExists(scene)) return;
        g.RunFor(1f);
        menu.GoTo(place);
        g.RunFor(3f);
        Assert.Equal(scene, g.World.Scenes.ActiveSceneName);
        Assert.Equal(0, g.World.ComponentErrorCount);
        menu.Open();
        Assert.True(menu.BackToFarmButton.Entity.ActiveInHierarchy);
        menu.BackToFarmButton.Press();
        // Waits for any farm scene and not a fixed name, because the way back leads to the stored
        // level.
        g.RunUntil(() => GameMenu.IsFarmScene(g.World.Scenes.ActiveSceneName), 3f, () => g.World.Scenes.ActiveSceneName);
        g.RunFor(1f);
        Assert.Equal(0, g.World.ComponentErrorCount);
    }

    [Fact]
    public void AwayFromTheFarmTheDirectorRestsAndTheWayBackIsTheStoredLevel()
    {
        using var g = new TestGame("level0Farm");
        var menu = GameMenu.instance;
        menu.sceneNames = new[] { "RenderCheck" };
        g.RunFor(0.5f);
        menu.Open();
        menu.GoTo(0);
        g.RunFor(1f);
        Assert.Equal("RenderCheck", g.World.Scenes.ActiveSceneName);
        Assert.False(menu.IsOpen);
        Assert.False(menu.InFarm);
        Assert.NotNull(GamemanagerFarm.instance);
        // Runs on without a farm level loaded: the surviving director must not cause component
        // errors while it has nothing to direct.
        g.RunFor(3f);
        Assert.Equal(0, g.World.ComponentErrorCount);
        // Remembered while away, to be compared after the return, when loading level 0 could have
        // put another director in its place.
        var director = GamemanagerFarm.instance;
        menu.BackToFarm();
        g.RunFor(0.2f);
        Assert.Equal("level0Farm", g.World.Scenes.ActiveSceneName);
        // level 0's own director stays the only one
        Assert.Same(director, GamemanagerFarm.instance);
        Assert.Single(g.World.FindObjectsOfType<GamemanagerFarm>());
    }
}
