using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Brindle.Bench;

/// <summary>
/// "soak --window": the real game in its window for a long scripted session, with the process's resident memory
/// sampled every 10 s from /proc (Linux). The script plays the tutorial of a fresh profile, then taps the circles
/// in turn, presses every way out of a pop-up each round (a click on a control that is not there is skipped), and
/// pauses and resumes now and then; a script cannot loop, so it is written out as long as the session. It prints
/// the curve (seconds, VmRSS and its anonymous part in MB) and the spread after the first minute.
///
/// Usage: soak --window [--minutes N] [--storm] [--game PATH] [--seed N]
///        (defaults: 20 minutes; taps every quarter second, --storm every twentieth; the Release build of
///        src/Brindle.Desktop; seed 11). Needs an X display: run it under xvfb-run -a on a machine without one.
/// </summary>
public static class WindowSoak
{
    private const string Usage = "Usage: soak --window [--minutes N] [--storm] [--game PATH] [--seed N]";
    private const int SampleSeconds = 10;

    public static int Run(string[] args)
    {
        double minutes = 20;
        bool storm = false;
        int seed = 11;
        string? game = null;
        for (int i = 0; i < args.Length; i++)
        {
            string opt = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            if (opt == "--window") continue;
            if (opt == "--storm") { storm = true; continue; }
            if (opt == "--minutes" && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0) { minutes = m; i++; }
            else if (opt == "--seed" && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) { seed = s; i++; }
            else if (opt == "--game" && value != null) { game = value; i++; }
            else { Console.Error.WriteLine($"soak: bad option '{opt}'. {Usage}"); return 2; }
        }
        if (!OperatingSystem.IsLinux()) { Console.Error.WriteLine("soak --window reads /proc: Linux only"); return 2; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("soak --window needs an X display (run it under xvfb-run -a)");
            return 2;
        }
        game ??= DefaultGame();
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine($"no built game at {game ?? "src/Brindle.Desktop/bin/Release/net10.0"}; build it first: dotnet build -c Release src/Brindle.Desktop");
            return 2;
        }

        var dir = Path.Combine(Path.GetTempPath(), "brindle-soak-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "session.script");
        var dump = Path.Combine(dir, "end.json");
        File.WriteAllText(script, Session(minutes, storm ? 0.05 : 0.25, dump));

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, "data"), "--script", script })
            psi.ArgumentList.Add(a);
        Console.WriteLine(FormattableString.Invariant($"soak: {minutes:0.#} minutes in the window ({(storm ? "click storm" : "steady taps")}), data in {dir}"));
        Console.WriteLine("  seconds   VmRSS MB   anon MB");
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        var samples = new List<(double Seconds, double Rss, double Anon)>();
        var clock = Stopwatch.StartNew();
        while (!p.WaitForExit(SampleSeconds * 1000 - (int)(clock.ElapsedMilliseconds % (SampleSeconds * 1000))))
        {
            if (!TryRead(p.Id, out var rss, out var anon)) continue;
            samples.Add((clock.Elapsed.TotalSeconds, rss, anon));
            Console.WriteLine(FormattableString.Invariant($"  {clock.Elapsed.TotalSeconds,7:F0}   {rss,8:F1}   {anon,7:F1}"));
        }
        p.WaitForExit();

        var settled = samples.Where(s => s.Seconds >= 60).ToList();
        if (settled.Count > 0)
            Console.WriteLine(FormattableString.Invariant(
                $"  after the first minute: VmRSS {settled.Min(s => s.Rss):F1} to {settled.Max(s => s.Rss):F1} MB (spread {settled.Max(s => s.Rss) - settled.Min(s => s.Rss):F1} MB), ended at {settled[^1].Rss:F1} MB"));
        Console.WriteLine(FormattableString.Invariant($"  the game exited with {p.ExitCode}; {(File.Exists(dump) ? "its last dump is " + dump : "it left no dump")}"));
        return p.ExitCode;
    }

    /// <summary>The session as a script: the tutorial, then rounds of taps until the time is up, then a dump and quit.</summary>
    internal static string Session(double minutes, double tapWait, string dump)
    {
        var s = new StringBuilder();
        void Line(string text) => s.Append(text).Append('\n');
        // The tutorial of a fresh profile opens circle 2 twice, then circles 1 and 2.
        foreach (var l in new[] { "wait 3.3", "click PieceHolder2", "wait 1.4", "click PieceHolder2", "wait 1.4", "click PieceHolder1", "wait 1.4", "click PieceHolder2", "wait 2.5" })
            Line(l);
        const double frame = 1 / 60.0; // a click takes two frames
        double t = 12;
        for (int round = 0; t < minutes * 60; round++)
        {
            for (int i = 0; i < 6; i++)
            {
                Line($"click PieceHolder{(i * 5 + round) % 6}");
                Line(FormattableString.Invariant($"wait {tapWait}"));
                t += tapWait + 2 * frame;
            }
            foreach (var control in new[] { "Close", "NoThanks", "Restart", "Play" })
            {
                Line($"click {control}");
                Line("wait 0.1");
                t += 0.1 + 2 * frame;
            }
            if (round % 20 == 19)
            {
                Line("click Pause"); Line("wait 0.8"); Line("click ButtonResume"); Line("wait 0.8");
                t += 1.6 + 4 * frame;
            }
        }
        Line($"dump {dump}");
        Line("quit");
        return s.ToString();
    }

    private static bool TryRead(int pid, out double rssMb, out double anonMb)
    {
        rssMb = anonMb = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rssMb = Kb(line) / 1024.0;
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anonMb = Kb(line) / 1024.0;
            }
            return rssMb > 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static long Kb(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    /// <summary>The Release build of the host in this checkout, found from the bench's own folder upwards.</summary>
    internal static string? DefaultGame()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brindle.slnx")))
                return Path.Combine(d.FullName, "src", "Brindle.Desktop", "bin", "Release", "net10.0", "Brindle.Desktop.dll");
        return null;
    }
}
