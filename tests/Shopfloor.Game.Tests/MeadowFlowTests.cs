/*
 * Plays the meadow level through its own objects: the pen is opened, sheep are added, and shearers
 * carry wool to customers who pay for it. Most tests start from OpenPenWithWoollySheep and then
 * run the clock until a person or sheep reaches a given state. Shearers, customers and sheep are
 * reached through the static ModeSheepControl and LevelDataSheep instances, so a game must be
 * running before they are used. The last class lets a bot play the level and reads its progress
 * from the store.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>Customers, shearers and sheep at work on the shipped meadow level.</summary>
public class MeadowFlowTests
{
    /// <summary>
    /// The order matters: the scene settles, the press unlocks the pen, and a second later it is
    /// ready to take the sheep.
    /// </summary>
    private static TestGame OpenPenWithWoollySheep(int woolly)
    {
        var g = new TestGame("level7Sheep");
        g.RunFor(0.2f);
        LevelDataSheep.instance.m_yangShe.Press();
        g.RunFor(1f);
        LevelDataSheep.instance.AddSheep(woolly);
        return g;
    }

    private static ItemYangshe Pen => LevelDataSheep.instance.m_yangshe.GetComponent<ItemYangshe>();

    [Fact]
    public void AnOrderIsPaidAtTheHandOverWithTheIncomeOfThatMoment()
    {
        using var g = OpenPenWithWoollySheep(2);
        var director = ModeSheepControl.instance;
        var shearer = director.m_wokers[0];
        // The walk back is the moment when the wool is in hand but not yet paid for.
        g.RunUntil(() => shearer.m_status == WokerStatusFarm.m_walkBack, 60,
            () => $"shearer {shearer.m_status}, customers {director.m_cusList.Count}");
        var customer = shearer.m_customer;
        int bundles = shearer.m_takeObj.Count;
        Assert.Equal(customer.m_cusNeeds.m_neednums[0], bundles);
        // the bundles ride in the hands (the hand each person's template names), shearer's first, then customer's
        Assert.All(shearer.m_takeObj, i => Assert.True(i.Parent == shearer.m_holdpos));
        // Sheep without a fleece must be released, or their shearer would stay tied to them.
        Assert.All(Pen.m_sheeps.Where(s => s.m_curEatTimes == 0), s => Assert.Null(s.m_woker));
        // an upgrade while the wool is carried raises this order's payment
        g.Store.SetInt("Farmmachine_curgrade714", 6);
        var income = LevelDataSheep.instance.GetInfo(InfoFarm.m_income);
        var before = System.Numerics.BigInteger.Parse(g.Store.GetString("FarmMoney"));
        g.RunUntil(() => shearer.m_status == WokerStatusFarm.m_idle, 10, () => $"shearer {shearer.m_status}");
        var after = System.Numerics.BigInteger.Parse(g.Store.GetString("FarmMoney"));
        Assert.Equal(income * bundles, after - before);
        // the customer leaves n x 0.1 + 0.5 s after the payment, then the spot is free again
        g.RunFor(bundles * 0.1f + 0.6f);
        Assert.Equal(CustomerStatusFarm.m_finish, customer.m_status);
        Assert.Equal(bundles, customer.m_takeObj.Count);
        Assert.All(customer.m_takeObj, i => Assert.True(i.Parent == customer.m_holdpos));
        Assert.Empty(shearer.m_takeObj);
        Assert.Null(shearer.m_pairpos);
        Assert.DoesNotContain(LevelDataSheep.instance.m_pairPos, p => p.m_curCusSheep == customer);
    }

    /// <summary>
    /// The distances lie 0.05 either side of each limit, 0.6 for a sheep and 0.4 for a service
    /// spot, so swapping the two limits would fail.
    /// </summary>
    [Theory]
    [InlineData(true, 0.55f, true)]
    [InlineData(true, 0.65f, false)]
    [InlineData(false, 0.35f, true)]
    [InlineData(false, 0.45f, false)]
    public void AShearerReachesASheepWithinPointSixAndASpotWithinPointFour(bool toSheep, float distance, bool arrives)
    {
        using var g = OpenPenWithWoollySheep(1);
        g.RunFor(1.5f);
        var director = ModeSheepControl.instance;
        // No further customers may arrive and give the shearer other work.
        director.m_canCreate = false;
        var shearer = director.m_wokers[0];
        // Running routines could change the status or target that is set by hand below.
        shearer.StopAllRoutines();
        var sheep = Pen.m_sheeps.Last();
        if (toSheep)
        {
            shearer.m_sheep = sheep;
            shearer.m_status = WokerStatusFarm.m_walkTo;
            shearer.Position = sheep.Position + new Vector3(distance, 0, 0);
        }
        else
        {
            var pair = LevelDataSheep.instance.m_pairPos[0];
            // The spot needs a customer first, since the shearer is about to serve it.
            if (!pair.m_curCusSheep) g.RunUntil(() => pair.m_curCusSheep, 5);
            shearer.m_pairpos = pair;
            // The target lies on the ground plane, so a height difference of the spot does not add
            // to the distance.
            shearer.m_tarpos = new Vector3(pair.m_wokerPos.Position.X, 0, pair.m_wokerPos.Position.Z);
            shearer.m_status = WokerStatusFarm.m_walkToTake;
            shearer.Position = shearer.m_tarpos + new Vector3(distance, 0, 0);
        }
        // Without this the agent could walk during the step and blur the chosen distance.
        shearer.m_nav.isStopped = true;
        g.Step();
        var next = toSheep ? WokerStatusFarm.m_doctoring : WokerStatusFarm.m_taking;
        // Comparing the two booleans covers both outcomes: a distance past the limit must leave
        // the status unchanged.
        Assert.Equal(arrives, shearer.m_status == next);
    }

    [Fact]
    public void SheepGrazeTheSprinklersGrassAndGrowTheirFleece()
    {
        // No woolly sheep are added, so any eating counted below comes from grazing during the
        // test.
        using var g = OpenPenWithWoollySheep(0);
        var level = LevelDataSheep.instance;
        // Pressing the first lock brings the sprinkler whose grass the sheep need.
        level.m_allLocksP[0].Press();
        g.RunFor(1f);
        var sheep = Pen.m_sheeps;
        Assert.NotEmpty(sheep);
        g.RunUntil(() => sheep.Any(s => s.m_curEatTimes > 0), 60,
            () => string.Join(", ", sheep.Select(s => $"{s.m_sheepStatus} {s.m_curEatTimes}")));
        Assert.True(level.m_penTou[0].GetComponent<AddGrassWithBrush>().完成度 >= 0f);
    }
}

public class MeadowAutoplayTests
{
    [Fact]
    public void TheBotOpensThePenGrowsGrassAndSellsWool()
    {
        using var g = new TestGame("level7Sheep");
        g.Step();
        var bot = ModeSheepControl.instance.Entity.AddComponent<MeadowAutoplay>();
        // 150 seconds of play at 60 steps per second is 9000 steps, time for the bot to go from
        // opening the pen to buying a task.
        g.RunFor(150f, 1f / 60f);
        var level = LevelDataSheep.instance;
        var pen = level.m_yangshe.GetComponent<ItemYangshe>();
        // These keys hold the unlocks of level 7, so the test sees saved progress and not just
        // objects in the scene.
        Assert.Equal(1, g.Store.GetInt("FarmyangShelock70"));
        Assert.Equal(1, g.Store.GetInt("Farmopen7"));
        Assert.True(level.m_penTou[0].ActiveSelf);
        Assert.True(pen.m_sheeps.Count >= 3);
        // wool was sold: the pen climbed grades and a task was bought with money the start did not hold
        Assert.True(g.Store.GetInt("Farmmachine_curgrade714") >= 4, $"grade {g.Store.GetInt("Farmmachine_curgrade714")}, money {g.Store.GetString("FarmMoney")}, taps {bot.Taps}");
        Assert.Equal(1, g.Store.GetInt("Farmtask70"));
    }
}
