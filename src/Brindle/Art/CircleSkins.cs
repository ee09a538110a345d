using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Art;

/// <summary>
/// The colours one circle of a skin is made of: the face's body, the empty sixths on it, the rim and an accent
/// for slot lines and small decorations. The slices of every colour step sit on the body and the sixths, so
/// those two stay dark; the rim and the accent are free to be bright.
/// </summary>
public sealed record SkinColours(Color Body, Color Guide, Color Rim, Color Accent);

/// <summary>
/// One circle look of a skin, for the outer circles or for the centre holder: the face (body, rim, decoration and
/// the empty sixths, drawn in their own colours under a white tint), and the silhouette that the dimming overlay
/// and the out-of-moves mask take, so a dimmed circle darkens exactly its own outline.
/// </summary>
public sealed record CircleLook(Shape Shape, Color Color, Shape Outline, SkinColours Colours);

/// <summary>How a skin decorates its circles.</summary>
public enum SkinPattern { Plain, Rimmed, Glow, DoubleRim, Beads, Honeycomb, Stars, Aurora, Notched, Frost, Neon }

/// <summary>
/// The circle skins, as data: every face is a composite shape in the face's unit square (radius 0.5). The slices
/// fill the inner <see cref="BoardArt.SliceShare"/> of it, so the band outside that is the rim's, and the thin
/// wedges between the sixths (and the small hole at the middle) show the body, which is where slot lines go.
/// </summary>
public static class CircleSkins
{
    public const string DefaultId = "classic";

    /// <summary>The radius the slices reach, in face units.</summary>
    public const float SlotRadius = BoardArt.SliceShare / 2f;
    /// <summary>Where a slot line starts: just outside the hole in the middle.</summary>
    private const float LineFrom = 0.07f;
    /// <summary>The pointy-top hexagon of the honeycomb skin, in face units: wide enough that the slices sit inside its flats.</summary>
    private const float HexSize = 1.08f;

    // A fixed scatter of small soft stars: some on the rim band, some over the empty sixths (the slices cover those).
    // Declared before the catalogue, whose looks are built from it as the class initialises.
    private static readonly (float Deg, float R, float D)[] StarField =
    {
        (12f, 0.465f, 0.03f), (75f, 0.455f, 0.022f), (140f, 0.47f, 0.028f), (200f, 0.46f, 0.02f), (265f, 0.468f, 0.03f),
        (322f, 0.458f, 0.022f), (40f, 0.3f, 0.018f), (170f, 0.22f, 0.016f), (290f, 0.33f, 0.02f), (110f, 0.36f, 0.014f),
        (235f, 0.28f, 0.014f),
    };

    public static readonly CircleLook DefaultOuter = Look(SkinPattern.Plain, new(Palette.CircleFace, Palette.SlotGuide, Palette.CircleFace, Palette.SlotGuide));
    // The centre's face is a shade lighter than the outer circles', so its empty sixths are too, or they would vanish.
    public static readonly CircleLook DefaultCentre = Look(SkinPattern.Plain, new(Palette.CentreFace, C(0x33465E), Palette.CentreFace, C(0x33465E)));

    private static SkinData Skin(string id, string name, SkinType type, int price, SkinPattern pattern, SkinColours outer, SkinColours centre) =>
        new(id, name, type, price, Look(pattern, centre, centre: true), Look(pattern, outer));

    private static Color C(uint rgb) => Color.FromRgb(rgb);
    private static Color C(uint rgb, float alpha) => Color.FromRgb(rgb).WithAlpha(alpha);

    /// <summary>
    /// The shop's catalogue, in shop order. Entry 0 is the skin every player starts with; "Included" skins are
    /// owned from the start, gem skins are priced from cheap to dear, wheel skins are only won.
    /// </summary>
    public static readonly SkinData[] Catalogue =
    {
        new(DefaultId, "Classic", SkinType.Included, 0, DefaultCentre, DefaultOuter),
        Skin("graphite", "Graphite", SkinType.Included, 0, SkinPattern.Rimmed,
            new(C(0x1F2226), C(0x33373D), C(0x8B929C), C(0x59606B)),
            new(C(0x262A2F), C(0x383D44), C(0xA7AEB8), C(0x6A727D))),
        Skin("ocean", "Ocean", SkinType.Diamond, 200, SkinPattern.Glow,
            new(C(0x0C2533), C(0x163A4E), C(0x4FD1E0), C(0x2B7186)),
            new(C(0x0F2C3D), C(0x1A4259), C(0x7FE3EE), C(0x3A8AA0))),
        Skin("ember", "Ember", SkinType.Diamond, 300, SkinPattern.DoubleRim,
            new(C(0x26140F), C(0x40241C), C(0xFF8A3C), C(0xF2C14E)),
            new(C(0x2D1812), C(0x472920), C(0xFFA05C), C(0xF7D27A))),
        Skin("forest", "Forest", SkinType.Diamond, 500, SkinPattern.Beads,
            new(C(0x11241A), C(0x1D3B2A), C(0x4FAF6E), C(0x9BE7A9)),
            new(C(0x142A1F), C(0x214231), C(0x6CD48A), C(0xC2F2CB))),
        Skin("royal", "Royal", SkinType.Diamond, 750, SkinPattern.DoubleRim,
            new(C(0x21183A), C(0x33275A), C(0xF2C14E), C(0xD9A93C)),
            new(C(0x271D44), C(0x3A2D66), C(0xF7D27A), C(0xF2C14E))),
        Skin("honeycomb", "Honeycomb", SkinType.Diamond, 1000, SkinPattern.Honeycomb,
            new(C(0x2A2112), C(0x433519), C(0xF2B33D), C(0xC98F2A)),
            new(C(0x30261A), C(0x4A3B1E), C(0xF7C865), C(0xE0A83F))),
        Skin("nebula", "Nebula", SkinType.Diamond, 1500, SkinPattern.Stars,
            new(C(0x130E22), C(0x271C40), C(0xD9DEF2), C(0xC45BFF)),
            new(C(0x181129), C(0x2E224B), C(0xEEF1FA), C(0xFF7EB6))),
        Skin("aurora", "Aurora", SkinType.SpinWheel, 0, SkinPattern.Aurora,
            new(C(0x0C1D22), C(0x163238), C(0x6CD48A), C(0x3EC7C2)),
            new(C(0x0F232A), C(0x1A3A42), C(0x8FE6A6), C(0x5BDCD6))),
        Skin("gilded", "Gilded", SkinType.SpinWheel, 0, SkinPattern.Notched,
            new(C(0x15120B), C(0x2D2615), C(0xF2C14E), C(0xE0B045)),
            new(C(0x1A160E), C(0x332B18), C(0xF7D27A), C(0xF2C14E))),
        Skin("frost", "Frost", SkinType.SpinWheel, 0, SkinPattern.Frost,
            new(C(0x10202D), C(0x1C374D), C(0xBFE6FF), C(0x8CC9EC)),
            new(C(0x132636), C(0x203F57), C(0xE2F4FF), C(0xA8D8F0))),
        Skin("neon", "Neon", SkinType.SpinWheel, 0, SkinPattern.Neon,
            new(C(0x08080F), C(0x17172A), C(0x5BF0FF), C(0xFF4FD8)),
            new(C(0x0B0B15), C(0x1B1B33), C(0x8AF5FF), C(0xFF7EE2))),
    };

    // ---- building a look ----

    /// <summary>A circle look of the pattern in the colours. The centre holder's adds a fine ring round its slices.</summary>
    public static CircleLook Look(SkinPattern pattern, SkinColours c, bool centre = false)
    {
        var parts = new List<ShapePart>();
        var outline = Shape.Disc;
        switch (pattern)
        {
            case SkinPattern.Plain:
                parts.Add(Disc(c.Body, 1f));
                parts.AddRange(Guides(c.Guide));
                break;
            case SkinPattern.Rimmed:
                parts.Add(Disc(c.Body, 1f));
                parts.Add(Ring(c.Rim, 1f, 0.955f));
                parts.AddRange(Guides(c.Guide));
                parts.AddRange(SlotLines(c.Accent, 0.012f));
                parts.Add(Disc(c.Rim, 0.06f));
                break;
            case SkinPattern.Glow:
                parts.Add(Disc(c.Body, 1f));
                parts.Add(Ring(c.Rim.WithAlpha(0.35f), 0.99f, 0.8f, 0.55f));
                parts.Add(Ring(c.Rim, 1f, 0.955f));
                parts.AddRange(Guides(c.Guide));
                parts.AddRange(SlotLines(c.Accent, 0.012f));
                break;
            case SkinPattern.DoubleRim:
                parts.Add(Disc(c.Body, 1f));
                parts.Add(Ring(c.Rim, 1f, 0.935f));
                parts.Add(Ring(c.Accent, 0.91f, 0.972f));
                parts.AddRange(Guides(c.Guide));
                parts.AddRange(SlotLines(c.Accent.WithAlpha(0.8f), 0.01f));
                parts.Add(Disc(c.Accent, 0.06f));
                break;
            case SkinPattern.Beads:
                parts.Add(Disc(c.Body, 1f));
                parts.Add(Ring(c.Rim, 1f, 0.965f));
                parts.AddRange(Beads(c.Accent, 12, 0.466f, 0.034f, 15f));
                parts.AddRange(Guides(c.Guide));
                parts.AddRange(SlotLines(c.Rim.WithAlpha(0.7f), 0.012f));
                break;
            case SkinPattern.Honeycomb:
                outline = new Shape { Kind = ShapeKind.Composite, Parts = new[] { Hexagon(Color.White, HexSize) } };
                parts.Add(Hexagon(c.Rim, HexSize));
                parts.Add(Hexagon(c.Body, HexSize - 0.06f));
                parts.AddRange(Guides(c.Guide));
                parts.AddRange(SlotLines(c.Accent, 0.016f, (HexSize - 0.06f) / 2f));
                parts.Add(Disc(c.Rim, 0.07f));
                break;
            case SkinPattern.Stars:
                parts.Add(Disc(c.Body, 1f));
                parts.Add(Ring(c.Accent.WithAlpha(0.55f), 1f, 0.84f, 0.6f));
                parts.Add(Ring(c.Rim, 1f, 0.975f));
                parts.AddRange(Guides(c.Guide));
                parts.AddRange(Stars(c.Rim));
                break;
            case SkinPattern.Aurora:
                parts.Add(Disc(c.Body, 1f));
                parts.Add(Ring(c.Rim.WithAlpha(0.8f), 1f, 0.94f, 0.35f));
                parts.Add(Ring(c.Accent.WithAlpha(0.7f), 0.95f, 0.93f, 0.4f));
                parts.Add(Ring(c.Rim, 1f, 0.98f));
                parts.AddRange(Guides(c.Guide));
                parts.AddRange(SlotLines(c.Accent.WithAlpha(0.45f), 0.012f));
                break;
            case SkinPattern.Notched:
                parts.Add(Disc(c.Body, 1f));
                parts.Add(Ring(c.Rim, 1f, 0.9f));
                parts.AddRange(Ticks(c.Body, 24, 0.4725f, 0.01f, 0.05f));
                parts.AddRange(Guides(c.Guide));
                parts.AddRange(SlotLines(c.Accent, 0.012f));
                parts.Add(Disc(c.Rim, 0.07f));
                break;
            case SkinPattern.Frost:
                parts.Add(Disc(c.Body, 1f));
                parts.Add(Ring(c.Rim, 1f, 0.97f));
                parts.AddRange(Flakes(c.Rim));
                parts.AddRange(Guides(c.Guide));
                parts.AddRange(SlotLines(c.Accent.WithAlpha(0.6f), 0.011f));
                break;
            case SkinPattern.Neon:
                parts.Add(Disc(c.Body, 1f));
                parts.Add(Ring(c.Rim.WithAlpha(0.5f), 1.04f, 0.84f, 0.5f));
                parts.Add(Ring(c.Rim, 0.985f, 0.955f));
                parts.AddRange(Guides(c.Guide));
                parts.AddRange(SlotLines(c.Accent.WithAlpha(0.6f), 0.011f));
                parts.Add(Ring(c.Accent, 0.1f, 0.55f));
                break;
        }
        // (The honeycomb's hexagon is accent enough; a round ring would fight it.)
        if (centre && pattern is not (SkinPattern.Plain or SkinPattern.Honeycomb)) parts.Add(Ring(c.Accent.WithAlpha(0.55f), BoardArt.SliceShare + 0.035f, 0.975f));
        return new CircleLook(new Shape { Kind = ShapeKind.Composite, Parts = parts.ToArray() }, Color.White, outline, c);
    }

    /// <summary>
    /// The skin as the shop shows it: the centre holder's face with a few slices in place (slots 5 and 0 in the
    /// first colour step's colour, slot 2 in the next), so the player sees the pieces on it, not just the empty look.
    /// </summary>
    public static Shape Picture(SkinData skin)
    {
        var face = skin.centerCircle.Shape;
        var slices = BoardArt.Skins;
        var share = new Vector2(BoardArt.SliceShare);
        return new Shape
        {
            Kind = ShapeKind.Composite,
            Parts = new[]
            {
                new ShapePart(face, Vector2.Zero, Vector2.One, Color.White),
                new ShapePart(BoardArt.Slices[5], Vector2.Zero, share, slices[0]),
                new ShapePart(BoardArt.Slices[0], Vector2.Zero, share, slices[0]),
                new ShapePart(BoardArt.Slices[2], Vector2.Zero, share, slices[1 % slices.Length]),
            },
        };
    }

    // ---- parts, in face units ----

    private static ShapePart Disc(Color c, float d, float soft = 0f) =>
        new(soft > 0 ? Shape.Disc with { Softness = soft } : Shape.Disc, Vector2.Zero, new Vector2(d), c);

    private static ShapePart Ring(Color c, float d, float inner, float soft = 0f) =>
        new(Shape.RingOf(inner) with { Softness = soft }, Vector2.Zero, new Vector2(d), c);

    /// <summary>The six empty sixths, exactly where the slices land.</summary>
    private static IEnumerable<ShapePart> Guides(Color c)
    {
        for (int i = 0; i < 6; i++) yield return new ShapePart(BoardArt.Slices[i], Vector2.Zero, new Vector2(BoardArt.SliceShare), c);
    }

    /// <summary>Thin lines down the wedges between the sixths (slot i starts at 90 - 60 i degrees).</summary>
    private static IEnumerable<ShapePart> SlotLines(Color c, float stroke, float to = SlotRadius)
    {
        for (int i = 0; i < 6; i++)
        {
            float a = (90f - 60f * i) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var line = new Shape { Kind = ShapeKind.Polyline, Stroke = stroke, Points = new[] { dir * LineFrom, dir * to } };
            yield return new ShapePart(line, Vector2.Zero, Vector2.One, c);
        }
    }

    private static IEnumerable<ShapePart> Beads(Color c, int count, float radius, float d, float startDeg)
    {
        for (int i = 0; i < count; i++)
        {
            float a = (startDeg + 360f * i / count) * MathF.PI / 180f;
            yield return new ShapePart(Shape.Disc, new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, new Vector2(d), c);
        }
    }

    /// <summary>Short radial bars across the rim, like the milled edge of a coin.</summary>
    private static IEnumerable<ShapePart> Ticks(Color c, int count, float radius, float w, float h)
    {
        for (int i = 0; i < count; i++)
        {
            float deg = 360f * i / count + 7.5f;
            float a = deg * MathF.PI / 180f;
            yield return new ShapePart(Shape.Rectangle, new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, new Vector2(w, h), c, deg - 90f);
        }
    }

    private static ShapePart Hexagon(Color c, float size)
    {
        var p = new Vector2[6];
        for (int k = 0; k < 6; k++)
        {
            float a = (90f - 60f * k) * MathF.PI / 180f;
            p[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
        }
        return new ShapePart(new Shape { Kind = ShapeKind.Polygon, Points = p }, Vector2.Zero, new Vector2(size), c);
    }

    private static IEnumerable<ShapePart> Stars(Color c)
    {
        foreach (var (deg, r, d) in StarField)
        {
            float a = deg * MathF.PI / 180f;
            yield return new ShapePart(Shape.Disc with { Softness = 0.5f }, new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, new Vector2(d * 1.6f), c.WithAlpha(0.9f));
        }
    }

    /// <summary>Six frost crystals on the rim, one at each slot line: a short bar with a small diamond at its tip.</summary>
    private static IEnumerable<ShapePart> Flakes(Color c)
    {
        for (int i = 0; i < 6; i++)
        {
            float deg = 90f - 60f * i;
            float a = deg * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var bar = new Shape { Kind = ShapeKind.Polyline, Stroke = 0.012f, Points = new[] { dir * (SlotRadius + 0.005f), dir * 0.49f } };
            yield return new ShapePart(bar, Vector2.Zero, Vector2.One, c);
            yield return new ShapePart(Shape.Rectangle, dir * 0.462f, new Vector2(0.026f), c, deg + 45f);
            float mid = (deg - 30f) * MathF.PI / 180f;
            yield return new ShapePart(Shape.Disc, new Vector2(MathF.Cos(mid), MathF.Sin(mid)) * 0.466f, new Vector2(0.016f), c.WithAlpha(0.8f));
        }
    }
}
