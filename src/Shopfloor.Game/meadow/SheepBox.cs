using System.Collections;
using Shopfloor.Engine;

namespace Shopfloor.Game;

public enum BoxType
{
    工人 = 0,
    羊社 = 1,
    喷头 = 2,
}

/// <summary>A box on the meadow: pressed open it becomes a shearer, opens the pen or switches on a sprinkler.</summary>
public partial class SheepBox : Component, IPointerPressHandler
{
    /// <summary>Seconds of the press pulse before the box opens.</summary>
    public const float PressDelay = 0.2f;
    /// <summary>Seconds after the level start before the pen box reopens the pen.</summary>
    public const float ReopenDelay = 0.1f;

    public BoxType m_boxType;
    public int m_unLockSortID;
    public bool m_create;
    public ModeSheepControl m_manager;
    public LevelDataSheep m_levelData;

    private ModeSheepControl Director => m_manager ? m_manager : ModeSheepControl.instance;
    private LevelDataSheep Level => m_levelData ? m_levelData : LevelDataSheep.instance;

    public void OnPointerPress() => Press();

    /// <summary>Opens the box once; later presses are ignored.</summary>
    public void Press()
    {
        if (m_create) return;
        m_create = true;
        StartRoutine(Create());
    }

    public IEnumerator Create()
    {
        if (Director) Director.ShakeScale(Entity, 2);
        yield return new WaitSeconds(PressDelay);
        Open(storeWorkerFlag: true);
        Finish();
    }

    public IEnumerator SelfCreate()
    {
        yield return new WaitSeconds(ReopenDelay);
        Open(storeWorkerFlag: false);
        Finish();
    }

    /// <summary>At level start: a box whose stored flag says it was opened reopens at once.</summary>
    public void SelfCheck()
    {
        var level = Level;
        if (!level) return;
        var s = World.Settings;
        int L = level.关卡id;
        switch (m_boxType)
        {
            case BoxType.喷头:
                if (s.GetInt(SaveKeys.BoxLock(L, m_unLockSortID)) != 1) return;
                level.ShowPentou(this);
                break;
            case BoxType.羊社:
                if (s.GetInt(SaveKeys.YangSheLock(L)) != 1) return;
                level.UnlockYangshe();
                break;
            case BoxType.工人:
                if (s.GetInt(SaveKeys.BoxLockWorker(L, m_unLockSortID)) != 1) return;
                if (Director) Director.CreateWoker(WokerTypeFarm.m_wt15, Position);
                break;
            default: return;
        }
        Finish();
    }

    private void Open(bool storeWorkerFlag)
    {
        var level = Level;
        switch (m_boxType)
        {
            case BoxType.喷头:
                if (level) level.ShowPentou(this);
                break;
            case BoxType.羊社:
                if (level) level.UnlockYangshe();
                break;
            case BoxType.工人:
                if (storeWorkerFlag && level) World.Settings.SetInt(SaveKeys.BoxLockWorker(level.关卡id, m_unLockSortID), 1);
                if (Director) Director.CreateWoker(WokerTypeFarm.m_wt15, Position);
                break;
        }
    }

    private void Finish()
    {
        if (Director) Director.CreateBoxEF(Position);
        Destroy(Entity);
    }
}
