using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>The look of keyboard play: the focus highlight, the hover preview, the keys card.</summary>
public static class KeysArt
{
    /// <summary>The focus frame round a button and the ring round a circle: warm and bright, readable on every panel.</summary>
    public static readonly Color Focus = Color.FromRgb(0xFFE08A);
    /// <summary>How far the frame stands off a button's edge, and how thick it is (canvas units).</summary>
    public const float FrameGap = 10f;
    public const float FrameWidth = 7f;
    /// <summary>The ring round a focused circle, as a share of the circle's size, and its inner edge.</summary>
    public const float RingScale = 1.16f;
    public static readonly Shape Ring = Shape.RingOf(0.9f);

    /// <summary>The ghost of the centre piece where it would land.</summary>
    public const float GhostAlpha = 0.42f;
    /// <summary>The soft red over each slot that is already taken.</summary>
    public static readonly Color Clash = Color.FromRgb(0xFF5A5F).WithAlpha(0.6f);
    public const float ClashSoftness = 0.35f;
    public const float ClashScale = 1.08f;

    /// <summary>The keys card.</summary>
    public static readonly Vector2 CardPanel = new(1000, 1300);
    public const float CardFont = 40f;
    public const float CardRowStep = 72f;
    public const float KeyColumnWidth = 270f;
}
