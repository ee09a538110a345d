/*
 * Measures the board's colours and layout with numbers instead of comparing pictures. The colour
 * tests turn table entries into a contrast ratio or a perceptual distance through the private
 * helpers and hold them to fixed minimums. The step tests check that colour lookups wrap round the
 * table. The layout test builds a real game scene and compares circle, button and score positions
 * in world units.
 */
using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;

namespace Brindle.Tests.Board;

/// <summary>The look as data: enough colours, telling apart, readable on the background, and a board that fits.</summary>
public class BoardArtTests
{
    private static float Luminance(Color c)
    {
        static float L(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * L(c.R) + 0.7152f * L(c.G) + 0.0722f * L(c.B);
    }

    /// <summary>
    /// Puts the lighter colour on top, so argument order does not matter. The ratio runs from 1 for
    /// equal luminance to 1.05 / 0.05 = 21 for white on black.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>CIELAB (D65): distances there follow how different two colours look.</summary>
    private static Vector3 Lab(Color c)
    {
        float r = Lin(c.R), g = Lin(c.G), b = Lin(c.B);
        // Dividing x and z by the white point makes white come out as 1, 1, 1, so that it maps to
        // lightness 100 with no tint.
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        // The straight line takes over near black, where the cube root is so steep that tiny
        // differences would look large.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    private static float Distance(Color a, Color b) => Vector3.Distance(Lab(a), Lab(b));

    [Fact]
    public void There_are_at_least_eight_slice_colours_each_with_a_burst_colour()
    {
        Assert.True(BoardArt.Skins.Length >= 8);
        Assert.Equal(BoardArt.Skins.Length, BoardArt.PsColor.Length);
    }

    private static readonly int N = BoardArt.Skins.Length;

    /// <summary>
    /// Rows are built from the table's length, so adding a colour needs no change here. With N = 8,
    /// step 19 gives 19 - 16 = 3 and step -1 gives 7.
    /// </summary>
    public static TheoryData<int, int> Steps => new()
    {
        { 0, 0 }, { N - 1, N - 1 },
        { N, 0 }, { 2 * N + 3, 3 },   // the steps go round the table
        { -1, N - 1 },                // a damaged negative step wraps instead of failing
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_colour_step_picks_its_slice_and_burst_colour_round_the_table(int step, int entry)
    {
        Assert.Equal(BoardArt.Skins[entry], BoardArt.SliceColour(step));
        Assert.Equal(BoardArt.PsColor[entry], BoardArt.BurstColour(step));
    }

    [Fact]
    public void Slice_colours_stand_off_the_circle_face_and_differ_clearly_from_each_other()
    {
        foreach (var c in BoardArt.Skins) Assert.True(Contrast(c, Palette.CircleFace) >= 3f, $"{c} is too close to the face");
        // Starting j after i compares each pair once and no colour with itself.
        for (int i = 0; i < BoardArt.Skins.Length; i++)
            for (int j = i + 1; j < BoardArt.Skins.Length; j++)
                Assert.True(Distance(BoardArt.Skins[i], BoardArt.Skins[j]) > 30f, $"colours {i} and {j} are too alike");
    }

    [Fact]
    public void At_the_reference_size_the_circles_keep_apart_and_sit_between_the_score_and_the_wand_button()
    {
        var t = new GameTable();
        var discs = t.Board.PieceHolders.Select(h => (h.Position, R: BoardArt.CircleSize / 2)).ToList();
        discs.Add((t.Centre.Position, BoardArt.CentreSize / 2));
        for (int i = 0; i < discs.Count; i++)
            for (int j = i + 1; j < discs.Count; j++)
                Assert.True(Vector2.Distance(discs[i].Position, discs[j].Position) > discs[i].R + discs[j].R + 0.2f, $"{i} and {j} touch");

        // Both limits count from the middle of the view at 0, so width is the half-width that |x|
        // + radius must stay under.
        float half = 9.6f, width = 5.4f;
        float bottom = discs.Min(d => d.Position.Y - d.R), top = discs.Max(d => d.Position.Y + d.R);
        Assert.All(discs, d => Assert.True(MathF.Abs(d.Position.X) + d.R < width));
        Span<Vector2> corners = stackalloc Vector2[4];
        t.Screen.hintButton.GetWorldCorners(corners);
        // Corner 1 is read as a top corner of the button, and corner 0 below as a bottom corner of
        // the score.
        Assert.True(corners[1].Y < bottom, "the wand button reaches into the board");
        t.Gm.scoreSystem.scoreText.GetWorldCorners(corners);
        Assert.True(corners[0].Y > top, "the score reaches into the board");
        Assert.True(top < half && bottom > -half);
    }
}
