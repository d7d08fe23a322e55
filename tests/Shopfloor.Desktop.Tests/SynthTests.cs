/*
 * Runs through the sounds Synth generates and checks the length, peak and end samples of each,
 * then that the four expected names are among them.
 */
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
            // Widened to int first, because Math.Abs throws on the lowest short, -32768.
            int peak = s.Max(v => Math.Abs((int)v));
            Assert.True(peak > 3000, $"{name} is nearly silent (peak {peak})");
            Assert.True(Math.Abs((int)s[0]) < 500 && Math.Abs((int)s[^1]) < 500, $"{name} starts or ends with a jump");
        }
        // The expected set comes first; further sounds are allowed.
        Assert.Superset(new HashSet<string> { "coin", "pop", "click", "whoosh" }, names);
    }
}
