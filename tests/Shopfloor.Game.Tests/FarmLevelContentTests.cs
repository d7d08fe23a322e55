using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>
/// Every farm level, started the way a player reaches it (level 0's director loading the stored level),
/// with every box already opened: its numbers fit together, the level can be completed, its stations
/// come from the right templates and its customers get served.
/// </summary>
public class FarmLevelContentTests
{
    public static TheoryData<int, bool, string> Levels => new()
    {
        { 0, false, "level0Farm" },
        { 1, false, "level1Farm" },
        { 2, false, "level2Farm" },
        { 3, false, "level3Farm" },
        { 4, false, "level4Farm" },
        { 4, true, "level4Farm_" },
        { 5, false, "level5Farm" },
        { 6, false, "level6Farm" },
        { 6, true, "level6Farm_" },
    };

    /// <summary>Level id, with every placeholder bought and every box opened (flags only, as a save holds them).</summary>
    private static MemorySettingsStore OpenedSave(int level, int boxes, int placeholders)
    {
        var s = new MemorySettingsStore();
        s.SetInt("Farmlevel", level);
        for (int a = 0; a <= 6; a++) s.SetInt("Farmopen" + a, 1);
        for (int i = 0; i < placeholders; i++) { s.SetInt($"Farmfirstlock{level}{i}", 1); s.SetInt($"Farmfirstlock_show{level}{i}", 1); }
        for (int i = 0; i < boxes; i++) { s.SetInt($"Farmboxlock{level}{i}", 1); s.SetInt($"Farmboxlock_show{level}{i}", 1); }
        return s;
    }

    private static LevelDataFarm Started(TestGame g, int id, string scene)
    {
        g.RunUntil(() => GamemanagerFarm.instance && GamemanagerFarm.instance.m_leveldata
                         && GamemanagerFarm.instance.m_leveldata.关卡id == id, 5,
            () => $"scene {g.World.Scenes.ActiveSceneName}");
        Assert.Equal(scene, g.World.Scenes.ActiveSceneName);
        return GamemanagerFarm.instance.m_leveldata;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void LevelStartsCompletesAndServes(int id, bool square, string scene)
    {
        // the first run reads the scene's counts; the second starts from a save where all is open
        int boxes, placeholders;
        using (var probe = new TestGame("level0Farm", OpenedSave(id, 0, 0)))
        {
            if (square) { GamemanagerFarm.instance.方形排列 = true; GamemanagerFarm.instance.LoadCurLevel(); }
            var first = Started(probe, id, scene);
            boxes = first.m_allLocks.Count;
            placeholders = first.m_unlockFisrt.Count;
            CheckNumbers(first, id);
            CheckUnlockProgression(first, id);
        }

        using var g = new TestGame("level0Farm", OpenedSave(id, boxes, placeholders));
        var d = GamemanagerFarm.instance;
        if (square) { d.方形排列 = true; d.LoadCurLevel(); }
        var level = Started(g, id, scene);
        g.RunFor(1f);

        // every box made its station, of its own type, from the type's template
        var types = level.本关包含的设备;
        int stations = 0;
        foreach (var t in types)
        {
            var list = level.m_machineObjs[(int)t];
            Assert.True(list.Count > 0, $"{scene}: no station of {t}");
            Assert.All(list, st => Assert.Equal(t, st.m_type));
            stations += list.Count;
        }
        Assert.Equal(boxes, stations);
        Assert.Empty(level.m_allLocks);
        Assert.Single(d.m_wokers);

        // customers come, are served and pay
        g.RunUntil(() => d.Payments >= 1, 120, () => $"{scene}: {d.m_cusList.Count} customers, {d.Payments} payments; " + Describe(d));
    }

    private static string Describe(GamemanagerFarm d) =>
        string.Join("; ", d.m_cusList.Where(e => e).Select(e => { var c = e.GetComponent<CustomerFarm>(); return $"customer {c.m_status} at {e.Position} to {c.m_tarpos}"; }))
        + "; " + string.Join("; ", d.m_wokers.Where(w => w).Select(w => $"worker {w.m_status} at {w.Entity.Position}"));

    private static void CheckNumbers(LevelDataFarm level, int id)
    {
        var d = GamemanagerFarm.instance;
        int n = level.本关包含的设备.Length;
        Assert.Equal(n, level.初始售价.Length);
        Assert.Equal(n, level.初始升级花费.Length);
        Assert.Equal(n, level.初始治理所需时间.Length);
        Assert.Equal(n, level.本关包含的设备.Distinct().Count());
        Assert.NotEmpty(level.解锁金额);
        Assert.All(level.初始治理所需时间, t => Assert.True(t > 0));
        foreach (var arr in new[] { d.初始金额, d.机器最高等级, d.星级 })
            Assert.Equal(d.最大关id + 1, arr.Length);
        Assert.Equal(d.最大关id + 1, d.m_hospitalUpgrade.Length);
        Assert.All(d.m_hospitalUpgrade, p => Assert.True(p != null && p.Width > 0));
        // the level's first placeholder is affordable with the level's starting balance
        Assert.True(new BigInteger(d.初始金额[id]) >= BigInteger.Parse(level.解锁金额[0]),
            $"level {id} starts with {d.初始金额[id]} but its first placeholder costs {level.解锁金额[0]}");
        Assert.True(level.GetMaxNeedNum() > 0);
        if (id == d.最大关id) Assert.Equal(15, n);

        // the task table merges, uses every farm task kind and its prices rise
        var tasks = TaskAssets.LoadLevel(d.World.Assets, id);
        var kinds = tasks.m_task.Take(tasks.m_tasknum).Select(t => t.m_taskType).ToHashSet();
        foreach (var k in new[] { TaskTypeFarm.m_addWoker, TaskTypeFarm.m_addCustomer, TaskTypeFarm.m_addWokerSpeed,
                     TaskTypeFarm.m_addDoctSpeed, TaskTypeFarm.m_addSingleIncome, TaskTypeFarm.m_addTotalImcome })
            Assert.Contains(k, kinds);
        BigInteger last = 0;
        int workers = 1;
        for (int i = 0; i < tasks.m_tasknum; i++)
        {
            var t = tasks.m_task[i];
            var price = BigInteger.Parse(t.m_needmoneynum + UIManagerFarm.GetStringBy(t.单位));
            Assert.True(price >= last, $"level {id}: task {i} costs less than the one before");
            last = price;
            if (t.m_taskType is TaskTypeFarm.m_addDoctSpeed or TaskTypeFarm.m_addSingleIncome)
                Assert.Contains(t.涉及到的机器种类, level.本关包含的设备);
            if (t.m_taskType == TaskTypeFarm.m_addWoker) workers += (int)t.m_awardNum;
        }
        // every worker the tasks hire finds an idle spot
        Assert.True(level.m_doctorIdlePos.Length >= workers, $"level {id}: {workers} workers, {level.m_doctorIdlePos.Length} idle spots");
    }

    /// <summary>
    /// The level can be finished only when every box gets revealed: one box per type by its placeholder,
    /// the others by upgrade milestones below the level's top grade.
    /// </summary>
    private static void CheckUnlockProgression(LevelDataFarm level, int id)
    {
        int top = GamemanagerFarm.instance.机器最高等级[id];
        int[] reveals = id == 1 ? new[] { 10, 25, 100 } : new[] { 10, 50, 100 };
        int allowed = 1 + reveals.Count(g => g <= top);
        var stationBoxes = level.m_allLocks.Where(b => !b.m_isDoctor).ToList();
        foreach (var t in level.本关包含的设备)
        {
            var mine = stationBoxes.Where(b => b.m_objtype == t).ToList();
            Assert.InRange(mine.Count, 1, allowed);
            var place = Assert.Single(level.m_unlockFisrt, p => !p.m_isWoker && p.m_wokerType == t);
            // the placeholder reveals the first box of its type: it stands where the placeholder was
            Assert.True(Vector3.Distance(place.Entity.Position, mine[0].Entity.Position) < 0.01f,
                $"level {id}: the first {t} box is not at its placeholder");
        }
        Assert.All(stationBoxes, b => Assert.Contains(b.m_objtype, level.本关包含的设备));
        Assert.NotNull(level.m_firstwoker);
        Assert.NotEmpty(level.m_pairPos);
        Assert.NotEmpty(level.m_customerLinePos);
        Assert.True(level.m_limitmin < level.m_limitmax);
    }
}
