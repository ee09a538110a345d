using Brindle.Platform.Services;

namespace Brindle.Core;

/// <summary>What one placement did to the board, as plain numbers.</summary>
public readonly record struct MoveResult(bool Placed, bool Filled, bool BoardCleared, int Points);

/// <summary>
/// A move decided in full the moment the player lets go of a circle: the circle's mask when the piece lands, what
/// the placement does, and the position once it has played out (circles, centre piece, next piece, score), with
/// whether the game ends there. The board then only plays it; the saved game holds it from the click on.
/// </summary>
public sealed record DecidedMove(int Index, int[] Landed, MoveResult Result, int[][] Circles, int[] Centre,
    Vector2Int Next, int Score, bool EndsGame);

/// <summary>
/// A whole move on plain arrays: drop the piece, and when the circle fills, clear its right neighbour, its left
/// neighbour and itself, with the board-clear bonus when nothing else is left. The board scene plays the same
/// steps with its waits and effects in between; it plays what <see cref="Decide"/> worked out at the click.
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

    /// <summary>
    /// The whole move of the centre piece into circle <paramref name="index"/>, as the board will play it: the
    /// piece lands, the next piece of the holder becomes the current one and a new next piece is drawn on the board
    /// as it stands at the landing (before any clear), then the circles clear and pay. The game ends after it when
    /// no circle takes the new current piece. Null when the piece does not fit; nothing passed in is changed.
    /// </summary>
    public static DecidedMove? Decide(IReadOnlyList<int[]> circles, int index, int[] piece, Vector2Int next,
        Vector2Int previous, IRandom random, int scoreBefore)
    {
        var board = new int[Circles][];
        for (int i = 0; i < Circles; i++) board[i] = (int[])circles[i].Clone();
        var landed = ExtensionMethods.AddToRing(board[index], piece);
        if (landed == null) return null;
        var atLanding = (int[][])board.Clone();
        atLanding[index] = landed;
        var drawn = PieceSupply.DrawAfterMove(random, atLanding, next, previous);
        var result = Place(board, index, piece);
        var centre = ExtensionMethods.V2ToPieceData(next);
        return new DecidedMove(index, landed, result, board, centre, drawn, scoreBefore + result.Points,
            MoveSearch.CheckEnd(board, centre));
    }

    private static int ClearIfNotEmpty(int[][] circles, int i)
    {
        if (ExtensionMethods.CheckEmty(circles[i])) return 0;
        int n = ExtensionMethods.PartCount(circles[i]);
        circles[i] = new int[ExtensionMethods.Slots];
        return n;
    }
}
