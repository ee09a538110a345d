using System.Numerics;
using Brindle.Desktop.Rendering;
using Brindle.Platform.Scene;

namespace Brindle.Desktop.Tests.Host;

public class TextLayoutTests
{
    /// <summary>Every character ten atlas pixels wide on a line of twenty: at font size 20 a letter is 10 units.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        public float BaseSize => 20;
        public float Advance(int codepoint) => 10;
    }

    private static List<string> Lines(TextLayout layout, string text)
    {
        var lines = new List<string>();
        for (int l = 0; l < layout.LineCount; l++)
            lines.Add(new string(text.Where((_, i) => layout.LineOf[i] == l && text[i] != '\n').ToArray()).TrimEnd());
        return lines;
    }

    [Theory]
    // text, box width, expected lines
    [InlineData("one two three", 1000f, new[] { "one two three" })]
    [InlineData("one two three", 75f, new[] { "one two", "three" })]
    [InlineData("one two three", 70f, new[] { "one two", "three" })]
    [InlineData("one two three", 60f, new[] { "one", "two", "three" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]   // a word wider than the box breaks between letters
    [InlineData("ab\ncd ef", 1000f, new[] { "ab", "cd ef" })]
    [InlineData("", 100f, new[] { "" })]
    public void Word_wrap_breaks_between_words(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Update(text, 20, new Vector2(width, 100), wrap: true, 1f, TextAlign.UpperLeft, new Mono());
        Assert.Equal(expected, Lines(layout, text));
    }

    [Fact]
    public void Without_wrap_a_long_line_stays_whole()
    {
        var layout = new TextLayout();
        layout.Update("one two three", 20, new Vector2(30, 100), wrap: false, 1f, TextAlign.UpperLeft, new Mono());
        Assert.Equal(1, layout.LineCount);
        Assert.Equal(130f, layout.LineWidth(0), 3);
    }

    [Theory]
    // alignment, expected x of the first letter, expected top of the first line (rect 200 x 100, two lines at 20)
    [InlineData(TextAlign.UpperLeft, 0f, 100f)]
    [InlineData(TextAlign.MiddleCenter, 65f, 72f)]
    [InlineData(TextAlign.LowerRight, 130f, 44f)]
    public void Alignment_places_the_block_and_each_line(TextAlign align, float x, float top)
    {
        var layout = new TextLayout();
        layout.Update("abcdefg\nab", 20, new Vector2(200, 100), wrap: true, 1.2f, align, new Mono());
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(x, layout.LineOffset(0) + layout.PenX[0], 3);
        Assert.Equal(top, layout.LineTop(0), 3);
        Assert.Equal(24f, layout.LineTop(0) - layout.LineTop(1), 3); // line spacing 1.2 at size 20
    }

    [Fact]
    public void Trailing_spaces_do_not_push_a_right_aligned_line()
    {
        var layout = new TextLayout();
        layout.Update("ab   ", 20, new Vector2(100, 40), wrap: false, 1f, TextAlign.MiddleRight, new Mono());
        Assert.Equal(80f, layout.LineOffset(0), 3);
    }

    [Theory]
    // text, box, wrap, whether the label fits at 125 % (a letter is 10 units at size 20, 12.5 at 25)
    [InlineData("score", 100f, 40f, false, true)]         // 62.5 wide, 25 tall in 100 x 40
    [InlineData("score", 60f, 40f, false, false)]         // 62.5 would pass the right edge
    [InlineData("score", 100f, 23f, false, true)]         // 25 tall is within a tenth over a 23 box
    [InlineData("score", 100f, 20f, false, false)]        // but not over a 20 box
    [InlineData("one two", 80f, 100f, true, false)]       // 70 wide on one line; larger, it would wrap to two
    [InlineData("one two", 100f, 100f, true, true)]
    [InlineData("abcdefghijkl", 50f, 20f, false, false)]  // already too wide: it does not grow wider still
    public void Larger_text_is_used_only_where_it_still_fits(string text, float width, float height, bool wrap, bool fits)
    {
        var m = new Mono();
        var own = new TextLayout();
        var larger = new TextLayout();
        own.Update(text, 20, new Vector2(width, height), wrap, 1f, TextAlign.MiddleCenter, m);
        larger.Update(text, 25, new Vector2(width, height), wrap, 1f, TextAlign.MiddleCenter, m);
        Assert.Equal(fits, TextLayout.LargerFits(larger, own, new Vector2(width, height)));
    }

    [Fact]
    public void The_same_inputs_do_not_lay_out_again()
    {
        var layout = new TextLayout();
        var m = new Mono();
        Assert.True(layout.Update("abc", 20, new Vector2(100, 40), true, 1f, TextAlign.UpperLeft, m));
        Assert.False(layout.Update("abc", 20, new Vector2(100, 40), true, 1f, TextAlign.UpperLeft, m));
        Assert.True(layout.Update("abc", 20, new Vector2(90, 40), true, 1f, TextAlign.UpperLeft, m));
    }
}

public class GeometryTests
{
    [Theory]
    // a start, a sweep, b start, b sweep, expected start, expected sweep
    [InlineData(0f, 90f, 45f, 90f, 45f, 45f)]
    [InlineData(0f, 90f, -45f, 90f, 0f, 45f)]         // b wraps round into a
    [InlineData(350f, 40f, 0f, 10f, 360f, 10f)]       // a wraps past zero
    [InlineData(0f, 90f, 180f, 90f, 0f, 0f)]          // apart
    [InlineData(0f, 360f, 30f, 60f, 30f, 60f)]        // full circle keeps the other
    [InlineData(10f, 80f, 0f, 360f, 10f, 80f)]
    public void Arcs_intersect(float a0, float aS, float b0, float bS, float start, float sweep)
    {
        var r = Arc.Intersect(new Arc(a0, aS), new Arc(b0, bS));
        Assert.Equal(sweep, r.Sweep, 3);
        if (sweep > 0) Assert.Equal(0f, ((r.Start - start) % 360f + 360f) % 360f, 3);
    }

    [Theory]
    // origin, clockwise, amount → start, sweep
    [InlineData(2, true, 0.25f, 0f, 90f)]     // from the top, clockwise: the top right quarter
    [InlineData(2, false, 0.25f, 90f, 90f)]   // from the top, counter-clockwise: the top left quarter
    [InlineData(0, true, 0.5f, -270f, 180f)]  // from the bottom, clockwise: the left half
    [InlineData(1, false, 1f, 0f, 360f)]
    public void Radial_fills_start_at_their_origin(int origin, bool clockwise, float amount, float start, float sweep)
    {
        var arc = Arc.RadialFill(origin, clockwise, amount);
        Assert.Equal(sweep, arc.Sweep, 3);
        Assert.Equal(0f, ((arc.Start - start) % 360f + 360f) % 360f, 3);
    }

    [Fact]
    public void A_sector_loses_its_gap_at_both_ends()
    {
        var arc = Arc.OfSector(Shape.Slice(30, 90, gapDeg: 5));
        Assert.Equal(35f, arc.Start, 3);
        Assert.Equal(80f, arc.Sweep, 3);
        Assert.True(Arc.OfSector(Shape.Slice(0, 8, gapDeg: 5)).IsEmpty);
    }

    public static TheoryData<Vector2[]> Polygons => new()
    {
        new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
        new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },  // clockwise
        // an L (concave)
        new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) },
        Star(),
    };

    [Theory, MemberData(nameof(Polygons))]
    public void Triangles_cover_the_polygon_exactly(Vector2[] points)
    {
        var tris = Triangulator.Triangulate(points);
        Assert.Equal((points.Length - 2) * 3, tris.Length);
        float area = 0;
        for (int i = 0; i < points.Length; i++) { var a = points[i]; var b = points[(i + 1) % points.Length]; area += a.X * b.Y - b.X * a.Y; }
        float sum = 0;
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = points[tris[t]]; var b = points[tris[t + 1]]; var c = points[tris[t + 2]];
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        }
        Assert.Equal(MathF.Abs(area), sum, 3); // no triangle outside, none overlapping
    }

    private static Vector2[] Star() => Enumerable.Range(0, 10)
        .Select(i => new Vector2(MathF.Cos(i * MathF.PI / 5), MathF.Sin(i * MathF.PI / 5)) * (i % 2 == 0 ? 1f : 0.4f)).ToArray();

    [Theory]
    // half angle (radians), hole radius
    [InlineData(MathF.PI / 6, 0.1f)]     // a board slice: a sixth of a ring
    [InlineData(MathF.PI / 6, 0f)]       // a pie slice, point at the centre
    [InlineData(0.05f, 0.6f)]            // a sliver
    [InlineData(MathF.PI / 2, 0.5f)]     // half a ring
    [InlineData(3.0f, 0.8f)]             // almost all of a thin ring
    public void Sector_pieces_cover_the_segment_and_its_edge_once(float halfAngle, float inner)
    {
        const float pad = 0.03f;
        int count = SectorFit.Pieces(halfAngle);
        Assert.InRange(2 * halfAngle / count, 0, SectorFit.MaxPieceRadians + 1e-4f);
        var quads = new List<Vector2[]>();
        for (int i = 0; i < count; i++)
        {
            SectorFit.Piece(halfAngle, inner, pad, i, count, out var a, out var b, out var c, out var d);
            quads.Add(new[] { a, b, c, d });
        }
        // Points of the segment grown by most of the padding: each lies in exactly one piece (a gap would cut the
        // shape, an overlap would blend a translucent one twice).
        var rng = new Random(5);
        for (int n = 0; n < 4000; n++)
        {
            float r = MathF.Max(0, inner - 0.9f * pad) + (float)rng.NextDouble() * (1 + 0.9f * pad - MathF.Max(0, inner - 0.9f * pad));
            float ang = (float)(rng.NextDouble() * 2 - 1) * halfAngle;
            var p = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
            if (n % 2 == 1)
            {
                // Just past one of the straight ends, within the padding.
                float end = n % 4 == 1 ? halfAngle : -halfAngle;
                var along = new Vector2(MathF.Cos(end), MathF.Sin(end));
                var outward = new Vector2(-along.Y, along.X) * MathF.Sign(end);
                p = along * MathF.Max(r, inner) + outward * (float)rng.NextDouble() * 0.9f * pad;
            }
            int inside = quads.Count(q => InConvex(q, p));
            Assert.True(inside == 1, $"({p.X:0.000}, {p.Y:0.000}) lies in {inside} pieces");
        }
        // And outside the arc by more than the padding's reach, points beyond both ends are left out.
        foreach (float side in new[] { -1f, 1f })
        {
            float beyond = halfAngle + 0.05f + pad / MathF.Max(inner, 0.3f);
            if (beyond >= MathF.PI) continue;
            var p = new Vector2(MathF.Cos(beyond), side * MathF.Sin(beyond)) * ((inner + 1) / 2 + 0.2f);
            Assert.DoesNotContain(quads, q => InConvex(q, p));
        }
    }

    [Fact]
    public void A_board_slice_is_drawn_on_far_less_than_its_circle_square()
    {
        int count = SectorFit.Pieces(MathF.PI / 6);
        float area = 0;
        for (int i = 0; i < count; i++)
        {
            SectorFit.Piece(MathF.PI / 6, 0.1f, 0.02f, i, count, out var a, out var b, out var c, out var d);
            area += Area(new[] { a, b, c, d });
        }
        Assert.InRange(area, MathF.PI / 6 * 0.99f, 4f / 4); // the slice itself is pi/6 of the square's 4
    }

    private static float Area(Vector2[] q)
    {
        float s = 0;
        for (int i = 0; i < q.Length; i++) { var a = q[i]; var b = q[(i + 1) % q.Length]; s += a.X * b.Y - b.X * a.Y; }
        return MathF.Abs(s) / 2;
    }

    // Inside or on the edge of a convex polygon of either winding; points on a seam count for one side only.
    private static bool InConvex(Vector2[] q, Vector2 p)
    {
        float sign = 0;
        for (int i = 0; i < q.Length; i++)
        {
            var a = q[i]; var b = q[(i + 1) % q.Length];
            if (Vector2.DistanceSquared(a, b) < 1e-12f) continue;
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-7f) return sign >= 0 && i % 2 == 0; // on an edge: decided by the edge
            if (sign == 0) sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign) return false;
        }
        return true;
    }
}
