using System.Text.Json;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;

namespace Brindle.Tests.Fakes;

/// <summary>
/// The preference store in memory, failing the way the desktop store does. <see cref="Values"/> is what reads
/// see; <see cref="Committed"/> is what a crash would leave. A write commits at once, unless
/// <see cref="FailNextWrite"/> makes it fail: then it stays in <see cref="Values"/> only and commits with the next
/// write that lands. A batch commits all its writes together, or, after <see cref="FailNextCommit"/>, none of
/// them (they stay pending the same way); a batch that throws is undone and the exception passed on.
/// </summary>
public sealed class MemoryPreferences : IPreferenceStore
{
    public readonly Dictionary<string, object> Values = new();
    public readonly Dictionary<string, object> Committed = new();
    private readonly HashSet<string> _pending = new();
    private readonly List<(string Key, bool Had, object? Old, bool WasPending)> _undo = new();
    private int _batchDepth;

    public int Writes { get; private set; }
    /// <summary>How many writes had been made when the game last waited for the store's commits (-1: never).</summary>
    public int WritesAtLastWait { get; private set; } = -1;
    public void WaitForWrites() => WritesAtLastWait = Writes;
    /// <summary>Every read, write and removal of this key throws, as a store that breaks under the game would.</summary>
    public string? FailingKey { get; set; }
    /// <summary>The next single write (outside a batch) fails; it is cleared by that write.</summary>
    public bool FailNextWrite { get; set; }
    /// <summary>The next outermost batch's commit fails; it is cleared by that commit.</summary>
    public bool FailNextCommit { get; set; }
    /// <summary>What the store tells the player about saving; tests set it as the desktop store would.</summary>
    public string? SaveProblem { get; set; }

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) { Change(key, value); Writes++; }
    public string GetString(string key, string defaultValue = "")
    {
        Fail(key);
        return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }
    public void SetString(string key, string value) { Fail(key); Change(key, value); Writes++; }
    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) { Fail(key); Change(key, null); }

    private void Fail(string key)
    {
        if (key == FailingKey) throw new InvalidOperationException($"the store broke reading or writing '{key}'");
    }

    public bool WriteBatch(Action writes)
    {
        int mark = _undo.Count;
        _batchDepth++;
        try { writes(); }
        catch
        {
            for (int i = _undo.Count - 1; i >= mark; i--)
            {
                var u = _undo[i];
                if (u.Had) Values[u.Key] = u.Old!; else Values.Remove(u.Key);
                if (u.WasPending) _pending.Add(u.Key); else _pending.Remove(u.Key);
            }
            _undo.RemoveRange(mark, _undo.Count - mark);
            throw;
        }
        finally { _batchDepth--; }
        if (_batchDepth > 0) return true;
        _undo.Clear();
        if (FailNextCommit) { FailNextCommit = false; return false; }
        Commit();
        return true;
    }

    private void Change(string key, object? value)
    {
        if (_batchDepth > 0) _undo.Add((key, Values.TryGetValue(key, out var old), old, _pending.Contains(key)));
        if (value == null) Values.Remove(key); else Values[key] = value;
        _pending.Add(key);
        if (_batchDepth > 0) return;
        if (FailNextWrite) { FailNextWrite = false; return; }
        Commit();
    }

    private void Commit()
    {
        foreach (var k in _pending)
            if (Values.TryGetValue(k, out var v)) Committed[k] = v; else Committed.Remove(k);
        _pending.Clear();
    }
}

/// <summary>A clock the test sets and moves by hand.</summary>
public sealed class ManualClock : IClock
{
    public DateTime UtcNow { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    public TimeSpan LocalOffset { get; set; } = TimeSpan.Zero;
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>Seeded random; tests may queue exact values to come out first.</summary>
public sealed class FakeRandom : IRandom
{
    private readonly Random _random;
    public readonly Queue<float> NextValues = new();
    public readonly Queue<int> NextInts = new();
    public FakeRandom(int seed = 1) { _random = new Random(seed); }
    public float Value => NextValues.Count > 0 ? NextValues.Dequeue() : (float)(_random.Next(0, (1 << 24) + 1) / (double)(1 << 24));
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return NextInts.Count > 0 ? NextInts.Dequeue() : _random.Next(min, max);
    }
}

public sealed class RecordingLog : ILog
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    public bool Enabled { get; set; } = true;
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
}

/// <summary>Audio that knows the game's clips (half a second each) by length and records every voice started.</summary>
public sealed class FakeAudio : IAudioOutput
{
    public readonly Dictionary<string, float> Clips = Brindle.Facades.SoundNames.All.ToDictionary(n => n, _ => 0.5f);
    public readonly List<(int Voice, string Clip, float Volume, float Pitch, bool Loop)> Started = new();
    public readonly Dictionary<int, (float Volume, bool Paused, bool Stopped)> Voices = new();
    private int _next = 1;
    public bool IsAvailable { get; set; } = true;
    public bool GlobalPause { get; set; }
    public bool HasClip(string clip) => Clips.ContainsKey(clip);
    public float ClipLength(string clip) => Clips.TryGetValue(clip, out var l) ? l : 0;
    public int Play(string clip, float volume, float pitch, bool loop)
    {
        if (!HasClip(clip)) return -1;
        int id = _next++;
        Started.Add((id, clip, volume, pitch, loop));
        Voices[id] = (volume, false, false);
        return id;
    }
    public void SetVolume(int voice, float volume) { if (Voices.TryGetValue(voice, out var v)) Voices[voice] = v with { Volume = volume }; }
    public void Pause(int voice) { if (Voices.TryGetValue(voice, out var v)) Voices[voice] = v with { Paused = true }; }
    public void Resume(int voice) { if (Voices.TryGetValue(voice, out var v)) Voices[voice] = v with { Paused = false }; }
    public void Stop(int voice) { if (Voices.TryGetValue(voice, out var v)) Voices[voice] = v with { Stopped = true }; }
    public bool IsPlaying(int voice) => Voices.TryGetValue(voice, out var v) && !v.Paused && !v.Stopped;
}

public sealed class FakeHaptics : IHaptics
{
    public readonly List<HapticTypes> Pulses = new();
    /// <summary>The next pulse throws instead (a fault in the middle of whatever asked for it).</summary>
    public bool FailNext { get; set; }
    public void Haptic(HapticTypes type)
    {
        if (FailNext) { FailNext = false; throw new InvalidOperationException("the haptics broke"); }
        Pulses.Add(type);
    }
}

public sealed class MemoryFiles : IFiles
{
    public readonly Dictionary<string, byte[]> Data = new();
    public string PersistentDataPath { get; set; } = "/memory";
    public bool Exists(string name) => Data.ContainsKey(name);
    public byte[]? Read(string name) => Data.TryGetValue(name, out var d) ? (byte[])d.Clone() : null;
    /// <summary>How many of the next writes fail (nothing is written, false is returned).</summary>
    public int FailNextWrites { get; set; }
    public bool WriteAtomic(string name, ReadOnlySpan<byte> data)
    {
        if (FailNextWrites > 0) { FailNextWrites--; return false; }
        Data[name] = data.ToArray();
        return true;
    }
    public void Delete(string name) => Data.Remove(name);
    public void Move(string from, string to) { if (Data.Remove(from, out var d)) Data[to] = d; }
}

public sealed class FakeDevice : IDevice
{
    public string DeviceId { get; set; } = "test-device-0001";
    public string PackageId { get; set; } = "com.brindle.game";
    public string Version { get; set; } = "1.0.0";
    public string Model { get; set; } = "Test Machine";
    public string Language { get; set; } = "English";
    public bool HasCutout { get; set; }
}

public sealed class FakeNetwork : INetwork
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}

public sealed class FakeLinks : ILinkOpener
{
    public readonly List<string> Opened = new();
    public bool Succeed { get; set; } = true;
    public bool Open(string url) { Opened.Add(url); return Succeed; }
}

/// <summary>Records every event it is given, in order.</summary>
public sealed class FakeEventSink : IEventSink
{
    public readonly List<(DateTime Utc, string Name, KeyValuePair<string, object>[] Parameters)> Events = new();
    public IEnumerable<string> Names => Events.Select(e => e.Name);
    public void Write(DateTime utc, string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        Events.Add((utc, name, parameters.ToArray()));
}

/// <summary>
/// A configuration source the test answers by hand: <see cref="AnswerWith"/> queues the values (and a failure
/// reason) that the next poll hands over; until then the answer is pending. <see cref="AnswerAtOnce"/> answers
/// with nothing as soon as the game asks.
/// </summary>
public sealed class FakeConfigSource : IConfigSource
{
    private ConfigAnswer? _queued;
    public bool AnswerAtOnce { get; set; } = true;
    public int Begun { get; private set; }
    public int Answered { get; private set; }
    public void Begin() => Begun++;
    public void AnswerWith(IReadOnlyDictionary<string, object> values, string? failure = null) =>
        _queued = new ConfigAnswer(values.ToDictionary(kv => kv.Key, kv => JsonSerializer.SerializeToElement(kv.Value)), failure);
    public ConfigAnswer? Poll()
    {
        if (Begun == 0) return null;
        if (_queued == null && AnswerAtOnce && Answered == 0) _queued = new ConfigAnswer(new Dictionary<string, JsonElement>());
        var a = _queued;
        _queued = null;
        if (a != null) Answered++;
        return a;
    }
}

/// <summary>
/// A rewarded-video player the test steers: <see cref="FailNext"/> refuses the next start; a started video waits
/// until the test calls <see cref="Finish"/> (true earned, false closed early). <see cref="Answer"/> keeps every
/// answer callback handed out, so a test can also answer an old video late.
/// </summary>
public sealed class FakeRewardedVideo : IRewardedVideo
{
    public readonly List<(string Reason, Action<bool> Answer)> Started = new();
    public bool Ready { get; set; } = true;
    public bool FailNext { get; set; }
    public bool Showing { get; private set; }
    public bool IsReady => Ready && !Showing;
    public bool Show(string reason, Action<bool> finished)
    {
        if (FailNext || !IsReady) { FailNext = false; return false; }
        Started.Add((reason, finished));
        Showing = true;
        return true;
    }
    /// <summary>The current video ends: earned or closed early.</summary>
    public void Finish(bool earned)
    {
        Showing = false;
        Started[^1].Answer(earned);
    }
    public Action<bool> Answer(int index) => Started[index].Answer;
}

/// <summary>
/// Offscreen pictures the test answers by hand: every request waits in <see cref="Requests"/> until the test
/// calls <see cref="Answer"/> (a few PNG-looking bytes) or <see cref="FailNext"/>; with <see cref="AnswerAtOnce"/>
/// each request is answered as it is made. <see cref="Shown"/> keeps what the card showed when it was asked for.
/// </summary>
public sealed class FakeScreenCapture : IScreenCapture
{
    public static readonly byte[] Picture = { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 };

    public readonly List<CaptureRequest> Requests = new();
    public bool AnswerAtOnce { get; set; }

    public CaptureRequest Capture(RectNode root, int width, int height)
    {
        var r = new CaptureRequest(root, width, height);
        Requests.Add(r);
        if (AnswerAtOnce) r.Complete(Picture);
        return r;
    }

    public void Answer() => Requests[^1].Complete(Picture);
    public void FailNext(string why = "the GPU is gone") => Requests[^1].Fail(why);
}

/// <summary>A clipboard that remembers, and refuses when told to.</summary>
public sealed class FakeClipboard : IClipboard
{
    public string? Text { get; private set; }
    public bool Fail { get; set; }
    public bool SetText(string text)
    {
        if (Fail) return false;
        Text = text;
        return true;
    }
}

/// <summary>
/// A store the test steers: it asks <see cref="Question"/> (null: no question), confirms each purchase at once
/// with a fresh receipt unless <see cref="Refuse"/> answers null or <see cref="FailNext"/> cannot start one, and
/// keeps receipts in <see cref="Open"/> until the game finishes them.
/// </summary>
public sealed class FakeStoreFront : IStoreFront
{
    public readonly List<StoreReceipt> Open = new();
    public readonly List<string> Finished = new();
    public string? Question { get; set; } = "Free here: add {0}?";
    public bool Refuse { get; set; }
    public bool FailNext { get; set; }
    private int _next;
    public string? ConfirmationText(string productId, string what) => Question == null ? null : string.Format(Question, what);
    public bool Purchase(string productId, Action<StoreReceipt?> finished)
    {
        if (FailNext) { FailNext = false; return false; }
        if (Refuse) { finished(null); return true; }
        var r = new StoreReceipt("r" + ++_next, productId);
        Open.Add(r);
        finished(r);
        return true;
    }
    public IReadOnlyList<StoreReceipt> Unfinished() => Open.ToArray();
    public void Finish(string receiptId) { Finished.Add(receiptId); Open.RemoveAll(r => r.Id == receiptId); }
}

/// <summary>One set of fakes, kept together so tests can steer and inspect them.</summary>
public sealed class FakeServices
{
    public MemoryPreferences Preferences { get; } = new();
    public ManualClock Clock { get; } = new();
    public FakeRandom Random { get; }
    public RecordingLog Log { get; } = new();
    public FakeAudio Audio { get; } = new();
    public FakeHaptics Haptics { get; } = new();
    public MemoryFiles Files { get; } = new();
    public FakeDevice Device { get; } = new();
    public FakeNetwork Network { get; } = new();
    public FakeLinks Links { get; } = new();
    public FakeEventSink Events { get; } = new();
    public FakeConfigSource Config { get; } = new();
    public FakeClipboard Clipboard { get; } = new();
    public FakeScreenCapture ScreenCapture { get; } = new();
    public FakeMediaCache Media { get; } = new();
    public FakeStoreFront Store { get; } = new();
    /// <summary>Set before <see cref="Build"/> to play videos through the fake instead of the game's own break.</summary>
    public FakeRewardedVideo? Video { get; set; }

    public FakeServices(int seed = 1) { Random = new FakeRandom(seed); }

    public Services Build() => new()
    {
        Preferences = Preferences, Clock = Clock, Random = Random, Log = Log, Audio = Audio, Haptics = Haptics,
        Files = Files, Device = Device, Network = Network, Links = Links, Events = Events, Config = Config,
        Clipboard = Clipboard, ScreenCapture = ScreenCapture, RewardedVideo = Video, Media = Media, Store = Store,
    };
}
