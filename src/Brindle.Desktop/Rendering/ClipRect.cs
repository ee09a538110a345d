using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Desktop.Rendering;

/// <summary>
/// A scissor rectangle in whole window pixels (y down). A clipping rectangle of the scene becomes the pixels its
/// four corners cover (rounded outwards, so an edge pixel that is partly inside still draws), and a clip inside
/// another keeps only what both let through.
/// </summary>
public readonly record struct ClipRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The pixels a rectangle covers once its local corners go through <paramref name="toWindow"/>.</summary>
    public static ClipRect Of(RectNode rect, Matrix3x2 toWindow)
    {
        var (min, max) = rect.LocalRect;
        return Around(Vector2.Transform(min, toWindow), Vector2.Transform(new Vector2(min.X, max.Y), toWindow),
            Vector2.Transform(max, toWindow), Vector2.Transform(new Vector2(max.X, min.Y), toWindow));
    }

    /// <summary>The pixel box around four window points (a turned rectangle clips to its bounds).</summary>
    public static ClipRect Around(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        if (!float.IsFinite(lo.X) || !float.IsFinite(lo.Y) || !float.IsFinite(hi.X) || !float.IsFinite(hi.Y)) return default;
        // Far outside any window: kept well inside int range.
        const float Limit = 1 << 24;
        int x0 = (int)MathF.Floor(Math.Clamp(lo.X, -Limit, Limit)), y0 = (int)MathF.Floor(Math.Clamp(lo.Y, -Limit, Limit));
        int x1 = (int)MathF.Ceiling(Math.Clamp(hi.X, -Limit, Limit)), y1 = (int)MathF.Ceiling(Math.Clamp(hi.Y, -Limit, Limit));
        return new ClipRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>What both rectangles let through; empty (zero size) when they do not meet.</summary>
    public ClipRect Intersect(ClipRect other)
    {
        int x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        int x1 = Math.Min(X + Width, other.X + other.Width), y1 = Math.Min(Y + Height, other.Y + other.Height);
        return x1 <= x0 || y1 <= y0 ? new ClipRect(x0, y0, 0, 0) : new ClipRect(x0, y0, x1 - x0, y1 - y0);
    }
}
