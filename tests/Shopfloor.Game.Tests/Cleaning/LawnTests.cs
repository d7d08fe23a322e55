using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The lawn grows where water lands, up to the cap, and is kept as SavedScreen.png in the data folder.</summary>
public class LawnTests
{
    private const float Dt = 1f / 120f;

    private sealed class Lawn : IDisposable
    {
        public readonly World W;
        public readonly Terrain Terrain;
        public readonly GrowGrass Grow;
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "lawn-test-" + Guid.NewGuid().ToString("N"));

        public Lawn(Picture stamp = null, int trees = 0)
        {
            GameSetup.Register();
            Directory.CreateDirectory(Dir);
            W = new World();
            W.SetService(new GameServices { DataDir = Dir });
            var e = W.CreateEntity("lawn");
            e.Tag = "Terrain";
            e.Position = new Vector3(-5, 0, -5);
            Terrain = e.AddComponent<Terrain>();
            Terrain.size = new Vector3(10, 1, 10);
            Terrain.detailResolution = CleaningPictures.MaskSize;
            for (int i = 0; i < trees; i++) Terrain.AddTree(new TreeInstance(new Vector3(0.5f, 0, 0.5f)));
            Terrain.FillDetailLayer(0, 3);
            Grow = e.AddComponent<GrowGrass>();
            Grow.waterImpact = stamp ?? CleaningPictures.Splash(12);
            W.Step(Dt);
        }

        public int Density(int row, int col) => Terrain.GetDensity(col, row, 0);
        public string File => Path.Combine(Dir, GrowGrass.SavedFileName);

        public void Dispose()
        {
            W.Dispose();
            try { Directory.Delete(Dir, true); } catch { }
        }
    }

    private static Picture Solid(int size, float alpha)
    {
        var p = new Picture(size, size);
        p.Fill(new Color(1, 1, 1, alpha));
        return p;
    }

    [Fact]
    public void TheLawnStartsBareWithoutTrees()
    {
        using var l = new Lawn(trees: 3);
        Assert.Empty(l.Terrain.trees);
        foreach (var v in l.Terrain.LayerData(0)) Assert.Equal(0, v);
        Assert.Equal(CleaningPictures.MaskSize, l.Grow.resolution);
    }

    [Theory]
    // world x, z of the contact -> corner (row a, column b) of the stamped block; at the edges it is shifted inwards
    [InlineData(0f, 0f, 64, 64)]
    [InlineData(-5f, -5f, 0, 0)]
    [InlineData(4.9f, 4.9f, 120, 120)]     // 128 - 8: the whole stamp stays in the mask
    [InlineData(-2.5f, 4.99f, 120, 32)]    // rows follow z, columns follow x
    [InlineData(7f, -9f, 0, 120)]          // beyond the lawn: clamped as well
    public void OneContactRaisesTheStampedBlockToTheCap(float x, float z, int a, int b)
    {
        using var l = new Lawn(Solid(8, 1f));
        l.Grow.WaterImpact(new Vector3(x, 0, z), 1f, false);
        for (int r = 0; r < 128; r++)
            for (int c = 0; c < 128; c++)
            {
                bool inside = r >= a && r < a + 8 && c >= b && c < b + 8;
                Assert.Equal(inside ? 25 : 0, l.Density(r, c));
            }
    }

    [Fact]
    public void RepeatedContactsNeverPassTheCapAndWeakWaterStaysBelowIt()
    {
        using var l = new Lawn();
        for (int i = 0; i < 20; i++) l.Grow.WaterImpact(Vector3.Zero, 1f, i % 2 == 0);
        int max = 0;
        foreach (var v in l.Terrain.LayerData(0)) max = Math.Max(max, v);
        Assert.Equal(25, max);
        // the splash's faint rim carries less water than the cap: its cells stay thinner
        using var rim = new Lawn(Solid(4, 0.05f));
        rim.Grow.WaterImpact(Vector3.Zero, 1f, false);
        Assert.Equal(13, rim.Density(64, 64));                 // alpha 0.05 is stored as 13 / 255
        // growing slowly adds a share of the water per contact
        using var slow = new Lawn(Solid(4, 1f));
        slow.Grow.WaterImpact(Vector3.Zero, 1f, true);
        int one = slow.Density(64, 64);
        slow.Grow.WaterImpact(Vector3.Zero, 1f, true);
        Assert.InRange(one, 1, 3);
        Assert.True(slow.Density(64, 64) > one);
    }

    [Fact]
    public void TheLayerAlwaysMatchesTheWholeMask()
    {
        using var l = new Lawn();
        var rnd = new GameRandom(7);
        for (int i = 0; i < 60; i++)
            l.Grow.WaterImpact(new Vector3(rnd.Range(-6f, 6f), 0, rnd.Range(-6f, 6f)), 1f, rnd.Value < 0.5f);
        var m = l.Grow.grassMask;
        var whole = GrowGrass.ConvertToDensityArray(m.GetPixels(0, 0, m.Width, m.Height), m.Width, m.Height);
        for (int x = 0; x < m.Width; x++)
            for (int y = 0; y < m.Height; y++)
                Assert.Equal(whole[x, y], l.Density(x, y));
    }

    [Fact]
    public void TheMaskFileIsWrittenAtMostOnceASecondAndAtTheEnd()
    {
        var l = new Lawn();
        try
        {
            for (int i = 0; i < 10; i++) { l.Grow.WaterImpact(new Vector3(i * 0.5f - 2, 0, 0), 1f, false); l.W.Step(0.05f); }
            Assert.Equal(1, l.Grow.FileWrites);                  // the first contact, then no more within the second
            l.W.Get<LawnFileWriter>().Flush();
            Assert.True(File.Exists(l.File));
            l.W.RunFor(1.1f, 0.05f);
            Assert.Equal(2, l.Grow.FileWrites);                  // the rest, once the second is over
            l.Grow.WaterImpact(new Vector3(3, 0, 3), 1f, false);
            l.Grow.WaterImpact(new Vector3(-3, 0, 3), 1f, false);
            var mask = l.Grow.grassMask.Clone();
            Assert.False(Directory.GetFiles(l.Dir).Any(f => f.EndsWith(".tmp")));
            l.W.Dispose();                                       // the run ends: the last state reaches the file
            var saved = Picture.LoadPng(l.File);
            Assert.Equal(mask.Pixels, saved.Pixels);
            Assert.False(l.W.Log.Contains("grass mask ("));    // the per-pixel lines stay out of the normal log
        }
        finally { l.Dispose(); }
    }

    [Fact]
    public void DropletsLandingOnTheTerrainWaterIt()
    {
        using var l = new Lawn();
        var fx = l.W.CreateEntity("water");
        fx.Position = new Vector3(1.2f, 2f, -0.8f);
        fx.LocalEulerAngles = new Vector3(90, 0, 0);   // straight down
        var e = fx.AddComponent<ParticleEmitter>();
        e.rate = 30; e.speed = 4; e.spread = 0; e.lifetime = 3;
        fx.AddComponent<WaterParticleCollision3>();
        l.W.RunFor(1f, Dt);
        // (x 1.2, z -0.8) is mask column 79 and row 53 of 128 on a 10 m lawn, the stamp starts there
        Assert.Equal(25, l.Density(53 + 6, 79 + 6));
        Assert.Equal(0, l.Density(10, 10));
        Assert.True(l.Grow.Contacts > 10);
    }

    [Fact]
    public void TheFileStaysInTheDataFolder()
    {
        using var w = new World();
        Assert.Null(GrowGrass.SavedPath(w));                   // no data folder: no file
        var dir = Path.Combine(Path.GetTempPath(), "lawn dir ..");
        w.SetService(new GameServices { DataDir = dir });
        Assert.Equal(Path.Combine(Path.GetFullPath(dir), "SavedScreen.png"), GrowGrass.SavedPath(w));
    }
}
