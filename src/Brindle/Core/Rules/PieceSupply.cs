using Brindle.Platform.Services;

namespace Brindle.Core;

/// <summary>
/// How the next piece is drawn. The first piece of a run is mostly a single slice; after a move the draw leans
/// on the board: half the time, while at least three circles hold slices, it offers a run that fits one of
/// circles 1 to 5; and it tries up to three times not to repeat the piece that has just become current.
/// </summary>
public static class PieceSupply
{
    public const int MaxAttempts = 3;

    /// <summary>The first draw of a run: two values drawn, only the second used.</summary>
    public static Vector2Int FirstDraw(IRandom random)
    {
        _ = random.Value;
        double v = random.Value;
        int count = v < 0.65 ? 1 : v < 0.85 ? 2 : 3;
        return new Vector2Int(count, random.Range(0, 6));
    }

    /// <summary>
    /// The draw after a move. <paramref name="write"/> is called on every write of the next piece (the indicator
    /// replays its animation each time). Returns the new next piece; the caller stores it as the previous one too.
    /// </summary>
    public static Vector2Int DrawAfterMove(IRandom random, RingBoard board, Vector2Int next, Vector2Int previous,
        Action<Vector2Int>? write = null)
    {
        bool mayGuide = board.EmptyCount <= 3;
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            double v = random.Value;
            double r = random.Value;
            if (r < 0.5 && mayGuide)
            {
                int guide = random.Range(1, 6);
                if (PickGuided(random, board[guide], v, out var picked)) { next = picked; write?.Invoke(next); }
            }
            else
            {
                int count = v < 0.8 ? 1 : v < 0.95 ? 2 : 3;
                next = new Vector2Int(count, random.Range(0, 6));
                write?.Invoke(next);
            }
            if (next != previous) break;
        }
        return next;
    }

    public static Vector2Int DrawAfterMove(IRandom random, IReadOnlyList<int[]> circles, Vector2Int next, Vector2Int previous,
        Action<Vector2Int>? write = null) => DrawAfterMove(random, RingBoard.Of(circles), next, previous, write);

    // One of the runs that fit the guide, uniformly among those of the wanted count, in the order the runs are
    // listed (by start slot). A count the guide cannot take gives way to the next larger one, never a smaller one.
    private static bool PickGuided(IRandom random, int guide, double v, out Vector2Int picked)
    {
        int ones = RingBits.FreeRunStarts(guide, 1), twos = RingBits.FreeRunStarts(guide, 2), threes = RingBits.FreeRunStarts(guide, 3);
        int want = v < 0.8 && ones != 0 ? 1 : v < 0.95 && twos != 0 ? 2 : threes != 0 ? 3 : 0;
        picked = default;
        if (want == 0) return false;
        int starts = want == 1 ? ones : want == 2 ? twos : threes;
        int start = RingBits.NthSetBit(starts, random.Range(0, RingBits.Count(starts)));
        picked = new Vector2Int(want, start);
        return true;
    }

    public static int EmptyCount(IReadOnlyList<int[]> circles)
    {
        int n = 0;
        for (int i = 0; i < circles.Count; i++) if (ExtensionMethods.CheckEmty(circles[i])) n++;
        return n;
    }
}
