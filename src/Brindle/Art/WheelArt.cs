using System.Collections.Immutable;
using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// The prize wheel's measures (canvas units, from the panel's centre, y up) and colours: a disc of eight coloured
/// slots under a pointer, a rim of lights with pegs between the slots, the spin buttons and the count-down below;
/// and the reward panel that shows a won skin or wand charges over everything.
/// </summary>
public static class WheelArt
{
    public static readonly Vector2 PanelSize = new(980f, 1500f);
    public static readonly Vector2 Wheel = new(0f, 120f);
    public const float WheelSize = 820f;
    /// <summary>The disc inside the rim, as a share of the wheel's size.</summary>
    public const float DiscShare = 0.86f;
    public const float HubSize = 150f;
    /// <summary>A slot's prize sits this far out from the middle (canvas units).</summary>
    public const float PrizeRadius = 250f;
    public static readonly Vector2 PrizeIconSize = new(110f, 110f);
    public const float PrizeFont = 52f;
    public const int LightCount = 16;
    public const float LightRadius = 384f;
    public static readonly Vector2 LightSize = new(30f, 30f);
    public const float PegRadius = 344f;
    public static readonly Vector2 PegSize = new(20f, 20f);
    public static readonly Vector2 PointerSize = new(90f, 120f);
    /// <summary>The pointer's pivot: its top, just above the rim.</summary>
    public static readonly Vector2 Pointer = new(0f, 120f + 410f + 40f);

    public static readonly Vector2 Action = new(0f, -500f);
    public static readonly Vector2 Countdown = new(0f, -380f);
    public static readonly Vector2 CountdownSize = new(860f, 70f);

    public static readonly Color Rim = Color.FromRgb(0x33465E);
    public static readonly Color RimEdge = Color.FromRgb(0x17212D);
    public static readonly Color LightOff = Color.FromRgb(0x5A4B2A);
    public static readonly Color LightOn = Color.FromRgb(0xFFE08A);
    public static readonly Color Peg = Color.FromRgb(0xF2EEE6);
    public static readonly Color PointerFill = Color.FromRgb(0xFF5A6E);
    public static readonly Color Highlight = Color.FromRgb(0xFFE08A).WithAlpha(0.55f);
    public static readonly Color PrizeNormal = Color.FromRgb(0xF2EEE6);
    public static readonly Color PrizeHighlight = Color.FromRgb(0xFFE08A);
    /// <summary>The slots' faces, round the wheel (dark enough for the light prize icons to stand out).</summary>
    public static readonly ImmutableArray<Color> SlotFaces =
    [
        Color.FromRgb(0x3B5B8C), Color.FromRgb(0x7A3F6E), Color.FromRgb(0x2F6B5A), Color.FromRgb(0x8A5A2B),
    ];

    // ---- the reward panel ----
    public const int RewardSortingOrder = 900;
    public static readonly Vector2 RewardPicture = new(0f, 180f);
    public static readonly Vector2 RewardPictureSize = new(420f, 420f);
    public static readonly Vector2 RaysSize = new(980f, 980f);
    public static readonly Vector2 RewardTitle = new(0f, 560f);
    public static readonly Vector2 RewardCaption = new(0f, -120f);
    public static readonly Vector2 RewardButtons = new(0f, -420f);
    public static readonly Vector2 RewardSecondButton = new(0f, -600f);
    public const float RewardDim = 0.8f;
    public static readonly Color Rays = Color.FromRgb(0xFFE08A).WithAlpha(0.09f);
}
