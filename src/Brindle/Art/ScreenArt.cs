using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// The menus' colours and measures (canvas units, 1080 x 1920, y up, from the centre unless said). Pop-ups are
/// warm panels on the slate: one bright primary action, quieter secondary ones, so the eye lands on the choice
/// the player most likely wants.
/// </summary>
public static class ScreenArt
{
    public static readonly Color Backdrop = Color.FromRgb(0x05080C);
    public static readonly Color Panel = Color.FromRgb(0x223042);
    public static readonly Color PanelRim = Color.FromRgb(0x33465E);
    public static readonly Color PanelShadow = Color.FromRgb(0x000000).WithAlpha(0.35f);
    /// <summary>The board's banner: a dark pill that keeps its words readable over any skin and slice colour.</summary>
    public static readonly Color BannerBack = Color.FromRgb(0x0B1118).WithAlpha(0.78f);
    public static readonly Color BannerShadow = Color.FromRgb(0x000000).WithAlpha(0.6f);
    /// <summary>The banner's words for a reward (a board clear, a new best).</summary>
    public static readonly Color BannerReward = Color.FromRgb(0xFFD56B);
    /// <summary>Sparks of a celebration: the reward gold lifted towards white, so they read as light.</summary>
    public static readonly Color BurstGold = Color.FromRgb(0xFFE9A8);
    public static readonly Color TitleBand = Color.FromRgb(0x2C3D54);
    public static readonly Color Primary = Color.FromRgb(0x5ED39A);
    public static readonly Color PrimaryText = Color.FromRgb(0x0F2A1E);
    public static readonly Color Secondary = Color.FromRgb(0x35485F);
    public static readonly Color SecondaryText = Color.FromRgb(0xF2EEE6);
    public static readonly Color HeartButton = Color.FromRgb(0xFF6B7F);
    public static readonly Color VideoButton = Color.FromRgb(0xF2C14E);
    public static readonly Color DarkText = Color.FromRgb(0x1A1F29);
    public static readonly Color ClockTrack = Color.FromRgb(0x17212D);
    public static readonly Color ClockFill = Color.FromRgb(0xF2C14E);
    public static readonly Color Badge = Color.FromRgb(0xFF5A6E);
    public static readonly Color HomeBackdrop = Color.FromRgb(0x121A24);
    public static readonly Color Decoration = Color.FromRgb(0x1D2A3A);
    public static readonly Color FooterBar = Color.FromRgb(0x18222F);

    public const float TitleFont = 76f;
    public const float ButtonFont = 54f;
    public const float BodyFont = 46f;
    public const float CaptionFont = 40f;

    public static readonly Vector2 PrimaryButtonSize = new(560f, 150f);
    public static readonly Vector2 SecondaryButtonSize = new(560f, 130f);
    public static readonly Vector2 CloseButtonSize = new(96f, 96f);

    // Home
    public static readonly Vector2 Stamp = new(0f, 80f);
    public static readonly Vector2 StampSize = new(485f, 485f);
    public static readonly Vector2 StampCover = new(8000f, 8000f);
    public static readonly Vector2 HomeTitle = new(0f, 620f);
    public const float HomeTitleFont = 150f;
    public static readonly Vector2 SpinWheelButton = new(400f, -560f);
    public static readonly Vector2 SpinWheelSize = new(150f, 150f);
    public static readonly Vector2 DecorationRest = new(-219f, -176f);
    public static readonly Vector2 DecorationAside = new(219f, -95f);
    public const float FooterHeight = 230f;
    // The notice under the title when the profile cannot be saved: a quiet warm panel, a red mark, plain text.
    public static readonly Vector2 SaveNotice = new(0f, 404f);
    /// <summary>The home screen's best score, under the stamp.</summary>
    public static readonly Vector2 HomeBest = new(0f, -300f);
    public static readonly Vector2 HomeBestSize = new(420f, 80f);
    public const float HomeBestFont = 52f;
    /// <summary>The stamp's idle breath: how much it swells, and how long one breath takes.</summary>
    public const float StampBreath = 0.035f;
    public const float StampBreathSeconds = 1.6f;
    public static readonly Vector2 SaveNoticeSize = new(960f, 120f);
    public static readonly Color SaveNoticePanel = Color.FromRgb(0x3A2731);
    public const float SaveNoticeFont = 34f;
    public const float FooterButtonSize = 136f;

    // Game
    public static readonly Vector2 PauseButton = new(110f, 0f);   // from the top bar's left middle
    public const float TopBarHeight = 230f;
    public static readonly Vector2 WandBadge = new(62f, 62f);
}
