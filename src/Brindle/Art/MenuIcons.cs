using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// The menu pictures (play, home, restart, gear, share, lock, close, video, wheel), as shapes in the unit
/// square, centre at 0,0, tinted by the node's colour. The game screen's own icons live in <see cref="Icons"/>
/// and are repeated here so a screen finds every picture in one place.
/// </summary>
public static class MenuIcons
{
    private static Shape Poly(params Vector2[] p) => new() { Kind = ShapeKind.Polygon, Points = p };
    private static Shape Line(float stroke, params Vector2[] p) => new() { Kind = ShapeKind.Polyline, Stroke = stroke, Points = p };
    private static ShapePart Part(Shape s, float x, float y, float w, float h, float rot = 0) =>
        new(s, new Vector2(x, y), new Vector2(w, h), Color.White, rot);

    /// <summary>A triangle pointing right, nudged so it looks centred.</summary>
    public static readonly Shape Play = Poly(new(-0.3f, 0.42f), new(0.42f, 0f), new(-0.3f, -0.42f));

    public static readonly Shape Pause = Icons.Pause;
    public static readonly Shape Heart = Icons.Heart;
    public static readonly Shape Gem = Icons.Gem;
    public static readonly Shape Wand = Icons.Wand;
    public static readonly Shape Trophy = Icons.Trophy;
    public static readonly Shape Star = Icons.Star;

    /// <summary>A house: roof, body and a door cut out of it in the background colour by the caller's tint.</summary>
    public static readonly Shape Home = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Poly(new(-0.5f, 0f), new(0f, 0.45f), new(0.5f, 0f)), 0f, 0.05f, 1f, 1f),
            Part(Shape.Rounded(0.12f), 0f, -0.2f, 0.64f, 0.46f),
            Part(Shape.Rectangle, 0.27f, 0.3f, 0.1f, 0.22f),
        },
    };

    /// <summary>An open circle with an arrow head: go round again.</summary>
    public static readonly Shape Restart = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Shape.Slice(120f, 290f, 0f, 0.68f), 0f, 0f, 0.86f, 0.86f),
            Part(Poly(new(-0.5f, 0.2f), new(0.5f, 0.2f), new(0f, -0.45f)), 0.2f, 0.3f, 0.42f, 0.42f, 120f),
        },
    };

    /// <summary>A cog: a ring with eight teeth.</summary>
    public static readonly Shape Gear = BuildGear();

    private static Shape BuildGear()
    {
        var parts = new List<ShapePart> { Part(Shape.RingOf(0.42f), 0f, 0f, 0.72f, 0.72f) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            parts.Add(Part(Shape.Rounded(0.2f), MathF.Cos(a) * 0.38f, MathF.Sin(a) * 0.38f, 0.2f, 0.2f, i * 45f));
        }
        return new Shape { Kind = ShapeKind.Composite, Parts = parts };
    }

    /// <summary>Three dots joined by two strokes.</summary>
    public static readonly Shape Share = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Line(0.09f, new(0.5f, 0.5f), new(-0.5f, 0f), new(0.5f, -0.5f)), 0f, 0f, 0.7f, 0.7f),
            Part(Shape.Disc, 0.33f, 0.33f, 0.3f, 0.3f),
            Part(Shape.Disc, -0.33f, 0f, 0.3f, 0.3f),
            Part(Shape.Disc, 0.33f, -0.33f, 0.3f, 0.3f),
        },
    };

    /// <summary>A padlock: shackle over a body.</summary>
    public static readonly Shape Lock = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Shape.Slice(0f, 180f, 0f, 0.62f), 0f, 0.08f, 0.56f, 0.56f),
            Part(Shape.Rounded(0.15f), 0f, -0.18f, 0.72f, 0.52f),
        },
    };

    /// <summary>A cross of two rounded bars.</summary>
    public static readonly Shape Close = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Shape.Rounded(0.5f), 0f, 0f, 0.16f, 0.8f, 45f),
            Part(Shape.Rounded(0.5f), 0f, 0f, 0.16f, 0.8f, -45f),
        },
    };

    /// <summary>A film frame with a play triangle: a rewarded video.</summary>
    public static readonly Shape Video = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Shape.Rounded(0.2f), -0.1f, 0f, 0.7f, 0.56f),
            Part(Poly(new(-0.5f, 0.5f), new(0.5f, 0f), new(-0.5f, -0.5f)), 0.36f, 0f, 0.3f, 0.44f, 180f),
        },
    };

    /// <summary>The left and right halves of the heart, for the break animation.</summary>
    public static readonly Shape HeartLeft = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Shape.Disc, -0.2f, 0.15f, 0.5f, 0.5f),
            Part(Poly(new(-0.45f, 0.05f), new(0f, 0.05f), new(0f, 0.3f), new(0.04f, -0.1f), new(0f, -0.5f)), 0f, 0f, 1f, 1f),
        },
    };

    public static readonly Shape HeartRight = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Shape.Disc, 0.2f, 0.15f, 0.5f, 0.5f),
            Part(Poly(new(0.45f, 0.05f), new(0.04f, 0.05f), new(0.04f, 0.3f), new(0.08f, -0.1f), new(0.04f, -0.5f)), 0f, 0f, 1f, 1f),
        },
    };

    /// <summary>A prize wheel of six coloured wedges round a hub.</summary>
    public static Shape Wheel(IReadOnlyList<Color> colours)
    {
        var parts = new List<ShapePart>();
        for (int i = 0; i < 6; i++)
            parts.Add(new ShapePart(Shape.Slice(90f + i * 60f, 60f, 2f, 0f), Vector2.Zero, Vector2.One, colours[i % colours.Count]));
        parts.Add(new ShapePart(Shape.Disc, Vector2.Zero, new Vector2(0.24f, 0.24f), Color.White));
        parts.Add(new ShapePart(Poly(new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0f, -0.5f)), new Vector2(0f, 0.5f), new Vector2(0.2f, 0.2f), Color.White));
        return new Shape { Kind = ShapeKind.Composite, Parts = parts };
    }

    /// <summary>Six bars of a bar chart rising: the leaderboard.</summary>
    public static readonly Shape Podium = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Shape.Rounded(0.15f), -0.3f, -0.15f, 0.26f, 0.5f),
            Part(Shape.Rounded(0.15f), 0f, -0.05f, 0.26f, 0.7f),
            Part(Shape.Rounded(0.15f), 0.3f, -0.22f, 0.26f, 0.36f),
        },
    };

    /// <summary>Six small discs in a ring: the circle skins.</summary>
    public static Shape Circles(IReadOnlyList<Color> colours)
    {
        var parts = new List<ShapePart>();
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 3;
            parts.Add(new ShapePart(Shape.Disc, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.32f, new Vector2(0.3f, 0.3f), colours[i % colours.Count]));
        }
        return new Shape { Kind = ShapeKind.Composite, Parts = parts };
    }
}
