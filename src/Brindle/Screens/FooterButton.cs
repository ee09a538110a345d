/*
 * Builds a bottom panel with a bar and five round buttons, then slides it in and out as its screen
 * is entered and left. The constructor lays everything out once and wires each button to a
 * handler, which either asks the screen stack for a pop-up or calls a service found through the
 * world. With no stack, world or service to ask, a tap does nothing.
 */
using System.Numerics;
using Brindle.Art;
using Brindle.Core;
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Screens;

/// <summary>The home screen's row of round buttons at the bottom edge.</summary>
public sealed class FooterButton : GameState
{
    /// <summary>
    /// These anchors serve both the constructor's layout and the slides in Show and Hide, so the
    /// three agree on where the panel rests.
    /// </summary>
    public Vector2 posMin = Vector2.Zero;
    public Vector2 posMax = new(1f, 0f);
    public readonly Button circleShopButton;

    public FooterButton() : base("Footer", 11)
    {
        moveablePanel.AnchorMin = posMin;
        moveablePanel.AnchorMax = posMax;
        moveablePanel.Pivot = new Vector2(0.5f, 0f);
        // The anchors span the full width at one height, so a width of 0 means as wide as the
        // parent, while the second number is the real height.
        moveablePanel.SizeDelta = new Vector2(0, ScreenArt.FooterHeight);
        moveablePanel.AnchoredPosition = Vector2.Zero;
        var bar = moveablePanel.Add(new Image("Bar", Shape.Rounded(0.3f)) { Color = ScreenArt.FooterBar, RaycastTarget = false });
        bar.AnchorMin = new Vector2(0.04f, 0.15f); bar.AnchorMax = new Vector2(0.96f, 0.85f); bar.SizeDelta = Vector2.Zero;

        // The gap runs from centre to centre: the five buttons sit at -392, -196, 0, 196 and 392
        // from the middle.
        float d = ScreenArt.FooterButtonSize, gap = 196f;
        var row = Ui.Inset(moveablePanel, new RectNode("Row"), 0f, 1f);
        circleShopButton = Ui.Round(row, "CircleShopCliecked", MenuIcons.Circles(BoardArt.Skins), ScreenArt.Secondary, Color.White, d, new Vector2(-2 * gap, 0), 0.7f);
        circleShopButton.Clicked += OnCircleShopCliecked;
        Ui.Round(row, "Setting", MenuIcons.Gear, ScreenArt.Secondary, Palette.TextPrimary, d, new Vector2(-gap, 0)).Clicked += OnSettingClicked;
        Ui.Round(row, "LeaderBoard", MenuIcons.Trophy, ScreenArt.Secondary, Palette.Trophy, d, Vector2.Zero).Clicked += OnLeaderBoardClicked;
        Ui.Round(row, "Rating", MenuIcons.Star, ScreenArt.Secondary, Palette.HintGlow, d, new Vector2(gap, 0)).Clicked += OnRatingClicked;
        Ui.Round(row, "Share", MenuIcons.Share, ScreenArt.Secondary, Palette.TextPrimary, d, new Vector2(2 * gap, 0), 0.5f).Clicked += OnShareClick;
    }

    public void OnCircleShopCliecked() => Stack?.LoadPopup(ScreenNames.ShopCircle);
    public void OnSpinwheelClicked() => Stack?.LoadPopup(ScreenNames.SpinWheel);
    public void OnSettingClicked() => Stack?.LoadPopup(ScreenNames.Setting);
    /// <summary>The rating prompt is not built yet; its pop-up stands in for it.</summary>
    public void OnRatingClicked() => Stack?.LoadPopup(ScreenNames.Rating);
    public void OnLeaderBoardClicked() => World?.Get<LeaderboardService>()?.ShowLeaderboardsUI();
    public void OnShareClick() => World?.Get<ShareManager>()?.UniversalShare();

    public void Show()
    {
        // Enabled comes first because an earlier Hide leaves it false.
        Enabled = true;
        ExtensionMethods.Show(moveablePanel, eDirection.Bottom, posMin, posMax, null, Ease.OutCirc, 0.2f, true);
    }

    /// <summary>
    /// Enabled is cleared in the callback handed to the slide, not here at once.
    /// </summary>
    public void Hide() =>
        ExtensionMethods.Hide(moveablePanel, eDirection.Bottom, posMin, posMax, () => Enabled = false, Ease.InCirc, 0f, true);

    /// <summary>
    /// The flag is ignored on entering and leaving alike: the same slide is requested either way.
    /// </summary>
    public override void OnEnter(bool isAnim) => Show();
    public override void OnExit(bool isAnim) => Hide();
}
