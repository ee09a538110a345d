/*
 * Turns a tween's linear progress into the curved progress it shows. Tween.ApplyProgress calls
 * Evaluate with the current loop's progress, already mirrored on backward Yoyo passes, and hands
 * the result to Apply beside the uneased value. The curves keep no state, so a tween may ask for
 * points in any order, as sequences do when they play backwards. Each curve gives 0 at 0 and 1 at
 * 1, up to float rounding, so a tween lands on its end value.
 */
namespace Brindle.Platform.Tweens;

public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,
}

/// <summary>
/// The easing equations, over progress t in [0, 1]. Back curves overshoot by 1.70158 (about 10 %); the flash
/// curves blink: they run up and down <see cref="FlashCount"/> times (an odd count, so they end at 1), evenly
/// (Flash), growing (InFlash), fading (OutFlash) or growing then fading (InOutFlash).
/// </summary>
public static class Easing
{
    /// <summary>
    /// Because c3 is c1 + 1, InBack ends at c3 - c1 = 1; its lowest point is about -0.1, near t =
    /// 0.42.
    /// </summary>
    public const float BackOvershoot = 1.70158f;
    public const int FlashCount = 3;

    public static float Evaluate(Ease ease, float t)
    {
        const float c1 = BackOvershoot, c2 = c1 * 1.525f, c3 = c1 + 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            // The Max keeps rounding, or a t just past 1, from giving Sqrt a negative number and
            // so NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow(-2f * t + 2f, 2f))) + 1f) / 2f;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            case Ease.Flash: return Triangle(t);
            case Ease.InFlash: return t >= 1f ? 1f : Triangle(t) * t;
            case Ease.OutFlash: return t >= 1f ? 1f : 1f - (1f - Triangle(t)) * (1f - t);
            case Ease.InOutFlash:
            {
                if (t >= 1f) return 1f;
                // At t = 0.5 the envelope is 1 and Triangle is 0.5, so both halves meet at 0.5.
                float envelope = 1f - MathF.Abs(2f * t - 1f); // 0 → 1 → 0
                return t < 0.5f ? Triangle(t) * envelope : 1f - (1f - Triangle(t)) * envelope;
            }
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal steepness meet at 1, since n1 equals d1 squared. The second is
    /// centred on 1.5 / d1: half a unit to either side adds 0.25 to its low of 0.75. The tests must
    /// stay in ascending order.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    // Up on even stretches, down on odd ones: 0 → 1 → 0 → 1 for three flashes.
    private static float Triangle(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // With three flashes, t = 0.4 gives s = 1.2, k = 1 and f = 0.2: a falling stretch, so 0.8.
        float s = t * FlashCount;
        int k = (int)s;
        float f = s - k;
        return (k & 1) == 0 ? f : 1f - f;
    }
}
