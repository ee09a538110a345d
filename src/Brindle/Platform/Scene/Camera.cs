using System.Numerics;

namespace Brindle.Platform.Scene;

/// <summary>
/// The orthographic camera. Screen space is the portrait reference canvas in pixels (origin bottom left, y up);
/// the view is always <c>2 * OrthographicSize</c> world units tall at the reference aspect, because the host
/// letterboxes the window to that aspect.
/// </summary>
public class Camera : Node
{
    public Camera(string name = "Main Camera") : base(name) { }

    /// <summary>Half the view height in world units. 9.6 makes one world unit a hundred canvas pixels.</summary>
    public float OrthographicSize { get; set; } = 9.6f;
    public Color Background { get; set; } = Color.FromRgb(0x101820);

    public float WorldUnitsPerCanvasUnit => 2f * OrthographicSize / Canvas.ReferenceHeight;

    public Vector2 ScreenToWorld(Vector2 screen) => Position + (screen - Canvas.ReferenceSize * 0.5f) * WorldUnitsPerCanvasUnit;

    public Vector2 WorldToScreen(Vector2 world) => (world - Position) / WorldUnitsPerCanvasUnit + Canvas.ReferenceSize * 0.5f;
}
