using System.Diagnostics;
using System.Text;
using Brindle.Desktop.Store;
using Brindle.StoreCrashChild;
using Xunit.Abstractions;

namespace Brindle.Desktop.Tests.Store;

/// <summary>
/// A child process writes preferences in a loop and reports each write once it is committed; the test kills it
/// with SIGKILL at a chosen moment. The database must then open, pass the integrity check, and hold exactly the
/// reported writes (plus, at most, the one write that was under way when the kill came). The store commits on a
/// thread of its own, so a kill can also find writes made and not yet committed: then the database holds the
/// writes in the order they were made up to some point, at least those committed, never one without those before.
/// </summary>
public sealed class CrashTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ITestOutputHelper _out;
    public CrashTests(ITestOutputHelper output) { _out = output; }
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// When to kill: after the child reported this many writes (-1: as soon as it says it is starting, so while it
    /// opens the store), then after this many more milliseconds.
    /// </summary>
    public static TheoryData<int, int> KillMoments => new()
    {
        { -1, 0 },
        { -1, 3 },
        { -1, 15 },
        { 0, 0 },
        { 1, 0 },
        { 37, 0 },
        { 250, 1 },
        { 900, 0 },
        { 1500, 7 },
        { 3000, 2 },
    };

    [Theory]
    [MemberData(nameof(KillMoments))]
    public void A_kill_in_the_middle_of_writing_leaves_every_reported_write(int afterWrites, int extraMs)
    {
        int reported = RunChildAndKill(afterWrites, extraMs, out bool opened);
        _out.WriteLine($"child reported {reported} writes (opened: {opened})");

        var expectedNow = CrashScript.StateAfter(reported);
        var expectedNext = CrashScript.StateAfter(reported + 1);

        if (File.Exists(_dir.Db))
        {
            Assert.Equal("ok", RawDb.IntegrityCheck(_dir.Db));
            var actual = RawDb.ReadAll(_dir.Db);
            Assert.True(SameState(expectedNow, actual) || SameState(expectedNext, actual),
                $"after {reported} reported writes the database holds {Describe(actual, expectedNow)}");
        }
        else
        {
            Assert.False(opened, "the store said it was open, yet no database file exists");
        }

        // The store itself opens it without finding anything wrong.
        var log = new StoreLog();
        using var s = new SqlitePreferenceStore(_dir.Path, log);
        Assert.True(s.IsPersistent);
        Assert.Empty(log.Errors);
        foreach (var (key, value) in expectedNow)
        {
            if (!expectedNext.TryGetValue(key, out var next) || !Equals(next, value)) continue; // the write under way
            if (value is int i) Assert.Equal(i, s.GetInt(key, i ^ 1));
            else Assert.Equal((string)value, s.GetString(key, "absent"));
        }
    }

    /// <summary>When to kill the child that commits batches; a random pause of up to half a millisecond follows.</summary>
    public static TheoryData<int, int> BatchKillMoments => new()
    {
        { -1, 2 },
        { 0, 0 },
        { 1, 0 },
        { 3, 1 },
        { 20, 0 },
        { 64, 0 },
        { 150, 2 },
        { 400, 0 },
        { 777, 1 },
        { 1200, 0 },
    };

    [Theory]
    [MemberData(nameof(BatchKillMoments))]
    public void A_kill_in_the_middle_of_a_batch_leaves_all_of_it_or_none(int afterBatches, int extraMs)
    {
        int reported = RunChildAndKill(afterBatches, extraMs, out bool opened, batches: true);
        _out.WriteLine($"child reported {reported} batches (opened: {opened})");
        if (!File.Exists(_dir.Db)) { Assert.False(opened, "the store said it was open, yet no database file exists"); return; }

        Assert.Equal("ok", RawDb.IntegrityCheck(_dir.Db));
        var actual = RawDb.ReadAll(_dir.Db);
        // The two keys of a purchase agree: as many skins as the diamonds paid for, and the receipt of the last.
        int skins = actual.Keys.Count(k => k.StartsWith("skin_", StringComparison.Ordinal));
        int diamonds = actual.TryGetValue("diamond", out var d) ? (int)d : CrashScript.StartDiamonds;
        Assert.True(CrashScript.StartDiamonds - diamonds == skins * CrashScript.SkinPrice,
            $"{skins} skins, yet {diamonds} diamonds left");
        Assert.True(SameState(CrashScript.BatchStateAfter(skins), actual), $"the {skins} batches stored are not the first {skins}");
        Assert.True(skins == reported || skins == reported + 1, $"{skins} batches stored after {reported} reported");

        var log = new StoreLog();
        using var s = new SqlitePreferenceStore(_dir.Path, log);
        Assert.Empty(log.Errors);
        Assert.Equal(diamonds, s.GetInt("diamond", CrashScript.StartDiamonds));
    }

    /// <summary>When to kill the child that does not wait for its writes: after this many made, then this many more ms.</summary>
    public static TheoryData<int, int> QueuedKillMoments => new()
    {
        { 0, 0 },
        { 3, 0 },
        { 40, 0 },
        { 150, 1 },
        { 399, 0 },
        { 650, 0 },
        { 1000, 2 },
        { 2500, 0 },
    };

    [Theory]
    [MemberData(nameof(QueuedKillMoments))]
    public void A_kill_with_writes_queued_leaves_them_in_order_up_to_some_point_and_every_committed_one(int afterWrites, int extraMs)
    {
        int made = RunChildAndKill(afterWrites, extraMs, out bool opened, mode: "queued", out long committed);
        _out.WriteLine($"child made {made} writes, {committed} of them committed when it said so last (opened: {opened})");
        if (!File.Exists(_dir.Db)) { Assert.False(opened, "the store said it was open, yet no database file exists"); return; }

        Assert.Equal("ok", RawDb.IntegrityCheck(_dir.Db));
        var actual = RawDb.ReadAll(_dir.Db);
        // The one write being made when the kill came may be there too.
        int? landed = Enumerable.Range((int)committed, made + 2 - (int)committed).Cast<int?>()
            .FirstOrDefault(k => SameState(CrashScript.StateAfter(k!.Value), actual));
        Assert.True(landed != null, $"after {made} writes made and {committed} committed, the database holds no prefix of them: " +
                                    Describe(actual, CrashScript.StateAfter(made)));
        _out.WriteLine($"the database holds the first {landed} writes: {made - landed} queued ones were lost");

        var log = new StoreLog();
        using var s = new SqlitePreferenceStore(_dir.Path, log);
        Assert.True(s.IsPersistent);
        Assert.Empty(log.Errors);
    }

    private int RunChildAndKill(int afterWrites, int extraMs, out bool opened, bool batches = false) =>
        RunChildAndKill(afterWrites, extraMs, out opened, batches ? "batches" : null, out _);

    private int RunChildAndKill(int afterWrites, int extraMs, out bool opened, string? mode, out long committed)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brindle.StoreCrashChild.dll"));
        psi.ArgumentList.Add(_dir.Path);
        if (mode != null) psi.ArgumentList.Add(mode);
        bool batches = mode == "batches";

        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var lines = new LineReader(child.StandardOutput.BaseStream);
        var reader = new Thread(lines.Run) { IsBackground = true };
        reader.Start();

        var deadline = Stopwatch.StartNew();
        bool Ready() => afterWrites < 0 ? lines.Started : lines.Writes >= afterWrites && lines.Opened;
        while (!Ready() && !child.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(0);
        if (child.HasExited) Assert.Fail($"the child ended early: {stderr.Result}");
        Assert.True(Ready(), "the child never got to the kill point");
        if (extraMs > 0) Thread.Sleep(extraMs);
        if (batches)
        {
            // Anywhere inside the next commit, not always at the same point after the report.
            var pause = Stopwatch.StartNew();
            double us = new Random(afterWrites * 31 + extraMs).Next(0, 500);
            while (pause.Elapsed.TotalMicroseconds < us) Thread.SpinWait(20);
        }

        child.Kill(); // SIGKILL on Unix: no finalisers, no flushing, no clean close
        child.WaitForExit();
        reader.Join();
        _out.WriteLine(stderr.Result);
        opened = lines.Opened;
        committed = lines.Committed;
        return lines.Writes;
    }

    internal static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    private static bool SameState(Dictionary<string, object> expected, Dictionary<string, object> actual) =>
        expected.Count == actual.Count && expected.All(kv => actual.TryGetValue(kv.Key, out var v) && Equals(v, kv.Value));

    private static string Describe(Dictionary<string, object> actual, Dictionary<string, object> expected)
    {
        var missing = expected.Keys.Where(k => !actual.ContainsKey(k)).Take(5);
        var extra = actual.Keys.Where(k => !expected.ContainsKey(k)).Take(5);
        var wrong = expected.Keys.Where(k => actual.TryGetValue(k, out var v) && !Equals(v, expected[k])).Take(5);
        return $"{actual.Count} keys (expected {expected.Count}); missing [{string.Join(", ", missing)}], " +
               $"extra [{string.Join(", ", extra)}], different [{string.Join(", ", wrong)}]";
    }

    /// <summary>Reads the child's report; only complete lines count, so a line cut by the kill is ignored.</summary>
    private sealed class LineReader
    {
        private readonly Stream _stream;
        private volatile int _writes;
        private long _committed;
        /// <summary>With writes queued: how many the child last said were committed.</summary>
        public long Committed => Interlocked.Read(ref _committed);
        private volatile bool _started, _opened;
        public LineReader(Stream stream) { _stream = stream; }
        public int Writes => _writes;
        public bool Started => _started;
        public bool Opened => _opened;

        public void Run() => ChildReport.ReadLines(_stream, text =>
        {
            if (text == "start") _started = true;
            else if (text == "open") _opened = true;
            else if (text.StartsWith("ok ", StringComparison.Ordinal))
            {
                _writes = int.Parse(text.AsSpan(3));
                Interlocked.Exchange(ref _committed, Math.Max(Committed, _writes));
            }
            else if (text.StartsWith("queued ", StringComparison.Ordinal))
            {
                var parts = text.Split(' ');
                Interlocked.Exchange(ref _committed, Math.Max(Committed, long.Parse(parts[2])));
                _writes = int.Parse(parts[1]);
            }
        });
    }
}
