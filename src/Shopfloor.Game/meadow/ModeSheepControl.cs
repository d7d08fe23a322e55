using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The director of a sheep meadow level: tuning values and templates, the live customers and shearers, the spawn
/// and dispatch countdowns, the opening panel and leaving the level. One per meadow scene; it goes with its scene.
/// </summary>
public partial class ModeSheepControl : ShopDirector<CustomerSheep, WokerSheep, LevelDataSheep>
{
    /// <summary>The grass full value before the scene sets one: no grazing spot can pass it.</summary>
    public const float DefaultFullValue = 1f;

    // each world holds its own; this reads the world running on this thread
    public static ModeSheepControl instance { get => WorldSlot<ModeSheepControl>.Current; set => WorldSlot<ModeSheepControl>.Current = value; }

    public float 草地长满值 = DefaultFullValue;
    public Template m_sheepPre;
    public Template m_mao;

    public override void OnCreate()
    {
        instance = this;
        DefaultLevelKeys(7);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        WakeFarmUi();
    }
}
