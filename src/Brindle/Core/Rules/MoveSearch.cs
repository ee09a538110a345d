using Brindle.Platform.Services;

namespace Brindle.Core;

/// <summary>
/// The questions the board asks after a move: can the game go on, and is the player about to be stuck. Pieces
/// never turn, so everything compares masks slot by slot. A circle can take a mask m when CanAdd(m, circle).
/// </summary>
public static class MoveSearch
{
    /// <summary>True when no circle can take the current piece.</summary>
    public static bool CheckEnd(IReadOnlyList<int[]> circles, int[] current)
    {
        foreach (var c in circles) if (ExtensionMethods.AddToRing(c, current) != null) return false;
        return true;
    }

    /// <summary>True when the mask would fill some circle completely (circles it overlaps never count).</summary>
    public static bool CanMatchWithPiece(IReadOnlyList<int[]> circles, int[] mask)
    {
        foreach (var c in circles)
            if (ExtensionMethods.CanAdd(c, mask) && ExtensionMethods.CheckComplete(ExtensionMethods.Add(c, mask))) return true;
        return false;
    }

    public static int CountCanAddWithPiece(IReadOnlyList<int[]> circles, int[] mask)
    {
        int n = 0;
        foreach (var c in circles) if (ExtensionMethods.CanAdd(mask, c)) n++;
        return n;
    }

    /// <summary>The index of the first circle that can take the mask, or -1 (logged) when none can.</summary>
    public static int FirstCanAddIndex(IReadOnlyList<int[]> circles, int[] mask, ILog? log = null)
    {
        for (int i = 0; i < circles.Count; i++) if (ExtensionMethods.CanAdd(mask, circles[i])) return i;
        log?.Error("First Can Add Piece Data Is NULL");
        return -1;
    }

    /// <summary>
    /// The stuck test: false when the current piece can complete a circle; true when the current and next piece
    /// each fit only the same one circle and would collide there; otherwise true exactly when the next piece fits
    /// nowhere on the board as it stands.
    /// </summary>
    public static bool CheckNeedHint(IReadOnlyList<int[]> circles, int[] current, Vector2Int nextPiece, ILog? log = null)
    {
        if (CanMatchWithPiece(circles, current)) return false;
        var next = ExtensionMethods.V2ToPieceData(nextPiece);
        if (CountCanAddWithPiece(circles, next) == 1 && CountCanAddWithPiece(circles, current) == 1)
        {
            int a = FirstCanAddIndex(circles, current, log), b = FirstCanAddIndex(circles, next, log);
            if (a == b && a >= 0)
            {
                var placed = ExtensionMethods.AddToRing(circles[a], current);
                if (placed != null && !ExtensionMethods.CanAdd(placed, next)) return true;
            }
        }
        return CountCanAddWithPiece(circles, next) == 0;
    }
}
