using System.Diagnostics;
using System.Globalization;

namespace Brindle.Bench;

/// <summary>
/// "frame": what one frame of a scene costs the game on the headless host (input, updates, routines, tweens;
/// no drawing). The game scene is played (<see cref="PlayedGame"/>): moves every half second, the pause pop-up,
/// game overs and continues, on a returning player's board with slices. Its warm-up is counted in game frames
/// (N frames of the measured game before timing starts); the JIT is warmed beforehand on a throwaway copy of
/// the same game for S seconds, so the timed frames run optimised code without the measured game having lived
/// for hours of game time. The gallery warms itself for N frames and S seconds. Every frame is timed with
/// Stopwatch ticks and bracketed with <see cref="GC.GetAllocatedBytesForCurrentThread"/> (the player's input is
/// sent before the bracket); it reports the median, the 99th percentile, the worst frame and the mean, for time
/// and for bytes allocated, and the collections during the run.
///
/// Usage: frame [--frames N] [--warmup N] [--warmup-seconds S] [--scene gallery|game] [--seed N]
///        (defaults: 10000 frames, 600 warm-up frames, 2 s of JIT warm-up, game, seed 1)
/// </summary>
public static class FrameBenchmark
{
    private const string Usage = "Usage: frame [--frames N] [--warmup N] [--warmup-seconds S] [--scene gallery|game] [--seed N]";

    public static int Run(string[] args)
    {
        int frames = 10_000, warmup = 600, seed = 1;
        double warmupSeconds = 2;
        string scene = "game";
        for (int i = 0; i < args.Length; i++)
        {
            string opt = args[i];
            string? value = i + 1 < args.Length ? args[++i] : null;
            int n = 0;
            bool isInt = value != null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out n);
            if (opt == "--frames" && isInt && n > 0) frames = n;
            else if (opt == "--warmup" && isInt && n >= 0) warmup = n;
            else if (opt == "--seed" && isInt) seed = n;
            else if (opt == "--warmup-seconds" && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var ws) && ws >= 0) warmupSeconds = ws;
            else if (opt == "--scene" && value != null && FrameScene.Names.Contains(value)) scene = value;
            else
            {
                Console.Error.WriteLine($"frame: bad option '{opt}{(value == null ? "" : " " + value)}'. {Usage}");
                return 2;
            }
        }

        var w = Console.Out;
        Measure.WarnIfNotOptimised(w);
        var warm = Stopwatch.StartNew();
        long jitFrames = 0;
        if (scene == "game")
        {
            var spare = FrameScene.Create(scene, seed + 1);
            while (warm.Elapsed.TotalSeconds < warmupSeconds) { spare.Step(); jitFrames++; }
        }
        var s = FrameScene.Create(scene, seed);
        var host = s.Host;
        long warmed = 0;
        while (warmed < warmup || (scene != "game" && warm.Elapsed.TotalSeconds < warmupSeconds)) { s.Step(); warmed++; }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var ticks = new long[frames];
        var bytes = new long[frames];
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        long wall = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            s.Player?.BeforeFrame();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            ticks[i] = t1 - t0;
            bytes[i] = a1 - a0;
        }
        double wallMs = Stopwatch.GetElapsedTime(wall).TotalMilliseconds;
        gc0 = GC.CollectionCount(0) - gc0; gc1 = GC.CollectionCount(1) - gc1; gc2 = GC.CollectionCount(2) - gc2;

        var us = ticks.Select(Measure.TicksToMicroseconds).OrderBy(x => x).ToArray();
        var b = bytes.Select(x => (double)x).OrderBy(x => x).ToArray();
        var (all, live) = s.CountNodes();
        int errors = s.Services.Log.Errors.Count();

        w.WriteLine(FormattableString.Invariant(
            $"frame: {scene} scene, headless, {frames:N0} frames of 1/60 s after {warmed:N0} warm-up frames{(jitFrames > 0 ? $" (and {jitFrames:N0} frames of a spare game to warm the JIT)" : "")} ({warm.Elapsed.TotalSeconds:F1} s); {all:N0} nodes ({live:N0} live); load average {RenderBenchmark.LoadAverage()}"));
        if (s.Player is { } p)
            w.WriteLine(FormattableString.Invariant(
                $"  played: {p.CircleTaps} circle taps, {p.Pauses} pauses, {p.Continues} continues, {p.GameOvers} game overs (warm-up included); {p.Missed} taps found no control"));
        Measure.Table(w, new[] { "per frame", "median", "p99", "max", "mean" }, new[]
        {
            new[] { "update time (µs)", Measure.F(Measure.Quantile(us, 0.5), 2), Measure.F(Measure.Quantile(us, 0.99), 2), Measure.F(us[^1], 2), Measure.F(us.Average(), 2) },
            new[] { "allocated (bytes)", Measure.F(Measure.Quantile(b, 0.5), 0), Measure.F(Measure.Quantile(b, 0.99), 0), Measure.F(b[^1], 0), Measure.F(b.Average(), 1) },
        });
        w.WriteLine(FormattableString.Invariant(
            $"  {bytes.Sum():N0} bytes in all; collections during the run: gen0 {gc0}, gen1 {gc1}, gen2 {gc2}; {wallMs:F0} ms wall; {errors} errors logged"));
        return 0;
    }
}
