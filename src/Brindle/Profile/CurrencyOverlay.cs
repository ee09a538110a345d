using System.Globalization;
using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;

namespace Brindle.Profile;

/// <summary>
/// The wallet bar: gems and hearts at the top of the screen. Every change goes to the profile first and the
/// bar then shows it. The shop buttons it will carry are tracked as switches already, so the wand can lock them
/// while it is aimed.
/// </summary>
public sealed class CurrencyOverlay : Canvas
{
    public readonly Text gemText;
    public readonly Text heartText;

    public CurrencyOverlay() : base("CurrencyOverlay", 500)
    {
        var bar = Add(new RectNode("Bar"));
        bar.SizeDelta = GameLayout.WalletSize;
        bar.AnchoredPosition = GameLayout.Wallet;
        var gem = bar.Add(new Image("GemIcon", Icons.Gem) { Color = Palette.Gem, RaycastTarget = false });
        gem.SizeDelta = new Vector2(48, 48);
        gem.AnchoredPosition = new Vector2(-120, 0);
        gemText = bar.Add(new Text("Gems", "", 44) { Color = Palette.TextPrimary, Alignment = TextAlign.MiddleLeft });
        gemText.SizeDelta = new Vector2(120, 60);
        gemText.AnchoredPosition = new Vector2(-30, 0);
        var heart = bar.Add(new Image("HeartIcon", Icons.Heart) { Color = Palette.Heart, RaycastTarget = false });
        heart.SizeDelta = new Vector2(44, 44);
        heart.AnchoredPosition = new Vector2(50, 0);
        heartText = bar.Add(new Text("Hearts", "", 44) { Color = Palette.TextPrimary, Alignment = TextAlign.MiddleLeft });
        heartText.SizeDelta = new Vector2(100, 60);
        heartText.AnchoredPosition = new Vector2(130, 0);
        Enabled = false;
    }

    public bool ShopGemButtonEnabled { get; private set; } = true;
    public bool ShopHeartButtonEnabled { get; private set; } = true;

    public void Show()
    {
        Refresh();
        Enabled = true;
    }

    public void Hide() => Enabled = false;

    public void DecreaseGem(int amount)
    {
        GameData.IncreaseGem(World!, -amount);
        Refresh();
    }

    public void DecreaseHeart(int amount)
    {
        GameData.IncreaseHeart(World!, -amount);
        Refresh();
    }

    public void DisableShopGemButton() => ShopGemButtonEnabled = false;
    public void EnableShopGemButton() => ShopGemButtonEnabled = true;
    public void DisableShotHeartButton() => ShopHeartButtonEnabled = false;
    public void EnableShopHeartButton() => ShopHeartButtonEnabled = true;

    private void Refresh()
    {
        gemText.Content = GameData.GetGem(World!).ToString(CultureInfo.InvariantCulture);
        heartText.Content = GameData.GetHeart(World!).ToString(CultureInfo.InvariantCulture);
    }
}
