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
}
