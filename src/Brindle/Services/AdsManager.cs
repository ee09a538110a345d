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

    // The session flag is process-wide for the game: set at start, cleared by every step that hands the screen
    // to something outside (a video, the share sheet, a store page) so coming back from it is not a new session.
    private const string SessionFlagKey = "sessionFlag";

    public static bool GetSessionFlag(World w) => !w.RunContext.TryGetValue(SessionFlagKey, out var v) || v is true;
    public static void SetSessionFlag(World w, bool value) => w.RunContext[SessionFlagKey] = value;
}
