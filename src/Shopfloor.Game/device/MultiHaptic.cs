using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// Short vibrations for game events, only while the player's "Haptic" setting is on. The vibrator is
/// looked up on first use: the world's <see cref="IHapticDevice"/> service, else the desktop stand-in.
/// </summary>
public static class MultiHaptic
{
    /// <summary>What the vibrator was found through (the host's device service, or "desktop").</summary>
    public static object playerClass;
    public static object currentActivity;
    public static IHapticDevice vibrator;

    private static World _world;

    /// <summary>The world whose settings and device the buzzes use (set when a game starts).</summary>
    public static void Attach(World world)
    {
        _world = world;
        playerClass = null;
        currentActivity = null;
        vibrator = null;
    }

    public static void Detach() => Attach(null);

    private static IHapticDevice Device
    {
        get
        {
            if (vibrator != null) return vibrator;
            var service = _world?.GetService<IHapticDevice>();
            playerClass = service != null ? service.GetType().Name : "desktop";
            currentActivity = _world;
            vibrator = service ?? new DesktopHaptics(_world?.Log);
            return vibrator;
        }
    }

    /// <summary>A buzz of h × 10 ms when the player allows vibration.</summary>
    public static void HapTic(int h)
    {
        if (_world == null) return;
        if (_world.Settings.GetInt(SaveKeys.Haptic) == 0) return;
        Vibrate(h * 10L);
    }

    public static void Vibrate(long milliseconds) => Device.Vibrate(milliseconds);

    public static void Cancel() => Device.Cancel();

    /// <summary>Whether the buzzes reach a phone's vibrator.</summary>
    public static bool IsAndroid() => Device.IsAndroid;
}
