using System.Collections;
using System.Globalization;
using System.Numerics;
using Brindle.Art;
using Brindle.Core;
using Brindle.Facades;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Profile;

namespace Brindle.Screens;

/// <summary>
/// "VIPREWARD": the daily gift of gems, offered once per UTC day. The wallet's gems appear over it and its
/// counter counts up to the gift; Claim grants the gems and stores the day's stamp in one store batch, then
/// the gift closes. Nothing is stamped before the claim, so a gift left unclaimed (the game closed under it) is
/// offered again. The gift has no other way out: the back key does nothing.
/// </summary>
public sealed class StateVipGift : PopupState, IUpdatable
{
    public const string key = "vipgift";
    public const float FadeTime = 0.4f;
    public const float CloseDelay = 0.5f;

    public readonly Group _canvasGroup;
    public readonly Button claimButton;
    public readonly Text amountText;
    private bool _claiming, _counting;
    private int _shownAmount;

    public StateVipGift() : base(ScreenNames.VipReward, "Daily gift", ShopArt.GiftSize, zoom: false)
    {
        _canvasGroup = contentGroup;
        Ui.Picture(panel, "Glow", Shape.Disc with { Softness = 0.8f }, Palette.HintGlow.WithAlpha(0.16f), ShopArt.GiftGlowSize, ShopArt.GiftGlow);
        Ui.Label(panel, "Hint", "A new gift waits every day", ScreenArt.CaptionFont, Palette.TextMuted, ShopArt.GiftTextSize, ShopArt.GiftHint);
        amountText = Ui.Label(panel, "Amount", "", ScreenArt.BodyFont, Palette.TextPrimary, ShopArt.GiftTextSize, ShopArt.GiftText);
        claimButton = Ui.Pill(panel, "Claim", "Claim", MenuIcons.Gem, ScreenArt.Primary, ScreenArt.PrimaryText, ScreenArt.PrimaryButtonSize,
            ShopArt.GiftClaim);
        claimButton.Clicked += OnClaimClicked;
    }

    private World W => World!;
    public int UpdateOrder => Platform.Scene.UpdateOrder.Widgets;
    private int Amount => RemoteConfigService.Values(W).dailyDimondVip;

    /// <summary>Whether the gift is due today: never claimed, or last claimed on an earlier UTC day.</summary>
    public static bool IsDue(World w) => TimeFromEventHelper.MeetConditionToExecuteNextEvent(w, key);

    public override void OnEnter(bool isAnim)
    {
        MarkShown(true);
        _claiming = false;
        _counting = false;
        int amount = Amount;
        ShowAmount(amount);
        W.Get<AudioSystem>()?.playEffect(SoundNames.Sound003, 1f);
        var wallet = W.Get<CurrencyOverlay>();
        if (wallet != null)
        {
            W.Routines.Start(wallet.gemEffects, wallet.gemEffects.C_InitState2());
            wallet.OnEnterShopGem();
            wallet.DisableShopGemButton();
            wallet.DisableShotHeartButton();
        }
        moveablePanel.KillTweens(channels: TweenChannel.Transform | TweenChannel.Layout);
        moveablePanel.AnchorMin = moveablePanel.AnchorMax = Ui.Centre;
        moveablePanel.AnchoredPosition = Vector2.Zero;
        moveablePanel.LocalScale = Vector2.One;
        transparentBackground.SetAlpha(BackdropAlpha);
        _canvasGroup.KillTweens(channels: TweenChannel.Color);
        _canvasGroup.Alpha = 0f;
        _canvasGroup.FadeTo(1f, FadeTime).OnComplete(() =>
        {
            if (wallet == null || _claiming) return;
            _counting = true;
            wallet.gemEffectValue.KillTweens(channels: TweenChannel.Color);
            wallet.gemEffectValue.FadeTo(1f, FadeTime).SetRealtime();
            W.Routines.Start(wallet, wallet.C_AnimGemEffectIncrease(0, _shownAmount));
        });
    }

    private void ShowAmount(int amount)
    {
        _shownAmount = amount;
        amountText.Content = string.Format(CultureInfo.InvariantCulture, "{0} gems for you today", amount);
    }

    /// <summary>
    /// The gift may open before the configuration has answered (it opens behind the boot screen): a new amount is
    /// shown, and counted to, as soon as it comes, so the gift always shows what Claim grants.
    /// </summary>
    public void OnUpdate(in FrameTime time)
    {
        if (!IsShown || _claiming) return;
        int amount = Amount;
        if (amount == _shownAmount) return;
        int from = _shownAmount;
        ShowAmount(amount);
        var wallet = W.Get<CurrencyOverlay>();
        if (_counting && wallet != null) W.Routines.Start(wallet, wallet.C_AnimGemEffectIncrease(from, amount));
    }

    public override void OnExit(bool isAnim)
    {
        MarkShown(false);
        _canvasGroup.KillTweens(channels: TweenChannel.Color);
        var wallet = W.Get<CurrencyOverlay>();
        _canvasGroup.FadeTo(0f, FadeTime).OnComplete(() =>
        {
            wallet?.EnableShopGemButton();
            wallet?.EnableShopHeartButton();
        });
    }

    /// <summary>The gift closes only by claiming it.</summary>
    public override void OnKeyBack() { }

    /// <summary>
    /// Grants the gift once: the stamp and the gems are one store batch, so no crash can keep the one without the
    /// other. A batch the store refuses grants nothing, says so, and leaves Claim to be pressed again.
    /// </summary>
    public void OnClaimClicked()
    {
        if (_claiming || !IsShown) return;
        var wallet = W.Get<CurrencyOverlay>();
        if (wallet == null)
        {
            W.Services.Log.Error("No wallet to take the daily gift");
            return;
        }
        _claiming = true;
        var stack = Stack;
        stack?.EnableShield();
        int amount = Amount;
        bool landed;
        try
        {
            landed = W.Services.Preferences.WriteBatch(() =>
            {
                // The stamp first: if it cannot be written, the wallet has not begun to show a gain.
                TimeFromEventHelper.OnEventExecute(W, key);
                wallet.IncreaseDiamond(amount, isFromLevelComplete: true);
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            W.Services.Log.Error($"The daily gift could not be stored, nothing granted: {e.Message}");
            W.Get<Notice>()?.Show("The gift could not be saved; try again");
            _claiming = false;
            stack?.DisableShield();
            return;
        }
        if (!landed) W.Services.Log.Warning("The daily gift is not on disk yet; it is written whole with the next write");
        W.Routines.Start(this, C_CloseAfterClaim());
    }

    private IEnumerator C_CloseAfterClaim()
    {
        yield return new WaitForSecondsRealtime(CloseDelay);
        Stack?.ExitPopUp(true);
    }
}
