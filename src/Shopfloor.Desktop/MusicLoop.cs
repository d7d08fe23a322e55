namespace Shopfloor.Desktop;

/// <summary>
/// The farm's music: a light, unhurried loop of 64 s (24 bars at 90 beats a minute in F major: F, D minor,
/// B flat, C, three times round, the tune varied the third time), composed from a few lines of maths like
/// the effects. Every note is written around a circle of the loop's length, so a tail that rings past the
/// end sounds at the start: the loop has no seam.
/// </summary>
internal static class MusicLoop
{
    public const int SampleRate = 22050;
    public const float Bpm = 90f;
    public const int Beats = 96;
    private const float Beat = 60f / Bpm;
    public static int Length => (int)Math.Round(Beats * Beat * SampleRate);

    // chord roots and tones (Hz) of the progression, two bars each
    private static readonly float[][] Chords =
    {
        new[] { 174.61f, 220.00f, 261.63f },   // F
        new[] { 146.83f, 174.61f, 220.00f },   // D minor
        new[] { 116.54f, 146.83f, 174.61f },   // B flat
        new[] { 130.81f, 164.81f, 196.00f },   // C
    };
    // the tune's notes: F major's five-note scale over two octaves
    private static readonly float[] Scale = { 349.23f, 392.00f, 440.00f, 523.25f, 587.33f, 698.46f, 783.99f, 880.00f, 1046.50f };
    // for each chord, the places in Scale that belong to it (the tune leans on them)
    private static readonly int[][] ChordNotes = { new[] { 0, 2, 3, 5, 7, 8 }, new[] { 0, 2, 4, 5, 7 }, new[] { 0, 4, 5, 8 }, new[] { 1, 3, 6, 8 } };
    // rhythms of one bar in eighths: 1 plays a note
    private static readonly int[][] Rhythms =
    {
        new[] { 1, 0, 1, 0, 1, 1, 0, 0 },
        new[] { 1, 0, 0, 1, 0, 1, 0, 1 },
        new[] { 1, 1, 0, 1, 0, 0, 1, 0 },
        new[] { 1, 0, 1, 0, 0, 0, 1, 0 },
    };

    /// <summary>The whole loop, 16-bit mono.</summary>
    public static short[] Render()
    {
        int n = Length;
        var mix = new float[n];
        int bars = Beats / 4;
        for (int bar = 0; bar < bars; bar++)
        {
            int chord = bar / 2 % Chords.Length;
            float barStart = bar * 4 * Beat;
            // the pad: the chord, held over its two bars and fading into the next
            if (bar % 2 == 0)
                foreach (var f in Chords[chord]) Pad(mix, barStart, 8 * Beat, f * 2f);
            // the bass: the root on the first beat and just before the third
            float root = Chords[chord][0] / 2f;
            Pluck(mix, barStart, root, 0.26f);
            Pluck(mix, barStart + 2.5f * Beat, root, 0.18f);
            Pluck(mix, barStart + 3f * Beat, root * 1.5f, 0.12f);
            // a soft kick on the one, a shaker on the off-beats
            Kick(mix, barStart);
            for (int e = 1; e < 8; e += 2) Shaker(mix, barStart + e * Beat / 2, bar * 8 + e, e == 3 || e == 7 ? 0.05f : 0.035f);
        }
        Tune(mix);
        return Finish(mix);
    }

    /// <summary>The tune: a marimba-like voice on eighths, stepping mostly between the chord's notes.</summary>
    private static void Tune(float[] mix)
    {
        uint seed = 0x5EED;
        int bars = Beats / 4;
        int place = 3;
        for (int bar = 0; bar < bars; bar++)
        {
            int cycle = bar / 8;
            // the second time round is the first again; the third is new
            if (bar % 8 == 0) seed = cycle == 2 ? 0xF00Du : 0x5EEDu;
            int chord = bar / 2 % Chords.Length;
            var rhythm = Rhythms[(bar + (cycle == 2 ? 1 : 0)) % Rhythms.Length];
            float barStart = bar * 4 * Beat;
            for (int e = 0; e < 8; e++)
            {
                if (rhythm[e] == 0) continue;
                seed = seed * 1664525u + 1013904223u;
                int step = (int)(seed >> 29) - 3;   // -3..4: mostly small steps
                int target = Math.Clamp(place + step / 2, 0, Scale.Length - 1);
                // the strong eighths land on a note of the chord
                if (e % 4 == 0) target = Nearest(ChordNotes[chord], target);
                place = target;
                float vol = e % 4 == 0 ? 0.2f : 0.14f;
                Marimba(mix, barStart + e * Beat / 2, Scale[place], vol);
                // the second time round, a quiet octave above on the bar's first note
                if (cycle == 1 && e == 0) Marimba(mix, barStart, Scale[place] * 2f, 0.06f);
            }
        }
    }

    private static int Nearest(int[] options, int to)
    {
        int best = options[0];
        foreach (var o in options) if (Math.Abs(o - to) < Math.Abs(best - to)) best = o;
        return best;
    }

    /// <summary>Adds a sound of the given length from a start time, wrapped around the loop.</summary>
    private static void Add(float[] mix, float start, float seconds, Func<float, float> f)
    {
        int n = mix.Length;
        int from = (int)MathF.Round(start * SampleRate);
        int count = (int)(seconds * SampleRate);
        for (int i = 0; i < count; i++)
            mix[((from + i) % n + n) % n] += f((float)i / SampleRate);
    }

    private static void Pad(float[] mix, float start, float hold, float freq)
    {
        float release = 1.5f * Beat, attack = 1.2f * Beat;
        Add(mix, start, hold + release, u =>
        {
            float env = MathF.Min(1f, u / attack) * (u > hold ? MathF.Max(0f, 1f - (u - hold) / release) : 1f);
            float w = MathF.Sin(MathF.Tau * freq * u) + MathF.Sin(MathF.Tau * freq * 1.004f * u) + 0.2f * MathF.Sin(MathF.Tau * 2f * freq * u);
            return 0.035f * env * w;
        });
    }

    private static void Pluck(float[] mix, float start, float freq, float vol) =>
        Add(mix, start, 1.2f * Beat, u =>
        {
            float env = MathF.Min(1f, u / 0.006f) * MathF.Exp(-u * 3.5f) * MathF.Min(1f, (1.2f * Beat - u) / 0.05f);
            return vol * env * (MathF.Sin(MathF.Tau * freq * u) + 0.35f * MathF.Sin(MathF.Tau * 2f * freq * u));
        });

    private static void Marimba(float[] mix, float start, float freq, float vol) =>
        Add(mix, start, 1.4f * Beat, u =>
        {
            float env = MathF.Min(1f, u / 0.003f) * MathF.Exp(-u * 4.5f) * MathF.Min(1f, (1.4f * Beat - u) / 0.05f);
            return vol * env * (MathF.Sin(MathF.Tau * freq * u) + 0.3f * MathF.Sin(MathF.Tau * 3.98f * freq * u) * MathF.Exp(-u * 18f));
        });

    private static void Kick(float[] mix, float start) =>
        Add(mix, start, 0.25f, u =>
        {
            float f = 50f + 70f * MathF.Exp(-u * 25f);
            return 0.22f * MathF.Sin(MathF.Tau * f * u) * MathF.Exp(-u * 16f) * MathF.Min(1f, u / 0.002f) * MathF.Min(1f, (0.25f - u) / 0.02f);
        });

    private static void Shaker(float[] mix, float start, int index, float vol)
    {
        uint s = (uint)index * 2654435761u + 12345u;
        float last = 0;
        Add(mix, start, 0.08f, u =>
        {
            s = s * 1664525u + 1013904223u;
            float white = (s >> 8) / 8388608f - 1f;
            // the difference of two noise samples keeps the highs: a soft shaker, not a hiss
            float high = white - last;
            last = white;
            return vol * high * MathF.Exp(-u * 55f) * MathF.Min(1f, u / 0.003f);
        });
    }

    /// <summary>A gentle limit and the loudness the effects sit above.</summary>
    private static short[] Finish(float[] mix)
    {
        float peak = 0;
        for (int i = 0; i < mix.Length; i++) peak = MathF.Max(peak, MathF.Abs(mix[i]));
        float gain = peak > 0 ? 0.7f / peak : 0f;
        var s = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) s[i] = (short)(MathF.Tanh(mix[i] * gain * 1.1f) * 30000f);
        return s;
    }

    /// <summary>A 16-bit mono WAV file of the samples, as the music stream reads it.</summary>
    public static byte[] Wave(short[] samples, int rate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        void Text(int at, string t) { for (int i = 0; i < 4; i++) bytes[at + i] = (byte)t[i]; }
        void U32(int at, uint v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), v);
        void U16(int at, ushort v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 2), v);
        Text(0, "RIFF"); U32(4, (uint)(bytes.Length - 8)); Text(8, "WAVE");
        Text(12, "fmt "); U32(16, 16); U16(20, 1); U16(22, 1); U32(24, (uint)rate); U32(28, (uint)rate * 2); U16(32, 2); U16(34, 16);
        Text(36, "data"); U32(40, (uint)(samples.Length * 2));
        Buffer.BlockCopy(samples, 0, bytes, 44, samples.Length * 2);
        return bytes;
    }
}
