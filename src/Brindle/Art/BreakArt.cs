using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// The rewarded break: a tall calm panel, a ring of six slices that fills slice by slice as the break runs
/// (turning slowly, over a breathing halo), the seconds left in its hub, a tip about the game beneath.
/// </summary>
public static class BreakArt
{
    public static readonly Vector2 PanelSize = new(940f, 1640f);
    public static readonly Vector2 Subtitle = new(0f, 590f);
    public static readonly Vector2 Ring = new(0f, 170f);
    public static readonly Vector2 RingSize = new(560f, 560f);
    public static readonly Vector2 HaloSize = new(820f, 820f);
    public static readonly Vector2 HubSize = new(300f, 300f);
    public const float HubFont = 150f;
    public static readonly Vector2 StarSize = new(170f, 170f);
    public static readonly Vector2 Tip = new(0f, -330f);
    public static readonly Vector2 TipSize = new(800f, 300f);
    public static readonly Vector2 Action = new(0f, -620f);
    public const float SliceDim = 0.16f;
    /// <summary>Degrees a second the ring turns.</summary>
    public const float RingTurn = 6f;
    /// <summary>Seconds of one breath of the halo.</summary>
    public const float Breath = 4f;
    public static readonly Color TipFace = ScreenArt.TitleBand;
}
