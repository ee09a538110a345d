/*
 * Reads the system clock afresh at each property access.
 */
using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

public sealed class DesktopClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    /// <summary>
    /// Follows daylight saving.
    /// </summary>
    public TimeSpan LocalOffset => TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
}
