using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Screens;

namespace Brindle.Facades;

/// <summary>
/// The rewarded-video facade. On the desktop a rewarded video is the game's own rewarded break, unless the host
/// hands in another player. Every started video is answered exactly once: each start gets a token, and an
/// answer that does not carry the token of the video on screen is ignored. The game's sound holds still while a
/// video shows. Watched videos are counted in the facade's saved record.
/// </summary>
public sealed class AdsManager : Node, ISaveData
{
    public const string SaveName = "ads";

    public AdsManager() : base("AdsManager") { }

    public bool mInited { get; private set; }

    private int _lastToken;
    private int _pendingToken;
    private Action<bool>? _pendingCallback;
    private string? _pendingReason;

    /// <summary>The player in use: the host's, or the game's own rewarded break.</summary>
    private IRewardedVideo? Player => World?.Services.RewardedVideo ?? World?.Get<StateRewardBreak>();

    public void Init()
    {
        if (mInited) return;
        mInited = true;
        World?.Services.Log.Info("Ads facade initialised: rewarded videos play as the game's rewarded break");
    }

    /// <summary>True while a started video has not answered yet.</summary>
    public bool IsRewardPending => _pendingCallback != null;

    /// <summary>Whether a rewarded video could start now: a player is there and no video is showing.</summary>
    public bool IsRewardAvailable() => !IsRewardPending && Player?.IsReady == true;

    /// <summary>
    /// Plays a rewarded video for a reason ("continue", "freeGem", "freeHeart", "freeSpin"). Returns whether one
    /// started. When none starts (none ready, or one is already showing) the sound comes back at once and the
    /// callback is never called; when one starts, the callback hears once whether it earned its reward.
    /// </summary>
    public bool ShowRewardVideo(Action<bool> callback, string reason)
    {
        var w = World;
        if (w == null) return false;
        var log = w.Services.Log;
        if (IsRewardPending)
        {
            log.Warning($"A rewarded video for {_pendingReason} is showing; the request for {reason} was refused");
            return false;
        }
        var player = Player;
        if (player == null || !player.IsReady)
        {
            log.Info($"No rewarded video ready for {reason}");
            return false;
        }
        var audio = w.Services.Audio;
        audio.GlobalPause = true;
        int token = ++_lastToken;
        _pendingToken = token;
        _pendingCallback = callback;
        _pendingReason = reason;
        bool started;
        try { started = player.Show(reason, earned => Answer(token, earned)); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"The rewarded video for {reason} failed to start: {e}");
            started = false;
        }
        if (!started)
        {
            // A player may have answered inside a failed start; either way this start is over.
            if (_pendingToken == token) ClearPending();
            audio.GlobalPause = false;
            log.Info($"The rewarded video for {reason} did not start");
            return false;
        }
        w.Get<TrackingManager>()?.TrackAdsView(AdsType.RewardedVideo, new[] { new KeyValuePair<string, object>("location", reason) });
        log.Info($"Rewarded video for {reason}");
        return true;
    }

    /// <summary>The video of <paramref name="token"/> ended. A late or repeated answer is logged and dropped.</summary>
    private void Answer(int token, bool earned)
    {
        var w = World;
        if (token != _pendingToken || _pendingCallback == null)
        {
            w?.Services.Log.Warning($"A rewarded video answered after its time (video {token}); ignored");
            return;
        }
        var callback = _pendingCallback;
        ClearPending();
        try { callback(earned); }
        finally
        {
            if (w != null) w.Services.Audio.GlobalPause = false;
            OnRewardAdsViewed(earned);
        }
    }

    private void ClearPending()
    {
        _pendingToken = 0;
        _pendingCallback = null;
        _pendingReason = null;
    }

    /// <summary>A video that earned its reward is counted in the saved record.</summary>
    public void OnRewardAdsViewed(bool result)
    {
        if (!result) return;
        RewardAdsViewed++;
        DataChanged = true;
    }

    // ---- the saved record ----

    public int RewardAdsViewed { get; private set; }
    public bool DataChanged { get; set; }
    public int GetRewardAdsViewNumber() => RewardAdsViewed;

    public void RegisterSaveData()
    {
        if (World != null) SaveGameManager.Of(World).RegisterMandatoryData(SaveName, this);
    }

    public JsonNode GetData() => new JsonObject { ["RewardAdsViewed"] = RewardAdsViewed };

    /// <summary>
    /// The record as last saved. Nothing stored makes a fresh record, marked changed so that it is written; a
    /// missing or unreadable count reads as 0.
    /// </summary>
    public void SetData(string data)
    {
        if (data.Length == 0)
        {
            RewardAdsViewed = 0;
            DataChanged = true;
            return;
        }
        int viewed = 0;
        try
        {
            if (JsonNode.Parse(data) is JsonObject o && o["RewardAdsViewed"] is JsonValue v && v.TryGetValue(out int n) && n >= 0) viewed = n;
        }
        catch (JsonException e)
        {
            World?.Services.Log.Warning($"The ads record does not read ({e.Message}); its count starts again at 0");
        }
        RewardAdsViewed = viewed;
    }

    /// <summary>"rewardBreak": null, or the reason and the seconds left of the break on screen.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        if (IsRewardPending && Player is StateRewardBreak b) b.WriteDump(json);
        else if (IsRewardPending)
        {
            json.WriteStartObject("rewardBreak");
            json.WriteString("reason", _pendingReason);
            json.WriteNull("secondsLeft");
            json.WriteEndObject();
        }
        else json.WriteNull("rewardBreak");
    }

    public static bool GetSessionFlag(World w) => Session.RunContext.Of(w).SessionFlag;
    public static void SetSessionFlag(World w, bool value) => Session.RunContext.Of(w).SessionFlag = value;
}
