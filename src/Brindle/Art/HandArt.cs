using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// The tutorial's pointing hand, built from rounded shapes: a raised index finger, three folded fingers, the
/// palm, the thumb and a cuff, each with a darker rim drawn first. Offsets are in the hand's own box (1 x 1,
/// y up); the fingertip sits at <see cref="Tip"/>, so the hand can be placed with its tip on a point.
/// </summary>
public static class HandArt
{
    public static readonly Vector2 Size = new(190f, 190f);
    /// <summary>Where the fingertip lies inside the box.</summary>
    public static readonly Vector2 Tip = new(-0.13f, 0.47f);
    /// <summary>The hand leans a little to the left, the way a right hand points across the screen.</summary>
    public const float Lean = 18f;
    /// <summary>How far the hand dips towards the circle in its tap, in canvas units.</summary>
    public const float TapDip = 16f;
    public static readonly Vector2 RippleSize = new(120f, 120f);

    private static readonly Color Rim = Color.FromRgb(0x5B4A3A);
    private static readonly Color Cuff = Color.FromRgb(0x6FD3C4);
    private static readonly Color Fill = Color.White;

    private static readonly (Vector2 at, Vector2 size, float corner, float turn)[] Pieces =
    {
        (new(0.10f, -0.20f), new(0.50f, 0.42f), 0.32f, 0f),    // palm
        (new(-0.13f, 0.17f), new(0.17f, 0.62f), 0.5f, 0f),     // index finger
        (new(0.05f, 0.02f), new(0.17f, 0.28f), 0.5f, 0f),      // folded fingers
        (new(0.20f, -0.02f), new(0.16f, 0.26f), 0.5f, 0f),
        (new(0.33f, -0.07f), new(0.14f, 0.23f), 0.5f, 0f),
        (new(-0.19f, -0.14f), new(0.15f, 0.36f), 0.5f, 32f),   // thumb
    };

    public static readonly Shape Hand = Build();

    private static Shape Build()
    {
        const float rim = 0.045f;
        var parts = new List<ShapePart>();
        foreach (var p in Pieces)
            parts.Add(new ShapePart(Shape.Rounded(p.corner), p.at, p.size + new Vector2(rim * 2), Rim, p.turn));
        parts.Add(new ShapePart(Shape.Rounded(0.3f), new(0.12f, -0.45f), new Vector2(0.50f, 0.14f) + new Vector2(rim * 2), Rim));
        foreach (var p in Pieces)
            parts.Add(new ShapePart(Shape.Rounded(p.corner), p.at, p.size, Fill, p.turn));
        parts.Add(new ShapePart(Shape.Rounded(0.3f), new(0.12f, -0.45f), new(0.50f, 0.14f), Cuff));
        // A crease where the finger meets the fist.
        parts.Add(new ShapePart(Shape.Rounded(0.5f), new(-0.05f, -0.08f), new(0.02f, 0.16f), Rim));
        return new Shape { Kind = ShapeKind.Composite, Parts = parts.ToArray() };
    }
}
