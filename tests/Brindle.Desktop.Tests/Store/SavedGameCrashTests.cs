using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brindle.Core;
using Brindle.Desktop.Store;
using Brindle.Session;
using Brindle.StoreCrashChild;
using Xunit.Abstractions;

namespace Brindle.Desktop.Tests.Store;

/// <summary>
/// A child process plays Endless moves on a headless game over the real profile and is killed with SIGKILL, again
/// and again over the same data directory: held still right before a move's release, right after the save made at
/// the release, right after the move has played out, or at a random moment in the middle of it all. After every
/// kill the profile must open whole, still hold everything it held before, and hold as its saved game the last
/// move that was completed or the one in flight, never anything else. A game then started on it must be playable:
/// it restores exactly that position, and a move can be made and is stored. BRINDLE_CRASH_KILLS sets how many kills.
/// The store commits on a thread of its own and the game waits for it at each release, before it stores that
/// move; the child plays without real time passing, so its last move may still be on its way to the disk when the
/// kill comes. That move is then the one in flight, and the one before it must be there.
/// </summary>
public sealed class SavedGameCrashTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ITestOutputHelper _out;
    public SavedGameCrashTests(ITestOutputHelper output) { _out = output; }
    public void Dispose() => _dir.Dispose();

    private static int Kills =>
        int.TryParse(Environment.GetEnvironmentVariable("BRINDLE_CRASH_KILLS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : 48;

    private static readonly string[] Markers = { "click", "saved", "settled" };

    [Fact]
    public void Killing_a_game_before_during_and_after_the_save_of_a_move_keeps_the_last_move_or_the_one_in_flight()
    {
        var random = new Random(20260117);
        var table = new SortedDictionary<string, SortedDictionary<string, int>>(StringComparer.Ordinal);
        var keys = new HashSet<string>();
        string left = "-"; // what the last restart left stored

        for (int kill = 0; kill < Kills; kill++)
        {
            int seed = random.Next();
            Report report;
            string point;
            if (kill % 2 == 0)
            {
                // Held still at a chosen line, so the kill lands exactly there.
                string marker = Markers[kill / 2 % 3];
                int move = random.Next(1, 7);
                report = RunChildAndKill(seed, marker, move, 0, 0);
                point = marker switch
                {
                    "click" => "A held before the release (no save begun)",
                    "saved" => "B held after the save at the release",
                    _ => "C held after the move played out",
                };
            }
            else
            {
                int moves = random.Next(0, 40);
                int micros = random.Next(0, 3000);
                report = RunChildAndKill(seed, null, 0, moves, micros);
                point = "D random, last line " + (report.Last?.Kind switch
                {
                    null => "before the game started",
                    "loaded" => "'loaded' (no move yet)",
                    "click" => "'click N' (release and its save under way)",
                    "saved" => "'saved N' (the move playing)",
                    _ => "'settled N' (between moves)",
                });
            }
            Assert.True(report.Loaded == null || Position(report.Loaded) == Position(left),
                $"kill {kill}: the child found {report.Loaded}, the last restart had left {left}");

            Assert.Equal("ok", RawDb.IntegrityCheck(_dir.Db));
            var all = RawDb.ReadAll(_dir.Db);
            var missing = keys.Where(k => !all.ContainsKey(k)).ToList();
            Assert.True(missing.Count == 0, $"kill {kill}: the profile lost [{string.Join(", ", missing)}]");
            string found = all.TryGetValue(HeadlessGame.RecordKey, out var v) ? (string)v : "-";
            string outcome = Classify(report, left, found, kill);

            if (!table.TryGetValue(point, out var row)) table[point] = row = new SortedDictionary<string, int>(StringComparer.Ordinal);
            row[outcome] = row.GetValueOrDefault(outcome) + 1;

            left = RestartAndPlay(found, kill);
            foreach (var k in RawDb.ReadAll(_dir.Db).Keys) if (k != HeadlessGame.RecordKey) keys.Add(k);
        }

        _out.WriteLine($"{Kills} kills; kill point -> what the restart found (count)");
        foreach (var (point, row) in table)
            _out.WriteLine($"  {point}: " + string.Join("; ", row.Select(kv => $"{kv.Key} {kv.Value}")));
        Assert.Contains("finishTut", keys);
    }

    /// <summary>What the stored game is, given what the child reported before it died; fails when it is neither allowed case.</summary>
    private static string Classify(Report report, string left, string found, int kill)
    {
        string lastStored = report.LastStored ?? left;
        string Tag(string what) => found == "-" ? what + " (none stored)" : what;
        // What the store may still have been committing: everything stored since the last release that surely
        // happened (that release waited for all before it).
        var committing = report.StoredSinceLastWait(left).Select(Position).ToList();
        if (report.Last is { Kind: "click" } click)
        {
            if (Position(found) == Position(lastStored)) return Tag("the last completed move");
            if (IsOutcomeOf(click, found)) return Tag("the move in flight");
            Assert.True(committing.Contains(Position(found)), $"kill {kill}: after 'click {click.Move}' the profile holds {found}; " +
                $"neither the last stored {lastStored}, nor one still being committed, nor the move from {click.Text} into circle {click.Circle}");
            return Tag("the move before the last, its commit under way");
        }
        if (Position(found) != Position(lastStored))
        {
            Assert.True(committing.Contains(Position(found)),
                $"kill {kill}: after '{report.Last?.Kind}' the profile holds {found}, neither {lastStored} nor one still being committed");
            return Tag("the move before, the last one's commit under way");
        }
        // What the release stored is that move's outcome, not the position before it.
        if (report.Last?.Kind == "saved" && report.LastClick is { } clicked)
            Assert.True(IsOutcomeOf(clicked, found), $"kill {kill}: the release of move {clicked.Move} stored {found}, not its outcome");
        return Tag(report.Last?.Kind == "saved" ? "the move in flight" : report.Last?.Kind == "settled" ? "the last completed move" : "the game as it was loaded");
    }

    /// <summary>Whether a stored record is the outcome of the clicked move, whatever next piece it drew.</summary>
    private static bool IsOutcomeOf(Line click, string found)
    {
        var before = JsonNode.Parse(click.Text)!.AsObject();
        var circles = Enumerable.Range(0, 6).Select(i => GameRecord.ReadMask(GameRecord.Element(before["pieces"], i))).ToArray();
        var piece = GameRecord.ReadMask(before["previewBlockHolderPieceData"]);
        var result = MoveRules.Place(circles, click.Circle, piece);
        var centre = ExtensionMethods.V2ToPieceData(new Vector2Int(GameRecord.ReadInt(before, "nextPieceX"), GameRecord.ReadInt(before, "nextPieceY")));
        if (found == "-") return MoveSearch.CheckEnd(circles, centre);
        var after = JsonNode.Parse(found)!.AsObject();
        return result.Placed
            && Enumerable.Range(0, 6).All(i => GameRecord.ReadMask(GameRecord.Element(after["pieces"], i)).SequenceEqual(circles[i]))
            && GameRecord.ReadMask(after["previewBlockHolderPieceData"]).SequenceEqual(centre)
            && GameRecord.ReadInt(after, "score") == GameRecord.ReadInt(before, "score") + result.Points
            && GameRecord.ReadInt(after, "continueCount") == GameRecord.ReadInt(before, "continueCount");
    }

    /// <summary>A record without its play time; "-" stays "-".</summary>
    private static string Position(string text)
    {
        if (text == "-") return text;
        var o = JsonNode.Parse(text)!.AsObject();
        o.Remove("duration");
        return o.ToJsonString();
    }

    /// <summary>
    /// Starts a game on the profile as the player would after the crash: it must restore the stored position and
    /// be playable; one move is made and must be stored. Returns what is stored afterwards.
    /// </summary>
    private string RestartAndPlay(string found, int kill)
    {
        var log = new StoreLog();
        using var store = new SqlitePreferenceStore(_dir.Path, log);
        Assert.True(store.IsPersistent);
        var game = HeadlessGame.Start(_dir.Path, store, log, seed: kill);
        if (game.Gm.State == State.End)
        {
            // A game killed after its last move is kept for its continue offer: it comes back as it ended, with
            // nothing left to play, and the offer opens again; the test then starts afresh.
            Assert.Equal(Position(found), game.Position());
            Assert.Empty(game.LegalCircles());
            game.NextGame();
        }
        else if (found != "-") Assert.Equal(Position(found), game.Position()); // the very position, nothing half played
        Assert.Equal(State.Playing, game.Gm.State);
        Assert.False(game.Board.IsDoingAnimMatch);
        var fits = game.LegalCircles();
        Assert.NotEmpty(fits);
        var at = game.ScreenOf(fits[0]);
        game.Host.Down(at);
        game.Host.Up(at);
        game.Settle();
        Assert.True(game.Gm.State == State.End || game.Stored() != "-", $"kill {kill}: the move after the restart was not stored");
        Assert.Empty(log.Errors);
        return game.Stored();
    }

    private Report RunChildAndKill(int seed, string? holdAfter, int holdAt, int moves, int micros)
    {
        var psi = new ProcessStartInfo(CrashTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brindle.StoreCrashChild.dll"));
        psi.ArgumentList.Add("game");
        psi.ArgumentList.Add(_dir.Path);
        psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        if (holdAfter != null)
        {
            psi.ArgumentList.Add(holdAfter);
            psi.ArgumentList.Add(holdAt.ToString(CultureInfo.InvariantCulture));
        }

        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var report = new Report(child.StandardOutput.BaseStream);
        var reader = new Thread(report.Run) { IsBackground = true };
        reader.Start();

        bool Ready() => holdAfter != null
            ? report.Has(holdAfter, holdAt)
            : report.Started && (moves == 0 || report.Has("click", moves));
        var deadline = Stopwatch.StartNew();
        while (!Ready() && !child.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(0);
        if (child.HasExited) Assert.Fail($"the child ended early: {stderr.Result}");
        Assert.True(Ready(), "the child never got to the kill point");
        var spin = Stopwatch.StartNew();
        while (spin.Elapsed.TotalMicroseconds < micros) { }

        child.Kill(); // SIGKILL on Unix: no finalisers, no flushing, no clean close
        child.WaitForExit();
        reader.Join();
        if (stderr.Result.Length > 0) _out.WriteLine(stderr.Result);
        return report;
    }

    private sealed record Line(string Kind, int Move, int Circle, string Text);

    /// <summary>Reads the child's report; only complete lines count, so a line cut by the kill is ignored.</summary>
    private sealed class Report
    {
        private readonly Stream _stream;
        private readonly object _gate = new();
        private readonly List<Line> _lines = new();
        private volatile bool _started;
        public Report(Stream stream) { _stream = stream; }

        public bool Started => _started;
        public string? Loaded { get { lock (_gate) return _lines.FirstOrDefault(l => l.Kind == "loaded")?.Text; } }
        public Line? Last { get { lock (_gate) return _lines.LastOrDefault(l => l.Kind is "loaded" or "click" or "saved" or "settled"); } }
        public Line? LastClick { get { lock (_gate) return _lines.LastOrDefault(l => l.Kind == "click"); } }
        /// <summary>The stored record the child last reported, if any.</summary>
        public string? LastStored { get { lock (_gate) return _lines.LastOrDefault(l => l.Kind is "loaded" or "saved" or "settled")?.Text; } }
        public bool Has(string kind, int move) { lock (_gate) return _lines.Any(l => l.Kind == kind && l.Move >= move); }

        /// <summary>
        /// The stored records the store may not have committed yet, oldest first: the one stored when the last
        /// release that surely happened began (a release whose "saved" line came) and every one stored after it.
        /// </summary>
        public List<string> StoredSinceLastWait(string left)
        {
            lock (_gate)
            {
                int release = _lines.FindLastIndex(l => l.Kind == "saved");
                if (release < 0) return new List<string> { left };
                int move = _lines[release].Move;
                int click = _lines.FindLastIndex(release, l => l.Kind == "click" && l.Move == move);
                var before = _lines.Take(click).LastOrDefault(l => l.Kind is "loaded" or "saved" or "settled")?.Text ?? left;
                var since = new List<string> { before };
                since.AddRange(_lines.Skip(click).Where(l => l.Kind is "saved" or "settled").Select(l => l.Text));
                return since;
            }
        }

        public void Run() => ChildReport.ReadLines(_stream, text =>
        {
            var parts = text.Split(' ');
            var parsed = parts switch
            {
                ["start"] or ["open"] => null,
                ["loaded", var t] => new Line("loaded", 0, -1, t),
                ["click", var m, var circle, var t] => new Line("click", int.Parse(m), int.Parse(circle), t),
                [var kind and ("saved" or "settled"), var m, var t] => new Line(kind, int.Parse(m), -1, t),
                _ => throw new InvalidOperationException($"the child said '{text}'"),
            };
            if (parts[0] == "start") _started = true;
            if (parsed != null) lock (_gate) _lines.Add(parsed);
        }, bufferSize: 65536);
    }
}
