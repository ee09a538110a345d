using System.Globalization;
using System.Numerics;
using Brindle.Art;
using Brindle.Core;
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>What a share card shows: the six circles (circle 0 first) and the centre piece, the slice colour, the
/// score, the best and the game's link.</summary>
public sealed record ShareCardInfo(IReadOnlyList<int[]> Circles, int[] Centre, Color SliceColour, int Score, int Best, string Link);

/// <summary>
/// The picture a finished game is shared as, laid out like the game: the board on the slate at the left, the
/// game's name in the ring's colours, the score and the best on the right, the link under them. It is a UI
/// subtree that is never on screen; the host draws it offscreen at exactly its size in pixels.
/// </summary>
public sealed class ShareCard : RectNode
{
    public readonly Text score;
    public readonly Text best;
    public readonly Text link;
    private readonly Image[][] _circleSlices = new Image[MoveRules.Circles][];
    private readonly Image[] _centreSlices;

    public ShareCard() : base("ShareCard")
    {
        AnchorMin = AnchorMax = Pivot = Ui.Centre;
        SizeDelta = ShareArt.CardSize;
        Add(new Image("CardBackground") { Color = Palette.Background, RaycastTarget = false }).Stretch();
        Ui.Picture(this, "Halo", Shape.Disc with { Softness = 0.7f }, Palette.BoardHalo, ShareArt.CardHaloSize, ShareArt.CardBoard);

        float k = ShareArt.CardBoardScale;
        for (int i = 0; i < MoveRules.Circles; i++)
        {
            var at = ShareArt.CardBoard + BoardArt.CircleDirection(i) * BoardArt.Radius * k;
            _circleSlices[i] = Circle("Circle" + i, CircleSkins.DefaultOuter, BoardArt.CircleSize * k, at);
        }
        _centreSlices = Circle("Centre", CircleSkins.DefaultCentre, BoardArt.CentreSize * k, ShareArt.CardBoard);

        var column = ShareArt.CardColumnSize;
        Ui.Label(this, "Title", StateHome.TitleRich(), ShareArt.CardTitleFont, Palette.TextPrimary, column, ShareArt.CardTitle);
        Ui.Label(this, "Tagline", "fill the ring", ScreenArt.CaptionFont, Palette.TextMuted, new Vector2(column.X, 60f), ShareArt.CardTagline);
        Ui.Label(this, "ScoreCaption", "SCORE", ScreenArt.CaptionFont, Palette.TextMuted, new Vector2(column.X, 60f), ShareArt.CardScoreCaption);
        score = Ui.Label(this, "CardScore", "0", ShareArt.CardScoreFont, Palette.TextPrimary, new Vector2(column.X, 170f), ShareArt.CardScore);
        Ui.Picture(this, "BestCup", MenuIcons.Trophy, Palette.Trophy, new Vector2(58f, 58f), ShareArt.CardBest + new Vector2(-70f, 0f));
        best = Ui.Label(this, "CardBest", "0", ShareArt.CardBestFont, Palette.Trophy, new Vector2(300f, 80f), ShareArt.CardBest + new Vector2(120f, 0f));
        best.Alignment = TextAlign.MiddleLeft;
        link = Ui.Label(this, "CardLink", "", ShareArt.CardLinkFont, Palette.TextMuted, new Vector2(column.X, 50f), ShareArt.CardLink);
        link.WordWrap = false;

        // The colours of the ring along the bottom edge.
        var skins = BoardArt.Skins;
        float w = ShareArt.CardWidth / (float)skins.Length;
        for (int i = 0; i < skins.Length; i++)
            Ui.Picture(this, "Stripe" + i, Shape.Rectangle, skins[i], new Vector2(w + 1f, ShareArt.CardStripe),
                new Vector2(-ShareArt.CardWidth / 2f + w * (i + 0.5f), -ShareArt.CardHeight / 2f + ShareArt.CardStripe / 2f));
    }

    /// <summary>A circle face with its six faint empty sixths and the six slices over them; returns the slices.</summary>
    private Image[] Circle(string name, CircleLook look, float diameter, Vector2 at)
    {
        var face = Ui.Picture(this, name, look.Shape, look.Color, new Vector2(diameter), at);
        var sliceSize = new Vector2(diameter * BoardArt.SliceShare);
        var slices = new Image[ExtensionMethods.Slots];
        for (int j = 0; j < ExtensionMethods.Slots; j++)
            Ui.Picture(face, "Guide" + j, BoardArt.Slices[j], Palette.SlotGuide, sliceSize, Vector2.Zero);
        for (int j = 0; j < ExtensionMethods.Slots; j++)
            slices[j] = Ui.Picture(face, "Slice" + j, BoardArt.Slices[j], Color.White, sliceSize, Vector2.Zero);
        return slices;
    }

    public void Show(ShareCardInfo info)
    {
        for (int i = 0; i < _circleSlices.Length; i++)
            ShowMask(_circleSlices[i], i < info.Circles.Count ? info.Circles[i] : null, info.SliceColour);
        ShowMask(_centreSlices, info.Centre, info.SliceColour);
        score.Content = info.Score.ToString(CultureInfo.InvariantCulture);
        best.Content = info.Best.ToString(CultureInfo.InvariantCulture);
        link.Content = ShortLink(info.Link);
    }

    private static void ShowMask(Image[] slices, int[]? mask, Color colour)
    {
        for (int j = 0; j < slices.Length; j++)
        {
            slices[j].Color = colour;
            slices[j].SetActive(mask != null && j < mask.Length && mask[j] == 1);
        }
    }

    /// <summary>The link as people read it: without its scheme and a trailing slash.</summary>
    public static string ShortLink(string link)
    {
        var s = link.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ? link[8..] : link;
        return s.EndsWith('/') ? s[..^1] : s;
    }
}
