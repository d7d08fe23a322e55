using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// One row of a task list: picture, name, description, price and its buy button. A task is bought once per level
/// and remembered in the save; a row bought in an earlier run leaves the list at once. The farm's and the
/// meadow's rows differ only in where the money, the level, the pictures and the list are.
/// </summary>
public abstract class TaskRow : Component
{
    public UiImage m_tyimage;
    public UiButton m_btnimage;
    public UiText m_taskName;
    public UiText m_taskState;
    public UiText m_taskNeedNum;
    public float m_award;
    public int m_taskid;
    public BigInteger m_needmoneynum;
    public TaskTypeFarm m_taskType;
    public OneTaskDataFarm m_onetaskData;
    public Color m_orgcolor;

    public override void OnCreate()
    {
        if (m_btnimage) m_btnimage.Clicked += OnTaskBtn;
    }

    /// <summary>The level whose tasks the row belongs to (its save key).</summary>
    protected abstract int LevelId { get; }

    /// <summary>The balance the price is held against.</summary>
    protected abstract BigInteger Money { get; }

    /// <summary>Sets the row's picture for the task kind (the picture image is there).</summary>
    protected abstract void SetPicture(TaskTypeFarm kind, OneTaskDataFarm data);

    /// <summary>Shows the buy button as possible or not.</summary>
    protected abstract void ShowAffordable(bool can);

    /// <summary>Whether a press may buy now, the price held against the wallet.</summary>
    protected abstract bool MayBuy(int level);

    /// <summary>Takes the price from the wallet.</summary>
    protected abstract void Pay(BigInteger amount);

    /// <summary>The list applies the bought task and lets its row go.</summary>
    protected abstract void TellListBought();

    /// <summary>The list lets a row go that was bought before.</summary>
    protected abstract void LeaveList();

    /// <summary>Fills the row from a task of the level's table.</summary>
    public void InitData(TaskTypeFarm _spr_type, string _taskname, string _state, BigInteger _needmoneynum, int _taskid,
        float _awardnum, OneTaskDataFarm _onetaskData)
    {
        var key = SaveKeys.Task(LevelId, _taskid);
        if (!World.Settings.HasKey(key)) World.Settings.SetInt(key, 0);
        m_taskType = _spr_type;
        if (m_tyimage) SetPicture(_spr_type, _onetaskData);
        if (m_taskName) m_taskName.text = _taskname ?? "";
        if (m_taskState) m_taskState.text = _state ?? "";
        m_needmoneynum = _needmoneynum;
        if (m_taskNeedNum) m_taskNeedNum.text = SaveManagerFarm.NumDispose(_needmoneynum, 1);
        if (m_btnimage) m_orgcolor = m_btnimage.color;
        m_award = _awardnum;
        m_taskid = _taskid;
        m_onetaskData = _onetaskData;
        CheckIfCan();
    }

    /// <summary>One picture of a director's table, or none past its end.</summary>
    protected static Picture Pick(Picture[] pics, int i) => pics != null && i >= 0 && i < pics.Length ? pics[i] : null;

    /// <summary>Refreshes the buy button and answers whether the task is affordable.</summary>
    public bool CheckIfCan()
    {
        bool can = m_needmoneynum <= Money;
        ShowAffordable(can);
        return can;
    }

    /// <summary>The buy button: pays, applies the task, records it as bought.</summary>
    public void OnTaskBtn()
    {
        int level = LevelId;
        if (!MayBuy(level)) return;
        Pay(-m_needmoneynum);
        World.Get<SoundService>().Play("buy");
        TellListBought();
        World.Settings.SetInt(SaveKeys.Task(level, m_taskid), 1);
        GuideCallFarm.instance?.SetGuide(GuideStrFarm.firstClickTask, Vector3.Zero, false);
    }

    /// <summary>Whether the save holds the task as bought.</summary>
    protected bool Bought(int level) => World.Settings.GetInt(SaveKeys.Task(level, m_taskid)) == 1;

    /// <summary>A task bought in an earlier run leaves the list.</summary>
    public void CheckIfFinish()
    {
        if (Bought(LevelId)) LeaveList();
    }
}
