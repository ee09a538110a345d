/*
 * Checks that a game survives being stored, killed and restored, and that unreadable records do no
 * harm. A move is stored at its click as the position it will lead to, so the tests compare the
 * record at the click, the board once the move has settled, and a second table started from the
 * first one's store. Endless games live under gameDataEndless and Normal games under gameData. The
 * fake preferences keep Values, the latest writes, apart from Committed, which is what a crash
 * would leave. GameRecord reads the stored masks and numbers back for comparison.
 */
using System.Text.Json.Nodes;
using Brindle.Facades;
using Brindle.Platform.Hosting;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Session;

public class SavedGameTests
{
    private const string Empty = "[0,0,0,0,0,0]";

    // Every circle has slot 0 taken; the centre piece fits at slot 1 and the next piece (one slice at slot 0)
    // fits nowhere, so the end-of-move step must raise the wand hint.
    private const string StuckSoonRecord =
        "{\"duration\":83.5299987792969,\"previewBlockHolderPieceData\":[0,1,0,0,0,0]," +
        "\"pieces\":[[1,0,0,0,0,0],[1,0,0,0,0,0],[1,0,0,0,0,0],[1,0,0,0,0,0],[1,0,0,0,0,0],[1,0,0,0,0,0]]," +
        "\"continueCount\":2,\"nextPieceX\":1,\"nextPieceY\":0,\"score\":96}";

    /// <summary>A game scene with an Endless game under way, however the scene starts.</summary>
    private static GameTable Endless(Action<FakeServices>? before = null, int seed = 1)
    {
        // The callback fills the preferences before the scene is built, so a record put there is
        // found by the start itself. Some starts go straight into a game; for the others an
        // Endless game is begun and the screen transition waited out, so callers get a running
        // game either way.
        var t = new GameTable(before, seed);
        if (!t.Gm.IsStarted)
        {
            t.Gm.PlayEndlessMode(0);
            t.Host.Advance(StateManager.TransitionTime + 0.1);
        }
        return t;
    }

    /// <summary>
    /// Gives back the stored string object itself and not a copy, which lets a caller tell by
    /// reference whether a record was written again. The result is null when the key is missing.
    /// </summary>
    private static string? Stored(GameTable t, string key) =>
        t.Fakes.Preferences.Values.TryGetValue(key, out var v) ? (string)v : null;

    private static int Count(GameTable t, string sound) => t.Sounds.Count(s => s == sound);

    [Fact]
    public void The_store_is_waited_for_before_a_move_is_stored_and_after_everything_the_background_path_writes()
    {
        // The store may commit in the background: a move's record must not queue up behind the last move's, and
        // nothing the background path writes may be left waiting when the process goes.
        var t = Endless();
        t.SetBoard("000000", "000000", "000000", "000000", "000000", "000000");
        t.SetCurrent("100000");
        t.Settle();
        var prefs = t.Fakes.Preferences;
        int before = prefs.Writes;
        t.PlaceInto(0);
        Assert.True(t.Board.IsDoingAnimMatch);
        // The lower bound says the last wait had seen the writes made before the tap. The upper
        // bound says at least one write came after it, so the move's own record was not waited
        // for.
        Assert.InRange(prefs.WritesAtLastWait, before, prefs.Writes - 1); // waited at the release, then stored the move
        t.Settle();

        t.Gm.OnApplicationPause(true);
        // Equal counts mean that the wait came after the last write. A write added behind it on
        // the background path would break this.
        Assert.Equal(prefs.Writes, prefs.WritesAtLastWait);
    }

    [Theory]
    [InlineData("nothing else happens", false)]
    [InlineData("the stored game is removed during the move", true)]
    [InlineData("the store reports trouble saving", true)]
    public void A_move_is_stored_at_its_click_and_stored_again_at_its_end_only_when_that_record_is_not_kept(string what, bool again)
    {
        var t = Endless();
        t.SetBoard("000000", "000000", "000000", "000000", "000000", "000000");
        t.SetCurrent("100000");
        t.Settle();
        t.PlaceInto(0);
        // Kept as an object, because the record stored again at the end may have the very same
        // text.
        var atClick = Stored(t, "gameDataEndless");
        Assert.NotNull(atClick);
        // Both kinds of trouble are made after the click and before the move ends, so the end step
        // has to notice that the first record can't be relied on.
        if (what.Contains("removed")) t.Fakes.Preferences.DeleteKey("gameDataEndless");
        if (what.Contains("trouble")) t.Fakes.Preferences.SaveProblem = "Brindle can't save: the disk is full";
        t.Settle();

        var atEnd = Stored(t, "gameDataEndless");
        Assert.NotNull(atEnd);
        // The same object means that the end step wrote nothing. A second write makes a new
        // string, even with equal text, so comparing the texts would miss it.
        Assert.True(again != ReferenceEquals(atClick, atEnd), what);
        // Either way the stored game is the board as the move left it.
        var record = JsonNode.Parse(atEnd!)!;
        Assert.Equal(string.Join(",", t.Circles()), string.Join(",", Enumerable.Range(0, 6).Select(i => string.Concat(GameRecord.ReadMask(record["pieces"]![i])))));
        Assert.Equal(t.Current, string.Concat(GameRecord.ReadMask(record["previewBlockHolderPieceData"])));
    }

    [Fact]
    public void The_record_of_a_known_board_is_compact_JSON_with_its_members_in_order()
    {
        var t = Endless();
        t.SetBoard("100000", "000000", "011000", "000000", "000000", "000001");
        t.SetCurrent("000100");
        t.SetNext(2, 4);
        t.Gm.scoreSystem.Score = 96;
        // The float 83.53 widens to a double just below it, and 15 digits of that give the
        // 83.5299987792969 expected below.
        t.Gm.gameDuration = 83.53f;

        t.Gm.UpdateGameData();

        Assert.Equal(
            "{\"duration\":83.5299987792969,\"previewBlockHolderPieceData\":[0,0,0,1,0,0]," +
            "\"pieces\":[[1,0,0,0,0,0],[0,0,0,0,0,0],[0,1,1,0,0,0],[0,0,0,0,0,0],[0,0,0,0,0,0],[0,0,0,0,0,1]]," +
            "\"continueCount\":0,\"nextPieceX\":2,\"nextPieceY\":4,\"score\":96}",
            Stored(t, "gameDataEndless"));
        Assert.Equal(96, t.Fakes.Preferences.GetInt("endlessBest"));
        Assert.Equal(-1, t.World.Get<LeaderboardService>()!.LastPostedScore); // a save is not a finished game
        // An Endless game must not write under the Normal key, or it would overwrite the player's
        // other saved game.
        Assert.False(t.Fakes.Preferences.HasKey("gameData"));
    }

    /// <summary>
    /// The cases sit on the edges of the G15 format: exponent -4 is still written out as 0.0001,
    /// while -5 becomes 1E-05, and 17 is beyond the 15 digits and turns to E+17. The value is
    /// written once as a member and once as an array element, since both must come out alike.
    /// </summary>
    [Theory]
    [InlineData(83.53f, "83.5299987792969")]
    [InlineData(0.00001, "1E-05")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(96.0, "96")]
    [InlineData(0.0, "0")]
    [InlineData(-2.5, "-2.5")]
    [InlineData(1.0 / 3.0, "0.333333333333333")]
    [InlineData(123456789012345678.0, "1.23456789012346E+17")]
    public void Numbers_are_written_in_the_general_format_with_at_most_15_digits(double value, string text)
    {
        var record = new JsonObject { ["duration"] = GameRecord.Number(value), ["pieces"] = new JsonArray(GameRecord.Number(value)) };
        Assert.Equal($"{{\"duration\":{text},\"pieces\":[{text}]}}", GameRecord.ToText(record));
    }

    [Fact]
    public void Restoring_a_record_rebuilds_the_game_and_runs_the_end_of_move_step_once()
    {
        var t = Endless();
        t.Fakes.Preferences.SetString("gameDataEndless", StuckSoonRecord);
        // The scene may have played this sound before, so the restore is measured as a difference.
        int hints = Count(t, "Hint");

        t.Gm.PlayEndlessMode(0); // the next Endless start

        Assert.Equal(State.Playing, t.Gm.State);
        Assert.All(t.Circles(), c => Assert.Equal("100000", c));
        Assert.Equal("010000", t.Current);
        Assert.Equal(new Brindle.Core.Vector2Int(1, 0), t.Centre.NextPiece);
        Assert.Equal(96, t.Score);
        Assert.Equal(2, t.Gm.VidCountinueCount);
        // The stored text has 15 digits, more than a float needs, so the play time comes back as
        // exactly the same float.
        Assert.Equal(83.53f, t.Gm.gameDuration);
        // Exactly one more hint: none would mean the end-of-move step was skipped, two that it ran
        // twice.
        Assert.Equal(hints + 1, Count(t, "Hint"));
        Assert.True(t.Screen.hintBoosterEffect.isPlaying);
        Assert.True(t.Screen.hintButton.Interactable);
        Assert.Contains(t.Fakes.Log.Lines, l => l.Message == "RESTORE GAME");

        // Saved again at once, the game gives back the very text it came from.
        t.Gm.UpdateGameData();
        Assert.Equal(StuckSoonRecord, Stored(t, "gameDataEndless"));

        // The score itself is restored at once, but its text is read only after half a second of
        // scene time.
        t.Host.Advance(0.5);
        Assert.Equal("96", t.Gm.scoreSystem.scoreText.Content);
    }

    [Fact]
    public void A_game_restored_at_start_carries_on_from_where_it_was()
    {
        // Here the record is in place before the scene is built, so the start has to pick it up
        // without a further call to PlayEndlessMode.
        var t = Endless(f => f.Preferences.SetString("gameDataEndless", StuckSoonRecord));

        Assert.All(t.Circles(), c => Assert.Equal("100000", c));
        Assert.Equal("010000", t.Current);
        Assert.Equal(96, t.Score);
        Assert.InRange(t.Gm.gameDuration, 83.53f, 85f); // the play clock has run on since
        t.PlaceInto(3);
        t.Settle();
        // The restored centre piece 010000 joins the restored slice 100000, which shows that the
        // game can be played on and not only displayed.
        Assert.Equal("110000", t.Circle(3));
    }

    [Fact]
    public void Missing_members_and_elements_read_as_zero()
    {
        var t = Endless();
        // Row 0 is short, row 1 is empty, row 2 has two elements too many and rows 3 to 5 are
        // missing. Short and missing ones are filled with zeros, and of the eight elements only
        // the first six count, giving 001111. The unknown member is ignored.
        t.Fakes.Preferences.SetString("gameDataEndless", "{\"pieces\":[[1],[],[0,0,1,1,1,1,1,1]],\"score\":7,\"extra\":\"kept out\"}");

        t.Gm.PlayEndlessMode(0);

        Assert.Equal(new[] { "100000", "000000", "001111", "000000", "000000", "000000" }, t.Circles());
        Assert.Equal("100000", t.Current); // an empty centre takes the next piece, (0, 0): one slice at slot 0
        Assert.Equal(7, t.Score);
        Assert.Equal(0, t.Gm.VidCountinueCount);
        Assert.Equal(0f, t.Gm.gameDuration);
    }

    [Fact]
    public void The_blank_Normal_record_at_game_over_restores_an_empty_board_with_one_slice_at_slot_0()
    {
        var t = Endless();
        t.Gm.PlayNormalMode();
        t.Host.Advance(0.2);
        t.ReachGameOver();

        // A Normal game that is over leaves a record with its play time, zero experience and empty
        // masks. It has no score, continue count or next piece, so these read as zero when it is
        // restored.
        var tail = ",\"currentExp\":0,\"previewBlockHolderPieceData\":" + Empty +
                   ",\"pieces\":[" + string.Join(",", Enumerable.Repeat(Empty, 6)) + "]}";
        var stored = Stored(t, "gameData")!;
        Assert.Equal("{\"duration\":" + ((double)t.Gm.gameDuration).ToString("G15", System.Globalization.CultureInfo.InvariantCulture) + tail, stored);
        // The play time is swapped for 12.25, which a float holds exactly, so the restored
        // duration can be compared without a tolerance.
        var blank = "{\"duration\":12.25" + tail;
        Assert.False(t.Fakes.Preferences.HasKey("endlessBest"));

        var again = Endless(f => f.Preferences.SetString("gameData", blank));
        again.Gm.PlayNormalMode();

        Assert.Equal(GameMode.Normal, again.Gm.Gamemode);
        Assert.Equal(State.Playing, again.Gm.State);
        Assert.All(again.Circles(), c => Assert.Equal("000000", c));
        // The empty centre takes the next piece. With both members missing that is (0, 0), one
        // slice at slot 0.
        Assert.Equal("100000", again.Current);
        Assert.Equal(12.25f, again.Gm.gameDuration);
    }

    [Fact]
    public void An_Endless_game_over_deletes_the_record_once_the_offer_is_over_and_the_next_Endless_game_starts_fresh()
    {
        var t = Endless();
        t.Gm.scoreSystem.Score = 30;
        t.SetCurrent("100000");
        t.PlaceInto(1);
        t.Settle();
        Assert.NotNull(Stored(t, "gameDataEndless"));

        t.ReachGameOver();
        Assert.Equal("CONTINUE", t.Stack.TopPopupName());
        Assert.True(t.Fakes.Preferences.HasKey("gameDataEndless")); // the offer can still bring it back
        // Nobody answers the offer, so it has to run out by itself within 8 seconds. Only then may
        // the record go: deleted earlier, a kill during the offer would lose the game.
        Assert.True(t.Host.RunUntil(() => t.Stack.TopPopupName() == "GAMEOVER", 8));
        Assert.False(t.Fakes.Preferences.HasKey("gameDataEndless"));
        Assert.Equal(30, t.Fakes.Preferences.GetInt("endlessBest"));

        t.Gm.PlayEndlessMode(0);
        Assert.Equal(0, t.Score);
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
    }

    [Fact]
    public void Nothing_is_saved_before_a_game_has_started()
    {
        var fakes = new FakeServices();
        fakes.Preferences.SetString("gameDataEndless", StuckSoonRecord);
        fakes.Preferences.SetString("gameData", "{\"duration\":4}");
        // The host is built by hand because the Endless helper would begin a game, and this test
        // needs a scene without one.
        var host = new HeadlessHost(fakes.Build());
        var gm = GameScene.Create(host.World); // the scene exists, but no game has begun
        // A score above zero would turn up as the best score if one of the three calls below saved
        // anything.
        gm.scoreSystem.Score = 50;

        gm.UpdateGameData();
        gm.OnApplicationPause(true);
        gm.OnApplicationQuit();

        // Both saved games must survive untouched. Writing the idle scene's empty board here would
        // wipe out a game the player could still resume.
        Assert.Equal(StuckSoonRecord, fakes.Preferences.Values["gameDataEndless"]);
        Assert.Equal("{\"duration\":4}", fakes.Preferences.Values["gameData"]);
        Assert.False(fakes.Preferences.HasKey("endlessBest"));
        Assert.Equal(-1, host.World.Get<LeaderboardService>()!.LastPostedScore);
        Assert.False(fakes.Preferences.HasKey("leaderboard"));
    }

    [Fact]
    public void Saving_an_Endless_game_again_and_again_keeps_its_best_score_and_leaves_the_leaderboard_to_its_end()
    {
        var t = Endless();
        // The second 96 repeats a save with nothing changed, and the pause stores the game once
        // more. Neither may count as the end of a game, so no score reaches the leaderboard.
        foreach (int score in new[] { 40, 96, 96 })
        {
            t.Gm.scoreSystem.Score = score;
            t.Gm.UpdateGameData();
            t.Gm.OnApplicationPause(true);
        }

        Assert.Equal(96, t.Fakes.Preferences.GetInt("endlessBest"));
        Assert.False(t.Fakes.Preferences.HasKey("leaderboard"));
        Assert.Empty(t.World.Get<LeaderboardService>()!.Best());
    }

    /// <summary>
    /// These texts fail in different ways: broken JSON, a root that is no object, members of the
    /// wrong type, and values out of range. Slots run from 0 to 5, so a nextPieceY of 6 is one too
    /// far, and a mask holds only 0 and 1. 1e300 does not fit an int and 1e400 not even a double.
    /// The 200 nested arrays go beyond the JSON reader's default depth of 64. Missing members are
    /// not damage; they read as zero.
    /// </summary>
    public static TheoryData<string> DamagedRecords => new()
    {
        "not json at all",
        "{",
        "{\"duration\":1,}",
        "[1,2,3]",
        "\"a text\"",
        "42",
        "null",
        "{\"pieces\":\"none\"}",
        "{\"pieces\":[[0,0,2,0,0,0]]}",
        "{\"pieces\":[{\"slot\":1}]}",
        "{\"previewBlockHolderPieceData\":[1,\"one\"]}",
        "{\"previewBlockHolderPieceData\":[-1,0,0,0,0,0]}",
        "{\"nextPieceX\":2147483647}",
        "{\"nextPieceX\":4}",
        "{\"nextPieceY\":6}",
        "{\"nextPieceY\":null}",
        "{\"score\":-5}",
        "{\"score\":1e300}",
        "{\"continueCount\":true}",
        "{\"duration\":\"long\"}",
        "{\"duration\":1e400}",
        new string('[', 200) + new string(']', 200),
        // A flipped bit can turn one member's name into another's, or an escape into a lone surrogate.
        "{\"nextPieceX\":1,\"nextPieceX\":2}",
        "{\"pieces\":[[1,0,0,0,0,0]],\"score\":3,\"pieces\":[]}",
        "{\"\\ud800\":1}",
        "{\"score\":1,\"sc\\udfffre\":2}",
        "{\"duration\":1,\"x\":\"\\ud800\"}",
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_is_logged_and_a_fresh_game_starts(string damaged)
    {
        var t = Endless();
        // The game before has slices and points, so anything left over from it would show in the
        // fresh game.
        t.SetBoard("111000", "000000", "000000", "000000", "000000", "000000");
        t.Gm.scoreSystem.Score = 12;
        t.Fakes.Preferences.SetString("gameDataEndless", damaged);

        t.Gm.PlayEndlessMode(0);

        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal(0, t.Score);
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
        // The excerpt in the warning ties it to this text, so a warning about something else does
        // not pass.
        Assert.Contains(t.Fakes.Log.Warnings, m => m.StartsWith("Saved game") && m.Contains(GameRecord.Excerpt(damaged)));
        Assert.DoesNotContain(t.Fakes.Log.Errors, e => e != "GAME"); // (the second start finds "GAME" showing)
        // The damaged text stays until the game stores its own record over it.
        Assert.Equal(damaged, Stored(t, "gameDataEndless"));
        t.PlaceInto(0);
        t.Settle();
        // The first finished move replaces the damaged text with a record that parses, so the same
        // damage is not met again at the next start.
        Assert.True(GameRecord.TryParse(Stored(t, "gameDataEndless")!, t.Fakes.Log, out _));
    }

    [Fact]
    public void A_damaged_Normal_record_starts_a_fresh_Normal_game()
    {
        // The text has two faults, a missing closing brace and a 9 in a mask. The warning names
        // the JSON, as a text that can't be parsed never gets as far as the check of its values.
        var t = Endless(f => f.Preferences.SetString("gameData", "{\"pieces\":[[9]]"));
        t.Gm.PlayNormalMode();
        Assert.Equal(State.Playing, t.Gm.State);
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
        Assert.Contains(t.Fakes.Log.Warnings, m => m.StartsWith("Saved game is not valid JSON"));
    }

    [Fact]
    public void After_every_move_the_record_is_stored_without_touching_the_best_score()
    {
        var t = Endless();
        t.SetBoard("000000", "000000", "110111", "000000", "000000", "000000");
        t.SetCurrent("001000");
        t.SetNext(1, 4);
        // Setting the board by hand stores nothing, so the record read below can only come from
        // the move.
        Assert.False(t.Fakes.Preferences.HasKey("gameDataEndless"));

        t.PlaceInto(2);
        t.Settle();

        // The full circle pays 6, one for each slice, and the cleared board 36.
        Assert.Equal(42, t.Score); // the circle, then the board-clear bonus
        var record = JsonNode.Parse(Stored(t, "gameDataEndless")!)!.AsObject();
        Assert.Equal(42, GameRecord.ReadInt(record, "score"));
        Assert.Equal(t.Current, string.Concat(GameRecord.ReadMask(record["previewBlockHolderPieceData"])));
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
        Assert.False(t.Fakes.Preferences.HasKey("endlessBest"));
        Assert.Equal(-1, t.World.Get<LeaderboardService>()!.LastPostedScore);
    }

    /// <summary>The record as a crash would leave it: only what the store has committed.</summary>
    private static JsonObject? Committed(GameTable t, string key = "gameDataEndless") =>
        t.Fakes.Preferences.Committed.TryGetValue(key, out var v) ? JsonNode.Parse((string)v)!.AsObject() : null;

    /// <summary>A record's text without its play time, which runs on while a move plays.</summary>
    private static string Position(JsonObject record)
    {
        // Works on a clone, because callers go on reading the record they passed in and Remove
        // would change it.
        var copy = record.DeepClone().AsObject();
        copy.Remove("duration");
        return copy.ToJsonString();
    }

    // Boards for one tap on circle 0 with the piece 100000: a landing, a fill (11 points), a board clear (47).
    public static TheoryData<string, string[], int> Moves => new()
    {
        { "lands", new[] { "001000", "000000", "000000", "000000", "000000", "000000" }, 0 },
        { "fills", new[] { "011111", "110000", "000000", "000100", "000000", "111000" }, 11 },
        { "clears the board", new[] { "011111", "110000", "000000", "000000", "000000", "111000" }, 47 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_is_stored_at_its_click_as_the_position_it_leads_to(string what, string[] board, int points)
    {
        var t = Endless();
        t.SetBoard(board);
        t.SetCurrent("100000");
        t.SetNext(2, 3);
        t.Gm.scoreSystem.Score = 50;

        t.PlaceInto(0);
        Assert.True(t.Board.IsDoingAnimMatch, $"the move that {what} has only begun");
        // Read from Committed and not from Values, because the promise is about what a crash right
        // after the click would leave.
        var atClick = Committed(t)!;
        Assert.Equal(50 + points, GameRecord.ReadInt(atClick, "score"));
        Assert.Equal(50, t.Score); // nothing of it shows yet

        t.Settle();
        // The click stored the very position the move then played out to.
        Assert.Equal(50 + points, t.Score);
        Assert.Equal(Position(atClick), Position(Committed(t)!));
        Assert.Equal(t.Circles(), Enumerable.Range(0, 6).Select(i => string.Concat(GameRecord.ReadMask(GameRecord.Element(atClick["pieces"], i)))));
        // The first number of a piece is its length and the second its first slot, so (2, 3)
        // covers slots 3 and 4.
        Assert.Equal("000110", t.Current); // the next piece, (2, 3), came to the centre
    }

    [Theory]
    [InlineData(0.05)] // the piece in the air
    [InlineData(0.3)]  // landed, the full circle about to clear
    [InlineData(1.0)]  // cleared, the bonus about to be paid
    [InlineData(1.5)]  // the bonus counted, the end check still to come
    public void A_kill_during_a_move_restores_the_finished_move_with_its_points(double after)
    {
        // The two tables use different seeds, 3 here and 1 below. If the second one drew its own
        // next piece instead of reading it from the record, the comparison at the end could fail.
        var a = Endless(seed: 3);
        a.SetBoard("011111", "110000", "000000", "000000", "000000", "111000");
        a.SetCurrent("100000");
        a.Gm.scoreSystem.Score = 50;
        a.PlaceInto(0);
        a.Host.Advance(after);
        Assert.True(a.Board.IsDoingAnimMatch);

        // The process dies here: the next start sees only what the store had committed.
        var b = Endless(f => { foreach (var (k, v) in a.Fakes.Preferences.Committed) f.Preferences.Values[k] = v; });

        Assert.Equal(State.Playing, b.Gm.State);
        // The restored game stands at the end of the move. It does not play the rest of the
        // animation, and the points are there at once: 50 + 47 = 97.
        Assert.False(b.Board.IsDoingAnimMatch);
        Assert.Equal(97, b.Score);
        // The first table plays its move to the end only now, to show what the player would have
        // seen without the kill.
        a.Settle();
        Assert.Equal(a.Circles(), b.Circles());
        Assert.Equal(a.Current, b.Current);
        Assert.Equal(a.Centre.NextPiece, b.Centre.NextPiece);
        Assert.Equal(a.Score, b.Score);
    }

    [Fact]
    public void Going_to_the_background_mid_move_stores_the_position_the_move_leads_to()
    {
        var t = Endless();
        t.SetBoard("011111", "110000", "000000", "000100", "000000", "111000");
        t.SetCurrent("100000");
        t.Gm.scoreSystem.Score = 20;
        t.PlaceInto(0);
        t.Host.Advance(1.0); // the points have been counted, the move is still under way
        Assert.True(t.Board.IsDoingAnimMatch);
        // 20 points plus the 11 of the fill are already on the table. The pause save must take
        // this score as it is: adding the move's points again would store 42.
        Assert.Equal(31, t.Score);

        t.Gm.OnApplicationPause(true);
        var paused = Committed(t)!;
        Assert.Equal(31, GameRecord.ReadInt(paused, "score")); // counted once
        Assert.Equal(31, t.Fakes.Preferences.GetInt("endlessBest"));

        t.Settle();
        // The end of the move must agree with the record made halfway, so the pause can't have
        // stored a board caught between two steps.
        Assert.Equal(Position(paused), Position(Committed(t)!));
    }

    [Theory]
    [InlineData(GameMode.Endless)]
    [InlineData(GameMode.Normal)]
    public void A_move_that_ends_the_game_stores_at_its_click_what_the_end_stores(GameMode mode)
    {
        var t = Endless();
        if (mode == GameMode.Normal)
        {
            t.Gm.PlayNormalMode();
            t.Host.Advance(0.2);
        }
        t.Gm.scoreSystem.Score = 30;
        t.Gm.UpdateGameData(); // a game is stored
        // The save above may have written the best score. It is removed from both views of the
        // store, so the 30 found below must have been written by the last move's click.
        t.Fakes.Preferences.Committed.Remove("endlessBest");
        t.Fakes.Preferences.Values.Remove("endlessBest");

        t.SetUpLastMove();
        t.PlaceInto(2);
        Assert.Equal(State.Playing, t.Gm.State); // the move has only begun
        var key = mode == GameMode.Endless ? "gameDataEndless" : "gameData";
        var atClick = Committed(t, key);
        if (mode == GameMode.Endless)
        {
            // The ended position, kept for the continue offer, with the best score already offered.
            Assert.Equal(30, GameRecord.ReadInt(atClick!, "score"));
            Assert.Equal("100000", string.Concat(GameRecord.ReadMask(GameRecord.Element(atClick!["pieces"], 2))));
            Assert.Equal(30, t.Fakes.Preferences.Committed["endlessBest"]);
        }
        else
        {
            // A Normal game gets its blank record at the click already, so a kill before the end
            // screen can't bring the lost board back.
            Assert.Equal(0, GameRecord.ReadInt(atClick!, "currentExp"));
            Assert.All(GameRecord.ReadMask(atClick!["previewBlockHolderPieceData"]), v => Assert.Equal(0, v));
        }

        t.Settle();
        Assert.Equal(State.End, t.Gm.State);
        var atEnd = Committed(t, key);
        // Missing records are compared as null, so a record present at one moment and gone at the
        // other fails here instead of throwing.
        Assert.Equal(atClick == null ? null : Position(atClick), atEnd == null ? null : Position(atEnd));
    }

    [Fact]
    public void A_game_sent_to_the_background_and_killed_comes_back_on_the_next_start()
    {
        var a = Endless(seed: 5);
        a.SetCurrent("110000");
        a.PlaceInto(0);
        a.Settle();
        a.PlaceInto(3);
        a.Settle();
        // This score is set after the last move was stored, so only the save made by the pause can
        // carry the 44 over.
        a.Gm.scoreSystem.Score = 44;
        a.Host.Advance(2);
        a.Gm.OnApplicationPause(true); // then the process dies: nothing else runs

        // This start uses the default seed and not 5, so the matching next piece has to come from
        // the record.
        var b = Endless(f => { foreach (var (k, v) in a.Fakes.Preferences.Values) f.Preferences.Values[k] = v; });

        Assert.Equal(a.Circles(), b.Circles());
        Assert.Equal(a.Current, b.Current);
        Assert.Equal(a.Centre.NextPiece, b.Centre.NextPiece);
        Assert.Equal(44, b.Score);
        Assert.InRange(b.Gm.gameDuration, a.Gm.gameDuration, a.Gm.gameDuration + 1.5f); // the clock has run on since
    }

    [Fact]
    public void A_continue_stores_the_game_again_once_play_resumes()
    {
        var t = Endless(f => f.Preferences.SetInt("freeContinue", 0));
        t.ReachGameOver();
        // The continue depends on this record being kept: the game is over, but the offer can
        // still reopen it.
        Assert.True(t.Fakes.Preferences.HasKey("gameDataEndless")); // the ended game, kept for the offer

        t.Gm.Continue(byVideo: true);
        t.Settle();

        Assert.Equal(State.Playing, t.Gm.State);
        var record = JsonNode.Parse(Stored(t, "gameDataEndless")!)!.AsObject();
        // The count goes into the record, so closing and reopening the game does not give the used
        // continue back.
        Assert.Equal(1, GameRecord.ReadInt(record, "continueCount"));
        Assert.Equal(t.Current, string.Concat(GameRecord.ReadMask(record["previewBlockHolderPieceData"])));
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
    }

    [Fact]
    public void A_wand_use_stores_the_emptied_circle()
    {
        var t = Endless();
        t.SetBoard("000000", "110000", "000000", "000000", "000000", "000000");
        // The board was set by hand and not by a move, so the check of the wand button is run here
        // before aiming.
        t.Board.CheckAndSetBoosterWandInteractive();

        t.Gm.PrepareUseWand();
        t.Host.Advance(0.8);
        t.PlaceInto(1);
        // Leaves time for the wand to empty the circle and for the game to return to play, after
        // which the stored record must show the circle empty.
        t.Host.Advance(1.5);

        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal("000000", t.Circle(1));
        var record = JsonNode.Parse(Stored(t, "gameDataEndless")!)!.AsObject();
        Assert.Equal("000000", string.Concat(GameRecord.ReadMask(GameRecord.Element(record["pieces"], 1))));
        // The wand is paid from the 100 diamonds of a new profile, as the whole balance is gone.
        Assert.Equal(0, t.Fakes.Preferences.GetInt("diamond"));
    }
}
