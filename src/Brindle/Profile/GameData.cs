using System.Globalization;
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;

namespace Brindle.Profile;

/// <summary>
/// The player's profile, read and written straight through the world's preference store at the moment of use:
/// nothing is cached, so every reader sees the last write, and two games in one process each see their own
/// store. Flags count as true only when they hold exactly 1.
/// </summary>
public static class GameData
{
    // A player with no tutorial flag stored has never finished it: a fresh installation starts in the tutorial.
    internal const int FinishTutDefault = 0;

    private static IPreferenceStore Store(World w) => w.Services.Preferences;
    private static bool Flag(World w, string key, int defaultValue) => Store(w).GetInt(key, defaultValue) == 1;
    private static void SetFlag(World w, string key, bool on) => Store(w).SetInt(key, on ? 1 : 0);

    // ---- currency and boosters ----

    /// <summary>
    /// Balances are not held above zero here (the wallet refuses a spending the balance cannot pay), but a sum
    /// never wraps round: it stops at the ends of the 32-bit range.
    /// </summary>
    public static int GetGem(World w) => Store(w).GetInt("diamond", 100);
    public static void IncreaseGem(World w, int amount) => Store(w).SetInt("diamond", WalletRules.SaturatingAdd(GetGem(w), amount));
    public static int GetHeart(World w) => Store(w).GetInt("heart", 1);
    public static void IncreaseHeart(World w, int amount) => Store(w).SetInt("heart", WalletRules.SaturatingAdd(GetHeart(w), amount));
    public static int GetWandAvailable(World w) => Store(w).GetInt("wand", 0);
    public static void IncreaseWand(World w, int amount) => Store(w).SetInt("wand", GetWandAvailable(w) + amount);

    // ---- skins ----

    /// <summary>The slice colour step (it rises with the Endless score); not the circle skin.</summary>
    public static int CurrentSkinIndex(World w) => Store(w).GetInt("currentSkinIndex", 0);
    public static void IncreaseCurrentSkinIndex(World w) => Store(w).SetInt("currentSkinIndex", CurrentSkinIndex(w) + 1);

    // The catalogue's first skin is owned by everyone and needs no key. A world without a catalogue (a bare test
    // scene) still has the built-in skin.
    private static string FirstSkinID(World w) => w.Get<SkinManager>()?.FirstSkinID() ?? SkinManager.Classic.ID;

    public static bool IsSkinUnlocked(World w, string id) => id == FirstSkinID(w) || Flag(w, "skin_" + id, 0);

    /// <summary>Owns the skin, then reports how many bought or won skins the player now has.</summary>
    public static void UnlockSkin(World w, string id)
    {
        Store(w).SetInt("skin_" + id, 1);
        int owned = w.Get<SkinManager>()?.TotalSkinUnlocked() ?? 1;
        w.Get<TrackingManager>()?.TrackEvent(string.Format(CultureInfo.InvariantCulture, "unlock_{0}_skin", owned - 1));
    }

    public static bool IsUsedToUse(World w, string id) => Flag(w, "usedSkin" + id, 0);
    public static void UseSkin(World w, string id) => Store(w).SetInt("usedSkin" + id, 1);
    public static string CurrentSkinID(World w) => Store(w).GetString("currentSkinID", FirstSkinID(w));

    public static void SetCurrentSkinID(World w, string id)
    {
        UseSkin(w, id);
        Store(w).SetString("currentSkinID", id);
    }

    // ---- game flow flags ----

    public static bool CanFreeContinue(World w) => Flag(w, "freeContinue", 1);
    public static void AfterFreeContinue(World w) => Store(w).SetInt("freeContinue", 0);
    public static void ResetFreeContinue(World w) => Store(w).SetInt("freeContinue", 1);

    public static bool IsFirstTimeShowSpinwheel(World w) => Flag(w, "showSpinwheelFirstTime", 1);
    public static void FirstTimeShowSpinwheel(World w) => Store(w).SetInt("showSpinwheelFirstTime", 0);

    public static bool IsFinishTutorial(World w) => Flag(w, "finishTut", FinishTutDefault);

    public static void FinishTutorial(World w)
    {
        w.Get<TrackingManager>()?.TrackEvent("finish_tutorial");
        Store(w).SetInt("finishTut", 1);
    }

    public static void ShowNoti(World w) => Store(w).SetInt("showNoti", 1);

    public static void SetLastPlayingPack(World w, int pack) => Store(w).SetInt("lastPlayingPack", pack);
    public static int GetLastPlayingPack(World w) => Store(w).GetInt("lastPlayingPack", 0);

    // ---- settings and services ----

    public static bool GetIsSound(World w) => Flag(w, "sound", 1);
    public static void SetIsSound(World w, bool on) => SetFlag(w, "sound", on);
    public static bool GetIsMusic(World w) => Flag(w, "music", 1);
    public static void SetIsMusic(World w, bool on) => SetFlag(w, "music", on);
    public static bool GetIsVibrate(World w) => Flag(w, "vibrate", 1);
    public static void SetIsViBrate(World w, bool on) => SetFlag(w, "vibrate", on);

    /// <summary>Calmer screens: no shakes, no turning decoration, fades instead of slides, a short wheel spin.</summary>
    public static bool GetReducedMotion(World w) => Flag(w, "reducedMotion", 0);
    public static void SetReducedMotion(World w, bool on) => SetFlag(w, "reducedMotion", on);
    /// <summary>Whether play pauses by itself when the window loses focus.</summary>
    public static bool GetAutoPause(World w) => Flag(w, "autoPause", 1);
    public static void SetAutoPause(World w, bool on) => SetFlag(w, "autoPause", on);

    // ---- comfort settings: volumes, full screen, colour aid, larger text ----

    /// <summary>Volumes are whole percents, 0 to 100; a stored value outside that range reads as its nearest end.</summary>
    public static int GetMusicVolume(World w) => Math.Clamp(Store(w).GetInt("musicVolume", 100), 0, 100);
    public static void SetMusicVolume(World w, int percent) => Store(w).SetInt("musicVolume", Math.Clamp(percent, 0, 100));
    public static int GetEffectsVolume(World w) => Math.Clamp(Store(w).GetInt("effectsVolume", 100), 0, 100);
    public static void SetEffectsVolume(World w, int percent) => Store(w).SetInt("effectsVolume", Math.Clamp(percent, 0, 100));
    public static bool GetFullscreen(World w) => Flag(w, "fullscreen", 0);
    public static void SetFullscreen(World w, bool on) => SetFlag(w, "fullscreen", on);
    /// <summary>A small symbol on every slice, one per colour step, so the steps differ by more than hue.</summary>
    public static bool GetColourAid(World w) => Flag(w, "colourAid", 0);
    public static void SetColourAid(World w, bool on) => SetFlag(w, "colourAid", on);
    /// <summary>The score and the labels a quarter larger.</summary>
    public static bool GetLargerText(World w) => Flag(w, "largerText", 0);
    public static void SetLargerText(World w, bool on) => SetFlag(w, "largerText", on);

    public static bool IsLoginedLB(World w) => Flag(w, "isLoginLB", 0);
    public static void LoginLB(World w) => Store(w).SetInt("isLoginLB", 1);
    public static void NotLoginLB(World w) => Store(w).SetInt("isLoginLB", 0);

    public static int GetSessions(World w) => Store(w).GetInt("session", 0);

    /// <summary>Counts one more play session and tells the retention log the new count.</summary>
    public static void IncreaseSession(World w)
    {
        int n = GetSessions(w) + 1;
        Store(w).SetInt("session", n);
        GameEventLog.LogSession(w, n);
    }

    // ---- saved games and score ----

    // An empty text and an absent key both mean "no game saved".
    public static string GetGameData(World w) => Store(w).GetString("gameData", "");
    public static bool HasSaveGame(World w) => GetGameData(w).Length > 0;
    public static void SaveGame(World w, string gameData) => Store(w).SetString("gameData", gameData);
    public static void ClearSaveGame(World w) => Store(w).DeleteKey("gameData");

    public static string GetGameDataEndless(World w) => Store(w).GetString("gameDataEndless", "");
    public static bool HasSaveGameEndless(World w) => GetGameDataEndless(w).Length > 0;
    public static void SaveGameEndless(World w, string gameData) => Store(w).SetString("gameDataEndless", gameData);
    public static void ClearSaveGameEndless(World w) => Store(w).DeleteKey("gameDataEndless");

    public static int GetBestScore(World w) => Store(w).GetInt("endlessBest", 0);

    /// <summary>Stores the score as the best only when it beats the stored one; an equal score writes nothing.</summary>
    public static void UpdateBestScore(World w, int best)
    {
        if (GetBestScore(w) < best) Store(w).SetInt("endlessBest", best);
    }

    /// <summary>Writes the first launch's moment once; later launches keep it. A damaged text counts as none.</summary>
    public static void SetFirstOpenTime(World w)
    {
        if (TryGetTimeStamp(w, "firstopen", out _)) return;
        SetTimeStamp(w, "firstopen", w.Services.Clock.UtcNow);
    }

    /// <summary>The first launch in UTC, or now when none (or only a damaged text) is stored.</summary>
    public static DateTime GetFirstOpenDate(World w) =>
        TryGetTimeStamp(w, "firstopen", out var first) ? first : DateTime.SpecifyKind(w.Services.Clock.UtcNow, DateTimeKind.Utc);

    // ---- stored moments ----

    /// <summary>Stores a UTC moment under a key as a time stamp text.</summary>
    internal static void SetTimeStamp(World w, string key, DateTime utc) => Store(w).SetString(key, TimeStampText.FromUtc(utc));

    /// <summary>
    /// Reads a UTC moment stored under a key. False when the key is absent, and also when its text does not read
    /// as a time stamp: such a text is treated as never written (the next write replaces it) and logged once per
    /// run, since timers ask every frame.
    /// </summary>
    internal static bool TryGetTimeStamp(World w, string key, out DateTime utc)
    {
        utc = default;
        var store = Store(w);
        if (!store.HasKey(key)) return false;
        var text = store.GetString(key, "");
        if (TimeStampText.TryReadUtc(text, out utc)) return true;
        WarnDamagedOnce(w, key, text);
        return false;
    }

    private static void WarnDamagedOnce(World w, string key, string text)
    {
        var seen = Session.RunContext.Of(w).DamagedStamps;
        if (seen.TryGetValue(key, out var last) && last == text) return;
        seen[key] = text;
        w.Services.Log.Warning($"Stored time \"{key}\" does not read as a time stamp ('{text}'); treated as not set");
    }
}
