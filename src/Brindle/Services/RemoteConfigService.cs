using System.Text.Json;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;

namespace Brindle.Facades;

/// <summary>The tuning values that the remote configuration may override, with their built-in defaults.</summary>
public sealed class RemoteConfigValues
{
    /// <summary>
    /// The promoted game shown by the promo video button until a source names another: video address, store
    /// package id, title, icon address.
    /// </summary>
    public const string DefaultPromo =
        "https://games.brindle.example/promo/orbit.mp4|com.brindle.orbit|Orbit|https://games.brindle.example/promo/orbit.png";

    public int hoursBetween2Spin = 3;
    public int diamondForVideo = 50;
    public int dailyDimondVip = 200;
    public int maxCotinueEachGame = 1000;
    public string newGame = "";
    public string newGameGif = DefaultPromo;
    /// <summary>The game's page, the link every share carries.</summary>
    public const string DefaultShareLink = "https://games.brindle.example/brindle";
    /// <summary>The two sites' web share pages, with "{link}" and "{text}" where the escaped link and text go.</summary>
    public const string DefaultShareFacebook = "https://www.facebook.com/sharer/sharer.php?u={link}&quote={text}";
    public const string DefaultShareTwitter = "https://twitter.com/intent/tweet?text={text}&url={link}";

    public string shareLink = DefaultShareLink;
    public string shareFacebookUrl = DefaultShareFacebook;
    public string shareTwitterUrl = DefaultShareTwitter;
    /// <summary>How long the rewarded break counts down before its reward can be collected.</summary>
    public int rewardBreakSeconds = 15;
    /// <summary>Set once the configuration has answered, failed or timed out; the boot waits for it.</summary>
    public bool isFinished;

    public bool IsFinished => isFinished;
}

/// <summary>
/// Which remote values the game takes. A key that is missing keeps the value the game already has; a value of
/// the wrong type or outside its sane range is refused with a warning and the earlier value kept. Numbers must
/// be whole and fit the range as they are: a 64-bit number is never cut down to 32 bits.
/// </summary>
public static class RemoteConfigRules
{
    public const int MaxGems = 100_000;
    public const int MaxHoursBetweenSpins = 168; // a week
    public const int MaxContinues = 100_000;
    public const int MinBreakSeconds = 1;
    public const int MaxBreakSeconds = 120;
    public const int MaxTextLength = 2000;

    /// <summary>Takes what the answer holds into <paramref name="v"/>; each refusal is one warning.</summary>
    public static void Apply(RemoteConfigValues v, IReadOnlyDictionary<string, JsonElement> answer, ILog log)
    {
        v.hoursBetween2Spin = Whole(answer, "SpinwheelWaitingTime", v.hoursBetween2Spin, 0, MaxHoursBetweenSpins, log);
        v.newGame = Text(answer, "NewGame", v.newGame, promo: false, log);
        v.newGameGif = Text(answer, "NewGameGift", v.newGameGif, promo: true, log);
        v.diamondForVideo = Whole(answer, "DiamondForVideo", v.diamondForVideo, 0, MaxGems, log);
        v.dailyDimondVip = Whole(answer, "DailyDiamondVip", v.dailyDimondVip, 0, MaxGems, log);
        v.maxCotinueEachGame = Whole(answer, "MaxContinueEachGame", v.maxCotinueEachGame, 0, MaxContinues, log);
        v.rewardBreakSeconds = Whole(answer, "RewardBreakSeconds", v.rewardBreakSeconds, MinBreakSeconds, MaxBreakSeconds, log);
        v.shareLink = Address(answer, "ShareLink", v.shareLink, IsHttps, "not an https address", log);
        v.shareFacebookUrl = Address(answer, "ShareFacebookUrl", v.shareFacebookUrl, IsSharePattern, SharePatternRule, log);
        v.shareTwitterUrl = Address(answer, "ShareTwitterUrl", v.shareTwitterUrl, IsSharePattern, SharePatternRule, log);
    }

    private const string SharePatternRule = "not an https address with {link} in it";

    private static string Address(IReadOnlyDictionary<string, JsonElement> answer, string key, string earlier, Func<string, bool> valid,
        string rule, ILog log)
    {
        if (!answer.TryGetValue(key, out var e)) return earlier;
        if (e.ValueKind != JsonValueKind.String) return Refuse(key, e, "not a text", earlier, log);
        var s = e.GetString()!;
        if (s.Length > MaxTextLength) return Refuse(key, e, $"longer than {MaxTextLength} characters", earlier, log);
        return valid(s) ? s : Refuse(key, e, rule, earlier, log);
    }

    /// <summary>A share page pattern: an https address once its placeholders are filled, with a place for the link.</summary>
    public static bool IsSharePattern(string s) =>
        s.Contains(ShareText.LinkPlaceholder, StringComparison.Ordinal) &&
        IsHttps(ShareText.WebShareAddress(s, "text", "https://a.example/"));

    private static int Whole(IReadOnlyDictionary<string, JsonElement> answer, string key, int earlier, int min, int max, ILog log)
    {
        if (!answer.TryGetValue(key, out var e)) return earlier;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long n))
            return Refuse(key, e, "not a whole number", earlier, log);
        if (n < min || n > max) return Refuse(key, e, $"outside {min}..{max}", earlier, log);
        return (int)n;
    }

    private static string Text(IReadOnlyDictionary<string, JsonElement> answer, string key, string earlier, bool promo, ILog log)
    {
        if (!answer.TryGetValue(key, out var e)) return earlier;
        if (e.ValueKind != JsonValueKind.String) return Refuse(key, e, "not a text", earlier, log);
        var s = e.GetString()!;
        if (s.Length > MaxTextLength) return Refuse(key, e, $"longer than {MaxTextLength} characters", earlier, log);
        if (promo && !IsPromoRecord(s))
            return Refuse(key, e, "not a promo record (video address|package id|title|icon address, both addresses https)", earlier, log);
        return s;
    }

    /// <summary>Four fields separated by "|": an https video address, a package id, a title, an https icon address.</summary>
    public static bool IsPromoRecord(string s)
    {
        var f = s.Split('|');
        return f.Length == 4 && IsHttps(f[0]) && f[1].Trim().Length > 0 && f[2].Trim().Length > 0 && IsHttps(f[3]);
    }

    public static bool IsHttps(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && u.Host.Length > 0;

    private static T Refuse<T>(string key, JsonElement e, string why, T earlier, ILog log)
    {
        var raw = e.GetRawText();
        if (raw.Length > 80) raw = raw[..80] + "...";
        log.Warning($"Remote configuration: \"{key}\" = {raw} refused ({why}); keeping {earlier}");
        return earlier;
    }
}

/// <summary>
/// Asks the configuration source once, from the boot on, and takes its answer on the game's thread. Whatever
/// happens (an answer, a failed fetch, a source that throws or never answers) the configuration ends up finished,
/// so the boot never waits for ever; a failed fetch is reported as "REMOTE_CONFIG_FAIL" with its reason.
/// Remote values are process-wide for the game, so they live on the run's context object rather than in statics:
/// two games in one test process keep their own.
/// </summary>
public sealed class RemoteConfigService : Node, IUpdatable
{
    /// <summary>Real seconds the game waits for an answer before it goes on without one (a fetch gives up after about 3 s).</summary>
    public const float AnswerTimeout = 5f;

    private bool mInited;
    // Kept apart from the shared flag: the service answers once per run, whatever else sets or clears that flag.
    private bool _done;
    private float _waited;

    public RemoteConfigService() : base("RemoteConfigService") { }

    public static RemoteConfigValues Values(World w) => Session.RunContext.Of(w).Remote;

    public static bool IsFinished(World w) => Values(w).isFinished;

    public int UpdateOrder => Platform.Scene.UpdateOrder.Dispatcher;

    /// <summary>Asks the source; an answer that is there at once is taken at once.</summary>
    public void Init()
    {
        if (mInited || World == null) return;
        mInited = true;
        try { World.Services.Config.Begin(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Services.Log.Error($"Remote configuration could not start: {e.Message}");
            Finish("Error");
            return;
        }
        TakeAnswer();
    }

    public void OnUpdate(in FrameTime time)
    {
        if (!mInited || _done || World == null) return;
        _waited += time.UnscaledDeltaTime;
        TakeAnswer();
        if (!_done && _waited >= AnswerTimeout)
        {
            World.Services.Log.Warning($"Remote configuration: no answer after {AnswerTimeout:0} s; going on without it");
            Finish("Timeout");
        }
    }

    private void TakeAnswer()
    {
        var w = World!;
        ConfigAnswer? answer;
        try { answer = w.Services.Config.Poll(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            w.Services.Log.Error($"Remote configuration could not be read: {e.Message}");
            Finish("Error");
            return;
        }
        if (answer == null) return;
        RemoteConfigRules.Apply(Values(w), answer.Values, w.Services.Log);
        Finish(answer.FailureReason);
    }

    private void Finish(string? failure)
    {
        var w = World!;
        _done = true;
        Values(w).isFinished = true;
        if (failure == null) return;
        w.Services.Log.Warning($"Remote configuration: the fetch failed ({failure}); the earlier values stay");
        w.Get<TrackingManager>()?.TrackEvent("REMOTE_CONFIG_FAIL", "reason", failure);
    }

    /// <summary>"config": the effective values under their remote keys.</summary>
    public static void WriteDump(World w, Utf8JsonWriter json)
    {
        var v = Values(w);
        json.WriteStartObject("config");
        json.WriteNumber("SpinwheelWaitingTime", v.hoursBetween2Spin);
        json.WriteNumber("DiamondForVideo", v.diamondForVideo);
        json.WriteNumber("DailyDiamondVip", v.dailyDimondVip);
        json.WriteNumber("MaxContinueEachGame", v.maxCotinueEachGame);
        json.WriteString("NewGame", v.newGame);
        json.WriteString("NewGameGift", v.newGameGif);
        json.WriteNumber("RewardBreakSeconds", v.rewardBreakSeconds);
        json.WriteString("ShareLink", v.shareLink);
        json.WriteString("ShareFacebookUrl", v.shareFacebookUrl);
        json.WriteString("ShareTwitterUrl", v.shareTwitterUrl);
        json.WriteEndObject();
    }
}
