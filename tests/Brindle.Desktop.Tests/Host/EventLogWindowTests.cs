using System.Text.Json;
using Brindle.Desktop.Services;
using Brindle.Desktop.Store;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Tests.Host;

/// <summary>The real game, played by a script, leaves its events in the data directory's event log.</summary>
[Collection(WindowCollection.Name)]
public class EventLogWindowTests
{
    private readonly DisplayServer _x;

    public EventLogWindowTests(DisplayServer x) { _x = x; }

    // Past the boot screen into an Endless game, then three pieces into three empty circles (nothing clears).
    private static readonly string Play = Steps.IntoGame + Steps.ThreeMoves;

    /// <summary>The log's lines: every complete one is a JSON object; the names, oldest first.</summary>
    private static (List<string> Names, List<string> Warnings) ReadLog(string data)
    {
        var path = Path.Combine(data, DesktopEvents.FileName);
        Assert.True(File.Exists(path), "no event log was written");
        var log = new ListLog();
        var names = EventLogReader.Read(path, log).Select(e => e.Name).ToList();
        var text = File.ReadAllText(path);
        var complete = text.Split('\n')[..^1]; // the part after the last newline is not a whole line
        foreach (var line in complete)
            using (var doc = JsonDocument.Parse(line)) Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        return (names, log.At(LogLevel.Warning));
    }

    [SkippableFact]
    public void A_played_game_leaves_its_events_one_JSON_object_a_line()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        var dump = dir.File("played.json");
        File.WriteAllText(dir.File("play.script"), $"{Play}dump {dump}\nquit\n");

        var r = Game.Run(_x.Display, "--seed", "7", "--script", dir.File("play.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var (names, warnings) = ReadLog(data);
        Assert.Empty(warnings);
        Assert.True(File.ReadAllText(Path.Combine(data, DesktopEvents.FileName)).EndsWith('\n'));
        Assert.Contains("play_endless", names);
        // Every event the game tracked by the time of the dump reached the file, in the same order.
        var tracked = GameDump.Read(dump).GetProperty("events").EnumerateArray().Select(e => e.GetString()!).ToList();
        Assert.Contains("play_endless", tracked);
        Assert.Equal(tracked, names.Where(n => n != "login").Take(tracked.Count));
    }

    [SkippableFact]
    public void A_game_killed_right_after_its_events_leaves_a_log_that_reads_back()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        File.WriteAllText(dir.File("kill.script"), $"{Play}wait until eventsWriting false 60\nkill\n");

        var r = Game.Run(_x.Display, "--seed", "7", "--verbose", "--script", dir.File("kill.script"), "--data-dir", data);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("Killed by the script", r.Stderr);

        var (names, warnings) = ReadLog(data);
        Assert.InRange(warnings.Count, 0, 1); // at most a torn last line
        Assert.Contains("play_endless", names);
    }
}
