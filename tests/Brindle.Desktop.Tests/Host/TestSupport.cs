using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using System.Text.Json;
using GameServices = Brindle.Platform.Services.Services;

namespace Brindle.Desktop.Tests.Host;

/// <summary>Reading the game's script dumps: the JSON file and its board fields in a comparable text form.</summary>
public static class GameDump
{
    public static JsonElement Read(string path)
    {
        Assert.True(File.Exists(path), $"no dump at {path}");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.Clone();
    }

    /// <summary>The six circles as six digit groups, circle 0 first: "100000 000000 ...".</summary>
    public static string Board(JsonElement dump) =>
        string.Join(" ", dump.GetProperty("circles").EnumerateArray().Select(c => string.Concat(c.EnumerateArray().Select(v => v.GetInt32()))));

    public static string Centre(JsonElement dump) => string.Concat(dump.GetProperty("centre").EnumerateArray().Select(v => v.GetInt32()));
    public static string Next(JsonElement dump) => string.Join(",", dump.GetProperty("next").EnumerateArray().Select(v => v.GetInt32()));
    public static string Popups(JsonElement dump) => string.Join(",", dump.GetProperty("popups").EnumerateArray().Select(p => p.GetString()));

    public static string? Str(JsonElement dump, string name) =>
        dump.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

/// <summary>A fresh folder for one test, removed afterwards.</summary>
public sealed class Scratch : IDisposable
{
    public Scratch()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brindle-host-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed class ListLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    public bool Enabled { get; set; } = true;
    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
    public List<string> At(LogLevel level) { lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Message).ToList(); }
}

public sealed class MemoryStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new();
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
}

public sealed class SilentAudio : IAudioOutput
{
    public bool IsAvailable => false;
    public bool HasClip(string clip) => false;
    public float ClipLength(string clip) => 0;
    public int Play(string clip, float volume, float pitch, bool loop) => -1;
    public void SetVolume(int voice, float volume) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public bool GlobalPause { get; set; }
}

public sealed class FixedDevice : IDevice, INetwork, ILinkOpener
{
    public string DeviceId => "test";
    public string PackageId => "com.brindle.game";
    public string Version => "0.0.0";
    public string Model => "test";
    public string Language => "English";
    public NetworkReachability Reachability => NetworkReachability.NotReachable;
    public bool Open(string url) => false;
}

public sealed class RecordingHooks : IGameHooks
{
    public readonly List<string> Calls = new();
    public void OnApplicationPause(bool paused) => Calls.Add($"pause:{paused}");
    public void OnApplicationQuit() => Calls.Add("quit");
    public void WriteDump(Utf8JsonWriter json) => json.WriteString("game", "here");
}

public static class Worlds
{
    /// <summary>A world on plain in-memory services, for tests that need a scene but no window.</summary>
    public static World New(ILog? log = null)
    {
        var device = new FixedDevice();
        var l = log ?? new ListLog();
        return new World(new GameServices
        {
            Preferences = new MemoryStore(),
            Clock = new Services.DesktopClock(),
            Random = new Services.DesktopRandom(7),
            Log = l,
            Audio = new SilentAudio(),
            Haptics = new Services.RecordedHaptics(l),
            Files = new Services.DataFiles(Path.GetTempPath(), l),
            Device = device,
            Network = device,
            Links = device,
        });
    }
}

/// <summary>Player profiles that window tests start from.</summary>
public static class Profiles
{
    /// <summary>A returning player (tutorial done, today's gift seen) in a new data directory under the scratch folder.</summary>
    public static string Returning(Scratch dir)
    {
        var data = dir.File("data");
        Returning(data);
        return data;
    }

    private static void Returning(string data)
    {
        Directory.CreateDirectory(data);
        using var store = new Brindle.Desktop.Store.SqlitePreferenceStore(data, new ListLog());
        store.SetInt("finishTut", 1);
        store.SetString("vipgift", Brindle.Profile.TimeStampText.FromUtc(DateTime.UtcNow));
    }

    /// <summary>
    /// A returning player (tutorial done, today's gift seen) whose Endless game is one move from the end: every
    /// circle but circle 0 holds slot 0, and both the centre piece and the next piece are that one slice, so after
    /// the move into circle 0 nothing fits anywhere. Extra values (free continue, hearts) are set on top.
    /// </summary>
    public static void OneMoveFromTheEnd(string data, int continueCount = 0, params (string Key, int Value)[] extra)
    {
        Returning(data);
        using var store = new Brindle.Desktop.Store.SqlitePreferenceStore(data, new ListLog());
        store.SetString("gameDataEndless",
            """{"duration":12,"previewBlockHolderPieceData":[1,0,0,0,0,0],"pieces":[[0,0,0,0,0,0],[1,0,0,0,0,0],[1,0,0,0,0,0],[1,0,0,0,0,0],[1,0,0,0,0,0],[1,0,0,0,0,0]],"continueCount":"""
            + continueCount + ""","nextPieceX":1,"nextPieceY":0,"score":37}""");
        foreach (var (key, value) in extra) store.SetInt(key, value);
    }
}

/// <summary>
/// Script steps the window tests share. Each waits for the state it needs (`wait until`), never for a number of
/// seconds, so a slow or busy machine only makes the run longer. The timeouts are safety nets: one that runs out
/// stops the script and the run exits with status 2.
/// </summary>
public static class Steps
{
    /// <summary>Past the boot screen, the home screen standing (a returning player).</summary>
    public const string AtHome = "wait until booting false 60\nwait until screen HOME 60\nwait until screenMoving false 60\n";

    /// <summary>From the home screen into the Endless game, the board slid in.</summary>
    public const string IntoGame = AtHome + "click Play\nwait until screen GAME 60\nwait until screenMoving false 60\n";

    /// <summary>Until no screen or pop-up is coming or going.</summary>
    public const string Settled = "wait until screenMoving false 60\n";

    /// <summary>Until every write made so far is on the disk: before a kill that must not cost them.</summary>
    public const string Stored = "wait until storeWriting false 60\n";

    /// <summary>A tap on a circle, and the move it makes played out.</summary>
    public static string Move(int circle) => $"click PieceHolder{circle}\nwait until busy false 60\n";

    /// <summary>Until exactly these pop-ups show (bottom first, "" for none), standing still.</summary>
    public static string Popups(params string[] names) =>
        $"wait until popups [{string.Join(",", names.Select(n => $"\"{n}\""))}] 60\n" + Settled;

    /// <summary>Three pieces into three empty circles (0, 2, 4): nothing clears, every move lands.</summary>
    public static readonly string ThreeMoves = Move(0) + Move(2) + Move(4);

    /// <summary>From the home screen, the last move of a game one move from the end, and its continue offer up.</summary>
    public static readonly string ToTheOffer = IntoGame + "click PieceHolder0\n" + Popups("CONTINUE");

    /// <summary>From the home screen, the last move of a game that offers no continue, and game over up.</summary>
    public static readonly string ToGameOver = IntoGame + "click PieceHolder0\n" + Popups("GAMEOVER");
}
