using System.Globalization;

namespace Brindle.Profile;

/// <summary>
/// The one place that turns a moment into the text the profile stores, and back. The value is a signed 64-bit
/// number: the low 62 bits count 100-nanosecond ticks since 0001-01-01 00:00:00 UTC, and the top bits say which
/// clock the moment was taken on — bit 62 for UTC (every profile time and timed event), bit 63 for a local time
/// (the retention log). A local text is therefore negative. Nothing here reads a clock.
/// </summary>
public static class TimeStampText
{
    private const long TicksMask = (1L << 62) - 1;
    private const long UtcFlag = 1L << 62;
    private const long LocalFlag = unchecked((long)0x8000000000000000UL);
    private const long TicksCeiling = 1L << 62;

    /// <summary>The text of a UTC moment: its ticks with bit 62 set.</summary>
    public static string FromUtc(DateTime utc) =>
        ((utc.Ticks & TicksMask) | UtcFlag).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a UTC text: the low 62 bits are the tick count, whatever the top bits hold. False when the text is
    /// not a 64-bit integer or its ticks lie past the last moment a date can hold; the caller decides what a
    /// damaged text means.
    /// </summary>
    public static bool TryReadUtc(string? text, out DateTime utc)
    {
        utc = default;
        if (!TryParse(text, out long value)) return false;
        long ticks = value & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        utc = new DateTime(ticks, DateTimeKind.Utc);
        return true;
    }

    /// <summary>
    /// The text of a local wall-clock time taken with the given offset from UTC: the same instant's UTC ticks
    /// with bit 63 set. An instant before year 1 in UTC (a local time in the first hours of year 1 east of
    /// Greenwich) is kept as 2^62 plus its negative tick count.
    /// </summary>
    public static string FromLocal(DateTime local, TimeSpan offset)
    {
        long ticks = local.Ticks - offset.Ticks;
        if (ticks < 0) ticks += TicksCeiling;
        return ((ticks & TicksMask) | LocalFlag).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a local text back into a local wall-clock time with the given offset from UTC.</summary>
    public static bool TryReadLocal(string? text, TimeSpan offset, out DateTime local)
    {
        local = default;
        if (!TryParse(text, out long value)) return false;
        long ticks = value & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks) ticks -= TicksCeiling;
        long localTicks = ticks + offset.Ticks;
        if (localTicks < 0 || localTicks > DateTime.MaxValue.Ticks) return false;
        local = new DateTime(localTicks, DateTimeKind.Local);
        return true;
    }

    private static bool TryParse(string? text, out long value)
    {
        value = 0;
        return !string.IsNullOrEmpty(text) && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
