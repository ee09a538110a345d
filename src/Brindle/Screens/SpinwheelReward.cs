/*
 * Presents one wheel prize at a time on a canvas that holds two alternative halves, partSkin and
 * partBooster. ShowSkinReward and ShowBootsterReward fill in their half and hand it to Show, which
 * switches the canvas on and starts the opening tweens; the button handlers lead to Hide, which
 * plays them back out. Two flags carry the state: IsOpen drops the moment closing starts, while
 * Enabled stays true until the backdrop has faded. Code that reacts to input must test IsOpen,
 * because the panel is still visible during that gap.
 */
using System.Globalization;
using System.Numerics;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Profile;

namespace Brindle.Screens;

/// <summary>
/// The panel that presents a skin or wand charges won on the wheel, over everything: the screen dims, light rays
/// turn behind the prize as it grows in, and its buttons fade in. A skin can be taken straight to the skin shop.
/// The prize is already the player's when this shows; the panel only tells them.
/// </summary>
public sealed class SpinwheelReward : Canvas, IUpdatable
{
    public const float ShowTime = 0.3f, DimTime = 0.4f, ButtonsDelay = 0.4f;
    public const float RaysTurn = 12f; // degrees a second

    public readonly Image transparent;
    public readonly Image bgLight;
    public readonly RectNode partSkin, partBooster;
    public readonly Image skinDisplay, boosterDisplay;
    public readonly Text skinName, bootsterQuanlity;
    public readonly Group skinButtonCanvasGroup, boosterButtonCanvasGroup;
    public readonly Button okSkin, checkOut, okBooster;
    /// <summary>
    /// Stays -1 until a skin has been shown. Closing the panel or showing wand charges leaves it
    /// alone, so OnSkinCheckOutClicked can still read it after it has started the hide.
    /// </summary>
    public int currentSkinRewardIndex = -1;

    public SpinwheelReward() : base("SpinwheelReward", WheelArt.RewardSortingOrder)
    {
        // The backdrop and the rays both start at alpha 0, so the first Show has something to fade
        // up from.
        transparent = Add(new Image("transparent") { Color = ScreenArt.Backdrop.WithAlpha(0f) });
        transparent.Stretch();
        bgLight = Ui.Picture(this, "bgLight", RaysShape, WheelArt.Rays, WheelArt.RaysSize, WheelArt.RewardPicture);
        bgLight.Color = bgLight.Color.WithAlpha(0f);

        partSkin = Ui.Place(this, new RectNode("partSkin"), Canvas.ReferenceSize, Vector2.Zero);
        Ui.Label(partSkin, "Title", "New circles!", ScreenArt.TitleFont, Palette.TextPrimary, new Vector2(900f, 120f), WheelArt.RewardTitle);
        skinDisplay = Ui.Picture(partSkin, "skinDisplay", Shape.Disc, Color.White, WheelArt.RewardPictureSize, WheelArt.RewardPicture);
        skinName = Ui.Label(partSkin, "SkinName", "", SkinShopArt.NameFont, Palette.TextPrimary, SkinShopArt.NameSize, WheelArt.RewardCaption);
        // Both skin buttons sit in one group, so a single alpha tween fades them together.
        skinButtonCanvasGroup = partSkin.Add(new Group("skinButtons"));
        checkOut = Ui.Pill(skinButtonCanvasGroup, "SkinCheckOut", "Try them on", null, ScreenArt.Primary, ScreenArt.PrimaryText,
            ScreenArt.PrimaryButtonSize, WheelArt.RewardButtons);
        checkOut.Clicked += OnSkinCheckOutClicked;
        okSkin = Ui.Pill(skinButtonCanvasGroup, "OkSkin", "Later", null, ScreenArt.Secondary, ScreenArt.SecondaryText,
            ScreenArt.SecondaryButtonSize, WheelArt.RewardSecondButton);
        okSkin.Clicked += OnOkSkinClicked;

        partBooster = Ui.Place(this, new RectNode("partBooster"), Canvas.ReferenceSize, Vector2.Zero);
        Ui.Label(partBooster, "Title", "Wand charges!", ScreenArt.TitleFont, Palette.TextPrimary, new Vector2(900f, 120f), WheelArt.RewardTitle);
        boosterDisplay = Ui.Picture(partBooster, "boosterDisplay", MenuIcons.Wand, Palette.WandBgActive, WheelArt.RewardPictureSize * 0.8f, WheelArt.RewardPicture);
        bootsterQuanlity = Ui.Label(partBooster, "Amount", "", SkinShopArt.NameFont, Palette.TextPrimary, SkinShopArt.NameSize, WheelArt.RewardCaption);
        boosterButtonCanvasGroup = partBooster.Add(new Group("boosterButtons"));
        okBooster = Ui.Pill(boosterButtonCanvasGroup, "OKBooster", "OK", null, ScreenArt.Primary, ScreenArt.PrimaryText,
            ScreenArt.PrimaryButtonSize, WheelArt.RewardButtons);
        okBooster.Clicked += OnOKBoosterClicked;

        // The starting state matches what a finished Hide leaves behind: prize pictures and halves
        // inactive, canvas disabled. Show relies on nothing more than this.
        skinDisplay.SetActive(false);
        boosterDisplay.SetActive(false);
        partSkin.SetActive(false);
        partBooster.SetActive(false);
        Enabled = false;
    }

    /// <summary>
    /// Static, so the shape is built once and shared. Static initialisers run before the
    /// constructor body, so it is ready there although it is declared further down.
    /// </summary>
    private static readonly Shape RaysShape = BuildRays();

    private static Shape BuildRays()
    {
        var parts = new List<ShapePart>();
        // The steps run 0, 30, up to 330 degrees, which closes the circle evenly. The rays
        // therefore look the same after each 30 degrees, or 2.5 seconds at RaysTurn.
        for (int i = 0; i < 12; i++) parts.Add(new ShapePart(Shape.Slice(i * 30f, 14f), Vector2.Zero, Vector2.One, Color.White));
        parts.Add(new ShapePart(Shape.Disc with { Softness = 0.9f }, Vector2.Zero, new Vector2(0.7f), Color.White));
        return new Shape { Kind = ShapeKind.Composite, Parts = parts };
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Effects;

    /// <summary>Whether the panel is up (from its start until it has faded away).</summary>
    public bool IsShowing => Enabled;

    /// <summary>Whether a button can answer it: shown and not on its way out.</summary>
    public bool IsOpen { get; private set; }

    public void OnUpdate(in FrameTime time)
    {
        // Scaling by the frame's length keeps the speed independent of frame rate: a frame of 1/60
        // second adds 0.2 degrees. The angle is not reset between prizes, and the rays go on
        // turning while the panel fades out.
        if (Enabled) bgLight.LocalRotation += RaysTurn * time.DeltaTime;
    }

    public void ShowSkinReward(string id)
    {
        var skins = World?.Get<SkinManager>();
        // A missing World or SkinManager gives -1 as well, so the test below covers those cases
        // together with an unknown id.
        int index = skins?.FromIDtoIndex(id) ?? -1;
        if (skins == null || index < 0)
        {
            // Returning here, before any field is touched, leaves the panel and the remembered
            // index as they were.
            World?.Services.Log.Error($"The wheel's skin \"{id}\" is not in the catalogue; its panel is not shown");
            return;
        }
        currentSkinRewardIndex = index;
        var skin = skins.skinDatas[index];
        skinDisplay.Shape = CircleSkins.Picture(skin);
        skinName.Content = skin.name;
        Show(partSkin, partBooster, skinDisplay, skinButtonCanvasGroup);
    }

    public void ShowBootsterReward(int quanlity)
    {
        // The invariant culture keeps the number's format the same on any device; 3 becomes "x3".
        bootsterQuanlity.Content = "x" + quanlity.ToString(CultureInfo.InvariantCulture);
        Show(partBooster, partSkin, boosterDisplay, boosterButtonCanvasGroup);
    }

    /// <summary>
    /// Each element has its running tweens killed before new ones start, because a prize may arrive
    /// while the last one is still fading out, and two tweens on one channel would pull against
    /// each other.
    /// </summary>
    private void Show(RectNode part, RectNode other, Image display, Group buttons)
    {
        World?.Get<AudioSystem>()?.playEffect(SoundNames.BuyDiamond, 1f);
        part.SetActive(true);
        // One half at most is active after this, which OnKeyBack depends on to pick the right
        // handler.
        other.SetActive(false);
        Enabled = true;
        // Set before the tweens are killed: the closing callback in Hide checks this flag and
        // leaves the panel up if it has been opened again.
        IsOpen = true;
        transparent.KillTweens(channels: TweenChannel.Color);
        transparent.FadeTo(WheelArt.RewardDim, DimTime);
        bgLight.KillTweens(channels: TweenChannel.Color);
        // Fades to the alpha of the ray colour itself, which the constructor had replaced with 0.
        bgLight.FadeTo(WheelArt.Rays.A, ShowTime);
        display.SetActive(true);
        display.KillTweens(channels: TweenChannel.Transform);
        // Growth restarts from nothing on each show, and OutBack carries the prize slightly past
        // full size before it settles at 1.
        display.LocalScale = Vector2.Zero;
        display.ScaleTo(1f, ShowTime).SetEase(Ease.OutBack);
        buttons.KillTweens(channels: TweenChannel.Color);
        buttons.Alpha = 0f;
        // The buttons begin to appear at 0.4 seconds and are full at 0.7, after the prize has
        // finished growing at 0.3. IsOpen is already true in that time, so the back key can close
        // the panel early.
        buttons.FadeTo(1f, ShowTime).SetDelay(ButtonsDelay);
    }

    public void HideSkinReward() => Hide(skinDisplay, skinButtonCanvasGroup);
    public void HideBoosterReward() => Hide(boosterDisplay, boosterButtonCanvasGroup);

    private void Hide(Image display, Group buttons)
    {
        // A second tap or a back key during the fade ends here, so the closing tweens are not
        // restarted.
        if (!IsOpen) return;
        IsOpen = false;
        // Also drops a fade-in still waiting out its delay; otherwise closing within the first 0.4
        // seconds would let the buttons come back.
        buttons.KillTweens(channels: TweenChannel.Color);
        buttons.FadeTo(0f, ShowTime);
        display.KillTweens(channels: TweenChannel.Transform);
        display.ScaleTo(0f, ShowTime).OnComplete(() => display.SetActive(false));
        bgLight.KillTweens(channels: TweenChannel.Color);
        bgLight.FadeTo(0f, ShowTime);
        transparent.KillTweens(channels: TweenChannel.Color);
        // The backdrop's fade doubles as the end of the closing: its callback switches off both
        // halves, whichever was showing, and then the canvas.
        transparent.FadeTo(0f, ShowTime).OnComplete(() =>
        {
            if (IsOpen) return; // shown again meanwhile
            // Gone, buttons and all, so nothing finds them on the switched-off canvas.
            partSkin.SetActive(false);
            partBooster.SetActive(false);
            Enabled = false;
        });
    }

    public void OnOkSkinClicked()
    {
        // Tested before the sound as well as the hide, so a repeated tap is silent.
        if (!IsOpen) return;
        World?.Get<AudioSystem>()?.playEffect(SoundNames.GetGift, 1f);
        HideSkinReward();
    }

    public void OnOKBoosterClicked()
    {
        if (!IsOpen) return;
        World?.Get<AudioSystem>()?.playEffect(SoundNames.GetGift, 1f);
        HideBoosterReward();
    }

    /// <summary>Off to the skin shop, over the wheel, with the won skin in the middle.</summary>
    public void OnSkinCheckOutClicked()
    {
        if (!IsOpen) return;
        // The panel closes first, whatever follows: without a StateManager or a StateShopCircle
        // the tap still dismisses it, and just the visit to the shop is skipped.
        HideSkinReward();
        var w = World;
        var stack = w?.Get<StateManager>();
        var shop = w?.Get<StateShopCircle>();
        if (stack == null || shop == null) return;
        stack.LoadPopup(ScreenNames.ShopCircle);
        shop.ShowSkin(currentSkinRewardIndex);
    }

    /// <summary>The back key closes the panel as its first button would.</summary>
    public void OnKeyBack()
    {
        // For a skin this acts as "Later", not "Try them on". The half stays active until the fade
        // ends, so a key pressed while closing reaches a handler that ignores it; with no half
        // active the booster handler does the same.
        if (partSkin.ActiveSelf) OnOkSkinClicked(); else OnOKBoosterClicked();
    }
}
