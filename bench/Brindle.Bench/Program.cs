namespace Brindle.Bench;

/// <summary>
/// Benchmarks, one subcommand each:
///   dotnet run -c Release --project bench/Brindle.Bench -- frame [options]
///   dotnet run -c Release --project bench/Brindle.Bench -- rules [options]
///   dotnet run -c Release --project bench/Brindle.Bench -- move [options]
///   dotnet run -c Release --project bench/Brindle.Bench -- store [options]
///   dotnet run -c Release --project bench/Brindle.Bench -- render [options]   (needs an X display)
///   dotnet run -c Release --project bench/Brindle.Bench -- startup [options]  (needs an X display)
///   dotnet run -c Release --project bench/Brindle.Bench -- memory [options]   (Linux, needs an X display)
///   dotnet run -c Release --project bench/Brindle.Bench -- soak [--window] [options]
///   dotnet run -c Release --project bench/Brindle.Bench -- --bdn [BenchmarkDotNet options]
/// A new benchmark is a static class with <c>int Run(string[] args)</c> and one line in <see cref="Commands"/>.
/// </summary>
public static class Program
{
    private static readonly (string Name, string Summary, Func<string[], int> Run)[] Commands =
    {
        ("frame", "frame cost of a headless scene: median and p99 update time, bytes allocated per frame", FrameBenchmark.Run),
        ("rules", "ring rules throughput: moves resolved per second, no scene", RulesBenchmark.Run),
        ("move", "bytes allocated per move on the game thread, and by storing the saved record alone", MoveBenchmark.Run),
        ("store", "what a saved game's write costs the frame on the real profile store, and how long until it is on disk", StoreBenchmark.Run),
        ("soak", "a long session on the headless host (counts and heap a minute at a time), or --window: the real window's memory", SoakBenchmark.Run),
        ("render", "drawing the busiest screens: the game's renderer against the same primitives as plain Raylib calls, in one window", RenderBenchmark.Run),
        ("startup", "process start to first frame: the game against a bare Raylib-cs window, alternating", StartupBenchmark.Run),
        ("memory", "peak resident memory over a scripted session: the game against a bare Raylib-cs window", MemoryBenchmark.Run),
        ("bare-window", "the startup benchmark's anchor: a window that shows one frame (a clear and a circle) and closes", StartupBenchmark.BareWindow),
        ("bdn", "the frame step under BenchmarkDotNet (same as --bdn); further options go to BenchmarkDotNet", BdnRunner.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Usage(Console.Out);
            return args.Length == 0 ? 2 : 0;
        }
        string name = args[0] == "--bdn" ? "bdn" : args[0];
        foreach (var c in Commands)
            if (c.Name == name) return c.Run(args[1..]);
        Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
        Usage(Console.Error);
        return 2;
    }

    private static void Usage(TextWriter w)
    {
        w.WriteLine("Usage: dotnet run -c Release --project bench/Brindle.Bench -- BENCHMARK [options]");
        foreach (var c in Commands) w.WriteLine($"  {c.Name,-11} {c.Summary}");
        w.WriteLine("  --bdn       same as bdn");
    }
}
