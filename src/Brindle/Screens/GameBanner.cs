using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Screens;

/// <summary>
/// A line of words over the board for the moments that need them ("Board clear! +36", "No more moves", the wand's
/// aiming instruction): a dark pill with a bright, shadowed text that pops in, holds and fades. One banner at a
/// time; a new one replaces the one showing. It never takes a touch.
/// </summary>
public sealed class GameBanner : Group
{
    private readonly Text _text;
    private readonly Text _shadow;
    private readonly Image _back;
    private readonly RectNode _body;

    /// <summary>What the banner says, or null while it is hidden (the dump's view of it).</summary>
    public string? Showing { get; private set; }

    public GameBanner(string name, Vector2 at, Vector2 size, float font) : base(name)
    {
        BlocksRaycasts = false;
        Interactable = false;
        Alpha = 0f;
        _body = Ui.Place(this, new RectNode("Body"), size, at);
        _back = Ui.Picture(_body, "Back", Shape.Rounded(0.5f), ScreenArt.BannerBack, size, Vector2.Zero);
        _shadow = Ui.Label(_body, "Shadow", "", font, ScreenArt.BannerShadow, size, new Vector2(0, -5));
        _text = Ui.Label(_body, "Text", "", font, Palette.TextPrimary, size, Vector2.Zero);
        SetActive(false);
    }

    /// <summary>Shows the words for <paramref name="seconds"/> (0 = until <see cref="Hide"/>), in the given ink.</summary>
    public void Show(string words, float seconds, Color ink)
    {
        this.KillTweens();
        _body.KillTweens();
        Showing = words;
        _text.Content = words;
        _text.Color = ink;
        _shadow.Content = words;
        SetActive(true);
        Alpha = 0f;
        _body.LocalScale = new Vector2(0.7f);
        _body.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
        if (seconds <= 0f) { this.FadeTo(1f, 0.18f); return; }
        World!.Tweens.Sequence(this)
            .Append(this.FadeTo(1f, 0.18f))
            .AppendInterval(seconds)
            .Append(this.FadeTo(0f, 0.25f))
            .AppendCallback(Finish);
    }

    public void Hide()
    {
        if (Showing == null) return;
        this.KillTweens();
        this.FadeTo(0f, 0.15f).OnComplete(Finish);
        Showing = null;
    }

    /// <summary>Gone at once (a new game, leaving the screen).</summary>
    public void HideAtOnce()
    {
        this.KillTweens();
        _body.KillTweens();
        Alpha = 0f;
        Showing = null;
        SetActive(false);
    }

    private void Finish()
    {
        Showing = null;
        SetActive(false);
    }
}
