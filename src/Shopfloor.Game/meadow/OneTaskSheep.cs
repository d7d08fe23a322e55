/*
 * Supplies the shared task row with the meadow's level id, pictures and wallet, and hands
 * purchases and removals to the list held by UIManagerSheep.instance, skipping those calls when
 * there is none.
 */
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>One row of the meadow's task list: its money is the meadow's wallet, its level the meadow's.</summary>
public class OneTaskSheep : TaskRow
{
    protected override int LevelId => LevelDataSheep.instance ? LevelDataSheep.instance.关卡id : 0;

    protected override void SetPicture(TaskTypeFarm type, OneTaskDataFarm data)
    {
        var d = ModeSheepControl.instance;
        if (!d) return;
        int station = (int)data.涉及到的机器种类;
        // Speed and single-income tasks index their picture by station, so station 2 takes entry 2
        // of its own set; other types index m_taskSpr by the type's number.
        Picture pic = type switch
        {
            TaskTypeFarm.m_addDoctSpeed => Pick(d.m_taskSprAddSpeed, station),
            TaskTypeFarm.m_addSingleIncome => Pick(d.m_taskSprAddIncome, station),
            _ => Pick(d.m_taskSpr, (int)type),
        };
        if (pic != null) m_tyimage.picture = pic.Name;
    }

    protected override BigInteger Money => SavemanagerSheep.MyMoney(World);

    protected override void ShowAffordable(bool can)
    {
        var ui = UIManagerSheep.instance;
        if (ui) ui.SetButtonFace(m_btnimage, can);
    }

    protected override bool MayBuy(int level) => m_needmoneynum <= SavemanagerSheep.MyMoney(World);

    /// <summary>
    /// With a wallet in the scene, an accepted change also refreshes the task buttons before this
    /// returns.
    /// </summary>
    protected override void Pay(BigInteger amount) => SavemanagerSheep.Pay(World, amount);

    protected override void TellListBought()
    {
        var ui = UIManagerSheep.instance;
        if (ui) ui.OnTaskBtn(m_onetaskData, m_taskid);
    }

    protected override void LeaveList()
    {
        if (UIManagerSheep.instance) UIManagerSheep.instance.RemoveTask(this);
    }
}
