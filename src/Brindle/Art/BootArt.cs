using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// The boot screen, in the home screen's dress: the slate backdrop with the slow decoration ring, the game's
/// name in the ring's colours, and a small ring of six slices that light one after another while the game loads.
/// </summary>
public static class BootArt
{
    public static readonly Color Backdrop = ScreenArt.HomeBackdrop;
    public static readonly Vector2 Title = new(0f, 300f);
    public const float TitleFont = 170f;
    public static readonly Vector2 Tagline = new(0f, 170f);
    public static readonly Vector2 Decoration = new(0f, -230f);
    public static readonly Vector2 DecorationSize = new(760f, 760f);
    public static readonly Vector2 Loader = new(0f, -230f);
    public static readonly Vector2 LoaderSize = new(260f, 260f);
    public static readonly Vector2 LoaderHubSize = new(150f, 150f);
    public static readonly Vector2 Caption = new(0f, -470f);
    /// <summary>The "loading" line: large and light enough to read in the smallest window.</summary>
    public const float CaptionFont = 54f;
    public static readonly Color CaptionColour = Color.FromRgb(0xC9D3DF);
    /// <summary>Seconds for the light to run once round the six slices.</summary>
    public const float LoaderTurn = 1.2f;
    public const float SliceDim = 0.3f;
}
