/*
 * Lets the test's thread play the window's thread while Task.Run supplies the worker. The worker's
 * calls queue up in a WindowThreadCalls until Join runs them on the test's thread and returns the
 * worker's result, or until Close makes them fail. WindowThreadAudio and WindowThreadWindowMode
 * are tested on top of that queue, with ThreadNotingAudio and ThreadNotingWindow behind them to
 * record on which thread the calls arrive.
 */
using Brindle.Desktop.Hosting;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// The scene is built on a worker while the window opens; whatever it asks of the window, the sound device or the
/// clipboard must still run on the window's thread (the test's own thread here), and answer back.
/// </summary>
public class WindowThreadCallsTests
{
    /// <summary>
    /// An upper limit for waits that should end quickly, so that a call stuck in the queue fails
    /// the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_workers_calls_run_on_the_window_thread_during_the_join_and_answer_back_or_throw_back()
    {
        var calls = new WindowThreadCalls();
        int window = Environment.CurrentManagedThreadId;
        var work = Task.Run(() =>
        {
            int ranOn = calls.Run(() => Environment.CurrentManagedThreadId);
            string? failure = null;
            // The exception is raised on the window's thread but has to surface here, in the
            // worker that made the call, and must not come out of Join.
            try { calls.Run(() => throw new IOException("no clipboard")); }
            catch (IOException e) { failure = e.Message; }
            return (ranOn, worker: Environment.CurrentManagedThreadId, failure);
        });

        // Join serves the queue as well as waiting for the work; merely waiting on the task would
        // leave the worker stuck in its first Run.
        var (ranOn, worker, failure) = calls.Join(work);

        Assert.Equal(window, ranOn);
        Assert.NotEqual(window, worker);
        Assert.Equal("no clipboard", failure);
        Assert.Equal(0, calls.Waiting);
        // On the window's thread a call runs at once, with nothing queued.
        Assert.Equal(window, calls.Run(() => Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void Once_the_window_is_gone_a_waiting_call_and_any_later_one_fail_instead_of_waiting_for_ever()
    {
        var calls = new WindowThreadCalls();
        bool ran = false;
        var waiting = Task.Run(() => calls.Run(() => ran = true));
        // Nobody joins here, so the call stays queued. Waiting until it is counted makes sure that
        // Close meets a call already waiting, which is a different case from the later call below.
        Assert.True(SpinWait.SpinUntil(() => calls.Waiting == 1, Patience));

        calls.Close();

        // Wait wraps the task's exception, hence InnerException. If the call hung instead, Wait
        // would return false after the time limit, no exception would be recorded, and the type
        // check would fail.
        Assert.IsType<InvalidOperationException>(Record.Exception(() => waiting.Wait(Patience))?.InnerException);
        var later = Task.Run(() => calls.Run(() => ran = true));
        Assert.IsType<InvalidOperationException>(Record.Exception(() => later.Wait(Patience))?.InnerException);
        Assert.False(ran);
    }

    [Fact]
    public void The_scene_hears_of_the_bank_before_the_device_opens_and_its_sounds_reach_the_device_on_the_window_thread()
    {
        var calls = new WindowThreadCalls();
        var bank = new TaskCompletionSource<IReadOnlyDictionary<string, float>>();
        var audio = new WindowThreadAudio(calls, bank.Task);
        var device = new ThreadNotingAudio();
        bank.SetResult(new Dictionary<string, float> { ["Pop"] = 0.25f, ["music"] = 12f });

        // Nothing is attached yet, and no call is handed over: the lengths come from the bank.
        var asked = Task.Run(() => (audio.HasClip("Pop"), audio.ClipLength("music"), audio.HasClip("Nope"), audio.ClipLength("Nope")));
        // A plain Wait on purpose: nothing serves the queue here, so a question that needed the
        // window's thread would run into the time limit.
        Assert.True(asked.Wait(Patience));
        Assert.Equal((true, 12f, false, 0f), asked.Result);

        audio.Attach(device);
        var played = Task.Run(() =>
        {
            int voice = audio.Play("Pop", 0.5f, 1f, loop: false);
            audio.SetVolume(voice, 0.2f);
            audio.GlobalPause = true;
            return voice;
        });
        Assert.Equal(7, calls.Join(played));
        // The 7 comes from the device's Play, so it has travelled back to the worker and out again
        // into SetVolume. The order of the worker's calls is kept too.
        Assert.Equal(new[] { "Play Pop", "SetVolume 7 0.2", "GlobalPause True" }, device.Calls);
        Assert.All(device.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));

        // On the window's thread the device answers for itself.
        Assert.False(audio.HasClip("Pop"));
    }

    [Fact]
    public void A_full_screen_setting_applied_by_a_worker_switches_the_window_on_its_thread_and_reads_back()
    {
        var calls = new WindowThreadCalls();
        var real = new ThreadNotingWindow();
        var mode = new WindowThreadWindowMode(calls, real);

        var applied = Task.Run(() =>
        {
            bool before = mode.IsFullscreen; // the window opens windowed; asking does not wait for it
            mode.SetFullscreen(true);
            return (before, after: mode.IsFullscreen);
        });

        Assert.Equal((false, true), calls.Join(applied));
        Assert.True(real.IsFullscreen);
        // A single entry means a single switch: only SetFullscreen notes its thread, reading
        // IsFullscreen does not.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, real.Threads);
    }

    private sealed class ThreadNotingAudio : IAudioOutput
    {
        /// <summary>
        /// Calls and Threads grow together in Note, so the same index in both belongs to the same
        /// call.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly List<int> Threads = new();
        private bool _paused;

        private void Note(string call) { Calls.Add(call); Threads.Add(Environment.CurrentManagedThreadId); }

        public bool IsAvailable => true;
        /// <summary>
        /// False even for Pop, which the bank does hold, so the answer shows whether the device or
        /// the bank was asked.
        /// </summary>
        public bool HasClip(string clip) => false;
        public float ClipLength(string clip) => 0f;
        public int Play(string clip, float volume, float pitch, bool loop) { Note($"Play {clip}"); return 7; }
        /// <summary>
        /// The invariant format keeps the text at 0.2 on machines whose culture writes a decimal
        /// comma.
        /// </summary>
        public void SetVolume(int voice, float volume) => Note(FormattableString.Invariant($"SetVolume {voice} {volume}"));
        public void Pause(int voice) => Note($"Pause {voice}");
        public void Resume(int voice) => Note($"Resume {voice}");
        public void Stop(int voice) => Note($"Stop {voice}");
        public bool IsPlaying(int voice) => false;
        public bool GlobalPause { get => _paused; set { Note($"GlobalPause {value}"); _paused = value; } }
    }

    private sealed class ThreadNotingWindow : IWindowMode
    {
        public readonly List<int> Threads = new();
        public bool IsFullscreen { get; private set; }
        public void SetFullscreen(bool on) { Threads.Add(Environment.CurrentManagedThreadId); IsFullscreen = on; }
    }
}
