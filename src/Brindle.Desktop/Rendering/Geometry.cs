using System.Numerics;
using System.Runtime.CompilerServices;
using Brindle.Platform.Scene;

namespace Brindle.Desktop.Rendering;

/// <summary>An arc of a circle: start angle and sweep in degrees, counter-clockwise, sweep 0..360.</summary>
public readonly record struct Arc(float Start, float Sweep)
{
    public bool IsFull => Sweep >= 360f - 1e-3f;
    public bool IsEmpty => Sweep <= 1e-4f;
    public float Middle => Start + Sweep * 0.5f;

    public static readonly Arc Full = new(0, 360);

    /// <summary>The part two arcs share. When they overlap in two pieces (possible only for wide arcs) the longer piece is kept.</summary>
    public static Arc Intersect(Arc a, Arc b)
    {
        if (a.IsEmpty || b.IsEmpty) return new Arc(a.Start, 0);
        if (a.IsFull) return b;
        if (b.IsFull) return a;
        float d = Mod360(b.Start - a.Start);                  // where b starts, seen from a's start
        float first = d < a.Sweep ? MathF.Min(a.Sweep, d + b.Sweep) - d : 0f;   // b begins inside a
        float wrapEnd = d - 360f + b.Sweep;                  // b began before a and reaches into it
        float second = wrapEnd > 0 ? MathF.Min(a.Sweep, wrapEnd) : 0f;
        if (first <= 0 && second <= 0) return new Arc(a.Start, 0);
        return first >= second ? new Arc(a.Start + d, first) : new Arc(a.Start, second);
    }

    /// <summary>The arc a radial fill shows: from its origin (0 bottom, 1 right, 2 top, 3 left), clockwise or not.</summary>
    public static Arc RadialFill(int origin, bool clockwise, float amount)
    {
        float from = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = Math.Clamp(amount, 0f, 1f) * 360f;
        return clockwise ? new Arc(from - sweep, sweep) : new Arc(from, sweep);
    }

    /// <summary>The arc a sector shape covers once its gap is taken off both ends.</summary>
    public static Arc OfSector(Shape s)
    {
        float sweep = Math.Clamp(s.SweepDeg, 0f, 360f);
        if (sweep >= 360f && s.GapDeg <= 0) return Full;
        float shown = sweep - 2f * MathF.Max(0, s.GapDeg);
        return shown <= 0 ? new Arc(s.StartDeg, 0) : new Arc(s.StartDeg + MathF.Max(0, s.GapDeg), shown);
    }

    private static float Mod360(float v) { v %= 360f; return v < 0 ? v + 360f : v; }
}

/// <summary>Ear-clipping triangulation of simple polygons (either winding), kept per shape.</summary>
public static class Triangulator
{
    private static readonly ConditionalWeakTable<Shape, int[]> Cache = new();

    public static int[] For(Shape shape) => Cache.GetValue(shape, static s => Triangulate(s.Points));

    /// <summary>Index triples into the points. A polygon that ear clipping cannot finish (self-crossing) falls back to a fan.</summary>
    public static int[] Triangulate(IReadOnlyList<Vector2> points)
    {
        int n = points.Count;
        if (n < 3) return Array.Empty<int>();
        float area = 0;
        for (int i = 0; i < n; i++) { var a = points[i]; var b = points[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        bool ccw = area > 0;
        var remaining = new List<int>(n);
        for (int i = 0; i < n; i++) remaining.Add(i);
        var tris = new List<int>((n - 2) * 3);
        int guard = 0;
        while (remaining.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < remaining.Count; i++)
            {
                int ia = remaining[(i + remaining.Count - 1) % remaining.Count], ib = remaining[i], ic = remaining[(i + 1) % remaining.Count];
                var a = points[ia]; var b = points[ib]; var c = points[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (ccw ? cross <= 0 : cross >= 0) continue; // reflex or flat corner: not an ear
                bool empty = true;
                for (int j = 0; j < remaining.Count && empty; j++)
                {
                    int ip = remaining[j];
                    if (ip == ia || ip == ib || ip == ic) continue;
                    if (InTriangle(points[ip], a, b, c)) empty = false;
                }
                if (!empty) continue;
                tris.Add(ia); tris.Add(ib); tris.Add(ic);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (remaining.Count == 3) { tris.Add(remaining[0]); tris.Add(remaining[1]); tris.Add(remaining[2]); }
        else if (remaining.Count > 3)
        {
            for (int i = 1; i + 1 < remaining.Count; i++) { tris.Add(remaining[0]); tris.Add(remaining[i]); tris.Add(remaining[i + 1]); }
        }
        return tris.ToArray();
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (a.X - p.X) * (b.Y - p.Y) - (a.Y - p.Y) * (b.X - p.X);
}
