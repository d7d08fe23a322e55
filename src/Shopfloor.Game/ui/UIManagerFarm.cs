using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>The farm's screen interface.</summary>
public partial class UIManagerFarm : Component
{
    public static UIManagerFarm instance;
    public Entity m_openPanel;

    public override void OnCreate() { instance = this; }
    public override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }

    public void ClearData() { }

    // Called by the shop floor; the panels fill these in.
    public void InitData() { }
    public void CloseUI() { }
    public void InitTaskData() { }
    /// <summary>Remembers an object of the level that the interface removes when the level is left.</summary>
    public void AddLevelObj(Entity e) { }
    /// <summary>Opens (or closes) the upgrade panel of a station.</summary>
    public void ShowUpgradePanel(bool show, ItemIDFarm station) { }
}
