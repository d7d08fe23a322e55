/*
 * Plays level 0 headless and checks the task list from price to purchase to the row's departure.
 * Most tests start the game through Meta, set the balance with SetMoney, which also refreshes the
 * buttons and the red dot, and then press a row. A purchase takes the row out of m_tasks at once,
 * while its entity lives on until the slide ends, so the tests check the list immediately and the
 * entity only after running some time. What was bought is kept in the store under one Farmtask key
 * per task id, which is how a later start knows about it.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The task list: prices, buying, the red dot and rows bought in earlier runs.</summary>
public class TaskListTests
{
    /// <summary>
    /// The price is the digits followed by the unit's zeros: 25 with m becomes 25 and six zeros,
    /// while no adds none. The raw value 13 must also leave the digits unchanged instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("3", 数据单位Farm.k, "3000")]
    [InlineData("3", 数据单位Farm.no, "3")]
    [InlineData("25", 数据单位Farm.m, "25000000")]
    [InlineData("7", 数据单位Farm.ah, "7000000000000000000000000000000000000")]
    [InlineData("3", (数据单位Farm)13, "3")]
    public void PriceUnitsAppendTheirZeros(string digits, 数据单位Farm unit, string price)
    {
        var task = new OneTaskDataFarm { m_needmoneynum = digits, 单位 = unit };
        Assert.Equal(BigInteger.Parse(price), UIManagerFarm.TaskPrice(task));
    }

    [Fact]
    public void EveryTaskOfTheLevelGetsARow()
    {
        using var g = Meta.Start();
        var rows = Meta.Ui.m_tasks;
        Assert.Equal(8, rows.Count);
        Assert.Equal("Hire a farmhand", rows[0].m_taskName.text);
        Assert.Equal("One more worker to serve customers", rows[0].m_taskState.text);
        Assert.Equal("30", rows[0].m_taskNeedNum.text);
        // The row keeps the full number for paying and shows a shortened text, so 2000 reads as
        // 2K.
        Assert.Equal(new BigInteger(2000), rows[4].m_needmoneynum);
        Assert.Equal("2K", rows[4].m_taskNeedNum.text);
        Assert.Equal(FarmPictures.Worker, rows[0].m_tyimage.picture);
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(0, g.Store.GetInt("Farmtask0" + i)));
        Assert.All(rows, r => Assert.True(r.Entity.IsDescendantOf(Meta.Ui.m_taskcontent)));
    }

    [Fact]
    public void BuyingAtExactlyTheBalanceAppliesTheTaskThenRecordsIt()
    {
        using var g = Meta.Start();
        var ui = Meta.Ui;
        var row = ui.m_tasks[0]; // a worker box: the director places it while the effect runs
        g.SetMoney(30);
        // Starts at -1 so that an effect that never reached the seam cannot pass for one that saw
        // the key at 0.
        int keyDuringEffect = -1;
        var seam = GamemanagerFarm.GuideSeam;
        // Reads the saved key at the moment the effect calls the guide, then passes the call on to
        // the earlier seam so the game still gets it. Reading 0 here and 1 after the press proves
        // the order: effect first, record second.
        GamemanagerFarm.GuideSeam = (step, pos, open) => { keyDuringEffect = g.Store.GetInt("Farmtask00"); seam?.Invoke(step, pos, open); };

        ui.OpenTaskPanel();
        row.m_btnimage.Press();

        Assert.Equal(0, keyDuringEffect);
        Assert.Equal(1, g.Store.GetInt("Farmtask00"));
        Assert.Equal(BigInteger.Zero, g.Money());
        Assert.Single(g.Level().m_allwokerBox);
        // The row has left the list already, although its entity is still sliding.
        Assert.DoesNotContain(row, ui.m_tasks);
        Assert.Equal(7, ui.m_tasks.Count);
        g.RunFor(0.6f);
        Assert.False(row, "the bought row slid out and went");
    }

    [Fact]
    public void OnlyTheFirstRowWithTheBoughtIdLeaves()
    {
        using var g = Meta.Start();
        var ui = Meta.Ui;
        ui.ClearData();
        var table = g.Level().m_taskData;
        // Gives the second task the first one's id. The rows were cleared beforehand and are
        // rebuilt from the changed table, so two rows now share id 0 and a removal that matched
        // every such row would take the twin too.
        table.m_task[1].m_taskid = 0;
        ui.InitTaskData();
        var first = ui.m_tasks[0];
        var twin = ui.m_tasks[1];
        g.SetMoney(1000);
        first.OnTaskBtn();
        Assert.DoesNotContain(first, ui.m_tasks);
        Assert.Contains(twin, ui.m_tasks);
        var x = first.Entity.LocalPosition.X;
        // A quarter of a second falls within the slide, so the entity still exists and its
        // movement and shrinking can be measured.
        g.RunFor(0.25f);
        Assert.True(first.Entity.LocalPosition.X > x + 100, "the row slides out to the right");
        Assert.True(first.Entity.LocalScale.X < 1f);
    }

    [Fact]
    public void RedDotAndButtonsFollowTheBalance()
    {
        using var g = Meta.Start();
        var ui = Meta.Ui;
        // 120 covers the first two rows but not the third, so the dot shows while the buttons
        // differ from row to row.
        g.SetMoney(120);
        Assert.True(ui.m_redDotTask.ActiveSelf);
        Assert.True(ui.m_tasks[1].m_btnimage.interactable);
        Assert.False(ui.m_tasks[2].m_btnimage.interactable);

        // One short of the first row's price of 30, which leaves nothing affordable.
        g.SetMoney(29);
        ui.OpenTaskPanel();
        Assert.False(ui.m_redDotTask.ActiveSelf);
        Assert.All(ui.m_tasks, r =>
        {
            Assert.False(r.m_btnimage.interactable);
            Assert.Equal(ui.m_graySpr, r.m_btnimage.picture);
        });
        // Pressing a disabled button must change neither the balance nor the list.
        ui.m_tasks[0].m_btnimage.Press();
        Assert.Equal(new BigInteger(29), g.Money());
        Assert.Equal(8, ui.m_tasks.Count);
    }

    [Fact]
    public void WhileABoughtRowSlidesOutItIgnoresPressesAndTheOthersStillBuy()
    {
        using var g = Meta.Start();
        g.RunFor(0.6f);
        var ui = Meta.Ui;
        g.SetMoney(BigInteger.Parse("1000000000"));
        ui.OpenTaskPanel();
        g.Step();
        var first = ui.m_tasks[0];
        var next = ui.m_tasks[1];
        var before = g.Money();
        // Taken before the purchase, because the second tap has to land on the same spot while the
        // row is moving away.
        var at = Meta.Centre(first.m_btnimage);
        g.Tap(at);
        var afterFirst = g.Money();
        Assert.Equal(before - first.m_needmoneynum, afterFirst);
        // a second press on the row just bought pays nothing
        g.Tap(at);
        // Presses the button directly as well, so the row itself must refuse, wherever it has slid
        // to by now.
        first.m_btnimage.Press();
        Assert.Equal(afterFirst, g.Money());
        // another row bought straight after it is bought at once
        g.Tap(Meta.Centre(next.m_btnimage));
        // The balance drops by exactly the second price, so neither the repeated tap nor the
        // direct press paid for anything.
        Assert.Equal(afterFirst - next.m_needmoneynum, g.Money());
        Assert.DoesNotContain(next, ui.m_tasks);
        Assert.Equal(1, g.Store.GetInt("Farmtask0" + next.m_taskid));
    }

    [Fact]
    public void TheListSaysSoWhenEveryTaskIsBought()
    {
        using var g = Meta.Start();
        var ui = Meta.Ui;
        g.SetMoney(BigInteger.Parse("1000000000000"));
        ui.OpenTaskPanel();
        Assert.False(ui.m_allTasksDone.ActiveSelf);
        // Each pass waits a little longer than one slide and then buys whichever row is now first.
        // The loop ends only if every press buys, so the balance has to cover the whole list.
        while (ui.m_tasks.Count > 0)
        {
            g.RunFor(UIManagerFarm.TaskSlideTime + 0.05f);
            ui.m_tasks[0].m_btnimage.Press();
        }
        Assert.True(ui.m_allTasksDone.ActiveInHierarchy);
        Assert.Contains(ui.m_allTasksDone.GetComponentsInChildren<UiText>(), t => t.text == "All tasks done!");
    }

    [Fact]
    public void TasksBoughtInAnEarlierRunSlideOutAtStart()
    {
        var store = new MemorySettingsStore();
        for (int i = 0; i < 8; i++) store.SetInt("Farmtask0" + i, 1);
        store.SetString("FarmMoney", "100000");
        store.SetInt("Farmlevel_initmoney0", 1);
        // Built directly because Meta.Start would run 0.3 s, and the rows must be caught after a
        // single frame, while they are still sliding.
        using var g = new TestGame("level0Farm", store);
        g.Step();
        var ui = Meta.Ui;
        Assert.Empty(ui.m_tasks);
        // The balance of 100000 would pay for the first row, so the dot stays off only because
        // bought tasks no longer count.
        Assert.False(ui.m_redDotTask.ActiveSelf);
        // m_tasks is empty by now, so the rows are taken from the content's children and held
        // until the slide is over.
        var rows = ui.m_taskcontent.Children.ToArray();
        Assert.Equal(8, rows.Length);
        g.RunFor(0.6f);
        Assert.All(rows, r => Assert.False(r));
    }
}

/// <summary>A level with more tasks than the card holds.</summary>
public class LongTaskListTests
{
    [Fact]
    public void ALongListShowsTheRowsTheCardHoldsAtFullSizeAndTheNextAfterAPurchase()
    {
        using var g = Meta.Start();
        var ui = Meta.Ui;
        var table = g.Level().m_taskData;
        // Copies the first six tasks under ids 8 to 13, which makes 14 rows with no id used twice.
        var more = table.m_task.Concat(table.m_task.Take(6).Select((t, i) => new OneTaskDataFarm
        {
            m_taskid = 8 + i, m_taskType = t.m_taskType, m_needmoneynum = t.m_needmoneynum, m_taskName = t.m_taskName,
            m_taskState = t.m_taskState, m_awardNum = t.m_awardNum, 单位 = t.单位,
        })).ToArray();
        table.m_task = more;
        // The count is stored apart from the array and has to be changed with it before the rows
        // are rebuilt.
        table.m_tasknum = more.Length;
        ui.ClearData();
        g.Step();
        ui.InitTaskData();
        ui.OpenTaskPanel();
        g.Step();
        Assert.Equal(14, ui.m_tasks.Count);
        var card = ui.m_taskPanel.Find("card").GetComponent<UiElement>().ScreenRect;
        // Looks through the rows afresh on each call, so it can be used again once the purchase
        // has changed which ones show.
        void AllShownRowsOnTheCard()
        {
            foreach (var row in ui.m_tasks.Where(r => r.Entity.ActiveInHierarchy))
            {
                var r = row.GetComponent<UiElement>().ScreenRect;
                Assert.InRange(r.Y, card.Y, card.YMax);
                Assert.InRange(r.YMax, card.Y, card.YMax);
            }
        }
        AllShownRowsOnTheCard();
        // A scale of 1 means the list was not shrunk to make the rows fit.
        Assert.Equal(1f, ui.m_taskcontent.LocalScale.X);
        int shown = ui.m_tasks.Count(r => r.Entity.ActiveSelf);
        // The upper bound of 13 keeps at least one of the 14 rows waiting, which the index below
        // relies on.
        Assert.InRange(shown, 6, 13);
        // the first rows show, the rest wait
        Assert.All(ui.m_tasks.Take(shown), r => Assert.True(r.Entity.ActiveSelf));
        var waiting = ui.m_tasks[shown];
        // Removes the row directly, without paying. One row leaves and one comes up, so the number
        // shown must end where it began.
        ui.RemoveTask(ui.m_tasks[0]);
        g.RunFor(0.7f);
        Assert.True(waiting.Entity.ActiveSelf, "the next row did not come up after a purchase");
        Assert.Equal(shown, ui.m_tasks.Count(r => r.Entity.ActiveSelf));
        AllShownRowsOnTheCard();
    }
}
