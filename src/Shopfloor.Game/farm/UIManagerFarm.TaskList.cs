using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

// The task list: one row per task of the level not bought yet. Buying pays the price, applies the task's
// effect through the level and slides the row out; rows bought in an earlier run slide out at level start.
public partial class UIManagerFarm
{
    /// <summary>Builds the rows of the current level's tasks, removes those bought before, lays out the stars.</summary>
    public void InitTaskData()
    {
        var level = World.Find("JustLevel")?.GetComponent<LevelDataFarm>();
        var table = level ? level.m_taskData : null;
        if (table != null)
            AddRows(table.m_task ?? Array.Empty<OneTaskDataFarm>(), Math.Min(table.m_tasknum, table.m_task?.Length ?? 0), () =>
            {
                var d = GamemanagerFarm.instance;
                var e = d && d.m_taskItemPre != null ? Instantiate(d.m_taskItemPre) : FarmScreen.TaskRow(World);
                if (m_taskcontent) e.SetParent(m_taskcontent, false);
                return e;
            });
        InitXing();
        UpdateTaskStatus();
        ShowAllTasksDone();
        FitTaskList();
    }

    /// <summary>The rows' room in the list, canvas pixels; rows past it wait, hidden, until rows above them go.</summary>
    public float m_taskListRoom = 1410f;

    /// <summary>
    /// The rows keep their full size, so their texts stay readable on a small window: as many as the room holds
    /// are shown, in the list's order, and the next ones come up as rows above them are bought.
    /// </summary>
    public void FitTaskList()
    {
        var list = m_taskcontent ? m_taskcontent.GetComponent<UiVerticalLayout>() : null;
        if (!list) return;
        float used = 2 * list.padding;
        int n = 0;
        // a bought row sliding out keeps its place until it goes
        foreach (var child in m_taskcontent.Children)
        {
            var el = child.GetComponent<UiElement>();
            var row = child.GetComponent<OneTaskFarm>();
            if (!child || !child.ActiveSelf || !el || (row && m_tasks.Contains(row))) continue;
            used += el.size.Y + (n++ > 0 ? list.spacing : 0f);
        }
        bool full = false;
        foreach (var row in m_tasks)
        {
            if (!row) continue;
            var el = row.GetComponent<UiElement>();
            float need = (el ? el.size.Y : 0f) + (n > 0 ? list.spacing : 0f);
            full |= used + need > m_taskListRoom + 0.5f;
            if (row.Entity.ActiveSelf == full) row.Entity.SetActive(!full);
            if (full) continue;
            used += need;
            n++;
        }
        list.size = new Vector2(list.size.X, m_taskListRoom);
        m_taskcontent.LocalScale = Vector3.One;
        FitTaskCard(MathF.Min(used, m_taskListRoom));
    }

    /// <summary>Card height above the rows (the header) and below them.</summary>
    private const float TaskCardTop = 170f, TaskCardBottom = 50f, TaskCardMin = 560f;

    /// <summary>The card is as tall as its rows (a few rows leave no empty half card), never taller than the list's room.</summary>
    private void FitTaskCard(float rows)
    {
        var card = m_taskcontent ? m_taskcontent.Parent?.GetComponent<UiImage>() : null;
        if (!card) return;
        float h = MathF.Max(TaskCardMin, TaskCardTop + rows + TaskCardBottom);
        card.size = new Vector2(card.size.X, MathF.Min(h, TaskCardTop + m_taskListRoom + TaskCardBottom + 20f));
    }

    /// <summary>A bought task: its effect, then its row leaves and the rest refresh.</summary>
    public void OnTaskBtn(OneTaskDataFarm taskData, int taskid)
    {
        var level = World.Find("JustLevel")?.GetComponent<LevelDataFarm>();
        if (level) level.TaskUpgrade(taskData);
        TaskBought(taskid);
    }

    /// <summary>Takes a row out of the list: it slides to the right while it shrinks, then goes.</summary>
    public override void RemoveTask(OneTaskFarm _task)
    {
        if (!_task || !m_tasks.Contains(_task)) return;
        m_tasks.Remove(_task);
        var e = _task.Entity;
        var btn = _task.m_btnimage;
        if (btn) btn.interactable = false;
        e.DoLocalMoveX(e.LocalPosition.X + 1000f, TaskSlideTime);
        e.DoScale(Vector3.Zero, TaskSlideTime);
        Destroy(e, TaskSlideTime);
        // the row waiting below comes up once this one has gone
        Invoke(nameof(FitTaskList), TaskSlideTime + 0.02f);
        ShowAllTasksDone();
    }

    /// <summary>How long a bought row takes to slide out of the list.</summary>
    public const float TaskSlideTime = 0.5f;

    /// <summary>The note of the task list that says every task of the level is bought.</summary>
    public Entity m_allTasksDone;

    private void ShowAllTasksDone()
    {
        if (!m_allTasksDone) return;
        bool none = true;
        foreach (var row in m_tasks)
            if (row) { none = false; break; }
        m_allTasksDone.SetActive(none);
    }

    /// <summary>The task button: opens the list (and advances the tutorial).</summary>
    public void OpenTaskPanel()
    {
        if (m_nextlevelPanel) m_nextlevelPanel.SetActive(false);
        if (m_taskPanel) m_taskPanel.SetActive(true);
        FitTaskList();
        World.Get<SoundService>().Play("whoosh");
        ClickTaskBtn();
    }
}
