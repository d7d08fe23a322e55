using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

public static class SheepUi
{
    /// <summary>Whether a screen point lies over an interface element.</summary>
    public static bool IsOverUi(World world, Vector2 screen) => false;
}

public partial class UIManagerSheep : Component
{
    public static UIManagerSheep instance;
    public override void OnCreate() => instance = this;
    public void ShowUpgradePanel(bool show, ItemYangshe pen) { }
}

public partial class SignUISheep : Component
{
    public Entity m_upgradeUI;
    public Entity m_target;
    public Vector3 m_offset;
    public void Init(Entity target, bool worldLabel, Vector3 offset) { m_target = target; m_offset = offset; }
}
