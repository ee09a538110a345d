using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// The game's colours. A deep, quiet slate behind everything so the slice colours carry the screen; text and
/// chrome stay in warm off-whites and muted blue-greys so they never compete with the board.
/// </summary>
public static class Palette
{
    public static readonly Color Background = Color.FromRgb(0x121A24);
    /// <summary>A soft pool of light behind the board, a shade above the background.</summary>
    public static readonly Color BoardHalo = Color.FromRgb(0x1A2533).WithAlpha(0.9f);

    public static readonly Color CircleFace = Color.FromRgb(0x1E2935);
    public static readonly Color CentreFace = Color.FromRgb(0x26344A);
    /// <summary>The empty sixths, just visible, so the player can read the slots of an empty circle.</summary>
    public static readonly Color SlotGuide = Color.FromRgb(0x2B3A4D);
    /// <summary>The darkening overlay; its alpha is what the animations drive.</summary>
    public static readonly Color Dim = Color.FromRgb(0x070B11).WithAlpha(0f);
    public static readonly Color Flash = Color.White.WithAlpha(0f);
    public static readonly Color RingFlash = Color.FromRgb(0xF6F1E7);
    /// <summary>The blush of a circle that refuses a piece, where the shake would be with reduced motion on.</summary>
    public static readonly Color RefusedTint = Color.FromRgb(0xFF5A5A).WithAlpha(0.55f);
    public static readonly Color HintGlow = Color.FromRgb(0xFFE08A);

    public static readonly Color TextPrimary = Color.FromRgb(0xF2EEE6);
    public static readonly Color TextMuted = Color.FromRgb(0x8FA0B3);
    public static readonly Color Trophy = Color.FromRgb(0xF2C14E);
    public static readonly Color PointsText = Color.FromRgb(0xFFFFFF);
    /// <summary>The floating points' drop shadow.</summary>
    public static readonly Color PointsShadow = Color.FromRgb(0x000000).WithAlpha(0.65f);

    public static readonly Color WandBgActive = Color.FromRgb(0xF2C14E);
    public static readonly Color WandFgActive = Color.FromRgb(0x1A1F29);
    public static readonly Color WandBgInactive = Color.FromRgb(0x2A3441);
    public static readonly Color WandFgInactive = Color.FromRgb(0x55657A);
    public static readonly Color WandGlow = Color.FromRgb(0xFFE08A).WithAlpha(0f);
    public static readonly Color WandPicture = Color.FromRgb(0xFFF1C9).WithAlpha(0f);

    public static readonly Color NextBack = Color.FromRgb(0x1E2935);
    public static readonly Color NextFill = Color.FromRgb(0xE9E4DA);
    /// <summary>The gems one wand use still lacks, in the wand's price pill.</summary>
    public static readonly Color WandShortfall = Color.FromRgb(0xFF8A80);
    /// <summary>An empty slot of the next-piece ring.</summary>
    public static readonly Color NextSlot = Color.FromRgb(0x2E3D4F);
    /// <summary>The light pooled under the board: a cool glow from the slate's own hue, so it reads as light.</summary>
    public static readonly Color BoardGlow = Color.FromRgb(0x7FB2FF);

    public static readonly Color ChromeButton = Color.FromRgb(0x26344A);
    public static readonly Color PopupVeil = Color.FromRgb(0x05080C).WithAlpha(0.72f);
    public static readonly Color PopupPanel = Color.FromRgb(0x223042);
    public static readonly Color Gem = Color.FromRgb(0x5BC8FF);
    public static readonly Color Heart = Color.FromRgb(0xFF6B7F);
    public static readonly Color TutorialHand = Color.FromRgb(0xF6F1E7);
}
