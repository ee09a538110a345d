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
    /// <summary>The other games the settings offer under "More games"; none by default, and then the entry is hidden.</summary>
    public IReadOnlyList<PromotedGame> moreGames = Array.Empty<PromotedGame>();
    /// <summary>The web address of the privacy policy; empty: the policy is read only in the game.</summary>
    public string policyUrl = "";
    /// <summary>The address support questions are mailed to; empty: the reader offers no e-mail.</summary>
    public string supportEmail = DefaultSupportEmail;

    public const string DefaultSupportEmail = "support@brindle.example";
    /// <summary>The game's page, where the rating prompt sends the player (an https address).</summary>
    public string ratingUrl = DefaultShareLink;
    /// <summary>Set once the configuration has answered, failed or timed out; the boot waits for it.</summary>
    public bool isFinished;

    public bool IsFinished => isFinished;
}

/// <summary>One promoted game of the "More games" panel: its title, its https page, its icon (a PNG file name or an https address).</summary>
public sealed record PromotedGame(string Title, string Link, string Icon);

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
        v.shareLink = Address(answer, "ShareLink", v.shareLink, IsHttps, "an https address", log, allowEmpty: false);
        v.shareFacebookUrl = Address(answer, "ShareFacebookUrl", v.shareFacebookUrl, IsSharePattern, SharePatternRule, log, allowEmpty: false);
        v.shareTwitterUrl = Address(answer, "ShareTwitterUrl", v.shareTwitterUrl, IsSharePattern, SharePatternRule, log, allowEmpty: false);
        v.moreGames = Games(answer, "MoreGames", v.moreGames, log);
        v.policyUrl = Address(answer, "PolicyUrl", v.policyUrl, IsHttps, "an https address", log);
        v.supportEmail = Address(answer, "SupportEmail", v.supportEmail, IsMailAddress, "a plain e-mail address", log);
        v.ratingUrl = Address(answer, "RatingUrl", v.ratingUrl, IsHttps, "an https address", log, allowEmpty: false);
    }

    public const int MaxGames = 4;
    public const int MaxTitleLength = 40;
    public const int MaxAddressLength = 500;
    public const int MaxIconNameLength = 100;

    /// <summary>
    /// "MoreGames": a list of at most <see cref="MaxGames"/> records <c>{"title": ..., "link": ..., "icon": ...}</c>:
    /// a title of 1 to <see cref="MaxTitleLength"/> characters, the game's https page, and its icon, a PNG file
    /// in the data directory ("orbit.png") or an https address. A record that lacks a field or holds a bad one is
    /// skipped with a warning and the others are kept; a value that is not a list keeps the earlier games.
    /// </summary>
    private static IReadOnlyList<PromotedGame> Games(IReadOnlyDictionary<string, JsonElement> answer, string key,
        IReadOnlyList<PromotedGame> earlier, ILog log)
    {
        if (!answer.TryGetValue(key, out var e)) return earlier;
        if (e.ValueKind != JsonValueKind.Array)
            return Refuse(key, e, "not a list of games", earlier, log, $"{earlier.Count} games");
        var games = new List<PromotedGame>();
        int index = 0;
        foreach (var record in e.EnumerateArray())
        {
            index++;
            var why = ReadGame(record, out var game);
            if (why != null) { log.Warning($"Remote configuration: \"{key}\" game {index} skipped ({why})"); continue; }
            if (games.Count == MaxGames) { log.Warning($"Remote configuration: \"{key}\" game {index} skipped (at most {MaxGames} games)"); continue; }
            games.Add(game!);
        }
        return games;
    }

    /// <summary>Null and the game when the record is a usable one; otherwise why not.</summary>
    private static string? ReadGame(JsonElement record, out PromotedGame? game)
    {
        game = null;
        if (record.ValueKind != JsonValueKind.Object) return "not a record of title, link and icon";
        string? Field(string name) =>
            record.TryGetProperty(name, out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
        string? title = Field("title"), link = Field("link"), icon = Field("icon");
        if (title == null || link == null || icon == null)
            return "lacks " + string.Join(" and ", new[] { ("title", title), ("link", link), ("icon", icon) }.Where(p => p.Item2 == null).Select(p => p.Item1));
        title = title.Trim();
        if (title.Length == 0 || title.Length > MaxTitleLength || title.Any(char.IsControl))
            return $"the title must be 1 to {MaxTitleLength} characters on one line";
        if (!IsHttps(link)) return "the link is not an https address";
        if (!IsIconSource(icon)) return "the icon is neither a PNG file name nor an https address";
        game = new PromotedGame(title, link, icon);
        return null;
    }

    /// <summary>An https address, or a plain PNG file name in the data directory (no folders, nothing to climb out with).</summary>
    public static bool IsIconSource(string s) => IsHttps(s) || IsIconFileName(s);

    public static bool IsIconFileName(string s) =>
        s.Length is > 4 and <= MaxIconNameLength && s.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && s[0] != '.'
        && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') && !s.Contains("..", StringComparison.Ordinal);

    /// <summary>
    /// A plain mail address: letters, digits and . _ + - before the @, a domain of letters, digits and - in dotted
    /// parts after it. Nothing that would need quoting, so it cannot carry a header or a second address.
    /// </summary>
    public static bool IsMailAddress(string s)
    {
        if (s.Length is < 3 or > 254) return false;
        int at = s.IndexOf('@');
        if (at <= 0 || at != s.LastIndexOf('@') || at == s.Length - 1) return false;
        var local = s.AsSpan(0, at);
        var domain = s.AsSpan(at + 1);
        foreach (char c in local) if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '+' or '-')) return false;
        if (local[0] == '.' || local[^1] == '.') return false;
        var labels = domain.ToString().Split('.');
        if (labels.Length < 2) return false;
        foreach (var label in labels)
            if (label.Length == 0 || label[0] == '-' || label[^1] == '-' || !label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        return true;
    }

    /// <summary>A text that passes <paramref name="valid"/>, or is empty (none) where that is allowed.</summary>
    private static string Address(IReadOnlyDictionary<string, JsonElement> answer, string key, string earlier,
        Func<string, bool> valid, string what, ILog log, bool allowEmpty = true)
    {
        if (!answer.TryGetValue(key, out var e)) return earlier;
        if (e.ValueKind != JsonValueKind.String) return Refuse(key, e, "not a text", earlier, log);
        var s = e.GetString()!.Trim();
        if (s.Length == 0 && allowEmpty) return "";
        if (s.Length > MaxAddressLength || !valid(s)) return Refuse(key, e, $"not {what}", earlier, log);
        return s;
    }

    private const string SharePatternRule = "an https address with {link} in it";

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

    /// <summary>An absolute https address with a host, no user name or password, and no spaces or control characters.</summary>
    public static bool IsHttps(string s) =>
        s.Length <= MaxAddressLength && !s.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))
        && Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && u.Host.Length > 0 && u.UserInfo.Length == 0;

    private static T Refuse<T>(string key, JsonElement e, string why, T earlier, ILog log, string? shown = null)
    {
        var raw = e.GetRawText();
        if (raw.Length > 80) raw = raw[..80] + "...";
        log.Warning($"Remote configuration: \"{key}\" = {raw} refused ({why}); keeping {shown ?? earlier?.ToString()}");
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
        json.WriteStartArray("MoreGames");
        foreach (var g in v.moreGames)
        {
            json.WriteStartObject();
            json.WriteString("title", g.Title);
            json.WriteString("link", g.Link);
            json.WriteString("icon", g.Icon);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteString("PolicyUrl", v.policyUrl);
        json.WriteString("SupportEmail", v.supportEmail);
        json.WriteString("RatingUrl", v.ratingUrl);
        json.WriteEndObject();
    }
}
