using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Screens;

namespace Brindle.Core;

/// <summary>
/// The side of its parent a panel comes in from or leaves to.
/// </summary>
public enum eDirection { Left = 0, Right = 1, Top = 2, Bottom = 3 }

/// <summary>
/// Panel transitions: slides by anchors (one full parent size away), scale and fade pairs, and colour helpers.
/// Slides run in real time so a slowed game clock never stretches a menu.
/// </summary>
public static partial class ExtensionMethods
{
    public const float SlideTime = 0.4f;
    public const float ScaleTime = 2f / 15f;
    public const float FadeTime = 0.4f;

    public static Vector2 Offset(eDirection d) => d switch
    {
        eDirection.Left => new Vector2(-1, 0),
        eDirection.Right => new Vector2(1, 0),
        eDirection.Top => new Vector2(0, 1),
        _ => new Vector2(0, -1),
    };

    /// <summary>
    /// Brings the panel to its rest anchors, from where it stands or (instant) from one offset away on side d.
    /// With reduced motion the panel stands at rest at once and fades in over the same time instead (a panel
    /// that is no group just appears), so whatever waits for the end of the slide waits just as long.
    /// </summary>
    public static void Show(RectNode panel, eDirection d, Vector2 min, Vector2 max, Action? action, Ease curve, float delay, bool instant)
    {
        panel.SetActive(true);
        panel.LocalScale = Vector2.One;
        // An earlier slide stops where it stands and its action is dropped: the newest transition wins.
        panel.KillTweens(channels: TweenChannel.Layout);
        var group = panel as Group;
        group?.KillTweens(channels: TweenChannel.Color);
        if (Profile.Motion.Reduced(panel.World))
        {
            float from = group == null || instant ? 0f : group.Alpha;
            if (!instant && (panel.AnchorMin != min || panel.AnchorMax != max)) from = 0f; // it stood away: it was not seen
            panel.AnchorMin = min;
            panel.AnchorMax = max;
            Tween t = group != null
                ? group.FadeTo(1f, SlideTime).From(from).SetEase(Ease.Linear)
                : panel.AnchorMinTo(min, SlideTime);
            t.SetDelay(delay).SetRealtime();
            if (action != null) t.OnComplete(action);
            return;
        }
        if (group != null) group.Alpha = 1f;
        if (instant)
        {
            var off = Offset(d);
            panel.AnchorMin = min + off;
            panel.AnchorMax = max + off;
        }
        panel.AnchorMinTo(min, SlideTime).SetEase(curve).SetDelay(delay).SetRealtime();
        var last = panel.AnchorMaxTo(max, SlideTime).SetEase(curve).SetDelay(delay).SetRealtime();
        if (action != null) last.OnComplete(action);
    }

    /// <summary>Moves the panel one offset away towards side d, from where it stands or (instant) from its rest anchors.
    /// It stays active and its canvas stays on: whoever hid it decides when it goes.
    /// With reduced motion it fades out where it stands over the same time, then stands one offset away, as
    /// the slide would have left it.</summary>
    public static void Hide(RectNode panel, eDirection d, Vector2 min, Vector2 max, Action? action, Ease curve, float delay, bool instant)
    {
        panel.KillTweens(channels: TweenChannel.Layout);
        var group = panel as Group;
        group?.KillTweens(channels: TweenChannel.Color);
        if (instant)
        {
            panel.AnchorMin = min;
            panel.AnchorMax = max;
        }
        var off = Offset(d);
        if (Profile.Motion.Reduced(panel.World))
        {
            var endMin = panel.AnchorMin + off;
            var endMax = panel.AnchorMax + off;
            Tween t = group != null
                ? group.FadeTo(0f, SlideTime).From(instant ? 1f : group.Alpha).SetEase(Ease.Linear)
                : panel.AnchorMinTo(panel.AnchorMin, SlideTime);
            t.SetDelay(delay).SetRealtime();
            t.OnComplete(() =>
            {
                panel.AnchorMin = endMin;
                panel.AnchorMax = endMax;
                action?.Invoke();
            });
            return;
        }
        if (group != null) group.Alpha = 1f;
        panel.AnchorMaxTo(panel.AnchorMax + off, SlideTime).SetEase(curve).SetDelay(delay).SetRealtime();
        var last = panel.AnchorMinTo(panel.AnchorMin + off, SlideTime).SetEase(curve).SetDelay(delay).SetRealtime();
        if (action != null) last.OnComplete(action);
    }

    public static void SetAlpha(this Graphic g, float alpha) => g.Color = g.Color.WithAlpha(alpha);
    public static void SetAlpha(this SpriteNode s, float alpha) => s.Color = s.Color.WithAlpha(alpha);
    public static void SetColorWithOutAlpha(this Graphic g, Color c) => g.Color = g.Color.WithRgb(c);
    public static void SetColorWithOutAlpha(this SpriteNode s, Color c) => s.Color = s.Color.WithRgb(c);

    public static void UpdateAnchorPosY(this RectNode r, float y) => r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, y);

    /// <summary>Grows the panel to full size from whatever scale it has now.</summary>
    public static void ShowByScale(RectNode panel, float delay)
    {
        panel.SetActive(true);
        panel.ScaleTo(1f, ScaleTime).SetDelay(delay);
    }

    public static void HideByScale(RectNode panel, float delay) =>
        panel.ScaleTo(0f, ScaleTime).SetDelay(delay).OnComplete(() => panel.SetActive(false));

    public static void ShowByFade(Graphic g, float delay)
    {
        g.SetActive(true);
        g.SetAlpha(0f);
        g.FadeTo(1f, FadeTime).SetDelay(delay);
    }

    public static void HideByFade(Graphic g, float delay)
    {
        g.SetAlpha(1f);
        g.FadeTo(0f, FadeTime).SetDelay(delay).OnComplete(() => g.SetActive(false));
    }
}
