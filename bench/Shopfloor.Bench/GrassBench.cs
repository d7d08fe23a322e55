using System.Diagnostics;
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Bench;

/// <summary>
/// Cost of one sprinkler painting step, one grazing-spot measurement and one sheep's meal on a 512 x 512 grass
/// layer over a 50 x 50 meadow, for sprinkler radii 3 and 6. A step touches only its block, so the figures follow
/// the disc, not the grid; a whole-grid clear is printed beside them for scale.
/// </summary>
public static class GrassBench
{
    public static int Run(string[] args)
    {
        int rounds = int.Parse(Stats.Arg(args, "--rounds", "4000"));
        int res = int.Parse(Stats.Arg(args, "--res", "512"));
        using var world = new World(new WorldOptions { Seed = 1 });
        var t = world.CreateEntity("meadow").AddComponent<Terrain>();
        t.detailResolution = res;
        t.size = new Vector3(50, 1, 50);
        var rnd = new GameRandom(5);
        var centre = new Vector3(25, 0, 25);

        foreach (float r in new[] { 3f, 6f })
        {
            var disc = BrushDisc.Of(t, centre, r);
            double paint = Time(rounds, () => GrassBrush.Paint(t, 0, centre, r, 1, 1, rnd));
            double measure = Time(rounds, () => GrassBrush.Measure(t, 0, centre, r));
            double eat = Time(rounds, () => GrassBrush.Clear(t, 0, centre, 1f));
            Console.WriteLine($"radius {r}: block {disc.Width} x {disc.Height} cells; paint {paint:F1} us, measure {measure:F1} us, meal (r 1) {eat:F1} us per step (median of {rounds})");
        }
        double clear = Time(Math.Max(10, rounds / 20), () => GrassBrush.ClearAll(t));
        Console.WriteLine($"whole {res} x {res} layer cleared: {clear:F1} us (once per sprinkler's first frame)");
        Console.WriteLine("target: a radius-6 painting step under 0.5 ms (a sprinkler paints about every sixth frame at 120 Hz)");
        return 0;
    }

    private static double Time(int rounds, Action step)
    {
        for (int i = 0; i < Math.Min(200, rounds); i++) step();
        var times = new List<double>(rounds);
        for (int i = 0; i < rounds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        return Stats.Median(times);
    }
}
