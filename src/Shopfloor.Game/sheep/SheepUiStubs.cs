/*
 * Gives the meadow's interface types bodies that mostly do nothing: the pointer test answers
 * false, canvas positions are zero, and label and panel calls return at once. Number shortening
 * and haptics are still passed on to shared helpers. The manager publishes itself through a static
 * field on creation, and the sign stores its target and offset.
 */
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

public static class SheepUi
{
    /// <summary>Whether a screen point lies over an interface element.</summary>
    public static bool IsOverUi(World world, Vector2 screen) => false;
    public static Vector2 WorldToCanvas(World world, Vector3 p) => Vector2.Zero;
    public static void SetText(Entity e, string text) { }
    public static void PlaceOnCanvas(Entity e, Vector2 canvas) { }
    public static string Short(System.Numerics.BigInteger v) => SaveManagerFarm.NumDispose(v, 1);
    public static void Haptic(World world, int strength) => MultiHaptic.HapTic(strength);
}

public partial class UIManagerSheep : Component
{
    public static UIManagerSheep instance;
    /// <summary>
    /// A manager created later replaces the earlier one here.
    /// </summary>
    public override void OnCreate() => instance = this;
    public void ShowUpgradePanel(bool show, ItemYangshe pen) { }
    public void InitData(LevelDataSheep level) { }
    /// <summary>
    /// Ends on its first step without waiting, so a routine that yields on it carries on.
    /// </summary>
    public System.Collections.IEnumerator UpdateShowInfo(string text) { yield break; }
    public void CheckIFNextRed() { }
    public void UpdateTaskStatus() { }
    public void UpdateLevelPanelInfo() { }
    public Entity m_openPanel;
}

public partial class SignUISheep : Component
{
    public Entity m_upgradeUI;
    public Entity m_target;
    public Vector3 m_offset;
    /// <summary>
    /// Only the target and offset are stored; worldLabel has no effect.
    /// </summary>
    public void Init(Entity target, bool worldLabel, Vector3 offset) { m_target = target; m_offset = offset; }
}

public partial class NeedsTypeSheep : Component
{
    public void Init(Entity target, bool isworld, Vector3 offset) { }
    public void SetSpr2(CusNeedsFarm needs) { }
    public void CheckSpr(WokerTypeFarm type) { }
    public void Show(bool show) { }
}

public partial class WaitingSheep : Component
{
    public void Init(Entity target, bool isworld) { }
    public void SetTar(Entity t) { }
    public void LoadNow(float t) { }
}
