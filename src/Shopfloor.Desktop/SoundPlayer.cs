using Raylib_cs;
using Shopfloor.Engine;

namespace Shopfloor.Desktop;

/// <summary>
/// The game's sounds, made from a few lines of maths at start (no sound files): the short effects (see
/// <see cref="Synth"/>), each with a few voices so quick repeats overlap, and the music loop (see
/// <see cref="MusicLoop"/>), composed on a worker thread and streamed once it is ready. Without an audio device
/// the player is not made and the game runs silent.
/// </summary>
internal sealed unsafe class SoundPlayer : ISoundPlayer, IMusicPlayer, IDisposable
{
    public const int SampleRate = 22050;
    private const int Voices = 4;
    private readonly Dictionary<string, (Sound main, Sound[] voices)> _sounds = new();
    private readonly Dictionary<string, int> _next = new();
    private readonly GameLog _log;
    private readonly HashSet<string> _unknown = new();

    private SoundPlayer(GameLog log) { _log = log; }

    /// <summary>Opens the audio device; null (and one line in the log) when there is none.</summary>
    public static SoundPlayer TryOpen(GameLog log)
    {
        try
        {
            if (!AudioDeviceLikely())
            {
                log.Info("No audio device: the game runs silent.");
                return null;
            }
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Info("No audio device: the game runs silent.");
                return null;
            }
            var p = new SoundPlayer(log);
            foreach (var (name, samples) in Synth.All()) p.Add(name, samples);
            p._composing = Task.Run(MusicLoop.Render);
            return p;
        }
        catch (Exception ex)
        {
            log.Info($"No audio device ({ex.Message}): the game runs silent.");
            return null;
        }
    }

    /// <summary>
    /// On Linux, whether there is a sound card or a sound server to talk to. Without either, opening the device
    /// only fills the terminal with the sound library's complaints, so it is not tried.
    /// </summary>
    internal static bool AudioDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) &&
                (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
            const string cards = "/proc/asound/cards";
            if (!File.Exists(cards)) return false;
            var text = File.ReadAllText(cards).Trim();
            return text.Length > 0 && !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception) { return true; }
    }

    private void Add(string name, short[] samples)
    {
        fixed (short* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = data };
            var main = Raylib.LoadSoundFromWave(wave);
            var voices = new Sound[Voices];
            voices[0] = main;
            for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(main);
            _sounds[name] = (main, voices);
        }
    }

    // ---- the music loop ----

    private Task<short[]> _composing;
    private Music _music;
    private bool _musicLoaded;
    private byte* _musicFile;   // the stream reads from it for as long as it plays: kept off the moving heap
    private float _musicVolume = SoundService.DefaultMusicVolume;
    private bool _musicPlaying;

    public void SetMusicVolume(float volume)
    {
        _musicVolume = volume;
        if (!_musicLoaded) return;
        Raylib.SetMusicVolume(_music, volume);
        if (volume <= 0f && _musicPlaying) { Raylib.PauseMusicStream(_music); _musicPlaying = false; }
        else if (volume > 0f && !_musicPlaying) { Raylib.ResumeMusicStream(_music); _musicPlaying = true; }
    }

    public void UpdateMusic()
    {
        if (!_musicLoaded)
        {
            if (_composing == null || !_composing.IsCompleted) return;
            var task = _composing;
            _composing = null;
            if (task.IsFaulted) { _log.Warning($"The music could not be made: {task.Exception?.GetBaseException().Message}"); return; }
            StartMusic(task.Result);
            return;
        }
        if (_musicPlaying) Raylib.UpdateMusicStream(_music);
    }

    private void StartMusic(short[] samples)
    {
        var file = MusicLoop.Wave(samples, MusicLoop.SampleRate);
        _musicFile = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)file.Length);
        file.CopyTo(new Span<byte>(_musicFile, file.Length));
        var ext = System.Text.Encoding.ASCII.GetBytes(".wav\0");
        fixed (byte* e = ext) _music = Raylib.LoadMusicStreamFromMemory((sbyte*)e, _musicFile, file.Length);
        if (_music.FrameCount == 0)
        {
            _log.Warning("The music could not be loaded.");
            System.Runtime.InteropServices.NativeMemory.Free(_musicFile);
            _musicFile = null;
            return;
        }
        _music.Looping = true;
        _musicLoaded = true;
        Raylib.SetMusicVolume(_music, _musicVolume);
        Raylib.PlayMusicStream(_music);
        _musicPlaying = true;
        if (_musicVolume <= 0f) { Raylib.PauseMusicStream(_music); _musicPlaying = false; }
        _log.Info($"Music: a loop of {samples.Length / (float)MusicLoop.SampleRate:0} s.");
    }

    public void Play(string name, float volume)
    {
        if (!_sounds.TryGetValue(name, out var s))
        {
            if (_unknown.Add(name)) _log.Warning($"No sound called '{name}'.");
            return;
        }
        int i = _next.GetValueOrDefault(name);
        _next[name] = (i + 1) % Voices;
        var v = s.voices[i];
        Raylib.SetSoundVolume(v, volume);
        Raylib.PlaySound(v);
    }

    public void Dispose()
    {
        foreach (var (main, voices) in _sounds.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(main);
        }
        _sounds.Clear();
        if (_musicLoaded) { Raylib.StopMusicStream(_music); Raylib.UnloadMusicStream(_music); _musicLoaded = false; }
        if (_musicFile != null) { System.Runtime.InteropServices.NativeMemory.Free(_musicFile); _musicFile = null; }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}

/// <summary>The sound shapes: tones and noise with short envelopes, 16-bit mono.</summary>
internal static class Synth
{
    public static IEnumerable<(string, short[])> All()
    {
        yield return ("coin", Coin());
        yield return ("pop", Pop());
        yield return ("click", Click());
        yield return ("whoosh", Whoosh());
        yield return ("buy", Buy());
        yield return ("box", Box());
        yield return ("upgrade", Upgrade());
        yield return ("milestone", Milestone());
        yield return ("levelup", LevelUp());
        yield return ("collect", Collect());
        yield return ("complete", Complete());
    }

    /// <summary>A soft bell from <paramref name="start"/> seconds: the note, a little of its octave, fading.</summary>
    private static float Bell(float t, float start, float freq, float decay)
    {
        float u = t - start;
        if (u < 0) return 0;
        float attack = MathF.Min(1f, u / 0.004f);
        return attack * (MathF.Sin(MathF.Tau * freq * u) + 0.25f * MathF.Sin(MathF.Tau * 2f * freq * u)) * MathF.Exp(-u * decay);
    }

    private const float C5 = 523.25f, E5 = 659.25f, G5 = 783.99f, C6 = 1046.5f, E6 = 1318.5f, G6 = 1568f, D6 = 1174.66f, A5 = 880f;

    /// <summary>Paying for something: a bright "ka-ching", two quick high notes.</summary>
    public static short[] Buy() => Make(0.42f, t => 0.38f * (Bell(t, 0f, G6, 22f) + Bell(t, 0.06f, C6 * 2f, 9f)));

    /// <summary>A box opening: a low pop and three sparkling notes going up.</summary>
    public static short[] Box() => Make(0.48f, t =>
    {
        float pop = MathF.Sin(MathF.Tau * (180f + 900f * t) * t) * MathF.Exp(-t * 45f);
        return 0.4f * pop + 0.26f * (Bell(t, 0.05f, E6, 14f) + Bell(t, 0.11f, G6, 14f) + Bell(t, 0.17f, C6 * 2f, 10f));
    });

    /// <summary>One grade up: a short, light rising pair (it repeats quickly while the button is held).</summary>
    public static short[] Upgrade() => Make(0.14f, t => 0.32f * (Bell(t, 0f, A5, 40f) + Bell(t, 0.045f, E6, 34f)));

    /// <summary>A milestone: a major chord that rings.</summary>
    public static short[] Milestone() => Make(0.5f, t => 0.24f * (Bell(t, 0f, C6, 6f) + Bell(t, 0.02f, E6, 6f) + Bell(t, 0.04f, G6, 6f)));

    /// <summary>Ready for the next level: a quick arpeggio up.</summary>
    public static short[] LevelUp() => Make(0.5f, t => 0.3f * (Bell(t, 0f, C5, 10f) + Bell(t, 0.08f, E5, 10f) + Bell(t, 0.16f, G5, 9f) + Bell(t, 0.24f, C6, 6f)));

    /// <summary>Collecting a reward: a cascade of coins.</summary>
    public static short[] Collect() => Make(0.5f, t =>
    {
        float[] notes = { G6, E6, C6 * 2f, D6, G6, E6 * 2f };
        float sum = 0;
        for (int i = 0; i < notes.Length; i++) sum += Bell(t, i * 0.045f, notes[i], 16f);
        return 0.2f * sum;
    });

    /// <summary>A level, a scene or a season complete: a short fanfare that ends on a held chord.</summary>
    public static short[] Complete() => Make(0.5f, t =>
    {
        float run = Bell(t, 0f, C5, 12f) + Bell(t, 0.07f, E5, 12f) + Bell(t, 0.14f, G5, 12f);
        float chord = Bell(t, 0.21f, C6, 4.5f) + Bell(t, 0.21f, E6, 4.5f) + 0.8f * Bell(t, 0.21f, G5, 4.5f);
        return 0.22f * (run + chord);
    });

    private static short[] Make(float seconds, Func<float, float> f)
    {
        int n = (int)(seconds * SoundPlayer.SampleRate);
        var s = new short[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SoundPlayer.SampleRate;
            // 3 ms fades at both ends against clicks
            float edge = MathF.Min(1f, MathF.Min(t, seconds - t) / 0.003f);
            s[i] = (short)(Math.Clamp(f(t) * edge, -1f, 1f) * 30000f);
        }
        return s;
    }

    /// <summary>Two bright bell notes a fifth apart.</summary>
    public static short[] Coin() => Make(0.32f, t =>
    {
        float a = MathF.Sin(MathF.Tau * 988f * t) * MathF.Exp(-t * 30f) * (t < 0.07f ? 1f : 0f);
        float t2 = t - 0.07f;
        float b = t2 < 0 ? 0 : (MathF.Sin(MathF.Tau * 1319f * t2) + 0.3f * MathF.Sin(MathF.Tau * 2638f * t2)) * MathF.Exp(-t2 * 11f);
        return 0.45f * (a + b);
    });

    /// <summary>A quick rising blip.</summary>
    public static short[] Pop() => Make(0.09f, t =>
    {
        float f = 420f + 2600f * t;
        return 0.6f * MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 38f);
    });

    /// <summary>A short dry tick.</summary>
    public static short[] Click()
    {
        var rnd = new Random(7);
        return Make(0.035f, t => 0.5f * (MathF.Sin(MathF.Tau * 2200f * t) * 0.6f + ((float)rnd.NextDouble() * 2f - 1f) * 0.4f) * MathF.Exp(-t * 140f));
    }

    /// <summary>Soft noise that swells and fades, low-passed.</summary>
    public static short[] Whoosh()
    {
        var rnd = new Random(11);
        float lp = 0;
        return Make(0.35f, t =>
        {
            float env = MathF.Sin(MathF.PI * t / 0.35f);
            float cut = 0.05f + 0.25f * env;
            lp += cut * (((float)rnd.NextDouble() * 2f - 1f) - lp);
            return lp * env * 1.4f;
        });
    }
}
