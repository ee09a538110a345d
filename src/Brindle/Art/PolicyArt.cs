using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// The look of the privacy policy reader, the "More games" panel and their two entries on the settings: pictures
/// as shapes in the unit square (centre at 0, 0, y up, tinted by the node's colour), measures in canvas units.
/// </summary>
public static class PolicyArt
{
    private static Shape Poly(params Vector2[] p) => new() { Kind = ShapeKind.Polygon, Points = p };
    private static Shape Line(float stroke, params Vector2[] p) => new() { Kind = ShapeKind.Polyline, Stroke = stroke, Points = p };
    private static ShapePart Part(Shape s, float x, float y, float w, float h, float rot = 0) =>
        new(s, new Vector2(x, y), new Vector2(w, h), Color.White, rot);

    /// <summary>A shield: the privacy policy.</summary>
    public static readonly Shape Shield = Poly(
        new(0f, 0.48f), new(0.4f, 0.34f), new(0.38f, -0.02f), new(0.26f, -0.26f), new(0f, -0.48f),
        new(-0.26f, -0.26f), new(-0.38f, -0.02f), new(-0.4f, 0.34f));

    /// <summary>Four rounded tiles: more games.</summary>
    public static readonly Shape Tiles = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Shape.Rounded(0.25f), -0.22f, 0.22f, 0.38f, 0.38f),
            Part(Shape.Rounded(0.25f), 0.22f, 0.22f, 0.38f, 0.38f),
            Part(Shape.Rounded(0.25f), -0.22f, -0.22f, 0.38f, 0.38f),
            Part(Shape.Rounded(0.25f), 0.22f, -0.22f, 0.38f, 0.38f),
        },
    };

    /// <summary>An envelope: its outline and the flap's fold.</summary>
    public static readonly Shape Envelope = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Line(0.09f, new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f), new(-0.5f, -0.5f), new(-0.5f, 0.5f)), 0f, 0f, 0.84f, 0.6f),
            Part(Line(0.1f, new(-0.5f, 0.5f), new(0f, -0.1f), new(0.5f, 0.5f)), 0f, 0.02f, 0.84f, 0.56f),
        },
    };

    /// <summary>An arrow leaving a box: a page that opens outside the game.</summary>
    public static readonly Shape OpenOutside = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Line(0.1f, new(0.1f, 0.5f), new(-0.5f, 0.5f), new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, -0.1f)), -0.06f, -0.06f, 0.7f, 0.7f),
            Part(Line(0.1f, new(-0.5f, -0.5f), new(0.5f, 0.5f)), 0.1f, 0.1f, 0.5f, 0.5f),
            Part(Poly(new(0.5f, 0.5f), new(-0.5f, 0.5f), new(0.5f, -0.5f)), 0.27f, 0.27f, 0.3f, 0.3f),
        },
    };

    /// <summary>A chevron pointing right: a row that leads somewhere.</summary>
    public static readonly Shape Chevron = Line(0.22f, new(-0.25f, 0.5f), new(0.25f, 0f), new(-0.25f, -0.5f));

    // The settings' row, above the version line: the policy on the left, more games on the right.
    public static readonly Vector2 SettingButtonSize = new(335f, 120f);
    public const float SettingButtonGap = 30f;
    /// <summary>The small picture's size and centre from the button's left edge; the caption fills the rest.</summary>
    public const float SettingIcon = 54f;
    public const float SettingIconFromLeft = 48f;
    /// <summary>How far above the version line the row stands (centre to centre).</summary>
    public const float SettingRowAboveVersion = 130f;
    /// <summary>How much taller the settings panel grows to hold the row.</summary>
    public const float SettingPanelGrowth = 170f;
    public const float SettingButtonFont = 38f;

    // The policy reader.
    public static readonly Vector2 ReaderPanel = new(960f, 1500f);
    public static readonly Vector2 ReaderView = new(860f, 1060f);
    /// <summary>The view's centre above the panel's centre.</summary>
    public const float ReaderViewY = 40f;
    public const float ReaderFont = 36f;
    public const float ReaderLineSpacing = 1.3f;
    public const float ReaderPadding = 34f;
    public static readonly Color ReaderPage = Color.FromRgb(0x1A2533);
    public static readonly Color ReaderInk = Palette.TextPrimary;
    public const float ScrollBarWidth = 10f;
    public const float ScrollBarInset = 14f;
    public static readonly Color ScrollTrack = Color.FromRgb(0x2B3A4D);
    public static readonly Color ScrollThumb = Palette.TextMuted;
    public const float ReaderButtonsY = -635f;
    public static readonly Vector2 ReaderButtonSize = new(440f, 120f);
    public const float ReaderButtonGap = 30f;
    public const float ReaderButtonFont = 42f;
    /// <summary>Canvas units one wheel notch moves the text: three lines.</summary>
    public const float WheelStep = ReaderFont * ReaderLineSpacing * 3f;

    // The "More games" panel.
    public const float GamesPanelWidth = 860f;
    public const float GamesPanelChrome = 330f;  // title above and margin below the rows
    public static readonly Vector2 GameRow = new(740f, 170f);
    public const float GameRowGap = 24f;
    public const float GameIcon = 130f;
    public const float GameIconCorner = 0.22f;
    public const float GameTitleFont = 48f;
    public static readonly Color IconPlaceholder = Color.FromRgb(0x1D2A3A);
}
