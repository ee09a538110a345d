/*
 * Checks the events a game sends about how often and how long it is played: days in a row, days in
 * a week, session counts, retention since the first launch and play time. A nested helper stands
 * for one installation, keeping one store and one clock while each opening builds a new scene, so
 * counts pass from one opening to the next only through the store. The tests move the clock, open
 * the game or call a logging function directly, and then compare the events sent and the values
 * stored. Some tests first write stored values, including damaged ones or dates in the future, and
 * expect a single warning and counts that work again.
 */
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Profile;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;
using static Brindle.Facades.GameEventLog;

namespace Brindle.Tests.Tracking;

public class RetentionLogTests
{
    /// <summary>
    /// One player's installation: every opening is a fresh scene over the same store and clock, some hours after
    /// the first launch, in a time zone east of Greenwich so local times and UTC differ.
    /// </summary>
    private sealed class Player
    {
        public static readonly TimeSpan Offset = TimeSpan.FromHours(5.5);
        public readonly FakeServices Fakes = new();
        public readonly DateTime First;
        /// <summary>
        /// Replaced by each OpenAt and null before the first, so a test must open the game before
        /// it passes W to a logging function.
        /// </summary>
        public World W = null!;
        /// <summary>
        /// The number of events already recorded when the last opening began; Sent skips that many,
        /// so events of earlier openings don't show.
        /// </summary>
        private int _mark;

        public Player()
        {
            Fakes.Clock.LocalOffset = Offset;
            First = Fakes.Clock.UtcNow;
        }

        public MemoryPreferences Store => Fakes.Preferences;
        /// <summary>
        /// Adds the fake offset by hand and only labels the result as local. A real conversion
        /// would use the time zone of the machine running the tests.
        /// </summary>
        public DateTime LocalAt(double hours) => DateTime.SpecifyKind(First.AddHours(hours) + Offset, DateTimeKind.Local);

        /// <summary>The game starts this many hours after the first launch; returns the events it sent.</summary>
        public string[] OpenAt(double hours)
        {
            // The clock is set and the mark taken before the scene is built, so whatever the start
            // itself sends belongs to this opening.
            Fakes.Clock.UtcNow = First.AddHours(hours);
            _mark = Fakes.Events.Events.Count;
            W = new World(Fakes.Build());
            W.Root.Add(new TrackingManager());
            Init(W);
            return Sent();
        }

        /// <summary>What reached the event log since the last opening, without the analytics log-in.</summary>
        public string[] Sent() => Fakes.Events.Names.Skip(_mark).Where(n => n != "login").ToArray();

        /// <summary>
        /// The default of -1 tells a count that was never stored from a stored 0 or 1.
        /// </summary>
        public int Streak => Store.GetInt(KEY_PLAY_DAILY_CONTINOUS_TIMES, -1);
        public int Week => Store.GetInt(KEY_PLAY_DAILY_IN_WEEK_TIMES, -1);

        /// <summary>
        /// Also fails for a missing key, since the empty default has no minus sign. The sign comes
        /// from writing the 64-bit value as a signed number whose top bit is set.
        /// </summary>
        public DateTime Stored(string key)
        {
            var text = Store.GetString(key, "");
            Assert.StartsWith("-", text); // a local time stamp text has bit 63 set
            Assert.True(TimeStampText.TryReadLocal(text, Offset, out var t), $"{key} holds '{text}'");
            return t;
        }

        /// <summary>
        /// Writes the four values as if an earlier run had left them, so a test can begin in the
        /// middle of a streak. It has to come before OpenAt, which reads them.
        /// </summary>
        public void Remember(double lastOpenHours, double nextWeekHours, int streak, int week)
        {
            Store.SetString(KEY_LAST_OPEN_TIME, TimeStampText.FromLocal(LocalAt(lastOpenHours), Offset));
            Store.SetString(KEY_NEXT_WEEK_TIME, TimeStampText.FromLocal(LocalAt(nextWeekHours), Offset));
            Store.SetInt(KEY_PLAY_DAILY_CONTINOUS_TIMES, streak);
            Store.SetInt(KEY_PLAY_DAILY_IN_WEEK_TIMES, week);
        }
    }

    // Openings in hours after the first launch; the events of the last one, the counts after it, and where the
    // last counted day and the week's end then stand (hours after the first launch).
    public static TheoryData<string, double[], string[], int, int, double, double> Openings => new()
    {
        { "first run", new[] { 0.0 }, new string[0], 1, 1, 0, 168 },
        { "23 h later", new[] { 0.0, 23 }, new string[0], 1, 1, 0, 168 },
        { "25 h later", new[] { 0.0, 25 }, new[] { "play_a_week_2", "play_daily_2" }, 2, 2, 24, 168 },
        { "days stay anchored to the first launch", new[] { 0.0, 25, 47 }, new string[0], 2, 2, 24, 168 },
        { "the next day by the anchor", new[] { 0.0, 25, 49 }, new[] { "play_a_week_3", "play_daily_3" }, 3, 3, 48, 168 },
        { "three-day gap", new[] { 0.0, 72.5 }, new[] { "play_a_week_2" }, 1, 2, 72, 168 },
        { "seven days in a row", new[] { 0.0, 24, 48, 72, 96, 120, 144 }, new[] { "play_a_week_7", "play_daily_7" }, 7, 7, 144, 168 },
        { "the week's last moment still counts in it: 8 is past the tiers", new[] { 0.0, 24, 48, 72, 96, 120, 144, 168 }, new[] { "play_daily_8" }, 8, 8, 168, 168 },
        { "week roll-over", new[] { 0.0, 24, 193 }, new string[0], 1, 1, 192, 360 },
    };

    /// <summary>
    /// Days are steps of 24 hours from the first launch, not from the last opening: opened at 0 and
    /// 72.5, the last counted day is 72, the streak falls back to 1 and the week count rises to 2.
    /// At 193 the week that ended at 168 is over, so a new one runs from the counted day: 192 + 168
    /// = 360.
    /// </summary>
    [Theory]
    [MemberData(nameof(Openings))]
    public void Openings_count_days_in_a_row_and_days_in_the_week(string what, double[] openings, string[] events,
        int streak, int week, double lastOpen, double weekEnd)
    {
        var p = new Player();
        string[] sent = Array.Empty<string>();
        // Each pass overwrites the list, so just the events of the last opening are compared,
        // while the counts are the result of the whole series.
        foreach (var h in openings) sent = p.OpenAt(h);

        Assert.True(events.SequenceEqual(sent), $"{what}: sent {string.Join(",", sent)}");
        Assert.Equal(streak, p.Streak);
        Assert.Equal(week, p.Week);
        Assert.Equal(p.LocalAt(lastOpen), p.Stored(KEY_LAST_OPEN_TIME));
        Assert.Equal(p.LocalAt(weekEnd), p.Stored(KEY_NEXT_WEEK_TIME));
        Assert.Empty(p.Fakes.Log.Warnings);
    }

    [Theory]
    [InlineData(1, 1, "play_a_week_2", "play_daily_2")]
    [InlineData(9, 6, "play_a_week_7", "play_daily_10")]
    [InlineData(10, 1, "play_a_week_2")]        // a streak of 11 is no tier
    [InlineData(12, 7)]                         // 13 is no tier, a week count of 8 is past the last
    [InlineData(19, 2, "play_a_week_3", "play_daily_20")]
    [InlineData(20, 2, "play_a_week_3")]        // 21 is past the last tier
    public void Only_counts_on_the_tier_lists_send_an_event(int streakBefore, int weekBefore, params string[] events)
    {
        var p = new Player();
        // The last counted day is 25 hours back and the week ends 72 hours ahead, so exactly one
        // day is added to both counts: 9 and 6 become 10 and 7, which are both tiers.
        p.Remember(lastOpenHours: -25, nextWeekHours: 72, streakBefore, weekBefore);
        Assert.Equal(events, p.OpenAt(0));
        // The streak is stored even when its new value is no tier and sends nothing.
        Assert.Equal(streakBefore + 1, p.Streak);
    }

    /// <summary>
    /// An empty string means there is no event for the count. The list has to hold the exact value:
    /// 20 gives a name, 21 doesn't fall back to it.
    /// </summary>
    [Theory]
    [InlineData("play_daily", 3, "play_daily_3")]
    [InlineData("play_daily", 1, "")]
    [InlineData("play_daily", 0, "")]
    [InlineData("play_daily", -2, "")]
    [InlineData("play_daily", 20, "play_daily_20")]
    [InlineData("play_daily", 21, "")]
    [InlineData("play_a_week", 7, "play_a_week_7")]
    [InlineData("play_a_week", 8, "")]
    public void A_count_names_its_tier_only_when_the_tier_list_holds_it(string content, int value, string expected)
    {
        var tiers = content == EVENT_PLAY_DAILY ? tiersDailyContinousTime : tiersInWeek;
        Assert.Equal(expected, GetTrackingString(content, value, tiers));
    }

    [Theory]
    [InlineData(5, "user_play_SS5")]
    [InlineData(500, "user_play_SS500")]
    [InlineData(6, null)]
    [InlineData(501, null)]
    [InlineData(0, null)]
    public void Milestone_session_counts_are_reported(int count, string? expected)
    {
        var p = new Player();
        p.OpenAt(0);
        LogSession(p.W, count);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, p.Sent());
    }

    /// <summary>
    /// The middle between two steps decides: between 6 and 8 it is 7, so 6.9 goes down and 7.0 goes
    /// up. Times under the first step are raised to 1, and 0 stands for no report.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.5, 1)]          // a 30-second game
    [InlineData(1.0, 1)]
    [InlineData(1.5, 2)]          // half way: the greater step
    [InlineData(6.9, 6)]
    [InlineData(7.0, 8)]
    [InlineData(7.1, 8)]
    [InlineData(25.0, 30)]
    [InlineData(24.9, 20)]
    [InlineData(59.9, 60)]
    [InlineData(60.0, 0)]         // an hour or more reports nothing
    [InlineData(600.0, 0)]
    public void Play_time_is_reported_at_the_nearest_step(double minutes, int step)
    {
        Assert.Equal(step, DurationStep(minutes));
    }

    /// <summary>
    /// Weeks and months are whole divisions by 7 and 30, so one day can give several events: 30
    /// days is week 4 and month 1. At 35 days the week number is 5, past the last week event, and
    /// at 390 the month number is 13, past the last month event.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(0)]
    [InlineData(1, "user_retention_d1")]
    [InlineData(6, "user_retention_d6")]
    [InlineData(7, "user_retention_d7", "user_retention_w1")]
    [InlineData(8, "user_retention_w1")]
    [InlineData(14, "user_retention_w2")]
    [InlineData(29, "user_retention_w4")]
    [InlineData(30, "user_retention_w4", "user_retention_m1")]
    [InlineData(34, "user_retention_w4", "user_retention_m1")]
    [InlineData(35, "user_retention_m1")]
    [InlineData(60, "user_retention_m2")]
    [InlineData(389, "user_retention_m12")]
    [InlineData(390)]
    public void Days_since_the_first_launch_give_day_week_and_month_events(int days, params string[] events)
    {
        Assert.Equal(events, RetentionEvents(days));
    }

    [Theory]
    [InlineData(7 * 24 + 23, "user_retention_d7", "user_retention_w1")] // whole days, truncated
    [InlineData(23)]
    [InlineData(-48)]                                                   // a first launch "in the future"
    public void Retention_is_counted_in_UTC_days_from_the_first_launch(double hoursSinceFirst, params string[] events)
    {
        var p = new Player();
        p.OpenAt(0);
        // The clock stays at First and the stored first launch is moved instead: 191 hours back is
        // 7 whole days, and -48 puts it two days ahead of now, which gives no event.
        GameData.SetTimeStamp(p.W, "firstopen", p.First.AddHours(-hoursSinceFirst));
        LogUserRetention(p.W);
        Assert.Equal(events, p.Sent());
    }

    [Fact]
    public void Without_a_first_launch_time_there_is_no_retention_event()
    {
        var p = new Player();
        p.OpenAt(0);
        // No "firstopen" stamp was set here, unlike in the test above, so there is nothing to
        // count the days from.
        LogUserRetention(p.W);
        Assert.Empty(p.Sent());
    }

    [Theory]
    [InlineData(30f, "game_play_duration_1")]
    [InlineData(420f, "game_play_duration_8")]
    [InlineData(414f, "game_play_duration_6")]
    [InlineData(3600f, null)]
    public void The_played_game_reports_its_play_time(float seconds, string? expected)
    {
        var t = new GameTable();
        Assert.True(t.Gm.IsStarted);
        // The field holds seconds while the steps are in minutes: 414 s is 6.9 minutes and reports
        // 6, 420 s is 7 and reports 8.
        t.Gm.gameDuration = seconds;
        // Taken after the table is set up, so events sent while the game was starting are left
        // out.
        int mark = t.Fakes.Events.Events.Count;
        LogGameDuration(t.World);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, t.Fakes.Events.Names.Skip(mark));
    }

    [Fact]
    public void No_play_time_is_reported_when_no_game_was_played_in_this_run()
    {
        // The duration set below would give an event in a played game, so the silence must come
        // from no game having been started.
        var t = new GameTable(startGame: false);
        Assert.Equal("HOME", t.Stack.CurrentStateName());
        t.Gm.gameDuration = 30f; // as a restored record could leave it
        int mark = t.Fakes.Events.Events.Count;
        LogGameDuration(t.World);
        Assert.Empty(t.Fakes.Events.Names.Skip(mark));
    }

    // ---- damaged values and a clock set back ----

    public static TheoryData<string, Action<MemoryPreferences>> Damage => new()
    {
        { "last-open time", s => s.SetString(KEY_LAST_OPEN_TIME, "yesterday") },
        { "last-open time", s => s.SetString(KEY_LAST_OPEN_TIME, "") },
        { "week end", s => s.SetString(KEY_NEXT_WEEK_TIME, "12x") },
        { "week end", s => s.DeleteKey(KEY_NEXT_WEEK_TIME) },
        { "counter", s => s.SetString(KEY_PLAY_DAILY_CONTINOUS_TIMES, "four") },
        { "counter", s => s.SetInt(KEY_PLAY_DAILY_IN_WEEK_TIMES, 0) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_stored_value_starts_the_counts_again_with_one_warning(string what, Action<MemoryPreferences> damage)
    {
        var p = new Player();
        p.Remember(lastOpenHours: -25, nextWeekHours: 72, streak: 4, week: 3);
        // Damages one value of an otherwise valid set. Left intact, the streak of 4 and week count
        // of 3 would have gone up to 5 and 4; one bad value resets both counts and both times.
        damage(p.Store);

        Assert.Empty(p.OpenAt(0));

        Assert.Equal(1, p.Streak);
        Assert.Equal(1, p.Week);
        Assert.Equal(p.LocalAt(0), p.Stored(KEY_LAST_OPEN_TIME));
        Assert.Equal(p.LocalAt(168), p.Stored(KEY_NEXT_WEEK_TIME));
        Assert.Single(p.Fakes.Log.Warnings, w => w.Contains(what));
        // Mended: the next day counts as usual, with no further warning.
        Assert.Equal(new[] { "play_a_week_2", "play_daily_2" }, p.OpenAt(25));
        // Counts all warnings so far, so the second opening must have added none.
        Assert.Single(p.Fakes.Log.Warnings);
    }

    [Fact]
    public void A_last_counted_day_in_the_future_is_moved_to_now_instead_of_freezing_the_counts()
    {
        var p = new Player();
        // The clock ran three days ahead for a while (counting day 3 and ending the week at day 10), then was put right.
        p.Remember(lastOpenHours: 72, nextWeekHours: 240, streak: 3, week: 3);

        // The last counted day lies 72 hours ahead, so without a correction no new day would count
        // until the clock had caught up. Both times are moved to fit the present, but the streak
        // and the week count keep their 3.
        Assert.Empty(p.OpenAt(0));
        Assert.Single(p.Fakes.Log.Warnings, w => w.Contains("later than now"));
        Assert.Equal(p.LocalAt(0), p.Stored(KEY_LAST_OPEN_TIME));
        Assert.Equal(p.LocalAt(168), p.Stored(KEY_NEXT_WEEK_TIME));
        Assert.Equal(3, p.Streak);
        Assert.Equal(3, p.Week);

        // Counting goes on from the corrected day: 25 hours later both counts step from 3 to 4.
        Assert.Equal(new[] { "play_a_week_4", "play_daily_4" }, p.OpenAt(25));
        Assert.Single(p.Fakes.Log.Warnings);
    }

    [Fact]
    public void Counting_again_in_the_same_run_uses_the_counts_read_at_start()
    {
        var p = new Player();
        p.OpenAt(0);
        // Going to the background a day later counts the day without a new scene.
        p.Fakes.Clock.UtcNow = p.First.AddHours(26);
        // Uses the world opened at hour 0, whose streak was 1. The second call at the same clock
        // time must leave the streak at 2, not raise it to 3.
        CountNewOpenGame(p.W);
        Assert.Equal(new[] { "play_a_week_2", "play_daily_2" }, p.Sent());
        CountNewOpenGame(p.W);
        Assert.Equal(2, p.Streak);
    }
}
