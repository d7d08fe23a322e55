namespace Shopfloor.Engine;

/// <summary>
/// One value of type T in each world: a game's manager of which a world holds one, or the events a world's
/// managers raise. <see cref="Current"/> reads and writes the slot of the world running on this thread.
/// </summary>
public static class WorldSlot<T> where T : class
{
    private static readonly int Slot = World.NextSlot();

    public static T Of(World world) => world?.GetSlot(Slot) as T;

    public static void Set(World world, T value) => world.SetSlot(Slot, value);

    /// <summary>The current world's value (null when no world runs on this thread). Setting it needs a current
    /// world; clearing it without one does nothing.</summary>
    public static T Current
    {
        get => Of(World.Current);
        set
        {
            var w = World.Current;
            if (w != null) w.SetSlot(Slot, value);
            else if (value != null) throw new InvalidOperationException($"No world is running on this thread to hold the {typeof(T).Name}.");
        }
    }
}
