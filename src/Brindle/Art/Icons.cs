/*
 * Builds small pictures once, as static shapes that other art code can share; the colour aid in
 * ComfortArt takes Star as one of its symbols. Simple outlines are a single polygon, and the rest
 * are composites whose parts each have their own offset and size in the icon's square. A part's
 * own points are scaled by its size and then moved, so the trophy cup's top edge at 0.5 ends up at
 * 0.5 x 0.6 + 0.12 = 0.42. Static fields initialise in the order they are written, so Star has to
 * stay above Wand, which would otherwise pick it up unset.
 */
using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>The small pictures of the game screen, as shapes in the unit square (centre at 0, 0).</summary>
public static class Icons
{
    /// <summary>A five-pointed star, point up.</summary>
    public static readonly Shape Star = new() { Kind = ShapeKind.Polygon, Points = StarPoints(0.5f, 0.21f) };

    /// <summary>A wand: a slanted stick with a star at its tip. Tinted by the node's colour.</summary>
    public static readonly Shape Wand = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            new ShapePart(Shape.Rounded(0.5f), new Vector2(-0.1f, -0.1f), new Vector2(0.14f, 0.72f), Color.White, 45f),
            new ShapePart(Star, new Vector2(0.2f, 0.2f), new Vector2(0.5f, 0.5f), Color.White),
        },
    };

    /// <summary>A cup on a stem and foot.</summary>
    public static readonly Shape Trophy = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            new ShapePart(Shape.RingOf(0.6f), new Vector2(-0.28f, 0.18f), new Vector2(0.3f, 0.3f), Color.White),
            new ShapePart(Shape.RingOf(0.6f), new Vector2(0.28f, 0.18f), new Vector2(0.3f, 0.3f), Color.White),
            new ShapePart(new Shape
            {
                Kind = ShapeKind.Polygon,
                Points = new[] { new Vector2(-0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.3f, -0.2f), new Vector2(0.1f, -0.5f), new Vector2(-0.1f, -0.5f), new Vector2(-0.3f, -0.2f) },
            }, new Vector2(0f, 0.12f), new Vector2(0.6f, 0.6f), Color.White),
            new ShapePart(Shape.Rectangle, new Vector2(0f, -0.26f), new Vector2(0.1f, 0.2f), Color.White),
            new ShapePart(Shape.Rounded(0.3f), new Vector2(0f, -0.4f), new Vector2(0.46f, 0.12f), Color.White),
        },
    };

    /// <summary>Two upright bars.</summary>
    public static readonly Shape Pause = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            new ShapePart(Shape.Rounded(0.4f), new Vector2(-0.16f, 0f), new Vector2(0.16f, 0.56f), Color.White),
            new ShapePart(Shape.Rounded(0.4f), new Vector2(0.16f, 0f), new Vector2(0.16f, 0.56f), Color.White),
        },
    };

    /// <summary>A pointing hand, reduced to a fingertip dot and a palm.</summary>
    public static readonly Shape Hand = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            new ShapePart(Shape.Rounded(0.5f), new Vector2(-0.12f, 0.12f), new Vector2(0.2f, 0.6f), Color.White, 20f),
            new ShapePart(Shape.Rounded(0.35f), new Vector2(0.08f, -0.18f), new Vector2(0.5f, 0.42f), Color.White, 20f),
        },
    };

    /// <summary>
    /// A cut stone: the widest points are at y 0.15, with a flat top half as wide above them and a
    /// single point at the bottom.
    /// </summary>
    public static readonly Shape Gem = new()
    {
        Kind = ShapeKind.Polygon,
        Points = new[] { new Vector2(-0.5f, 0.15f), new Vector2(-0.25f, 0.45f), new Vector2(0.25f, 0.45f), new Vector2(0.5f, 0.15f), new Vector2(0f, -0.5f) },
    };

    /// <summary>
    /// The discs cross at y 0.3, which makes the notch, and again at y 0. The triangle's top edge
    /// at 0.05 lies above that lower crossing, so no gap shows between the three parts.
    /// </summary>
    public static readonly Shape Heart = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            new ShapePart(Shape.Disc, new Vector2(-0.2f, 0.15f), new Vector2(0.5f, 0.5f), Color.White),
            new ShapePart(Shape.Disc, new Vector2(0.2f, 0.15f), new Vector2(0.5f, 0.5f), Color.White),
            new ShapePart(new Shape { Kind = ShapeKind.Polygon, Points = new[] { new Vector2(-0.45f, 0.05f), new Vector2(0.45f, 0.05f), new Vector2(0f, -0.5f) } },
                Vector2.Zero, Vector2.One, Color.White),
        },
    };

    /// <summary>
    /// Corners of a star about the origin, in drawing order; outer is the radius of the tips, inner
    /// that of the notches between them.
    /// </summary>
    private static Vector2[] StarPoints(float outer, float inner)
    {
        var p = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Even corners are tips and odd ones notches, so the count must stay even for the two
            // to alternate all the way round.
            float r = (i & 1) == 0 ? outer : inner;
            // Starts straight up and turns 36 degrees a step: corner 0 is (0, 0.5) for Star, and
            // corner 5 is the notch straight below, at (0, -0.21).
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            p[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return p;
    }
}
