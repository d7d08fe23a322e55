/*
 * Drives the sprinkler's grass brush, rotating head and spray emitter in small simulated worlds
 * and checks the state they leave. A private rig wires them to a terrain, and the tests advance
 * the world by fixed steps, so timing follows simulated seconds. Painting is observed through
 * changes in the terrain's Version and through its grass density. Two tests use a bare world, as
 * they need no meadow.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class SprinklerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly World W = new(new WorldOptions { Seed = 9 });
        public readonly Terrain T;
        public readonly AddGrassWithBrush S;
        public readonly Rotator Head;
        public readonly ParticleEmitter Spray;

        public Rig(bool sprinkler = true)
        {
            T = W.CreateEntity("meadow").AddComponent<Terrain>();
            // The corner at -25 and the 50-unit side centre the meadow on the origin. With 256
            // cells across, cell 128 begins at -25 + 128 * 50 / 256 = 0, so the tests probe (128,
            // 128).
            T.Entity.Position = new Vector3(-25, 0, -25);
            T.size = new Vector3(50, 1, 50);
            T.detailResolution = 256;
            var e = W.CreateEntity("sprinkler");
            S = e.AddComponent<AddGrassWithBrush>();
            S.洒水机 = sprinkler;
            S.terrain = T;
            Head = W.CreateEntity("head", e).AddComponent<Rotator>();
            Spray = W.CreateEntity("spray", Head.Entity).AddComponent<ParticleEmitter>();
            Head.part = new[] { Spray };
            S.rotator = Head;
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void ABurstPaintsEveryThirdOrFourthFrameForEightSeconds()
    {
        using var r = new Rig();
        r.T.FillDetailLayer(0, 5);
        r.W.Step(1f / 60f); // first frame: the meadow is cleared, a burst starts
        Assert.Equal(0, r.T.GetDensity(128, 128, 0));
        Assert.True(r.Spray.IsPlaying);
        int paints = 0, version = r.T.Version;
        float t = 1f / 60f;
        // The 20 s bound ends the loop even if the burst never stops; the range check on t then
        // fails.
        while (r.S.canRotate && t < 20f)
        {
            r.W.Step(1f / 60f); t += 1f / 60f;
            if (r.T.Version != version) paints++;
            version = r.T.Version;
        }
        Assert.InRange(t, 7.95f, 8.1f);
        // Eight seconds is about 480 frames: a paint on every fourth gives 120, on every third
        // 160, plus one for the boundary.
        Assert.InRange(paints, 120, 161);
        Assert.False(r.Head.canRotate);
        Assert.False(r.Spray.IsPlaying);
        Assert.True(r.T.GetDensity(128, 128, 0) > 0);
        // resting: nothing more is painted
        r.W.RunFor(1f, 1f / 60f);
        Assert.Equal(version, r.T.Version);
    }

    [Fact]
    public void WithoutTheSprinklerFlagItOnlyClearsTheMeadow()
    {
        using var r = new Rig(sprinkler: false);
        r.T.FillDetailLayer(0, 5);
        r.W.RunFor(2f, 1f / 60f);
        Assert.Equal(0, r.T.GetDensity(128, 128, 0));
        Assert.Equal(0, r.T.GetDensity(0, 0, 0));
    }

    [Theory]
    [InlineData(1, 3f, 0.6f)]
    [InlineData(2, 4.5f, 0.8f)]
    [InlineData(3, 6f, 1f)]
    [InlineData(4, 2.5f, 0.3f)] // unknown grade: unchanged, but the burst still restarts
    [InlineData(0, 2.5f, 0.3f)]
    public void GradesSetRadiusAndSprayAndRestartTheBurst(int grade, float radius, float scale)
    {
        using var r = new Rig();
        r.S.brushRadius = 2.5f;
        r.Spray.Entity.LocalScale = new Vector3(0.3f);
        r.Spray.scale = 0.3f;
        // Stopping the burst and setting the timer to 3 first means the last two asserts pass only
        // if UpgradeRadio itself restarts it.
        r.S.StopGrow();
        r.S.m_timer = 3;
        r.S.UpgradeRadio(grade);
        Assert.Equal(radius, r.S.brushRadius);
        Assert.Equal(new Vector3(scale), r.Spray.Entity.LocalScale);
        Assert.Equal(scale, r.Spray.scale);
        Assert.True(r.S.canRotate);
        Assert.Equal(0f, r.S.m_timer);
    }

    [Theory]
    [InlineData(0.0f, 3f, true)]
    [InlineData(0.29f, 3f, true)]
    [InlineData(0.31f, 3f, false)]
    [InlineData(0.0f, 0.05f, false)] // no cell inside the disc: 0 / 0 starts nothing
    public void TooLittleGrassStartsABurst(float grownShare, float radius, bool starts)
    {
        using var r = new Rig();
        // The first frame clears the meadow, so it must run before any grass is planted.
        r.W.Step(1f / 60f);
        r.S.StopGrow();
        r.S.brushRadius = radius;
        // grow the given share of the disc's cells, in scan order
        var disc = BrushDisc.Of(r.T, r.S.Position, radius);
        int inside = 0;
        for (int z = disc.Z0; z < disc.Z1; z++) for (int x = disc.X0; x < disc.X1; x++) if (disc.Inside(x, z)) inside++;
        // A cell is 50 / 256 = 0.195 units wide, so radius 3 holds roughly 740 cells: 0.29 grows
        // about 215 and 0.31 about 230, on either side of the limit. Rounding to whole cells stays
        // well within the 0.01 tolerance below.
        int grow = (int)MathF.Round(inside * grownShare);
        for (int z = disc.Z0; z < disc.Z1 && grow > 0; z++)
        for (int x = disc.X0; x < disc.X1 && grow > 0; x++)
            if (disc.Inside(x, z)) { r.T.SetDetailLayer(x, z, 0, new[,] { { 1 } }); grow--; }
        r.S.CheckStart();
        Assert.Equal(starts, r.S.canRotate);
        Assert.InRange(r.S.完成度, grownShare - 0.01f, grownShare + 0.01f);
    }

    [Fact]
    public void TheSprinklerSeedsItsGradeKeyOnce()
    {
        using var w = new World();
        w.Settings.SetInt("pentou_grade1", 3);
        var a = w.CreateEntity("a").AddComponent<AddGrassWithBrush>();
        // No frame has been stepped: adding the component alone must write the 1, while the 3
        // stored beforehand stays.
        Assert.Equal(1, w.Settings.GetInt("pentou_grade0"));
        Assert.Equal(3, w.Settings.GetInt("pentou_grade1"));
    }

    [Theory]
    [InlineData(Rotator.RotationAxis.YAxis, 1f, 0f, 0f)]   // +Z turns to +X
    [InlineData(Rotator.RotationAxis.XAxis, 0f, -1f, 0f)]  // +Z turns down
    [InlineData((Rotator.RotationAxis)7, 0f, 0f, 1f)]      // no such axis: no turn
    public void TheHeadSpinsAboutItsOwnAxis(Rotator.RotationAxis axis, float fx, float fy, float fz)
    {
        using var w = new World();
        var rot = w.CreateEntity("head").AddComponent<Rotator>();
        rot.rotationAxis = axis;
        rot.rotationSpeed = 90;
        // 100 steps of 0.01 s at 90 degrees per second make a quarter turn.
        for (int i = 0; i < 100; i++) w.Step(0.01f);
        var f = rot.Entity.Forward;
        Assert.Equal(fx, f.X, 3); Assert.Equal(fy, f.Y, 3); Assert.Equal(fz, f.Z, 3);
    }

    [Fact]
    public void RepeatedPaintingStartsAfterAboutASecondAndKeepsOneSteadyInterval()
    {
        using var r = new Rig(sprinkler: false); // painting by delayed calls only, no bursts
        r.W.Step(0.01f);
        r.S.StartGropGrass();
        var times = new List<float>();
        int version = r.T.Version;
        for (int i = 0; i < 400; i++)
        {
            r.W.Step(0.01f);
            if (r.T.Version != version) { times.Add(r.W.Time.Now); version = r.T.Version; }
        }
        Assert.InRange(times[0], 0.9f, 1.23f);
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        Assert.True(gaps.Length >= 8);
        Assert.InRange(gaps.Min(), 0.19f, 0.31f);
        // Paints land on 0.01 s frames, so one fixed interval can show gaps that differ by a
        // single frame. The 0.015 limit lets that pass and catches a spread of two frames or more.
        Assert.True(gaps.Max() - gaps.Min() < 0.015f, "one interval, drawn once");
    }
}
