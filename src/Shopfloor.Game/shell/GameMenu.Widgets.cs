/*
 * Builds the menu's widgets once and brings them into line with the menu's state. OnCreate calls
 * BuildWidgets and then Refresh; each press runs a handler in the class's other half, which
 * changes a flag or a stored setting and, in most cases, calls Refresh again. RefreshWidgets takes
 * nothing from the press itself: it works out visibility, card height, button positions and
 * captions from IsOpen, SettingsOpen, the active scene and the settings. The place buttons run
 * parallel to sceneNames and are made again when that array is replaced.
 */
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

// The menu's look: a small button at the top right, the menu card and the settings card.
public partial class GameMenu
{
    private static readonly Color Red = Color.FromHex("#B83A2A");
    private static readonly Color Teal = Color.FromHex("#23718A");
    private static readonly Color OffBrown = Color.FromHex("#7A5638");

    private Entity _menuButton;
    private Entity _overlay;
    private Entity _mainCard;
    private Entity _settingsCard;
    /// <summary>
    /// Button i belongs to sceneNames[i]; RefreshWidgets pairs them by index, so the order must
    /// stay the same.
    /// </summary>
    private readonly List<UiButton> _placeButtons = new();
    private UiButton _continue, _back, _settings, _quit;
    private UiButton _vibration, _sound, _fullscreen, _frameRate, _settingsBack;
    private UiSlider _music, _effects;

    /// <summary>The widgets, for scripted presses.</summary>
    public UiButton MenuButton => _menuButton ? _menuButton.GetComponent<UiButton>() : null;
    public UiButton ContinueButton => _continue;
    public UiButton SettingsButton => _settings;
    public UiButton QuitButton => _quit;
    public UiButton VibrationButton => _vibration;
    public UiButton SoundButton => _sound;
    public UiButton FullscreenButton => _fullscreen;
    public UiButton FrameRateButton => _frameRate;
    public UiSlider MusicSlider => _music;
    public UiSlider EffectsSlider => _effects;
    public UiButton BackToFarmButton => _back;
    public IReadOnlyList<UiButton> PlaceButtons => _placeButtons;

    partial void BuildWidgets()
    {
        // Anchor (1, 0) is the top right corner and y grows downward, so (-80, 80) moves the
        // button inward from both edges.
        var b = UiKit.Button(Entity, "MenuButton", null, "ui/round", new Vector2(-80, 80), new Vector2(110, 110), Open,
            anchor: new Vector2(1, 0));
        b.color = new Color(0.42f, 0.27f, 0.14f, 0.85f);
        // Three bars at y -24, 0 and 24 draw the menu sign; they ignore presses so that the button
        // beneath gets them.
        for (int i = 0; i < 3; i++)
            UiKit.Image(b.Entity, "Bar" + i, "ui/round", Color.White, new Vector2(0, -24 + 24 * i), new Vector2(60, 12)).raycastTarget = false;
        _menuButton = b.Entity;

        // Both cards and the shade hang under this one entity, so switching it off hides the whole
        // menu.
        _overlay = World.CreateEntity("MenuOverlay", Entity);
        UiKit.Shade(_overlay, "Shade", UiKit.Dim);

        // The height of 1300 and the buttons' zero positions are provisional: RefreshWidgets sets
        // both each time it runs with the menu open.
        _mainCard = UiKit.Image(_overlay, "MenuCard", "ui/round", UiKit.Cream, Vector2.Zero, new Vector2(820, 1300)).Entity;
        _mainCard.GetComponent<UiImage>().raycastTarget = true;
        Title(_mainCard, "Menu");
        _continue = UiKit.Button(_mainCard, "Continue", "Continue", "ui/round", Vector2.Zero, new Vector2(620, 120), Continue);
        _continue.color = UiKit.Green;
        BuildPlaces();
        _back = UiKit.Button(_mainCard, "BackToFarm", "Back to the farm", "ui/button_purple", Vector2.Zero, new Vector2(620, 120), BackToFarm);
        // gray is kept for what cannot act now: settings is a door of its own colour
        _settings = UiKit.Button(_mainCard, "Settings", "Settings", "ui/round", Vector2.Zero, new Vector2(620, 120), OpenSettings);
        _settings.color = Teal;
        _quit = UiKit.Button(_mainCard, "Quit", "Quit", "ui/round", Vector2.Zero, new Vector2(620, 120), Quit);
        _quit.color = Red;

        // This card has a fixed layout: rows 140 apart from -360 to 340, then Back at 540, whose
        // lower edge at 600 leaves 60 of the half height of 660.
        _settingsCard = UiKit.Image(_overlay, "SettingsCard", "ui/round", UiKit.Cream, Vector2.Zero, new Vector2(820, 1320)).Entity;
        _settingsCard.GetComponent<UiImage>().raycastTarget = true;
        Title(_settingsCard, "Settings");
        _vibration = Toggle(_settingsCard, "Vibration", -360, ToggleVibration);
        _sound = Toggle(_settingsCard, "Sound", -220, ToggleSound);
        // The slider gets its value only here, as a fraction from 0 to 1. RefreshWidgets touches
        // just its alpha, so a volume set by other code does not move it.
        _music = Slider(_settingsCard, "Music", -80, MusicVolume, v => SetMusicVolume(v));
        _effects = Slider(_settingsCard, "Effects", 60, EffectsVolume, v => SetEffectsVolume(v));
        _fullscreen = Toggle(_settingsCard, "Full screen", 200, ToggleFullscreen);
        // a choice rather than a switch: each press shows the next rate
        _frameRate = Toggle(_settingsCard, "Frame rate", 340, NextFrameRate);
        _frameRate.color = Teal;
        _settingsBack = UiKit.Button(_settingsCard, "Back", "Back", "ui/button_purple", new Vector2(0, 540), new Vector2(420, 120), CloseSettings);

        // The menu outlives scene changes, so it must hear of each load; OnDestroy removes this
        // handler.
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>
    /// The array the place buttons were made from, compared by reference: assign a new array to
    /// have them rebuilt, as changing an element in place goes unnoticed.
    /// </summary>
    private string[] _builtFor;

    /// <summary>One button per place; made again when the list of places changes.</summary>
    private void BuildPlaces()
    {
        foreach (var old in _placeButtons) if (old) World.DestroyImmediate(old.Entity);
        _placeButtons.Clear();
        for (int i = 0; i < sceneNames.Length; i++)
        {
            // The lambda needs its own copy: capturing i would leave each button calling GoTo with
            // the loop's final value, which GoTo ignores as out of range.
            int index = i;
            // A place without a title shows its scene name, as in Places().
            string title = i < sceneTitles.Length ? sceneTitles[i] : sceneNames[i];
            _placeButtons.Add(UiKit.Button(_mainCard, "Place" + i, title, "ui/button_purple", Vector2.Zero, new Vector2(620, 120), () => GoTo(index)));
        }
        _builtFor = sceneNames;
    }

    /// <summary>
    /// The active scene decides which places are offered and whether the corner button shows, so a
    /// load needs a refresh even with the menu closed.
    /// </summary>
    private void OnSceneLoaded(string name)
    {
        // a new scene's interface is built after the menu's: keep the menu over it
        if (Entity != null && !Entity.IsDestroyed && Entity.Parent == null) Entity.SetAsLastSibling();
        Refresh();
    }

    /// <summary>The farm's panel header: purple, as wide as the card, along its top edge.</summary>
    private static void Title(Entity card, string text)
    {
        var header = UiKit.Image(card, "Header", "ui/round", FarmScreen.Purple, Vector2.Zero, new Vector2(card.GetComponent<UiImage>().size.X, 150));
        // Anchor and pivot both at top centre keep the header on the card's upper edge when
        // RefreshWidgets changes the card's height.
        header.anchorMin = header.anchorMax = new Vector2(0.5f, 0f);
        header.pivot = new Vector2(0.5f, 0f);
        header.raycastTarget = false;
        UiKit.Stretch(UiKit.Text(header.Entity, "Title", text, 72, Color.White, Vector2.Zero, Vector2.Zero, bold: true));
    }

    private static UiButton Toggle(Entity card, string label, float y, Action onClick)
    {
        UiKit.Text(card, label + "Label", label, 50, UiKit.Brown, new Vector2(-150, y), new Vector2(380, 110), bold: true).align = UiTextAlign.Left;
        // "On" is only a first caption; RefreshWidgets writes the real one when the menu is open.
        return UiKit.Button(card, label + "Toggle", "On", "ui/round", new Vector2(200, y), new Vector2(240, 110), onClick);
    }

    private static UiSlider Slider(Entity card, string label, float y, float value, Action<float> onChange)
    {
        UiKit.Text(card, label + "Label", label, 50, UiKit.Brown, new Vector2(-150, y), new Vector2(380, 110), bold: true).align = UiTextAlign.Left;
        return UiKit.Slider(card, label + "Slider", new Vector2(200, y), new Vector2(300, 30), value, onChange);
    }

    private static void ShowToggle(UiButton b, bool on)
    {
        if (!b) return;
        b.color = on ? UiKit.Green : OffBrown;
        var t = UiKit.Label(b);
        // FullscreenShown reads this caption back and compares it with "On". Changing the word
        // here alone would make OnStep refresh on each step while the settings are open in full
        // screen.
        if (t) t.text = on ? "On" : "Off";
    }

    partial void RefreshWidgets()
    {
        if (!_overlay) return;
        _overlay.SetActive(IsOpen);
        // the loading screen has nothing to leave yet: Esc still opens the menu there
        _menuButton.SetActive(!IsOpen && World.Scenes.ActiveSceneName != "LoadingScreen");
        // A closed menu skips the rest; Open goes through Show, which refreshes, so the cards are
        // up to date when they appear.
        if (!IsOpen) return;
        if (Entity.Parent == null) Entity.SetAsLastSibling();
        _mainCard.SetActive(!SettingsOpen);
        _settingsCard.SetActive(SettingsOpen);

        // the main card: continue, the places this build has, the way back, settings, quit
        if (!ReferenceEquals(_builtFor, sceneNames)) BuildPlaces();
        // Collects the visible buttons from top to bottom; a hidden one takes no slot, so no gap
        // is left.
        var shown = new List<UiButton> { _continue };
        for (int i = 0; i < _placeButtons.Count; i++)
        {
            var name = sceneNames[i];
            bool offer = name != World.Scenes.ActiveSceneName && World.Assets.SceneExists(name);
            _placeButtons[i].Entity.SetActive(offer);
            if (offer) shown.Add(_placeButtons[i]);
        }
        bool away = !InFarm;
        _back.Entity.SetActive(away);
        if (away) shown.Add(_back);
        shown.Add(_settings);
        shown.Add(_quit);
        // the first button a little below the ribbon, as far from it as the last one is from the bottom
        const float step = 150f, top = 180f;
        // In a farm level with all four places on offer, seven buttons give 180 + 7 * 150 + 60 =
        // 1290. FitCard then scales the card by this size.
        float height = top + shown.Count * step + 60f;
        var card = _mainCard.GetComponent<UiImage>();
        card.size = new Vector2(820, height);
        // Positions count from the card's centre. At height 1290 the first button sits at -645 +
        // 180 + 75 = -390 and the seventh at 510.
        for (int i = 0; i < shown.Count; i++)
            shown[i].anchoredPosition = new Vector2(0, -height / 2 + top + step * i + step / 2);

        ShowToggle(_vibration, Vibration);
        ShowToggle(_sound, Sound);
        // muted, the volumes stay as set but show that nothing plays
        foreach (var slider in new[] { _music, _effects })
            if (slider) slider.alpha = Sound ? 1f : 0.5f;
        // Fullscreen is read from the window, not from the stored setting, so a change made
        // outside the menu shows too.
        ShowToggle(_fullscreen, Fullscreen);
        // This caption names a rate, "Display" for 0, so ShowToggle is not used and the teal
        // colour stays.
        if (_frameRate && UiKit.Label(_frameRate) is { } rate) rate.text = FrameRateLabel(FrameRate);
    }
}
