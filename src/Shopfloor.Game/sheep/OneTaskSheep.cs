/*
 * Shows one buyable task and carries out its purchase. InitData fills the row and must run before
 * the rest, as it sets the price and the id used by the purchase check and the save key. A click
 * pays, passes the task to UIManagerSheep, which applies it and removes the row, and then stores
 * the task as bought; CheckIfFinish removes a row whose stored flag is 1.
 */
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>One row of the meadow's task list: picture, name, description, price and a buy button.</summary>
public class OneTaskSheep : Component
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

    public override void OnCreate()
    {
        if (m_btnimage) m_btnimage.Clicked += OnTaskBtn;
    }

    private int L => LevelDataSheep.instance ? LevelDataSheep.instance.关卡id : 0;

    public void InitData(TaskTypeFarm type, string name, string state, BigInteger price, int taskid, float award, OneTaskDataFarm data)
    {
        var key = SaveKeys.Task(L, taskid);
        // A missing flag is written as 0, not bought; an existing one is kept, so a task bought
        // earlier stays bought.
        if (!World.Settings.HasKey(key)) World.Settings.SetInt(key, 0);
        m_taskType = type;
        var d = ModeSheepControl.instance;
        if (m_tyimage && d)
        {
            // Speed and income tasks pick their picture by station, the other types by the number
            // of the type itself.
            int station = (int)data.涉及到的机器种类;
            Picture pic = type switch
            {
                TaskTypeFarm.m_addDoctSpeed => At(d.m_taskSprAddSpeed, station),
                TaskTypeFarm.m_addSingleIncome => At(d.m_taskSprAddIncome, station),
                _ => At(d.m_taskSpr, (int)type),
            };
            if (pic != null) m_tyimage.picture = pic.Name;
        }
        if (m_taskName) m_taskName.text = name;
        if (m_taskState) m_taskState.text = state;
        m_needmoneynum = price;
        if (m_taskNeedNum) m_taskNeedNum.text = SheepUi.Short(price);
        m_award = award;
        m_taskid = taskid;
        m_onetaskData = data;
        CheckIfCan();
    }

    private static Picture At(Picture[] a, int i) => a != null && i >= 0 && i < a.Length ? a[i] : null;

    public bool CheckIfCan()
    {
        // A balance equal to the price is enough.
        bool can = m_needmoneynum <= SavemanagerSheep.MyMoney(World);
        var ui = UIManagerSheep.instance;
        if (ui) SheepUi.Face(m_btnimage, can, ui);
        return can;
    }

    public void OnTaskBtn()
    {
        // Checked again at the click, since the balance can have changed since the button was last
        // drawn.
        if (m_needmoneynum > SavemanagerSheep.MyMoney(World)) return;
        SavemanagerSheep.Pay(World, -m_needmoneynum);
        var ui = UIManagerSheep.instance;
        if (ui) ui.OnTaskBtn(m_onetaskData, m_taskid);
        World.Settings.SetInt(SaveKeys.Task(L, m_taskid), 1);
        GuideCallFarm.instance?.SetGuide(GuideStrFarm.firstClickTask, Vector3.Zero, false);
    }

    public void CheckIfFinish()
    {
        if (World.Settings.GetInt(SaveKeys.Task(L, m_taskid)) == 1 && UIManagerSheep.instance) UIManagerSheep.instance.RemoveTask(this);
    }
}
