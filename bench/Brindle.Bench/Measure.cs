using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Brindle.Bench;

/// <summary>Small helpers shared by the benchmarks: order statistics and a plain text table.</summary>
internal static class Measure
{
    /// <summary>The value at fraction <paramref name="q"/> (0..1) of a sorted array, nearest rank.</summary>
    public static double Quantile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return double.NaN;
        int rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static double TicksToMicroseconds(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    public static string F(double v, int decimals = 1) => v.ToString("N" + decimals, CultureInfo.InvariantCulture);

    /// <summary>Warns when the numbers would mean nothing: a build without optimisation, or a debugger attached.</summary>
    public static void WarnIfNotOptimised(TextWriter w)
    {
        var debuggable = typeof(Brindle.GalleryScene).Assembly.GetCustomAttribute<DebuggableAttribute>();
        if (debuggable?.IsJITOptimizerDisabled == true)
            w.WriteLine("warning: the game library was built without optimisation; run with -c Release for real figures");
        if (Debugger.IsAttached) w.WriteLine("warning: a debugger is attached");
    }

    public static void Table(TextWriter w, string[] header, IEnumerable<string[]> rows)
    {
        var all = new List<string[]> { header };
        all.AddRange(rows);
        var width = new int[header.Length];
        foreach (var r in all)
            for (int i = 0; i < r.Length; i++) width[i] = Math.Max(width[i], r[i].Length);
        foreach (var r in all)
        {
            var cells = r.Select((c, i) => i == 0 ? c.PadRight(width[i]) : c.PadLeft(width[i]));
            w.WriteLine("  " + string.Join("   ", cells));
        }
    }
}
