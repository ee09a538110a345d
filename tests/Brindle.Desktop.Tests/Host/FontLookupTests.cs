using Brindle.Desktop.Rendering;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// The font lookup with stand-ins for fc-match (small shell scripts): an answer is read, a lookup that never
/// answers is cut off at the limit with everything it started, and the start goes on with the known font paths.
/// </summary>
public class FontLookupTests
{
    // A guard against a hang, far beyond any limit used here; the tests never assert how fast a lookup was.
    private static readonly TimeSpan Hang = TimeSpan.FromMinutes(2);

    private static string Tool(Scratch dir, string name, string body)
    {
        var path = dir.File(name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private static T Returns<T>(Func<T> f)
    {
        var task = Task.Run(f);
        Assert.True(task.Wait(Hang), "the lookup never returned");
        return task.Result;
    }

    /// <summary>True while the process exists and is not a zombie waiting to be reaped.</summary>
    private static bool Alive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException) { return false; }
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("head -c 300000 /dev/zero >&2")] // more than a pipe holds, on the stream nobody wants
    public void An_answer_is_read_whatever_else_the_tool_writes(string before)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "needs a shell");
        using var dir = new Scratch();
        var font = dir.File("Round-Bold.ttf");
        File.WriteAllText(font, "");
        var tool = Tool(dir, "fc-match", $"{before}\nprintf 'Round\\n{font}'");
        // A limit far beyond the tool's work: this is about reading the answer, not about the limit.
        var lookup = new FontLookup(new ListLog(), tool, TimeSpan.FromSeconds(90));
        Assert.Equal(("Round", font), Returns(() => lookup.Match("Round:bold")));
        Assert.False(lookup.GaveUp);
    }

    [SkippableFact]
    public void A_lookup_that_never_answers_is_killed_with_its_children_and_not_asked_again()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "reads /proc");
        using var dir = new Scratch();
        var starts = dir.File("starts");
        var pids = dir.File("pids");
        // The shell waits on a child that holds the output pipe open: killing the shell alone would leave it.
        var tool = Tool(dir, "fc-match", $"echo x >> {starts}\nsleep 100000 &\necho $$ $! > {pids}\nwait");
        var log = new ListLog();
        var lookup = new FontLookup(log, tool, TimeSpan.FromSeconds(2));

        var candidates = Returns(() => FontAtlas.Candidates(lookup).ToList());

        Assert.True(lookup.GaveUp);
        Assert.Single(File.ReadAllLines(starts)); // three patterns, one stalled start
        Assert.Contains(log.At(Brindle.Platform.Services.LogLevel.Warning), m => m.Contains("gave no answer"));
        // What remains is the known paths on this machine (possibly none: then raylib's own font is used).
        Assert.All(candidates, c => Assert.True(File.Exists(c), c));
        foreach (var pid in File.ReadAllText(pids).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse))
        {
            var until = DateTime.UtcNow + Hang;
            while (Alive(pid) && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.False(Alive(pid), $"process {pid} of the lookup is still running");
        }
    }

    [Fact]
    public void A_missing_tool_is_not_asked_again()
    {
        var lookup = new FontLookup(new ListLog(), "/nonexistent/fc-match");
        Assert.Equal((null, null), lookup.Match("sans-serif:bold"));
        Assert.True(lookup.GaveUp);
    }
}

[Collection(WindowCollection.Name)]
public class StalledFontLookupWindowTests
{
    private readonly DisplayServer _x;

    public StalledFontLookupWindowTests(DisplayServer x) { _x = x; }

    [SkippableFact]
    public void The_game_starts_and_draws_when_fc_match_never_answers()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        Skip.IfNot(OperatingSystem.IsLinux(), "the stand-in is a shell script");
        using var dir = new Scratch();
        var bin = dir.File("bin");
        Directory.CreateDirectory(bin);
        var tool = Path.Combine(bin, "fc-match");
        File.WriteAllText(tool, "#!/bin/sh\nsleep 100000\n");
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var png = dir.File("shot.png");

        var r = Game.Run(_x.Display, new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") },
            "--gallery", "--verbose", "--frames", "3", "--screenshot", png, "--data-dir", dir.File("data"));

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(png), "no frame was drawn");
        Assert.Contains("gave no answer", r.Stderr);
        Assert.True(r.Stderr.Contains("Font: ") || r.Stderr.Contains("built-in font"), r.Stderr);
    }
}
