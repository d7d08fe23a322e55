using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// The window's clock: the time that passed is stepped in the game's one fixed step, the rest carried to the
/// next frame, at most a bounded number of steps at a time; a run with an end stops where headless does.
/// </summary>
public class BackgroundStepTests
{
    private static (World world, List<float> lengths) Counted()
    {
        var world = new World(new WorldOptions());
        var lengths = new List<float>();
        world.AddHook(FramePhase.AfterInput, () => lengths.Add(world.Time.DeltaTime));
        return (world, lengths);
    }

    [Theory]
    // wall time between the looks (seconds), the bound, the steps each look takes
    [InlineData(new[] { 0.0 }, 40, new[] { 1 })]                        // the first frame shows the world after one step
    [InlineData(new[] { 0.0, 0.004, 0.004, 0.004 }, 40, new[] { 1, 0, 0, 1 })] // 250 frames a second: a step every third frame or so
    [InlineData(new[] { 0.0, 1 / 60.0, 1 / 60.0, 1 / 30.0 }, 40, new[] { 1, 2, 2, 4 })]
    [InlineData(new[] { 0.0, 0.1 }, 40, new[] { 1, 12 })]
    [InlineData(new[] { 0.0, 2.0, 1 / 120.0 }, 40, new[] { 1, 40, 1 })] // a slow frame: 1/3 s is taken, the rest dropped
    [InlineData(new[] { 0.0, 1.0 }, 600, new[] { 1, 120 })]             // hidden, a look takes all that passed...
    [InlineData(new[] { 0.0, 12.0 }, 600, new[] { 1, 600 })]            // ...but for a machine that slept: five seconds of it
    public void TheTimeThatPassedIsSteppedInTheGamesOneStep(double[] elapsed, int bound, int[] steps)
    {
        var (world, lengths) = Counted();
        using var _ = world;
        var clock = new FixedSteps();
        var taken = elapsed.Select(e => clock.Advance(world, e, bound)).ToArray();
        Assert.Equal(steps, taken);
        Assert.Equal(steps.Sum(), lengths.Count);
        Assert.All(lengths, dt => Assert.Equal(FixedSteps.Step, dt));
    }

    [Fact]
    public void ARunWithAnEndTakesTheStepsHeadlessTakes()
    {
        const double seconds = 2.5;
        var (world, lengths) = Counted();
        using var _ = world;
        var clock = new FixedSteps(end: seconds);
        // uneven frames, as a window draws them
        var random = new Random(3);
        int frames = 0;
        while (!clock.Ended && frames++ < 10_000) clock.Advance(world, random.NextDouble() / 25, FixedSteps.MaxStepsPerFrame);
        Assert.True(clock.Ended);
        using var headless = new World(new WorldOptions());
        int expected = 0;
        while (headless.Time.NowPrecise + FixedSteps.Step * 0.5 < seconds) { headless.Step(FixedSteps.Step); expected++; }
        Assert.Equal(expected, lengths.Count);
        Assert.Equal(headless.Time.NowPrecise, world.Time.NowPrecise);
        // ended, it takes no more
        Assert.Equal(0, clock.Advance(world, 1.0, FixedSteps.MaxStepsPerFrame));
    }
}
