using Brindle.Platform.Scene;

namespace Brindle.Facades;

/// <summary>
/// The rewarded-video facade. No ad network is wired in yet, so no video is ever ready; tests and the later
/// ads work can say otherwise through <see cref="RewardReady"/>.
/// </summary>
public sealed class AdsManager : Node
{
    public AdsManager() : base("AdsManager") { }

    public bool IsInited { get; private set; }

    /// <summary>Whether a rewarded video could be shown now. False until an ad network answers.</summary>
    public bool RewardReady { get; set; }

    /// <summary>Hands the ads record to the save registry. The registry does not exist yet, so this is logged.</summary>
    public void RegisterSaveData() => World?.Services.Log.Info("Ads save data: no save registry yet");

    public void Init()
    {
        IsInited = true;
        World?.Services.Log.Info("Ads facade initialised without an ad network");
    }

    public bool IsRewardAvailable() => RewardReady;

    /// <summary>
    /// Something that can play a rewarded video: it takes the answer callback and says whether a video started.
    /// None is wired in yet; tests stand one in.
    /// </summary>
    public Func<Action<bool>, bool>? RewardAdapter { get; set; }

    /// <summary>True while a started video has not answered yet.</summary>
    public bool IsRewardPending { get; private set; }

    /// <summary>
    /// Plays a rewarded video for a reason ("continue", "freeGem", "freeHeart", "freeSpin"). The game's sound is
    /// held while it plays. When no video can start, the sound comes back and the callback is never called; when
    /// one starts, the callback hears once whether it earned its reward.
    /// </summary>
    public void ShowRewardVideo(Action<bool> callback, string reason)
    {
        var w = World;
        if (w == null) return;
        var audio = w.Services.Audio;
        audio.GlobalPause = true;
        var adapter = RewardAdapter;
        IsRewardPending = true;
        bool started = adapter != null && adapter(earned =>
        {
            if (!IsRewardPending) return;
            IsRewardPending = false;
            audio.GlobalPause = false;
            callback(earned);
        });
        if (!started)
        {
            IsRewardPending = false;
            audio.GlobalPause = false;
            return;
        }
        SetSessionFlag(w, false);
        w.Services.Log.Info($"Rewarded video for {reason}");
    }

    /// <summary>"rewardBreak": null, or the reason and the seconds left of the break on screen.</summary>
    public void WriteDump(System.Text.Json.Utf8JsonWriter json) => json.WriteNull("rewardBreak");

    public static bool GetSessionFlag(World w) => Session.RunContext.Of(w).SessionFlag;
    public static void SetSessionFlag(World w, bool value) => Session.RunContext.Of(w).SessionFlag = value;
}
