/*
 * Plays level 0 for long stretches of simulated time and judges it by what comes out: payments,
 * queue lengths and where people walk. OpenedSave fills an in-memory save with the opened station
 * and level, and this has to happen before TestGame is created, because the game starts from it.
 * The tests then step frame by frame, 120 frames to a second, and sample the director's lists on
 * the way, since states and queues come and go between start and end.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>Level 0 played headless from a save where the first station and the first worker are there.</summary>
public class ShopFloorPlayTests
{
    /// <summary>
    /// With a limit of 0 the last two keys stay unset, and the game starts with the limit it has by
    /// itself.
    /// </summary>
    internal static MemorySettingsStore OpenedSave(int customerLimit = 0)
    {
        var s = new MemorySettingsStore();
        foreach (var k in new[] { "Farmfirstlock00", "Farmfirstlock_show00", "Farmboxlock_show00", "Farmboxlock00", "Farmopen0" })
            s.SetInt(k, 1);
        if (customerLimit > 0)
        {
            // as after bought customer tasks
            s.SetInt("Farmtatal_incomerate0", 1);
            s.SetInt("Farmtatal_maxcustomernum0", customerLimit);
        }
        return s;
    }

    [Fact]
    public void CustomersAreServedByTheFirstWorkerAndPay()
    {
        using var g = new TestGame("level0Farm", OpenedSave());
        var d = GamemanagerFarm.instance;
        // OpenedSave writes no money, so one frame runs first to let the game store the wallet;
        // parsing would fail on a value that is not there.
        g.Step();
        long money0 = long.Parse(g.Store.GetString("FarmMoney"));
        int maxCustomers = 0;
        bool sawServed = false;
        // 120 frames a second for 120 seconds.
        for (int f = 0; f < 120 * 120; f++)
        {
            g.Step();
            maxCustomers = Math.Max(maxCustomers, d.m_cusList.Count);
            if (d.m_wokers.Count > 0 && d.m_wokers[0].m_status == WokerStatusFarm.m_doctoring) sawServed = true;
        }
        Assert.Single(d.m_wokers);
        Assert.True(maxCustomers >= 1);
        Assert.True(sawServed, "the worker never collected at a station");
        Assert.True(d.Payments >= 3, $"only {d.Payments} payments in 120 s");
        Assert.True(long.Parse(g.Store.GetString("FarmMoney")) > money0);
    }

    [Fact]
    public void WithARaisedLimitCustomersQueueWhileTheServiceSpotsAreTaken()
    {
        using var g = new TestGame("level0Farm", OpenedSave(customerLimit: 5));
        var d = GamemanagerFarm.instance;
        var level = d.CurrentLevel();
        int maxQueued = 0, movedFromQueue = 0;
        var queuedBefore = new HashSet<CustomerFarm>();
        for (int f = 0; f < 120 * 120; f++)
        {
            g.Step();
            maxQueued = Math.Max(maxQueued, d.m_waitForDoc.Count);
            // A customer counts as moved when it was queued a frame ago, is no longer queued,
            // still exists and holds a service spot. One that was destroyed is therefore not
            // counted.
            foreach (var c in queuedBefore)
                if (c && !d.m_waitForDoc.Contains(c) && c.m_pairpos) movedFromQueue++;
            queuedBefore = new HashSet<CustomerFarm>(d.m_waitForDoc);
            Assert.True(d.m_cusList.Count <= 5);
        }
        Assert.True(maxQueued >= 1, "nobody ever queued");
        Assert.True(movedFromQueue >= 1, "no queued customer reached a service spot");
        Assert.True(d.Payments >= 3);
    }

    [Fact]
    public void PeopleWalkAroundTheCounterAndTheStationsNotThroughThem()
    {
        var save = OpenedSave(customerLimit: 5);
        foreach (var b in new[] { 1, 2, 3, 4 })
        {
            // every station box of the level opened: the yard is full of stations
            save.SetInt("Farmboxlock_show0" + b, 1);
            save.SetInt("Farmboxlock0" + b, 1);
        }
        using var g = new TestGame("level0Farm", save);
        var d = GamemanagerFarm.instance;
        g.Step();
        // Half the size of each obstacle less 0.05, so a person brushing along an edge passes. A
        // counter 2 units wide gives 0.95 on either side of its centre.
        var blocks = g.World.FindObjectsOfType<NavObstacle>()
            .Select(o => (o, box: new Vector3(o.size.X / 2 - 0.05f, 0, o.size.Z / 2 - 0.05f))).ToList();
        Assert.True(blocks.Count >= 6, "the counter and five stations block the floor");
        int payments0 = d.Payments;
        for (int f = 0; f < 90 * 120; f++)
        {
            g.Step();
            // Positions are checked on every sixth frame, 20 times a second, which keeps the
            // nested loops over people and obstacles short.
            if (f % 6 != 0) continue;
            var people = d.m_wokers.Where(w => w).Select(w => w.Entity)
                .Concat(d.m_cusList.Where(e => e));
            foreach (var p in people)
                foreach (var (o, half) in blocks)
                {
                    // The person's position is taken into the obstacle's own space, so one
                    // comparison per axis is enough even when the obstacle is turned.
                    var local = o.Entity.InverseTransformPoint(p.Position) - o.center;
                    Assert.False(MathF.Abs(local.X) < half.X && MathF.Abs(local.Z) < half.Z,
                        $"{p.Name} at {p.Position} walked into {o.Entity.Name} at {g.World.Time.Now:0.0} s");
                }
        }
        // Shows that people really went about their business; a floor where nobody moves would
        // pass the checks above as well.
        Assert.True(d.Payments > payments0 + 2);
    }
}
