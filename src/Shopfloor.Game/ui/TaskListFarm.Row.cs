using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>One row of the task list: picture, name, description, price and its buy button.</summary>
public class OneTaskFarm : Component
{
    public UiButton m_btn;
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

    /// <summary>Wires the buy button when the row is built by code.</summary>
    public void BindButton(UiButton button)
    {
        if (m_btnimage) m_btnimage.Clicked -= OnTaskBtn;
        m_btnimage = button;
        if (button) button.Clicked += OnTaskBtn;
    }

    private int LevelId
    {
        get
        {
            var level = World.Find("JustLevel")?.GetComponent<LevelDataFarm>();
            return level ? level.关卡id : 0;
        }
    }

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

    /// <summary>The director's picture for the task kind (or the station type); the game's own when it has none.</summary>
    private void SetPicture(TaskTypeFarm kind, OneTaskDataFarm data)
    {
        var d = GamemanagerFarm.instance;
        int station = data != null ? (int)data.涉及到的机器种类 : 0;
        Picture pic = null;
        switch (kind)
        {
            case TaskTypeFarm.m_addDoctSpeed:
                pic = Pick(d ? d.m_taskSprAddSpeed : null, station);
                break;
            case TaskTypeFarm.m_addSingleIncome:
            case TaskTypeFarm.m_addPenTou:
            case TaskTypeFarm.m_addPentouRange:
                pic = Pick(d ? d.m_taskSprAddIncome : null, station);
                break;
            default:
                pic = Pick(d ? d.m_taskSpr : null, (int)kind);
                break;
        }
        if (pic != null) m_tyimage.Picture = pic;
        else m_tyimage.picture = FarmPictures.TaskPicture(kind);
    }

    private static Picture Pick(Picture[] pics, int i) => pics != null && i >= 0 && i < pics.Length ? pics[i] : null;

    private BigInteger Money =>
        SaveManagerFarm.instance ? SaveManagerFarm.instance.MyMoney() : SaveManagerFarm.ReadBalance(World.Settings, SaveKeys.Money, World.Log);

    /// <summary>Refreshes the buy button and answers whether the task is affordable.</summary>
    public bool CheckIfCan()
    {
        bool can = m_needmoneynum <= Money;
        var ui = UIManagerFarm.instance;
        if (ui) ui.SetButtonFace(m_btnimage, can);
        else if (m_btnimage) m_btnimage.interactable = can;
        return can;
    }

    /// <summary>The buy button: pays, applies the task, records it as bought.</summary>
    public void OnTaskBtn()
    {
        var wallet = SaveManagerFarm.instance;
        if (!wallet || m_needmoneynum > wallet.MyMoney()) return;
        var ui = UIManagerFarm.instance;
        if (ui && ui.TaskRowsMoving) return;
        int level = LevelId;
        // a task is bought once: a second press while the row slides out pays nothing
        if (World.Settings.GetInt(SaveKeys.Task(level, m_taskid)) == 1) return;
        wallet.UpdateMoney(-m_needmoneynum);
        UIManagerFarm.instance?.OnTaskBtn(m_onetaskData, m_taskid);
        World.Settings.SetInt(SaveKeys.Task(level, m_taskid), 1);
        GuideCallFarm.instance?.SetGuide(GuideStrFarm.firstClickTask, Vector3.Zero, false);
    }

    /// <summary>A task bought in an earlier run leaves the list.</summary>
    public void CheckIfFinish()
    {
        if (World.Settings.GetInt(SaveKeys.Task(LevelId, m_taskid)) == 1) UIManagerFarm.instance?.RemoveTask(this);
    }
}
