using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Core;

/// <summary>The out-of-moves darkening that the outer circles and the centre holder share.</summary>
internal static class DimmingOverlay
{
    /// <summary>Shows the overlay clear and darkens it to 0.7 over 0.7 s after the delay.</summary>
    public static void OutOfMove(SpriteNode overlay, float delay)
    {
        overlay.KillTweens();
        overlay.SetActive(true);
        overlay.Color = overlay.Color.WithAlpha(0f);
        overlay.FadeTo(0.7f, 0.7f).SetDelay(delay);
    }

    /// <summary>Hides the overlay at once.</summary>
    public static void Clear(SpriteNode overlay)
    {
        overlay.KillTweens();
        overlay.Color = overlay.Color.WithAlpha(0f);
        overlay.SetActive(false);
    }
}
