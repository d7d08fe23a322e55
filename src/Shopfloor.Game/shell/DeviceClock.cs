using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The device's wall clock, for what counts real time (offline earnings). Time away is measured in UTC, so a
/// journey across time zones, a daylight-saving shift or another language on the device neither adds nor removes
/// any; the zone is there only to read the local stamps older saves hold and to show local times. Tests set both.
/// </summary>
public sealed class DeviceClock : IWorldService
{
    /// <summary>The current time in UTC.</summary>
    public Func<DateTime> Source { get; set; } = () => DateTime.UtcNow;

    /// <summary>The device's time zone.</summary>
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;

    public DateTime UtcNow => DateTime.SpecifyKind(Source(), DateTimeKind.Utc);

    /// <summary>The local time in <see cref="Zone"/>.</summary>
    public DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, Zone);
}
