namespace Brindle.Platform.Services;

/// <summary>
/// Something that plays a rewarded video. The game's own rewarded break is one; tests use a fake. The ads facade
/// is the only caller, and it makes sure that each started video's answer is taken once.
/// </summary>
public interface IRewardedVideo
{
    /// <summary>True when a video could start now.</summary>
    bool IsReady { get; }

    /// <summary>
    /// Starts a video for a reason. False when none could start; then <paramref name="finished"/> is never called.
    /// When it started, <paramref name="finished"/> is called later on the game's thread with whether the reward
    /// was earned.
    /// </summary>
    bool Show(string reason, Action<bool> finished);
}
