/*
 * Tests the event log from both ends: DesktopEvents appends events as JSON lines in a scratch
 * directory, and EventLogReader turns them back into events. The sink queues lines for a writer,
 * so a test either disposes it before reading the file or polls until the line arrives. ListLog
 * collects the warnings, and their count shows that a problem is reported once and that a clean
 * run reports nothing.
 */
using System.Text;
using System.Text.Json;
using Brindle.Desktop.Services;
using Brindle.Desktop.Tests.Host;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Tests.Events;

public class EventLogTests
{
    /// <summary>
    /// Has a millisecond part and UTC kind, so the expected text shows both the .250 fraction and
    /// the Z.
    /// </summary>
    private static readonly DateTime At = new(2026, 3, 4, 5, 6, 7, 250, DateTimeKind.Utc);

    private static KeyValuePair<string, object> P(string key, object value) => new(key, value);
    private static readonly KeyValuePair<string, object>[] None = Array.Empty<KeyValuePair<string, object>>();

    /// <summary>
    /// Split keeps the empty piece after the last newline, so a file of n ended lines gives n + 1
    /// entries.
    /// </summary>
    private static string[] Lines(string path) => File.ReadAllText(path).Split('\n');

    [Fact]
    public void Each_event_is_one_JSON_line_with_its_UTC_time_name_and_parameters()
    {
        using var dir = new Scratch();
        var log = new ListLog();
        // The inner scope closes the sink before the file is read, so that its queued lines have
        // been written.
        using (var sink = new DesktopEvents(dir.Path, log))
        {
            sink.Write(At, "play_endless", None);
            sink.Write(At.AddSeconds(1), "ADS_REWARD", new[] { P("location", "continue \"2\" — é"), P("count", 3L), P("ratio", 0.25), P("odd", double.NaN) });
        }

        var lines = Lines(dir.File(DesktopEvents.FileName));
        Assert.Equal(3, lines.Length); // two lines, each ended by a newline
        Assert.Equal("", lines[2]);
        using (var first = JsonDocument.Parse(lines[0]))
        {
            Assert.Equal("2026-03-04T05:06:07.250Z", first.RootElement.GetProperty("time").GetString());
            Assert.Equal("play_endless", first.RootElement.GetProperty("name").GetString());
            Assert.Equal(JsonValueKind.Object, first.RootElement.GetProperty("params").ValueKind);
        }

        var events = EventLogReader.Read(dir.File(DesktopEvents.FileName), log);
        Assert.Equal(new[] { "play_endless", "ADS_REWARD" }, events.Select(e => e.Name));
        Assert.Equal(At, events[0].Utc);
        Assert.Equal(DateTimeKind.Utc, events[0].Utc.Kind);
        Assert.Empty(events[0].Parameters);
        var ad = events[1];
        // Values are compared as objects, so types count too: 3 must return as a long and 0.25 as
        // a double. JSON has no number for NaN, so it comes back as the string "NaN".
        Assert.Equal(new object?[] { "continue \"2\" — é", 3L, 0.25, "NaN" }, ad.Parameters.Select(p => p.Value));
        Assert.Equal(new[] { "location", "count", "ratio", "odd" }, ad.Parameters.Select(p => p.Key));
        Assert.Empty(log.At(LogLevel.Warning));
    }

    [Fact]
    public void A_full_file_becomes_the_one_older_file_and_a_new_one_starts()
    {
        using var dir = new Scratch();
        // This text is not JSON, so if any of it survived the changeover, the reader would warn
        // and the last assertion would fail.
        File.WriteAllText(dir.File(DesktopEvents.OlderFileName), "an older file from long ago\n");
        const long limit = 1000;
        var log = new ListLog();
        using (var sink = new DesktopEvents(dir.Path, log, limit))
            for (int i = 0; i < 40; i++) sink.Write(At.AddSeconds(i), $"event_{i:00}", new[] { P("padding", new string('x', 40)) });

        Assert.Equal(new[] { DesktopEvents.OlderFileName, DesktopEvents.FileName }.Order(),
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
        var current = dir.File(DesktopEvents.FileName);
        var older = dir.File(DesktopEvents.OlderFileName);
        Assert.InRange(new FileInfo(current).Length, 1, limit);
        // A line here takes about 118 bytes: eight make 944 and a ninth would pass 1000. The slack
        // of 120 is therefore just over one line.
        Assert.InRange(new FileInfo(older).Length, limit - 120, limit); // full: another line would not have fitted

        // Together the two files hold the latest events, in order, without a gap; the earliest fell off.
        var names = EventLogReader.Read(older, log).Concat(EventLogReader.Read(current, log)).Select(e => e.Name).ToList();
        Assert.Equal("event_39", names[^1]);
        Assert.True(names.Count < 40);
        // The expected run is counted back from the end: with 16 names left it starts at 40 - 16 =
        // 24, so event_24 to event_39. A gap, a repeat or a swap breaks the match.
        Assert.Equal(Enumerable.Range(40 - names.Count, names.Count).Select(i => $"event_{i:00}"), names);
        Assert.Empty(log.At(LogLevel.Warning));
    }

    [Fact]
    public void A_torn_last_line_is_skipped_by_the_reader_and_the_log_goes_on_with_a_clean_line()
    {
        using var dir = new Scratch();
        var path = dir.File(DesktopEvents.FileName);
        // What a kill halfway through the second append leaves.
        File.WriteAllText(path, "{\"time\":\"2026-03-04T05:06:07.250Z\",\"name\":\"play_endless\",\"params\":{}}\n{\"time\":\"2026-03-04T05:0");

        var readLog = new ListLog();
        Assert.Equal(new[] { "play_endless" }, EventLogReader.Read(path, readLog).Select(e => e.Name));
        Assert.Single(readLog.At(LogLevel.Warning), w => w.Contains("line 2"));

        var log = new ListLog();
        // Opening the sink on a file that lacks a final newline ends the torn line first;
        // otherwise the new event would be glued to the fragment and lost with it.
        using (var sink = new DesktopEvents(dir.Path, log))
            sink.Write(At, "play_normal", None);
        Assert.Single(log.At(LogLevel.Warning), w => w.Contains("torn"));

        var lines = Lines(path);
        // The fragment stays in the file as a line of its own, which is why the later read still
        // gives one warning.
        Assert.Equal("{\"time\":\"2026-03-04T05:0", lines[1]);
        Assert.StartsWith("{\"time\"", lines[2]);
        var again = new ListLog();
        Assert.Equal(new[] { "play_endless", "play_normal" }, EventLogReader.Read(path, again).Select(e => e.Name));
        Assert.Single(again.At(LogLevel.Warning));

        // Opened again, a file that ends cleanly needs no mending.
        using (new DesktopEvents(dir.Path, log)) { }
        // This is the log the first sink used, so a count still at one means the second opening
        // added no warning.
        Assert.Single(log.At(LogLevel.Warning));
    }

    /// <summary>
    /// The rows fail in turn on JSON syntax, a root that is not an object, absent fields, an
    /// unreadable time, an empty name, params that are not an object, and a missing closing brace.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{}")]
    [InlineData("{\"time\":\"whenever\",\"name\":\"x\",\"params\":{}}")]
    [InlineData("{\"time\":\"2026-03-04T05:06:07Z\",\"name\":\"\",\"params\":{}}")]
    [InlineData("{\"time\":\"2026-03-04T05:06:07Z\",\"name\":\"x\",\"params\":[1]}")]
    [InlineData("{\"time\":\"2026-03-04T05:06:07Z\",\"name\":\"x\",\"params\":{}")]
    public void A_line_that_is_not_an_event_is_skipped_with_one_warning(string bad)
    {
        using var dir = new Scratch();
        var path = dir.File("events.jsonl");
        File.WriteAllText(path, $"{{\"time\":\"2026-03-04T05:06:07Z\",\"name\":\"a\"}}\n{bad}\n\n{{\"time\":\"2026-03-04T05:06:08Z\",\"name\":\"b\",\"params\":{{\"n\":1,\"f\":false}}}}\n");
        var log = new ListLog();

        var events = EventLogReader.Read(path, log);

        Assert.Equal(new[] { "a", "b" }, events.Select(e => e.Name));
        // Whole numbers are read as long, so the boxed comparison needs 1L; a plain 1 would not be
        // equal.
        Assert.Equal(1L, events[1]["n"]);
        Assert.Equal(false, events[1]["f"]);
        Assert.Single(log.At(LogLevel.Warning), w => w.Contains("line 2"));
    }

    [Fact]
    public void A_missing_file_has_no_events_and_an_unwritable_log_costs_one_warning_and_never_throws()
    {
        using var dir = new Scratch();
        var log = new ListLog();
        Assert.Empty(EventLogReader.Read(dir.File("nowhere.jsonl"), log));
        Assert.Empty(log.At(LogLevel.Warning));

        // A file stands where the data directory should be.
        File.WriteAllText(dir.File("blocked"), "");
        // Five writes fail but only one warning is allowed, so the sink has to report the trouble
        // once and drop events without throwing.
        using (var sink = new DesktopEvents(dir.File("blocked"), log))
            for (int i = 0; i < 5; i++) sink.Write(At, "lost", None);
        Assert.Single(log.At(LogLevel.Warning));
    }

    [Fact]
    public void Writing_hands_the_line_to_the_writer_without_waiting_for_the_disk()
    {
        using var dir = new Scratch();
        var path = dir.File(DesktopEvents.FileName);
        var log = new ListLog();
        var sink = new DesktopEvents(dir.Path, log);
        // The writer holds the file open for appending; a reader may look at it meanwhile, and once the queue has
        // drained the line is there without a close.
        sink.Write(At, "one", None);
        // Polls while the sink is still open, since closing it would hide whether the line gets
        // out by itself. Ten seconds is only the ceiling; the wait ends as soon as the newline
        // shows.
        Assert.True(SpinWait.SpinUntil(() => File.ReadAllText(path).EndsWith("\n", StringComparison.Ordinal), TimeSpan.FromSeconds(10)));
        sink.Dispose();
        // A write after Dispose is dropped quietly: no exception, no line in the file and no
        // warning.
        sink.Write(At, "after_close", None);
        Assert.Equal(new[] { "one" }, EventLogReader.Read(path, log).Select(e => e.Name));
        Assert.Empty(log.At(LogLevel.Warning));
        // ReadAllText strips a byte order mark, so a file that began with one would be three bytes
        // longer than its re-encoded text.
        Assert.Equal(Encoding.UTF8.GetByteCount(File.ReadAllText(path)), new FileInfo(path).Length);
    }
}
