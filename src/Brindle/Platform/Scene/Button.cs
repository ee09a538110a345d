using Brindle.Platform.Input;

namespace Brindle.Platform.Scene;

/// <summary>
/// A pressable image. Press and release are reported whether or not the button is usable (press feedback needs
/// both); a click is reported only when it is usable: its own flag and every group above it interactable.
/// </summary>
public class Button : Image, IPointerHandler
{
    public Button(string name = "Button", Shape? shape = null) : base(name, shape) { }

    public bool Interactable { get; set; } = true;

    public event Action<Button>? Pressed;
    public event Action<Button>? Released;
    public event Action? Clicked;

    /// <summary>Usable: interactable itself, live, and no group above it switched to not interactable.</summary>
    public bool IsUsable
    {
        get
        {
            if (!Interactable || !IsLive) return false;
            for (var p = Parent; p != null; p = p.Parent)
            {
                if (p is Group g)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) break;
                }
            }
            return true;
        }
    }

    void IPointerHandler.OnPointerDown(in PointerEvent e) => Pressed?.Invoke(this);
    void IPointerHandler.OnPointerUp(in PointerEvent e) => Released?.Invoke(this);
    void IPointerHandler.OnPointerClick(in PointerEvent e) { if (IsUsable) Clicked?.Invoke(); }

    /// <summary>Runs the click as if the player had clicked (for scripts and keyboard shortcuts); nothing when not usable.</summary>
    public void InvokeClick() { if (IsUsable) Clicked?.Invoke(); }
}

/// <summary>
/// An invisible full-size graphic that forwards presses, drags and releases to the game, so that touches on the
/// world (the board) reach it only through the UI and never through a pop-up that lies above.
/// </summary>
public class TouchSurface : Image, IPointerHandler
{
    public TouchSurface(string name = "TouchSurface") : base(name) { Color = Color.Clear; Stretch(); }

    public event Action<PointerEvent>? Down;
    public event Action<PointerEvent>? Drag;
    public event Action<PointerEvent>? Up;

    void IPointerHandler.OnPointerDown(in PointerEvent e) => Down?.Invoke(e);
    void IPointerHandler.OnDrag(in PointerEvent e) => Drag?.Invoke(e);
    void IPointerHandler.OnPointerUp(in PointerEvent e) => Up?.Invoke(e);
}
