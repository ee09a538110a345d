using System.Collections;
using System.Numerics;
using System.Text.Json;
using Brindle.Art;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Screens;

/// <summary>
/// A brief line of news over everything else (the link was copied, the picture was saved): a dark pill near the
/// bottom of the screen that fades in, stays a moment and fades away, in real time. It never takes a touch. A
/// second notice replaces the one on screen.
/// </summary>
public sealed class Notice : Canvas
{
    public const int Order = 2000;
    public const float FadeIn = 0.15f;
    public const float FadeOut = 0.3f;

    public readonly Group group;
    public readonly Image pill;
    public readonly Text text;
    private Routine? _hold;

    public Notice() : base("Notice", Order)
    {
        group = Add(new Group("NoticeGroup") { BlocksRaycasts = false, Interactable = false, Alpha = 0f });
        Ui.Picture(group, "NoticeShadow", Shape.Rounded(0.35f), ScreenArt.PanelShadow, ShareArt.NoticeSize + new Vector2(12f, 12f),
            ShareArt.NoticeAt + new Vector2(0f, -10f));
        pill = Ui.Picture(group, "Pill", Shape.Rounded(0.35f), ScreenArt.PanelRim, ShareArt.NoticeSize, ShareArt.NoticeAt);
        Ui.Picture(pill, "Face", Shape.Rounded(0.33f), ShareArt.NoticeFill, ShareArt.NoticeSize - new Vector2(8f, 8f), Vector2.Zero);
        text = Ui.Label(pill, "NoticeText", "", ShareArt.NoticeFont, Palette.TextPrimary,
            ShareArt.NoticeSize - new Vector2(80f, 30f), Vector2.Zero);
        Enabled = false;
    }

    /// <summary>The text on screen, or null when no notice shows.</summary>
    public string? Current { get; private set; }

    public void Show(string message, float seconds = 2.5f)
    {
        var w = World;
        if (w == null) return;
        w.Services.Log.Info($"Notice: {message}");
        Current = message;
        text.Content = message;
        Enabled = true;
        group.KillTweens();
        group.FadeTo(1f, FadeIn).SetRealtime();
        if (_hold != null) w.Routines.Stop(_hold);
        _hold = w.Routines.Start(this, C_Hold(MathF.Max(0f, seconds)));
    }

    private IEnumerator C_Hold(float seconds)
    {
        yield return new WaitForSecondsRealtime(FadeIn + seconds);
        _hold = null;
        group.FadeTo(0f, FadeOut).SetRealtime().OnComplete(Hidden);
    }

    private void Hidden()
    {
        Current = null;
        Enabled = false;
    }

    /// <summary>"notice": the text on screen, or null.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        if (Current == null) json.WriteNull("notice");
        else json.WriteString("notice", Current);
    }
}
