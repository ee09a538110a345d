using System.Collections;
using System.Numerics;
using Brindle.Art;
using Brindle.Core;
using Brindle.Facades;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Profile;
using Brindle.Session;

namespace Brindle.Screens;

/// <summary>
/// "CONTINUE": the board is stuck; one way to go on is offered (free, a heart, or a video) against a clock.
/// The clock empties in one second less than the offer lasts, so "no thanks" goes dead just before the offer
/// runs out on its own.
/// </summary>
public sealed class StateContinue : PopupState, IUpdatable
{
    public float defaultTimeToEnd = 6f;
    public float defaultTimeToNoThanks = 2f;

    public readonly Button useHeartButton, useVideoButton, freeButton, noThanksBtn;
    public readonly Image imgPlayOn;
    public readonly Image imgTimeCircle;
    public readonly Text txtNoThanks;
    public readonly Image heart, heartPart1, heartPart2;
    public float _timeCounter;
    public bool _startCount;
    public int currentTime;

    private Routine? _beat;

    public StateContinue() : base(ScreenNames.Continue, "Continue?", new Vector2(820, 980), zoom: false)
    {
        var clockAt = new Vector2(0, TitleY - 290);
        Ui.Picture(panel, "ClockTrack", Shape.RingOf(0.8f), ScreenArt.ClockTrack, new Vector2(330, 330), clockAt);
        imgTimeCircle = Ui.Place(panel, new Image("imgTimeCircle", Shape.RingOf(0.8f))
        {
            Color = ScreenArt.ClockFill, RaycastTarget = false, FillMethod = FillMethod.Radial360, FillOrigin = (int)FillOrigin.Top,
        }, new Vector2(330, 330), clockAt);
        heart = Ui.Picture(panel, "heart", MenuIcons.Heart, Palette.Heart, new Vector2(160, 160), clockAt + new Vector2(0, 8));
        heartPart1 = Ui.Picture(panel, "heartPart1", MenuIcons.HeartLeft, Palette.Heart, new Vector2(160, 160), heart.AnchoredPosition);
        heartPart2 = Ui.Picture(panel, "heartPart2", MenuIcons.HeartRight, Palette.Heart, new Vector2(160, 160), heart.AnchoredPosition);
        var playBadge = Ui.Picture(panel, "PlayBadge", Shape.Disc, ScreenArt.Primary, new Vector2(84, 84), clockAt + new Vector2(86, -86));
        imgPlayOn = Ui.Picture(playBadge, "imgPlayOn", MenuIcons.Play, ScreenArt.PrimaryText, new Vector2(44, 44), new Vector2(3, 0));

        var buttonAt = new Vector2(0, clockAt.Y - 290);
        freeButton = Ui.Pill(panel, "Free", "Continue free", MenuIcons.Play, ScreenArt.Primary, ScreenArt.PrimaryText, ScreenArt.PrimaryButtonSize, buttonAt);
        freeButton.Clicked += OnFreeClicked;
        useHeartButton = Ui.Pill(panel, "Heart", "Use a heart", MenuIcons.Heart, ScreenArt.HeartButton, Color.White, ScreenArt.PrimaryButtonSize, buttonAt);
        useHeartButton.Clicked += OnHeartClick;
        useVideoButton = Ui.Pill(panel, "UseVideo", "Watch a video", MenuIcons.Video, ScreenArt.VideoButton, ScreenArt.DarkText, ScreenArt.PrimaryButtonSize, buttonAt);
        useVideoButton.Clicked += OnUseVideoClicked;

        noThanksBtn = Ui.Place(panel, new Button("NoThanks", Shape.Rounded(0.5f)) { Color = Color.Clear }, new Vector2(420, 100), new Vector2(0, buttonAt.Y - 170));
        txtNoThanks = Ui.Label(noThanksBtn, "txtNoThanks", "No thanks", ScreenArt.BodyFont, Palette.TextMuted, new Vector2(420, 100), Vector2.Zero);
        noThanksBtn.Clicked += OnNoThanksClicked;
        GButton.Attach(noThanksBtn, txtNoThanks, 6f);
        heartPart1.SetActive(false);
        heartPart2.SetActive(false);
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Widgets;

    private World W => World!;
    private GameManager? Game => W.Get<GameManager>();
    private AudioSystem? Audio => W.Get<AudioSystem>();

    public override void OnEnter(bool isAnim)
    {
        base.OnEnter(isAnim);
        heart.SetActive(true);
        heart.SetAlpha(1f);
        heartPart1.SetActive(false);
        heartPart2.SetActive(false);
        imgTimeCircle.FillAmount = 1f;
        noThanksBtn.Interactable = false;
        txtNoThanks.SetActive(false);

        // The end of a game opens this pop-up only with a way to continue; opened without one, the video is
        // what is left to try.
        var offer = Game?.ChooseContinueOffer() ?? ContinueOffer.Video;
        freeButton.SetActive(offer == ContinueOffer.Free);
        useHeartButton.SetActive(offer == ContinueOffer.Heart);
        useVideoButton.SetActive(offer is ContinueOffer.Video or ContinueOffer.GameOver);
        SetShadow(freeButton); SetShadow(useHeartButton); SetShadow(useVideoButton);

        currentTime = 5;
        _startCount = false;
        W.Routines.Start(this, C_StartCountNextFrame());
    }

    // A button's shadow stands beside it, so it comes and goes with it.
    private void SetShadow(Button b) => panel.Find(b.Name + "Shadow")?.SetActive(b.ActiveSelf);

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        _startCount = false;
    }

    public override void OnKeyBack() { }

    private IEnumerator C_StartCountNextFrame()
    {
        yield return null;
        _timeCounter = 0f;
        _startCount = true;
        if (_beat != null) W.Routines.Stop(_beat);
        _beat = W.Routines.Start(this, C_Beat());
    }

    public void OnUpdate(in FrameTime time)
    {
        if (!_startCount) return;
        float T = defaultTimeToEnd;
        _timeCounter += time.DeltaTime;
        imgTimeCircle.FillAmount = 1f - Math.Clamp(_timeCounter / (T - 1f), 0f, 1f);
        int s = (int)Math.Clamp((T - 1f) - MathF.Floor(_timeCounter), 0f, T - 1f);
        if (s != currentTime)
        {
            if (s == 0)
            {
                Audio?.playEffect(SoundNames.ClockEnd, 1f);
                noThanksBtn.Interactable = false;
            }
            currentTime = s;
        }
        if (_timeCounter >= T)
        {
            noThanksBtn.Interactable = false;
            Stack?.ExitPopUp(true);
            Stack?.LoadPopup(ScreenNames.GameOver);
            _startCount = false;
            return;
        }
        if (_timeCounter >= defaultTimeToNoThanks && !txtNoThanks.ActiveSelf)
        {
            txtNoThanks.SetActive(true);
            txtNoThanks.SetAlpha(0f);
            txtNoThanks.FadeTo(1f, 0.15f).OnComplete(EnableNoThanks);
        }
    }

    private void EnableNoThanks() => noThanksBtn.Interactable = true;

    private IEnumerator C_Beat()
    {
        for (int i = 0; i < 5; i++)
        {
            if (!_startCount) yield break;
            Audio?.playEffect(SoundNames.Clock, 0.7f);
            ScaleBeat(1.1f, 0.12f);
            yield return new WaitForSeconds(0.12f);
            ScaleBeat(1f, 0.2f);
            yield return new WaitForSeconds(0.12f);
            Audio?.playEffect(SoundNames.Clock, 0.7f);
            ScaleBeat(1.1f, 0.12f);
            yield return new WaitForSeconds(0.12f);
            ScaleBeat(1f, 0.12f);
            yield return new WaitForSeconds(0.64f);
        }
    }

    private void ScaleBeat(float to, float time)
    {
        imgPlayOn.ScaleTo(to, time);
        useHeartButton.ScaleTo(to, time);
        useVideoButton.ScaleTo(to, time);
    }

    public void OnHeartClick()
    {
        // Spent through the wallet, which stores it at once and brings its count up to date.
        W.Get<CurrencyOverlay>()?.DecreaseHeart(1);
        _startCount = false;
        W.Routines.Start(this, C_Continue(false));
    }

    public void OnFreeClicked()
    {
        _startCount = false;
        W.Routines.Start(this, C_Continue(false));
        GameData.AfterFreeContinue(W);
    }

    public void OnUseVideoClicked()
    {
        _startCount = false;
        var ads = W.Get<AdsManager>();
        bool started = ads != null && ads.ShowRewardVideo(ok =>
        {
            if (ok) W.Routines.Start(this, C_Continue(true));
            else
            {
                Stack?.ExitPopUp(true);
                Stack?.LoadPopup(ScreenNames.GameOver);
            }
        }, "continue");
        // No video could be started, so no answer will ever come: the clock runs on from where it stopped
        // rather than leaving the player facing a frozen offer.
        if (!started) _startCount = true;
    }

    public void OnNoThanksClicked()
    {
        _startCount = false;
        Audio?.playEffect(SoundNames.ClockEnd, 1f);
        Stack?.ExitPopUp(true);
        Stack?.LoadPopup(ScreenNames.GameOver);
    }

    /// <summary>The heart breaks in two, then the board is emptied and play goes on.</summary>
    private IEnumerator C_Continue(bool byVideo)
    {
        // Paid for: the continued game is stored before the heart breaks and the board clears.
        Game?.SaveContinuedGame(byVideo);
        Stack?.EnableShield();
        yield return new WaitForSeconds(0.05f);
        yield return new WaitForSeconds(0.5f);
        Audio?.playEffect(SoundNames.SplatPopUp13, 1f);
        heart.SetActive(false);
        BreakHalf(heartPart1, new Vector2(-0.01f, -0.03f));
        BreakHalf(heartPart2, new Vector2(0.01f, -0.03f));
        yield return new WaitForSeconds(0.5f);
        Game?.Continue(byVideo);
    }

    /// <summary>One half of the broken heart drifts apart from the other (by is in world units) as it fades.</summary>
    private void BreakHalf(Image half, Vector2 by)
    {
        half.KillTweens();
        half.AnchoredPosition = heart.AnchoredPosition;
        half.LocalRotation = 0f;
        half.SetActive(true);
        half.SetAlpha(1f);
        half.FadeTo(0f, 0.5f);
        half.MoveTo(half.Position + by, 0.5f);
    }
}
