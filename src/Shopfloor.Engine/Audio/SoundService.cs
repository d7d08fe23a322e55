namespace Shopfloor.Engine;

/// <summary>Plays a named short sound; the desktop host provides one, headless runs have none.</summary>
public interface ISoundPlayer
{
    void Play(string name, float volume);
}

/// <summary>
/// The game's way to make a sound: <c>world.Get&lt;SoundService&gt;().Play("coin")</c>.
/// Names the host knows: "coin", "pop", "click", "whoosh". Without a player (headless, no audio device)
/// sounds are only counted.
/// </summary>
public sealed class SoundService : IWorldService
{
    private World _world;

    public void Attach(World world) => _world = world;

    /// <summary>Set by the host when it has an audio device.</summary>
    public ISoundPlayer Player { get; set; }
    /// <summary>Master volume 0..1.</summary>
    public float Volume { get; set; } = 1f;
    public bool Muted { get; set; }
    public int PlayCount { get; private set; }
    public string LastPlayed { get; private set; }

    public void Play(string name, float volume = 1f)
    {
        if (string.IsNullOrEmpty(name)) return;
        PlayCount++;
        LastPlayed = name;
        if (Muted || Player == null) return;
        float v = Math.Clamp(volume, 0f, 1f) * Math.Clamp(Volume, 0f, 1f);
        if (float.IsNaN(v) || v <= 0f) return;
        try { Player.Play(name, v); }
        catch (Exception ex) { _world?.Log.Warning($"Sound '{name}' could not be played: {ex.Message}"); }
    }
}
