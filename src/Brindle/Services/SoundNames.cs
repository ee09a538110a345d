using System.Collections.Immutable;

namespace Brindle.Facades;

/// <summary>
/// Every clip name the game plays, and the music. The host's sound bank must hold each of them; a call site names
/// a clip by its constant, so a misspelt name does not compile.
/// </summary>
public static class SoundNames
{
    public const string Music = "music";

    public const string Button3 = "Button3";
    public const string UiDecline = "ui_decline";
    public const string Button2 = "Button2";
    public const string Button5 = "Button5";
    public const string PopUp = "Pop-up";
    public const string Clock = "Clock";
    public const string ClockEnd = "ClockEnd";
    public const string SplatPopUp13 = "13 Splat Pop-Up";
    public const string ShortWhoosh2 = "Short_whoosh_2";
    public const string ShortWhoosh3 = "Short_Whoosh_3";
    public const string UpdateCut = "Update Cut";
    public const string MagicBell = "Magic Bell";
    public const string IconDrop1 = "icon_drop_1";
    public const string QuickBubblePopUp07 = "07 Quick Bubble Pop-up";
    public const string ComboComplete = "Combo Complete";
    public const string Pop3 = "Pop 3";
    public const string OutOfLine = "OutOfLine";
    public const string Hint = "Hint";
    public const string Diamond2 = "Diamond2";
    public const string BuyDiamond = "BuyDiamond";
    public const string GetGift = "GetGift";
    public const string SuccessLogo = "Success_Logo";
    public const string Decide = "Decide";
    public const string Sound003 = "Sound -003";

    public static readonly ImmutableArray<string> Effects =
    [
        Button3, UiDecline, Button2, Button5, PopUp, Clock,
        ClockEnd, SplatPopUp13, ShortWhoosh2, ShortWhoosh3, UpdateCut, MagicBell,
        IconDrop1, QuickBubblePopUp07, ComboComplete, Pop3, OutOfLine, Hint,
        Diamond2, BuyDiamond, GetGift, SuccessLogo, Decide, Sound003,
    ];

    /// <summary>The effects, then the music.</summary>
    public static IEnumerable<string> All => Effects.Append(Music);
}
