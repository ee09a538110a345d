using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;

namespace Brindle.Profile;

/// <summary>
/// The player's profile, read and written straight through the world's preference store at the moment of use:
/// nothing is cached, so every reader sees the last write. Flags count as true only when they hold exactly 1.
/// </summary>
public static class GameData
{
    // Until the tutorial is built, a player with no tutorial flag stored counts as having finished it; a store
    // that says 0 still sends them through the tutorial states.
    internal const int FinishTutDefault = 1;

    private static IPreferenceStore Store(World w) => w.Services.Preferences;
    private static bool Flag(World w, string key, int defaultValue) => Store(w).GetInt(key, defaultValue) == 1;

    // ---- currency and boosters ----

    public static int GetGem(World w) => Store(w).GetInt("diamond", 100);
    public static void IncreaseGem(World w, int amount) => Store(w).SetInt("diamond", GetGem(w) + amount);
    public static int GetHeart(World w) => Store(w).GetInt("heart", 1);
    public static void IncreaseHeart(World w, int amount) => Store(w).SetInt("heart", GetHeart(w) + amount);
    public static int GetWandAvailable(World w) => Store(w).GetInt("wand", 0);
    public static void IncreaseWand(World w, int amount) => Store(w).SetInt("wand", GetWandAvailable(w) + amount);

    // ---- colour index ----

    public static int CurrentSkinIndex(World w) => Store(w).GetInt("currentSkinIndex", 0);
    public static void IncreaseCurrentSkinIndex(World w) => Store(w).SetInt("currentSkinIndex", CurrentSkinIndex(w) + 1);

    // ---- game flow flags ----

    public static bool CanFreeContinue(World w) => Flag(w, "freeContinue", 1);
    public static void AfterFreeContinue(World w) => Store(w).SetInt("freeContinue", 0);
    public static void ResetFreeContinue(World w) => Store(w).SetInt("freeContinue", 1);

    public static bool IsFinishTutorial(World w) => Flag(w, "finishTut", FinishTutDefault);

    public static void FinishTutorial(World w)
    {
        w.Get<TrackingManager>()?.TrackEvent("finish_tutorial");
        Store(w).SetInt("finishTut", 1);
    }

    public static void SetLastPlayingPack(World w, int pack) => Store(w).SetInt("lastPlayingPack", pack);
    public static int GetLastPlayingPack(World w) => Store(w).GetInt("lastPlayingPack", 0);

    // ---- settings and sessions ----

    public static bool GetIsSound(World w) => Flag(w, "sound", 1);
    public static void SetIsSound(World w, bool on) => Store(w).SetInt("sound", on ? 1 : 0);
    public static bool GetIsMusic(World w) => Flag(w, "music", 1);
    public static void SetIsMusic(World w, bool on) => Store(w).SetInt("music", on ? 1 : 0);
    public static bool GetIsVibrate(World w) => Flag(w, "vibrate", 1);
    public static void SetIsViBrate(World w, bool on) => Store(w).SetInt("vibrate", on ? 1 : 0);

    public static int GetSessions(World w) => Store(w).GetInt("session", 0);

    /// <summary>Counts one more play session. (The retention log that also hears of it is not built yet.)</summary>
    public static void IncreaseSession(World w)
    {
        int n = GetSessions(w) + 1;
        Store(w).SetInt("session", n);
        w.Services.Log.Info($"Session {n}");
    }

    // ---- saved games and score ----

    public static string GetGameDataEndless(World w) => Store(w).GetString("gameDataEndless", "");
    public static bool HasSaveGameEndless(World w) => GetGameDataEndless(w).Length > 0;
    public static void SaveGameEndless(World w, string gameData) => Store(w).SetString("gameDataEndless", gameData);
    public static void ClearSaveGameEndless(World w) => Store(w).DeleteKey("gameDataEndless");

    public static string GetGameData(World w) => Store(w).GetString("gameData", "");
    public static bool HasSaveGame(World w) => GetGameData(w).Length > 0;
    public static void SaveGame(World w, string gameData) => Store(w).SetString("gameData", gameData);
    public static void ClearSaveGame(World w) => Store(w).DeleteKey("gameData");

    public static int GetBestScore(World w) => Store(w).GetInt("endlessBest", 0);

    /// <summary>Stores the score as the best only when it beats the stored one; an equal score writes nothing.</summary>
    public static void UpdateBestScore(World w, int best)
    {
        if (GetBestScore(w) < best) Store(w).SetInt("endlessBest", best);
    }

    /// <summary>Writes the first launch's moment once; later launches keep it.</summary>
    public static void SetFirstOpenTime(World w)
    {
        if (Store(w).HasKey("firstopen")) return;
        Store(w).SetString("firstopen", ToStampText(w.Services.Clock.UtcNow));
    }

    public static DateTime GetFirstOpenDate(World w)
    {
        var text = Store(w).GetString("firstopen", "");
        if (text.Length > 0 && long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long v))
            return new DateTime(v & TicksMask, DateTimeKind.Utc);
        return w.Services.Clock.UtcNow;
    }

    // A stamp is the tick count in the low 62 bits with bit 62 set to say "UTC".
    private const long TicksMask = (1L << 62) - 1;
    private const long UtcFlag = 1L << 62;

    internal static string ToStampText(DateTime utc) =>
        ((utc.Ticks & TicksMask) | UtcFlag).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
