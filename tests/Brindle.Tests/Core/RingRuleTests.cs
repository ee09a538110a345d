/*
 * Checks the ring game's rules on plain int arrays, where a ring is six slots holding 0 or 1 and a
 * piece is a count and start packed in a Vector2Int. The first class covers expanding, listing and
 * adding runs, the second the end, hint and colour-step checks, and the third how the next piece
 * is drawn. Masks are written as strings and turned into arrays by small helpers, so expectations
 * read slot by slot. Random draws come from queued values, which makes their order part of what is
 * tested.
 */
using Brindle.Core;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Core;

public class RingRuleTests
{
    /// <summary>
    /// The leftmost character is slot 0, so "000010" fills slot 4 only.
    /// </summary>
    private static int[] M(string bits) => bits.Select(c => c - '0').ToArray();
    /// <summary>
    /// Prints runs as count,start in list order, so comparing the strings checks the order as well
    /// as the contents.
    /// </summary>
    private static string Runs(List<Vector2Int> runs) => string.Join(" ", runs.Select(r => $"{r.x},{r.y}"));

    [Theory]
    [InlineData(1, 4, "000010")]
    [InlineData(2, 5, "100001")]
    [InlineData(3, 5, "110001")]
    [InlineData(0, 3, "000100")]   // a count of zero still fills its start
    [InlineData(-2, 3, "000100")]
    [InlineData(1, 7, "010000")]   // starts wrap
    [InlineData(3, 0, "111000")]
    public void Slice_codes_expand_to_their_run(int count, int start, string expected) =>
        Assert.Equal(M(expected), ExtensionMethods.V2ToPieceData(new Vector2Int(count, start)));

    /// <summary>
    /// In "100100" slots 1, 2, 4 and 5 are free: start 1 allows lengths 1 and 2 before slot 3
    /// blocks it, while start 5 allows only length 1 because wrapping meets the filled slot 0.
    /// </summary>
    [Theory]
    [InlineData("100100", "1,1 2,1 1,2 1,4 2,4 1,5")]
    [InlineData("111111", "")]
    [InlineData("111110", "1,5")]
    [InlineData("011111", "1,0")]
    public void Possible_runs_are_ordered_by_start_then_length(string mask, string expected) =>
        Assert.Equal(expected, Runs(ExtensionMethods.GetPossiblePos(M(mask))));

    [Fact]
    public void An_empty_ring_takes_eighteen_runs()
    {
        // Six starts times lengths 1 to 3 give 18, since wrapping lets even start 5 take three
        // slots.
        var runs = ExtensionMethods.GetPossiblePos(M("000000"));
        Assert.Equal(18, runs.Count);
        Assert.StartsWith("1,0 2,0 3,0 1,1", Runs(runs));
    }

    /// <summary>
    /// On a collision the two operations differ: Add hands back the ring's own contents, while
    /// AddToRing answers null.
    /// </summary>
    [Theory]
    [InlineData("100000", "010000", true, "110000", "110000")]
    [InlineData("110000", "011000", false, "110000", null)]   // one overlap spoils the whole drop
    [InlineData("000000", "000000", true, "000000", "000000")]
    public void Adding_and_dropping_runs(string ring, string run, bool canAdd, string added, string? dropped)
    {
        var a = M(ring); var b = M(run);
        Assert.Equal(canAdd, ExtensionMethods.CanAdd(a, b));
        Assert.Equal(M(added), ExtensionMethods.Add(a, b));
        var drop = ExtensionMethods.AddToRing(a, b);
        Assert.Equal(dropped == null ? null : M(dropped), drop);
        Assert.Equal(M(ring), a); // inputs untouched
        Assert.Equal(M(run), b);
    }

    [Fact]
    public void Add_of_masks_of_different_lengths_warns_and_goes_on()
    {
        // The mismatch must not throw: slots covered by the shorter mask are still merged, and the
        // rest keep the longer ring's values.
        var log = new RecordingLog();
        var result = ExtensionMethods.Add(M("100000"), M("0100"), log);
        Assert.Equal(M("110000"), result);
        Assert.Contains("2 arrays must have same lenght", log.Warnings);
    }

    [Theory]
    [InlineData(0, 60f)]
    [InlineData(1, 0f)]
    [InlineData(2, -60f)]
    [InlineData(3, -120f)]
    [InlineData(4, -180f)]
    [InlineData(5, -240f)]
    public void Slots_run_clockwise_from_the_upper_right(int slot, float degrees)
    {
        // Comparing cosine and sine rather than the raw angle accepts any equivalent turn, so -240
        // and 120 degrees both pass for slot 5.
        float a = ExtensionMethods.SlotAngle(slot), d = degrees * MathF.PI / 180f;
        Assert.Equal(MathF.Cos(d), MathF.Cos(a), 4);
        Assert.Equal(MathF.Sin(d), MathF.Sin(a), 4);
    }
}

public class MoveSearchTests
{
    private static int[] M(string bits) => bits.Select(c => c - '0').ToArray();
    private static int[][] Board(params string[] circles) => circles.Select(M).ToArray();

    [Fact]
    public void Game_ends_when_every_circle_is_taken_at_the_pieces_slots_even_if_the_next_would_fit()
    {
        // Slot 0 is filled in all six circles, so a piece there ends the game; slot 5 is filled
        // only in the last, so a piece there does not.
        var board = Board("100000", "110000", "101000", "100100", "100010", "100001");
        Assert.True(MoveSearch.CheckEnd(board, M("100000")));
        Assert.False(MoveSearch.CheckEnd(board, M("000001")));
    }

    [Fact]
    public void Hint_when_current_and_next_fit_only_the_same_circle_and_collide_there()
    {
        // Every circle has slot 0 filled except circle 3, whose only free slots are 0 and 1.
        var board = Board("100000", "100000", "100000", "001111", "100000", "100000");
        // The current piece fits only circle 3 and takes slot 0 there; the next needs slots 0 and
        // 1, which fit nowhere else, so the move would strand it.
        Assert.True(MoveSearch.CheckNeedHint(board, M("100000"), new Vector2Int(2, 0)));
    }

    [Fact]
    public void No_hint_when_the_current_piece_completes_a_circle_even_if_the_next_fits_nowhere()
    {
        // Dropping on slot 0 fills circle 0, and that completion outweighs slot 3 being taken in
        // every circle beforehand.
        var board = Board("011111", "111111", "111111", "111111", "111111", "111111");
        Assert.False(MoveSearch.CheckNeedHint(board, M("100000"), new Vector2Int(1, 3)));
    }

    [Theory]
    [InlineData(1, 3, true)]   // slot 3 is filled everywhere
    [InlineData(1, 5, false)]
    public void Hint_when_the_next_piece_fits_nowhere(int count, int start, bool hint)
    {
        var board = Board("000100", "000100", "000100", "000100", "000100", "000100");
        Assert.Equal(hint, MoveSearch.CheckNeedHint(board, M("100000"), new Vector2Int(count, start)));
    }

    [Fact]
    public void First_circle_that_can_take_a_mask_logs_when_there_is_none()
    {
        var log = new RecordingLog();
        var board = Board("111111", "111111", "111111", "111111", "111111", "111111");
        Assert.Equal(-1, MoveSearch.FirstCanAddIndex(board, M("100000"), log));
        Assert.Contains("First Can Add Piece Data Is NULL", log.Errors);
    }

    /// <summary>
    /// 198 + 6 = 204 crosses 200, but 200 + 6 = 206 starts on the multiple and crosses nothing.
    /// </summary>
    [Theory]
    [InlineData(198, 6, true)]
    [InlineData(200, 6, false)]
    [InlineData(0, 52, false)]
    [InlineData(150, 52, true)]
    public void Colour_changes_when_a_move_passes_a_multiple_of_200(int before, int points, bool changes) =>
        Assert.Equal(changes, ScoreRules.PassesColourStep(before, points));
}

/// <summary>
/// Queued values must follow the order in which the supply draws them: floats and ints have
/// separate queues, and an empty queue falls back to the seeded generator instead of failing, so a
/// missing entry shows up only as a wrong result.
/// </summary>
public class PieceSupplyTests
{
    /// <summary>
    /// The lambda builds a separate array per circle, so writing to one circle's slots cannot alter
    /// another's.
    /// </summary>
    private static int[][] EmptyBoard() => Enumerable.Range(0, 6).Select(_ => new int[6]).ToArray();

    [Theory]
    [InlineData(0.64f, 1)]
    [InlineData(0.65f, 1)]   // compared in double: the float 0.65 lies just below 0.65
    [InlineData(0.651f, 2)]
    [InlineData(0.849f, 2)]
    [InlineData(0.85f, 3)]
    public void First_draw_uses_the_second_value(float v, int count)
    {
        var random = new FakeRandom();
        // The leading 0.99 would give three slices if it decided the count, so the smaller results
        // prove that it is drawn and passed over.
        random.NextValues.Enqueue(0.99f); random.NextValues.Enqueue(v);
        random.NextInts.Enqueue(4);
        Assert.Equal(new Vector2Int(count, 4), PieceSupply.FirstDraw(random));
    }

    [Fact]
    public void With_four_empty_circles_every_draw_is_free()
    {
        var random = new FakeRandom();
        random.NextValues.Enqueue(0.9f); random.NextValues.Enqueue(0.1f); // r < 0.5 would guide, but the board is empty
        random.NextInts.Enqueue(2);
        Assert.Equal(new Vector2Int(2, 2), PieceSupply.DrawAfterMove(random, EmptyBoard(), new Vector2Int(1, 0), new Vector2Int(1, 0)));
    }

    [Fact]
    public void Guided_draw_picks_from_the_guide_circles_runs_and_moves_up_a_size_when_it_must()
    {
        var board = EmptyBoard();
        // Circles 0 and 5 stay empty, which keeps the board below the four empty circles that
        // would make the draw free.
        for (int i = 1; i < 4; i++) board[i] = new[] { 1, 1, 1, 1, 1, 1 };
        board[4] = new[] { 1, 0, 0, 1, 1, 1 }; // only runs (1,1) (2,1) (1,2)
        var random = new FakeRandom();
        // v = 0.9 asks for a two-slice run, r = 0.1 guides; guide circle 4; the first two-slice run.
        random.NextValues.Enqueue(0.9f); random.NextValues.Enqueue(0.1f);
        // The first int chooses the guide circle, the second indexes its runs of the wanted
        // length; here only (2,1) qualifies, so index 0 selects it.
        random.NextInts.Enqueue(4); random.NextInts.Enqueue(0);
        var writes = new List<Vector2Int>();
        var next = PieceSupply.DrawAfterMove(random, board, new Vector2Int(1, 0), new Vector2Int(3, 3), writes.Add);
        Assert.Equal(new Vector2Int(2, 1), next);
        Assert.Single(writes);
    }

    [Fact]
    public void Guided_attempts_on_full_guides_change_nothing_and_three_attempts_are_the_limit()
    {
        var board = EmptyBoard();
        for (int i = 1; i < 6; i++) board[i] = new[] { 1, 1, 1, 1, 1, 1 };
        var random = new FakeRandom();
        // Each attempt uses two floats and one guide index (1, 2, then 3), all pointing at full
        // circles that offer no run.
        for (int a = 0; a < 3; a++) { random.NextValues.Enqueue(0.1f); random.NextValues.Enqueue(0.1f); random.NextInts.Enqueue(1 + a); }
        random.NextValues.Enqueue(0.5f); // must never be used
        var writes = new List<Vector2Int>();
        // The next and previous pieces start equal, so an attempt that finds nothing still leaves
        // a repeat and the drawing goes on until the limit.
        var next = PieceSupply.DrawAfterMove(random, board, new Vector2Int(1, 2), new Vector2Int(1, 2), writes.Add);
        Assert.Equal(new Vector2Int(1, 2), next);
        Assert.Empty(writes);
        // Seven floats were queued and three attempts take six, so the one left over proves there
        // was no fourth.
        Assert.Single(random.NextValues);
    }

    [Fact]
    public void A_repeat_of_the_previous_piece_is_drawn_again()
    {
        var random = new FakeRandom();
        random.NextValues.Enqueue(0.1f); random.NextValues.Enqueue(0.9f); random.NextInts.Enqueue(3); // (1,3) = previous
        random.NextValues.Enqueue(0.1f); random.NextValues.Enqueue(0.9f); random.NextInts.Enqueue(5);
        var writes = new List<Vector2Int>();
        var next = PieceSupply.DrawAfterMove(random, EmptyBoard(), new Vector2Int(2, 0), new Vector2Int(1, 3), writes.Add);
        Assert.Equal(new Vector2Int(1, 5), next);
        // The callback receives the rejected repeat too, so a caller that stores what it is given
        // sees (1,3) before the final (1,5).
        Assert.Equal(new[] { new Vector2Int(1, 3), new Vector2Int(1, 5) }, writes);
    }
}
