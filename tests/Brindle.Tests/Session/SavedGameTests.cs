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
        var t = new GameTable(before, seed);
        if (!t.Gm.IsStarted)
        {
            t.Gm.PlayEndlessMode(0);
            t.Host.Advance(StateManager.TransitionTime + 0.1);
        }
        return t;
    }

    private static string? Stored(GameTable t, string key) =>
        t.Fakes.Preferences.Values.TryGetValue(key, out var v) ? (string)v : null;

    private static int Count(GameTable t, string sound) => t.Sounds.Count(s => s == sound);

    [Fact]
    public void The_record_of_a_known_board_is_compact_JSON_with_its_members_in_order()
    {
        var t = Endless();
        t.SetBoard("100000", "000000", "011000", "000000", "000000", "000001");
        t.SetCurrent("000100");
        t.SetNext(2, 4);
        t.Gm.scoreSystem.Score = 96;
        t.Gm.gameDuration = 83.53f;

        t.Gm.UpdateGameData();

        Assert.Equal(
            "{\"duration\":83.5299987792969,\"previewBlockHolderPieceData\":[0,0,0,1,0,0]," +
            "\"pieces\":[[1,0,0,0,0,0],[0,0,0,0,0,0],[0,1,1,0,0,0],[0,0,0,0,0,0],[0,0,0,0,0,0],[0,0,0,0,0,1]]," +
            "\"continueCount\":0,\"nextPieceX\":2,\"nextPieceY\":4,\"score\":96}",
            Stored(t, "gameDataEndless"));
        Assert.Equal(96, t.Fakes.Preferences.GetInt("endlessBest"));
        Assert.Equal(96, t.World.Get<LeaderboardService>()!.LastPostedScore);
        Assert.False(t.Fakes.Preferences.HasKey("gameData"));
    }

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
        int hints = Count(t, "Hint");

        t.Gm.PlayEndlessMode(0); // the next Endless start

        Assert.Equal(State.Playing, t.Gm.State);
        Assert.All(t.Circles(), c => Assert.Equal("100000", c));
        Assert.Equal("010000", t.Current);
        Assert.Equal(new Brindle.Core.Vector2Int(1, 0), t.Centre.NextPiece);
        Assert.Equal(96, t.Score);
        Assert.Equal(2, t.Gm.VidCountinueCount);
        Assert.Equal(83.53f, t.Gm.gameDuration);
        Assert.Equal(hints + 1, Count(t, "Hint"));
        Assert.True(t.Screen.hintBoosterEffect.isPlaying);
        Assert.True(t.Screen.hintButton.Interactable);
        Assert.Contains(t.Fakes.Log.Lines, l => l.Message == "RESTORE GAME");

        // Saved again at once, the game gives back the very text it came from.
        t.Gm.UpdateGameData();
        Assert.Equal(StuckSoonRecord, Stored(t, "gameDataEndless"));

        t.Host.Advance(0.5);
        Assert.Equal("96", t.Gm.scoreSystem.scoreText.Content);
    }

    [Fact]
    public void A_game_restored_at_start_carries_on_from_where_it_was()
    {
        var t = Endless(f => f.Preferences.SetString("gameDataEndless", StuckSoonRecord));

        Assert.All(t.Circles(), c => Assert.Equal("100000", c));
        Assert.Equal("010000", t.Current);
        Assert.Equal(96, t.Score);
        Assert.InRange(t.Gm.gameDuration, 83.53f, 85f); // the play clock has run on since
        t.PlaceInto(3);
        t.Settle();
        Assert.Equal("110000", t.Circle(3));
    }

    [Fact]
    public void Missing_members_and_elements_read_as_zero()
    {
        var t = Endless();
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

        var tail = ",\"currentExp\":0,\"previewBlockHolderPieceData\":" + Empty +
                   ",\"pieces\":[" + string.Join(",", Enumerable.Repeat(Empty, 6)) + "]}";
        var stored = Stored(t, "gameData")!;
        Assert.Equal("{\"duration\":" + ((double)t.Gm.gameDuration).ToString("G15", System.Globalization.CultureInfo.InvariantCulture) + tail, stored);
        var blank = "{\"duration\":12.25" + tail;
        Assert.False(t.Fakes.Preferences.HasKey("endlessBest"));

        var again = Endless(f => f.Preferences.SetString("gameData", blank));
        again.Gm.PlayNormalMode();

        Assert.Equal(GameMode.Normal, again.Gm.Gamemode);
        Assert.Equal(State.Playing, again.Gm.State);
        Assert.All(again.Circles(), c => Assert.Equal("000000", c));
        Assert.Equal("100000", again.Current);
        Assert.Equal(12.25f, again.Gm.gameDuration);
    }

    [Fact]
    public void An_Endless_game_over_deletes_the_record_and_the_next_Endless_game_starts_fresh()
    {
        var t = Endless();
        t.Gm.scoreSystem.Score = 30;
        t.SetCurrent("100000");
        t.PlaceInto(1);
        t.Settle();
        Assert.NotNull(Stored(t, "gameDataEndless"));

        t.ReachGameOver();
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
        var host = new HeadlessHost(fakes.Build());
        var gm = GameScene.Create(host.World); // the scene exists, but no game has begun
        gm.scoreSystem.Score = 50;

        gm.UpdateGameData();
        gm.OnApplicationPause(true);
        gm.OnApplicationQuit();

        Assert.Equal(StuckSoonRecord, fakes.Preferences.Values["gameDataEndless"]);
        Assert.Equal("{\"duration\":4}", fakes.Preferences.Values["gameData"]);
        Assert.False(fakes.Preferences.HasKey("endlessBest"));
        Assert.Equal(-1, host.World.Get<LeaderboardService>()!.LastPostedScore);
        Assert.Empty(fakes.Leaderboard.Best(10));
    }

    [Theory]
    [InlineData(96, true)]
    [InlineData(0, false)] // a game that scored nothing is not posted
    public void Saving_an_Endless_game_posts_its_score_to_the_leaderboard(int score, bool posted)
    {
        var t = Endless();
        var now = new DateTime(2026, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        t.Fakes.Clock.UtcNow = now;
        t.Gm.scoreSystem.Score = score;

        t.Gm.UpdateGameData();

        var best = t.Fakes.Leaderboard.Best(10);
        if (posted) Assert.Equal(new Brindle.Platform.Services.LeaderboardEntry(score, now), Assert.Single(best));
        else Assert.Empty(best);
    }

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
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_is_logged_and_a_fresh_game_starts(string damaged)
    {
        var t = Endless();
        t.SetBoard("111000", "000000", "000000", "000000", "000000", "000000");
        t.Gm.scoreSystem.Score = 12;
        t.Fakes.Preferences.SetString("gameDataEndless", damaged);

        t.Gm.PlayEndlessMode(0);

        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal(0, t.Score);
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
        Assert.Contains(t.Fakes.Log.Warnings, m => m.StartsWith("Saved game") && m.Contains(damaged));
        Assert.DoesNotContain(t.Fakes.Log.Errors, e => e != "GAME"); // (the second start finds "GAME" showing)
        // The damaged text stays until the game stores its own record over it.
        Assert.Equal(damaged, Stored(t, "gameDataEndless"));
        t.PlaceInto(0);
        t.Settle();
        Assert.True(GameRecord.TryParse(Stored(t, "gameDataEndless")!, t.Fakes.Log, out _));
    }

    [Fact]
    public void A_damaged_Normal_record_starts_a_fresh_Normal_game()
    {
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
        Assert.False(t.Fakes.Preferences.HasKey("gameDataEndless"));

        t.PlaceInto(2);
        t.Settle();

        Assert.Equal(42, t.Score); // the circle, then the board-clear bonus
        var record = JsonNode.Parse(Stored(t, "gameDataEndless")!)!.AsObject();
        Assert.Equal(42, GameRecord.ReadInt(record, "score"));
        Assert.Equal(t.Current, string.Concat(GameRecord.ReadMask(record["previewBlockHolderPieceData"])));
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
        Assert.False(t.Fakes.Preferences.HasKey("endlessBest"));
        Assert.Equal(-1, t.World.Get<LeaderboardService>()!.LastPostedScore);
    }

    [Fact]
    public void Going_to_the_background_mid_move_keeps_the_record_of_the_last_finished_move()
    {
        var t = Endless();
        t.SetCurrent("100000");
        t.PlaceInto(1);
        t.Settle();
        var afterFirst = Stored(t, "gameDataEndless");

        t.SetNext(1, 3);
        t.PlaceInto(4);
        Assert.True(t.Board.IsDoingAnimMatch);
        t.Gm.OnApplicationPause(true);
        Assert.Equal(afterFirst, Stored(t, "gameDataEndless"));

        t.Settle();
        var record = JsonNode.Parse(Stored(t, "gameDataEndless")!)!.AsObject();
        Assert.Equal(t.Circle(4), string.Concat(GameRecord.ReadMask(GameRecord.Element(record["pieces"], 4))));
        Assert.NotEqual("000000", t.Circle(4));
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
        a.Gm.scoreSystem.Score = 44;
        a.Host.Advance(2);
        a.Gm.OnApplicationPause(true); // then the process dies: nothing else runs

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
        Assert.False(t.Fakes.Preferences.HasKey("gameDataEndless"));

        t.Gm.Continue(byVideo: true);
        t.Settle();

        Assert.Equal(State.Playing, t.Gm.State);
        var record = JsonNode.Parse(Stored(t, "gameDataEndless")!)!.AsObject();
        Assert.Equal(1, GameRecord.ReadInt(record, "continueCount"));
        Assert.Equal(t.Current, string.Concat(GameRecord.ReadMask(record["previewBlockHolderPieceData"])));
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
    }

    [Fact]
    public void A_wand_use_stores_the_emptied_circle()
    {
        var t = Endless();
        t.SetBoard("000000", "110000", "000000", "000000", "000000", "000000");
        t.Board.CheckAndSetBoosterWandInteractive();

        t.Gm.PrepareUseWand();
        t.Host.Advance(0.8);
        t.PlaceInto(1);
        t.Host.Advance(1.5);

        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal("000000", t.Circle(1));
        var record = JsonNode.Parse(Stored(t, "gameDataEndless")!)!.AsObject();
        Assert.Equal("000000", string.Concat(GameRecord.ReadMask(GameRecord.Element(record["pieces"], 1))));
        Assert.Equal(0, t.Fakes.Preferences.GetInt("diamond"));
    }
}
