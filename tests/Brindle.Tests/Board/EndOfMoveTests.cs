/*
 * Checks what follows a move once the board is quiet: the game goes on, hints at the wand or ends.
 * The outcome depends on whether the new centre piece fits a circle, so the tests fix the board,
 * the current piece and the next one by hand. Most play a real tap, while the hint test calls the
 * after-move step directly to control its input exactly.
 */
using Brindle.Facades;
using Brindle.Session;

namespace Brindle.Tests.Board;

public class EndOfMoveTests
{
    /// <summary>
    /// The prepared tap puts a slice in slot 0 of circle 2, the last circle with that slot free.
    /// The next piece needs slot 0 as well, so it fits nowhere.
    /// </summary>
    [Fact]
    public void When_no_circle_can_take_the_new_centre_piece_the_game_ends_with_OutOfLine()
    {
        var t = new GameTable();
        t.SetUpLastMove();

        t.PlaceInto(2);
        t.Settle();

        Assert.Equal(State.End, t.Gm.State);
        Assert.Contains(new PlayedEffect("OutOfLine", 1f), t.Effects);
        Assert.True(t.Board.IsDoingAnimMatch, "the board stays closed until a restart or a continue");
        Assert.False(t.Screen.hintButton.Interactable);
        Assert.False(t.Screen.hintBoosterEffect.isPlaying);
        Assert.True(t.World.Input.ShieldRaised);
    }

    [Fact]
    public void After_game_over_the_board_dims_and_two_seconds_later_a_popup_opens()
    {
        var t = new GameTable();
        t.SetUpLastMove();
        t.PlaceInto(2);
        t.Host.RunUntil(() => t.Gm.State == State.End, 2);

        // Time runs from the frame in which the state became End. The two advances, 1.9 s and then
        // 2.1 s in total, bracket the two-second wait.
        t.Host.Advance(1.9);
        Assert.Empty(t.Stack.showingPopups);
        Assert.All(t.Board.PieceHolders, h => Assert.True(h.transparent.Color.A > 0.6f, "every circle dims"));
        Assert.True(t.Centre.transparent.Color.A > 0.6f);

        t.Host.Advance(0.2);
        Assert.Equal("CONTINUE", t.Stack.TopPopupName());
    }

    [Fact]
    public void The_game_goes_on_while_the_centre_piece_fits_somewhere()
    {
        var t = new GameTable();
        t.SetBoard("100000", "100000", "000000", "100000", "100000", "100000");
        t.SetCurrent("100000");
        // One slice starting at slot 1 fits beside the slot 0 slices, so the same tap that ends
        // the game in the first test leaves moves here.
        t.SetNext(1, 1);

        t.PlaceInto(2);
        t.Settle();

        Assert.Equal(State.Playing, t.Gm.State);
        Assert.DoesNotContain("OutOfLine", t.Sounds);
        Assert.False(t.World.Input.ShieldRaised);
    }

    [Fact]
    public void The_wand_hint_pulses_when_the_stuck_test_holds_after_a_move_and_stops_when_it_no_longer_does()
    {
        var t = new GameTable();
        // Current and next piece each fit only circle 3, and would collide there.
        t.SetBoard("100000", "100000", "100000", "001111", "100000", "100000");
        t.SetCurrent("100000");
        t.SetNext(2, 0);

        // No move is played. The current piece takes slot 0 of circle 3 and the next takes slots 0
        // and 1, so placing one there blocks the other.
        t.Board.AfterMatch();
        Assert.Equal(new PlayedEffect("Hint", 1f), t.Effects[^1]);
        Assert.True(t.Screen.hintBoosterEffect.isPlaying);
        Assert.True(t.Host.RunUntil(() => t.Screen.hintBoosterEffect.display.IsLive, 1), "the glow should pulse");

        // With circle 0 empty the current piece can go there and leave circle 3 to the next, so
        // the hint stops.
        t.SetBoard("000000", "100000", "100000", "001111", "100000", "100000");
        t.Board.AfterMatch();
        Assert.False(t.Screen.hintBoosterEffect.isPlaying);
    }

    [Fact]
    public void The_wand_button_is_usable_only_while_some_circle_holds_slices()
    {
        var t = new GameTable();
        Assert.False(t.Screen.hintButton.Interactable);

        t.SetCurrent("100000");
        // The slice lands in an empty circle and does not fill it, so it stays on the board and
        // gives the wand something to clear.
        t.PlaceInto(4);
        t.Settle();
        Assert.True(t.Screen.hintButton.Interactable);
        Assert.Equal(t.Screen.wandBgActive, t.Screen.ButtonWandBg.Color);
    }
}
