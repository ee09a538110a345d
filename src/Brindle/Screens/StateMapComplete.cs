using System.Collections;
using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Profile;
using Brindle.Session;

namespace Brindle.Screens;

/// <summary>
/// A pack of the Normal mode, finished: a full ring of every colour, a title, and a row of buttons (play on in
/// Endless, go home) that fades in after a moment. The screen does not slide: it is there as soon as the screen
/// stack switches its canvas on and gone when it is switched off. Either button first fades the row out behind
/// the raised shield; home then goes home after half a second, and Endless starts an Endless game, whose screen
/// load lowers the shield.
/// </summary>
public abstract class MapCompleteScreen : GameState
{
    public const float ButtonFadeDelay = 0.5f;
    public const float ButtonFadeIn = 0.8f;
    public const float HomeFadeOut = 0.4f;
    public const float EndlessFadeOut = 0.2f;
    public const float HomeDelay = 0.5f;

    /// <summary>The row of buttons, faded as one.</summary>
    public readonly Group buttonCanvasGroup;
    public readonly Button endlessButton;
    public readonly Button homeButton;
    private readonly RectNode _emblem;

    protected MapCompleteScreen(string name, string titleText, string captionText) : base(name, 20)
    {
        moveablePanel.Add(new Image("Backdrop") { Color = ScreenArt.HomeBackdrop, BleedsPastCanvas = true }).Stretch();
        _emblem = Ui.Place(moveablePanel, new RectNode("Emblem"), SettingArt.EmblemSize, SettingArt.Emblem);
        BuildEmblem(_emblem);
        Ui.Label(moveablePanel, "Title", titleText, SettingArt.MapTitleFont, Palette.TextPrimary, new Vector2(1000, 150), SettingArt.MapTitle);
        Ui.Label(moveablePanel, "Caption", captionText, ScreenArt.BodyFont, Palette.TextMuted, new Vector2(900, 80), SettingArt.MapCaption);

        buttonCanvasGroup = moveablePanel.Add(new Group("buttonCanvasGroup"));
        endlessButton = Ui.Pill(buttonCanvasGroup, "Endless", "Play Endless", MenuIcons.Play, ScreenArt.Primary, ScreenArt.PrimaryText,
            ScreenArt.PrimaryButtonSize, SettingArt.EndlessButton);
        homeButton = Ui.Pill(buttonCanvasGroup, "Home", "Home", MenuIcons.Home, ScreenArt.Secondary, ScreenArt.SecondaryText,
            ScreenArt.SecondaryButtonSize, SettingArt.HomeButton);
        endlessButton.Clicked += OnEndlessClicked;
        endlessButton.Clicked += PlayEndless;
        homeButton.Clicked += OnHomeClicked;
    }

    /// <summary>A finished circle: six slices of six colours round a star, on a soft glow.</summary>
    private static void BuildEmblem(RectNode emblem)
    {
        Ui.Inset(emblem, new Image("Glow", Shape.Disc with { Softness = 0.6f }) { Color = Palette.HintGlow.WithAlpha(0.14f), RaycastTarget = false }, -0.15f, 1.15f);
        Ui.Inset(emblem, new Image("Face", Shape.Disc) { Color = Palette.CircleFace, RaycastTarget = false }, 0f, 1f);
        for (int i = 0; i < 6; i++)
        {
            var slice = Shape.Slice(90f - 30f + i * 60f, 60f, BoardArt.SliceGapDeg, 0.56f);
            Ui.Inset(emblem, new Image("Slice" + i, slice) { Color = BoardArt.Skins[i % BoardArt.Skins.Length], RaycastTarget = false }, 0.06f, 0.94f);
        }
        Ui.Inset(emblem, new Image("Star", Icons.Star) { Color = Palette.HintGlow, RaycastTarget = false }, 0.33f, 0.67f);
    }

    private World W => World!;

    public override void OnEnter(bool isAnim)
    {
        MarkShown(true);
        buttonCanvasGroup.KillTweens();
        buttonCanvasGroup.Alpha = 0f;
        buttonCanvasGroup.FadeTo(1f, ButtonFadeIn).SetDelay(ButtonFadeDelay);
        _emblem.KillTweens(channels: TweenChannel.Transform);
        _emblem.LocalScale = new Vector2(0.7f);
        _emblem.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack);
    }

    public override void OnExit(bool isAnim) => MarkShown(false);

    public override void OnKeyBack() { }

    public void OnHomeClicked()
    {
        Stack?.EnableShield();
        FadeButtonsOut(HomeFadeOut);
        W.Routines.Start(this, C_Home(HomeDelay));
    }

    public void OnEndlessClicked()
    {
        Stack?.EnableShield();
        FadeButtonsOut(EndlessFadeOut);
    }

    /// <summary>The Endless button's binding: an Endless game in the pack last played.</summary>
    private void PlayEndless() => W.Get<GameManager>()?.PlayEndlessMode(GameData.GetLastPlayingPack(W));

    private void FadeButtonsOut(float time)
    {
        buttonCanvasGroup.KillTweens();
        buttonCanvasGroup.FadeTo(0f, time);
    }

    /// <summary>Going home after the buttons have faded.</summary>
    protected abstract IEnumerator C_Home(float delay);
}

/// <summary>
/// The pack-complete screen, after a pack of the Normal mode has been finished: entering it forgets the finished
/// Normal game, offers the free continue again, and gives the centre a fresh piece for what comes next.
/// </summary>
public sealed class StateMapComplete : MapCompleteScreen
{
    public const string ScreenName = ScreenNames.MapComplete;

    public StateMapComplete() : base(ScreenName, "Pack complete!", "Every circle filled. Well played!") { }

    public override void OnEnter(bool isAnim)
    {
        base.OnEnter(isAnim);
        var w = World!;
        GameData.ResetFreeContinue(w);
        w.Get<Core.PieceHolderManager>()?.PieceHolderPreview?.PreviewBlockHolderInit();
        GameData.ClearSaveGame(w);
    }

    /// <summary>The shield is held up once more after home has come in, while home settles.</summary>
    protected override IEnumerator C_Home(float delay)
    {
        Stack?.EnableShield();
        yield return new WaitForSeconds(delay);
        Stack?.LoadState(ScreenNames.Home, true);
        yield return new WaitForSeconds(0.4f);
        Stack?.EnableShield();
        yield return new WaitForSeconds(0.8f);
        Stack?.DisableShield();
    }
}

/// <summary>
/// "MAPCOMPLETEPREVIEW": a finished pack, opened from its entry on the home screen. It changes nothing stored;
/// going home, the home screen's return lowers the shield.
/// </summary>
public sealed class StateMapCompletePreview : MapCompleteScreen
{
    public StateMapCompletePreview() : base(ScreenNames.MapCompletePreview, "Pack complete", "You have filled every circle of this pack") { }

    protected override IEnumerator C_Home(float delay)
    {
        Stack?.EnableShield();
        yield return new WaitForSeconds(delay);
        Stack?.LoadState(ScreenNames.Home, true);
    }
}
