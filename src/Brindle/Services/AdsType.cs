namespace Brindle.Facades;

/// <summary>The kinds of ad the tracking knows. The game shows only rewarded videos.</summary>
public enum AdsType
{
    Banner = 0,
    Interstitial = 1,
    RewardedVideo = 2,
    NUM = 3,
}
