using System.Numerics;
using Brindle.Art;
using Brindle.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Screens;

/// <summary>
/// A pop-up over the current screen: a dimmed backdrop and a rounded panel with a title. It enters in one of
/// two styles: sliding up from below with a little overshoot (the game's pop-ups and the shops), or zooming
/// in from slightly too large while it fades in (settings, skins and the wheel).
/// </summary>
public abstract class PopupState : GameState
{
    public const float BackdropAlpha = 0.8f;
    public const float ZoomTime = 0.15f;

    public readonly Image transparentBackground;
    /// <summary>Everything of the pop-up, so the zoom style can fade it as one.</summary>
    public readonly Group contentGroup;
    public readonly Image panel;
    public readonly Text title;
    protected readonly bool zoomStyle;

    protected PopupState(string name, string titleText, Vector2 panelSize, bool zoom) : base(name, 100)
    {
        zoomStyle = zoom;
        contentGroup = Add(new Group("Content"));
        transparentBackground = contentGroup.Add(new Image("transparentBackground") { Color = ScreenArt.Backdrop.WithAlpha(BackdropAlpha), BleedsPastCanvas = true });
        transparentBackground.Stretch();
        moveablePanel.SetParent(contentGroup, false);
        moveablePanel.AnchorMin = moveablePanel.AnchorMax = moveablePanel.Pivot = Ui.Centre;
        moveablePanel.SizeDelta = panelSize;
        moveablePanel.AnchoredPosition = Vector2.Zero;

        Ui.Picture(moveablePanel, "PanelShadow", Shape.Rounded(0.07f), ScreenArt.PanelShadow, panelSize + new Vector2(12, 12), new Vector2(0, -16));
        panel = Ui.Place(moveablePanel, new Image("Panel", Shape.Rounded(0.07f)) { Color = ScreenArt.PanelRim }, panelSize, Vector2.Zero);
        Ui.Picture(panel, "Face", Shape.Rounded(0.065f), ScreenArt.Panel, panelSize - new Vector2(10, 10), Vector2.Zero);
        title = Ui.Label(panel, "Title", titleText, ScreenArt.TitleFont, Palette.TextPrimary, new Vector2(panelSize.X - 200, 120),
            new Vector2(0, panelSize.Y / 2 - 100));
    }

    /// <summary>The y of the title's centre, for laying out what goes under it.</summary>
    protected float TitleY => title.AnchoredPosition.Y;

    public override void OnEnter(bool isAnim)
    {
        MarkShown(true);
        if (zoomStyle) ZoomEnter(); else SlideUpEnter();
    }

    public override void OnExit(bool isAnim)
    {
        MarkShown(false);
        if (zoomStyle) ZoomExit(); else SlideUpExit();
    }

    protected void SlideUpEnter()
    {
        World?.Get<Facades.AudioSystem>()?.playEffect(Facades.SoundNames.PopUp, 1f);
        contentGroup.KillTweens(channels: TweenChannel.Color);
        contentGroup.Alpha = 1f;
        transparentBackground.KillTweens(channels: TweenChannel.Color);
        transparentBackground.SetAlpha(0f);
        transparentBackground.FadeTo(BackdropAlpha, 0.4f);
        ExtensionMethods.Show(moveablePanel, eDirection.Bottom, Ui.Centre, Ui.Centre, null, Ease.OutBack, 0f, true);
    }

    protected void SlideUpExit()
    {
        transparentBackground.KillTweens(channels: TweenChannel.Color);
        transparentBackground.SetAlpha(0.5f);
        transparentBackground.FadeTo(0f, 0.4f);
        ExtensionMethods.Hide(moveablePanel, eDirection.Bottom, Ui.Centre, Ui.Centre, null, Ease.InBack, 0f, true);
    }

    /// <summary>The zoom entry; returns the panel's scale animation, whose end is when the pop-up stands.</summary>
    protected Tween ZoomEnter()
    {
        moveablePanel.KillTweens(channels: TweenChannel.Transform | TweenChannel.Layout);
        moveablePanel.AnchorMin = moveablePanel.AnchorMax = Ui.Centre;
        transparentBackground.SetAlpha(BackdropAlpha);
        contentGroup.KillTweens(channels: TweenChannel.Color);
        contentGroup.Alpha = 0f;
        moveablePanel.LocalScale = new Vector2(1.1f);
        contentGroup.FadeTo(1f, ZoomTime);
        return moveablePanel.ScaleTo(1f, ZoomTime);
    }

    protected void ZoomExit()
    {
        contentGroup.KillTweens(channels: TweenChannel.Color);
        contentGroup.Alpha = 1f;
        contentGroup.FadeTo(0f, ZoomTime);
        moveablePanel.KillTweens(channels: TweenChannel.Transform);
        moveablePanel.ScaleTo(1.1f, ZoomTime);
    }

    /// <summary>A round close control at the panel's top right corner.</summary>
    protected Button AddClose(Action onClick)
    {
        var size = moveablePanel.SizeDelta;
        var b = Ui.Round(panel, "Close", MenuIcons.Close, ScreenArt.Secondary, Palette.TextPrimary, ScreenArt.CloseButtonSize.X,
            new Vector2(size.X / 2 - 80, size.Y / 2 - 80), 0.5f);
        b.Clicked += onClick;
        return b;
    }
}
