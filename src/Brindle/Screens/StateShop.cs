using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Screens;

/// <summary>
/// A shop of one currency: four packs two by two. Pack 0 is free for a rewarded break and can be pressed only
/// while a break is available; packs 1 to 3 are bought from the store, and are shown only when there is one. A
/// gain goes through the wallet, so its fly-in plays while the shop stays open. The amounts are written again at
/// every opening, so the free pack shows what it grants now. The open shop's own wallet button is off.
/// </summary>
public abstract class StateShop : PopupState, IUpdatable
{
    public readonly Button freeButton;
    public readonly Text pack0, pack1, pack2, pack3;
    public readonly Button[] packButtons = new Button[3];
    private readonly RectNode[] _cards = new RectNode[4];
    private readonly ImmutableArray<StorePack> _packs;
    private readonly bool _gems;

    protected StateShop(string name, string titleText, bool gems, string freeName, ImmutableArray<StorePack> packs)
        : base(name, titleText, ShopArt.PanelSize, zoom: false)
    {
        _gems = gems;
        _packs = packs;
        var texts = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            var card = _cards[i] = Ui.Place(panel, new RectNode("Card" + i), ShopArt.CardSize, ShopArt.Cards[i]);
            Ui.Inset(card, new Image("CardFace", Shape.Rounded(0.1f)) { Color = i == 0 ? ShopArt.FreeCardFace : ShopArt.CardFace, RaycastTarget = false }, 0f, 1f);
            var icon = Ui.Picture(card, "Picture", gems ? WalletArt.GemIcon : WalletArt.HeartIcon, Color.White,
                ShopArt.CardIconSize * (0.8f + 0.12f * i), ShopArt.CardIcon);
            icon.RaycastTarget = false;
            texts[i] = Ui.Label(card, "pack" + i, "", ShopArt.AmountFont, Palette.TextPrimary, ShopArt.CardAmountSize, ShopArt.CardAmount);
        }
        (pack0, pack1, pack2, pack3) = (texts[0], texts[1], texts[2], texts[3]);
        freeButton = Ui.Pill(_cards[0], freeName, "Free", MenuIcons.Video, ScreenArt.VideoButton, ScreenArt.DarkText,
            ShopArt.CardButtonSize, ShopArt.CardButton, ShopArt.CardButtonFont);
        freeButton.Clicked += OnFreeClicked;
        for (int i = 0; i < 3; i++)
        {
            int pack = i;
            packButtons[i] = Ui.Pill(_cards[i + 1], "Pack" + (i + 1), "Get", null, ScreenArt.Primary, ScreenArt.PrimaryText,
                ShopArt.CardButtonSize, ShopArt.CardButton, ShopArt.CardButtonFont);
            packButtons[i].Clicked += () => OnPackClicked(pack);
        }
        var size = ShopArt.PanelSize;
        var back = Ui.Round(panel, "Back", MenuIcons.Close, ScreenArt.Secondary, Palette.TextPrimary, ScreenArt.CloseButtonSize.X,
            new Vector2(size.X / 2 - 80, size.Y / 2 - 80), 0.5f);
        back.Clicked += OnBackClicked;
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Widgets;

    protected World W => World!;

    /// <summary>What the free pack grants now.</summary>
    protected abstract int FreeAmount { get; }

    /// <summary>The reason the rewarded break is asked for ("freeGem", "freeHeart").</summary>
    protected abstract string FreeReason { get; }

    protected abstract void LockWallet(CurrencyOverlay wallet);
    protected abstract void UnlockWallet(CurrencyOverlay wallet);

    public override void OnEnter(bool isAnim)
    {
        RefreshTexts();
        bool store = W.Get<Purchases>()?.CanBuy == true;
        for (int i = 1; i < 4; i++) _cards[i].SetActive(store);
        UpdateFreeButton();
        base.OnEnter(isAnim);
        var wallet = W.Get<CurrencyOverlay>();
        if (wallet != null) LockWallet(wallet);
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        var wallet = W.Get<CurrencyOverlay>();
        if (wallet != null) UnlockWallet(wallet);
    }

    /// <summary>Closed together with the pop-ups over it: its wallet button comes back all the same.</summary>
    public override void OnClosedUnderneath()
    {
        base.OnClosedUnderneath();
        MarkShown(false);
        var wallet = W.Get<CurrencyOverlay>();
        if (wallet != null) UnlockWallet(wallet);
    }

    /// <summary>The four amounts, as the packs grant them at this moment.</summary>
    public void RefreshTexts()
    {
        pack0.Content = FreeAmount.ToString(CultureInfo.InvariantCulture);
        pack1.Content = _packs[0].Amount.ToString(CultureInfo.InvariantCulture);
        pack2.Content = _packs[1].Amount.ToString(CultureInfo.InvariantCulture);
        pack3.Content = _packs[2].Amount.ToString(CultureInfo.InvariantCulture);
    }

    public void OnUpdate(in FrameTime time)
    {
        if (Enabled && IsShown) UpdateFreeButton();
    }

    private void UpdateFreeButton()
    {
        bool available = W.Get<AdsManager>()?.IsRewardAvailable() == true;
        if (freeButton.Interactable != available) freeButton.Interactable = available;
    }

    /// <summary>The free pack: a rewarded break, and the pack's current amount when it was watched to the end.</summary>
    public void OnFreeClicked()
    {
        var ads = W.Get<AdsManager>();
        if (ads == null || !ads.IsRewardAvailable()) return;
        ads.ShowRewardVideo(earned =>
        {
            if (!earned || World == null) return;
            var wallet = W.Get<CurrencyOverlay>();
            if (wallet == null) { W.Services.Log.Error($"No wallet for the free pack of {Name}"); return; }
            if (_gems) wallet.IncreaseDiamond(FreeAmount); else wallet.IncreaseHeart(FreeAmount);
        }, FreeReason);
    }

    /// <summary>Pack 1, 2 or 3 (index 0 to 2): bought from the store.</summary>
    public void OnPackClicked(int index)
    {
        if (index < 0 || index >= _packs.Length) return;
        W.Get<Purchases>()?.Buy(_packs[index]);
    }

    public void OnBackClicked() => Stack?.ExitPopUp(true);
    public override void OnKeyBack() => Stack?.ExitPopUp(true);
}

/// <summary>"SHOPGEM": gems for a break, or 500, 1200 and 5500 from the store.</summary>
public sealed class StateShopGem : StateShop
{
    public StateShopGem() : base(ScreenNames.ShopGem, "Gems", gems: true, "FreeGem", StoreConfig.GemPacks) { }

    public Button freeGemButton => freeButton;
    protected override int FreeAmount => RemoteConfigService.Values(W).diamondForVideo;
    protected override string FreeReason => "freeGem";

    // The gem sprites start from the shop while it is open.
    protected override void LockWallet(CurrencyOverlay wallet)
    {
        wallet.DisableShopGemButton();
        wallet.OnEnterShopGem();
    }

    protected override void UnlockWallet(CurrencyOverlay wallet)
    {
        wallet.EnableShopGemButton();
        wallet.OnExitShopGem();
    }
}

/// <summary>"SHOPHEART": a heart for a break, or 5, 12 and 26 from the store.</summary>
public sealed class StateShopHeart : StateShop
{
    public StateShopHeart() : base(ScreenNames.ShopHeart, "Hearts", gems: false, "FreeHeart", StoreConfig.HeartPacks) { }

    public Button freeHeartButton => freeButton;
    protected override int FreeAmount => StoreConfig.HEART_PACK_00;
    protected override string FreeReason => "freeHeart";
    protected override void LockWallet(CurrencyOverlay wallet) => wallet.DisableShotHeartButton();
    protected override void UnlockWallet(CurrencyOverlay wallet) => wallet.EnableShopHeartButton();
}
