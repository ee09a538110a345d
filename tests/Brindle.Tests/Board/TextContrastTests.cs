using Brindle.Art;
using Brindle.Platform.Scene;

namespace Brindle.Tests.Board;

/// <summary>
/// Every text of the game screen and its moments reads on what lies under it, on every circle skin and every
/// colour step: at least 4.5:1 (the usual floor for text), worked out on the colours as drawn (a translucent
/// backing laid over the brightest thing it can cover).
/// </summary>
public class TextContrastTests
{
    private static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    private static double Luminance(Color c) => 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    private static Color Brightest(IEnumerable<Color> colours) => colours.MaxBy(Luminance);

    public static TheoryData<string, Color, Color> Pairs()
    {
        var data = new TheoryData<string, Color, Color>
        {
            { "score on the game screen", Palette.TextPrimary, Palette.Background },
            { "best in the header", Palette.TextMuted, Palette.Background },
            { "best once passed", Palette.Trophy, Palette.Background },
            { "next label", Palette.TextMuted, Palette.Background },
            { "wand price", Palette.TextPrimary, Palette.ChromeButton },
            { "gems a wand use lacks", Palette.WandShortfall, Palette.ChromeButton },
            { "home best", Palette.Trophy, ScreenArt.HomeBackdrop },
            { "loading line", BootArt.CaptionColour, BootArt.Backdrop },
        };
        // The banners lie over the board: over the brightest slice colour the backing can cover.
        var brightestSlice = Brightest(BoardArt.Skins);
        data.Add("board banner", Palette.TextPrimary, Over(ScreenArt.BannerBack, brightestSlice));
        data.Add("board clear banner", ScreenArt.BannerReward, Over(ScreenArt.BannerBack, brightestSlice));
        // The floating points stand over the middle of a circle just cleared (they rise less than its body's
        // radius, so never over the rim): its body, in every skin.
        foreach (var skin in CircleSkins.Catalogue)
            data.Add($"points on {skin.ID}", Palette.PointsText, skin.notCenterCircle.Colours.Body);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Reads_at_four_and_a_half_to_one(string what, Color ink, Color paper) =>
        Assert.True(Contrast(ink, paper) >= 4.5, $"{what}: {Contrast(ink, paper):F2}:1");

    [Fact]
    public void The_points_shadow_darkens_the_brightest_slice_colour_enough_for_the_points()
    {
        // Points rising over a neighbour's slices: the shadow under the glyphs keeps them readable there too.
        var under = Over(Palette.PointsShadow, Brightest(BoardArt.Skins));
        Assert.True(Contrast(Palette.PointsText, under) >= 3.0, $"{Contrast(Palette.PointsText, under):F2}:1");
    }
}
