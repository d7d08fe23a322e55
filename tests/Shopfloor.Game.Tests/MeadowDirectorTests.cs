/*
 * Checks the meadow's customer spawning and its separation from the farm director, which outlives
 * the scene change. The first test follows ModeSheepControl by world time up to the customer
 * limit, then creates customers directly to see every look. The second loads the meadow from a
 * running farm and expects only the meadow's director to work.
 */
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class MeadowDirectorTests
{
    [Fact]
    public void CustomersComeEveryTwoSecondsUpToTheLimitInEveryLook()
    {
        using var g = new TestGame("level7Sheep");
        var director = ModeSheepControl.instance;
        g.Step();
        LevelDataSheep.instance.m_curMaxnum = 5;
        // The argument is absolute world time, so successive calls must use rising values.
        int CountAt(float t) { g.RunUntil(() => g.World.Time.Now >= t, 30); return director.m_cusList.Count; }
        Assert.Equal(0, CountAt(0.38f));
        Assert.Equal(1, CountAt(0.45f));
        Assert.Equal(1, CountAt(2.35f));
        Assert.Equal(2, CountAt(2.45f));
        // Arrivals fall near 0.4, 2.4, 4.4, 6.4 and 8.4 s, so the fifth is in by 8.45.
        Assert.Equal(5, CountAt(8.45f));
        Assert.True(director.m_canCreate);
        Assert.Equal(5, CountAt(10.45f)); // the attempt at the limit switches spawning off
        Assert.False(director.m_canCreate);
        // two at the service spots, the rest queued in order
        Assert.Equal(3, director.m_waitForDoc.Count);
        director.RemoveCus(director.m_cusList[0]);
        Assert.True(director.m_canCreate);

        // the draw covers every customer template, the last one too
        foreach (var c in director.m_cusList.ToArray()) g.World.DestroyImmediate(c);
        director.m_cusList.Clear();
        director.m_waitForDoc.Clear();
        foreach (var q in LevelDataSheep.instance.m_customerLinePos) q.m_haveman = false;
        var looks = new HashSet<Color>();
        // If the three looks are equally likely, the chance that 40 draws miss a given one is
        // (2/3)^40, about one in ten million.
        for (int i = 0; i < 40; i++)
        {
            director.CheckAndCreateCustomer();
            var e = director.m_cusList.Last();
            looks.Add(e.GetComponent<PersonRig>().body);
            director.RemoveCus(e);
            g.World.DestroyImmediate(e);
        }
        Assert.Equal(new[] { "#E86A5C", "#9B6BC9", "#F0A945" }.Select(Color.FromHex).ToHashSet(), looks);
    }

    [Fact]
    public void TheFarmDirectorRestsWhileTheMeadowRuns()
    {
        using var g = new TestGame("level0Farm");
        g.RunFor(0.5f);
        var farm = GamemanagerFarm.instance;
        Assert.NotNull(farm);
        g.World.Scenes.Load("level7Sheep");
        g.RunFor(6f);
        Assert.Equal("level7Sheep", g.World.Scenes.ActiveSceneName);
        // The farm director still exists after the switch, but it must neither load a level nor
        // bring in customers.
        Assert.False(farm.LevelLoaded);
        Assert.Empty(farm.m_cusList);
        Assert.NotEmpty(ModeSheepControl.instance.m_cusList);
        if (UIManagerFarm.instance) Assert.False(UIManagerFarm.instance.Entity.ActiveInHierarchy);
    }
}
