using System.Collections.Immutable;
using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// The board's look and measures. World units: the camera shows 10.8 x 19.2 of them at the 1080 x 1920
/// reference, so one unit is a hundred reference pixels.
///
/// Layout check at the reference resolution: neighbouring outer circles stand <see cref="Radius"/> apart (the
/// ring is a hexagon), so they keep a gap of Radius - CircleSize = 0.70; the centre holder keeps
/// Radius - (CircleSize + CentreSize) / 2 = 0.50 to each outer circle. The board spans 8.18 units across
/// (1.5 * Radius * 1.1547 + CircleSize) and from YOffset - 4.525 to YOffset + 4.525 in height, i.e. reference
/// pixels 578 to 1482: above the wand button (top edge at 348) and below the score (bottom edge at 1550).
/// </summary>
public static class BoardArt
{
    public const float Radius = 3.25f;
    public const float YOffset = 0.7f;
    public const float CircleSize = 2.55f;
    public const float CentreSize = 2.95f;

    /// <summary>A piece is drawn in its own units, where the full disc of slices is this wide; slot centres and
    /// burst offsets are given in these units.</summary>
    public const float PieceUnit = 1.5f;
    /// <summary>The slices fill this share of their circle's face, leaving a rim of the face around them.</summary>
    public const float SliceShare = 0.86f;
    public const float SliceGapDeg = 3.5f;
    /// <summary>A small hole in the middle, so the gaps between slices stay open all the way in.</summary>
    public const float SliceInner = 0.12f;

    /// <summary>Which way outer circle <paramref name="i"/> stands from the centre: 60 degrees apart, circle 0 at -30.</summary>
    public static Vector2 CircleDirection(int i)
    {
        float t = (float)i * 3.1415927f / 3f + (-0.5235988f);
        return new Vector2(MathF.Cos(t), MathF.Sin(t));
    }

    public static float OuterPieceScale => CircleSize * SliceShare / PieceUnit;
    public static float CentrePieceScale => CentreSize * SliceShare / PieceUnit;

    /// <summary>
    /// The slice colours, one per colour index. Eight hues spread round the wheel at similar lightness, each
    /// bright enough to stand off the slate background and far enough from its neighbours in the list that a
    /// colour change is always noticed.
    /// </summary>
    public static readonly ImmutableArray<Color> Skins =
    [
        Color.FromRgb(0xFF6B6B), // coral
        Color.FromRgb(0x3EC7C2), // teal
        Color.FromRgb(0xFF9A3C), // orange
        Color.FromRgb(0xA27BFF), // violet
        Color.FromRgb(0x6CD48A), // green
        Color.FromRgb(0xFF7EB6), // pink
        Color.FromRgb(0x5B9BFF), // blue
        Color.FromRgb(0xF2E06B), // lemon
    ];

    /// <summary>Burst colours matching <see cref="Skins"/>: the same hues lifted towards white, so the sparks read
    /// as light coming off the slice.</summary>
    public static readonly ImmutableArray<Color> PsColor = Lifted(Skins, 0.35f);

    /// <summary>The slice colour of a colour step; steps go round the table, and a damaged negative step wraps too.</summary>
    public static Color SliceColour(int step) => Skins[Wrap(step, Skins.Length)];

    /// <summary>The burst colour of a colour step, wrapping as <see cref="SliceColour"/> does.</summary>
    public static Color BurstColour(int step) => PsColor[Wrap(step, PsColor.Length)];

    private static int Wrap(int step, int count) { int r = step % count; return r < 0 ? r + count : r; }

    /// <summary>The burst's own colour, used when a clear is not tied to a colour (a continue).</summary>
    public static readonly Color BurstDefault = Color.FromRgb(0xF6F1E7);
    public static readonly Color EmptyBurst = Color.FromRgb(0xFFE7A3);
    public static readonly Color Sparkle = Color.FromRgb(0xFFF1C9);

    /// <summary>Slice shapes per slot: slot i is centred at 60 - 60 i degrees, so it starts 30 degrees before.</summary>
    public static readonly ImmutableArray<Shape> Slices = BuildSlices();

    public static readonly Shape RingFlashShape = Shape.RingOf(0.86f);
    /// <summary>The bright ring a clearing circle throws off: thin and soft, growing past the rim as it fades.</summary>
    public static readonly Shape ClearRingShape = Shape.RingOf(0.8f) with { Softness = 0.2f };
    public static readonly Shape HintRingShape = Shape.RingOf(0.9f) with { Softness = 0.25f };
    public static readonly Shape FlashShape = Shape.Disc with { Softness = 0.15f };

    // Burst of one cleared slice: a fan of sparks thrown outward from the slice, past the circle's rim.
    public const int BurstCount = 14;
    public const float BurstSpeed = 5.2f;
    public const float BurstLifetime = 0.5f;
    public const float BurstSize = 0.2f;
    public const float BurstDrag = 3.4f;
    /// <summary>How wide the fan opens (radians), centred on the slice's direction.</summary>
    public const float BurstSpread = 2.0f;
    /// <summary>How much later the right and then the left neighbour burst than the full circle.</summary>
    public const float NeighbourBurstBeat = 0.07f;
    // Burst over every circle when the board is emptied.
    public const int EmptyBurstCount = 30;
    public const float EmptyBurstSpeed = 5.5f;
    public const float EmptyBurstLifetime = 0.8f;
    public const float EmptyBurstSize = 0.22f;

    /// <summary>Where the wand stands over a circle while aimed (circle units), and its size.</summary>
    public static readonly Vector2 WandPivot = new(0.35f, 0.25f);
    public static readonly Vector2 WandSize = new(1.5f, 1.5f);

    private static ImmutableArray<Shape> BuildSlices()
    {
        var s = ImmutableArray.CreateBuilder<Shape>(6);
        for (int i = 0; i < 6; i++) s.Add(Shape.Slice(30f - 60f * i, 60f, SliceGapDeg, SliceInner));
        return s.MoveToImmutable();
    }

    private static ImmutableArray<Color> Lifted(ImmutableArray<Color> from, float towardsWhite)
    {
        var c = ImmutableArray.CreateBuilder<Color>(from.Length);
        for (int i = 0; i < from.Length; i++) c.Add(Color.Lerp(from[i], Color.White, towardsWhite));
        return c.MoveToImmutable();
    }
}
