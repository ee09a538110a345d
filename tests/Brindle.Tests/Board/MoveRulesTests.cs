using Brindle.Core;

namespace Brindle.Tests.Board;

public class MoveRulesTests
{
    private static int[][] B(params string[] c) => c.Select(GameTable.M).ToArray();

    [Theory]
    [InlineData(new[] { "001000", "000000", "000000", "000000", "000000", "000000" }, 0, "110000", true, false, false, 0)]
    [InlineData(new[] { "011111", "110000", "000000", "000100", "000000", "111000" }, 0, "100000", true, true, false, 11)]
    [InlineData(new[] { "011111", "110000", "000000", "000000", "000000", "111000" }, 0, "100000", true, true, true, 47)]
    [InlineData(new[] { "011111", "000000", "000000", "000000", "000000", "000000" }, 0, "100000", true, true, true, 42)]
    [InlineData(new[] { "111110", "111111", "000000", "000000", "111111", "111111" }, 0, "000001", true, true, false, 6 + 6 + 6)]
    [InlineData(new[] { "110000", "000000", "000000", "000000", "000000", "000000" }, 0, "011000", false, false, false, 0)]
    public void A_move_pays_its_cleared_slices_and_the_bonus(string[] board, int target, string piece,
        bool placed, bool filled, bool cleared, int points)
    {
        var circles = B(board);
        var before = circles.Select(c => (int[])c.Clone()).ToArray();

        var r = MoveRules.Place(circles, target, GameTable.M(piece));

        Assert.Equal(new MoveResult(placed, filled, cleared, points), r);
        if (!placed) Assert.Equal(before, circles);
        if (filled)
        {
            Assert.All(new[] { target, MoveRules.RightOf(target), MoveRules.LeftOf(target) },
                i => Assert.Equal("000000", GameTable.S(circles[i])));
        }
        Assert.All(before, (c, i) => Assert.Equal(GameTable.S(GameTable.M(board[i])), GameTable.S(c))); // old arrays untouched
    }

    [Theory]
    [InlineData(0, 1, 5)]
    [InlineData(5, 0, 4)]
    [InlineData(3, 4, 2)]
    public void Neighbours_wrap_round_the_ring(int circle, int right, int left)
    {
        Assert.Equal(right, MoveRules.RightOf(circle));
        Assert.Equal(left, MoveRules.LeftOf(circle));
    }
}
