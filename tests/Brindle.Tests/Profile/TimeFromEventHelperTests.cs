/*
 * Tests how TimeFromEventHelper remembers when a named event last happened and decides whether it
 * may happen again. Two rules are covered: the overload with hours waits for that much time, and
 * the one without waits for a new UTC calendar day. Tests record an event with EventAt, move the
 * fake clock and then ask. Missing, damaged and future times are covered as well, since the stored
 * time and the clock can disagree.
 */
using Brindle.Platform.Scene;
using Brindle.Profile;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Profile;

public class TimeFromEventHelperTests
{
    private const string Key = "vipgift";
    private readonly FakeServices _fakes = new();
    private readonly World _w;

    public TimeFromEventHelperTests() { _w = new World(_fakes.Build()); }

    private static DateTime Utc(int y, int mo, int d, int h, int mi) => new(y, mo, d, h, mi, 0, DateTimeKind.Utc);

    /// <summary>
    /// Leaves the clock standing at the time of the event, so a test must move it afterwards to let
    /// time pass.
    /// </summary>
    private void EventAt(DateTime at)
    {
        _fakes.Clock.UtcNow = at;
        TimeFromEventHelper.OnEventExecute(_w, Key);
    }

    [Fact]
    public void The_event_time_is_stored_as_a_time_stamp_text_of_the_platform_clock()
    {
        EventAt(Utc(2020, 1, 1, 0, 0));
        Assert.Equal("5248820354427387904", _fakes.Preferences.Values[Key]);
        Assert.Equal(Utc(2020, 1, 1, 0, 0), TimeFromEventHelper.GetDateTimeExecuteEvent(_w, Key));
        _fakes.Clock.Advance(TimeSpan.FromMinutes(90));
        Assert.Equal(TimeSpan.FromMinutes(90), TimeFromEventHelper.TimeFromEvent(_w, Key));
    }

    [Fact]
    public void An_event_that_never_happened_is_zero_ago_and_both_rules_hold()
    {
        // Zero is also the answer for an event that happened just now, so the time alone cannot
        // tell the two apart; the rules can, being open here and closed then.
        Assert.Equal(TimeSpan.Zero, TimeFromEventHelper.TimeFromEvent(_w, Key));
        Assert.True(TimeFromEventHelper.MeetConditionToExecuteNextEvent(_w, Key, 24));
        Assert.True(TimeFromEventHelper.MeetConditionToExecuteNextEvent(_w, Key));
    }

    [Theory]
    [InlineData(23 * 60 + 59, 24, false)]
    [InlineData(24 * 60, 24, true)]
    [InlineData(24 * 60 + 1, 24, true)]
    [InlineData(0, 24, false)]          // it happened this very moment: no time has been waited
    [InlineData(0, 0, true)]            // ... which is enough only for no wait at all
    [InlineData(0, -1, true)]
    [InlineData(-1, 24, false)]         // stored a minute ahead of the clock: counts as just now
    [InlineData(-1, 0, true)]
    [InlineData(-3 * 365 * 24 * 60, 24, false)] // years ahead: also just now, not shut for years
    public void The_hours_rule_opens_once_the_hours_have_passed(int minutesAgo, double waitingHours, bool open)
    {
        var now = Utc(2024, 3, 10, 12, 0);
        // A negative number of minutes puts the event ahead of the clock. The time passed is then
        // taken as 0, so the rule is open only if the wait is 0 hours or less. Exactly 24 hours is
        // enough for a wait of 24.
        EventAt(now.AddMinutes(-minutesAgo));
        _fakes.Clock.UtcNow = now;
        Assert.Equal(open, TimeFromEventHelper.MeetConditionToExecuteNextEvent(_w, Key, waitingHours));
    }

    [Theory]
    [InlineData("2024-03-10T23:59", "2024-03-11T00:00", true)]  // a minute later, but a new UTC day
    [InlineData("2024-03-10T23:59", "2024-03-10T23:59", false)]
    [InlineData("2024-03-10T00:01", "2024-03-10T23:59", false)] // almost a day later, the same day
    [InlineData("2024-03-10T00:01", "2024-03-11T00:00", true)]
    [InlineData("2024-12-31T23:59", "2025-01-01T00:00", true)]  // day 366 of 2024 to day 1 of 2025
    [InlineData("2025-01-01T00:00", "2024-12-31T23:59", false)] // stored ahead of the clock: counts as today
    [InlineData("2024-03-11T10:00", "2024-03-10T10:00", false)]
    [InlineData("2030-06-01T10:00", "2024-03-10T00:00", false)]
    public void The_calendar_day_rule_opens_at_midnight_UTC(string stored, string now, bool open)
    {
        // The texts carry no zone, so SpecifyKind labels the parsed time as UTC without shifting
        // it.
        EventAt(DateTime.SpecifyKind(DateTime.Parse(stored), DateTimeKind.Utc));
        _fakes.Clock.UtcNow = DateTime.SpecifyKind(DateTime.Parse(now), DateTimeKind.Utc);
        // Whole dates have to be compared. The day of the year alone would fail at New Year (366
        // to 1), and the hours passed would fail for 23:59 to 00:00.
        Assert.Equal(open, TimeFromEventHelper.MeetConditionToExecuteNextEvent(_w, Key));
    }

    [Fact]
    public void A_time_stored_ahead_of_the_clock_is_moved_to_now_once_and_the_wait_counts_from_there()
    {
        var now = Utc(2024, 3, 10, 12, 0);
        EventAt(Utc(2031, 1, 1, 0, 0)); // the clock was once set years ahead
        _fakes.Clock.UtcNow = now;

        // This first read finds the time in the future and moves it to now. The checks that follow
        // work on the corrected value, which is why they add no further warning.
        Assert.Equal(TimeSpan.Zero, TimeFromEventHelper.TimeFromEvent(_w, Key));
        Assert.Equal(now, TimeFromEventHelper.GetDateTimeExecuteEvent(_w, Key));
        Assert.False(TimeFromEventHelper.MeetConditionToExecuteNextEvent(_w, Key, 24));
        Assert.False(TimeFromEventHelper.MeetConditionToExecuteNextEvent(_w, Key));
        Assert.Equal(Brindle.Profile.TimeStampText.FromUtc(now), _fakes.Preferences.Values[Key]);
        Assert.Single(_fakes.Log.Warnings, m => m.Contains(Key) && m.Contains("later than now"));

        // 23 hours on it is 11:00 of the next day: too early for the 24-hour rule, but a new day
        // for the calendar rule. Both waits run from the corrected time, not from 2031.
        _fakes.Clock.UtcNow = now.AddHours(23);
        Assert.False(TimeFromEventHelper.MeetConditionToExecuteNextEvent(_w, Key, 24));
        Assert.True(TimeFromEventHelper.MeetConditionToExecuteNextEvent(_w, Key)); // past midnight UTC
        _fakes.Clock.UtcNow = now.AddHours(24);
        Assert.True(TimeFromEventHelper.MeetConditionToExecuteNextEvent(_w, Key, 24));
        Assert.Equal(TimeSpan.FromHours(24), TimeFromEventHelper.TimeFromEvent(_w, Key));
        // No filter this time: across all the reads, the one correction is the only warning
        // logged.
        Assert.Single(_fakes.Log.Warnings);
    }

    [Fact]
    public void A_damaged_event_time_counts_as_never_and_the_next_event_replaces_it()
    {
        _fakes.Preferences.SetString(Key, "last tuesday");

        Assert.True(TimeFromEventHelper.MeetConditionToExecuteNextEvent(_w, Key, 24));
        Assert.True(TimeFromEventHelper.MeetConditionToExecuteNextEvent(_w, Key));
        Assert.Equal(TimeSpan.Zero, TimeFromEventHelper.TimeFromEvent(_w, Key));
        // Three reads of the damaged text give a single warning.
        Assert.Single(_fakes.Log.Warnings, m => m.Contains(Key));

        EventAt(Utc(2024, 3, 10, 12, 0));
        // One hour later it is 13:00 of the same day, so both rules are closed again, which shows
        // that the new time replaced the damaged text.
        _fakes.Clock.Advance(TimeSpan.FromHours(1));
        Assert.False(TimeFromEventHelper.MeetConditionToExecuteNextEvent(_w, Key, 24));
        Assert.False(TimeFromEventHelper.MeetConditionToExecuteNextEvent(_w, Key));
    }
}
