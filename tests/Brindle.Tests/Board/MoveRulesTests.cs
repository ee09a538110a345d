/*
 * Tests the move rules on plain arrays and bit boards, with no scene, clock or input. One test
 * places a piece and compares the whole resulting plan: whether it fitted, what cleared in which
 * order, and the points. The others check how neighbours wrap round the ring and when a move
 * brings a colour step. Boards are six strings, circle 0 first, with a 1 for each filled slot.
 */
using Brindle.Core;

namespace Brindle.Tests.Board;

public class MoveRulesTests
{
    /// <summary>
    /// Builds new arrays on each call, so a test may let the rules change its board without
    /// affecting another case.
    /// </summary>
    private static int[][] B(params string[] c) => c.Select(GameTable.M).ToArray();

    // clears: the circles in clearing order with their slices, "circle:slices" separated by spaces.
    [Theory]
    [InlineData(new[] { "001000", "000000", "000000", "000000", "000000", "000000" }, 0, "110000", true, false, "", false, 0)]
    [InlineData(new[] { "011111", "110000", "000000", "000100", "000000", "111000" }, 0, "100000", true, true, "1:2 5:3 0:6", false, 11)]
    [InlineData(new[] { "011111", "110000", "000000", "000000", "000000", "111000" }, 0, "100000", true, true, "1:2 5:3 0:6", true, 47)]
    [InlineData(new[] { "011111", "000000", "000000", "000000", "000000", "000000" }, 0, "100000", true, true, "0:6", true, 42)]
    [InlineData(new[] { "111110", "111111", "000000", "000000", "111111", "111111" }, 0, "000001", true, true, "1:6 5:6 0:6", false, 6 + 6 + 6)]
    [InlineData(new[] { "111111", "000000", "000000", "000000", "100000", "011111" }, 5, "100000", true, true, "0:6 4:1 5:6", true, 13 + 36)]
    [InlineData(new[] { "000000", "000000", "100000", "000000", "000000", "000000" }, 3, "111111", true, true, "2:1 3:6", true, 7 + 36)]
    [InlineData(new[] { "110000", "000000", "000000", "000000", "000000", "000000" }, 0, "011000", false, false, "", false, 0)]
    public void A_move_clears_in_order_and_pays_its_slices_and_the_bonus(string[] board, int target, string piece,
        bool placed, bool filled, string clears, bool cleared, int points)
    {
        var circles = B(board);
        var before = circles.Select(c => (int[])c.Clone()).ToArray();

        // The outcome is written into circles as well as returned in the plan, so the checks below
        // read both.
        var plan = MoveRules.Place(circles, target, GameTable.M(piece));

        // For 011111 at target 5 with a full circle 0 and one slice in circle 4, the points are 6
        // + 1 + 6 = 13, and the emptied board adds 36. A piece sharing a filled slot, such as
        // 011000 on 110000, is not placed.
        Assert.Equal((placed, filled, cleared, points), (plan.Placed, plan.Filled, plan.BoardCleared, plan.Points));
        // Lists the clears in plan order: right neighbour, left neighbour, then the target, with
        // empty neighbours left out. Clearing does not spread further: with circles 1, 4 and 5
        // full and target 0, circle 4 keeps its slices, so there is no bonus.
        Assert.Equal(clears, string.Join(' ', Enumerable.Range(0, plan.ClearCount).Select(k => $"{plan.Cleared(k).Circle}:{plan.Cleared(k).Slices}")));
        Assert.Equal(cleared ? 36 : 0, plan.Bonus);
        // A refused piece must leave the board exactly as it was.
        if (!placed) Assert.Equal(before, circles);
        if (filled)
        {
            Assert.All(new[] { target, MoveRules.RightOf(target), MoveRules.LeftOf(target) },
                i => Assert.Equal("000000", GameTable.S(circles[i])));
        }
        Assert.All(before, (c, i) => Assert.Equal(GameTable.S(GameTable.M(board[i])), GameTable.S(c))); // old arrays untouched
    }

    /// <summary>
    /// Right is one up and left is one down, modulo six, so circle 5 has 0 on its right and circle
    /// 0 has 5 on its left.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 5)]
    [InlineData(5, 0, 4)]
    [InlineData(3, 4, 2)]
    public void Neighbours_wrap_round_the_ring(int circle, int right, int left)
    {
        Assert.Equal(right, MoveRules.RightOf(circle));
        Assert.Equal(left, MoveRules.LeftOf(circle));
    }

    // A lone full circle pays 6; a board clear with neighbours of 2 and 3 slices pays 47.
    [Theory]
    [InlineData(198, false, true)]  // 198 -> 204 passes 200
    [InlineData(193, false, false)] // 193 -> 199 does not
    [InlineData(194, false, true)]  // 194 -> 200 reaches it
    [InlineData(200, false, false)] // 200 -> 206 does not: the step was 200 itself
    [InlineData(399, false, true)]
    [InlineData(150, true, false)]  // 150 -> 197
    [InlineData(160, true, true)]   // 160 -> 207
    public void The_colour_step_comes_with_the_move_that_passes_a_multiple_of_200(int scoreBefore, bool boardClear, bool step)
    {
        // The first board empties completely: 2 + 3 + 6 + 36 = 47. In the second, the slice on
        // circle 3 is out of reach and stays, so only the 6 for the full circle is paid.
        var board = boardClear
            ? RingBoard.Of(B("011111", "110000", "000000", "000000", "000000", "111000"))
            : RingBoard.Of(B("011111", "000000", "000000", "100000", "000000", "000000"));

        // The score before the move is passed in because the colour step depends on it: 194 + 6 =
        // 200 brings one, while 150 + 47 = 197 falls short.
        var plan = MoveRules.Plan(board, 0, RingBits.Of(GameTable.M("100000")), scoreBefore);

        Assert.Equal(boardClear ? 47 : 6, plan.Points);
        Assert.Equal(step, plan.ColourStep);
    }
}
