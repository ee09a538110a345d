/*
 * Checks a local score table at two levels: the ranking rules on a plain list, and the board that
 * keeps such a list as JSON text in the player's preferences. The rule tests write tables in a
 * short notation, a score plus a letter for its time, which two helpers turn into entries and
 * back. The storage tests put a board over in-memory preferences, then a second board over the
 * same preferences to see what the next run would read. A recording log shows whether a stored
 * text was taken as damaged.
 */
using Brindle.Facades;
using Brindle.Platform.Services;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.ServiceTests;

/// <summary>The rules of the local top ten and its home in the player's profile.</summary>
public class LeaderboardTableTests
{
    /// <summary>
    /// A whole second in UTC, so an entry posted at T0 still compares equal after the board has cut
    /// its time to seconds, stored it and read it back.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>"5a 3b": scores with a letter naming the entry (its time: a minute per letter after T0).</summary>
    private static List<LeaderboardEntry> Table(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => new LeaderboardEntry(long.Parse(e[..^1]), T0.AddMinutes(e[^1] - 'a'))).ToList();

    /// <summary>
    /// Reverses Table: an entry 13 minutes after T0 gets 'a' + 13, so "4n" comes back as "4n" and
    /// tables can be compared as strings.
    /// </summary>
    private static string Text(IEnumerable<LeaderboardEntry> table) =>
        string.Join(" ", table.Select(e => $"{e.Score}{(char)('a' + (int)(e.Utc - T0).TotalMinutes)}"));

    [Theory]
    [InlineData("", "4n", "4n", true)]
    [InlineData("5a 3b 1c", "4n", "5a 4n 3b", true)]   // the lowest falls off a full table
    [InlineData("5a 3b 1c", "9n", "9n 5a 3b", true)]
    [InlineData("5a 3b 1c", "3n", "5a 3b 3n", true)]   // an equal score goes below the one that was there first
    [InlineData("5a 3b 1c", "1n", "5a 3b 1c", false)]  // equal to the last of a full table: no room
    [InlineData("5a 3b 1c", "0n", "5a 3b 1c", false)]
    [InlineData("5a 3b", "1n", "5a 3b 1n", true)]
    [InlineData("5a 3b", "0n", "5a 3b", false)]        // only scores above zero are kept
    [InlineData("5a 3b", "-4n", "5a 3b", false)]
    public void The_table_keeps_the_best_scores_highest_first(string before, string entry, string after, bool changed)
    {
        // Enter changes this list in place, so the same variable is compared after the call.
        var table = Table(before);
        // The letter n is 13 minutes after T0, later than a to c, so on equal scores the new entry
        // is also the younger one.
        Assert.Equal(changed, ScoreTable.Enter(table, Table(entry)[0], capacity: 3));
        Assert.Equal(after, Text(table));
    }

    /// <summary>
    /// The result is an index, with -1 for an empty table. In "9c 5a 3d 1b" the latest time is d,
    /// three minutes after T0, which stands at index 2 whatever its score.
    /// </summary>
    [Theory]
    [InlineData("", -1)]
    [InlineData("5a", 0)]
    [InlineData("9c 5a 3d 1b", 2)]
    [InlineData("5b 5b", 0)] // the same second: the first of them
    public void The_newest_entry_is_the_one_with_the_latest_date(string table, int newest) =>
        Assert.Equal(newest, ScoreTable.Newest(Table(table)));

    [Fact]
    public void The_best_ten_are_stored_as_compact_JSON_after_each_change_and_read_back_by_the_next_run()
    {
        var prefs = new MemoryPreferences();
        var log = new RecordingLog();
        var board = new ProfileLeaderboard(prefs, log);
        // 7 and 15 share no factor, so fifteen different scores come out: i = 1, 2, 3 give 80,
        // 150, 70, and the last, i = 15, gives 10.
        var scores = Enumerable.Range(1, 15).Select(i => (long)(i * 7 % 15 + 1) * 10).ToArray(); // 10..150, shuffled
        // The 1234 ticks add a part below a second, which must be gone from the entries read back.
        // Post answers true even for the final 10, which finds no room in the table.
        for (int i = 0; i < scores.Length; i++) Assert.True(board.Post(scores[i], T0.AddMinutes(i).AddTicks(1234)));

        var best = board.Best(100);
        Assert.Equal(Enumerable.Range(6, 10).Reverse().Select(i => i * 10L), best.Select(e => e.Score));
        Assert.All(best, e => Assert.Equal((DateTimeKind.Utc, 0L), (e.Utc.Kind, e.Utc.Ticks % TimeSpan.TicksPerSecond)));
        Assert.Equal(new[] { 150L, 140L, 130L }, board.Best(3).Select(e => e.Score));
        Assert.Empty(board.Best(0));
        var stored = prefs.GetString(ProfileLeaderboard.Key);
        Assert.StartsWith("[{\"score\":150,\"date\":\"2026-03-01T10:", stored);
        Assert.DoesNotContain(" ", stored);

        // Taken after the fifteen posts, so the comparison below covers just two calls: one with a
        // score under the table's lowest, 60, and one with a zero score.
        int writes = prefs.Writes;
        Assert.True(board.Post(20, T0.AddHours(1))); // too low for the full table: nothing to write
        Assert.False(board.Post(0, T0.AddHours(1)));
        Assert.Equal(writes, prefs.Writes);

        // The new board knows only the stored text, so equality means that scores, dates and order
        // came through the JSON unchanged.
        Assert.Equal(best, new ProfileLeaderboard(prefs, log).Best(100));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"scores\": []}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("[{\"score\": 40, \"date\": \"2026-03-01T10:00:00Z\"}, {\"score\": -3, \"date\": \"2026-03-01T10:00:00Z\"}]")]
    [InlineData("[{\"score\": 40, \"date\": \"yesterday\"}]")]
    [InlineData("[{\"score\": 40, \"date\": \"2026-03-01T10:00:00\"}]")] // a date without its zone
    [InlineData("[{\"score\": \"40\", \"date\": \"2026-03-01T10:00:00Z\"}]")]
    [InlineData("[{\"score\": 4.5, \"date\": \"2026-03-01T10:00:00Z\"}]")]
    public void A_damaged_table_is_logged_kept_aside_and_starts_empty(string text)
    {
        var prefs = new MemoryPreferences();
        // One bad entry spoils the whole table: in the row with 40 and -3 the well-formed 40 is
        // dropped as well.
        prefs.SetString(ProfileLeaderboard.Key, text);
        var log = new RecordingLog();
        var board = new ProfileLeaderboard(prefs, log);

        Assert.Empty(board.Best(10));
        Assert.Empty(board.Best(10)); // read once: logged once
        Assert.Single(log.Errors, m => m.Contains("damaged"));
        Assert.Equal(text, prefs.GetString(ProfileLeaderboard.DamagedKey));

        // The post stores a fresh table under the normal key, and the copy set aside must outlive
        // that write.
        Assert.True(board.Post(70, T0));
        Assert.Equal(new LeaderboardEntry(70, T0), Assert.Single(new ProfileLeaderboard(prefs, log).Best(10)));
        Assert.Equal(text, prefs.GetString(ProfileLeaderboard.DamagedKey));
    }

    [Fact]
    public void A_table_edited_out_of_order_or_past_the_cap_still_reads_as_a_proper_one()
    {
        var prefs = new MemoryPreferences();
        // Scores rise from 1 to 30, so the stored list is lowest first and twenty entries over the
        // cap; 30 down to 21 must remain.
        var entries = Enumerable.Range(1, 30).Select(i => $"{{\"score\": {i}, \"date\": \"{ScoreTable.FormatDate(T0.AddMinutes(i))}\"}}");
        prefs.SetString(ProfileLeaderboard.Key, $"[{string.Join(",", entries)}]");
        var log = new RecordingLog();
        Assert.Equal(Enumerable.Range(21, 10).Reverse().Select(i => (long)i), new ProfileLeaderboard(prefs, log).Best(50).Select(e => e.Score));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void As_text_each_line_has_its_rank_score_and_local_date_and_the_newest_is_marked()
    {
        var table = new List<LeaderboardEntry>
        {
            new(1234, new DateTime(2026, 1, 2, 23, 30, 0, DateTimeKind.Utc)),
            new(980, new DateTime(2026, 1, 9, 8, 0, 0, DateTimeKind.Utc)),
            new(15, new DateTime(2025, 12, 31, 12, 0, 0, DateTimeKind.Utc)),
        };
        // The mark goes by date, not rank: the second line is the newest. The offset is added
        // before the date is cut out, so 23:30 UTC on the 2nd becomes 00:30 on the 3rd.
        Assert.Equal("Brindle \u2014 best scores\n" +
                     " 1.  1234  2026-01-03\n" +   // a local time an hour ahead is already the next day
                     " 2.   980  2026-01-09  (newest)\n" +
                     " 3.    15  2025-12-31", ScoreTable.ToText(table, TimeSpan.FromHours(1)));
        Assert.Equal("Brindle \u2014 best scores\nNo scores yet", ScoreTable.ToText(Array.Empty<LeaderboardEntry>(), TimeSpan.Zero));
    }
}
