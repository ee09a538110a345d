using System.Diagnostics;
using System.Globalization;
using Brindle.Desktop.Hosting;
using Brindle.Desktop.Rendering;
using Brindle.Platform.Hosting;
using Raylib_cs;

namespace Brindle.Bench;

/// <summary>
/// "render": what drawing the busiest screens costs through the game's renderer against the same primitives
/// issued as plain Raylib calls (<see cref="RawDraw"/>), in one window, in alternating blocks of frames so a
/// change in the machine's load falls on both. Each frame is timed from the start of drawing to the end of the
/// buffer swap (with a software GL the swap waits for the pixels), and the process's CPU time is read per
/// block (a software GL rasterises on worker threads, which the wall time alone would hide). It prints, per
/// window size and screen, both medians and their ratio; a ratio under 1 means the renderer is the faster.
///
/// Usage: render [--size WxH]... [--blocks N] [--frames N] [--shots DIR] [--seed N]
///        (defaults: 540x960 and 1080x1920, 12 blocks of 40 frames each way, seed 1). Needs an X display as large
///        as the largest size: xvfb-run -a -s "-screen 0 1280x2048x24".
/// With --shots the last frame of each screen is saved there, by the renderer and by the plain calls.
/// </summary>
public static class RenderBenchmark
{
    private const string Usage = "Usage: render [--size WxH]... [--blocks N] [--frames N] [--shots DIR] [--seed N]";

    public static int Run(string[] args)
    {
        var sizes = new List<(int W, int H)>();
        int blocks = 12, frames = 40, seed = 1;
        string? shots = null;
        for (int i = 0; i < args.Length; i++)
        {
            string opt = args[i];
            string? value = i + 1 < args.Length ? args[++i] : null;
            int n = 0;
            bool isInt = value != null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out n);
            if (opt == "--size" && TryParseSize(value, out var size)) sizes.Add(size);
            else if (opt == "--blocks" && isInt && n > 0) blocks = n;
            else if (opt == "--frames" && isInt && n > 0) frames = n;
            else if (opt == "--seed" && isInt) seed = n;
            else if (opt == "--shots" && value != null) shots = value;
            else { Console.Error.WriteLine($"render: bad option '{opt}{(value == null ? "" : " " + value)}'. {Usage}"); return 2; }
        }
        if (sizes.Count == 0) sizes.AddRange(new[] { (540, 960), (1080, 1920) });
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render needs an X display (run it under xvfb-run -a -s \"-screen 0 1280x2048x24\")");
            return 2;
        }
        if (shots != null) Directory.CreateDirectory(shots);

        var w = Console.Out;
        Measure.WarnIfNotOptimised(w);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(sizes[0].W, sizes[0].H, "Brindle render benchmark");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("render: the window did not open"); return 1; }
        var log = new Brindle.Tests.Fakes.RecordingLog();
        int status = 0;
        using (var renderer = new Renderer(log))
        using (var raw = new RawDraw(renderer.Font.Source))
        {
            var (_, host) = BusyBoard.OnBoard(seed, new FontTextMeasure(renderer.Font));
            var walker = new SceneWalker();
            var items = new List<DrawItem>();
            var rows = new List<string[]>();
            foreach (var screen in Screens)
            {
                screen.Enter(host);
                foreach (var (width, height) in sizes)
                {
                    Raylib.SetWindowSize(width, height);
                    for (int i = 0; i < 3; i++) { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing(); }
                    if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)
                    {
                        Console.Error.WriteLine($"render: the window is {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}, not {width} x {height}; is the display large enough?");
                        status = 1;
                        continue;
                    }
                    var box = Letterbox.For(width, height);
                    walker.Collect(host.World, box.WorldToWindowMatrix(host.World.Camera), items);
                    raw.Record(items, box.PixelRect, host.World.Camera.Background);
                    var ours = new List<double>(); var theirs = new List<double>();
                    var oursCpu = new List<double>(); var theirsCpu = new List<double>();
                    for (int b = -1; b < blocks; b++)
                    {
                        // Which goes first alternates too, so neither always follows the other's leftovers.
                        bool oursFirst = (b & 1) == 0;
                        for (int half = 0; half < 2; half++)
                        {
                            bool isOurs = (half == 0) == oursFirst;
                            var (frameMs, cpuMs) = Block(frames, isOurs ? () => renderer.Draw(host.World, box) : () => DrawRaw(raw, box));
                            if (b < 0) continue; // warm-up: shaders, caches, first-tier code
                            (isOurs ? ours : theirs).AddRange(frameMs);
                            (isOurs ? oursCpu : theirsCpu).Add(cpuMs);
                        }
                    }
                    if (shots != null)
                    {
                        Shot(() => renderer.Draw(host.World, box), Path.Combine(shots, $"{screen.Name}-{width}x{height}-renderer.png"));
                        Shot(() => DrawRaw(raw, box), Path.Combine(shots, $"{screen.Name}-{width}x{height}-raw.png"));
                    }
                    double a = Median(ours), r = Median(theirs), ac = Median(oursCpu), rc = Median(theirsCpu);
                    rows.Add(new[]
                    {
                        $"{width}x{height}", screen.Name, $"{renderer.LastItemCount}/{raw.Count}",
                        Measure.F(a, 3), Measure.F(r, 3), Measure.F(a / r, 2) + "x",
                        Measure.F(ac, 3), Measure.F(rc, 3), Measure.F(ac / rc, 2) + "x",
                    });
                }
            }
            w.WriteLine(FormattableString.Invariant(
                $"render: {blocks} alternating blocks of {frames} frames each way per screen; medians per frame; load average {LoadAverage()}"));
            Measure.Table(w, new[] { "size", "screen", "items/calls", "renderer ms", "raw ms", "ratio", "renderer cpu ms", "raw cpu ms", "cpu ratio" }, rows);
            int errors = log.Errors.Count();
            if (errors > 0) w.WriteLine($"  {errors} errors logged, first: {log.Errors.First()}");
        }
        Raylib.CloseWindow();
        return status;
    }

    private sealed record Screen(string Name, Action<HeadlessHost> Enter);

    /// <summary>The board alone, then with the pause pop-up open over it (the busiest screen the game has).</summary>
    private static readonly Screen[] Screens =
    {
        new("board", _ => { }),
        new("board+pause", host =>
        {
            if (!host.Click("Pause")) throw new InvalidOperationException("the game screen has no Pause control");
            host.Advance(1.5);
        }),
    };

    private static void DrawRaw(RawDraw raw, Letterbox box)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var (x, y, w, h) = box.PixelRect;
        Raylib.BeginScissorMode(x, y, w, h);
        raw.Draw();
        Raylib.EndScissorMode();
    }

    private static (double[] FrameMs, double CpuMs) Block(int frames, Action draw)
    {
        var times = new double[frames];
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            draw();
            Raylib.EndDrawing();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        process.Refresh();
        return (times, (process.TotalProcessorTime - cpu0).TotalMilliseconds / frames);
    }

    private static void Shot(Action draw, string path)
    {
        Raylib.BeginDrawing();
        draw();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
    }

    internal static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return Measure.Quantile(sorted, 0.5);
    }

    internal static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    private static bool TryParseSize(string? text, out (int W, int H) size)
    {
        size = default;
        var parts = text?.Split('x');
        if (parts is not { Length: 2 }) return false;
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) || w < 100) return false;
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) || h < 100) return false;
        size = (w, h);
        return true;
    }
}
