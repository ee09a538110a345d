using System.Collections;
using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Screens;

/// <summary>
/// A pop-up whose own content is not built yet (shops, gift, rating, notification): its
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
    /// The wallet answers the pop-ups that deal in its currencies: a shop locks its own wallet button while it is
    /// open, the daily gift locks both, and the gem sprites start where the pop-up stands.
    /// </summary>
    public override void OnEnter(bool isAnim)
    {
        base.OnEnter(isAnim);
        var wallet = World?.Get<CurrencyOverlay>();
        if (wallet == null) return;
        switch (Name)
        {
            case "SHOPGEM": wallet.DisableShopGemButton(); wallet.OnEnterShopGem(); break;
            case "SHOPHEART": wallet.DisableShotHeartButton(); break;
            case "VIPREWARD": wallet.DisableShopGemButton(); wallet.DisableShotHeartButton(); wallet.OnEnterShopGem(); break;
        }
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        var wallet = World?.Get<CurrencyOverlay>();
        if (wallet == null) return;
        switch (Name)
        {
            case "SHOPGEM": wallet.EnableShopGemButton(); wallet.OnExitShopGem(); break;
            case "SHOPHEART": wallet.EnableShopHeartButton(); break;
            // The gift's buttons come back once it has faded away.
            case "VIPREWARD": World!.Routines.Start(this, C_WalletBackAfterGift(wallet)); break;
        }
    }

    private static IEnumerator C_WalletBackAfterGift(CurrencyOverlay wallet)
    {
        yield return new WaitForSecondsRealtime(StateManager.TransitionTime);
        wallet.EnableShopGemButton();
        wallet.EnableShopHeartButton();
    }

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
            case "SHOPGEM": case "SHOPHEART": case "SHOPCIRCLE":
                Stack?.ExitPopUp(true);
                break;
        }
    }
}
