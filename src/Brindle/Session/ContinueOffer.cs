namespace Brindle.Session;

/// <summary>What the end of a game offers: one way to continue, or none (game over).</summary>
public enum ContinueOffer { GameOver, Free, Heart, Video }

/// <summary>
/// The one rule for what a lost game offers, by the first that holds: the free continue, a heart, game over once
/// the continues bought with a video have reached the game's limit, a video when one is ready, else game over.
/// Hearts and the free continue do not count against the video limit.
/// </summary>
public static class ContinueOffers
{
    public static ContinueOffer Choose(bool freeContinue, int hearts, int videoContinues, int maxVideoContinues, bool videoReady)
    {
        if (freeContinue) return ContinueOffer.Free;
        if (hearts >= 1) return ContinueOffer.Heart;
        if (videoContinues >= maxVideoContinues) return ContinueOffer.GameOver;
        return videoReady ? ContinueOffer.Video : ContinueOffer.GameOver;
    }
}
