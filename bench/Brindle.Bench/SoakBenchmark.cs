using System.Diagnostics;
using System.Globalization;
using Brindle.Facades;
using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Fakes;

namespace Brindle.Bench;

/// <summary>
/// "soak": a long session of play on the headless host with a manual clock, so an hour of clicks takes seconds.
/// A player taps the circles in turn (quick taps, as in a click storm), pauses and resumes now and then, goes to
/// the background and back, declines the continue offer, closes a rewarded break and starts again after every
/// lost game. After every simulated minute it prints what the scene holds: nodes, per-frame steps, routines,
/// tweens, sound objects, voices left sounding, the managed heap after a full collection and the bytes allocated
/// in that minute. Once the pools have filled (the first minutes), every column but the last stays flat; the
/// routines and tweens in flight at the moment of counting vary a little.
///
/// Usage: soak [--minutes N] [--seed N]   (defaults: 60 simulated minutes, seed 1)
/// With --window it plays a scripted session in the real window instead (see <see cref="WindowSoak"/>).
/// </summary>
public static class SoakBenchmark
{
    private const string Usage = "Usage: soak [--minutes N] [--seed N], or soak --window [--minutes N] [--storm] [--game PATH] [--seed N]";

    public static int Run(string[] args)
    {
        if (args.Contains("--window")) return WindowSoak.Run(args);
        int minutes = 60, seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            string opt = args[i];
            bool isInt = i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0;
            if (opt == "--minutes" && isInt) minutes = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (opt == "--seed" && isInt) seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else { Console.Error.WriteLine($"soak: bad option '{opt}'. {Usage}"); return 2; }
        }

        var w = Console.Out;
        Measure.WarnIfNotOptimised(w);
        var session = new Session(seed);
        var wall = Stopwatch.StartNew();
        // Kept as numbers until the end, so the table itself does not grow the heap it reports.
        var counts = new Counts[minutes + 1];
        var allocated = new long[minutes + 1];
        for (int m = 0; m <= minutes; m++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (m > 0) session.Play(60);
            allocated[m] = GC.GetAllocatedBytesForCurrentThread() - before;
            counts[m] = session.Count();
        }
        var rows = counts.Select((c, m) => new[]
        {
            m.ToString(CultureInfo.InvariantCulture), c.Nodes.ToString(CultureInfo.InvariantCulture),
            c.Updatables.ToString(CultureInfo.InvariantCulture), c.Routines.ToString(CultureInfo.InvariantCulture),
            c.Tweens.ToString(CultureInfo.InvariantCulture), c.Sounds.ToString(CultureInfo.InvariantCulture),
            c.Voices.ToString(CultureInfo.InvariantCulture), Measure.F(c.HeapBytes / 1024.0, 0),
            m == 0 ? "-" : Measure.F(allocated[m] / 1024.0, 0),
        }).ToList();
        w.WriteLine(FormattableString.Invariant(
            $"soak: {minutes} simulated minutes of play in {wall.Elapsed.TotalSeconds:F1} s: {session.Taps:N0} taps, {session.Games:N0} games lost and restarted, {session.Pauses:N0} pauses, {session.Backgrounds:N0} trips to the background"));
        Measure.Table(w, new[] { "minute", "nodes", "steps", "routines", "tweens", "sounds", "voices", "heap KB", "allocated KB" }, rows);
        int errors = session.Errors;
        w.WriteLine(FormattableString.Invariant($"  {errors} errors logged"));
        return errors == 0 ? 0 : 1;
    }

    internal readonly record struct Counts(int Nodes, int Updatables, int Routines, int Tweens, int Sounds, int Voices, long HeapBytes);

    /// <summary>One game scene and a tireless player. Its services record nothing, so the heap shows the game's own.</summary>
    internal sealed class Session
    {
        private readonly HeadlessHost _host;
        private readonly GameManager _gm;
        private readonly CountingAudio _audio = new();
        private readonly CountingLog _log = new();
        private int _round;

        public Session(int seed)
        {
            var fakes = new FakeServices(seed);
            // A returning player: past the tutorial and today's gift.
            fakes.Preferences.SetInt("finishTut", 1);
            fakes.Preferences.SetString("vipgift", Brindle.Profile.TimeStampText.FromUtc(fakes.Clock.UtcNow));
            var built = fakes.Build();
            _host = new HeadlessHost(new Services
            {
                Preferences = built.Preferences, Clock = built.Clock, Random = built.Random, Log = _log, Audio = _audio,
                Haptics = new NoHaptics(), Files = built.Files, Device = built.Device, Network = built.Network,
                Links = built.Links, Config = built.Config, Leaderboard = new BestTwenty(), Clipboard = built.Clipboard,
            });
            _gm = GameScene.Build(_host.World, boot: false);
            _host.Advance(1);
        }

        public long Taps { get; private set; }
        public int Games { get; private set; }
        public int Pauses { get; private set; }
        public int Backgrounds { get; private set; }
        public int Errors => _log.Errors;

        /// <summary>Plays for the given simulated seconds.</summary>
        public void Play(double seconds)
        {
            double until = _host.Time + seconds;
            while (_host.Time < until) Step();
        }

        private void Step()
        {
            var w = _host.World;
            var stack = w.Get<StateManager>()!;
            string popups = string.Join(",", stack.showingPopups.Select(p => p.Name));
            if (popups.Contains("REWARDBREAK")) { _host.Click("Close"); _host.Advance(0.5); return; }
            if (popups.Contains("CONTINUE")) { _host.Advance(_host.Click("NoThanks") ? 0.6 : 0.3); return; }
            if (popups.Contains("GAMEOVER")) { if (_host.Click("Restart")) Games++; _host.Advance(0.6); return; }
            if (popups.Contains("PAUSE")) { _host.Click("ButtonResume"); _host.Advance(0.6); return; }
            if (popups.Length > 0) { _host.PressBack(); _host.Advance(0.5); return; }
            if (stack.CurrentStateName() == "HOME") { _host.Click("Play"); _host.Advance(1.5); return; }

            for (int i = 0; i < 6; i++)
            {
                _host.Click("PieceHolder" + (i * 5 + _round) % 6);
                Taps++;
                _host.Advance(0.25);
            }
            _round++;
            if (_round % 20 == 0) { _host.Click("Pause"); Pauses++; _host.Advance(0.8); }
            if (_round % 50 == 0)
            {
                _gm.OnApplicationPause(true);
                _host.Advance(0.5);
                _gm.OnApplicationPause(false);
                Backgrounds++;
                _host.Advance(0.5);
            }
        }

        public Counts Count()
        {
            var w = _host.World;
            int nodes = 0;
            void Walk(Node n) { nodes++; foreach (var c in n.Children) Walk(c); }
            Walk(w.Root);
            var audio = w.Get<AudioSystem>();
            return new Counts(nodes, w.UpdatableCount, w.Routines.Count, w.Tweens.Count, audio?.sfxs.Count ?? 0, _audio.Sounding,
                GC.GetTotalMemory(forceFullCollection: true));
        }
    }

    internal sealed class CountingLog : ILog
    {
        public bool Enabled { get; set; }
        public int Errors { get; private set; }
        public void Write(LogLevel level, string message) { if (level == LogLevel.Error) Errors++; }
    }

    /// <summary>The best 20 scores, as the desktop's table keeps them (the in-memory fake keeps every one).</summary>
    internal sealed class BestTwenty : ILeaderboard
    {
        private readonly List<LeaderboardEntry> _entries = new();
        public bool Post(long score, DateTime utc)
        {
            _entries.Add(new LeaderboardEntry(score, utc));
            _entries.Sort((a, b) => b.Score.CompareTo(a.Score));
            if (_entries.Count > 20) _entries.RemoveRange(20, _entries.Count - 20);
            return true;
        }
        public IReadOnlyList<LeaderboardEntry> Best(int count) => _entries.Take(Math.Max(0, count)).ToArray();
    }

    internal sealed class NoHaptics : IHaptics
    {
        public void Haptic(HapticTypes type) { }
    }

    /// <summary>Audio that knows every game clip (half a second each) and only counts the voices not yet stopped.</summary>
    internal sealed class CountingAudio : IAudioOutput
    {
        private readonly HashSet<int> _sounding = new();
        private int _next = 1;
        public int Sounding => _sounding.Count;
        public bool IsAvailable => true;
        public bool GlobalPause { get; set; }
        public bool HasClip(string clip) => SoundNames.All.Contains(clip);
        public float ClipLength(string clip) => 0.5f;
        public int Play(string clip, float volume, float pitch, bool loop) { int id = _next++; _sounding.Add(id); return id; }
        public void SetVolume(int voice, float volume) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void Stop(int voice) => _sounding.Remove(voice);
        public bool IsPlaying(int voice) => _sounding.Contains(voice);
    }
}
