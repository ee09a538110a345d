using System.Collections.Immutable;
using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// The look of the comfort settings: the colour aid's symbols, the volume sliders, the smaller switches of the
/// settings' second block and their pictures (shapes in the unit square, centre at 0, 0, y up).
/// </summary>
public static class ComfortArt
{
    private static Shape Poly(params Vector2[] p) => new() { Kind = ShapeKind.Polygon, Points = p };
    private static ShapePart Part(Shape s, float x, float y, float w, float h, float rot = 0) =>
        new(s, new Vector2(x, y), new Vector2(w, h), Color.White, rot);
    private static Shape Composite(params ShapePart[] parts) => new() { Kind = ShapeKind.Composite, Parts = parts };

    // ---- colour aid ----

    /// <summary>
    /// One symbol per slice colour, in the order of <see cref="BoardArt.Skins"/>: round, three-cornered, square,
    /// diamond, star, ring, plus and cross. Their outlines differ, so two colour steps never look alike even
    /// where their hues turn the same grey.
    /// </summary>
    public static readonly ImmutableArray<Shape> Symbols =
    [
        Shape.Disc,
        Poly(new(0f, 0.5f), new(-0.48f, -0.36f), new(0.48f, -0.36f)),
        Shape.Rectangle,
        Poly(new(0f, 0.55f), new(0.42f, 0f), new(0f, -0.55f), new(-0.42f, 0f)),
        Icons.Star,
        Shape.RingOf(0.5f),
        Composite(Part(Shape.Rectangle, 0, 0, 1f, 0.32f), Part(Shape.Rectangle, 0, 0, 0.32f, 1f)),
        Composite(Part(Shape.Rectangle, 0, 0, 1.1f, 0.3f, 45f), Part(Shape.Rectangle, 0, 0, 1.1f, 0.3f, -45f)),
    ];

    /// <summary>The symbol's ink: dark against every slice colour.</summary>
    public static readonly Color SymbolInk = Color.FromRgb(0x121A24).WithAlpha(0.82f);
    /// <summary>Size of a symbol and its distance from the ring's middle, in piece units (the full disc is 1.5).</summary>
    public const float SymbolSize = 0.26f;
    public const float SymbolRadius = 0.46f;

    public static Shape SymbolOf(int colourIndex)
    {
        int n = Symbols.Length;
        return Symbols[((colourIndex % n) + n) % n];
    }

    // ---- volume sliders ----

    public static readonly Vector2 SliderRowSize = new(700f, 84f);
    public const float SliderTrackHeight = 14f;
    public const float SliderKnob = 54f;
    /// <summary>The track spans the row but for the picture on its left and the percent on its right.</summary>
    public const float SliderLeft = 150f;
    public const float SliderRight = 165f;
    public static readonly Color SliderTrack = Color.FromRgb(0x17212D);
    public static readonly Color SliderFill = ScreenArt.Primary;
    public static readonly Color SliderKnobColour = Color.FromRgb(0xF6F1E7);
    public const float SliderFont = 36f;

    // ---- the smaller switches, two to a row ----

    public static readonly Vector2 HalfRowSize = new(337f, 104f);
    public static readonly Vector2 HalfRowTrack = new(76f, 44f);
    public const float HalfRowGap = 26f;
    public const float HalfRowLineGap = 16f;
    public const float HalfRowFont = 29f;

    /// <summary>Four corner marks pointing out.</summary>
    public static readonly Shape Fullscreen = Composite(
        Part(Shape.Rectangle, -0.34f, 0.24f, 0.1f, 0.3f), Part(Shape.Rectangle, -0.24f, 0.34f, 0.3f, 0.1f),
        Part(Shape.Rectangle, 0.34f, 0.24f, 0.1f, 0.3f), Part(Shape.Rectangle, 0.24f, 0.34f, 0.3f, 0.1f),
        Part(Shape.Rectangle, -0.34f, -0.24f, 0.1f, 0.3f), Part(Shape.Rectangle, -0.24f, -0.34f, 0.3f, 0.1f),
        Part(Shape.Rectangle, 0.34f, -0.24f, 0.1f, 0.3f), Part(Shape.Rectangle, 0.24f, -0.34f, 0.3f, 0.1f));

    /// <summary>A gentle wave: motion, calmed.</summary>
    public static readonly Shape Motion = Composite(
        Part(Shape.Slice(0f, 180f, 0f, 0.72f), -0.2f, 0f, 0.46f, 0.46f),
        Part(Shape.Slice(180f, 180f, 0f, 0.72f), 0.2f, 0f, 0.46f, 0.46f),
        Part(Shape.Rounded(0.5f), 0f, -0.34f, 0.8f, 0.08f));

    /// <summary>Two pause bars.</summary>
    public static readonly Shape AutoPause = Composite(
        Part(Shape.Rounded(0.3f), -0.15f, 0f, 0.18f, 0.62f), Part(Shape.Rounded(0.3f), 0.15f, 0f, 0.18f, 0.62f));

    /// <summary>Three of the colour aid's symbols.</summary>
    public static readonly Shape ColourAid = Composite(
        Part(Shape.Disc, -0.26f, 0.2f, 0.34f, 0.34f), Part(Symbols[1], 0.24f, 0.2f, 0.38f, 0.38f),
        Part(Shape.Rectangle, 0f, -0.24f, 0.32f, 0.32f));

    /// <summary>A small and a large letter block, as a size step.</summary>
    public static readonly Shape LargerText = Composite(
        Part(Poly(new(-0.42f, -0.3f), new(-0.28f, 0.1f), new(-0.14f, -0.3f), new(-0.19f, -0.3f), new(-0.28f, -0.04f), new(-0.37f, -0.3f)), 0, 0, 1, 1),
        Part(Poly(new(-0.08f, -0.36f), new(0.16f, 0.38f), new(0.4f, -0.36f), new(0.3f, -0.36f), new(0.16f, 0.08f), new(0.02f, -0.36f)), 0, 0, 1, 1),
        Part(Shape.Rectangle, 0.16f, -0.12f, 0.2f, 0.07f));

    // ---- statistics ----

    public static readonly Vector2 StatsPanel = new(860f, 1190f);
    public static readonly Vector2 StatRowSize = new(720f, 84f);
    public const float StatRowStep = 94f;
    public const float StatFont = 38f;
}
