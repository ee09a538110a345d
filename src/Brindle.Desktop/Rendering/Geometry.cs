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

/// <summary>
/// Quads that cover a ring segment and little else, in the segment's own space: radius 1, the arc centred on
/// +x from -halfAngle to +halfAngle, the hole at radius <c>inner</c> (0 for a pie slice, whose point then gets the padding behind it). The arc is cut into equal pieces of at most
/// 45 degrees; each piece is the four-sided figure between its two rays, the chord inside the hole and the two
/// tangents that meet over the outer arc. The edges on the segment's outline move out by the smoothing's
/// padding; the seams between pieces stay where they are, so neighbouring pieces meet without overlap.
/// </summary>
public static class SectorFit
{
    public const float MaxPieceRadians = MathF.PI / 4f;

    public static int Pieces(float halfAngle) => Math.Max(1, (int)MathF.Ceiling(2f * halfAngle / MaxPieceRadians - 1e-4f));

    /// <summary>Piece <paramref name="index"/> of <paramref name="count"/>: corners in order around its edge.</summary>
    public static void Piece(float halfAngle, float inner, float pad, int index, int count,
        out Vector2 c0, out Vector2 c1, out Vector2 c2, out Vector2 c3)
    {
        float step = 2f * halfAngle / count;
        float a0 = -halfAngle + step * index, a1 = -halfAngle + step * (index + 1); // shared seams computed alike
        float h = step * 0.5f;
        var r0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var r1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        var mid = new Vector2(MathF.Cos(a0 + h), MathF.Sin(a0 + h));
        // Tight figure: inner corners on the rays at the hole's radius, outer corners where the tangents at the
        // piece's ends meet the rays' continuation (1 / cos h from the centre covers the arc between).
        float outer = 1f / MathF.Cos(h);
        Vector2 in0 = r0 * inner, in1 = r1 * inner, out0 = r0 * outer, out1 = r1 * outer;
        // Outward normals of the four edges: the first ray, the outer side, the second ray, the inner chord.
        var nRay0 = new Vector2(r0.Y, -r0.X);
        var nRay1 = new Vector2(-r1.Y, r1.X);
        var nOuter = mid;
        var nInner = -mid;
        float dRay0 = index == 0 ? pad : 0f, dRay1 = index == count - 1 ? pad : 0f;
        c0 = Grow(in0, nInner, pad, nRay0, dRay0);
        c1 = Grow(out0, nRay0, dRay0, nOuter, pad);
        c2 = Grow(out1, nOuter, pad, nRay1, dRay1);
        c3 = Grow(in1, nRay1, dRay1, nInner, pad);
    }

    /// <summary>Moves a corner so that its two edges move out along their normals by their distances.</summary>
    private static Vector2 Grow(Vector2 p, Vector2 n1, float d1, Vector2 n2, float d2)
    {
        if (d1 == 0f && d2 == 0f) return p;
        float det = n1.X * n2.Y - n1.Y * n2.X;
        if (MathF.Abs(det) < 1e-3f) return p + n1 * MathF.Max(d1, d2); // edges in line: one push serves both
        // Solve x . n1 = d1, x . n2 = d2.
        var x = new Vector2((d1 * n2.Y - d2 * n1.Y) / det, (n1.X * d2 - n2.X * d1) / det);
        return p + x;
    }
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
