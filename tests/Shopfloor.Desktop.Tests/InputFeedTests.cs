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
