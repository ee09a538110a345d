using System.Text.Json.Nodes;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;

namespace Brindle.Tests.Session;

/// <summary>
/// An exception that escapes in the middle of the game (here thrown by the fakes: the haptics or the store) leaves
/// the game playable: what the failed part would have lowered comes down, a move cut short is put in place whole,
/// and a start that stopped half way becomes a fresh game.
/// </summary>
public class FaultRecoveryTests
{
    private static string? Stored(GameTable t) =>
        t.Fakes.Preferences.Committed.TryGetValue("gameDataEndless", out var v) ? (string)v : null;

    private static string StoredCircles(GameTable t)
    {
        var record = JsonNode.Parse(Stored(t)!)!.AsObject();
        return string.Join(",", Enumerable.Range(0, 6).Select(i => string.Concat(GameRecord.ReadMask(GameRecord.Element(record["pieces"], i)))));
    }

    /// <summary>Plays one more move on circle <paramref name="circle"/> and checks that it lands and is stored.</summary>
    private static void AnotherMoveWorks(GameTable t, int circle)
    {
        Assert.False(t.Board.IsDoingAnimMatch);
        Assert.False(t.World.Input.ShieldRaised);
        Assert.Equal(State.Playing, t.Gm.State);
        t.SetCurrent("000001");
        t.SetNext(1, 0);
        t.PlaceInto(circle);
        t.Settle();
        Assert.Equal('1', t.Circle(circle)[5]);
        Assert.Equal(string.Join(",", t.Circles()), StoredCircles(t));
    }

    [Theory]
    [InlineData("lands", 0, "101000,000000,000000,000000,000000,000000")]  // fails at the landing, before the end-of-move step
    [InlineData("fills", 11, "000000,000000,000000,000100,000000,000000")] // fails after the neighbours cleared, before the circle and the points
    public void A_move_whose_routine_fails_half_way_is_put_in_place_whole(string what, int points, string after)
    {
        var t = new GameTable();
        if (what == "lands") t.SetBoard("001000", "000000", "000000", "000000", "000000", "000000");
        else t.SetBoard("011111", "110000", "000000", "000100", "000000", "111000");
        t.SetCurrent("100000");
        t.SetNext(1, 2);
        t.Gm.scoreSystem.Score = 20;
        t.Fakes.Haptics.FailNext = true;

        t.PlaceInto(0);
        t.Settle();

        Assert.Contains(t.Fakes.Log.Errors, e => e.StartsWith("Routine on 'PieceHolderManager' failed") && e.Contains("the haptics broke"));
        Assert.Equal(after, string.Join(",", t.Circles()));
        Assert.Equal(20 + points, t.Score);
        Assert.Equal("001000", t.Current);
        Assert.Equal(string.Join(",", t.Circles()), StoredCircles(t));
        AnotherMoveWorks(t, 4);
    }

    [Fact]
    public void A_last_move_whose_routine_fails_still_ends_the_game()
    {
        var t = new GameTable();
        t.SetUpLastMove();
        t.Fakes.Haptics.FailNext = true;

        t.PlaceInto(2);
        t.Host.RunUntil(() => t.Stack.showingPopups.Count > 0, 5);

        Assert.Equal(State.End, t.Gm.State);
        Assert.NotEqual("", t.Stack.TopPopupName());
        // The ended game is stored as it ended, for the continue offer.
        Assert.Equal(string.Join(",", t.Circles()), StoredCircles(t));
    }

    [Fact]
    public void A_store_that_fails_at_the_click_leaves_the_move_played_and_the_board_free()
    {
        var t = new GameTable();
        t.SetCurrent("110000");
        t.SetNext(1, 3);
        t.Fakes.Preferences.FailingKey = "gameDataEndless";

        t.PlaceInto(1);
        t.Settle();

        Assert.Contains(t.Fakes.Log.Errors, e => e.StartsWith("Pointer Up handler failed") && e.Contains("the store broke"));
        Assert.Equal("110000", t.Circle(1));
        Assert.Equal("000100", t.Current);
        t.Fakes.Preferences.FailingKey = null;
        AnotherMoveWorks(t, 2);
    }

    [Fact]
    public void A_game_start_that_fails_half_way_becomes_a_fresh_game()
    {
        var t = new GameTable(f => f.Preferences.SetString("gameDataEndless",
            "{\"pieces\":[[1,1,0,0,0,0]],\"score\":40,\"nextPieceX\":1,\"nextPieceY\":0}"), startGame: false);
        t.Fakes.Preferences.FailingKey = "gameDataEndless"; // the start's read of the stored game throws

        Assert.True(t.Host.Click("Play"));
        t.Host.Advance(2);

        Assert.Contains(t.Fakes.Log.Errors, e => e.StartsWith("Pointer Up handler failed") && e.Contains("the store broke"));
        Assert.Equal("GAME", t.Stack.CurrentStateName());
        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal(0, t.Score);
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
        t.Fakes.Preferences.FailingKey = null;
        AnotherMoveWorks(t, 3); // and its first move replaces the stored game
        Assert.Contains("\"score\":0", Stored(t));
    }

    [Fact]
    public void A_wand_strike_that_fails_gives_the_board_back_with_the_shield_down()
    {
        var t = new GameTable();
        t.SetBoard("000000", "110000", "000000", "000000", "000000", "000000");
        t.Board.CheckAndSetBoosterWandInteractive();
        t.Gm.PrepareUseWand();
        t.Host.Advance(0.8);
        t.Fakes.Haptics.FailNext = true;

        t.PlaceInto(1);
        t.Host.Advance(1.5);

        Assert.Contains(t.Fakes.Log.Errors, e => e.StartsWith("Routine on 'PieceHolderManager' failed"));
        Assert.Equal("110000", t.Circle(1)); // the strike never landed
        AnotherMoveWorks(t, 4);
    }
}
