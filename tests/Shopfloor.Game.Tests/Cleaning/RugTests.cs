/*
 * Takes the rug through its cycle on a small rig built by hand. 开始全部流程 unrolls the curled model,
 * cleaning turns true when the flat model has taken its place, 结束清洗 swaps in the clean curled
 * model, and finish stays true until that one is rolled up. The roll value runs from 0.43 to 0.595
 * and back, and the tests follow it both in Rug and in the models' materials.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The rug unrolls, lies flat to be wiped, and rolls up clean.</summary>
public class RugTests
{
    private const float Dt = 1f / 120f;

    private sealed class RugRig : IDisposable
    {
        public readonly World W = new();
        public readonly Rug Rug;
        public readonly Entity Curl, Flat, Clean;
        public readonly ParticleEmitter Dust;
        /// <summary>
        /// Each picture has a single colour, black for dirty and white for clean, so one pixel is
        /// enough to tell which of them shows.
        /// </summary>
        public readonly Picture Dirty = Pic(Color.Black), Fresh = Pic(Color.White);

        private static Picture Pic(Color c) { var p = new Picture(32, 32); p.Fill(c); return p; }

        public RugRig()
        {
            var root = W.CreateEntity("rug");
            Curl = W.CreateEntity("curl", root); Curl.AddComponent<RollMesh>();
            Flat = W.CreateEntity("flat", root); Flat.AddComponent<ShapeRenderer>(); Flat.AddComponent<PaintableTexture>();
            Clean = W.CreateEntity("clean", root); Clean.AddComponent<RollMesh>(); Clean.SetActive(false);
            var fx = W.CreateEntity("dust", root); fx.LocalPosition = new Vector3(0.3f, 0.1f, 0);
            Dust = fx.AddComponent<ParticleEmitter>();
            Rug = root.AddComponent<Rug>();
            Rug.脏贴图 = Dirty; Rug.干净贴图 = Fresh;
            Rug.卷曲动画模型 = Curl; Rug.真正擦除模型 = Flat; Rug.干净_卷曲动画模型 = Clean; Rug.particles = Dust;
            // The first step hands the pictures to the models, so the fields of Rug have to be
            // filled before it.
            W.Step(Dt);
        }

        /// <summary>
        /// Reads the value from the model's material, which shows that Rug passed its roll value on
        /// to what is drawn.
        /// </summary>
        public float Roll(Entity e) => e.GetComponent<RollMesh>().Material.GetFloat("_RollValue");
        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void TheFirstFrameDressesTheModels()
    {
        using var r = new RugRig();
        Assert.True(r.Curl.ActiveSelf);
        Assert.False(r.Flat.ActiveSelf);
        Assert.Same(r.Flat.GetComponent<PaintableTexture>(), r.Rug.paintableTexture);
        // The flat model shows the dirty picture and has the clean one as its paint source, so
        // that wiping uncovers the clean rug.
        Assert.Same(r.Dirty, MaterialHolder.Of(r.Flat).GetTexture("_MainTex"));
        Assert.Same(r.Fresh, r.Rug.paintableTexture.Source);
        foreach (var slot in new[] { "_MainTex", "_OpacityMask", "_BackAlbedo" })
        {
            Assert.Same(r.Dirty, MaterialHolder.Of(r.Curl).GetTexture(slot));
            Assert.Same(r.Fresh, MaterialHolder.Of(r.Clean).GetTexture(slot));
        }
        Assert.Equal(0.43f, r.Roll(r.Curl));
    }

    [Fact]
    public void TheWholeRunKeepsItsTimings()
    {
        using var r = new RugRig();
        r.Rug.开始全部流程();
        float start = r.W.Time.Now;
        r.W.RunUntil(() => r.Rug.rollValue >= r.Rug.targetValue, 5f, Dt);
        // The way from 0.43 to 0.595 at 0.1 a second takes 1.65 s. The bounds leave about one step
        // of 1/120 s on either side.
        Assert.InRange(r.W.Time.Now - start, 1.64f, 1.66f);
        Assert.Equal(0.595f, r.Roll(r.Curl));
        Assert.True(r.Rug.isRollingOver);
        Assert.False(r.Rug.cleaning);
        float unrolled = r.W.Time.Now;
        r.W.RunUntil(() => r.Rug.cleaning, 2f, Dt);
        // The unrolled rug rests for about 0.3 s, and by the end of that pause the dust has
        // stopped and the models are swapped.
        Assert.InRange(r.W.Time.Now - unrolled, 0.29f, 0.32f);
        Assert.Equal(0f, r.Dust.rate);
        Assert.False(r.Curl.ActiveSelf);
        Assert.True(r.Flat.ActiveSelf);
        Assert.False(r.Rug.rolling);

        // a second start does nothing once the cleaning has begun
        r.Rug.开始全部流程();
        Assert.False(r.Rug.rolling);

        r.Rug.结束清洗();
        Assert.False(r.Flat.ActiveSelf);
        Assert.True(r.Clean.ActiveSelf);
        float end = r.W.Time.Now;
        r.W.RunUntil(() => !r.Rug.finish, 5f, Dt);
        Assert.InRange(r.W.Time.Now - end, 1.64f, 1.67f);
        Assert.Equal(0.43f, r.Rug.rollValue);
        Assert.Equal(0.43f, r.Roll(r.Clean));
    }

    /// <summary>
    /// The emitter's z grows evenly from -0.618 to 0.86 with t = (roll - 0.43) / 0.165. A roll of
    /// 0.5 gives t ≈ 0.42 and z ≈ 0.009.
    /// </summary>
    [Theory]
    // roll value reached step by step -> emitter z (local) and rate per second; past t = 0.2 the rate stays at 50
    [InlineData(0.43f, -0.618f, 35.2f)]
    [InlineData(0.435f, -0.573f, 41.7f)]
    [InlineData(0.5f, 0.009f, 50f)]
    [InlineData(0.595f, 0.86f, 50f)]
    public void TheDustFollowsTheEdge(float roll, float z, float rate)
    {
        using var r = new RugRig();
        // Walks the value up in steps of 0.001, as unrolling would, so that the emitter also
        // passes through the early part where the rate still rises.
        for (float v = 0.43f; v < roll; v += 0.001f) { r.Rug.rollValue = v; r.Rug.UpdateParticleAttributes(); }
        r.Rug.rollValue = roll;
        r.Rug.UpdateParticleAttributes();
        var p = r.Dust.Entity.LocalPosition;
        Assert.Equal(z, p.Z, 2);
        Assert.Equal(0.3f, p.X, 4);
        Assert.Equal(0.1f, p.Y, 4);
        Assert.Equal(rate, r.Dust.rate, 0);
    }

    [Fact]
    public void StartingTwiceWhileUnrollingChangesNothing()
    {
        using var r = new RugRig();
        r.Rug.开始全部流程();
        r.W.RunFor(0.5f, Dt);
        float v = r.Rug.rollValue;
        r.Rug.开始全部流程();
        Assert.True(r.Rug.rolling);
        r.W.Step(Dt);
        // One step adds 0.1 / 120 ≈ 0.0008. A second start that began the roll again would put the
        // value back near 0.43 instead of continuing from about 0.48.
        Assert.Equal(v + 0.1f * Dt, r.Rug.rollValue, 4);
    }

    [Fact]
    public void WipingTheFlatRugRevealsTheCleanPicture()
    {
        using var r = new RugRig();
        r.Rug.开始全部流程();
        r.W.RunUntil(() => r.Rug.cleaning, 3f, Dt);
        Assert.Equal(0f, r.Rug.WipeProgress);
        var t = r.Rug.paintableTexture;
        // Ten strokes over the full height, at u = 0.05, 0.15 and so on to 0.95, cover the picture
        // from side to side.
        for (float u = 0.05f; u < 1f; u += 0.1f) t.PaintLine(new Vector2(u, 0f), new Vector2(u, 1f), 0.08f, 1f);
        Assert.True(r.Rug.WipeProgress > 0.95f, $"wiped {r.Rug.WipeProgress}");
        Assert.Equal(Color.White, t.Output.GetPixel(16, 16));
        // The renderer has to use the very picture that painting writes to, or the wiped area
        // would not be seen.
        Assert.Same(t.Output, r.Flat.GetComponent<ShapeRenderer>().TexturePicture);
    }
}
