using Brindle.Platform.Scene;

namespace Brindle.Profile;

/// <summary>
/// Once-per-period features (the free spin, the daily gift, the prompts) remember when their event last happened
/// under a preference key and ask whether enough time has passed: a number of hours, or a new UTC calendar day.
/// Everything lives in the store; the time comes from the platform clock, so tests can move it.
/// </summary>
public static class TimeFromEventHelper
{
    public static DateTime Now(World w) => DateTime.SpecifyKind(w.Services.Clock.UtcNow, DateTimeKind.Utc);

    public static void OnEventExecute(World w, string key) => GameData.SetTimeStamp(w, key, Now(w));

    /// <summary>How long ago the event happened; zero when it never did (or its stored time is damaged).</summary>
    public static TimeSpan TimeFromEvent(World w, string key) =>
        GameData.TryGetTimeStamp(w, key, out var at) ? Now(w) - at : TimeSpan.Zero;

    /// <summary>The stored time of the event. Callers check that it exists; when it does not, this is now.</summary>
    public static DateTime GetDateTimeExecuteEvent(World w, string key) =>
        GameData.TryGetTimeStamp(w, key, out var at) ? at : Now(w);

    /// <summary>
    /// The hours rule: true when the event never happened, or at least <paramref name="waitingHours"/> have
    /// passed since. A stored time in the future (the clock was set back) stays false until the clock catches up.
    /// </summary>
    public static bool MeetConditionToExecuteNextEvent(World w, string key, double waitingHours)
    {
        if (!GameData.TryGetTimeStamp(w, key, out _)) return true;
        var d = TimeFromEvent(w, key);
        if (d == TimeSpan.Zero) return true;
        return d.TotalHours >= waitingHours;
    }

    /// <summary>
    /// The calendar-day rule: true when the event never happened or happened on an earlier UTC day, so it opens
    /// at 00:00 UTC rather than 24 hours after the event.
    /// </summary>
    public static bool MeetConditionToExecuteNextEvent(World w, string key)
    {
        if (!GameData.TryGetTimeStamp(w, key, out var s)) return true;
        var n = Now(w);
        if (n.Year < s.Year) return false;
        if (n.Year > s.Year) return true;
        return n.DayOfYear > s.DayOfYear;
    }
}
