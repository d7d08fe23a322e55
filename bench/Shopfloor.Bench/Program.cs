/*
 * Picks one benchmark by name and runs it in this process. Main looks up the first argument in the
 * Benches table and passes the remaining arguments to that entry's delegate, whose return value
 * becomes the exit code. The benchmarks read their own options through Stats.Arg, so a new one
 * needs only a table row and a method taking a string array and returning an int. Stats keeps no
 * state between calls; it also supplies the medians, percentiles and scratch directories.
 */
namespace Shopfloor.Bench;

/// <summary>
/// Speed and memory figures. `dotnet run -c Release --project bench/Shopfloor.Bench -- NAME [options]`;
/// with no name it lists the benchmarks.
/// </summary>
public static class Program
{
    // one line per benchmark: name, what it measures, entry point
    private static readonly List<(string name, string help, Func<string[], int> run)> Benches = new()
    {
        ("save", "cost of one frame's commit of 50 written keys to settings.db", SaveBench.Run),
        ("startup", "wall time from process start to the first interactive frame of level 0", StartupBench.Run),
        ("grass", "one sprinkler painting step, one grass measurement and one meal on a 512 x 512 grass layer, radius 3 and 6", GrassBench.Run),
        ("balance", "the autoplay bot plays every farm level from a fresh save and on into the next season (--seasons N): time per season and level, money curve, purchases (--purchases lists them)", BalanceBench.Run),
        ("sim", "simulation speed of a fully built farm level, headless at 1/120 s: game seconds per wall second, bytes per frame (--level N)", SimBench.Run),
        ("meadow", "window frame times of the sheep meadow with every sprinkler painting the 256 x 256 grass layer; under xvfb-run", MeadowFramesBench.Run),
        ("endurance", "8 hours of game time of autoplay headless from a fresh save: exceptions, live entities per hour, working set (--hours N)", EnduranceBench.Run),
        ("crash", "kill -9 the game at random moments, 20 times, and check each restart keeps the save (--autoplay to play meanwhile)", CrashBench.Run),
        ("diskfull", "the disk (a small tmpfs; root) fills up while the game plays, 10 runs: the save kept, the game going on, the progress caught up", SaveFaultBench.DiskFull),
        ("restore", "a damaged settings.db with a good backup, 10 runs: the backup restored with its money", SaveFaultBench.Restore),
        ("frames", "window frame times (median, 99th percentile) of a farm floor with 15 stations, 10 workers, 20 customers; under xvfb-run", FramesBench.Run),
        ("tweens", "tween cost per frame for 60 entities each running a move tween (microseconds, bytes allocated)", TweenBench.Run),
        ("nav", "walking cost per frame for 60 walkers between random points around obstacles (microseconds, bytes allocated)", NavBench.Run),
        ("floor", "a busy level 0 for 120 s of game time: cost per frame, allocation, payments", FloorBench.Run),
        ("contacts", "trigger-contact pass for 60 walking trigger capsules among 40 station boxes (microseconds, bytes allocated)", ContactBench.Run),
        ("background", "processor time per wall second of the window focused, behind another window's focus, covered, minimized (through openbox) and hidden; under xvfb-run, needs xdotool and openbox (--seconds N, --size WxH)", BackgroundBench.Run),
        ("lawn", "one watering droplet contact on a 512 x 512 lawn mask: stamped block only against rebuilding and saving the whole grid", LawnBench.Run),
    };

    public static int Main(string[] args)
    {
        // The length test must come first, since args[0] would throw on an empty array.
        if (args.Length == 0 || args[0] is "--help" or "-h" or "list")
        {
            Console.WriteLine("Shopfloor benchmarks (run with -c Release):");
            foreach (var b in Benches) Console.WriteLine($"  {b.name,-12} {b.help}");
            return 0;
        }
        // The match is exact and case-sensitive. The name itself is dropped, so a benchmark sees
        // only its options.
        foreach (var b in Benches)
            if (b.name == args[0]) return b.run(args.Skip(1).ToArray());
        Console.Error.WriteLine($"Shopfloor.Bench: no benchmark called '{args[0]}'");
        return 2;
    }
}

/// <summary>Small helpers shared by the benchmarks.</summary>
public static class Stats
{
    /// <summary>
    /// With an even count this is the midpoint of the two middle values: 1, 2, 3, 10 gives 2.5.
    /// </summary>
    public static double Median(IList<double> xs) => Percentile(xs, 50);

    public static double Percentile(IList<double> xs, double p)
    {
        // Without samples the result is NaN, which callers have to expect in their sums and
        // printouts.
        if (xs.Count == 0) return double.NaN;
        // Sorts a copy, so the caller's list keeps its order of measurement.
        var s = xs.OrderBy(x => x).ToArray();
        // The rank is a fractional index and p must lie within 0 to 100, or the lookups below
        // leave the array. For 1, 2, 3, 10 at p = 99 the rank is 2.97, so the result lies 0.97 of
        // the way from 3 to 10, which is 9.79.
        double rank = p / 100.0 * (s.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return s[lo] + (s[hi] - s[lo]) * (rank - lo);
    }

    /// <summary>
    /// Options are name and value pairs, and the fallback may be null to mark an option as not
    /// given. Flags without a value are tested with args.Contains instead.
    /// </summary>
    public static string Arg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        // A name in last place has no value and yields the fallback. Otherwise the next argument
        // is taken as it is, even if it starts with dashes.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>CPU time this thread has run, in seconds (NaN where the system cannot tell). On a shared machine
    /// it leaves out the time the thread waited for the processor, so it varies much less than the wall clock.</summary>
    public static double ThreadCpuSeconds() => Shopfloor.Desktop.ThreadClock.Millis() / 1000.0;

    public static string TempDir(string what)
    {
        // Eight hex digits of a fresh GUID keep runs of the same benchmark apart. Deleting the
        // directory is left to the caller.
        var d = Path.Combine(Path.GetTempPath(), "shopfloor-bench-" + what + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}
