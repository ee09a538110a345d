using System.Globalization;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Profile;

namespace Brindle.Facades;

/// <summary>
/// The game's own retention log: days of play in a row, days of play in the current week, milestone session
/// counts, the play time of a game and the days since the first launch, each turned into tiered events. Counted
/// days stay anchored to the clock time of the first launch. The counters live in the preference store and are
/// read once per scene start into the run's own copy.
/// </summary>
public static class GameEventLog
{
    public const string KEY_LAST_OPEN_TIME = "vantor_last_open_time";
    public const string KEY_NEXT_WEEK_TIME = "vantor_next_week_time";
    public const string KEY_PLAY_DAILY_CONTINOUS_TIMES = "vantor_play_continous_times";
    public const string KEY_PLAY_DAILY_IN_WEEK_TIMES = "vantor_play_in_week_times";

    public const string EVENT_PLAY_TIME_A_WEEK = "play_a_week";
    public const string EVENT_PLAY_DAILY = "play_daily";

    /// <summary>The session counts worth an event.</summary>
    public static readonly IReadOnlyList<int> sessions = new[] { 5, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 200, 500 };

    /// <summary>The reporting steps of a game's play time, in minutes.</summary>
    public static readonly IReadOnlyList<int> durations = new[] { 1, 2, 3, 4, 5, 6, 8, 12, 16, 20, 30, 40, 50, 60 };

    /// <summary>The weekly play counts worth an event.</summary>
    public static readonly IReadOnlyList<int> tiersInWeek = new[] { 2, 3, 4, 5, 6, 7 };

    /// <summary>The day-streak lengths worth an event.</summary>
    public static readonly IReadOnlyList<int> tiersDailyContinousTime = new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 14, 16, 18, 20 };

    /// <summary>The run's copy of the counters and the two moments (local wall-clock times).</summary>
    private sealed class Counts
    {
        public int playInWeekTime;
        public int playDailyContinousTime;
        public DateTime lastOpenTime;
        public DateTime nextWeekTime;
    }

    private static Counts Of(World w) => w.Context<Counts>();

    // ---- operations ----

    /// <summary>At scene start: reads the counters (0 when absent), then counts this opening.</summary>
    public static void Init(World w)
    {
        var c = Of(w);
        var store = w.Services.Preferences;
        c.playInWeekTime = store.GetInt(KEY_PLAY_DAILY_IN_WEEK_TIMES, 0);
        c.playDailyContinousTime = store.GetInt(KEY_PLAY_DAILY_CONTINOUS_TIMES, 0);
        CountNewOpenGame(w);
    }

    /// <summary>
    /// Counts the days since the last counted day. Less than a whole day changes nothing; exactly one extends the
    /// streak, more restarts it; every counted day also counts in the week, or starts a new week once the period
    /// has ended. A first run, and a damaged stored value, start both counts at 1 and send nothing.
    /// </summary>
    public static void CountNewOpenGame(World w)
    {
        var c = Of(w);
        var store = w.Services.Preferences;
        var log = w.Services.Log;
        var clock = w.Services.Clock;
        var now = clock.LocalNow;

        if (!store.HasKey(KEY_LAST_OPEN_TIME))
        {
            StartAfresh(w, c, now);
            return;
        }
        string? damage = Damage(store, clock.LocalOffset, out var lastOpen, out var nextWeek);
        if (damage != null)
        {
            log.Warning($"Retention log: {damage}; counting starts again as on a first run");
            StartAfresh(w, c, now);
            return;
        }
        c.lastOpenTime = lastOpen;
        c.nextWeekTime = nextWeek;

        if (lastOpen > now)
        {
            // The clock was set ahead and then back: waiting for it to catch up would freeze the counts, so the
            // day is counted from now (and the week cannot end later than a week from now).
            log.Warning($"Retention log: last counted day {Local(lastOpen)} is later than now ({Local(now)}); counted from now");
            c.lastOpenTime = now;
            if (c.nextWeekTime > now.AddDays(7)) c.nextWeekTime = now.AddDays(7);
            Save(w, c);
            return;
        }

        int days = WholeDays(now - lastOpen);
        if (days < 1) return;

        c.playDailyContinousTime = days == 1 ? c.playDailyContinousTime + 1 : 1;
        c.lastOpenTime = lastOpen.AddDays(days);
        if (now > c.nextWeekTime) ResetWeeklyData(w, c);
        else c.playInWeekTime++;
        Save(w, c);
        LogCounts(log, c);

        var week = GetTrackingString(EVENT_PLAY_TIME_A_WEEK, c.playInWeekTime, tiersInWeek);
        var daily = GetTrackingString(EVENT_PLAY_DAILY, c.playDailyContinousTime, tiersDailyContinousTime);
        var tracking = w.Get<TrackingManager>();
        foreach (var text in new[] { week, daily })
        {
            if (text.Length == 0) continue;
            log.Info(text);
            tracking?.TrackEvent(text);
        }
    }

    /// <summary>Told the new count each time the profile counts a session.</summary>
    public static void LogSession(World w, int value)
    {
        if (!sessions.Contains(value)) return;
        w.Get<TrackingManager>()?.TrackEvent("user_play_SS" + value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>On going to the background: the days since the first launch as day, week and month events.</summary>
    public static void LogUserRetention(World w)
    {
        var now = DateTime.SpecifyKind(w.Services.Clock.UtcNow, DateTimeKind.Utc);
        int days = WholeDays(now - GameData.GetFirstOpenDate(w));
        var tracking = w.Get<TrackingManager>();
        foreach (var name in RetentionEvents(days)) tracking?.TrackEvent(name);
    }

    /// <summary>On going to the background: the current game's play time, in steps, once a game has been played.</summary>
    public static void LogGameDuration(World w)
    {
        var gm = w.Get<Session.GameManager>();
        if (gm == null || !gm.IsStarted) return;
        int step = DurationStep(gm.gameDuration / 60.0);
        if (step == 0) return;
        w.Get<TrackingManager>()?.TrackEvent("game_play_duration_" + step.ToString(CultureInfo.InvariantCulture));
    }

    // ---- the rules, as pure functions ----

    /// <summary>The value itself when the tiers hold it and it is not past the last tier; otherwise 0.</summary>
    public static int GetTrackingTier(int value, IReadOnlyList<int> tiers) =>
        tiers.Count > 0 && value <= tiers[^1] && tiers.Contains(value) ? value : 0;

    /// <summary>"content_tier" (play_daily_3), or an empty text when the value is no tier.</summary>
    public static string GetTrackingString(string content, int value, IReadOnlyList<int> tiers)
    {
        int tier = GetTrackingTier(value, tiers);
        return tier <= 0 ? "" : string.Format(CultureInfo.InvariantCulture, "{0}_{1}", content, tier);
    }

    /// <summary>
    /// The reported step of a play time in minutes: 1 below the first step, nothing (0) at the last step or
    /// beyond; otherwise the nearer of the first step above it and the one below, the greater on a tie.
    /// </summary>
    public static int DurationStep(double minutes)
    {
        int i = 0;
        while (i < durations.Count && durations[i] <= minutes) i++;
        if (i == durations.Count) return 0;
        if (i == 0) return 1;
        int above = durations[i], below = durations[i - 1];
        return above - minutes <= minutes - below ? above : below;
    }

    /// <summary>The retention events of a number of days since the first launch; day 7 is both d7 and w1.</summary>
    public static IEnumerable<string> RetentionEvents(int days)
    {
        if (days is >= 1 and <= 7) yield return "user_retention_d" + days.ToString(CultureInfo.InvariantCulture);
        if (days is >= 7 and <= 34) yield return "user_retention_w" + (days / 7).ToString(CultureInfo.InvariantCulture);
        if (days is >= 30 and <= 389) yield return "user_retention_m" + (days / 30).ToString(CultureInfo.InvariantCulture);
    }

    // ---- helpers ----

    private static string Local(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Whole days, truncated toward zero.</summary>
    private static int WholeDays(TimeSpan span) => (int)Math.Clamp(Math.Truncate(span.TotalDays), int.MinValue, int.MaxValue);

    /// <summary>
    /// Reads the two stored moments and checks the counters beside them; returns what is wrong, or null. Only
    /// the log writes these keys, and it writes all four together, so a counter below 1 next to a last-open time
    /// is damage too.
    /// </summary>
    private static string? Damage(IPreferenceStore store, TimeSpan offset, out DateTime lastOpen, out DateTime nextWeek)
    {
        nextWeek = default;
        var lastText = store.GetString(KEY_LAST_OPEN_TIME, "");
        if (!TimeStampText.TryReadLocal(lastText, offset, out lastOpen)) return $"last-open time '{lastText}' does not read";
        var nextText = store.GetString(KEY_NEXT_WEEK_TIME, "");
        if (!TimeStampText.TryReadLocal(nextText, offset, out nextWeek)) return $"week end '{nextText}' does not read";
        foreach (var key in new[] { KEY_PLAY_DAILY_CONTINOUS_TIMES, KEY_PLAY_DAILY_IN_WEEK_TIMES })
        {
            int v = store.GetInt(key, 0);
            if (v < 1) return $"counter \"{key}\" holds no count ({v})";
        }
        return null;
    }

    private static void StartAfresh(World w, Counts c, DateTime now)
    {
        c.lastOpenTime = now;
        c.playDailyContinousTime = 1;
        ResetWeeklyData(w, c);
        Save(w, c);
        LogCounts(w.Services.Log, c);
    }

    private static void ResetWeeklyData(World w, Counts c)
    {
        c.nextWeekTime = c.lastOpenTime.AddDays(7);
        c.playInWeekTime = 1;
        w.Services.Log.Info("Next week: " + c.nextWeekTime.ToString("D", CultureInfo.InvariantCulture));
    }

    private static void Save(World w, Counts c)
    {
        var store = w.Services.Preferences;
        var offset = w.Services.Clock.LocalOffset;
        store.SetString(KEY_LAST_OPEN_TIME, TimeStampText.FromLocal(c.lastOpenTime, offset));
        store.SetString(KEY_NEXT_WEEK_TIME, TimeStampText.FromLocal(c.nextWeekTime, offset));
        store.SetInt(KEY_PLAY_DAILY_CONTINOUS_TIMES, c.playDailyContinousTime);
        store.SetInt(KEY_PLAY_DAILY_IN_WEEK_TIMES, c.playInWeekTime);
    }

    private static void LogCounts(ILog log, Counts c)
    {
        log.Info("Play time week: " + c.playInWeekTime.ToString(CultureInfo.InvariantCulture));
        log.Info("Play time daily: " + c.playDailyContinousTime.ToString(CultureInfo.InvariantCulture));
    }
}
