/*
 * Checks the player's statistics at two levels. Some tests play on a GameTable, a whole game
 * driven by placing pieces, clicking buttons and advancing time, and read the totals from its
 * PlayerStats; others call the pure functions of StatsRules with edge values. Stored preferences
 * have to be set in the GameTable callback, since they stand for what the player had before the
 * start. Figures add up over a test, so later expectations include the earlier moves.
 */
using System.Text.Json;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;
using Brindle.Tests.Screens;

namespace Brindle.Tests.Profile;

/// <summary>The player's statistics: counted in play, written when a game is over, kept across a restart.</summary>
public class PlayerStatsTests
{
    /// <summary>
    /// The extra callback runs last, so a test can add stored values or override the three settings
    /// made here.
    /// </summary>
    private static GameTable Table(Action<FakeServices>? before = null) => new(f =>
    {
        // No continue is offered: the game ends at the game-over pop-up.
        f.Preferences.SetInt("freeContinue", 0);
        f.Preferences.SetInt("heart", 0);
        f.Video = new FakeRewardedVideo { Ready = false };
        before?.Invoke(f);
    });

    private static StatsFigures Figures(GameTable t) => t.World.Get<PlayerStats>()!.Figures();

    /// <summary>
    /// A board is one text per circle and one digit per sixth, with 1 for a filled sixth. The
    /// current piece uses the same form, so placing "000001" into "111110" completes the circle.
    /// Settle runs before the caller reads the figures.
    /// </summary>
    private static void Move(GameTable t, string current, int into, params string[] board)
    {
        t.SetBoard(board);
        t.SetCurrent(current);
        t.PlaceInto(into);
        t.Settle();
    }

    [Fact]
    public void A_game_counts_its_clears_board_clears_and_wands_as_they_happen_and_itself_when_it_is_over()
    {
        var t = Table();
        // Circle 0 fills and clears with both its neighbours: three circles.
        Move(t, "000001", 0, "111110", "100000", "001000", "000000", "000000", "100000");
        // Circles 1 and 5 are the neighbours that go with circle 0. Circle 2 keeps its slice, so
        // the board is not empty and no board clear is counted.
        Assert.Equal((3, 0), (Figures(t).CirclesCleared, Figures(t).BoardClears));
        // Circle 0 fills with nothing else on the board: one circle and a board clear.
        Move(t, "000001", 0, "111110", "000000", "000000", "000000", "000000", "000000");
        Assert.Equal((4, 1), (Figures(t).CirclesCleared, Figures(t).BoardClears));

        t.SetBoard("110000", "000000", "000000", "000000", "000000", "000000");
        t.Board.CheckAndSetBoosterWandInteractive();
        Assert.True(t.Host.Click("BoosterWand"));
        // With the wand active, this picks the circle to be emptied. The time advanced afterwards
        // lets the effect finish before the circle is read.
        t.PlaceInto(0);
        t.Host.Advance(0.8);
        Assert.Equal("000000", t.Circle(0));
        Assert.Equal(1, Figures(t).WandUses);
        Assert.Equal(4, Figures(t).CirclesCleared); // the wand empties a circle; it does not clear it
        Assert.Equal(0, Figures(t).GamesPlayed);    // the game is not over yet

        // Taken before the game is driven to its end and compared afterwards, so the steps to the
        // game-over pop-up must not change the score.
        int score = t.Score;
        t.ReachGameOver();
        Assert.Equal("GAMEOVER", t.Stack.TopPopupName());
        var f = Figures(t);
        Assert.Equal(1, f.GamesPlayed);
        // With a single finished game the average is that game's score, a whole number, so the
        // cast loses nothing.
        Assert.Equal(score, (int)f.AverageLast20!.Value);
        Assert.Equal(score, f.BestScore);
        Assert.Equal((int)Math.Round(t.Gm.gameDuration), f.LongestGameSeconds);
        Assert.Equal(f.LongestGameSeconds, f.TimePlayedSeconds);
        // Longest and total are equal after one game, which would also hold if neither had been
        // counted; this rules out two zeros.
        Assert.True(f.TimePlayedSeconds > 0);
    }

    [Fact]
    public void A_continue_counts_and_the_figures_survive_a_restart()
    {
        // Built without Table, which turns the free continue off.
        var t = new GameTable(f => f.Preferences.SetInt("freeContinue", 1));
        t.ReachGameOver();
        Assert.Equal("CONTINUE", t.Stack.TopPopupName());
        Assert.True(t.Host.Click("Free"));
        t.Host.Advance(2);
        Assert.Equal(1, Figures(t).ContinuesUsed);

        // Acts out a restart: the raw stored values are copied into the preferences of a new
        // table, so a figure held only in memory would be lost and the comparison would fail. The
        // continue counted above keeps it from comparing two empty sets.
        var again = new GameTable(f => { foreach (var (k, v) in t.Fakes.Preferences.Values) f.Preferences.Values[k] = v; });
        Assert.Equal(Figures(t), Figures(again));
    }

    [Fact]
    public void The_lesson_counts_for_nothing()
    {
        // An unfinished tutorial makes this game the lesson. The counters are called directly and
        // must ignore both calls, even a game reported with a score.
        var t = new GameTable(f => f.Preferences.SetInt("finishTut", 0));
        var stats = t.World.Get<PlayerStats>()!;
        stats.CircleCleared();
        stats.GameEnded(10, 30f, scored: true);
        Assert.Equal(default(StatsFigures) with { AverageLast20 = null }, Figures(t));
    }

    [Fact]
    public void The_average_is_of_the_last_20_scores_and_an_ended_game_pushes_the_oldest_out()
    {
        // Twenty stored games of 10 points, the oldest of them 1000.
        var stored = "1000," + string.Join(",", Enumerable.Repeat(10, 19));
        var t = Table(f => f.Preferences.SetString(PlayerStats.RecentKey, stored));
        // (1000 + 190) / 20 = 59.5. The 1000 stands first in the text because the oldest score
        // comes first, so the next game pushes it out and the average drops to (190 + 30) / 20 =
        // 11.
        Assert.Equal((1000 + 19 * 10) / 20.0, Figures(t).AverageLast20!.Value, 6);

        t.World.Get<PlayerStats>()!.GameEnded(30, 12.4f, scored: true);
        Assert.Equal((19 * 10 + 30) / 20.0, Figures(t).AverageLast20!.Value, 6);
        Assert.Equal(20, Figures(t).ScoresAveraged);
        // A game without a score (Normal mode) is a game played, but not a score.
        t.World.Get<PlayerStats>()!.GameEnded(0, 50f, scored: false);
        Assert.Equal((19 * 10 + 30) / 20.0, Figures(t).AverageLast20!.Value, 6);
        // Lengths are rounded per game before they are added: 12.4 s counts as 12, and 12 + 50 =
        // 62. The game without a score still adds to the games and the time.
        Assert.Equal((2, 50, 62), (Figures(t).GamesPlayed, Figures(t).LongestGameSeconds, Figures(t).TimePlayedSeconds));
    }

    [Theory]
    [InlineData("", new int[0], true)]
    [InlineData("5", new[] { 5 }, true)]
    [InlineData("1,2,3", new[] { 1, 2, 3 }, true)]
    [InlineData("1,x,3", new[] { 1, 3 }, false)]
    [InlineData("1,-4,3", new[] { 1, 3 }, false)]
    [InlineData(",,", new int[0], false)]
    [InlineData("99999999999,2", new[] { 2 }, false)]
    public void The_last_scores_read_what_they_can(string text, int[] read, bool clean)
    {
        var list = new List<int>();
        // The result says whether the whole text was good, while the list gets the good entries in
        // their order either way. Negative numbers, numbers too large for an int and blanks
        // between commas are skipped and make the result false.
        Assert.Equal(clean, StatsRules.TryReadScores(text, list));
        Assert.Equal(read, list);
    }

    [Theory]
    [InlineData(0, "7")]
    [InlineData(3, "0,1,2,7")]
    [InlineData(19, "0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,7")]
    [InlineData(20, "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,7")]
    [InlineData(25, "6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,7")]
    public void A_score_is_added_last_and_only_the_last_20_are_kept(int before, string after)
    {
        // The stored list is 0, 1, 2 and so on. With 19 entries nothing is dropped; with 25, six
        // go at once (0 to 5), so an overlong list is cut back to 20 in one step.
        Assert.Equal(after, StatsRules.AppendScore(Enumerable.Range(0, before).ToList(), 7));
    }

    /// <summary>
    /// Addition stops at int.MaxValue. A negative count is taken as 0 before adding, so -20 and 1
    /// give 1, not -19.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(5, 3, 8)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(-20, 1, 1)] // a broken stored count starts again from 0
    public void Counts_never_wrap(int count, int by, int expected) => Assert.Equal(expected, StatsRules.Add(count, by));

    /// <summary>
    /// The smaller unit is padded to two digits: 185 = 3 × 60 + 5 gives "3 min 05 s". The form with
    /// hours shows no seconds, and a negative length reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59, "59 s")]
    [InlineData(60, "1 min 00 s")]
    [InlineData(185, "3 min 05 s")]
    [InlineData(7620, "2 h 07 min")]
    [InlineData(-3, "0 s")]
    public void Lengths_read_as_the_panel_shows_them(int seconds, string text) => Assert.Equal(text, StatsRules.Duration(seconds));

    /// <summary>
    /// Rounds to the nearest second. Negative, NaN and infinite lengths become 0, so they add
    /// nothing to the total time.
    /// </summary>
    [Theory]
    [InlineData(12.4f, 12)]
    [InlineData(12.6f, 13)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void A_game_length_is_whole_seconds(float seconds, int whole) => Assert.Equal(whole, StatsRules.WholeSeconds(seconds));

    [Fact]
    public void A_damaged_list_of_scores_is_logged_once_and_the_panel_and_dump_show_what_reads()
    {
        var t = Table(f => f.Preferences.SetString(PlayerStats.RecentKey, "40,oops,20"));
        var stats = t.World.Get<PlayerStats>()!;
        // "oops" is skipped and not counted as a zero: (40 + 20) / 2 = 30.
        Assert.Equal(30.0, stats.Figures().AverageLast20!.Value, 6);
        stats.Figures();
        Assert.Single(t.Fakes.Log.Warnings, m => m.Contains("last scores do not read"));

        // Walks from the game through pause and home to the leaderboard and its statistics panel.
        // Time is advanced after each click because the next button can be clicked only once its
        // screen is up.
        t.Host.Advance(1);
        Assert.True(t.Host.Click("Pause"));
        t.Host.Advance(0.6);
        Assert.True(t.Host.Click("ButtonHome"));
        t.Host.Advance(1.5);
        Assert.True(t.Host.Click("LeaderBoard"));
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("Statistics"));
        t.Host.Advance(0.5);
        Assert.Equal(StateStatistics.ScreenName, t.Stack.TopPopupName());
        var panel = t.World.Get<StateStatistics>()!;
        // The average is the third value on the panel, so reordering the rows breaks this index.
        Assert.Equal("30.0", panel.values[2].Content);
        t.Host.PressBack();
        t.Host.Advance(0.5);
        Assert.Equal(StateLeaderboard.ScreenName, t.Stack.TopPopupName());

        using var doc = JsonDocument.Parse(ComfortSettingsTests.Dump(j => stats.WriteDump(j)));
        var s = doc.RootElement.GetProperty("stats");
        Assert.Equal(30.0, s.GetProperty("averageLast20").GetDouble());
        // Compares names in sequence, so both the set of fields in the dump and their order are
        // fixed.
        Assert.Equal(
            new[] { "gamesPlayed", "bestScore", "averageLast20", "circlesCleared", "boardClears", "longestGameSeconds",
                    "timePlayedSeconds", "wandUses", "continuesUsed" },
            s.EnumerateObject().Select(p => p.Name));
    }
}
