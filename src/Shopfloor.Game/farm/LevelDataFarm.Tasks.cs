using Shopfloor.Engine;

namespace Shopfloor.Game;

// What a bought task does to the level: every effect is stored in the level's keys, so it lasts.
public partial class LevelDataFarm
{
    /// <summary>Applies a bought task's effect (the price has been paid).</summary>
    public void TaskUpgrade(OneTaskDataFarm task)
    {
        if (task == null) return;
        var s = World.Settings;
        int a = (int)task.m_awardNum;
        int slot = (int)task.涉及到的机器种类;
        switch (task.m_taskType)
        {
            case TaskTypeFarm.m_addWoker:
                for (int i = 0; i < a; i++)
                    if (!PlaceTaskWorkerBox()) break;
                break;
            case TaskTypeFarm.m_addCustomer:
                s.SetInt(SaveKeys.TotalMaxCustomerNum(L), s.GetInt(SaveKeys.TotalMaxCustomerNum(L)) + a);
                UpdateMaxCus();
                break;
            case TaskTypeFarm.m_addWokerSpeed:
                s.SetInt(SaveKeys.TotalMoveSpeedRate(L), s.GetInt(SaveKeys.TotalMoveSpeedRate(L)) + 1);
                // a bought speed shows at once, not only after the next start
                UpdateSpeed();
                break;
            case TaskTypeFarm.m_addDoctSpeed:
                s.SetInt(SaveKeys.MachineNeedTimeRate(L, slot), s.GetInt(SaveKeys.MachineNeedTimeRate(L, slot)) + 1);
                UpdateSpeed();
                break;
            case TaskTypeFarm.m_addSingleIncome:
                s.SetInt(SaveKeys.MachineIncomeRate(L, slot), s.GetInt(SaveKeys.MachineIncomeRate(L, slot)) * a);
                break;
            case TaskTypeFarm.m_addTotalImcome:
                s.SetInt(SaveKeys.TotalIncomeRate(L), s.GetInt(SaveKeys.TotalIncomeRate(L)) * a);
                break;
            default:
                // sprinkler tasks belong to the sheep meadow
                break;
        }
    }

    /// <summary>One worker box of a task on a free idle spot, recorded so a restart brings it back; false when no spot is free.</summary>
    private bool PlaceTaskWorkerBox()
    {
        var d = Director;
        var box = d ? d.CreateBox() : null;
        if (!box) return false;
        m_allwokerBox.Add(box);
        var s = World.Settings;
        int w = s.GetInt(SaveKeys.TotalWorkerNum(L));
        // the box always answers to its own number, even over a stale record
        box.m_addindex = w;
        // box number w is new by its count: a record left under it (a season before) is written over
        s.SetInt(SaveKeys.AddWorkerShowBox(L, w), 1);
        s.SetInt(SaveKeys.AddWorkerUnlockBox(L, w), 0);
        s.SetInt(SaveKeys.AddWorkerShowIndex(L, w), box.m_sitIndex);
        s.SetInt(SaveKeys.TotalWorkerNum(L), w + 1);
        return true;
    }
}
