using System.Collections;
using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Screens;

/// <summary>
/// A pop-up whose own content is not built yet (the wheel): its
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

    /// <summary>
    /// The wallet answers the pop-ups that deal in its currencies: the wheel locks both wallet buttons, and the
    /// sprites start where it stands.
    /// </summary>
    public override void OnEnter(bool isAnim)
    {
        base.OnEnter(isAnim);
        var wallet = World?.Get<CurrencyOverlay>();
        if (wallet == null) return;
        switch (Name)
        {
            case "SPINWHEEL": wallet.DisableShopGemButton(); wallet.DisableShotHeartButton(); wallet.OnEnterSpinwheel(); break;
        }
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        var wallet = World?.Get<CurrencyOverlay>();
        if (wallet == null) return;
        switch (Name)
        {
            case "SPINWHEEL": wallet.EnableShopGemButton(); wallet.EnableShopHeartButton(); wallet.OnExitSpinwheel(); break;
        }
    }

    public void OnCloseClicked() => Stack?.ExitPopUp(true);

    public override void OnKeyBack()
    {
        switch (Name)
        {
            case "SHOPCIRCLE": case "SPINWHEEL":
                Stack?.ExitPopUp(true);
                break;
        }
    }
}
