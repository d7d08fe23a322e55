using System.Collections;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>The sheep pen, the meadow's only station: it sends its sheep out to rest and graze and takes new ones in.</summary>
public class ItemYangshe : Component, IPointerPressHandler
{
    /// <summary>Seconds between two sheep leaving the pen.</summary>
    public const float SheepInterval = 0.7f;

    public int m_itemTypeId = LevelDataSheep.PenIndex;
    public Entity m_sheepInitPos;
    public Entity m_upgradeUI;
    public SignUISheep m_upUI;
    public UIManagerSheep m_uimanager;
    public ModeSheepControl m_manager;
    public LevelDataSheep m_leveldata;
    public List<Sheep> m_sheeps = new();

    /// <summary>The earliest sheep of the pen with a full fleece and no shearer.</summary>
    public Sheep GetGrowFinishSheep()
    {
        foreach (var s in m_sheeps)
            if (s && s.m_sheepStatus == SheepStatus.grawFinish && !s.m_woker) return s;
        return null;
    }

    private LevelDataSheep Level => m_leveldata ? m_leveldata : LevelDataSheep.instance;

    /// <summary>After the delay: the sign, then every sheep already in the pen walks to a resting spot, then the bought ones follow.</summary>
    public IEnumerator StartMove(float delay)
    {
        yield return new WaitSeconds(delay);
        InitUpgradeUI();
        foreach (var sheep in m_sheeps.ToArray())
        {
            if (!sheep) continue;
            if (!sheep.Entity.ActiveSelf) sheep.Entity.SetActive(true);
            SendToRest(sheep, SheepStatus.walkToIdle);
        }
        var level = Level;
        int bought = level ? World.Settings.GetInt(SaveKeys.AddSheepNum(level.关卡id, level.index)) : 0;
        StartRoutine(AddSheepStart(bought));
    }

    /// <summary>n new sheep that still have to graze, 0.7 s apart.</summary>
    public IEnumerator AddSheepStart(int n)
    {
        for (int i = 0; i < n; i++)
        {
            MakeSheep(woolly: false);
            yield return new WaitSeconds(SheepInterval);
        }
    }

    /// <summary>n new sheep with a full fleece (pen milestones), 0.7 s apart.</summary>
    public IEnumerator AddSheep(int n)
    {
        for (int i = 0; i < n; i++)
        {
            MakeSheep(woolly: true);
            yield return new WaitSeconds(SheepInterval);
        }
    }

    private Sheep MakeSheep(bool woolly)
    {
        var director = m_manager ? m_manager : ModeSheepControl.instance;
        if (!director || director.m_sheepPre == null) return null;
        var at = m_sheepInitPos ? m_sheepInitPos.Position : Position;
        var e = Instantiate(director.m_sheepPre, at, System.Numerics.Quaternion.Identity);
        var sheep = e.GetComponent<Sheep>();
        if (!sheep) return null;
        var level = Level;
        if (level) { sheep.m_leveldata = level; sheep.terrain = level.m_terrian; }
        if (woolly) sheep.NewSheep();
        SendToRest(sheep, woolly ? SheepStatus.walkToFinish : SheepStatus.walkToIdle);
        m_sheeps.Add(sheep);
        return sheep;
    }

    // A sheep keeps its resting spot for the whole level. With every spot taken it stays where it stands.
    private void SendToRest(Sheep sheep, SheepStatus walking)
    {
        var level = Level;
        var spot = level ? level.GetSheepIdlePos() : null;
        if (spot)
        {
            spot.m_sheep = sheep;
            sheep.Walk(spot.Position);
            sheep.m_sheepStatus = walking;
        }
        else
        {
            sheep.m_tarpos = new System.Numerics.Vector3(sheep.Position.X, 0, sheep.Position.Z);
            sheep.m_sheepStatus = walking == SheepStatus.walkToFinish ? SheepStatus.grawFinish : SheepStatus.idle;
        }
    }

    /// <summary>Creates the pen's upgrade sign over the pen.</summary>
    public void InitUpgradeUI()
    {
        m_uimanager = UIManagerSheep.instance;
        m_manager = ModeSheepControl.instance;
        m_leveldata = LevelDataSheep.instance;
        if (!m_manager || m_manager.m_upgradeUI == null || m_upgradeUI) return;
        m_upgradeUI = Instantiate(m_manager.m_upgradeUI, m_manager.m_worldCanvas);
        m_upUI = m_upgradeUI.GetComponent<SignUISheep>();
        if (m_upUI) m_upUI.Init(Entity, true, m_manager.设备升级UI偏移);
        if (m_leveldata) m_leveldata.CheckIfShowUpgrade();
    }

    public void Showui(bool show)
    {
        if (m_upgradeUI) m_upgradeUI.SetActive(show);
    }

    public void OnPointerPress() => Phone();

    /// <summary>A press on the pen: opens its upgrade panel unless the touch lies over the interface.</summary>
    public void Phone()
    {
        var input = World.Input;
        if (input.TouchCount < 1) return;
        if (SheepUi.IsOverUi(World, input.GetTouch(0).Position)) return;
        var ui = m_uimanager ? m_uimanager : UIManagerSheep.instance;
        if (ui) ui.ShowUpgradePanel(true, this);
    }
}
