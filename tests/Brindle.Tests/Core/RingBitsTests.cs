using Brindle.Core;

namespace Brindle.Tests.Core;

/// <summary>
/// The packed rings answer exactly as the mask operations do. Six slots make 64 rings, so every ring (and every
/// pair of rings) is checked, not a sample.
/// </summary>
public class RingBitsTests
{
    private static int[] Mask(int bits) => RingBits.ToMask(bits);

    [Fact]
    public void Every_ring_round_trips_and_its_free_runs_are_the_runs_that_fit()
    {
        for (int ring = 0; ring < 64; ring++)
        {
            var mask = Mask(ring);
            Assert.Equal(ring, RingBits.Of(mask));
            Assert.Equal(ExtensionMethods.PartCount(mask), RingBits.Count(ring));
            var runs = ExtensionMethods.GetPossiblePos(mask);
            for (int length = 1; length <= 3; length++)
            {
                var starts = runs.Where(r => r.x == length).Select(r => r.y).ToList();
                int bits = RingBits.FreeRunStarts(ring, length);
                Assert.Equal(starts.Count, RingBits.Count(bits));
                for (int n = 0; n < starts.Count; n++) Assert.Equal(starts[n], RingBits.NthSetBit(bits, n)); // in list order
            }
        }
    }

    [Fact]
    public void Every_pair_of_rings_fits_and_fills_as_the_masks_say()
    {
        for (int a = 0; a < 64; a++)
            for (int b = 0; b < 64; b++)
            {
                bool fits = (a & b) == 0;
                Assert.Equal(ExtensionMethods.CanAdd(Mask(a), Mask(b)), fits);
                var landed = ExtensionMethods.AddToRing(Mask(a), Mask(b));
                Assert.Equal(landed == null ? -1 : RingBits.Of(landed), fits ? a | b : -1);
            }
    }

    [Theory]
    [InlineData(-1, 7)]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(2, 5)]
    [InlineData(3, 5)]
    [InlineData(3, -1)]
    [InlineData(6, 2)]
    [InlineData(9, 13)]
    public void A_slice_code_expands_to_the_same_slots(int count, int start)
    {
        var code = new Vector2Int(count, start);
        Assert.Equal(ExtensionMethods.V2ToPieceData(code), Mask(RingBits.Code(code)));
    }

    [Theory]
    [InlineData(new[] { "000000", "000000", "000000", "000000", "000000", "000000" }, 6)]
    [InlineData(new[] { "100000", "000000", "000001", "000000", "010000", "000000" }, 3)]
    [InlineData(new[] { "000001", "100000", "000001", "100000", "000001", "100000" }, 0)] // bits at a circle's edges stay in it
    [InlineData(new[] { "000000", "000000", "000000", "000000", "000000", "111111" }, 5)]
    public void A_packed_board_counts_its_empty_circles_and_keeps_each_circle_apart(string[] circles, int empty)
    {
        var masks = circles.Select(c => c.Select(ch => ch - '0').ToArray()).ToArray();
        var board = RingBoard.Of(masks);
        Assert.Equal(empty, board.EmptyCount);
        Assert.Equal(PieceSupply.EmptyCount(masks), board.EmptyCount);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(circles[i], string.Concat(Mask(board[i])));
            Assert.Equal(board[i] == 0, board.IsEmpty(i));
            var changed = board.With(i, 0b101010);
            for (int j = 0; j < 6; j++) Assert.Equal(j == i ? 0b101010 : board[j], changed[j]);
        }
    }

    [Fact]
    public void The_shared_masks_of_decided_moves_are_never_written_by_a_game()
    {
        // Moves, clears, a game over and its continue all pass the decided move's masks through the scene and the
        // saved record; a piece that took one without copying it would change the mask for every later move.
        Brindle.Tests.Board.SeededGameTests.Play(seed: 7);
        for (int ring = 0; ring < 64; ring++) Assert.Equal(Mask(ring), RingBits.SharedMask(ring));
    }
}
