namespace Brindle.Core;

/// <summary>What one placement did to the board, as plain numbers.</summary>
public readonly record struct MoveResult(bool Placed, bool Filled, bool BoardCleared, int Points);

/// <summary>
/// A whole move on plain arrays: drop the piece, and when the circle fills, clear its right neighbour, its left
/// neighbour and itself, with the board-clear bonus when nothing else is left. The board scene plays the same
/// steps with its waits and effects in between; this is the same arithmetic without them, for benchmarks and
/// for checking point tables.
/// </summary>
public static class MoveRules
{
    public const int Circles = 6;

    /// <summary>The next circle counter-clockwise on the ring, cleared first.</summary>
    public static int RightOf(int i) => (i + 1) % Circles;

    /// <summary>The previous circle on the ring, cleared second.</summary>
    public static int LeftOf(int i) => i - 1 < 0 ? i - 1 + Circles : i - 1;

    /// <summary>
    /// Places the piece into circle <paramref name="index"/> of <paramref name="circles"/> (replacing masks by
    /// fresh arrays, never writing into the old ones). Refused when any slot overlaps; then nothing changes.
    /// </summary>
    public static MoveResult Place(int[][] circles, int index, int[] piece)
    {
        var combined = ExtensionMethods.AddToRing(circles[index], piece);
        if (combined == null) return new MoveResult(false, false, false, 0);
        circles[index] = combined;
        if (!ExtensionMethods.CheckComplete(combined)) return new MoveResult(true, false, false, 0);

        int points = ClearIfNotEmpty(circles, RightOf(index)) + ClearIfNotEmpty(circles, LeftOf(index));
        // The bonus is decided after the neighbours are gone, so clearing them may be what earns it.
        bool boardCleared = PieceSupply.EmptyCount(circles) == Circles - 1;
        points += ClearIfNotEmpty(circles, index);
        if (boardCleared) points += Circles * ScoreRules.BoardClearPerCircle;
        return new MoveResult(true, true, boardCleared, points);
    }

    private static int ClearIfNotEmpty(int[][] circles, int i)
    {
        if (ExtensionMethods.CheckEmty(circles[i])) return 0;
        int n = ExtensionMethods.PartCount(circles[i]);
        circles[i] = new int[ExtensionMethods.Slots];
        return n;
    }
}
