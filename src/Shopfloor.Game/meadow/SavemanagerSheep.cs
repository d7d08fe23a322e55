using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The meadow's wallet display: the same balance as the farm (the "Money" key), shown in short form, and after
/// every change the pen's sign, the task buttons, the level-up badge and the open upgrade panel are refreshed.
/// </summary>
public partial class SavemanagerSheep : Component
{
    // each world holds its own; this reads the world running on this thread
    public static SavemanagerSheep instance { get => WorldSlot<SavemanagerSheep>.Current; set => WorldSlot<SavemanagerSheep>.Current = value; }

    public override void OnCreate() => instance = this;

    public override void OnFirstFrame() => UpdateMoneyText();

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static BigInteger MyMoney(World world) => SaveManagerFarm.ReadBalance(world.Settings, SaveKeys.Money, world.Log);

    public BigInteger MyMoney() => MyMoney(World);

    public bool HaveMoney() => World.Settings.GetString(SaveKeys.Money) != "0";

    /// <summary>Applies a change to the stored balance; a payment that would leave it negative is refused (false).</summary>
    public static bool Change(World world, BigInteger change)
    {
        return SaveManagerFarm.TryWriteMoney(world.Settings, MyMoney(world), change);
    }

    /// <summary>A change through the wallet when the scene has one (with its refreshes), else on the store alone.</summary>
    public static bool Pay(World world, BigInteger change) =>
        instance ? instance.UpdateMoney(change) : Change(world, change);

    public bool UpdateMoney(BigInteger change)
    {
        if (!Change(World, change)) return false;
        UpdateMoneyText();
        var level = LevelDataSheep.instance;
        if (level) level.CheckIfShowUpgrade();
        var ui = UIManagerSheep.instance;
        if (ui)
        {
            ui.UpdateTaskStatus();
            ui.CheckIFNextRed();
            ui.UpdateLevelPanelInfo();
        }
        return true;
    }

    public partial void UpdateMoneyText();
}
