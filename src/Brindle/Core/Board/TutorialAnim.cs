using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Core;

/// <summary>
/// Plays the hand's one animation: in the state "Hand" the hand dips towards the circle and presses (a ring
/// spreads from the fingertip), lifts, rests and presses again, until another state is played or it stops.
/// The ring is one value on the looping timeline (0 before the press, growing and fading to 1), so waiting on
/// the hand makes no garbage, and rewinding the timeline for the next pass puts the ring out of sight.
/// </summary>
public sealed class HandAnimator
{
    public const string HandState = "Hand";
    private const float PressAt = 0.28f;
    private const float LiftTime = 0.32f;
    private const float RestTime = 0.45f;
    private const float RippleTime = 0.5f;
    private const float RippleFrom = 0.35f, RippleTo = 1.25f, RippleAlpha = 0.75f;
    private readonly Image _hand;
    private readonly Image _ripple;
    private readonly Vector2 _rest;
    private readonly Action<float> _setRipple;
    private Sequence? _loop;

    public HandAnimator(Image hand, Image ripple)
    {
        _hand = hand;
        _ripple = ripple;
        _rest = hand.AnchoredPosition;
        _setRipple = SetRipple;
    }

    /// <summary>The state playing, or null.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Plays a state from its beginning; "Hand" is the only one the hand has.</summary>
    public void Play(string state)
    {
        Stop();
        if (state != HandState || _hand.World == null) return;
        CurrentState = state;
        var dip = _rest - new Vector2(0, HandArt.TapDip);
        var tweens = _hand.World.Tweens;
        _loop = tweens.Sequence(_hand)
            .Append(_hand.AnchorPosTo(dip, PressAt).SetEase(Ease.OutSine))
            .Join(_hand.ScaleTo(0.9f, PressAt).SetEase(Ease.OutSine))
            .Append(_hand.AnchorPosTo(_rest, LiftTime).SetEase(Ease.InOutSine))
            .Join(_hand.ScaleTo(1f, LiftTime).SetEase(Ease.InOutSine))
            .AppendInterval(RestTime)
            .Insert(PressAt, tweens.To(static () => 0f, _setRipple, 1f, RippleTime, _ripple).From(0f).SetEase(Ease.OutSine))
            .SetLoops(-1);
    }

    public void Stop()
    {
        _loop?.Kill();
        _loop = null;
        CurrentState = null;
        _hand.KillTweens();
        _ripple.KillTweens();
        _hand.AnchoredPosition = _rest;
        _hand.LocalScale = Vector2.One;
        SetRipple(0f);
    }

    /// <summary>The ring at a point of its spread: nothing before the press, then larger and fainter.</summary>
    private void SetRipple(float p)
    {
        _ripple.LocalScale = new Vector2(RippleFrom + (RippleTo - RippleFrom) * p);
        _ripple.Color = _ripple.Color.WithAlpha(p <= 0f ? 0f : RippleAlpha * (1f - p));
    }
}

/// <summary>
/// The first run's overlay: one line of text and a hand that taps on the circle to use. Its canvas is on only
/// during the tutorial. The hand's tap starts each time the hand fades in.
/// </summary>
public sealed class TutorialAnim : Canvas, IUpdatable
{
    public const string tutTextContent00 = TutorialScript.Line00;
    public const string tutTextContent01 = TutorialScript.Line01;

    public readonly HandAnimator animator;
    public readonly Group _canvasGroup;
    public readonly Canvas _canvas;
    public readonly Text tutText;
    public readonly Image hand;
    public readonly Image ripple;
    private Node? _follow;

    public TutorialAnim() : base("TutorialAnim", 50)
    {
        _canvas = this;
        _canvasGroup = Add(new Group("Hand"));
        _canvasGroup.AnchorMin = _canvasGroup.AnchorMax = new Vector2(0.5f, 0.5f);
        _canvasGroup.SizeDelta = HandArt.Size;
        _canvasGroup.BlocksRaycasts = false;
        // The group's middle is the point shown; the ring spreads there and the fingertip rests on it.
        ripple = _canvasGroup.Add(new Image("Ripple", Shape.RingOf(0.82f)) { Color = Palette.TutorialHand.WithAlpha(0f), RaycastTarget = false });
        ripple.SizeDelta = HandArt.RippleSize;
        hand = _canvasGroup.Add(new Image("HandImage", HandArt.Hand) { Color = Palette.TutorialHand, RaycastTarget = false });
        hand.SizeDelta = HandArt.Size;
        hand.Pivot = new Vector2(0.5f + HandArt.Tip.X, 0.5f + HandArt.Tip.Y); // turn and press about the fingertip
        hand.AnchoredPosition = new Vector2(0, -12f);                            // the tip just below the point
        hand.LocalRotation = HandArt.Lean;
        animator = new HandAnimator(hand, ripple);
        tutText = Add(new Text("TutText", "", GameLayout.TutorialFont) { Color = Palette.TextPrimary });
        tutText.SizeDelta = GameLayout.TutorialTextSize;
        tutText.AnchoredPosition = GameLayout.TutorialText;
        Enabled = false;
        _canvasGroup.Alpha = 0f;
    }

    public void UpdateTutText00() => TypeTutText(tutTextContent00, TutorialScript.Steps[0].TextDelay);

    public void UpdateTutText01() => TypeTutText(tutTextContent01, TutorialScript.Steps[3].TextDelay);

    /// <summary>A step's line: what stood there goes, and the line types itself in over 0.3 s after the delay.</summary>
    public void TypeTutText(string text, float delay)
    {
        tutText.Content = "";
        tutText.KillTweens();
        tutText.Color = tutText.Color.WithAlpha(1f);
        tutText.TypeText(text, 0.3f).SetDelay(delay);
    }

    public void HideTutText()
    {
        tutText.KillTweens();
        tutText.FadeTo(0f, 0.3f);
    }

    /// <summary>Fades the hand in over a circle (a world point) after the delay; the tap starts with the fade.</summary>
    public void Show(Vector2 position, float delay)
    {
        _follow = null;
        _canvasGroup.KillTweens();
        _canvasGroup.Position = position;
        _canvasGroup.FadeTo(1f, 0.2f).SetDelay(delay).OnStart(PlayHand);
    }

    /// <summary>
    /// The same over a circle that may still be sliding in with its screen: the hand keeps to the circle's centre.
    /// </summary>
    public void Show(Node circle, float delay)
    {
        Show(circle.Position, delay);
        _follow = circle;
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Effects;

    public void OnUpdate(in FrameTime time)
    {
        if (_follow != null && Enabled) _canvasGroup.Position = _follow.Position;
    }

    public void Hide()
    {
        _canvasGroup.KillTweens();
        _canvasGroup.FadeTo(0f, 0.2f).OnComplete(animator.Stop);
    }

    private void PlayHand() => animator.Play(HandAnimator.HandState);
}
