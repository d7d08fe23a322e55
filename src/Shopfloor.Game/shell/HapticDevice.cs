using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>A vibrator: what the game's short buzzes go through. The host may set its own as a world service.</summary>
public interface IHapticDevice
{
    bool IsAndroid { get; }
    void Vibrate(long milliseconds);
    void Cancel();
}

/// <summary>A desktop has no vibrator: a buzz is only noted in the log.</summary>
public sealed class DesktopHaptics : IHapticDevice
{
    private readonly GameLog _log;

    public DesktopHaptics(GameLog log) { _log = log; }

    public bool IsAndroid => false;
    public int VibrateCount { get; private set; }
    public long LastMilliseconds { get; private set; }

    public void Vibrate(long milliseconds)
    {
        VibrateCount++;
        LastMilliseconds = milliseconds;
        _log?.Trace($"Vibration of {milliseconds} ms (no vibrator on this device)");
    }

    public void Cancel() => _log?.Trace("Vibration cancelled (no vibrator on this device)");
}
