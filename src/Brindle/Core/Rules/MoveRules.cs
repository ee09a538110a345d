using Brindle.Platform.Services;

namespace Brindle.Core;

/// <summary>One circle a move clears and the slices it pays.</summary>
public readonly record struct ClearedCircle(int Circle, int Slices);

/// <summary>
/// Everything a placement does, worked out before any of it plays: where the piece lands, which circles clear
/// in which order (the right neighbour, the left neighbour, each only when it holds slices, then the filled
/// circle), the slices each pays, the board-clear bonus, the move's points, whether they pass a colour step, and
/// the board once it has all happened. A plain value: planning a move allocates nothing.
/// </summary>
public struct MovePlan
{
    public int Index;
    /// <summary>False when a slot overlaps: the piece is refused and nothing else in the plan holds.</summary>
    public bool Placed;
    /// <summary>The circle's slots once the piece has landed, as bits.</summary>
    public int Landed;
    public bool Filled;
    public int ClearCount;
    public bool BoardCleared;
    public int Bonus;
    public int Points;
    public bool ColourStep;
    public RingBoard After;
    private ClearedCircle _clear0, _clear1, _clear2;

    /// <summary>The k-th circle to clear, 0 first; the last one is always the filled circle.</summary>
    public readonly ClearedCircle Cleared(int k) => k switch
    {
        0 => _clear0,
        1 => _clear1,
        2 => _clear2,
        _ => throw new ArgumentOutOfRangeException(nameof(k)),
    };

    internal void AddClear(ClearedCircle c)
    {
        switch (ClearCount++)
        {
            case 0: _clear0 = c; break;
            case 1: _clear1 = c; break;
            default: _clear2 = c; break;
        }
    }
}

/// <summary>
/// A move decided in full the moment the player lets go of a circle: its plan, the circle's mask when the piece
/// lands, and the position once it has played out (circles, centre piece, next piece, score), with whether the
/// game ends there. The board then only plays it; the saved game holds it from the click on. Its masks are the
/// run's shared ones (<see cref="RingBits.SharedMask"/>): they are read, and copied before a piece takes one.
/// </summary>
public sealed record DecidedMove(int Index, int[] Landed, MovePlan Plan, int[] Centre,
    Vector2Int Next, int Score, bool EndsGame)
{
    /// <summary>The circles once the move has played out.</summary>
    public RingMasks Circles => Plan.After.SharedMasks;
}

/// <summary>
/// A whole move: drop the piece, and when the circle fills, clear its right neighbour, its left neighbour and
/// itself, with the board-clear bonus when nothing else is left. <see cref="Plan"/> is the one place that works
/// this out; the board scene plays the plan with its waits and effects in between.
/// </summary>
public static class MoveRules
{
    public const int Circles = 6;

    /// <summary>The next circle counter-clockwise on the ring, cleared first.</summary>
    public static int RightOf(int i) => (i + 1) % Circles;

    /// <summary>The previous circle on the ring, cleared second.</summary>
    public static int LeftOf(int i) => i - 1 < 0 ? i - 1 + Circles : i - 1;

    /// <summary>
    /// The plan of dropping <paramref name="piece"/> (bits) into circle <paramref name="index"/>, with the score
    /// standing at <paramref name="scoreBefore"/> before the move's points.
    /// </summary>
    public static MovePlan Plan(RingBoard board, int index, int piece, int scoreBefore)
    {
        var plan = new MovePlan { Index = index, After = board };
        int ring = board[index];
        if ((ring & piece) != 0) return plan;
        plan.Placed = true;
        plan.Landed = ring | piece;
        board = board.With(index, plan.Landed);
        plan.After = board;
        if (plan.Landed != RingBits.Full) return plan;

        plan.Filled = true;
        board = ClearIfNotEmpty(ref plan, board, RightOf(index));
        board = ClearIfNotEmpty(ref plan, board, LeftOf(index));
        // The bonus is decided after the neighbours are gone, so clearing them may be what earns it.
        plan.BoardCleared = board.EmptyCount == Circles - 1;
        board = ClearIfNotEmpty(ref plan, board, index);
        if (plan.BoardCleared) plan.Bonus = Circles * ScoreRules.BoardClearPerCircle;
        plan.Points += plan.Bonus;
        plan.ColourStep = ScoreRules.PassesColourStep(scoreBefore, plan.Points);
        plan.After = board;
        return plan;
    }

    private static RingBoard ClearIfNotEmpty(ref MovePlan plan, RingBoard board, int i)
    {
        int slices = RingBits.Count(board[i]);
        if (slices == 0) return board;
        plan.AddClear(new ClearedCircle(i, slices));
        plan.Points += slices;
        return board.With(i, 0);
    }

    /// <summary>
    /// The plan on plain masks: when the piece is placed, the circles of <paramref name="circles"/> it changes are
    /// replaced by fresh arrays (the old ones are never written); when it is refused nothing changes.
    /// </summary>
    public static MovePlan Place(int[][] circles, int index, int[] piece, int scoreBefore = 0)
    {
        var before = RingBoard.Of(circles);
        var plan = Plan(before, index, RingBits.Of(piece), scoreBefore);
        for (int i = 0; i < Circles; i++)
            if (plan.After[i] != before[i]) circles[i] = RingBits.ToMask(plan.After[i]);
        return plan;
    }

    /// <summary>
    /// The whole move of the centre piece into circle <paramref name="index"/>, as the board will play it: the
    /// piece lands, the next piece of the holder becomes the current one and a new next piece is drawn on the board
    /// as it stands at the landing (before any clear), then the circles clear and pay. The game ends after it when
    /// no circle takes the new current piece. Null when the piece does not fit; nothing passed in is changed.
    /// </summary>
    public static DecidedMove? Decide(IReadOnlyList<int[]> circles, int index, int[] piece, Vector2Int next,
        Vector2Int previous, IRandom random, int scoreBefore)
    {
        var board = RingBoard.Of(circles);
        var plan = Plan(board, index, RingBits.Of(piece), scoreBefore);
        if (!plan.Placed) return null;
        var drawn = PieceSupply.DrawAfterMove(random, board.With(index, plan.Landed), next, previous);
        int centre = RingBits.Code(next);
        return new DecidedMove(index, RingBits.SharedMask(plan.Landed), plan, RingBits.SharedMask(centre),
            drawn, scoreBefore + plan.Points, MoveSearch.CheckEnd(plan.After, centre));
    }
}
