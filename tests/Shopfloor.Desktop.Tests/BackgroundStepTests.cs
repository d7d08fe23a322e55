using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Desktop.Tests;

/// <summary>While the window is minimized or hidden the game goes on in steps of at most 1/30 s.</summary>
public class BackgroundStepTests
{
    [Theory]
    [InlineData(0.0, 0, 0.0)]
    [InlineData(0.01, 1, 0.01)]       // a short nap: one step of what passed
    [InlineData(0.1, 3, 0.1)]         // three steps of 1/30 s
    [InlineData(0.05, 2, 0.05)]       // never longer than 1/30 s: two equal steps
    [InlineData(1.0, 30, 1.0)]
    [InlineData(12.0, 150, 5.0)]      // the machine slept: five seconds are caught up, not twelve
    public void TheTimeThatPassedIsSteppedInShortEqualSteps(double elapsed, int steps, double stepped)
    {
        using var world = new World(new WorldOptions());
        var lengths = new List<float>();
        world.AddHook(FramePhase.AfterInput, () => lengths.Add(world.Time.DeltaTime));
        double done = DesktopWindow.StepHidden(world, elapsed);
        Assert.Equal(steps, lengths.Count);
        Assert.Equal(stepped, done, 4);
        Assert.Equal(stepped, world.Time.NowPrecise, 4);
        Assert.All(lengths, dt => Assert.True(dt <= DesktopWindow.HiddenStep + 1e-6f, $"a step of {dt} s"));
    }
}
