namespace Shopfloor.Game;

/// <summary>One task of a level, as the task list asset holds it.</summary>
public class OneTaskDataFarm
{
    public int m_taskid;
    public TaskTypeFarm m_taskType;
    /// <summary>The station type that time and income tasks act on.</summary>
    public WokerTypeFarm 涉及到的机器种类;
    /// <summary>Price digits in decimal, without the unit's zeros.</summary>
    public string m_needmoneynum = "0";
    public string m_taskName = "";
    public string m_taskState = "";
    public float m_awardNum;
    public 数据单位Farm 单位;
}

/// <summary>A level's task list asset ("ResourcesFarm/taskdata" + level id).</summary>
public class TaskDataFarm
{
    public int m_tasknum;
    public OneTaskDataFarm[] m_task = Array.Empty<OneTaskDataFarm>();
}

/// <summary>A level's task text asset ("ResourcesFarm/Data/taskstate_" + level id).</summary>
public class TaskStringFarm
{
    public int 任务数量;
    public string[] 任务陈述 = Array.Empty<string>();
    public int[] 奖励数值 = Array.Empty<int>();
    public int[] 任务类型id = Array.Empty<int>();
    public int[] 涉及机械id = Array.Empty<int>();
}

public static class TaskAssets
{
    public static string TaskListPath(int levelId) => "ResourcesFarm/taskdata" + levelId;
    public static string TaskTextPath(int levelId) => "ResourcesFarm/Data/taskstate_" + levelId;

    /// <summary>
    /// Writes the texts into the task list: id, award, kind, station type and statement of the first
    /// m_tasknum tasks. Price, name and unit stay as the list has them.
    /// </summary>
    public static void Merge(TaskDataFarm list, TaskStringFarm texts, string listAsset = "task list", string textAsset = "task texts")
    {
        if (list.m_tasknum < 0) throw new Shopfloor.Engine.AssetException(listAsset, "m_tasknum", "the task count is negative");
        if (list.m_task == null || list.m_task.Length < list.m_tasknum)
            throw new Shopfloor.Engine.AssetException(listAsset, "m_task", $"lists {list.m_task?.Length ?? 0} tasks but m_tasknum is {list.m_tasknum}");
        void Need(Array a, string field)
        {
            if (a == null || a.Length < list.m_tasknum)
                throw new Shopfloor.Engine.AssetException(textAsset, field, $"has {a?.Length ?? 0} entries, {list.m_tasknum} are needed");
        }
        Need(texts.任务陈述, "任务陈述"); Need(texts.奖励数值, "奖励数值"); Need(texts.任务类型id, "任务类型id"); Need(texts.涉及机械id, "涉及机械id");
        for (int i = 0; i < list.m_tasknum; i++)
        {
            var t = list.m_task[i] ?? throw new Shopfloor.Engine.AssetException(listAsset, $"m_task[{i}]", "the task is empty");
            t.m_taskid = i;
            t.m_awardNum = texts.奖励数值[i];
            t.m_taskType = (TaskTypeFarm)texts.任务类型id[i];
            t.涉及到的机器种类 = (WokerTypeFarm)texts.涉及机械id[i];
            t.m_taskState = texts.任务陈述[i];
        }
    }

    /// <summary>
    /// Loads a level's task list and task texts and merges them. A missing or malformed asset, or a price
    /// that is not a decimal integer, fails with a message naming the asset and the field.
    /// </summary>
    public static TaskDataFarm LoadLevel(Shopfloor.Engine.AssetStore assets, int levelId)
    {
        string listPath = TaskListPath(levelId), textPath = TaskTextPath(levelId);
        var list = assets.LoadData<TaskDataFarm>(listPath);
        var texts = assets.LoadData<TaskStringFarm>(textPath);
        Merge(list, texts, listPath, textPath);
        for (int i = 0; i < list.m_tasknum; i++)
            if (!SaveManagerFarm.TryParseAmount(list.m_task[i].m_needmoneynum, out _))
                throw new Shopfloor.Engine.AssetException(listPath, $"m_task[{i}].m_needmoneynum",
                    $"\"{list.m_task[i].m_needmoneynum}\" is not a whole number");
        return list;
    }
}
