using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// The skin shop's measures (canvas units, from the panel's centre, y up) and colours: a carousel of skin
/// pictures across the panel, the centred skin's name and how it is got under it, one action button below.
/// </summary>
public static class SkinShopArt
{
    public static readonly Vector2 PanelSize = new(960f, 1160f);

    public static readonly Vector2 Carousel = new(0f, 200f);
    public static readonly Vector2 CarouselSize = new(960f, 440f);
    /// <summary>An entry's size at scale 1; the carousel shows the centred one at 1.2.</summary>
    public static readonly Vector2 ElementSize = new(300f, 300f);
    public const float Spacing = 330f;
    /// <summary>The carousel's distance offset (world units), chosen so the entries beside the centred one show at about 0.7.</summary>
    public const float DistanceOffset = 4.6f;
    /// <summary>Entries are fully drawn this close to the middle and fade out by <see cref="FadeOut"/>, inside the panel's edge.</summary>
    public const float FadeIn = 360f;
    public const float FadeOut = 520f;

    public static readonly Vector2 PageDots = new(0f, -60f);
    public const float PageDotSize = 16f;
    public const float PageDotGap = 30f;
    public static readonly Color PageDotOn = Palette.TextPrimary;
    public static readonly Color PageDotOff = Palette.TextMuted.WithAlpha(0.35f);

    public static readonly Vector2 Name = new(0f, -150f);
    public static readonly Vector2 NameSize = new(800f, 100f);
    public const float NameFont = 72f;
    public static readonly Vector2 Caption = new(0f, -228f);
    public static readonly Vector2 CaptionSize = new(800f, 60f);

    public static readonly Vector2 Action = new(0f, -400f);
    public static readonly Vector2 ActionSize = new(560f, 150f);
    public static readonly Vector2 DotOffset = new(250f, 62f);
    public static readonly Vector2 DotSize = new(44f, 44f);

    public static readonly Color BuyButton = Palette.Gem;
    public static readonly Color WheelButton = Color.FromRgb(0xA27BFF);

    /// <summary>
    /// A locked skin's picture is darkened to this. The skins are dark to begin with, so a deeper shade would leave
    /// only a black disc; at this one the rim and the pattern still show what the player would get.
    /// </summary>
    public static readonly Color LockedTint = new(0.55f, 0.55f, 0.55f, 1f);
    /// <summary>The board's background behind every picture, so a skin is seen as it will stand on the board.</summary>
    public static readonly Color Plate = Palette.Background;
    public const float PlateShare = 1.1f;
    public static readonly Vector2 LockSize = new(120f, 120f);
    public static readonly Color LockBadge = ScreenArt.Backdrop.WithAlpha(0.6f);

    // The sparkle of an unlock, in the entry's units.
    public const int UnlockBurstCount = 28;
    public const float UnlockBurstSpeed = 420f;
    public const float UnlockBurstLifetime = 0.7f;
    public const float UnlockBurstSize = 16f;

    /// <summary>The lock over a skin not owned: a padlock on a dark round badge.</summary>
    public static readonly Shape Lock = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            new ShapePart(Shape.Disc, Vector2.Zero, Vector2.One, LockBadge),
            new ShapePart(MenuIcons.Lock, new Vector2(0f, 0.02f), new Vector2(0.56f), Palette.TextPrimary),
        },
    };
}
