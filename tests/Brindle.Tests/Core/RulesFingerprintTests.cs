using Brindle.Core;
using Brindle.Platform.Services;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Core;

/// <summary>
/// Many seeded moves through the ring rules alone, folded into a fingerprint: circles filled, board clears,
/// games ended, points, and a hash of every decision (the circle taken, what the move cleared and paid, the next
/// piece drawn, the end check and the hint check). The figures were taken from the rules as the game has always
/// played them; any change in what a move does changes them.
/// </summary>
public class RulesFingerprintTests
{
    public readonly record struct Fingerprint(long Clears, long BoardClears, long Games, long Points, long Hints, ulong Hash);

    /// <summary>
    /// A player that always takes the first circle, from a turning start, that fits the centre piece, through the
    /// move the game decides at a click: the piece lands, the next piece is drawn on the board at the landing,
    /// the circles clear, then the end check and (when the game goes on) the hint check.
    /// </summary>
    internal static Fingerprint PlayDecided(int seed, int moves)
    {
        var random = new XorShiftRandom(seed);
        IReadOnlyList<int[]> circles = NewBoard();
        var next = PieceSupply.FirstDraw(random);
        var current = ExtensionMethods.V2ToPieceData(next);
        var previous = default(Vector2Int);
        next = PieceSupply.DrawAfterMove(random, circles, next, previous);
        previous = next;
        int start = 0, score = 0;
        long clears = 0, boardClears = 0, games = 0, points = 0, hints = 0;
        ulong hash = 14695981039346656037UL;
        void Fold(long v) { hash ^= (ulong)v; hash *= 1099511628211UL; }

        for (int m = 0; m < moves; m++)
        {
            int target = -1;
            for (int k = 0; k < 6; k++)
            {
                int i = (start + k) % 6;
                if (ExtensionMethods.CanAdd(current, circles[i])) { target = i; break; }
            }
            start = (start + 1) % 6;
            var move = MoveRules.Decide(circles, target, current, next, previous, random, score)!;
            var r = move.Plan;
            bool colourStep = r.ColourStep;
            if (r.Filled) clears++;
            if (r.BoardCleared) boardClears++;
            points += r.Points;
            score = move.Score;
            Fold(target); Fold(r.Filled ? 1 : 0); Fold(r.BoardCleared ? 1 : 0); Fold(r.Points); Fold(colourStep ? 1 : 0);
            circles = move.Circles;
            current = move.Centre;
            next = previous = move.Next;
            Fold(next.x); Fold(next.y);
            Fold(move.EndsGame ? 1 : 0);
            if (move.EndsGame) { games++; circles = NewBoard(); score = 0; continue; }
            bool hint = MoveSearch.CheckNeedHint(circles, current, next);
            if (hint) hints++;
            Fold(hint ? 1 : 0);
        }
        return new Fingerprint(clears, boardClears, games, points, hints, hash);
    }

    /// <summary>The same player on the packed rules core, as the benchmark plays: nothing allocated per move.</summary>
    internal static Fingerprint PlayPacked(int seed, int moves)
    {
        var random = new XorShiftRandom(seed);
        var board = default(RingBoard);
        var next = PieceSupply.FirstDraw(random);
        int current = RingBits.Code(next);
        var previous = default(Vector2Int);
        next = PieceSupply.DrawAfterMove(random, board, next, previous);
        previous = next;
        int start = 0, score = 0;
        long clears = 0, boardClears = 0, games = 0, points = 0, hints = 0;
        ulong hash = 14695981039346656037UL;
        void Fold(long v) { hash ^= (ulong)v; hash *= 1099511628211UL; }

        for (int m = 0; m < moves; m++)
        {
            int target = -1;
            for (int k = 0; k < 6; k++)
            {
                int i = (start + k) % 6;
                if ((board[i] & current) == 0) { target = i; break; }
            }
            start = (start + 1) % 6;
            var plan = MoveRules.Plan(board, target, current, score);
            var drawn = PieceSupply.DrawAfterMove(random, board.With(target, plan.Landed), next, previous);
            if (plan.Filled) clears++;
            if (plan.BoardCleared) boardClears++;
            points += plan.Points;
            score += plan.Points;
            Fold(target); Fold(plan.Filled ? 1 : 0); Fold(plan.BoardCleared ? 1 : 0); Fold(plan.Points); Fold(plan.ColourStep ? 1 : 0);
            board = plan.After;
            current = RingBits.Code(next);
            next = previous = drawn;
            Fold(next.x); Fold(next.y);
            bool end = MoveSearch.CheckEnd(board, current);
            Fold(end ? 1 : 0);
            if (end) { games++; board = default; score = 0; continue; }
            bool hint = MoveSearch.CheckNeedHint(board, current, next);
            if (hint) hints++;
            Fold(hint ? 1 : 0);
        }
        return new Fingerprint(clears, boardClears, games, points, hints, hash);
    }

    private static int[][] NewBoard()
    {
        var b = new int[6][];
        for (int i = 0; i < 6; i++) b[i] = new int[6];
        return b;
    }

    public const int Moves = 300_000;

    // Taken from the rules before they moved onto packed bits, through the move the game decides at a click.
    public static TheoryData<int, Fingerprint> Recorded => new()
    {
        { 1, new Fingerprint(15220, 113, 7851, 203450, 5190, 13276858808441852829UL) },
        { 2, new Fingerprint(15333, 108, 7799, 204812, 5098, 15524810558123198UL) },
        { 3, new Fingerprint(15038, 101, 8001, 200254, 5224, 7395442661228287341UL) },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void Many_seeded_moves_decide_exactly_as_the_rules_always_have(int seed, Fingerprint recorded)
    {
        Assert.Equal(recorded, PlayDecided(seed, Moves));
        Assert.Equal(recorded, PlayPacked(seed, Moves));
    }

    [Fact]
    public void A_move_on_the_packed_core_allocates_nothing()
    {
        PlayPacked(4, 1000); // JIT and statics first
        // The player's own generator is the one allocation: a long game costs what a short one does.
        long Bytes(int moves)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            PlayPacked(4, moves);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(SteadyAllocation.Least(() => Bytes(1000)), SteadyAllocation.Least(() => Bytes(50_000)));
    }
}

/// <summary>A small seeded generator: the fingerprint must not depend on the runtime's own random sequence.</summary>
internal sealed class XorShiftRandom : IRandom
{
    private ulong _s;
    public XorShiftRandom(int seed) { _s = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed; if (_s == 0) _s = 1; }

    private ulong Next()
    {
        _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17;
        return _s;
    }

    public float Value => (Next() >> 40) / (float)((1 << 24) - 1);

    public int Range(int min, int max) => max <= min ? min : min + (int)(Next() % (ulong)(max - min));
}
