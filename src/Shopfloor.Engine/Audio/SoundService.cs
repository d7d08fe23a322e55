namespace Shopfloor.Engine;

/// <summary>Plays a named short sound; the desktop host provides one, headless runs have none.</summary>
public interface ISoundPlayer
{
    void Play(string name, float volume);
}

/// <summary>A player that also has the music loop: it plays at the given volume (0: paused), and is fed once a frame.</summary>
public interface IMusicPlayer
{
    void SetMusicVolume(float volume);
    void UpdateMusic();
}

/// <summary>
/// The game's way to make a sound: <c>world.Get&lt;SoundService&gt;().Play("coin")</c>.
/// Names the host knows: "coin", "pop", "click", "whoosh", "buy", "box", "upgrade", "milestone", "levelup",
/// "collect", "complete". Effects play at <see cref="EffectsVolume"/>, the music loop at
/// <see cref="MusicVolume"/>; <see cref="Muted"/> silences both. Without a player (headless, no audio device)
/// sounds are only counted.
/// </summary>
public sealed class SoundService : IWorldService
{
    private World _world;
    private ISoundPlayer _player;
    private float _musicVolume = DefaultMusicVolume, _effectsVolume = 1f;
    private bool _muted;

    public const float DefaultMusicVolume = 0.6f;

    public void Attach(World world)
    {
        _world = world;
        world.AddHook(FramePhase.EndOfFrame, () => Music?.UpdateMusic());
    }

    /// <summary>Set by the host when it has an audio device.</summary>
    public ISoundPlayer Player
    {
        get => _player;
        set { _player = value; ApplyMusic(); }
    }

    private IMusicPlayer Music => _player as IMusicPlayer;

    /// <summary>Master volume 0..1.</summary>
    public float Volume { get => _volume; set { _volume = value; ApplyMusic(); } }
    private float _volume = 1f;
    /// <summary>The effects' volume 0..1.</summary>
    public float EffectsVolume { get => _effectsVolume; set => _effectsVolume = Clamp(value); }
    /// <summary>The music loop's volume 0..1.</summary>
    public float MusicVolume { get => _musicVolume; set { _musicVolume = Clamp(value); ApplyMusic(); } }
    public bool Muted { get => _muted; set { _muted = value; ApplyMusic(); } }
    public int PlayCount { get; private set; }
    public string LastPlayed { get; private set; }
    /// <summary>The volume the music loop was last given (0 while muted).</summary>
    public float MusicVolumeApplied { get; private set; }

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    public void Play(string name, float volume = 1f)
    {
        if (string.IsNullOrEmpty(name)) return;
        PlayCount++;
        LastPlayed = name;
        if (Muted || Player == null) return;
        float v = Clamp(volume) * Clamp(Volume) * _effectsVolume;
        if (float.IsNaN(v) || v <= 0f) return;
        try { Player.Play(name, v); }
        catch (Exception ex) { _world?.Log.Warning($"Sound '{name}' could not be played: {ex.Message}"); }
    }

    private void ApplyMusic()
    {
        MusicVolumeApplied = _muted ? 0f : _musicVolume * Clamp(Volume);
        try { Music?.SetMusicVolume(MusicVolumeApplied); }
        catch (Exception ex) { _world?.Log.Warning($"The music could not be set: {ex.Message}"); }
    }
}
