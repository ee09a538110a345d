using Brindle.Platform.Services;

namespace Brindle.Core;

/// <summary>
/// The questions the board asks after a move: can the game go on, and is the player about to be stuck. Pieces
/// never turn, so everything compares slots in place: a circle can take a piece when no slot is filled in both.
/// The answers come from the packed board (nothing allocated); the mask forms are for callers at the edges.
/// </summary>
public static class MoveSearch
{
    /// <summary>True when no circle can take the current piece.</summary>
    public static bool CheckEnd(RingBoard board, int current)
    {
        for (int i = 0; i < RingBoard.Circles; i++) if ((board[i] & current) == 0) return false;
        return true;
    }

    /// <summary>True when the piece would fill some circle completely (circles it overlaps never count).</summary>
    public static bool CanMatchWithPiece(RingBoard board, int piece)
    {
        for (int i = 0; i < RingBoard.Circles; i++)
        {
            int c = board[i];
            if ((c & piece) == 0 && (c | piece) == RingBits.Full) return true;
        }
        return false;
    }

    public static int CountCanAddWithPiece(RingBoard board, int piece)
    {
        int n = 0;
        for (int i = 0; i < RingBoard.Circles; i++) if ((board[i] & piece) == 0) n++;
        return n;
    }

    /// <summary>The index of the first circle that can take the piece, or -1 (logged) when none can.</summary>
    public static int FirstCanAddIndex(RingBoard board, int piece, ILog? log = null)
    {
        for (int i = 0; i < RingBoard.Circles; i++) if ((board[i] & piece) == 0) return i;
        log?.Error("First Can Add Piece Data Is NULL");
        return -1;
    }

    /// <summary>
    /// The stuck test: false when the current piece can complete a circle; true when the current and next piece
    /// each fit only the same one circle and would collide there; otherwise true exactly when the next piece fits
    /// nowhere on the board as it stands.
    /// </summary>
    public static bool CheckNeedHint(RingBoard board, int current, Vector2Int nextPiece, ILog? log = null)
    {
        if (CanMatchWithPiece(board, current)) return false;
        int next = RingBits.Code(nextPiece);
        int fitsNext = CountCanAddWithPiece(board, next);
        if (fitsNext == 1 && CountCanAddWithPiece(board, current) == 1)
        {
            int a = FirstCanAddIndex(board, current, log), b = FirstCanAddIndex(board, next, log);
            if (a == b && a >= 0 && ((board[a] | current) & next) != 0) return true;
        }
        return fitsNext == 0;
    }

    public static bool CheckEnd(IReadOnlyList<int[]> circles, int[] current) =>
        CheckEnd(RingBoard.Of(circles), RingBits.Of(current));

    public static bool CanMatchWithPiece(IReadOnlyList<int[]> circles, int[] mask) =>
        CanMatchWithPiece(RingBoard.Of(circles), RingBits.Of(mask));

    public static int CountCanAddWithPiece(IReadOnlyList<int[]> circles, int[] mask) =>
        CountCanAddWithPiece(RingBoard.Of(circles), RingBits.Of(mask));

    public static int FirstCanAddIndex(IReadOnlyList<int[]> circles, int[] mask, ILog? log = null) =>
        FirstCanAddIndex(RingBoard.Of(circles), RingBits.Of(mask), log);

    public static bool CheckNeedHint(IReadOnlyList<int[]> circles, int[] current, Vector2Int nextPiece, ILog? log = null) =>
        CheckNeedHint(RingBoard.Of(circles), RingBits.Of(current), nextPiece, log);
}
