using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>One row of the farm's task list: its money is the wallet's, its level the loaded one.</summary>
public class OneTaskFarm : TaskRow
{
    public UiButton m_btn;

    /// <summary>Wires the buy button when the row is built by code.</summary>
    public void BindButton(UiButton button)
    {
        if (m_btnimage) m_btnimage.Clicked -= OnTaskBtn;
        m_btnimage = button;
        if (button) button.Clicked += OnTaskBtn;
    }

    protected override int LevelId
    {
        get
        {
            var level = World.Find("JustLevel")?.GetComponent<LevelDataFarm>();
            return level ? level.关卡id : 0;
        }
    }

    /// <summary>The director's picture for the task kind (or the station type); the game's own when it has none.</summary>
    protected override void SetPicture(TaskTypeFarm kind, OneTaskDataFarm data)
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

    protected override BigInteger Money =>
        SaveManagerFarm.instance ? SaveManagerFarm.instance.MyMoney() : SaveManagerFarm.ReadBalance(World.Settings, SaveKeys.Money, World.Log);

    protected override void ShowAffordable(bool can)
    {
        var ui = UIManagerFarm.instance;
        if (ui) ui.SetButtonFace(m_btnimage, can);
        else if (m_btnimage) m_btnimage.interactable = can;
    }

    protected override bool MayBuy(int level)
    {
        var wallet = SaveManagerFarm.instance;
        if (!wallet || m_needmoneynum > wallet.MyMoney()) return false;
        // a task is bought once: a second press while its row slides out pays nothing (the other rows still buy)
        return !Bought(level);
    }

    protected override void Pay(BigInteger amount) => SaveManagerFarm.instance.UpdateMoney(amount);

    protected override void TellListBought() => UIManagerFarm.instance?.OnTaskBtn(m_onetaskData, m_taskid);

    protected override void LeaveList() => UIManagerFarm.instance?.RemoveTask(this);
}
