using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// The look of the settings' switches (music, sound effects, vibration) and of the pack-complete screens:
/// their pictures, as shapes in the unit square (centre at 0, 0, y up, tinted by the node's colour), their
/// colours and measures in canvas units. A switch reads at a glance: knob right on green is on, knob left on
/// a dark track is off, and the picture is struck through.
/// </summary>
public static class SettingArt
{
    private static Shape Poly(params Vector2[] p) => new() { Kind = ShapeKind.Polygon, Points = p };
    private static ShapePart Part(Shape s, float x, float y, float w, float h, float rot = 0) =>
        new(s, new Vector2(x, y), new Vector2(w, h), Color.White, rot);

    /// <summary>Two beamed notes.</summary>
    public static readonly Shape Music = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Shape.Disc, -0.22f, -0.3f, 0.32f, 0.25f, 20f),
            Part(Shape.Disc, 0.23f, -0.2f, 0.32f, 0.25f, 20f),
            Part(Shape.Rectangle, -0.085f, 0.04f, 0.07f, 0.66f),
            Part(Shape.Rectangle, 0.365f, 0.14f, 0.07f, 0.66f),
            Part(Poly(new(-0.12f, 0.37f), new(-0.12f, 0.23f), new(0.4f, 0.33f), new(0.4f, 0.47f)), 0f, 0f, 1f, 1f),
        },
    };

    /// <summary>A loudspeaker with two sound waves.</summary>
    public static readonly Shape Sound = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Shape.Rounded(0.2f), -0.33f, 0f, 0.2f, 0.3f),
            Part(Poly(new(-0.25f, 0.15f), new(-0.25f, -0.15f), new(0.02f, -0.38f), new(0.02f, 0.38f)), 0f, 0f, 1f, 1f),
            Part(Shape.Slice(-50f, 100f, 0f, 0.7f), 0.04f, 0f, 0.44f, 0.44f),
            Part(Shape.Slice(-50f, 100f, 0f, 0.82f), 0.04f, 0f, 0.8f, 0.8f),
        },
    };

    /// <summary>A phone between two pairs of buzz marks.</summary>
    public static readonly Shape Vibrate = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            Part(Shape.Rounded(0.22f), 0f, 0f, 0.36f, 0.64f),
            Part(Shape.Rounded(0.5f), -0.3f, 0f, 0.07f, 0.36f),
            Part(Shape.Rounded(0.5f), 0.3f, 0f, 0.07f, 0.36f),
            Part(Shape.Rounded(0.5f), -0.43f, 0f, 0.07f, 0.2f),
            Part(Shape.Rounded(0.5f), 0.43f, 0f, 0.07f, 0.2f),
        },
    };

    /// <summary>The stroke through the picture of a switch that is off.</summary>
    public static readonly Shape Slash = Shape.Rounded(0.5f);
    public const float SlashAngle = 45f;

    public static readonly Color Face = ScreenArt.Secondary;
    public static readonly Color TrackOn = ScreenArt.Primary;
    public static readonly Color TrackOff = Color.FromRgb(0x17212D);
    public static readonly Color Knob = Color.FromRgb(0xF6F1E7);
    public static readonly Color IconOn = Palette.TextPrimary;
    public static readonly Color IconOff = Palette.TextMuted;

    /// <summary>How long the knob takes to cross when the switch is flipped.</summary>
    public const float KnobTime = 0.12f;

    // A wide switch: a row with the picture on the left, the caption, the track on the right (the settings).
    public static readonly Vector2 RowSize = new(700f, 118f);
    public static readonly Vector2 RowTrack = new(150f, 84f);
    // A compact switch: a tile with the picture over the caption over the track (the pause pop-up).
    public static readonly Vector2 TileSize = new(220f, 240f);
    public static readonly Vector2 TileTrack = new(124f, 66f);
    public const float TileGap = 30f;
    public const float KnobInset = 8f;

    // Settings pop-up: the three switches, each sound switch with its volume slider under it, the comfort
    // switches two to a row, the share buttons, then the privacy row and the version.
    public static readonly Vector2 SettingPanel = new(860f, 1390f);
    public const float RowGap = 10f;
    /// <summary>From the title's centre down to the top of the first switch.</summary>
    public const float FirstRowBelowTitle = 90f;
    public const float BlockGap = 24f;
    /// <summary>The two share buttons side by side under the switches.</summary>
    public static readonly Vector2 ShareButtonSize = new(337f, 130f);
    public const float ShareButtonGap = 26f;
    public const float ShareButtonFont = 40f;

    // Pause pop-up, with its row of switches under the buttons.
    public static readonly Vector2 PausePanel = new(820f, 1090f);

    // Pack-complete screens.
    public static readonly Vector2 Emblem = new(0f, 40f);
    public static readonly Vector2 EmblemSize = new(560f, 560f);
    public static readonly Vector2 MapTitle = new(0f, 580f);
    public const float MapTitleFont = 104f;
    public static readonly Vector2 MapCaption = new(0f, 470f);
    public static readonly Vector2 EndlessButton = new(0f, -420f);
    public static readonly Vector2 HomeButton = new(0f, -610f);
}
