using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The events the wallet, the level data, the director and the menu raise, held once per world: a world's
/// listeners hear only their own world. The managers' static events add and remove listeners here, in the
/// world running on this thread; the raisers raise in their own component's world.
/// </summary>
public sealed class GameEvents
{
    public Action<LevelDataFarm> LevelMoneyChanged;
    public Action MoneyChanged;
    public Action DiamondChanged;
    public Action<LevelDataFarm, bool, WokerTypeFarm> UnlockBoxRevealRequested;
    public Action<string> UpgradeInfoShown;
    public Action<LevelDataFarm> StationUpgraded;
    public Action<GuideStrFarm, Vector3, bool> GuideSeam;
    public Func<bool> CloseOpenPanel;

    /// <summary>The world's events, made on first use (null for no world).</summary>
    public static GameEvents Of(World world)
    {
        if (world == null) return null;
        var events = WorldSlot<GameEvents>.Of(world);
        if (events == null) WorldSlot<GameEvents>.Set(world, events = new GameEvents());
        return events;
    }

    /// <summary>The events of the world running on this thread; listening needs one.</summary>
    public static GameEvents Current =>
        Of(World.Current) ?? throw new InvalidOperationException("No world is running on this thread to listen in.");

    /// <summary>As <see cref="Current"/>, or null without a world (a listener that leaves, a read).</summary>
    public static GameEvents CurrentOrNone => Of(World.Current);
}
