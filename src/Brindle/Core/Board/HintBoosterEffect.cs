using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Core;

/// <summary>
/// The glow that pulses behind the wand button about once a second while the player is close to stuck.
/// Stopping only stops new pulses: one already under way fades out on its own.
/// </summary>
public sealed class HintBoosterEffect : RectNode
{
    public const float loopTime = 1.0f;
    public readonly Image display;
    public bool isPlaying;
    public float timeCounter = 10f;

    public HintBoosterEffect(Image glow) : base("HintBoosterEffect")
    {
        display = Add(glow);
        display.SetActive(false);
    }

    public void Play() => isPlaying = true;
    public void Stop() => isPlaying = false;

    public void _Update()
    {
        timeCounter += World!.Time.DeltaTime;
        if (!(timeCounter > loopTime) || !isPlaying) return;
        timeCounter = 0;
        display.SetActive(true);
        display.KillTweens();
        display.LocalScale = Vector2.One;
        display.Color = display.Color.WithAlpha(0f);
        display.FadeTo(1f, 0.3f);
        display.FadeTo(0f, 0.3f).SetDelay(0.3f).OnComplete(HideDisplay);
        display.ScaleTo(1.1f, 0.3f).SetDelay(0.3f);
    }

    private void HideDisplay() => display.SetActive(false);
}
