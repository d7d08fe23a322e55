namespace Shopfloor.Engine;

/// <summary>What the game asks of the window: full screen or not. The desktop host follows it each frame.</summary>
public sealed class WindowSettings : IWorldService
{
    /// <summary>Wanted: the window covers the whole screen.</summary>
    public bool Fullscreen { get; set; }
    /// <summary>Set by a host that has a window to change.</summary>
    public bool HostFollows { get; set; }

    public void Attach(World world) { }
}
