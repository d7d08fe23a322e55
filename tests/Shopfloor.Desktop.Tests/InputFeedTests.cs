using System.Numerics;
using Shopfloor.Desktop;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Desktop.Tests;

/// <summary>How the window turns the mouse and keyboard into the world's input.</summary>
public class InputFeedTests
{
    [Fact]
    public void TheMouseIsTouchZeroWithPhasesAndMovementInWindowPixels()
    {
        using var w = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var phases = new List<(TouchPhase, Vector2, Vector2)>();
        void Frame(Vector2 mouse, bool pressed, bool down)
        {
            DesktopWindow.FeedPointer(w.Input, mouse, pressed, down);
            w.Step(1f / 60f);
            foreach (var t in w.Input.Touches) if (t.FingerId == 0) phases.Add((t.Phase, t.Position, t.DeltaPosition));
        }
        Frame(new Vector2(100, 50), true, true);
        Frame(new Vector2(100, 50), false, true);
        Frame(new Vector2(130, 90), false, true);
        Frame(new Vector2(130, 90), false, false);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases.Select(p => p.Item1));
        // raylib's mouse counts from the top left, as the world does: no flip
        Assert.Equal(new Vector2(100, 50), phases[0].Item2);
        Assert.Equal(new Vector2(30, 40), phases[2].Item3);
    }

    [Fact]
    public void AClickShorterThanAFrameIsStillAPress()
    {
        using var w = new World();
        DesktopWindow.FeedPointer(w.Input, new Vector2(10, 10), pressedSinceLastFrame: true, down: false);
        w.Step(1f / 60f);
        Assert.True(w.Input.PointerPressed);
        DesktopWindow.FeedPointer(w.Input, new Vector2(10, 10), false, false);
        w.Step(1f / 60f);
        Assert.True(w.Input.PointerReleased);
        Assert.False(w.Input.PointerHeld);
    }

    // Frames as "server presses, server down after them, raylib pressed, raylib down, on the window" and the
    // frames (counted from 0) in which a missed click is fed as a tap.
    [Theory]
    [InlineData("1 0 0 0 1", "0")]                          // down and up between two frames: raylib saw nothing
    [InlineData("1 1 0 0 1|0 1 1 1 1|0 0 0 0 1", "")]       // a press held over a frame: raylib sees it, once
    [InlineData("1 1 0 0 1|0 0 0 0 1", "1")]                // heard before raylib looked, let go before its next look
    [InlineData("0 1 1 1 1|1 0 0 0 1", "")]                 // raylib saw the press before the server's report came
    [InlineData("1 1 1 1 1|0 0 0 0 1", "")]                 // both saw it in the same frame
    [InlineData("2 0 0 0 1|0 0 0 0 1", "0,1")]              // two quick clicks in one frame: two taps
    [InlineData("2 1 0 0 1|0 1 1 1 1", "0")]                // a quick click, then a press held: the held one is raylib's
    [InlineData("1 0 0 0 0|0 0 0 0 1", "")]                 // a click elsewhere (off the window or unfocused)
    [InlineData("0 0 1 0 1|0 0 0 0 1|0 0 0 0 1|1 0 0 0 1", "3")] // raylib's press never reported: forgotten after a frame
    public void AClickRaylibMissedIsFedAsATapAndOneItSawIsNot(string frames, string taps)
    {
        var missed = new MissedClicks();
        var fed = new List<int>();
        var list = frames.Split('|');
        for (int i = 0; i < list.Length; i++)
        {
            var f = list[i].Split(' ').Select(int.Parse).ToArray();
            if (missed.Frame(f[0], f[1] == 1, f[2] == 1, f[3] == 1, f[4] == 1)) fed.Add(i);
        }
        Assert.Equal(taps, string.Join(",", fed));
    }

    [Fact]
    public void AQuickKeyTapReadsAsPressedForOneFrame()
    {
        using var w = new World();
        DesktopWindow.FeedKey(w.Input, Key.Escape, pressedSinceLastFrame: true, down: false);
        w.Step(1f / 60f);
        Assert.True(w.Input.GetKeyDown(Key.Escape));
        DesktopWindow.FeedKey(w.Input, Key.Escape, false, false);
        w.Step(1f / 60f);
        Assert.False(w.Input.GetKey(Key.Escape));
    }

    [Fact]
    public void EveryGameKeyHasARaylibKey()
    {
        var mapped = DesktopWindow.KeyMap.Select(k => k.key).ToHashSet();
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) Assert.Contains(k, mapped);
        Assert.Equal(mapped.Count, DesktopWindow.KeyMap.Length);
    }
}
