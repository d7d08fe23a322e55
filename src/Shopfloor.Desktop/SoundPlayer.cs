using Raylib_cs;
using Shopfloor.Engine;

namespace Shopfloor.Desktop;

/// <summary>
/// The game's short sounds, made from a few lines of maths at start (no sound files): "coin", "pop",
/// "click" and "whoosh". Each has a few voices so quick repeats overlap. Without an audio device the
/// player is not made and the game runs silent.
/// </summary>
internal sealed unsafe class SoundPlayer : ISoundPlayer, IDisposable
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
    }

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
