using System.Diagnostics;

namespace Shopfloor.Bench;

/// <summary>
/// Start-up: a fresh process of the game, headless, straight into level 0 (the loading screen's own
/// minimum time aside), until its first frame has run. Median of several runs. `--game PATH` times a packaged
/// executable (an unpacked package's Shopfloor) instead of the build beside the benchmark; its first run, which
/// unpacks the bundled native libraries, is timed apart.
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = int.Parse(Stats.Arg(args, "--runs", "5"));
        string game = Stats.Arg(args, "--game", null);
        string exe = game != null ? Path.GetFullPath(game) : Path.Combine(AppContext.BaseDirectory, "Shopfloor.dll");
        if (!File.Exists(exe)) { Console.Error.WriteLine("Shopfloor.Bench: the game was not found: " + exe); return 1; }
        var times = new List<double>();
        double first = 0;
        for (int i = game != null ? -1 : 0; i < runs; i++)
        {
            string dir = Stats.TempDir("startup");
            try
            {
                var psi = new ProcessStartInfo(game != null ? exe : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                if (game == null) psi.ArgumentList.Add(exe);
                foreach (var a in new[] { "--headless", "--scene", "level0Farm", "--seconds", "0.02", "--data-dir", dir }) psi.ArgumentList.Add(a);
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                p.WaitForExit();
                sw.Stop();
                if (p.ExitCode != 0) { Console.Error.WriteLine("the game failed: " + p.StandardError.ReadToEnd()); return 1; }
                if (i < 0) first = sw.Elapsed.TotalMilliseconds;
                else times.Add(sw.Elapsed.TotalMilliseconds);
            }
            finally { try { Directory.Delete(dir, true); } catch { } }
        }
        Console.WriteLine($"start-up to the first frame of level 0: median {Stats.Median(times):F0} ms, worst {times.Max():F0} ms over {runs} runs (target: 2000 ms or less)"
            + (game != null ? $"; the first run {first:F0} ms" : ""));
        return 0;
    }
}
