using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Screens;

/// <summary>A soft ring that swells and fades once when played, to draw the eye to a button.</summary>
public sealed class PulseEffect : Image
{
    public PulseEffect(string name) : base(name, Shape.RingOf(0.7f) with { Softness = 0.4f })
    {
        Color = Palette.HintGlow.WithAlpha(0f);
        RaycastTarget = false;
    }

    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        this.KillTweens();
        LocalScale = new Vector2(0.7f);
        Color = Color.WithAlpha(0.9f);
        this.ScaleTo(1.3f, 1.2f).SetEase(Ease.OutCirc);
        this.FadeTo(0f, 1.2f).SetEase(Ease.InSine);
    }
}
