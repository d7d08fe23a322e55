/*
 * Checks grazing, resting, shearing order and grass growth in a small world built in code, without
 * a scene. Meadow wires the director, level data, terrain, spots and pen together, enters the
 * world as the current one and steps it once, so a test begins with a started level. The tests
 * then call the level, the pen or a sheep directly between frames, or run game time until a state
 * is reached. A spot's m_sheep says who holds it, and that mark decides which spots can still be
 * given out.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>A small meadow built in code: director, level data, a 20 x 20 terrain, grazing and resting spots, a pen.</summary>
internal sealed class Meadow : IDisposable
{
    public readonly World W;
    public readonly ModeSheepControl Director;
    public readonly LevelDataSheep Level;
    public readonly Terrain T;
    public readonly ItemYangshe Pen;
    public readonly List<SheepEatPos> Grazing = new();
    public readonly List<SheepEatPos> Resting = new();

    public Meadow(int grazing = 3, int resting = 4, ulong seed = 3)
    {
        GameSetup.Register();
        W = new World(new WorldOptions { Seed = seed });
        // the test calls the managers between frames: they are this world's
        _current = W.Enter();
        Director = W.CreateEntity("director").AddComponent<ModeSheepControl>();
        // A grazing spot counts as grown once its share of grass is above this value.
        Director.草地长满值 = 0.5f;
        Director.m_sheepPre = W.Assets.GetTemplate("@templates/sheep");
        Level = W.CreateEntity("JustLevel").AddComponent<LevelDataSheep>();
        T = W.CreateEntity("meadow").AddComponent<Terrain>();
        T.size = new Vector3(20, 1, 20);
        // 100 detail cells across 20 units make a cell 0.2 units wide.
        T.detailResolution = 100;
        Level.m_terrian = T;
        // By default the grazing spots stand at x = 4, 9 and 14. A fifth would be at 24, beyond
        // the 20 units of the meadow.
        for (int i = 0; i < grazing; i++) Grazing.Add(Spot("eat" + i, new Vector3(4 + 5 * i, 0, 15)));
        for (int i = 0; i < resting; i++) Resting.Add(Spot("rest" + i, new Vector3(3 + 4 * i, 0, 5)));
        Level.m_sheepEatPos2 = Grazing.ToArray();
        Level.m_sheepIdlepos = Resting.ToArray();
        var penEntity = W.CreateEntity("pen");
        penEntity.Position = new Vector3(10, 0, 1);
        Pen = penEntity.AddComponent<ItemYangshe>();
        Level.m_yangshe = penEntity;
        Level.m_machineObjs.Add(Pen);
        W.Step(1f / 60f); // the level starts with the pen closed: open it for these tests
        penEntity.SetActive(true);
    }

    private SheepEatPos Spot(string name, Vector3 at)
    {
        var e = W.CreateEntity(name);
        e.Position = at;
        var s = e.AddComponent<SheepEatPos>();
        s.terrain = T;
        return s;
    }

    /// <summary>Grass on every cell around the spot.</summary>
    public void Grow(SheepEatPos spot) =>
        GrassBrush.Paint(T, 0, spot.Position, spot.brushRadius * 1.5f, 100f, 1f, new GameRandom(1));

    /// <summary>
    /// Puts a sheep on the meadow without the pen's routines, so its terrain, its level and its
    /// place in the pen's list are set here. Sheep are found for shearing through that list, in the
    /// order they were added.
    /// </summary>
    public Sheep NewSheep(Vector3 at)
    {
        var e = W.Instantiate(Director.m_sheepPre, at, Quaternion.Identity);
        var s = e.GetComponent<Sheep>();
        s.terrain = T;
        s.m_leveldata = Level;
        Pen.m_sheeps.Add(s);
        return s;
    }

    public void Run(float seconds) => W.RunFor(seconds, 1f / 60f);

    public bool RunUntil(Func<bool> cond, float seconds) => W.RunUntil(cond, seconds, 1f / 60f);

    private readonly World.CurrentScope _current;

    /// <summary>
    /// The world ends while it is still the current one, so code that runs as it ends can still
    /// reach its managers.
    /// </summary>
    public void Dispose() { W.Dispose(); _current.Dispose(); }
}

public class SheepTests
{
    [Fact]
    public void ASheepNeedsThreeMealsForAFullFleece()
    {
        using var m = new Meadow(grazing: 2);
        var sheep = m.NewSheep(new Vector3(6, 0, 10));
        sheep.m_sheepStatus = SheepStatus.idle;
        SheepEatPos last = null;
        for (int meal = 1; meal <= 3; meal++)
        {
            // Both spots are grown again before each meal, since the last meal cleared the grass
            // around the sheep.
            foreach (var g in m.Grazing) m.Grow(g);
            Assert.True(m.RunUntil(() => sheep.m_sheepStatus == SheepStatus.walkToEat, 2), $"meal {meal}: no walk");
            // Index 0 of both body arrays is the look without a fleece and index 1 the woolly one.
            // While the sheep walks, the walking body stands in for the standing one.
            Assert.True(sheep.sheepwalkBody[0].ActiveSelf && !sheep.sheepBody[0].ActiveSelf);
            // its own spot is held, so it moves on to the other one and frees the old
            var spot = sheep.m_eatPos;
            Assert.NotSame(last, spot);
            if (last != null) Assert.Null(last.m_sheep);
            Assert.True(m.RunUntil(() => sheep.m_sheepStatus != SheepStatus.walkToEat, 10), $"meal {meal}: no arrival");
            Assert.Equal(meal, sheep.m_curEatTimes);
            // Meals 1 and 2 lead back to idle, from where the next walk starts; the third brings
            // the count to 3 and ends the cycle in grawFinish.
            Assert.Equal(meal < 3 ? SheepStatus.idle : SheepStatus.grawFinish, sheep.m_sheepStatus);
            // Measured 0.3 inside the eating radius, so cells on the rim that were only partly
            // reached do not count.
            Assert.Equal(0, GrassBrush.Measure(m.T, 0, sheep.Position, sheep.eatRadius - 0.3f).Grown); // eaten around it
            Assert.Same(sheep, spot.m_sheep); // kept after eating
            last = spot;
        }
        Assert.True(sheep.sheepBody[1].ActiveSelf);
        Assert.False(sheep.sheepBody[0].ActiveSelf);
        Assert.False(sheep.sheepwalkBody[0].ActiveSelf || sheep.sheepwalkBody[1].ActiveSelf);
        // woolly: it waits, whatever grass grows
        foreach (var g in m.Grazing) m.Grow(g);
        // Two seconds is also the time in which a hungry sheep had to set off above, so a woolly
        // one that wanted to eat would have left by now.
        m.Run(2);
        Assert.Equal(SheepStatus.grawFinish, sheep.m_sheepStatus);
        Assert.Same(sheep, m.Pen.GetGrowFinishSheep());
        sheep.ResetSheep();
        Assert.Equal((0, SheepStatus.idle), (sheep.m_curEatTimes, sheep.m_sheepStatus));
        Assert.True(sheep.sheepBody[0].ActiveSelf);
        Assert.False(sheep.sheepBody[1].ActiveSelf);
    }

    [Theory]
    [InlineData(0f, true)]      // full value just below the share: grown
    [InlineData(0.0001f, false)] // equal share: not grown (strictly greater)
    public void ASpotIsGrownOnlyAboveTheFullValue(float below, bool grown)
    {
        using var m = new Meadow(grazing: 1);
        var spot = m.Grazing[0];
        var disc = BrushDisc.Of(m.T, spot.Position, spot.brushRadius);
        int inside = 0;
        // Grass goes on every second cell inside the disc, in scan order, which covers about half
        // of it and gives a share well away from 0 and 1.
        for (int z = disc.Z0; z < disc.Z1; z++)
        for (int x = disc.X0; x < disc.X1; x++)
            if (disc.Inside(x, z) && inside++ % 2 == 0) m.T.SetDetailLayer(x, z, 0, new[,] { { 1 } });
        var share = GrassBrush.Measure(m.T, 0, spot.Position, spot.brushRadius).Share;
        // In the grown case the full value lies 0.01 under the measured share and the parameter
        // below is not used. In the other case the added and the subtracted 0.0001 cancel out,
        // which leaves the share itself as the limit.
        m.Director.草地长满值 = grown ? share - 0.01f : share + below - 0.0001f;
        Assert.Equal(grown, spot.HaveGrass());
        // HaveGrass also stores the share it measured in the spot.
        Assert.Equal(share, spot.完成度);
    }

    /// <summary>
    /// Looks at whole orders and not only at the first place: each of the 4! = 24 orders of four
    /// elements has to turn up about equally often.
    /// </summary>
    [Fact]
    public void ShufflingTriesEverySpotFirstEquallyOften()
    {
        using var m = new Meadow();
        var one = new[] { 7 };
        m.Level.ShuffleArray(one);
        Assert.Equal(new[] { 7 }, one);
        var counts = new Dictionary<string, int>();
        var arr = new[] { 0, 1, 2, 3 };
        const int n = 24000;
        for (int i = 0; i < n; i++)
        {
            m.Level.ShuffleArray(arr); // keeps its new order between calls
            var key = string.Concat(arr);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(24, counts.Count);
        // 24000 shuffles over 24 orders give 1000 each on average, with a standard deviation of
        // about 31. The margin of 170 is more than five of those, so chance hardly ever breaks it,
        // while a biased shuffle does.
        foreach (var c in counts.Values) Assert.InRange(c, 1000 - 170, 1000 + 170);
    }

    [Fact]
    public void HeldSpotsAreNeitherChosenNorMeasured()
    {
        using var m = new Meadow(grazing: 3);
        foreach (var s in m.Grazing) m.Grow(s);
        var other = m.NewSheep(new Vector3(1, 0, 1));
        m.Grazing[0].m_sheep = other;
        m.Grazing[1].m_sheep = other;
        // Asked 20 times, because a single call could return the free spot by luck.
        for (int i = 0; i < 20; i++) Assert.Same(m.Grazing[2], m.Level.GetEmptyAndHaveGrassPos());
        // Still zero although grass was grown there: HaveGrass, which would have stored the share,
        // did not run on a held spot.
        Assert.Equal(0f, m.Grazing[0].完成度);
        m.Grazing[2].m_sheep = other;
        Assert.Null(m.Level.GetEmptyAndHaveGrassPos());
        // resting spots: never given twice
        var got = new HashSet<SheepEatPos>();
        // GetSheepIdlePos only finds a free spot; the caller claims it by setting m_sheep. Without
        // that the same spot could be returned again.
        for (int i = 0; i < m.Resting.Count; i++) { var r = m.Level.GetSheepIdlePos(); r.m_sheep = other; got.Add(r); }
        Assert.Equal(m.Resting.Count, got.Count);
        Assert.Null(m.Level.GetSheepIdlePos());
    }

    [Fact]
    public void TheEarliestUnclaimedWoollySheepIsTheOneToShear()
    {
        using var m = new Meadow();
        var far = m.NewSheep(new Vector3(18, 0, 18));
        var claimed = m.NewSheep(new Vector3(10, 0, 2));
        var near = m.NewSheep(new Vector3(10, 0, 1));
        var hungry = m.NewSheep(new Vector3(9, 0, 1));
        foreach (var s in new[] { far, claimed, near }) { s.NewSheep(); s.m_sheepStatus = SheepStatus.grawFinish; }
        hungry.m_sheepStatus = SheepStatus.idle;
        m.Pen.m_sheeps.Remove(far);
        // The sheep were added as far, claimed, near, hungry. Taking far out leaves claimed, near,
        // hungry, and index 2 puts it back between near and hungry.
        m.Pen.m_sheeps.Insert(2, far); // list order: claimed, near, far, hungry
        // A sheep with a worker set is skipped although it is woolly and first in the list.
        claimed.m_woker = m.W.CreateEntity("shearer").AddComponent<WokerSheep>();
        Assert.Same(near, m.Level.GetFinishSheep());
        near.m_woker = claimed.m_woker;
        Assert.Same(far, m.Level.GetFinishSheep());
        far.m_woker = claimed.m_woker;
        // Only hungry is left without a worker, and it has no fleece to shear, so the answer is
        // null.
        Assert.Null(m.Level.GetFinishSheep());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NewSheepLeaveThePenForTheirOwnRestingSpots(bool milestone)
    {
        using var m = new Meadow(resting: 4);
        m.Pen.m_sheepInitPos = m.Pen.Entity;
        m.Pen.StartRoutine(milestone ? m.Pen.AddSheep(2) : m.Pen.AddSheepStart(2));
        // StartRoutine runs the routine up to its first wait within the call, so one sheep is
        // there before any frame has passed. The second follows during the 0.75 s below.
        Assert.Single(m.Pen.m_sheeps);
        m.Run(0.75f);
        Assert.True(2 == m.Pen.m_sheeps.Count, $"{m.Pen.m_sheeps.Count} sheep at {m.W.Time.Now}");
        // Milestone sheep arrive with their full number of meals and a fleece, so they come to
        // rest in grawFinish; the others rest as idle and still have to eat.
        var target = milestone ? SheepStatus.grawFinish : SheepStatus.idle;
        Assert.True(m.RunUntil(() => m.Pen.m_sheeps.All(s => s.m_sheepStatus == target), 20));
        foreach (var s in m.Pen.m_sheeps)
        {
            Assert.Equal(milestone ? s.tareatNum : 0, s.m_curEatTimes);
            Assert.Same(m.T, s.terrain);
            // Each sheep holds exactly one resting spot, and as a spot has room for one holder, no
            // two sheep share one.
            Assert.Single(m.Resting, r => r.m_sheep == s);
            Assert.Equal(milestone, s.sheepBody[1].ActiveSelf);
        }
        Assert.Equal(milestone, m.Pen.GetGrowFinishSheep() != null);
    }

    [Fact]
    public void AfterAMealASprinklerWithTooLittleGrassStartsAgain()
    {
        using var m = new Meadow(grazing: 1);
        var spr = m.W.CreateEntity("sprinkler");
        spr.Position = m.Grazing[0].Position;
        var brush = spr.AddComponent<AddGrassWithBrush>();
        brush.terrain = m.T;
        brush.brushRadius = 1.2f;
        // The level knows its sprinklers through this array.
        m.Level.m_penTou = new[] { spr };
        m.Run(0.1f); // the sprinkler's first frame clears the meadow
        // Stopped on purpose, so that canRotate being true at the end can only come from the meal.
        brush.StopGrow();
        m.Grow(m.Grazing[0]);
        var sheep = m.NewSheep(m.Grazing[0].Position);
        // Called directly on the spot, without the walk. Eating clears the grass under the
        // sprinkler's brush, its share falls under 0.3 and the sprinkler starts again within the
        // call.
        sheep.EatGrass();
        Assert.True(brush.canRotate);
        Assert.True(brush.完成度 < 0.3f);
    }
}
