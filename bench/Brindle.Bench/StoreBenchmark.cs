using System.Diagnostics;
using System.Globalization;
using Brindle.Desktop.Store;
using Brindle.Platform.Services;

namespace Brindle.Bench;

/// <summary>
/// "store": what storing the game costs the frame on the real profile store. A fresh profile in a temporary
/// directory (or --dir DIR, to measure another disk) takes the writes a move makes, a saved record at the click
/// and again once the move has played out, as fast as they come; the time of each call is what the frame pays.
/// It also prints how long all the writes took to be on disk (the call that waits for them included), so the
/// durability the frame no longer waits for still shows.
///
/// Usage: store [--moves N] [--dir DIR]   (defaults: 300 moves, a temporary directory)
/// </summary>
public static class StoreBenchmark
{
    private const string Usage = "Usage: store [--moves N] [--dir DIR]";

    public static int Run(string[] args)
    {
        int moves = 300;
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string opt = args[i];
            if (opt == "--moves" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) { moves = n; i++; }
            else if (opt == "--dir" && i + 1 < args.Length) dir = args[++i];
            else { Console.Error.WriteLine($"store: bad option '{opt}'. {Usage}"); return 2; }
        }

        var w = Console.Out;
        Measure.WarnIfNotOptimised(w);
        bool temporary = dir == null;
        dir ??= Path.Combine(Path.GetTempPath(), "brindle-store-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var log = new ErrorCount();
        try
        {
            var calls = new double[moves * 2];
            var all = Stopwatch.StartNew();
            using (var store = new SqlitePreferenceStore(dir, log))
            {
                var open = all.Elapsed;
                var texts = Records(moves * 2);
                // One write first, so the first timed call does not also pay for compiling the write path.
                store.SetString("gameDataEndless", "{}");
                store.WaitForWrites();
                all.Restart();
                for (int i = 0; i < calls.Length; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    store.SetString("gameDataEndless", texts[i]);
                    calls[i] = Measure.TicksToMicroseconds(Stopwatch.GetTimestamp() - t0);
                }
                var queued = all.Elapsed;
                long w0 = Stopwatch.GetTimestamp();
                store.WaitForWrites();
                double wait = Measure.TicksToMicroseconds(Stopwatch.GetTimestamp() - w0);
                var onDisk = all.Elapsed;
                Array.Sort(calls);
                w.WriteLine(FormattableString.Invariant($"store: {calls.Length:N0} writes of a saved game ({texts[0].Length} characters) to {store.DatabasePath}, opened in {open.TotalMilliseconds:F0} ms"));
                Measure.Table(w, new[] { "measure", "value" }, new[]
                {
                    new[] { "a write on the frame, median (µs)", Measure.F(Measure.Quantile(calls, 0.5)) },
                    new[] { "a write on the frame, p99 (µs)", Measure.F(Measure.Quantile(calls, 0.99)) },
                    new[] { "a write on the frame, longest (µs)", Measure.F(calls[^1]) },
                    new[] { "all writes handed over (ms)", Measure.F(queued.TotalMilliseconds) },
                    new[] { "waiting for the last of them (ms)", Measure.F(wait / 1000.0) },
                    new[] { "all writes on disk (ms)", Measure.F(onDisk.TotalMilliseconds) },
                    new[] { "on disk, per move of two writes (ms)", Measure.F(onDisk.TotalMilliseconds / moves, 2) },
                });
            }
            w.WriteLine(FormattableString.Invariant($"  {log.Errors} errors logged"));
            return log.Errors == 0 ? 0 : 1;
        }
        finally
        {
            if (temporary) try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Saved records as the game writes them, each a little different (the play time moves on).</summary>
    private static string[] Records(int count)
    {
        var texts = new string[count];
        var writer = new Brindle.Session.GameRecordWriter();
        int[] centre = { 1, 1, 0, 0, 0, 0 };
        var circles = new int[6][];
        for (int c = 0; c < 6; c++) circles[c] = new[] { c & 1, 1, 0, (c >> 1) & 1, 0, 1 };
        for (int i = 0; i < count; i++)
            texts[i] = writer.Full(i * 0.731f, centre, circles, 0, new Brindle.Core.Vector2Int(i % 4, i % 6), i * 3);
        return texts;
    }

    private sealed class ErrorCount : ILog
    {
        public bool Enabled { get; set; }
        public int Errors { get; private set; }
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            Errors++;
            Console.Error.WriteLine(message);
        }
    }
}
