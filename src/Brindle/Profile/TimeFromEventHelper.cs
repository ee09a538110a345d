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
        TryGetEventTime(w, key, out var at) ? Now(w) - at : TimeSpan.Zero;

    /// <summary>The stored time of the event. Callers check that it exists; when it does not, this is now.</summary>
    public static DateTime GetDateTimeExecuteEvent(World w, string key) =>
        TryGetEventTime(w, key, out var at) ? at : Now(w);

    /// <summary>
    /// The hours rule: true when the event never happened, or at least <paramref name="waitingHours"/> have
    /// passed since. An event that happened this very moment has waited no time, so it opens only for a wait of
    /// zero or less.
    /// </summary>
    public static bool MeetConditionToExecuteNextEvent(World w, string key, double waitingHours)
    {
        if (!TryGetEventTime(w, key, out var at)) return true;
        return (Now(w) - at).TotalHours >= waitingHours;
    }

    /// <summary>
    /// The calendar-day rule: true when the event never happened or happened on an earlier UTC day, so it opens
    /// at 00:00 UTC rather than 24 hours after the event.
    /// </summary>
    public static bool MeetConditionToExecuteNextEvent(World w, string key)
    {
        if (!TryGetEventTime(w, key, out var s)) return true;
        var n = Now(w);
        if (n.Year < s.Year) return false;
        if (n.Year > s.Year) return true;
        return n.DayOfYear > s.DayOfYear;
    }

    /// <summary>
    /// The stored time of the event, with one repair: a time later than now (written while the clock was set
    /// ahead) would keep its feature shut until that moment comes round, maybe for years. It is moved to now,
    /// stored and logged, so the wait counts from now and the warning comes once, not every frame.
    /// </summary>
    private static bool TryGetEventTime(World w, string key, out DateTime at)
    {
        if (!GameData.TryGetTimeStamp(w, key, out at)) return false;
        var now = Now(w);
        if (at <= now) return true;
        w.Services.Log.Warning($"Stored time \"{key}\" ({at:O}) is later than now ({now:O}); counting from now instead");
        GameData.SetTimeStamp(w, key, now);
        at = now;
        return true;
    }
}
