using System.Collections;
using System.Numerics;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Profile;
using Brindle.Session;

namespace Brindle.Screens;

/// <summary>
/// "HOME": the big stamp with its play icon, the prize-wheel button and a slowly turning decoration. Going to a
/// game the stamp grows over the whole screen in the current colour and the game screen comes in behind it;
/// coming back it shrinks to rest and the player can press it again.
/// </summary>
public sealed class StateHome : GameState
{
    public static readonly Vector2 _defaultDeltaSize = ScreenArt.StampSize;
    private const float StampPressDepth = 14f;

    public readonly Image playIcon;
    public readonly RectNode packViewUIParent;
    public readonly RectNode backgroundEffect;
    public readonly Image notiDot;
    public readonly Button spinWheelButton;
    public readonly PulseEffect spinwheelEffect;
    public readonly Button stamp;
    public readonly Group stampCanvasgroup;
    public readonly Text titleText;
    public readonly SaveNotice saveNotice;

    private readonly Image _stampFace;
    private readonly RectNode _best;
    private readonly Text _bestText;
    private readonly RectNode _breath;
    private readonly Image[] _stampRing = new Image[6];
    private readonly Node _drift;

    public StateHome() : base(ScreenNames.Home, 10)
    {
        moveablePanel.Add(new Image("Backdrop") { Color = ScreenArt.HomeBackdrop, RaycastTarget = false, BleedsPastCanvas = true }).Stretch();

        backgroundEffect = Ui.Place(moveablePanel, new RectNode("backgroundEffect") { BleedsPastCanvas = true }, new Vector2(900, 900), ScreenArt.DecorationRest);
        _drift = Ui.Inset(backgroundEffect, new RectNode("Drift"), 0f, 1f);
        Ui.Inset(_drift, new Image("Halo", Shape.Disc with { Softness = 0.7f }) { Color = ScreenArt.Decoration, RaycastTarget = false }, 0f, 1f);
        Ui.Inset(_drift, new Image("RingOuter", Shape.RingOf(0.96f)) { Color = ScreenArt.Decoration.WithAlpha(0.9f), RaycastTarget = false }, 0.05f, 0.95f);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            var dot = Ui.Picture(_drift, "Dot" + i, Shape.Disc, BoardArt.Skins[i % BoardArt.Skins.Length].WithAlpha(0.35f), new Vector2(54, 54),
                new Vector2(MathF.Cos(a), MathF.Sin(a)) * 405f);
        }
        packViewUIParent = Ui.Place(moveablePanel, new RectNode("packViewUIParent"), new Vector2(900, 200), new Vector2(0, -500));

        titleText = Ui.Label(moveablePanel, "Title", TitleRich(), ScreenArt.HomeTitleFont, Palette.TextPrimary, new Vector2(1000, 200), ScreenArt.HomeTitle);
        Ui.Label(moveablePanel, "Tagline", "fill the ring", ScreenArt.CaptionFont, Palette.TextMuted, new Vector2(800, 70),
            ScreenArt.HomeTitle + new Vector2(0, -120));

        saveNotice = Ui.Place(moveablePanel, new SaveNotice("SaveNotice"), ScreenArt.SaveNoticeSize, ScreenArt.SaveNotice);

        _best = Ui.Place(moveablePanel, new RectNode("HomeBest"), ScreenArt.HomeBestSize, ScreenArt.HomeBest);
        Ui.Picture(_best, "BestCup", MenuIcons.Trophy, Palette.Trophy, new Vector2(58, 58), new Vector2(-135, 0));
        _bestText = Ui.Label(_best, "BestText", "", ScreenArt.HomeBestFont, Palette.Trophy, new Vector2(300, 80), new Vector2(70, 0));
        _bestText.Alignment = TextAlign.MiddleLeft;
        _bestText.RichText = false;
        _best.SetActive(false);

        stampCanvasgroup = moveablePanel.Add(new Group("stampCanvasgroup"));
        Ui.Picture(stampCanvasgroup, "StampShadow", Shape.Disc with { Softness = 0.3f }, ScreenArt.PanelShadow, _defaultDeltaSize * 1.18f,
            ScreenArt.Stamp + new Vector2(0, -24));
        // The stamp breathes gently while it waits to be pressed; the breath is a parent, so the stamp's own size
        // (which grows over the screen to start a game) is never touched by it.
        _breath = Ui.Place(stampCanvasgroup, new RectNode("StampBreath"), _defaultDeltaSize, ScreenArt.Stamp);
        stamp = Ui.Place(_breath, new Button("Play", Shape.Disc) { Color = Palette.CircleFace, BleedsPastCanvas = true }, _defaultDeltaSize, Vector2.Zero);
        for (int i = 0; i < 6; i++)
            _stampRing[i] = Ui.Inset(stamp, new Image("Ring" + i, Shape.Slice(90f - 30f + i * 60f, 60f, 3f, 0.8f)) { RaycastTarget = false }, 0.02f, 0.98f);
        _stampFace = Ui.Inset(stamp, new Image("Face", Shape.Disc) { RaycastTarget = false }, 0.14f, 0.86f);
        playIcon = Ui.Inset(stamp, new Image("playIcon", MenuIcons.Play) { Color = Palette.TextPrimary, RaycastTarget = false }, 0.34f, 0.7f);
        playIcon.AnchoredPosition = Vector2.Zero;
        stamp.Clicked += OnPlayClicked;
        GButton.Attach(stamp, stamp, StampPressDepth);

        spinwheelEffect = Ui.Place(moveablePanel, new PulseEffect("spinwheelEffect"), ScreenArt.SpinWheelSize * 1.6f, ScreenArt.SpinWheelButton);
        spinWheelButton = Ui.Round(moveablePanel, "Spinwheel", MenuIcons.Wheel(BoardArt.Skins), ScreenArt.Secondary, Color.White,
            ScreenArt.SpinWheelSize.X, ScreenArt.SpinWheelButton, 0.74f);
        spinWheelButton.Clicked += () => World?.Get<FooterButton>()?.OnSpinwheelClicked();
        notiDot = Ui.Picture(moveablePanel, "notiDot", Shape.Disc, ScreenArt.Badge, new Vector2(40, 40), new Vector2(-344f, -797f));
        notiDot.SetActive(false);
        // The stamp grows over everything else on the screen.
        stampCanvasgroup.SetAsLastSibling();
    }

    /// <summary>The game's name in the ring's colours, one letter each.</summary>
    internal static string TitleRich()
    {
        const string name = "BRINDLE";
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            var c = BoardArt.Skins[i % BoardArt.Skins.Length];
            sb.Append("<color=#").Append(((int)(c.R * 255)).ToString("X2")).Append(((int)(c.G * 255)).ToString("X2"))
              .Append(((int)(c.B * 255)).ToString("X2")).Append('>').Append(name[i]).Append("</color>");
        }
        return sb.ToString();
    }

    private World W => World!;

    /// <summary>Once, when the scene starts: the wheel button only after the tutorial; the decoration at rest; the
    /// stamp in the current colour; a slow endless turn of the decoration.</summary>
    public void SetUp()
    {
        spinWheelButton.SetActive(GameData.IsFinishTutorial(W));
        spinwheelEffect.SetActive(GameData.IsFinishTutorial(W));
        OnReturnFromSetting();
        // The dot belongs on the skin shop's button, and the footer is drawn over the home screen.
        if (W.Get<FooterButton>() is { } footer)
        {
            notiDot.SetParent(footer.circleShopButton, false);
            notiDot.AnchoredPosition = new Vector2(ScreenArt.FooterButtonSize * 0.36f);
        }
        UpdateStampColours();
        UpdateBest();
        ApplyMotion();
        if (GameData.IsFinishTutorial(W)) W.Get<CurrencyOverlay>()?.Show();
    }

    /// <summary>The decoration turns slowly, or stands still with reduced motion on (applied the moment it changes).</summary>
    public void ApplyMotion()
    {
        _drift.KillTweens(channels: TweenChannel.Transform);
        StartBreath();
        if (Motion.Reduced(World)) return;
        _drift.RotateTo(_drift.LocalRotation - 360f, 90f, RotateMode.Exact).SetEase(Ease.Linear).SetLoops(-1).SetRealtime();
    }

    /// <summary>The stamp wears the circles' current colour, the ring its neighbours.</summary>
    public void UpdateStampColours()
    {
        int at = GameData.CurrentSkinIndex(W);
        _stampFace.Color = BoardArt.SliceColour(at);
        for (int i = 0; i < 6; i++) _stampRing[i].Color = BoardArt.SliceColour(at + i).WithAlpha(0.9f);
    }

    public void OnPlayClicked() => W.Get<GameManager>()?.PlayEndlessMode(0);

    /// <summary>The best Endless score under the stamp, once there is one.</summary>
    public void UpdateBest()
    {
        int best = GameData.GetBestScore(W);
        _best.SetActive(best > 0);
        if (best > 0) _bestText.Content = "Best " + best.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A slow swell and settle of the stamp, forever (not with reduced motion).</summary>
    private void StartBreath()
    {
        _breath.KillTweens(channels: TweenChannel.Transform);
        _breath.LocalScale = Vector2.One;
        if (GameData.GetReducedMotion(W)) return;
        W.Tweens.Sequence(_breath)
            .Append(_breath.ScaleTo(1f + ScreenArt.StampBreath, ScreenArt.StampBreathSeconds / 2).SetEase(Ease.InOutSine))
            .Append(_breath.ScaleTo(1f, ScreenArt.StampBreathSeconds / 2).SetEase(Ease.InOutSine))
            .SetLoops(-1);
    }

    public override void OnEnter(bool isAnim)
    {
        MarkShown(true);
        UpdateBest();
        W.Routines.Start(this, C_GameToHome());
        bool tutDone = GameData.IsFinishTutorial(W);
        spinWheelButton.SetActive(tutDone);
        spinwheelEffect.SetActive(tutDone);
        if (tutDone && GameData.IsFirstTimeShowSpinwheel(W))
        {
            spinwheelEffect.Play();
            GameData.FirstTimeShowSpinwheel(W);
        }
        W.Get<FooterButton>()?.Show();
    }

    private IEnumerator C_GameToHome()
    {
        var stack = Stack;
        stack?.EnableShield();
        UpdateStampColours();
        stamp.KillTweens(channels: TweenChannel.Layout);
        stampCanvasgroup.KillTweens();
        stampCanvasgroup.Alpha = 0f;
        stampCanvasgroup.FadeTo(1f, 0.3f);
        stampCanvasgroup.BlocksRaycasts = false;
        yield return new WaitForSecondsRealtime(0.3f);
        W.Get<AudioSystem>()?.playEffect(SoundNames.ShortWhoosh3, 1f);
        Enabled = true;
        stamp.SizeTo(_defaultDeltaSize, 0.5f).SetEase(Ease.OutCirc).OnComplete(OnStampBack);
    }

    private void OnStampBack()
    {
        playIcon.KillTweens();
        playIcon.FadeTo(1f, 0.3f);
        Stack?.CheckAndShowVipGift();
        stampCanvasgroup.BlocksRaycasts = true;
        Stack?.DisableShield();
    }

    public override void OnExit(bool isAnim)
    {
        MarkShown(false);
        if (!GameData.IsFinishTutorial(W))
        {
            // The lesson starts straight from the boot: there is no home on screen to leave and no stamp to grow,
            // so the game screen comes in at once under its own slide.
            Enabled = false;
            W.Get<StateGame>()?.HideBotPanelAtOnce();
            W.Get<StateGame>()?.EnterFromHome();
            W.Get<FooterButton>()?.Hide();
            return;
        }
        StartStampCover(() =>
        {
            var game = W.Get<StateGame>();
            game?.EnterFromHome();
            Enabled = false;
            // The stamp's colour stays over the screen for a moment and dissolves into the game, never a cut.
            W.Root.Add(new Intro(_stampFace.Color)).Play(0f, 0.3f);
        });
        W.Get<StateGame>()?.HideBotPanelAtOnce();
        W.Get<FooterButton>()?.Hide();
        W.Get<CurrencyOverlay>()?.OnExitShopGem();
    }

    /// <summary>Leaving for a pack: the stamp covers the screen and the pack's preview takes over.</summary>
    public void OnExit01(int packIndex)
    {
        StartStampCover(() => Enabled = false);
        W.Services.Log.Warning("home 2 game 1");
        Stack?.LoadState(ScreenNames.MapCompletePreview, true);
        W.Get<StateGame>()?.HideBotPanelAtOnce();
    }

    private void StartStampCover(Action done)
    {
        W.Get<AudioSystem>()?.playEffect(SoundNames.ShortWhoosh2, 1f);
        playIcon.KillTweens();
        playIcon.FadeTo(0f, 0.3f);
        stamp.KillTweens(channels: TweenChannel.Layout);
        stamp.SizeTo(ScreenArt.StampCover, 0.3f).SetEase(Ease.InCirc).OnComplete(done);
    }

    public override void OnKeyBack() { }

    public void OnLoadSetting()
    {
        backgroundEffect.KillTweens(channels: TweenChannel.Layout);
        backgroundEffect.AnchorPosTo(ScreenArt.DecorationAside, 0.3f).SetEase(Ease.OutCirc);
    }

    public void OnReturnFromSetting()
    {
        backgroundEffect.KillTweens(channels: TweenChannel.Layout);
        backgroundEffect.AnchorPosTo(ScreenArt.DecorationRest, 3f).SetEase(Ease.OutCirc).SetDelay(0.3f);
    }

    /// <summary>The dot marks a skin the player has and has never put on; refreshed at start and when the skin shop or the wheel closes.</summary>
    public void CheckAndShowOrHideNotiDot() => notiDot.SetActive(W.Get<SkinManager>()?.IsHaveSkinDidntUse() ?? false);

    public void Init() { }
    public void UpdateStamp(int packIndex) { }
    public void OnPackUIElementClicked(int packIndex) { }
}
