using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Brindle.Bench;

/// <summary>
/// "startup": how long the game takes from its process starting to its first frame on screen, against a bare
/// Raylib-cs window that clears and draws one circle (this program's "bare-window"), started the same way
/// (dotnet and an assembly) in the same X server, alternating, each run on its own copy of a returning player's
/// data directory (profile with a game under way, font choice, window place and sound bank from an earlier run
/// of the same build, as a player who has played before has them). The moment is when the child says its first frame is shown (the
/// game's "First frame shown" log line under --verbose; the bare window's own line), read from its output as
/// it comes. It prints both medians (and each run) and their ratio. With --also PATH a second build of the game
/// (an older one, say) runs in the same rotation and gets its own median and ratio.
///
/// Usage: startup [--runs N] [--game PATH] [--also PATH]
///        (defaults: 10 runs each, the Release build of src/Brindle.Desktop). Needs an X display.
/// </summary>
public static class StartupBenchmark
{
    private const string Usage = "Usage: startup [--runs N] [--game PATH] [--also PATH]";
    public const string FirstFrameLine = "First frame shown";

    public static int Run(string[] args)
    {
        int runs = 10;
        string? game = null, also = null;
        for (int i = 0; i < args.Length; i++)
        {
            string opt = args[i];
            string? value = i + 1 < args.Length ? args[++i] : null;
            if (opt == "--runs" && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) runs = n;
            else if (opt == "--game" && value != null) game = value;
            else if (opt == "--also" && value != null) also = value;
            else { Console.Error.WriteLine($"startup: bad option '{opt}'. {Usage}"); return 2; }
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup needs an X display (run it under xvfb-run -a)");
            return 2;
        }
        game ??= WindowSoak.DefaultGame();
        foreach (var g in new[] { game, also })
            if (g != null && !File.Exists(g)) { Console.Error.WriteLine($"startup: no built game at {g}; build it first: dotnet build -c Release src/Brindle.Desktop"); return 2; }
        if (game == null) { Console.Error.WriteLine("startup: no built game found"); return 2; }

        var root = Path.Combine(Path.GetTempPath(), "brindle-startup-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var template = Path.Combine(root, "template");
            ReturningPlayer(template);
            var contenders = new List<(string Name, string[] Command)>
            {
                ("bare window", new[] { typeof(StartupBenchmark).Assembly.Location, "bare-window" }),
                ("game", new[] { game }),
            };
            if (also != null) contenders.Add(("also", new[] { also }));
            // One run of each game first, each in its own copy of the profile: it leaves what a returning player's
            // directory holds for that build (the font choice, the window's place, the sound bank, which a build
            // keeps for itself alone), and warms the disk cache for everyone.
            var templates = new string[contenders.Count];
            templates[0] = template;
            for (int c = 1; c < contenders.Count; c++)
            {
                templates[c] = Path.Combine(root, $"template{c}");
                CopyDirectory(template, templates[c]);
                if (Once(contenders[c].Command, templates[c], GameArgs(templates[c])) == null) { Console.Error.WriteLine($"startup: {contenders[c].Name} never showed a frame"); return 1; }
            }
            Once(contenders[0].Command, template, Array.Empty<string>());

            var times = contenders.Select(_ => new List<double>()).ToArray();
            for (int r = 0; r < runs; r++)
            {
                for (int k = 0; k < contenders.Count; k++)
                {
                    int c = (k + r) % contenders.Count; // the order turns each round
                    var dir = Path.Combine(root, $"run{r}-{c}");
                    CopyDirectory(templates[c], dir);
                    var ms = Once(contenders[c].Command, dir, c == 0 ? Array.Empty<string>() : GameArgs(dir));
                    if (ms == null) { Console.Error.WriteLine($"startup: {contenders[c].Name} never showed a frame"); return 1; }
                    times[c].Add(ms.Value);
                    Directory.Delete(dir, recursive: true);
                }
            }
            var w = Console.Out;
            w.WriteLine($"startup: process start to first frame, {runs} alternating runs each; load average {RenderBenchmark.LoadAverage()}");
            double bare = RenderBenchmark.Median(times[0]);
            var rows = new List<string[]>();
            for (int c = 0; c < contenders.Count; c++)
            {
                double m = RenderBenchmark.Median(times[c]);
                rows.Add(new[] { contenders[c].Name, Measure.F(m, 1), Measure.F(times[c].Min(), 1), Measure.F(times[c].Max(), 1), Measure.F(m / bare, 2) + "x" });
            }
            Measure.Table(w, new[] { "", "median ms", "min", "max", "vs bare" }, rows);
            for (int c = 0; c < contenders.Count; c++)
                w.WriteLine($"  {contenders[c].Name}: {string.Join(" ", times[c].Select(t => Measure.F(t, 0)))}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string[] GameArgs(string dataDir) => new[] { "--data-dir", dataDir, "--frames", "1", "--verbose" };

    /// <summary>Milliseconds from starting the child to its first-frame line, or null when it never came.</summary>
    private static double? Once(string[] command, string dir, string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (var a in command) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        var shown = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        long start = 0;
        void Line(string? line)
        {
            if (line != null && line.Contains(FirstFrameLine, StringComparison.Ordinal))
                shown.TrySetResult(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        start = Stopwatch.GetTimestamp();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool ok = shown.Task.Wait(TimeSpan.FromSeconds(60));
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(entireProcessTree: true);
        return ok ? shown.Task.Result : null;
    }

    /// <summary>The returning player of the other benchmarks, in a real profile on disk.</summary>
    private static void ReturningPlayer(string dir)
    {
        Directory.CreateDirectory(dir);
        using var store = new Brindle.Desktop.Store.SqlitePreferenceStore(dir, new Brindle.Tests.Fakes.RecordingLog());
        store.SetInt("finishTut", 1);
        store.SetString("vipgift", Brindle.Profile.TimeStampText.FromUtc(DateTime.UtcNow));
        store.SetString("gameDataEndless", BusyBoard.SavedGame);
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            var name = Path.GetFileName(f);
            if (name == "brindle.lock" || name == "brindle.log") continue;
            File.Copy(f, Path.Combine(to, name));
        }
    }

    /// <summary>
    /// "bare-window [--seconds S]": the anchor of the start-up and memory benchmarks, a Raylib-cs window that
    /// clears and draws one circle; it shows one frame and closes, or with --seconds keeps drawing at 60 frames a
    /// second for that long.
    /// </summary>
    public static int BareWindow(string[] args)
    {
        double seconds = 0;
        if (args.Length == 2 && args[0] == "--seconds" && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0) seconds = s;
        else if (args.Length != 0) { Console.Error.WriteLine("Usage: bare-window [--seconds S]"); return 2; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare");
        if (seconds > 0) Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        bool told = false;
        do
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 28, 36, 255));
            Raylib.DrawCircle(270, 480, 120, new Color(240, 100, 100, 255));
            Raylib.EndDrawing();
            if (!told) { Console.Error.WriteLine(FirstFrameLine); told = true; }
        } while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose());
        Raylib.CloseWindow();
        return 0;
    }
}
