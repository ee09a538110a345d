using System.Diagnostics;
using System.Globalization;
using Brindle.Core;
using Brindle.Platform.Services;

namespace Brindle.Bench;

/// <summary>
/// "rules": how many moves the ring rules resolve per second on one thread, with no scene at all. A move is
/// what the board does for a tap: pick a circle that takes the centre piece, drop it, clear a full circle with
/// its neighbours (and pay the board-clear bonus), draw the next piece the way the game does, run the end check
/// and, while the game goes on, the hint check the board runs after each move. It also prints the bytes a move
/// allocates (none is the aim). A game that ends starts again on an empty board, so the run measures play, not
/// one stuck board.
///
/// Usage: rules [--seconds S] [--seed N]   (defaults: 3 s, seed 1)
/// </summary>
public static class RulesBenchmark
{
    public static int Run(string[] args)
    {
        double seconds = 3;
        int seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            else if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) seed = n;
            else { Console.Error.WriteLine($"rules: unknown option '{args[i]}'. Usage: rules [--seconds S] [--seed N]"); return 2; }
        }

        var play = new Play(seed);
        play.RunFor(TimeSpan.FromSeconds(Math.Min(0.5, seconds / 4))); // warm-up: JIT and caches
        play.ResetCounts();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        play.RunFor(TimeSpan.FromSeconds(seconds));
        double elapsed = clock.Elapsed.TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        double perSecond = play.Moves / elapsed;
        Console.WriteLine(FormattableString.Invariant(
            $"rules: {perSecond:N0} moves/s ({1e9 / perSecond:F0} ns each; placement, clearing, next-piece draw, end check, hint check; one thread)"));
        Console.WriteLine(FormattableString.Invariant($"       {(double)bytes / play.Moves:F1} B allocated per move"));
        Console.WriteLine(FormattableString.Invariant(
            $"       {play.Moves:N0} moves in {elapsed:F2} s: {play.Clears:N0} circles filled, {play.BoardClears:N0} board clears, {play.Games:N0} games ended"));
        return 0;
    }

    /// <summary>
    /// A player that always takes the first circle, from a turning start, that fits the centre piece, and plays
    /// the move as the game does at a click: plan it, draw the next piece on the board at the landing, let the
    /// circles clear, then the end check and, while the game goes on, the hint check. All on the packed board.
    /// </summary>
    private sealed class Play
    {
        private readonly IRandom _random;
        private RingBoard _board;
        private int _current, _score;
        private Vector2Int _next, _previous;
        private int _start;

        public long Moves, Clears, BoardClears, Games, Hints;

        public Play(int seed)
        {
            _random = new XorShiftRandom(seed);
            _next = PieceSupply.FirstDraw(_random);
            _current = RingBits.Code(_next);
            _next = PieceSupply.DrawAfterMove(_random, _board, _next, _previous);
            _previous = _next;
        }

        public void ResetCounts() => Moves = Clears = BoardClears = Games = Hints = 0;

        public void RunFor(TimeSpan span)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < span)
                for (int i = 0; i < 4096; i++) Move();
        }

        private void Move()
        {
            int target = -1;
            for (int k = 0; k < MoveRules.Circles; k++)
            {
                int i = (_start + k) % MoveRules.Circles;
                if ((_board[i] & _current) == 0) { target = i; break; }
            }
            _start = (_start + 1) % MoveRules.Circles;
            var plan = MoveRules.Plan(_board, target, _current, _score);
            var drawn = PieceSupply.DrawAfterMove(_random, _board.With(target, plan.Landed), _next, _previous);
            Moves++;
            if (plan.Filled) Clears++;
            if (plan.BoardCleared) BoardClears++;
            _board = plan.After;
            _score += plan.Points;
            _current = RingBits.Code(_next);
            _next = _previous = drawn;
            if (!MoveSearch.CheckEnd(_board, _current))
            {
                if (MoveSearch.CheckNeedHint(_board, _current, _next)) Hints++;
                return;
            }
            Games++;
            _board = default;
            _score = 0;
        }
    }

    /// <summary>A small seeded generator, so runs are repeatable and the generator costs next to nothing.</summary>
    private sealed class XorShiftRandom : IRandom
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
}
