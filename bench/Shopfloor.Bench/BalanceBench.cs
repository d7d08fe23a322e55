/*
 * Plays one headless autoplay game per seed and turns each into a text report. Run reads the
 * options and starts a Play per seed on the thread pool; each game writes to its own StringWriter,
 * so side-by-side games cannot mix their lines. Inside Play, the frame loop and the bot's
 * Purchased handler share the locals cur, lastBuy and finishedAll: the loop opens a record when
 * the level or season changes, and the handler fills it and closes it on a level up. The tables
 * are worked out from those records once the loop has ended.
 */
using System.Diagnostics;
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Bench;

/// <summary>
/// The balance report: the autoplay bot plays from a fresh save through every farm level, headless, and on through
/// the seasons after it (--seasons N, 2 by default); the report prints per season and level the game time it took,
/// the money curve and what was bought, with the longest wait between two purchases (a stall shows there), and each
/// later season's time beside the first's.
/// </summary>
public static class BalanceBench
{
    /// <summary>
    /// One stay on one level in one season. Start and End are world times in game seconds, and End
    /// stays NaN while the level is unfinished, which the report tests for.
    /// </summary>
    private sealed class LevelRun
    {
        public int Season = 1;
        public int Level;
        public double Start, End = double.NaN;
        public readonly List<BotPurchase> Bought = new();
        /// <summary>
        /// Here t counts game seconds from Start, unlike the purchases, whose Time is world time.
        /// </summary>
        public readonly List<(double t, BigInteger money)> Curve = new();
        public double LongestWait;
        public bool StallNoted;
        public string Stall;
    }

    public static int Run(string[] args)
    {
        double maxHours = double.Parse(Stats.Arg(args, "--hours", "12"), System.Globalization.CultureInfo.InvariantCulture);
        float step = float.Parse(Stats.Arg(args, "--step", "0.02"), System.Globalization.CultureInfo.InvariantCulture);
        bool verbose = args.Contains("--purchases");
        int seasons = Math.Max(1, int.Parse(Stats.Arg(args, "--seasons", "2"), System.Globalization.CultureInfo.InvariantCulture));
        // each level starts from where the one before it ended, so one game's levels follow each other; several
        // seeds (--seeds 1,2,3) are games of their own and play side by side, each in its own world
        var seeds = Stats.Arg(args, "--seeds", Stats.Arg(args, "--seed", "1")).Split(',', StringSplitOptions.RemoveEmptyEntries).Select(ulong.Parse).ToArray();
        var wall = Stopwatch.StartNew();
        // WhenAll returns results in the order of the seeds, whichever game ends first, so the
        // reports print in that order.
        var games = Task.WhenAll(seeds.Select(seed => Task.Run(() =>
        {
            var o = new StringWriter();
            int rc = Play(seed, maxHours, step, seasons, verbose, o);
            return (rc, text: o.ToString());
        }))).Result;
        for (int i = 0; i < games.Length; i++)
        {
            if (i > 0) Console.WriteLine();
            Console.Write(games[i].text);
        }
        if (seeds.Length > 1) Console.WriteLine($"{seeds.Length} games side by side in {wall.Elapsed.TotalSeconds:F0} s of wall time");
        // One unfinished game is enough to make the exit code 1.
        return games.Max(g => g.rc);
    }

    private static int Play(ulong seed, double maxHours, float step, int seasons, bool verbose, TextWriter o)
    {
        string dir = Stats.TempDir("balance");
        var wall = Stopwatch.StartNew();
        var runs = new List<LevelRun>();
        try
        {
            var store = new MemorySettingsStore();
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its data folder.
            using var host = GameHost.Create(new GameOptions { Headless = true, Autoplay = true, Store = store, Seed = seed, DataDir = dir });
            // the bench reads the game's managers between frames: they are this world's
            using var current = host.World.Enter();
            var world = host.World;
            var bot = world.FindObjectOfType<AutoplayBot>(true);
            LevelRun cur = null;
            double lastBuy = 0, nextSample = 0;
            // The highest level id; ids count from 0, so a season has maxLevel + 1 levels.
            int maxLevel = GamemanagerFarm.instance?.最大关id ?? 6;
            bool finishedAll = false;
            // Purchases made before the loop has seen a level are dropped, as there is no record
            // to put them in.
            bot.Purchased += p =>
            {
                if (cur == null) return;
                cur.Bought.Add(p);
                cur.LongestWait = Math.Max(cur.LongestWait, p.Time - lastBuy);
                lastBuy = p.Time;
                if (p.What == "level up")
                {
                    cur.End = p.Time;
                    // Only a flag is set here; the loop sees it after the current step. With 2
                    // seasons and a highest id of 6, the level up on level 6 of season 2 ends the
                    // game.
                    if (cur.Level >= maxLevel && cur.Season >= seasons) finishedAll = true;
                }
            };
            double limit = maxHours * 3600;
            // The limit is game time: 12 hours are 43,200 game seconds, however fast they are
            // played.
            while (world.Time.NowPrecise < limit && !finishedAll)
            {
                world.Step(step);
                var level = world.Find("JustLevel")?.GetComponent<LevelDataFarm>();
                // Without a level in the world there is nothing to record, but time has advanced,
                // so the loop still reaches its limit.
                if (level == null) continue;
                int season = FarmSeason.Current(world.Settings);
                if (cur == null || cur.Level != level.关卡id || cur.Season != season)
                {
                    // Closes a level that was left without a "level up" purchase; an End set by
                    // the handler is kept.
                    if (cur != null && double.IsNaN(cur.End)) cur.End = world.Time.NowPrecise;
                    cur = new LevelRun { Season = season, Level = level.关卡id, Start = world.Time.NowPrecise };
                    runs.Add(cur);
                    // Waits are counted from the level's start, so the first purchase has a wait
                    // too and none spans two levels.
                    lastBuy = cur.Start;
                    nextSample = cur.Start;
                }
                // Noted once per level. With the last purchase 5 min into the level, the note
                // comes just after 15 min and gives that time since the level's start.
                if (world.Time.NowPrecise - lastBuy > 600 && !cur.StallNoted)
                {
                    cur.StallNoted = true;
                    cur.Stall = $"no purchase for 10 min at {(world.Time.NowPrecise - cur.Start) / 60:F0} min: the bot's last action was \"{bot.LastAction}\", its plan \"{bot.LastPlan}\", money {SaveManagerFarm.ReadBalance(world.Settings, SaveKeys.Money)}";
                }
                if (world.Time.NowPrecise >= nextSample)
                {
                    cur.Curve.Add((world.Time.NowPrecise - cur.Start, SaveManagerFarm.ReadBalance(world.Settings, SaveKeys.Money)));
                    // Adding to the due time, not to the current time, keeps late frames from
                    // shifting later samples.
                    nextSample += 120;
                }
            }
            // When time runs out, the open wait since the last purchase counts as well.
            if (cur != null && double.IsNaN(cur.End))
                cur.LongestWait = Math.Max(cur.LongestWait, world.Time.NowPrecise - lastBuy);

            o.WriteLine($"Balance report: autoplay from a fresh save, seed {seed}, step {step} s, {wall.Elapsed.TotalSeconds:F0} s of wall time");
            o.WriteLine();
            o.WriteLine("| season | level | finished after (game min) | purchases | longest wait between purchases (s) | money at 10 / 20 / 40 min |");
            o.WriteLine("|---|---|---|---|---|---|");
            foreach (var r in runs)
            {
                string done = double.IsNaN(r.End) ? "not finished" : ((r.End - r.Start) / 60).ToString("F1");
                string At(double minutes)
                {
                    if (!double.IsNaN(r.End) && minutes * 60 > r.End - r.Start) return "done";
                    // A sample lands on the first frame at or after its due time, hence the second
                    // of slack: for 10 min, one taken at 600.02 s still counts.
                    var s = r.Curve.LastOrDefault(c => c.t <= minutes * 60 + 1);
                    return s == default ? "-" : SaveManagerFarm.NumDispose(s.money, 1);
                }
                o.WriteLine($"| {r.Season} | {r.Level} | {done} | {r.Bought.Count} | {r.LongestWait:F0} | {At(10)} / {At(20)} / {At(40)} |");
            }
            o.WriteLine();
            // a season's levels, and the share of the first season's time a later one takes
            double first = double.NaN;
            // Groups come in order of first appearance, so season 1 sets the base before later
            // seasons are compared with it.
            foreach (var g in runs.GroupBy(r => r.Season))
            {
                bool whole = g.Count() == maxLevel + 1 && g.All(r => !double.IsNaN(r.End));
                double minutes = g.Sum(r => (double.IsNaN(r.End) ? world.Time.NowPrecise : r.End) - r.Start) / 60;
                if (g.Key == 1 && whole) first = minutes;
                // If season 1 took 120 min and this one 90, the share reads 75 %. It is left out
                // unless both seasons are complete.
                string share = g.Key > 1 && whole && !double.IsNaN(first) ? $", {100 * minutes / first:F0} % of season 1" : "";
                o.WriteLine($"season {g.Key} (sales x{FarmSeason.Multiplier(g.Key)}): {(whole ? "every level done" : "not finished")} in {minutes:F1} game min{share}, longest wait {g.Max(r => r.LongestWait):F0} s");
            }
            foreach (var r in runs)
                if (r.Stall != null) o.WriteLine($"season {r.Season} level {r.Level}: {r.Stall}");
            if (verbose)
                foreach (var r in runs)
                {
                    o.WriteLine();
                    o.WriteLine($"Season {r.Season}, level {r.Level}:");
                    foreach (var p in r.Bought)
                        o.WriteLine($"  {(p.Time - r.Start) / 60,6:F1} min  {p.What,-36} {SaveManagerFarm.NumDispose(p.Price, 1),10}");
                    o.WriteLine("  money curve (every 2 min): " + string.Join(" ", r.Curve.Select(c => SaveManagerFarm.NumDispose(c.money, 1))));
                }
            return finishedAll ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
