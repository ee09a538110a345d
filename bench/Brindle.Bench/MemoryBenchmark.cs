using System.Diagnostics;
using System.Globalization;

namespace Brindle.Bench;

/// <summary>
/// "memory": the game's peak resident memory over a scripted session (a fresh profile: the tutorial, then taps on
/// the circles, pop-ups closed, pause now and then, as "soak --window" plays) against a bare Raylib-cs window
/// drawing for as long, in the same X server, runs alternating. The peak is the kernel's high-water mark
/// (VmHWM in /proc), read every half second until the process ends; the anonymous memory at the last reading
/// is shown beside it. It prints each contender's median peak and its difference from the bare window's.
/// With --also PATH a second build of the game runs in the same rotation. With --returning each game first starts
/// once for a single frame in its data directory, unmeasured, so the session runs on what a first start leaves
/// behind (the font it found, the sounds it made) while the profile is still a new player's.
///
/// Usage: memory [--seconds S] [--runs N] [--game PATH] [--also PATH] [--returning]
///        (defaults: 60 s, 1 run each, the Release build of src/Brindle.Desktop). Linux with an X display.
/// </summary>
public static class MemoryBenchmark
{
    private const string Usage = "Usage: memory [--seconds S] [--runs N] [--game PATH] [--also PATH] [--returning]";

    public static int Run(string[] args)
    {
        double seconds = 60;
        int runs = 1;
        string? game = null, also = null;
        bool returning = false;
        for (int i = 0; i < args.Length; i++)
        {
            string opt = args[i];
            if (opt == "--returning") { returning = true; continue; }
            string? value = i + 1 < args.Length ? args[++i] : null;
            if (opt == "--seconds" && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 5) seconds = s;
            else if (opt == "--runs" && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) runs = n;
            else if (opt == "--game" && value != null) game = value;
            else if (opt == "--also" && value != null) also = value;
            else { Console.Error.WriteLine($"memory: bad option '{opt}'. {Usage}"); return 2; }
        }
        if (!OperatingSystem.IsLinux()) { Console.Error.WriteLine("memory reads /proc: Linux only"); return 2; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("memory needs an X display (run it under xvfb-run -a)"); return 2; }
        game ??= WindowSoak.DefaultGame();
        foreach (var g in new[] { game, also })
            if (g != null && !File.Exists(g)) { Console.Error.WriteLine($"memory: no built game at {g}"); return 2; }
        if (game == null) { Console.Error.WriteLine("memory: no built game found"); return 2; }

        var root = Path.Combine(Path.GetTempPath(), "brindle-memory-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        try
        {
            var contenders = new List<(string Name, string? Game)> { ("bare window", null), ("game", game) };
            if (also != null) contenders.Add(("also", also));
            var peaks = contenders.Select(_ => new List<double>()).ToArray();
            var anon = contenders.Select(_ => new List<double>()).ToArray();
            for (int r = 0; r < runs; r++)
                for (int k = 0; k < contenders.Count; k++)
                {
                    int c = (k + r) % contenders.Count;
                    var dir = Path.Combine(root, $"run{r}-{c}");
                    Directory.CreateDirectory(dir);
                    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                    if (contenders[c].Game is { } path)
                    {
                        var script = Path.Combine(dir, "session.script");
                        File.WriteAllText(script, WindowSoak.Session(seconds / 60.0, 0.25, Path.Combine(dir, "end.json")));
                        foreach (var a in new[] { path, "--seed", "11", "--data-dir", Path.Combine(dir, "data"), "--script", script }) psi.ArgumentList.Add(a);
                        if (returning && !FirstStart(path, Path.Combine(dir, "data"))) { Console.Error.WriteLine($"memory: {contenders[c].Name} did not start"); return 1; }
                    }
                    else
                        foreach (var a in new[] { typeof(MemoryBenchmark).Assembly.Location, "bare-window", "--seconds", seconds.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
                    var (peak, lastAnon) = Watch(psi);
                    Console.WriteLine(FormattableString.Invariant($"  {contenders[c].Name}: peak {peak:F1} MB, anonymous {lastAnon:F1} MB at the end"));
                    peaks[c].Add(peak);
                    anon[c].Add(lastAnon);
                }
            double bare = RenderBenchmark.Median(peaks[0]);
            Console.WriteLine(FormattableString.Invariant($"memory: peak resident memory over {seconds:0} s, {runs} alternating run(s) each; load average {RenderBenchmark.LoadAverage()}"));
            var rows = new List<string[]>();
            for (int c = 0; c < contenders.Count; c++)
            {
                double m = RenderBenchmark.Median(peaks[c]);
                rows.Add(new[] { contenders[c].Name, Measure.F(m, 1), Measure.F(RenderBenchmark.Median(anon[c]), 1), (m - bare >= 0 ? "+" : "") + Measure.F(m - bare, 1) });
            }
            Measure.Table(Console.Out, new[] { "", "peak MB", "anon MB", "vs bare" }, rows);
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One unmeasured start of the game for a single frame in the data directory; false when it failed.</summary>
    private static bool FirstStart(string game, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--data-dir", dataDir, "--frames", "1" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(entireProcessTree: true); return false; }
        Task.WaitAll(output, errors);
        return p.ExitCode == 0;
    }

    private static (double PeakMb, double AnonMb) Watch(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double peak = 0, anon = 0;
        do
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Math.Max(peak, Kb(line) / 1024.0);
                    else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line) / 1024.0;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        } while (!p.WaitForExit(500));
        return (peak, anon);
    }

    private static long Kb(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}
