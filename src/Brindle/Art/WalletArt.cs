using System.Collections.Immutable;
using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>One sprite of a fly-in as laid out: where it waits (canvas units from its container's centre), its tilt, its size.</summary>
public readonly record struct SpriteSpot(Vector2 At, float RotationDeg, float Size);

/// <summary>
/// The wallet's look and measures (canvas units, y up). Two pills at the top right show the balances; a gain
/// dims the screen, lights a glow behind the icon and sends a ring of gems (or a small formation of hearts)
/// from the middle of the screen into the icon, each landing with a spark.
/// </summary>
public static class WalletArt
{
    // ---- the buttons ----

    /// <summary>The strip along the top edge that holds the two pills, as tall as the game screen's top bar.</summary>
    public const float StripHeight = ScreenArt.TopBarHeight;
    /// <summary>The pills hang on the strip's right middle.</summary>
    public static readonly Vector2 ButtonAnchor = new(1f, 0.5f);
    public static readonly Vector2 GemButtonSize = new(290f, 88f);
    public static readonly Vector2 HeartButtonSize = new(220f, 88f);
    public static readonly Vector2 GemButton = new(-429f, 0f);
    public static readonly Vector2 HeartButton = new(-150f, 0f);
    public const float IconSize = 62f;
    /// <summary>The icon's centre from the pill's left end.</summary>
    public const float IconInset = 46f;
    public const float ValueFont = 46f;
    public const float PlusSize = 46f;
    /// <summary>The plus badge's centre from the pill's right end.</summary>
    public const float PlusInset = 34f;
    /// <summary>A wallet button that ignores taps keeps its place; only its plus badge fades to this.</summary>
    public const float PlusDisabledAlpha = 0.3f;

    public const float ButtonShadowDepth = 8f;
    public static readonly Color ButtonFace = Palette.ChromeButton;
    public static readonly Color Plus = ScreenArt.Primary;
    public static readonly Color PlusInk = ScreenArt.PrimaryText;
    /// <summary>The plus on the badge: two rounded bars.</summary>
    public static readonly Shape PlusMark = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            new ShapePart(Shape.Rounded(0.5f), Vector2.Zero, new Vector2(0.62f, 0.18f), Color.White),
            new ShapePart(Shape.Rounded(0.5f), Vector2.Zero, new Vector2(0.18f, 0.62f), Color.White),
        },
    };

    public static readonly Vector2 GlowSize = new(230f, 230f);
    public static readonly Color GemGlow = Color.FromRgb(0x7FD6FF).WithAlpha(0.75f);
    public static readonly Color HeartGlow = Color.FromRgb(0xFF8FA0).WithAlpha(0.75f);
    /// <summary>The sparkles round the heart icon that only a full heart gain lights.</summary>
    public static readonly ImmutableArray<Vector2> HeartSparkles = [ new(-58f, 46f), new(62f, 40f), new(-40f, -56f), new(52f, -50f) ];
    public const float HeartSparkleSize = 30f;
    public static readonly Color HeartSparkle = Color.FromRgb(0xFFE3E8);

    // ---- the gain ----

    /// <summary>How dark the screen goes behind a gain.</summary>
    public const float DimAlpha = 0.7f;
    public static readonly Color Dim = ScreenArt.Backdrop.WithAlpha(0f);

    /// <summary>Where the gem container stands (vertical offset from the screen's centre) when no pop-up moved it.</summary>
    public const float GemContainerAway = -380f;
    public const float ContainerInShop = 0f;
    public const float ContainerInWheel = 82f;
    public const float HeartContainerRest = 0f;
    public static readonly Vector2 ContainerSize = new(800f, 800f);

    public const float CounterFont = 104f;
    public static readonly Vector2 CounterSize = new(420f, 130f);
    /// <summary>The gem counter sits in the hole of the gem ring; the heart counter under the hearts.</summary>
    public static readonly Vector2 GemCounter = Vector2.Zero;
    public static readonly Vector2 HeartCounter = new(0f, -270f);
    public static readonly Color GemCounterInk = Color.FromRgb(0x9FE0FF);
    public static readonly Color HeartCounterInk = Color.FromRgb(0xFFA3B1);

    /// <summary>A cut gem: the stone, a lighter table on top, a glint. Drawn white-tinted so its node's alpha fades it.</summary>
    public static readonly Shape GemSprite = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            new ShapePart(Icons.Gem, Vector2.Zero, Vector2.One, Color.FromRgb(0x3FB4F2)),
            new ShapePart(new Shape
            {
                Kind = ShapeKind.Polygon,
                Points = new[] { new Vector2(-0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.28f, -0.5f), new Vector2(-0.28f, -0.5f) },
            }, new Vector2(0f, 0.3f), new Vector2(0.74f, 0.3f), Color.FromRgb(0x9FE0FF)),
            new ShapePart(new Shape { Kind = ShapeKind.Polygon, Points = new[] { new Vector2(-0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -0.5f) } },
                new Vector2(0f, -0.12f), new Vector2(0.44f, 0.5f), Color.FromRgb(0x6CCBFF)),
            new ShapePart(Shape.Disc, new Vector2(-0.2f, 0.3f), new Vector2(0.12f, 0.12f), Color.White.WithAlpha(0.9f)),
        },
    };

    /// <summary>A heart with a soft highlight on its left lobe.</summary>
    public static readonly Shape HeartSprite = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            new ShapePart(Icons.Heart, Vector2.Zero, Vector2.One, Palette.Heart),
            new ShapePart(Shape.Disc, new Vector2(-0.22f, 0.24f), new Vector2(0.16f, 0.16f), Color.White.WithAlpha(0.75f)),
        },
    };

    /// <summary>The icons on the pills use the same drawings as the flying sprites, so a sprite lands on its twin.</summary>
    public static readonly Shape GemIcon = GemSprite;
    public static readonly Shape HeartIcon = HeartSprite;

    /// <summary>
    /// The gem ring: twenty gems on two staggered rings round the counter, tilted this way and that. They are
    /// launched from the last to the first, so they light up round the ring one after another.
    /// </summary>
    public static readonly ImmutableArray<SpriteSpot> Gems = [.. BuildGemRing(20)];

    /// <summary>Hearts for gains other than 1, 2 and 5: a ring of ten round the middle.</summary>
    public static readonly ImmutableArray<SpriteSpot> Hearts = [.. BuildHeartRing(10)];
    public static readonly ImmutableArray<SpriteSpot> Heart1 = [ new(new Vector2(0f, 60f), 0f, 190f) ];
    public static readonly ImmutableArray<SpriteSpot> Heart2 = [ new(new Vector2(-100f, 60f), 12f, 160f), new(new Vector2(100f, 60f), -12f, 160f) ];
    /// <summary>Five hearts in a fan, the middle one highest.</summary>
    public static readonly ImmutableArray<SpriteSpot> Heart5 =
    [
        new(new Vector2(-250f, -10f), 24f, 120f), new(new Vector2(-128f, 52f), 12f, 130f), new(new Vector2(0f, 80f), 0f, 140f),
        new(new Vector2(128f, 52f), -12f, 130f), new(new Vector2(250f, -10f), -24f, 120f),
    ];

    // ---- arrival ----

    public static readonly Color GemSpark = Color.FromRgb(0xC9EEFF);
    public static readonly Color HeartSpark = Color.FromRgb(0xFFC2CB);
    public const int SparkCount = 14;
    public const float SparkSpeed = 620f;
    public const float SparkLifetime = 0.45f;
    public const float SparkSize = 30f;

    private static SpriteSpot[] BuildGemRing(int count)
    {
        var spots = new SpriteSpot[count];
        for (int i = 0; i < count; i++)
        {
            // Clockwise from the top, outer and inner ring in turn; the tilt and size follow a fixed wobble.
            float a = MathF.PI / 2 - i * MathF.Tau / count;
            float r = (i & 1) == 0 ? 300f : 205f;
            float wobble = MathF.Sin(i * 2.39996f);
            spots[i] = new SpriteSpot(new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, wobble * 35f, 86f + 18f * MathF.Cos(i * 1.7f));
        }
        return spots;
    }

    private static SpriteSpot[] BuildHeartRing(int count)
    {
        var spots = new SpriteSpot[count];
        for (int i = 0; i < count; i++)
        {
            float a = MathF.PI / 2 - i * MathF.Tau / count;
            spots[i] = new SpriteSpot(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 200f + new Vector2(0f, 60f), MathF.Sin(i * 2.39996f) * 20f, 104f);
        }
        return spots;
    }
}
