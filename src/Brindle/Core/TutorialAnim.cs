using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Core;

/// <summary>
/// The first run's overlay: one line of text and a hand that taps on the circle to use. Its canvas is on only
/// during the tutorial. The hand's tap is a small press loop that starts each time the hand fades in.
/// </summary>
public sealed class TutorialAnim : Canvas
{
    public const string tutTextContent00 = "Tap on the outer circle to place the slice";
    public const string tutTextContent01 = "Complete a circle to destroy it";

    public readonly Group _canvasGroup;
    public readonly Text tutText;
    public readonly Image hand;
    private Sequence? _tap;

    public TutorialAnim() : base("TutorialAnim", 50)
    {
        _canvasGroup = Add(new Group("Hand"));
        _canvasGroup.AnchorMin = _canvasGroup.AnchorMax = new Vector2(0.5f, 0.5f);
        _canvasGroup.SizeDelta = GameLayout.TutorialHandSize;
        _canvasGroup.BlocksRaycasts = false;
        hand = _canvasGroup.Add(new Image("HandImage", Icons.Hand) { Color = Palette.TutorialHand, RaycastTarget = false });
        hand.Stretch();
        tutText = Add(new Text("TutText", "", GameLayout.TutorialFont) { Color = Palette.TextPrimary });
        tutText.SizeDelta = GameLayout.TutorialTextSize;
        tutText.AnchoredPosition = GameLayout.TutorialText;
        Enabled = false;
        _canvasGroup.Alpha = 0f;
    }

    public void UpdateTutText00() => tutText.TypeText(tutTextContent00, 0.3f).SetDelay(1f);

    public void UpdateTutText01()
    {
        tutText.Content = "";
        tutText.KillTweens();
        tutText.Color = tutText.Color.WithAlpha(1f);
        tutText.TypeText(tutTextContent01, 0.3f).SetDelay(0.2f);
    }

    public void HideTutText()
    {
        tutText.KillTweens();
        tutText.FadeTo(0f, 0.3f);
    }

    /// <summary>Fades the hand in over a circle (a world point) after the delay; the tap starts with the fade.</summary>
    public void Show(Vector2 position, float delay)
    {
        _canvasGroup.KillTweens();
        _tap?.Kill();
        _canvasGroup.Position = position;
        _canvasGroup.FadeTo(1f, 0.2f).SetDelay(delay).OnStart(PlayHand);
    }

    public void Hide()
    {
        _canvasGroup.KillTweens();
        _canvasGroup.FadeTo(0f, 0.2f);
    }

    private void PlayHand()
    {
        _tap?.Kill();
        hand.LocalScale = Vector2.One;
        _tap = World!.Tweens.Sequence(hand)
            .Append(hand.ScaleTo(0.85f, 0.25f).SetEase(Ease.OutSine))
            .Append(hand.ScaleTo(1f, 0.35f).SetEase(Ease.InOutSine))
            .AppendInterval(0.4f)
            .SetLoops(-1);
    }
}
