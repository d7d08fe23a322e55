using Xunit;

namespace Shopfloor.Desktop.Tests;

/// <summary>The window's frame rate and vertical sync from the player's choice, the display and the focus.</summary>
public class FramePacingTests
{
    [Theory]
    // choice (0: the display's rate), the display's rate (0: unknown), focused -> the cap, vertical sync
    [InlineData(0, 60, true, 60, true)]      // the default: the display's own rate, in step with it
    [InlineData(0, 144, true, 144, true)]
    [InlineData(0, 0, true, 60, true)]       // a display that does not say its rate: 60 is assumed
    [InlineData(30, 60, true, 30, true)]
    [InlineData(60, 60, true, 60, true)]
    [InlineData(120, 60, true, 120, false)]  // more frames than the display shows: no waiting for it
    [InlineData(120, 144, true, 120, true)]
    [InlineData(0, 60, false, 30, true)]     // another window has the focus: at most 30
    [InlineData(120, 60, false, 30, false)]
    [InlineData(75, 60, true, 60, true)]     // a stored rate that is not a choice: the display's
    public void TheChoiceTheDisplayAndTheFocusSetThePace(int choice, int display, bool focused, int fps, bool vsync)
    {
        Assert.Equal((fps, vsync), FramePacing.Choose(choice, display, focused, uncapped: false));
        // benchmarks draw as fast as they can, focused or not
        Assert.Equal((0, false), FramePacing.Choose(choice, display, focused, uncapped: true));
    }
}
