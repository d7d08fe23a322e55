using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>Level 0 started headless for the interface tests, with a few shortcuts to its pieces.</summary>
internal static class Meta
{
    /// <summary>A save where the first wheat field is bought and its station stands.</summary>
    public static MemorySettingsStore WithWheatField()
    {
        var s = new MemorySettingsStore();
        foreach (var k in new[] { "Farmfirstlock00", "Farmfirstlock_show00", "Farmboxlock_show00", "Farmboxlock00", "Farmopen0" })
            s.SetInt(k, 1);
        return s;
    }

    /// <summary>Starts level 0 (its opening panel already seen) and lets its first frames and the first worker's arrival run.</summary>
    public static TestGame Start(MemorySettingsStore store = null)
    {
        store ??= new MemorySettingsStore();
        if (!store.HasKey("Farmopen0")) store.SetInt("Farmopen0", 1);
        var g = new TestGame("level0Farm", store);
        g.RunFor(0.3f);
        return g;
    }

    public static LevelDataFarm Level(this TestGame g) => g.World.Find("JustLevel").GetComponent<LevelDataFarm>();
    public static UIManagerFarm Ui => UIManagerFarm.instance;
    public static SaveManagerFarm Wallet => SaveManagerFarm.instance;

    public static void SetMoney(this TestGame g, BigInteger amount)
    {
        g.Store.SetString("FarmMoney", amount.ToString());
        Wallet.UpdateMoney(BigInteger.Zero);
    }

    public static BigInteger Money(this TestGame g) => BigInteger.Parse(g.Store.GetString("FarmMoney"));

    public static ItemIDFarm Station(this TestGame g, int slot = 0) => g.Level().m_machineObjs[slot][0];

    /// <summary>A press and release at a screen point, one frame each, as a finger does.</summary>
    public static void Tap(this TestGame g, Vector2 screen)
    {
        g.World.Input.QueuePointer(screen, true);
        g.Step();
        g.World.Input.QueuePointer(screen, false);
        g.Step();
    }

    public static Vector2 Centre(UiElement e)
    {
        var r = e.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
