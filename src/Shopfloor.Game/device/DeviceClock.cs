using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>The device's local wall clock, for what counts real time (offline earnings). Tests set their own.</summary>
public sealed class DeviceClock : IWorldService
{
    public Func<DateTime> Source { get; set; } = () => DateTime.Now;

    public DateTime Now => Source();
}
