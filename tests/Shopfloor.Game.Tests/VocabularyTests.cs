/*
 * Pins small rules that other code relies on by exact value: the text of save keys, how a
 * customer's needs are counted, how task texts are merged into task data, and which scene a level
 * loads. The tests call these types directly, without a running game.
 */
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The shared vocabulary: key composition, customer needs, task assets, scene names.</summary>
public class VocabularyTests
{
    /// <summary>
    /// The right-hand strings are the literal names that values are saved under, odd spellings
    /// included, so changing one would leave existing saves unread. Numbers are appended directly:
    /// 3 and 12 give 312. YangSheLock ends in an extra 0, and Haptic has no Farm prefix.
    /// </summary>
    public static TheoryData<string, string> Keys => new()
    {
        { SaveKeys.MachineGrade(3, 12), "Farmmachine_curgrade312" },
        { SaveKeys.StoredLevel, "Farmlevel" },
        { SaveKeys.Open(6), "Farmopen6" },
        { SaveKeys.Money, "FarmMoney" },
        { SaveKeys.FirstLock(0, 0), "Farmfirstlock00" },
        { SaveKeys.FirstLockShow(0, 0), "Farmfirstlock_show00" },
        { SaveKeys.BoxLock(1, 10), "Farmboxlock110" },
        { SaveKeys.TotalWorkerNum(4), "Farmtatal_wokernum4" },
        { SaveKeys.Task(2, 3), "Farmtask23" },
        { SaveKeys.LevelInitMoney(5), "Farmlevel_initmoney5" },
        { SaveKeys.YangSheLock(7), "FarmyangShelock70" },
        { SaveKeys.ExitTime, "FarmexitTime" },
        { SaveKeys.Haptic, "Haptic" },
    };

    [Theory, MemberData(nameof(Keys))]
    public void KeysAreComposedWithoutSeparators(string composed, string expected) => Assert.Equal(expected, composed);

    [Fact]
    public void AnEmptyNeedsRecordIsFinished()
    {
        var n = new CusNeedsFarm();
        n.InitData(Array.Empty<WokerTypeFarm>(), Array.Empty<int>());
        Assert.True(n.CheckAllFinish());
        // With nothing left to fetch, the type returned is m_null.
        Assert.Equal(WokerTypeFarm.m_null, n.GetNotFinishType());
    }

    [Fact]
    public void NeedsCountPerTypeAndFinishOnlyOnTheExactCount()
    {
        var n = new CusNeedsFarm();
        n.InitData(new[] { WokerTypeFarm.m_wt1, WokerTypeFarm.m_wt4, WokerTypeFarm.m_wt1 }, new[] { 2, 1, 3 });
        Assert.Equal(2, n.GetCurNeedNum(WokerTypeFarm.m_wt1)); // the first entry of the type
        Assert.Equal(2, n.GetCurNeedNum(WokerTypeFarm.m_wt9)); // not wanted: 2, not 0
        Assert.Equal(WokerTypeFarm.m_wt1, n.GetNotFinishType());
        n.AddOne(WokerTypeFarm.m_wt1, 2); // both entries of a listed-twice type
        Assert.Equal(new[] { 2, 0, 2 }, n.m_curNums);
        // CheckOneFinish goes by the first entry of the type, which stands at 2 of 2, although the
        // later one is only at 2 of 3.
        Assert.True(n.CheckOneFinish(WokerTypeFarm.m_wt1));
        Assert.Equal(WokerTypeFarm.m_wt4, n.GetNotFinishType());
        n.AddOne(WokerTypeFarm.m_wt4, 2); // past its count
        Assert.False(n.CheckOneFinish(WokerTypeFarm.m_wt4));
        // The wt4 entry at 2 of 1 is passed over here, even though CheckOneFinish rejects it, and
        // the search reaches the second wt1 entry.
        Assert.Equal(WokerTypeFarm.m_wt1, n.GetNotFinishType());
        Assert.False(n.CheckAllFinish());
        n.AddOne(WokerTypeFarm.m_wt1, 1);
        // The counts are now 3, 2, 3 against needs of 2, 1, 3: CheckAllFinish accepts entries past
        // their count, unlike CheckOneFinish.
        Assert.True(n.CheckAllFinish());
    }

    [Fact]
    public void TaskTextsMergeIntoTheFirstTaskNumTasks()
    {
        // The list's own m_tasknum sets how many tasks are merged, not the 99 in the texts or the
        // array lengths of 3. The third task carries a marker text to show that it is left alone.
        var list = new TaskDataFarm
        {
            m_tasknum = 2,
            m_task = new[]
            {
                new OneTaskDataFarm { m_needmoneynum = "100", m_taskName = "A" },
                new OneTaskDataFarm { m_needmoneynum = "200", m_taskName = "B" },
                new OneTaskDataFarm { m_needmoneynum = "300", m_taskName = "C", m_taskState = "untouched" },
            },
        };
        var texts = new TaskStringFarm
        {
            任务数量 = 99,
            任务陈述 = new[] { "one", "two", "three" },
            奖励数值 = new[] { 5, 6, 7 },
            任务类型id = new[] { 1, 2, 3 },
            涉及机械id = new[] { 4, 5, 6 },
        };
        TaskAssets.Merge(list, texts);
        Assert.Equal(new[] { 0, 1 }, list.m_task.Take(2).Select(t => t.m_taskid));
        Assert.Equal("two", list.m_task[1].m_taskState);
        Assert.Equal(6f, list.m_task[1].m_awardNum);
        Assert.Equal((TaskTypeFarm)2, list.m_task[1].m_taskType);
        Assert.Equal((WokerTypeFarm)5, list.m_task[1].涉及到的机器种类);
        Assert.Equal("200", list.m_task[1].m_needmoneynum);
        Assert.Equal("untouched", list.m_task[2].m_taskState);
    }

    [Fact]
    public void AShortTaskAssetIsRefusedWithItsName()
    {
        // Three tasks are declared but one is present. The asset path passed to Merge must reach
        // the message so that the bad asset can be found.
        var list = new TaskDataFarm { m_tasknum = 3, m_task = new[] { new OneTaskDataFarm() } };
        var ex = Assert.Throws<AssetException>(() => TaskAssets.Merge(list, new TaskStringFarm(), "ResourcesFarm/taskdata9"));
        Assert.Contains("taskdata9", ex.Message);
    }

    /// <summary>
    /// Of the levels listed, only 4 and 6 take the underscore for the square layout; 2, 5 and 7
    /// ignore the flag.
    /// </summary>
    [Theory]
    [InlineData(0, false, "level0Farm")]
    [InlineData(4, false, "level4Farm")]
    [InlineData(4, true, "level4Farm_")]
    [InlineData(6, true, "level6Farm_")]
    [InlineData(5, true, "level5Farm")]
    [InlineData(2, true, "level2Farm")]
    [InlineData(7, true, "level7Farm")]
    public void SceneNamesFollowTheLevelAndTheSquareLayout(int level, bool square, string expected) =>
        Assert.Equal(expected, GamemanagerFarm.SceneNameFor(level, square));
}
