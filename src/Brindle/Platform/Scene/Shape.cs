using System.Numerics;

namespace Brindle.Platform.Scene;

public enum ShapeKind
{
    /// <summary>A plain filled rectangle.</summary>
    Rect,
    /// <summary>A rectangle with rounded corners; <see cref="Shape.Corner"/> is the radius as a fraction of the shorter side.</summary>
    RoundedRect,
    /// <summary>A filled circle (an ellipse when the size is not square).</summary>
    Circle,
    /// <summary>A ring; <see cref="Shape.Inner"/> is the inner radius as a fraction of the outer.</summary>
    Ring,
    /// <summary>A pie slice from <see cref="Shape.StartDeg"/> over <see cref="Shape.SweepDeg"/>, shrunk by <see cref="Shape.GapDeg"/>
    /// on both sides; with <see cref="Shape.Inner"/> above zero it is a ring segment.</summary>
    Sector,
    /// <summary>A convex or concave polygon through <see cref="Shape.Points"/> (unit square, centre at 0,0).</summary>
    Polygon,
    /// <summary>A stroke through <see cref="Shape.Points"/> with width <see cref="Shape.Stroke"/> (fraction of the size).</summary>
    Polyline,
    /// <summary>Several shapes drawn together (icons); see <see cref="Shape.Parts"/>.</summary>
    Composite,
}

/// <summary>One part of a composite shape: a shape placed at an offset and size inside the unit square, tinted.</summary>
public sealed record ShapePart(Shape Shape, Vector2 Offset, Vector2 Size, Color Tint, float RotationDeg = 0);

/// <summary>
/// What a sprite or image looks like, as data. Sizes are relative to the node's own size; angles are degrees
/// counter-clockwise from the positive x axis. The renderer decides how to draw it.
/// </summary>
public sealed record Shape
{
    public ShapeKind Kind { get; init; } = ShapeKind.Rect;
    public float Corner { get; init; }
    public float Inner { get; init; }
    public float StartDeg { get; init; }
    public float SweepDeg { get; init; } = 360f;
    public float GapDeg { get; init; }
    public float Stroke { get; init; } = 0.1f;
    /// <summary>Soft edge glow instead of a hard edge, as a fraction of the radius (0 = crisp).</summary>
    public float Softness { get; init; }
    public IReadOnlyList<Vector2> Points { get; init; } = Array.Empty<Vector2>();
    public IReadOnlyList<ShapePart> Parts { get; init; } = Array.Empty<ShapePart>();

    public static readonly Shape Rectangle = new();
    public static readonly Shape Disc = new() { Kind = ShapeKind.Circle };
    public static Shape Rounded(float corner) => new() { Kind = ShapeKind.RoundedRect, Corner = corner };
    public static Shape RingOf(float inner) => new() { Kind = ShapeKind.Ring, Inner = inner };
    public static Shape Slice(float startDeg, float sweepDeg, float gapDeg = 0, float inner = 0) =>
        new() { Kind = ShapeKind.Sector, StartDeg = startDeg, SweepDeg = sweepDeg, GapDeg = gapDeg, Inner = inner };
}
