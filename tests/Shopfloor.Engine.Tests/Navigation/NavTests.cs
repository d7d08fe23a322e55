/*
 * Tests how walkers (NavAgent) find their way over a NavFloor grid on which NavObstacle boxes
 * block cells. A test builds a world with Floor, places obstacles with Box, then drives simulated
 * time with Step, RunFor or RunUntil and reads back positions, paths and walkability. Obstacle
 * changes are made between steps, and the grid is asked about them only after the next Step. A
 * walker's arrival is seen as hasPath turning false, and DistanceToBox measures how near it came
 * to an obstacle on the way.
 */
using System.Numerics;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>Walkers on the floor grid: around obstacles, to the nearest reachable point, stop and go.</summary>
public sealed class NavTests
{
    /// <summary>
    /// The NavArea sits on an entity left at the default position. The log goes to memory, and the
    /// caller owns the world and disposes it with using.
    /// </summary>
    private static World Floor(float size = 20f)
    {
        var w = new World(new WorldOptions { Log = GameLog.Memory() });
        var area = w.CreateEntity("floor").AddComponent<NavArea>();
        area.size = new Vector2(size, size);
        return w;
    }

    /// <summary>
    /// The footprint on the floor is size times scale, turned by yaw: size (0.5, 1, 1) with scale
    /// (2, 1, 6) gives the same 1 by 6 wall as size (1, 1, 6) unscaled. Without a scale it must
    /// fall back to one, not zero, or the box would have no extent.
    /// </summary>
    private static NavObstacle Box(World w, Vector3 pos, Vector3 size, float yaw = 0, Vector3? scale = null)
    {
        var e = w.CreateEntity("box");
        e.Position = pos;
        e.LocalEulerAngles = new Vector3(0, yaw, 0);
        e.LocalScale = scale ?? Vector3.One;
        var o = e.AddComponent<NavObstacle>();
        o.size = size;
        return o;
    }

    /// <summary>Distance on the floor from a point to the box footprint (0 inside).</summary>
    private static float DistanceToBox(NavObstacle o, Vector3 p)
    {
        // The point is first lifted to the obstacle's own height, so only the distance across the
        // floor counts, then taken into the box's local space, where a turned box lies along the
        // axes.
        var local = o.Entity.InverseTransformPoint(new Vector3(p.X, o.Entity.Position.Y, p.Z)) - o.center;
        var s = o.Entity.LossyScale;
        // Local overshoot is multiplied by the scale to get back to world units. For size X 0.5
        // and scale X 2, a point 1.5 from the centre is 0.75 away locally, 0.5 beyond the half
        // size of 0.25, and so 1.0 away in the world.
        float dx = MathF.Max(0, MathF.Abs(local.X) - o.size.X / 2) * s.X, dz = MathF.Max(0, MathF.Abs(local.Z) - o.size.Z / 2) * s.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // a wall across the way: plain, turned, and scaled up from a small box
    public static TheoryData<float, Vector3, Vector3, float> Walls => new()
    {
        { 0f, new(1, 1, 6), Vector3.One, 0.05f },
        { 45f, new(1, 1, 6), Vector3.One, 0.5f },
        { 0f, new(0.5f, 1, 1), new(2, 1, 6), 0.3f },
    };

    /// <summary>
    /// The straight line from x -4 to x 4 runs into the wall at the origin, so a complete path has
    /// to bend around one of its ends. The three rows also vary the stopping distance, which both
    /// the final position and remainingDistance must respect.
    /// </summary>
    [Theory, MemberData(nameof(Walls))]
    public void AWalkerGoesAroundAnObstacleAndStopsWithinItsStoppingDistance(float yaw, Vector3 size, Vector3 scale, float stopping)
    {
        using var w = Floor();
        var wall = Box(w, Vector3.Zero, size, yaw, scale);
        var agentE = w.CreateEntity("walker");
        agentE.Position = new Vector3(-4, 0, 0);
        var agent = agentE.AddComponent<NavAgent>();
        agent.stoppingDistance = stopping;
        var goal = new Vector3(4, 0, 0.3f);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.pathComplete);
        float closest = float.MaxValue, radius = w.Get<NavFloor>().AgentRadius;
        Assert.True(w.RunUntil(() =>
        {
            // The condition doubles as a probe: whenever RunUntil evaluates it, the smallest
            // distance so far is kept, so a brief brush with the wall midway is caught and not
            // just the final position.
            closest = MathF.Min(closest, DistanceToBox(wall, agentE.Position));
            return !agent.hasPath;
        }, 20f));
        // The walker's centre should keep about its radius from the wall; the 0.26 leaves room for
        // the coarseness of a grid path.
        Assert.True(closest >= radius - 0.26f, $"came within {closest} of the wall");
        Assert.True(Vector3.Distance(agentE.Position, goal) <= stopping + 0.01f, $"stopped at {agentE.Position}");
        Assert.True(agent.remainingDistance <= stopping + 0.01f);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Theory]
    // a target inside an obstacle, and one walled in on all sides: the walker ends at the nearest reachable point
    [InlineData(false)]
    [InlineData(true)]
    public void AnUnreachableTargetEndsAtTheNearestReachablePoint(bool walledIn)
    {
        using var w = Floor();
        var target = new Vector3(5, 0, 0);
        if (walledIn)
        {
            // The four walls overlap at the corners: the long pair spans x 2.5 to 7.5 and the
            // short pair z -2.2 to 2.2, so no gap is left to slip through and the target stays cut
            // off.
            Box(w, new(5, 0, 2), new(5, 1, 0.4f));
            Box(w, new(5, 0, -2), new(5, 1, 0.4f));
            Box(w, new(3, 0, 0), new(0.4f, 1, 4.4f));
            Box(w, new(7, 0, 0), new(0.4f, 1, 4.4f));
        }
        else Box(w, target, new(2, 1, 2));
        var e = w.CreateEntity("walker");
        e.Position = new Vector3(-5, 0, 0);
        var agent = e.AddComponent<NavAgent>();
        Assert.True(agent.SetDestination(target));
        // SetDestination still returns true for a target that can't be reached; pathComplete being
        // false is what tells the caller that the path ends short of it.
        Assert.False(agent.pathComplete);
        Assert.True(w.RunUntil(() => !agent.hasPath, 20f));
        var floor = w.Get<NavFloor>();
        Assert.True(floor.IsWalkable(e.Position));
        // nearest: just outside the obstacle (or the enclosure), within a cell and a half of the true nearest
        float nearest = (walledIn ? 2.2f : 1f) + floor.AgentRadius;
        Assert.InRange(Vector3.Distance(e.Position, target), nearest - 0.01f, nearest + 0.36f);
        // The box is as deep as it is wide, so the distance alone would also accept a stop on the
        // far side; this check rules that out.
        if (!walledIn) Assert.True(e.Position.X < target.X, "stops on its own side of the obstacle");
    }

    [Fact]
    public void NearestWalkableMovesAPointOutOfAnObstacle()
    {
        using var w = Floor();
        Box(w, Vector3.Zero, new(2, 1, 2));
        var floor = w.Get<NavFloor>();
        // The point is 0.1 inside the +X face at x 1, so the shortest way out is through that
        // face, and the result must land beyond it by the walker's clearance.
        var p = floor.NearestWalkable(new Vector3(0.9f, 0, 0));
        Assert.True(floor.IsWalkable(p));
        Assert.InRange(p.X, 1.2f, 1.6f);
        var free = new Vector3(5, 0, 5);
        // A point that is already walkable comes back exactly as given, not snapped to the grid.
        Assert.Equal(free, floor.NearestWalkable(free));
    }

    [Fact]
    public void TheGridFollowsObstaclesThatMoveComeAndGo()
    {
        using var w = Floor();
        var floor = w.Get<NavFloor>();
        var spot = new Vector3(3, 0, 3);
        Assert.True(floor.IsWalkable(spot));
        var box = Box(w, Vector3.Zero, Vector3.One);
        // The grid picks up obstacle changes when the world steps, so a step stands between every
        // change here and the question that follows it.
        w.Step(0.02f);
        Assert.False(floor.IsWalkable(Vector3.Zero));
        box.Entity.Position = spot;
        w.Step(0.02f);
        Assert.False(floor.IsWalkable(spot));
        Assert.True(floor.IsWalkable(Vector3.Zero));
        box.Entity.SetActive(false);
        w.Step(0.02f);
        Assert.True(floor.IsWalkable(spot));
        box.Entity.SetActive(true);
        // Switched on and destroyed with no step in between: the grid must not be left with cells
        // blocked by an obstacle that no longer exists.
        w.DestroyImmediate(box.Entity);
        w.Step(0.02f);
        Assert.True(floor.IsWalkable(spot));
        // a sign hung overhead is walked under
        Box(w, new Vector3(3, 3, 3), Vector3.One);
        w.Step(0.02f);
        Assert.True(floor.IsWalkable(spot));
    }

    // an obstacle two levels down a hierarchy: whatever moves it, or changes its box, the grid follows on the next frame
    [Theory]
    [InlineData("parent moves")]
    [InlineData("grandparent moves")]
    [InlineData("grandparent moves twice before a look")]
    [InlineData("box moved, then its parent")]
    [InlineData("moved to another parent")]
    [InlineData("box centre moved")]
    [InlineData("box grows")]
    [InlineData("carving off")]
    public void TheGridFollowsAnObstacleWhateverMovesOrChangesIt(string change)
    {
        using var w = Floor();
        var floor = w.Get<NavFloor>();
        var grand = w.CreateEntity("grand");
        var parent = w.CreateEntity("parent", grand);
        var other = w.CreateEntity("other");
        other.Position = new Vector3(-4, 0, -4);
        var box = w.CreateEntity("box", parent).AddComponent<NavObstacle>();
        // This step puts the box into the grid at the origin first. Without it the change below
        // would be part of the first build, and the test would not show that an existing entry is
        // updated.
        w.Step(0.02f);
        Assert.False(floor.IsWalkable(Vector3.Zero));
        var spot = new Vector3(3, 0, 3);
        switch (change)
        {
            case "parent moves": parent.LocalPosition = spot; break;
            case "grandparent moves": grand.Position = spot; break;
            case "grandparent moves twice before a look": grand.Position = new Vector3(-3, 0, 0); grand.Position = spot; break;
            // Two moves before one step that add up to the spot: (1, 0, 1) from the box plus (2,
            // 0, 2) from its parent.
            case "box moved, then its parent": box.Entity.LocalPosition = new Vector3(1, 0, 1); parent.LocalPosition = spot - new Vector3(1, 0, 1); break;
            // With false the local position is kept and not the world one; it is then set to (7,
            // 0, 7), which under the other parent at (-4, 0, -4) comes to the spot.
            case "moved to another parent": box.Entity.SetParent(other, false); box.Entity.LocalPosition = spot - other.Position; break;
            case "box centre moved": box.center = spot; break;
            case "box grows": box.size = new Vector3(8, 1, 8); break;
            case "carving off": box.carve = false; break;
        }
        w.Step(0.02f);
        switch (change)
        {
            // Half of 8 reaches 4 from the origin, past the spot at 3 on both axes. The origin
            // stays covered as well, so this case can't share the default check.
            case "box grows": Assert.False(floor.IsWalkable(spot)); break;
            case "carving off": Assert.True(floor.IsWalkable(Vector3.Zero)); break;
            default: Assert.False(floor.IsWalkable(spot)); Assert.True(floor.IsWalkable(Vector3.Zero)); break;
        }
        // and once more from there: a later move of the grandparent is seen too
        grand.Position += new Vector3(0, 0, -6);
        w.Step(0.02f);
        // In these cases the box was carried to the spot by entity moves and still hangs under the
        // grandparent, so it must now be at (3, 0, -3). After the switch to another parent it no
        // longer follows the grandparent.
        if (change is "parent moves" or "grandparent moves" or "grandparent moves twice before a look" or "box moved, then its parent")
        {
            Assert.False(floor.IsWalkable(spot + new Vector3(0, 0, -6)));
            Assert.True(floor.IsWalkable(spot));
        }
    }

    [Fact]
    public void AWalkerLooksForANewWayOnlyWhenAMovingObstacleCutsItsPath()
    {
        using var w = Floor();
        var floor = w.Get<NavFloor>();
        var far = Box(w, new Vector3(0, 0, 8), Vector3.One);
        var e = w.CreateEntity("walker");
        e.Position = new Vector3(-6, 0, 0);
        var agent = e.AddComponent<NavAgent>();
        agent.SetDestination(new Vector3(6, 0, 0));
        // Read after the first SetDestination, so that order's own search is already in the
        // baseline and a higher number later means a further search.
        long searches = floor.SearchCount;
        // sent again to the same place every frame: no new search
        for (int i = 0; i < 10; i++) { agent.SetDestination(new Vector3(6, 0, 0)); w.Step(1 / 60f); }
        Assert.Equal(searches, floor.SearchCount);
        // something bobbing far from the way changes the grid every frame, and costs the walker nothing
        for (int i = 0; i < 30; i++) { far.Entity.Position = new Vector3(0, 0, 8 + (i % 2) * 0.5f); w.Step(1 / 60f); }
        Assert.Equal(searches, floor.SearchCount);
        // a crate dropped across the way: a new path that goes around it
        var crate = Box(w, new Vector3(1, 0, 0), new Vector3(1, 1, 3));
        float closest = float.MaxValue;
        Assert.True(w.RunUntil(() => { closest = MathF.Min(closest, DistanceToBox(crate, e.Position)); return !agent.hasPath; }, 20f));
        Assert.True(floor.SearchCount > searches);
        Assert.True(closest >= floor.AgentRadius - 0.26f, $"came within {closest} of the crate");
        Assert.Equal(6f, e.Position.X, 2);
    }

    [Fact]
    public void StopGoResetWarpAndDisable()
    {
        using var w = Floor();
        var e = w.CreateEntity("walker");
        var agent = e.AddComponent<NavAgent>();
        agent.SetDestination(new Vector3(6, 0, 0));
        // it speeds up at its acceleration, not at once
        w.Step(0.05f);
        // Speed after one step is bounded by acceleration times the step length; the lower bound
        // shows that the walker did start at once.
        Assert.InRange(agent.velocity.Length(), 0.1f, agent.acceleration * 0.05f + 0.01f);
        w.RunFor(0.5f);
        float x = e.Position.X;
        Assert.True(x > 0.5f);
        Assert.True(agent.velocity.X > 0);
        // facing where it walks
        Assert.True(e.Forward.X > 0.9f);
        agent.isStopped = true;
        w.RunFor(0.5f);
        // Measured only after half a second, so that any slowing down is over before the position
        // is required to hold.
        float held = e.Position.X;
        w.RunFor(0.3f);
        Assert.Equal(held, e.Position.X, 4);
        // isStopped pauses without dropping the path, which is why clearing it is enough to finish
        // the walk with no new SetDestination.
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        Assert.True(w.RunUntil(() => !agent.hasPath, 10f));
        Assert.Equal(6f, e.Position.X, 2);

        agent.SetDestination(new Vector3(-6, 0, 0));
        agent.Enabled = false;
        // Disabling, unlike isStopped, discards the path at once, without waiting for a step.
        Assert.False(agent.hasPath);
        w.RunFor(0.3f);
        Assert.Equal(6f, e.Position.X, 2);
        agent.Enabled = true;
        agent.Warp(new Vector3(1, 0, 1));
        Assert.Equal(new Vector3(1, 0, 1), e.Position);
        Assert.False(agent.hasPath);
        agent.SetDestination(new Vector3(1, 0, 5));
        // Reset before any step has run, so the walker must not have moved at all from where Warp
        // put it.
        agent.ResetPath();
        w.RunFor(0.2f);
        Assert.Equal(new Vector3(1, 0, 1), e.Position);
        // a walker left standing for a while sets off again when sent
        agent.SetDestination(new Vector3(1, 0, 4));
        Assert.True(w.RunUntil(() => !agent.hasPath, 10f));
        Assert.Equal(4f, e.Position.Z, 2);
    }
}
