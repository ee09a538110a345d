using Brindle.Platform.Services;

namespace Brindle.Tests.Fakes;

public sealed class MemoryPreferences : IPreferenceStore
{
    public readonly Dictionary<string, object> Values = new();
    public int Writes { get; private set; }
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) { Values[key] = value; Writes++; }
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) { Values[key] = value; Writes++; }
    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) => Values.Remove(key);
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
    public void Haptic(HapticTypes type) => Pulses.Add(type);
}

public sealed class MemoryFiles : IFiles
{
    public readonly Dictionary<string, byte[]> Data = new();
    public string PersistentDataPath { get; set; } = "/memory";
    public bool Exists(string name) => Data.ContainsKey(name);
    public byte[]? Read(string name) => Data.TryGetValue(name, out var d) ? (byte[])d.Clone() : null;
    public void WriteAtomic(string name, ReadOnlySpan<byte> data) => Data[name] = data.ToArray();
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

    public FakeServices(int seed = 1) { Random = new FakeRandom(seed); }

    public Services Build() => new()
    {
        Preferences = Preferences, Clock = Clock, Random = Random, Log = Log, Audio = Audio, Haptics = Haptics,
        Files = Files, Device = Device, Network = Network, Links = Links,
    };
}
