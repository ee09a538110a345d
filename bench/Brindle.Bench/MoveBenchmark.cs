using System.Globalization;
using Brindle.Core;
using Brindle.Platform.Hosting;
using Brindle.Platform.Services;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Fakes;

namespace Brindle.Bench;

/// <summary>
/// "move": the bytes one move allocates on the game thread, on the headless host with services that record
/// nothing. A move is everything from the press on a circle where the centre piece fits until the board takes
/// touches again: the input frames, the flight, a clear when there is one, the score effects, the end check, the
/// hint check and the stored record (at the click, and after the move when more than the play time changed). A lost game is declined and
/// restarted outside the measured stretches. It also prints the bytes of writing a record alone (a new position
/// each time, and the same position stored again, as a pause after a move does), and of as many idle frames as a move lasts, so what the move itself costs shows apart from the frame loop's.
///
/// Usage: move [--moves N] [--seed N] [--types]   (defaults: 2000 measured moves after 200 warm-up moves, seed 1)
/// With --types it also prints which types the moves allocate, from the runtime's allocation samples (one about
/// every 100 KB), so a few thousand moves show where most of the bytes go.
/// </summary>
public static class MoveBenchmark
{
    private const string Usage = "Usage: move [--moves N] [--seed N] [--types]";

    public static int Run(string[] args)
    {
        int moves = 2000, seed = 1;
        bool types = false;
        for (int i = 0; i < args.Length; i++)
        {
            string opt = args[i];
            bool isInt = i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0;
            if (opt == "--moves" && isInt) moves = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (opt == "--seed" && isInt) seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (opt == "--types") types = true;
            else { Console.Error.WriteLine($"move: bad option '{opt}'. {Usage}"); return 2; }
        }

        var w = Console.Out;
        Measure.WarnIfNotOptimised(w);
        var game = new MoveSession(seed);
        game.Play(200, out _, out _); // pools, caches and the JIT settle first
        using var samples = types ? new AllocationSamples() : null;
        game.Play(moves, out long moveBytes, out long frames);
        samples?.Stop();
        long idleBytes = game.IdleFrames(frames);
        long againBytes = game.StoreRecords(moves);
        long recordBytes = WriteRecords(game.Board, moves);

        double perMove = (double)moveBytes / moves;
        double idlePerMove = (double)idleBytes / moves;
        w.WriteLine(FormattableString.Invariant($"move: {moves:N0} moves ({frames:N0} frames, {game.Games:N0} games lost and restarted), seed {seed}"));
        Measure.Table(w, new[] { "measure", "bytes per move" }, new[]
        {
            new[] { "a move, input to settled board", Measure.F(perMove, 0) },
            new[] { "idle frames, as many as a move lasts", Measure.F(idlePerMove, 0) },
            new[] { "the move's own (difference)", Measure.F(perMove - idlePerMove, 0) },
            new[] { "writing the record of a new position", Measure.F((double)recordBytes / moves, 0) },
            new[] { "storing the same position again", Measure.F((double)againBytes / moves, 0) },
        });
        if (samples != null)
        {
            w.WriteLine("  allocation samples during the moves (type: samples):");
            foreach (var (type, count) in samples.ByType()) w.WriteLine(FormattableString.Invariant($"    {type}: {count}"));
        }
        w.WriteLine(FormattableString.Invariant($"  {game.Errors} errors logged"));
        return game.Errors == 0 ? 0 : 1;
    }

    /// <summary>The runtime's allocation samples (GC AllocationTick events), counted by type name.</summary>
    private sealed class AllocationSamples : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, int> _byType = new();
        private volatile bool _stopped;

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1); // GC
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (_stopped || e.EventName is not "GCAllocationTick_V4" and not "GCAllocationTick_V3" || e.Payload == null) return;
            int at = e.PayloadNames!.IndexOf("TypeName");
            var name = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
            lock (_byType) _byType[name] = _byType.GetValueOrDefault(name) + 1;
        }

        public void Stop() => _stopped = true;

        public IEnumerable<(string, int)> ByType()
        {
            lock (_byType) return _byType.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value)).ToList();
        }
    }

    /// <summary>Bytes allocated by writing the board's record this many times, each with a new play time.</summary>
    private static long WriteRecords(PieceHolderManager board, int times)
    {
        var writer = new GameRecordWriter();
        var centre = board.PieceHolderPreview;
        writer.Full(0f, centre.piece.pieceData, board.CircleMasks(), 0, centre.NextPiece, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= times; i++) writer.Full(i * 0.25f, centre.piece.pieceData, board.CircleMasks(), 0, centre.NextPiece, i);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>An Endless game on a returning player's profile, played one fitting move at a time.</summary>
    private sealed class MoveSession
    {
        private readonly HeadlessHost _host;
        private readonly GameManager _gm;
        private readonly PieceHolderManager _board;
        private readonly SoakBenchmark.CountingLog _log = new();
        private readonly Func<bool> _settled;

        public MoveSession(int seed)
        {
            var fakes = new FakeServices(seed);
            fakes.Preferences.SetInt("finishTut", 1);
            fakes.Preferences.SetString("vipgift", Brindle.Profile.TimeStampText.FromUtc(fakes.Clock.UtcNow));
            var built = fakes.Build();
            _host = new HeadlessHost(new Services
            {
                Preferences = built.Preferences, Clock = built.Clock, Random = built.Random, Log = _log,
                Audio = new SoakBenchmark.CountingAudio(), Haptics = new SoakBenchmark.NoHaptics(), Files = built.Files,
                Device = built.Device, Network = built.Network, Links = built.Links, Config = built.Config,
                Leaderboard = new SoakBenchmark.BestTwenty(), Clipboard = built.Clipboard,
            });
            _gm = GameScene.Build(_host.World, boot: false);
            _board = _gm.pieceHolderManager;
            _settled = () => !_board.IsDoingAnimMatch || _gm.State == State.End;
            _host.Advance(1);
        }

        public int Games { get; private set; }
        public PieceHolderManager Board => _board;
        public int Errors => _log.Errors;

        /// <summary>Plays this many moves; the bytes and frames count only the moves themselves.</summary>
        public void Play(int moves, out long bytes, out long frames)
        {
            bytes = 0;
            frames = 0;
            for (int done = 0; done < moves;)
            {
                int index = ReadyCircle();
                if (index < 0) continue;
                var circle = _board.PieceHolders[index];
                long startFrame = _host.FrameCount;
                long before = GC.GetAllocatedBytesForCurrentThread();
                _host.Click(circle);
                bool moved = _board.IsDoingAnimMatch;
                if (moved) _host.RunUntil(_settled);
                long after = GC.GetAllocatedBytesForCurrentThread();
                if (!moved) throw new InvalidOperationException($"circle {index} took no piece");
                bytes += after - before;
                frames += _host.FrameCount - startFrame;
                done++;
            }
        }

        /// <summary>
        /// A circle the centre piece fits, with the board in play and nothing on top; -1 after it has dealt with
        /// whatever stood in the way (a lost game, a pop-up, the home screen).
        /// </summary>
        private int ReadyCircle()
        {
            var stack = _host.World.Get<StateManager>()!;
            if (stack.showingPopups.Count > 0)
            {
                string popups = string.Join(",", stack.showingPopups.Select(p => p.Name));
                if (popups.Contains("REWARDBREAK")) _host.Click("Close");
                else if (popups.Contains("CONTINUE")) _host.Click("NoThanks");
                else if (popups.Contains("GAMEOVER")) { if (_host.Click("Restart")) Games++; }
                else _host.PressBack();
                _host.Advance(1);
                return -1;
            }
            if (stack.CurrentStateName() == "HOME") { _host.Click("Play"); _host.Advance(1.5); return -1; }
            if (_gm.State != State.Playing || _board.IsDoingAnimMatch) { _host.Advance(0.1); return -1; }
            int index = MoveSearch.FirstCanAddIndex(_board.CircleMasks(), _board.PieceHolderPreview.piece.pieceData);
            if (index < 0) _host.Advance(0.1);
            return index;
        }

        /// <summary>Bytes allocated by this many frames with nothing pressed.</summary>
        public long IdleFrames(long frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _host.Step((int)frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        /// <summary>Bytes allocated by storing the game in progress this many times, as after every move.</summary>
        public long StoreRecords(int times)
        {
            _gm.SaveAfterMove();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < times; i++) _gm.SaveAfterMove();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }
}
