using System.Numerics;

namespace Brindle.Platform.Input;

/// <summary>A pointer event in screen space: canvas reference pixels, origin bottom left, y up.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 PressPosition, Vector2 Delta, Vector2 WorldPosition);

/// <summary>
/// Receives pointer events. The UI raycast finds the topmost graphic under the pointer; the event goes to the
/// nearest node, from that graphic upwards, that implements this. Drags and the release go to the node that took
/// the press; a click follows the release only when the pointer is still over that same node.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(in PointerEvent e) { }
    void OnDrag(in PointerEvent e) { }
    void OnPointerUp(in PointerEvent e) { }
    void OnPointerClick(in PointerEvent e) { }
}

/// <summary>
/// A turn of the mouse wheel over a screen point. <see cref="Delta"/> counts notches: positive when the wheel
/// turns away from the player (towards the start of a page), negative towards the end.
/// </summary>
public readonly record struct ScrollEvent(Vector2 Position, float Delta, Vector2 WorldPosition);

/// <summary>
/// Receives the mouse wheel. The wheel goes to the nearest node, from the topmost graphic under the pointer
/// upwards, that implements this; a node that does not want it passes it on by leaving it unhandled.
/// </summary>
public interface IScrollHandler
{
    void OnScroll(in ScrollEvent e);
}

/// <summary>The keys that move through a page, as the keyboard reports them in one frame.</summary>
[Flags]
public enum ScrollKeys
{
    None = 0,
    Up = 1,
    Down = 2,
    PageUp = 4,
    PageDown = 8,
    Home = 16,
    End = 32,
}
