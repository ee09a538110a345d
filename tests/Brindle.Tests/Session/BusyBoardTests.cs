/*
 * Checks that a tap made while the board is busy with a move is dropped, not kept for later, and
 * that the same tap works once the board is at rest.
 */
using Brindle.Tests.Board;

namespace Brindle.Tests.Session;

public class BusyBoardTests
{
    [Fact]
    public void Taps_while_a_piece_flies_are_ignored()
    {
        var t = new GameTable();
        t.SetCurrent("100000");
        t.SetNext(1, 3);

        t.PlaceInto(1);
        t.PlaceInto(4); // the first piece is still in the air
        t.Settle();

        Assert.Equal("100000", t.Circle(1));
        Assert.Equal("000000", t.Circle(4));
        Assert.Equal("000100", t.Current);

        t.PlaceInto(4);
        t.Settle();
        Assert.Equal("000100", t.Circle(4));
    }

    [Fact]
    public void Taps_all_through_a_board_clear_are_ignored_until_it_is_over()
    {
        var t = new GameTable();
        // Circle 0 lacks only its first slot, so the piece "100000" fills it and sets off the
        // clear.
        t.SetBoard("011111", "110000", "000000", "000000", "000000", "111000");
        t.SetCurrent("100000");
        t.SetNext(1, 2);

        t.PlaceInto(0);
        int taps = 0;
        // The cap of 100 ends the loop even if the flag never falls.
        while (t.Board.IsDoingAnimMatch && taps < 100) { t.PlaceInto(3); taps++; }

        Assert.True(taps > 10, "the move should take a while");
        Assert.Equal("000000", t.Circle(3));
        Assert.Equal("001000", t.Current);
        t.PlaceInto(3);
        t.Settle();
        Assert.Equal("001000", t.Circle(3));
    }
}
