using System.Diagnostics;
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Bench;

/// <summary>
/// One watering-can droplet contact on a 512 x 512 lawn mask: the block way the game uses (stamped block into the
/// layer, the file at most once a second, per-pixel lines at trace level) against the whole-grid way (whole layer
/// rebuilt, PNG encoded and written, a log line per stamped pixel on every contact). Both end with the same mask,
/// layer and file.
/// </summary>
public static class LawnBench
{
    private const int Size = 512;

    public static int Run(string[] args)
    {
        GameSetup.Register();
        int contacts = int.Parse(Stats.Arg(args, "--contacts", "200"));
        string dir = Stats.TempDir("lawn");
        try
        {
            var points = new Vector3[contacts];
            var rnd = new GameRandom(11);
            for (int i = 0; i < contacts; i++) points[i] = new Vector3(rnd.Range(-24f, 24f), 0, rnd.Range(-24f, 24f));

            var (fastWorld, fast) = Lawn(Path.Combine(dir, "fast"));
            var fastTimes = new List<double>(contacts);
            foreach (var p in points)
            {
                long t0 = Stopwatch.GetTimestamp();
                fast.WaterImpact(p, 1f, false);
                fastTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            long w0 = Stopwatch.GetTimestamp();
            fast.SaveMask();
            double writeMs = Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
            fastWorld.Get<LawnFileWriter>().Flush();

            var (slowWorld, slow) = Lawn(Path.Combine(dir, "slow"));
            var slowTimes = new List<double>(contacts);
            string slowFile = Path.Combine(dir, "slow", GrowGrass.SavedFileName);
            foreach (var p in points)
            {
                long t0 = Stopwatch.GetTimestamp();
                WholeGridImpact(slow, p, slowFile);
                slowTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }

            bool same = fast.grassMask.Pixels.AsSpan().SequenceEqual(slow.grassMask.Pixels)
                && fast.terrain.LayerData(0).SequenceEqual(slow.terrain.LayerData(0))
                && File.ReadAllBytes(Path.Combine(dir, "fast", GrowGrass.SavedFileName)).AsSpan().SequenceEqual(File.ReadAllBytes(slowFile));
            double fm = Stats.Median(fastTimes), sm = Stats.Median(slowTimes);
            Console.WriteLine($"lawn contact on a {Size} x {Size} mask, {contacts} contacts:");
            Console.WriteLine($"  block way:      median {fm:F3} ms, p99 {Stats.Percentile(fastTimes, 99):F3} ms per contact (+ {writeMs:F2} ms in the frame once a second at most to hand the file write to a worker)");
            Console.WriteLine($"  whole-grid way: median {sm:F3} ms, p99 {Stats.Percentile(slowTimes, 99):F3} ms per contact");
            Console.WriteLine($"  {sm / Math.Max(fm, 1e-6):F0} x less per contact; mask, layer and file identical: {(same ? "yes" : "NO")}");
            fastWorld.Dispose();
            slowWorld.Dispose();
            return same ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    private static (World, GrowGrass) Lawn(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var log = GameLog.ToFile(Path.Combine(dataDir, "game.log"));
        var w = new World(new WorldOptions { Log = log });
        w.SetService(new GameServices { DataDir = dataDir });
        var e = w.CreateEntity("lawn");
        e.Tag = "Terrain";
        e.Position = new Vector3(-25, 0, -25);
        var t = e.AddComponent<Terrain>();
        t.size = new Vector3(50, 1, 50);
        t.detailResolution = Size;
        var g = e.AddComponent<GrowGrass>();
        g.waterImpact = CleaningPictures.Splash(12);
        w.Step(1f / 120f);
        var mask = new Picture(Size, Size, "grassMask");
        mask.Fill(Color.Black);
        g.grassMask = Picture.DecodePng(mask.EncodePng());
        g.resolution = Size;
        g.ResetGrass();
        return (w, g);
    }

    // Every contact: resize the stamp, stamp the block with a log line per pixel, rebuild and rewrite the whole
    // layer, encode the mask and write the file.
    private static void WholeGridImpact(GrowGrass g, Vector3 worldPos, string file)
    {
        var s = GrowGrass.ScaleTexture(g.waterImpact, g.waterImpact.Width, g.waterImpact.Height);
        var l = g.terrain.Entity.InverseTransformPoint(worldPos);
        var size = g.terrain.size;
        var m = g.grassMask;
        int w = m.Width, h = m.Height, sw = s.Width, sh = s.Height;
        int a = Math.Clamp((int)(l.Z / size.Z * h), 0, w - sw);
        int b = Math.Clamp((int)(l.X / size.X * w), 0, h - sh);
        var block = m.GetPixels(a, b, sw, sh);
        var stamp = s.GetPixels(0, 0, sw, sh);
        for (int i = 0; i < block.Length; i++)
        {
            var c = block[i];
            c.R = MathUtil.Clamp01(Math.Min(c.R + stamp[i].A, g.maxGrassDensity));
            // whole part of value x 255 kept, as the game stores it
            c.R = (int)(c.R * 255f + 1e-3f) / 255f;
            block[i] = c;
            g.World.Log.Info($"grass mask ({a + i % sw}, {b + i / sw}) red {c.R:0.###}");
        }
        m.SetPixels(a, b, Math.Min(sw, w - a), Math.Min(sh, h - b), block);
        g.terrain.SetDetailLayer(0, 0, 0, GrowGrass.ConvertToDensityArray(m.GetPixels(0, 0, w, h), w, h));
        File.WriteAllBytes(file, m.EncodePng());
    }
}
