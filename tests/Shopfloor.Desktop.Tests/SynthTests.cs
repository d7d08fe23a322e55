using Shopfloor.Desktop;
using Xunit;

namespace Shopfloor.Desktop.Tests;

/// <summary>The generated sounds: short, audible, and without clicks at their ends.</summary>
public class SynthTests
{
    [Fact]
    public void EverySoundIsShortAudibleAndStartsAndEndsQuietly()
    {
        var names = new HashSet<string>();
        foreach (var (name, s) in Synth.All())
        {
            names.Add(name);
            Assert.InRange(s.Length, SoundPlayer.SampleRate / 100, SoundPlayer.SampleRate / 2);
            int peak = s.Max(v => Math.Abs((int)v));
            Assert.True(peak > 3000, $"{name} is nearly silent (peak {peak})");
            Assert.True(Math.Abs((int)s[0]) < 500 && Math.Abs((int)s[^1]) < 500, $"{name} starts or ends with a jump");
        }
        Assert.Superset(new HashSet<string> { "coin", "pop", "click", "whoosh", "buy", "box", "upgrade", "milestone", "levelup", "collect", "complete" }, names);
    }

    [Fact]
    public void TheMusicLoopsForAMinuteWithoutASeam()
    {
        var s = MusicLoop.Render();
        Assert.True(s.Length >= 60 * MusicLoop.SampleRate, $"the loop is {s.Length / (float)MusicLoop.SampleRate:0.0} s");
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, 8000, 32767);
        // the jump from the last sample back to the first is no larger than the steps within the music
        int largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        int join = Math.Abs(s[0] - s[^1]);
        Assert.True(join <= largestStep / 4, $"the loop's join jumps {join} (the largest step inside is {largestStep})");
        // no stretch of a second is silent: it is music all the way round
        for (int at = 0; at + MusicLoop.SampleRate <= s.Length; at += MusicLoop.SampleRate)
        {
            int loud = 0;
            for (int i = at; i < at + MusicLoop.SampleRate; i++) loud = Math.Max(loud, Math.Abs((int)s[i]));
            Assert.True(loud > 1500, $"second {at / MusicLoop.SampleRate} is nearly silent ({loud})");
        }
        // what the stream reads: a WAV of the same samples
        var wav = MusicLoop.Wave(s, MusicLoop.SampleRate);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(44 + s.Length * 2, wav.Length);
    }
}
