/*
 * Checks what SoundService passes on to the player plugged into it, with recorders taking the
 * device's place. A test takes the service from a fresh World, plugs in a recorder where it needs
 * one, then plays a sound or changes a volume and reads what the recorder or the service's own
 * counters hold. An exception thrown by the player must end as a warning in the world's log.
 */
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests.Rendering;

public class SoundServiceTests
{
    private sealed class Recorder : ISoundPlayer
    {
        public readonly List<(string, float)> Played = new();
        public bool Fail;
        public void Play(string name, float volume)
        {
            if (Fail) throw new InvalidOperationException("device lost");
            Played.Add((name, volume));
        }
    }

    [Fact]
    public void WithoutAPlayerSoundsAreOnlyCounted()
    {
        using var w = new World();
        var s = w.Get<SoundService>();
        s.Play("coin");
        s.Play("pop", 0.5f);
        Assert.Equal(2, s.PlayCount);
        Assert.Equal("pop", s.LastPlayed);
    }

    [Theory]
    [InlineData(1f, 1f, false, 1f)]
    [InlineData(0.5f, 0.5f, false, 0.25f)]
    [InlineData(3f, 1f, false, 1f)]      // loud requests are capped
    [InlineData(1f, 1f, true, -1f)]      // muted: nothing reaches the device
    [InlineData(0f, 1f, false, -1f)]     // silent requests are dropped
    [InlineData(float.NaN, 1f, false, -1f)]
    public void VolumeAndMuteReachThePlayer(float volume, float master, bool muted, float heard)
    {
        using var w = new World();
        var rec = new Recorder();
        var s = w.Get<SoundService>();
        s.Player = rec; s.Volume = master; s.Muted = muted;
        s.Play("click", volume);
        // A negative heard means no call at all; otherwise the request times the master volume,
        // capped at 1, must arrive in exactly one call, as in 0.5 * 0.5 = 0.25.
        if (heard < 0) Assert.Empty(rec.Played);
        else Assert.Equal(heard, Assert.Single(rec.Played).Item2, 3);
    }

    private sealed class MusicRecorder : ISoundPlayer, IMusicPlayer
    {
        /// <summary>
        /// Starts below any real volume, so it shows when nothing was sent.
        /// </summary>
        public float Music = -1;
        public void Play(string name, float volume) { }
        public void SetMusicVolume(float volume) => Music = volume;
        public void UpdateMusic() { }
    }

    [Fact]
    public void TheMasterVolumeReachesTheMusicAtOnce()
    {
        using var w = new World();
        var s = w.Get<SoundService>();
        var rec = new MusicRecorder();
        s.Player = rec;
        s.MusicVolume = 0.8f;
        // No step follows, so the setter itself has to push 0.8 * 0.5 = 0.4.
        s.Volume = 0.5f;
        Assert.Equal(0.4f, rec.Music, 3);
    }

    [Fact]
    public void AFailingDeviceIsLoggedNotThrown()
    {
        using var w = new World();
        var s = w.Get<SoundService>();
        s.Player = new Recorder { Fail = true };
        // An exception escaping from this call would fail the test.
        s.Play("whoosh");
        Assert.True(w.Log.WarningCount > 0);
    }
}
