/*
 * Steps a world twice by half a second and checks its frame count and clock.
 */
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void AWorldStepsFrames()
    {
        using var w = new World();
        w.Step(0.5f);
        w.Step(0.5f);
        Assert.Equal(2, w.Time.FrameCount);
        Assert.Equal(1f, w.Time.Now, 3);
    }
}
