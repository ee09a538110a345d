namespace Brindle.Facades;

/// <summary>Every clip name the game plays, and the music. The host's sound bank must hold each of them.</summary>
public static class SoundNames
{
    public const string Music = "music";

    public static readonly string[] Effects =
    {
        "Button3", "ui_decline", "Button2", "Button5", "Pop-up", "Clock", "ClockEnd", "13 Splat Pop-Up",
        "Short_whoosh_2", "Short_Whoosh_3", "Update Cut", "Magic Bell", "icon_drop_1", "07 Quick Bubble Pop-up",
        "Combo Complete", "Pop 3", "OutOfLine", "Hint", "Diamond2", "BuyDiamond", "GetGift", "Success_Logo",
        "Decide", "Sound -003",
    };

    /// <summary>The effects, then the music.</summary>
    public static IEnumerable<string> All => Effects.Append(Music);
}
