/*
 * Feeds raw touches, pointer states and keys into a world's input queue and checks what a frame
 * then reports. Queued events take effect at the next `World.Step`, so each test queues first,
 * steps, and reads afterwards. Phases and pressed or released flags belong to a single frame,
 * which makes the number of steps between checks part of what is tested.
 */
using System.Numerics;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>Touch phases and movement across frames, the pointer, and taps shorter than a frame.</summary>
public sealed class InputTests
{
    [Fact]
    public void AFingerGoesThroughBeganMovedStationaryEnded()
    {
        using var w = new World();
        var input = w.Input;
        (TouchPhase, Vector2, Vector2)[] want =
        {
            (TouchPhase.Began, new(100, 100), Vector2.Zero),
            (TouchPhase.Moved, new(110, 90), new(10, -10)),
            (TouchPhase.Stationary, new(110, 90), Vector2.Zero),
            (TouchPhase.Ended, new(120, 90), new(10, 0)),
        };
        // Three held positions; the fourth frame lifts the finger at a new spot. The ended touch
        // must therefore still carry its last movement, (120, 90) - (110, 90) = (10, 0).
        Vector2[] feed = { new(100, 100), new(110, 90), new(110, 90) };
        for (int f = 0; f < 4; f++)
        {
            if (f < 3) input.QueueTouch(2, feed[f], true);
            else input.QueueTouch(2, new(120, 90), false);
            w.Step(0.02f);
            Assert.Equal(1, input.TouchCount);
            // `GetTouch` takes an index into the current touches, not a finger id: finger 2 is
            // found at index 0.
            var t = input.GetTouch(0);
            Assert.Equal(2, t.FingerId);
            Assert.Equal(want[f], (t.Phase, t.Position, t.DeltaPosition));
        }
        // An ended touch is visible for one frame and is gone after the next step.
        w.Step(0.02f);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void ThePointerIsTouchZeroAndReportsPressHoldRelease()
    {
        using var w = new World();
        var input = w.Input;
        input.QueuePointer(new(5, 5), true); w.Step(0.02f);
        Assert.True(input.PointerPressed && input.PointerHeld && !input.PointerReleased);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.QueuePointer(new(15, 5), true); w.Step(0.02f);
        // The press flag lasts one frame although the pointer is still down.
        Assert.False(input.PointerPressed);
        Assert.Equal(new Vector2(10, 0), input.PointerDelta);
        input.QueuePointer(new(15, 5), false); w.Step(0.02f);
        Assert.True(input.PointerReleased && !input.PointerHeld);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
    }

    /// <summary>
    /// Press and release are queued before one step. They must be spread over two frames, began and
    /// then ended, or code that polls once a frame would miss the tap. Finger 0 also drives the
    /// pointer, hence the extra checks for it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void ATapQueuedBetweenTwoFramesIsNotLost(int finger)
    {
        using var w = new World();
        var input = w.Input;
        input.QueueTouch(finger, new(50, 60), true);
        input.QueueTouch(finger, new(50, 60), false);
        w.Step(0.02f);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        if (finger == 0) Assert.True(input.PointerPressed);
        w.Step(0.02f);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        if (finger == 0) Assert.True(input.PointerReleased);
        w.Step(0.02f);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void KeysReadDownOnlyOnTheirFirstFrame()
    {
        using var w = new World();
        w.Input.QueueKey(Key.Space, true); w.Step(0.02f);
        Assert.True(w.Input.GetKeyDown(Key.Space));
        // Nothing is queued for this frame: a key stays held until its release arrives, but counts
        // as newly down only once.
        w.Step(0.02f);
        Assert.True(w.Input.GetKey(Key.Space) && !w.Input.GetKeyDown(Key.Space));
        w.Input.QueueKey(Key.Space, false); w.Step(0.02f);
        Assert.True(w.Input.GetKeyUp(Key.Space));
        // A tap needs no separate release: it reads as down for one frame and is no longer held in
        // the next.
        w.Input.QueueKeyTap(Key.Escape); w.Step(0.02f);
        Assert.True(w.Input.GetKeyDown(Key.Escape));
        w.Step(0.02f);
        Assert.False(w.Input.GetKey(Key.Escape));
    }
}
