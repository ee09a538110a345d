using Brindle.Facades;
using Brindle.Platform.Scene;

namespace Brindle.Profile;

/// <summary>
/// Sends the player to the game's page to rate it. "rate" is set only once the page really opened in the
/// browser, so a player whose browser could not be reached is still asked another time.
/// </summary>
public static class RatingCotroller
{
    public const string Key = "rate";

    public static bool isRated(World w) => w.Services.Preferences.GetInt(Key, 0) == 1;

    /// <summary>Asks the system to open the game's page; true when it did.</summary>
    public static bool RedirectRate(World w)
    {
        var url = RemoteConfigService.Values(w).ratingUrl;
        bool opened;
        try { opened = w.Services.Links.Open(url); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            w.Services.Log.Error($"The game's page could not be opened: {e.Message}");
            return false;
        }
        if (!opened) w.Services.Log.Warning($"The game's page could not be opened ({url})");
        return opened;
    }

    /// <summary>Opens the game's page and, when it opened, remembers that the player has rated.</summary>
    public static bool Rate(World w)
    {
        bool rated = isRated(w);
        bool opened = RedirectRate(w);
        if (opened && !rated) w.Services.Preferences.SetInt(Key, 1);
        return opened;
    }
}

/// <summary>The 24-hour spacing of the game's prompts: one stored moment, the last time a prompt showed.</summary>
public static class RatingOrNotiTimeVerify
{
    public const string KEY = "NotiOrRatingTime";
    public const double WaitingHours = 24;

    public static bool MeetConditionToShowNotiOrRating(World w) => TimeFromEventHelper.MeetConditionToExecuteNextEvent(w, KEY, WaitingHours);

    public static void OnShowNotiOrRating(World w) => TimeFromEventHelper.OnEventExecute(w, KEY);
}
