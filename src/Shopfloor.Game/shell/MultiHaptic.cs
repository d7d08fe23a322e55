using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// Short vibrations for game events, only while the player's "Haptic" setting is on. The vibrator is
/// looked up on first use: the world's <see cref="IHapticDevice"/> service, else the desktop stand-in.
/// </summary>
public static class MultiHaptic
{
    // the handles belong to the world the game runs in: each world finds its own vibrator
    private sealed class Handles
    {
        public World World;
        public object PlayerClass, CurrentActivity;
        public IHapticDevice Vibrator;
    }

    private static Handles Mine => WorldSlot<Handles>.Current;

    /// <summary>What the vibrator was found through (the host's device service, or "desktop").</summary>
    public static object playerClass => Mine?.PlayerClass;
    public static object currentActivity => Mine?.CurrentActivity;
    public static IHapticDevice vibrator => Mine?.Vibrator;

    /// <summary>The world whose settings and device the buzzes use (set when a game starts).</summary>
    public static void Attach(World world) => WorldSlot<Handles>.Set(world, new Handles { World = world });

    /// <summary>The current world's buzzes stop reaching a device.</summary>
    public static void Detach()
    {
        if (World.Current is { } world) WorldSlot<Handles>.Set(world, null);
    }

    private static IHapticDevice Device
    {
        get
        {
            var h = Mine;
            if (h == null) return new DesktopHaptics(null);
            if (h.Vibrator != null) return h.Vibrator;
            var service = h.World.GetService<IHapticDevice>();
            h.PlayerClass = service != null ? service.GetType().Name : "desktop";
            h.CurrentActivity = h.World;
            h.Vibrator = service ?? new DesktopHaptics(h.World.Log);
            return h.Vibrator;
        }
    }

    /// <summary>A buzz of h × 10 ms when the player allows vibration.</summary>
    public static void HapTic(int h)
    {
        var world = Mine?.World;
        if (world == null) return;
        if (world.Settings.GetInt(SaveKeys.Haptic) == 0) return;
        Vibrate(h * 10L);
    }

    public static void Vibrate(long milliseconds) => Device.Vibrate(milliseconds);

    public static void Cancel() => Device.Cancel();

    /// <summary>Whether the buzzes reach a phone's vibrator.</summary>
    public static bool IsAndroid() => Device.IsAndroid;
}
