/*
 * Holds the screen and pop-up names as upper-case strings without separators, so
 * MapCompletePreview is "MAPCOMPLETEPREVIEW"; being constants, they can also serve as switch
 * labels.
 */
namespace Brindle.Screens;

/// <summary>Every screen and pop-up name, so a misspelt name does not compile.</summary>
public static class ScreenNames
{
    /// <summary>
    /// Keep the values distinct and their case unchanged: C# compares strings case-sensitively with
    /// ==, so "Home" would not match "HOME".
    /// </summary>
    public const string Continue = "CONTINUE";
    public const string Game = "GAME";
    public const string GameOver = "GAMEOVER";
    public const string Home = "HOME";
    public const string Keys = "KEYS";
    public const string Leaderboard = "LEADERBOARD";
    public const string MapComplete = "MAPCOMPLETE";
    public const string MapCompletePreview = "MAPCOMPLETEPREVIEW";
    public const string MoreGames = "MOREGAMES";
    public const string Pause = "PAUSE";
    public const string Policy = "POLICY";
    public const string Rating = "RATING";
    public const string RewardBreak = "REWARDBREAK";
    public const string Setting = "SETTING";
    public const string ShopCircle = "SHOPCIRCLE";
    public const string ShopGem = "SHOPGEM";
    public const string ShopHeart = "SHOPHEART";
    public const string SpinWheel = "SPINWHEEL";
    public const string Statistics = "STATISTICS";
    public const string StoreConfirm = "STORECONFIRM";
    public const string VipReward = "VIPREWARD";
}
