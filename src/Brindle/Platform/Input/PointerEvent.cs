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
