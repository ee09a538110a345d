using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Screens;

/// <summary>
/// A pop-up whose own content is not built yet (settings, shops, wheel, gift, rating, notification): its
/// frame, its title and a close control, entering in the style the finished pop-up will use, so the flows that
/// open it can be followed and left.
/// </summary>
public sealed class PlainPopup : PopupState
{
    public PlainPopup(string name, string titleText, bool zoom) : base(name, titleText, new Vector2(820, 640), zoom)
    {
        Hint = Ui.Label(panel, "Hint", "Coming soon", ScreenArt.BodyFont, Palette.TextMuted, new Vector2(700, 120), new Vector2(0, 20));
        var ok = Ui.Pill(panel, "Ok", "OK", null, ScreenArt.Primary, ScreenArt.PrimaryText, ScreenArt.SecondaryButtonSize, new Vector2(0, -200));
        ok.Clicked += OnCloseClicked;
        AddClose(OnCloseClicked);
    }

    public Text Title => title;
    public Text Hint { get; }

    /// <summary>The close control: the daily gift, unclaimed, is not offered again before the next day.</summary>
    public void OnCloseClicked()
    {
        if (Name == "VIPREWARD") TimeFromEventHelper.OnEventExecute(World!, "vipgift");
        Stack?.ExitPopUp(true);
    }

    public override void OnKeyBack()
    {
        switch (Name)
        {
            case "SETTING": case "SHOPGEM": case "SHOPHEART": case "SHOPCIRCLE": case "SPINWHEEL":
                Stack?.ExitPopUp(true);
                break;
        }
    }
}

/// <summary>A full screen whose own content is not built yet: a title and a way home.</summary>
public sealed class PlainScreen : GameState
{
    public PlainScreen(string name, string title) : base(name, 20)
    {
        moveablePanel.Add(new Image("Backdrop") { Color = ScreenArt.HomeBackdrop }).Stretch();
        Ui.Label(moveablePanel, "Title", title, ScreenArt.TitleFont, Palette.TextPrimary, new Vector2(900, 140), new Vector2(0, 300));
        Ui.Label(moveablePanel, "Hint", "Coming soon", ScreenArt.BodyFont, Palette.TextMuted, new Vector2(900, 100), new Vector2(0, 150));
        var home = Ui.Pill(moveablePanel, "Close", "Home", MenuIcons.Home, ScreenArt.Primary, ScreenArt.PrimaryText, ScreenArt.PrimaryButtonSize, new Vector2(0, -150));
        home.Clicked += () => Stack?.LoadState("HOME", true);
    }
}
