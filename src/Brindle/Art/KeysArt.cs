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
    /// <summary>
    /// A slot that is already taken: a soft red arc along the circle's rim, outside the slice, where it shows on the dark
    /// face whatever colour the slices wear, over a faint red wash on the slice itself.
    /// </summary>
    public static readonly Color Clash = Color.FromRgb(0xFF4D5A);
    public static readonly Color ClashWash = Color.FromRgb(0xFF4D5A).WithAlpha(0.45f);
    public const float ClashSoftness = 0.08f;
    /// <summary>The arc's outer edge as a share of the slices' span (the slices cover <see cref="BoardArt.SliceShare"/> of the circle).</summary>
    public const float ClashArcScale = 1.0f / BoardArt.SliceShare;
    public const float ClashArcInner = 0.88f;
    public static Shape ClashArc(int slot) => Shape.Slice(30f - 60f * slot, 60f, BoardArt.SliceGapDeg, ClashArcInner) with { Softness = ClashSoftness };

    /// <summary>The keys card.</summary>
    public static readonly Vector2 CardPanel = new(1000, 1300);
    public const float CardFont = 40f;
    public const float CardRowStep = 72f;
    public const float KeyColumnWidth = 270f;
}
