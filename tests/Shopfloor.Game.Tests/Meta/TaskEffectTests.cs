/*
 * Applies tasks straight through LevelDataFarm.TaskUpgrade, skipping the task list and its
 * payment, and checks the integers left in the settings store. Each test starts a fresh level 0,
 * builds a task with the Task helper and reads keys that end in the level number, followed by a
 * station slot or box index where one applies. Some tests also check the live state that must
 * change together with the stored value.
 */
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>What each kind of bought task leaves in the level's stored keys.</summary>
public class TaskEffectTests
{
    /// <summary>
    /// Sets just the three fields these tests vary; price, id and texts keep their defaults because
    /// TaskUpgrade is called without a purchase.
    /// </summary>
    private static OneTaskDataFarm Task(TaskTypeFarm kind, float award, WokerTypeFarm station = WokerTypeFarm.m_wt1) =>
        new() { m_taskType = kind, m_awardNum = award, 涉及到的机器种类 = station };

    /// <summary>
    /// Two applications tell adding from multiplying. The customer limit starts at 1 and an award
    /// of 1.9 adds a whole 1, giving 2 and 3. Worker speed rises by one per task even with an award
    /// of 5. The income rates multiply: 2 then 4, and 3 then 9.
    /// </summary>
    [Theory]
    // kind, award, station slot, key, value after one task, value after a second
    [InlineData(TaskTypeFarm.m_addCustomer, 1.9f, 0, "Farmtatal_maxcustomernum0", 2, 3)]
    [InlineData(TaskTypeFarm.m_addWokerSpeed, 5f, 0, "Farmtatal_movespeedrate0", 1, 2)]
    [InlineData(TaskTypeFarm.m_addDoctSpeed, 1f, 1, "Farmmachine_needtimerate01", 1, 2)]
    [InlineData(TaskTypeFarm.m_addSingleIncome, 2f, 0, "Farmmachine_incomerate00", 2, 4)]
    [InlineData(TaskTypeFarm.m_addTotalImcome, 3f, 0, "Farmtatal_incomerate0", 3, 9)]
    public void EachKindChangesItsKey(TaskTypeFarm kind, float award, int slot, string key, int once, int twice)
    {
        using var g = Meta.Start();
        var level = g.Level();
        level.TaskUpgrade(Task(kind, award, (WokerTypeFarm)slot));
        Assert.Equal(once, g.Store.GetInt(key));
        level.TaskUpgrade(Task(kind, award, (WokerTypeFarm)slot));
        Assert.Equal(twice, g.Store.GetInt(key));
    }

    [Fact]
    public void CustomerTaskRaisesTheLimitAtOnce()
    {
        using var g = Meta.Start();
        var level = g.Level();
        // Cleared beforehand so that the true value asserted below has to come from the task. The
        // limit goes from 1 to 1 + 2 = 3.
        GamemanagerFarm.instance.m_canCreate = false;
        level.TaskUpgrade(Task(TaskTypeFarm.m_addCustomer, 2f));
        Assert.Equal(3, level.m_curMaxnum);
        Assert.True(GamemanagerFarm.instance.m_canCreate);
    }

    [Fact]
    public void IncomeTaskMultipliesWithTheMilestoneDoubling()
    {
        using var g = Meta.Start(Meta.WithWheatField());
        var level = g.Level();
        var st = g.Station();
        level.TaskUpgrade(Task(TaskTypeFarm.m_addSingleIncome, 2f));
        // Nine upgrades take the station from grade 1 to grade 10. Its doubling multiplies the
        // task's rate of 2, giving 4 under the same key.
        for (int i = 0; i < 9; i++) level.UpGradeItem(st); // grade 10 doubles
        Assert.Equal(4, g.Store.GetInt("Farmmachine_incomerate00"));
    }

    [Theory]
    [InlineData(TaskTypeFarm.m_addPenTou)]
    [InlineData(TaskTypeFarm.m_addPentouRange)]
    public void SprinklerTasksDoNothingOnTheFarm(TaskTypeFarm kind)
    {
        using var g = Meta.Start();
        // Copies the raw value of each key, so a key added, removed or changed by the task would
        // make the two dictionaries differ.
        var before = g.Store.Keys.ToDictionary(k => k, k => { g.Store.TryGetRaw(k, out var v); return v; });
        g.Level().TaskUpgrade(Task(kind, 3f));
        var after = g.Store.Keys.ToDictionary(k => k, k => { g.Store.TryGetRaw(k, out var v); return v; });
        Assert.Equal(before, after);
    }

    [Fact]
    public void WorkerTaskPlacesBoxesOnlyWhereIdleSpotsAreFree()
    {
        using var g = Meta.Start();
        var level = g.Level();
        var spots = level.m_doctorIdlePos;
        // Marks all idle spots as taken except the last two, so an award of 3 meets room for two
        // boxes.
        for (int i = 0; i < spots.Length; i++) spots[i].m_haveman = i < spots.Length - 2;
        int free = spots.Count(s => !s.m_haveman);
        Assert.Equal(2, free);

        level.TaskUpgrade(Task(TaskTypeFarm.m_addWoker, 3f));

        // The stored count follows the boxes actually placed, 2, and not the award of 3.
        Assert.Equal(2, g.Store.GetInt("Farmtatal_wokernum0"));
        Assert.Equal(2, level.m_allwokerBox.Count);
        for (int w = 0; w < 2; w++)
        {
            var box = level.m_allwokerBox[w];
            Assert.Equal(w, box.m_addindex);
            Assert.Equal(1, g.Store.GetInt("Farmadd_woker_showbox0" + w));
            Assert.Equal(0, g.Store.GetInt("Farmadd_woker_unlockbox0" + w));
            // The spot index is stored beside the box's flags and must match the spot the live box
            // holds, so the two describe the same place.
            Assert.Equal(box.m_sitIndex, g.Store.GetInt("Farmadd_woker_showindex0" + w));
            Assert.Same(spots[box.m_sitIndex], box.m_linepos);
        }
        Assert.False(g.Store.HasKey("Farmadd_woker_showbox02"));
    }
}
