using System.Numerics;
using Brindle.Platform.Input;

namespace Brindle.Platform.Scene;

/// <summary>
/// A horizontal scroll view: dragging moves <see cref="Content"/>'s anchored x; on release it keeps gliding with
/// its velocity, slowing by <see cref="DecelerationRate"/> per second. Reports every change of position.
/// </summary>
public class ScrollView : Image, IPointerHandler, IUpdatable
{
    private bool _dragging;
    private Vector2 _lastDragPosition;

    public ScrollView(string name = "ScrollView") : base(name)
    {
        Color = Color.Clear;
        Content = Add(new RectNode("Content"));
    }

    public RectNode Content { get; }
    /// <summary>Units per second along x.</summary>
    public float Velocity { get; set; }
    /// <summary>Fraction of the velocity kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public bool Inertia { get; set; } = true;
    public bool IsDragging => _dragging;

    public event Action<Vector2>? ValueChanged;
    public event Action? PointerDown;
    public event Action? EndDrag;

    public int UpdateOrder => Scene.UpdateOrder.Widgets;

    /// <summary>Keeps the position, drops the momentum.</summary>
    public void StopMovement() => Velocity = 0;

    void IPointerHandler.OnPointerDown(in PointerEvent e)
    {
        _dragging = true;
        Velocity = 0;
        _lastDragPosition = e.Position;
        PointerDown?.Invoke();
    }

    void IPointerHandler.OnDrag(in PointerEvent e)
    {
        if (!_dragging) return;
        float dx = (e.Position.X - _lastDragPosition.X) * ScreenToLocalScale();
        _lastDragPosition = e.Position;
        var dt = World?.Time.UnscaledDeltaTime ?? 0f;
        if (dt > 0) Velocity = Velocity * 0.5f + dx / dt * 0.5f;
        MoveBy(dx);
    }

    void IPointerHandler.OnPointerUp(in PointerEvent e)
    {
        if (!_dragging) return;
        _dragging = false;
        if (!Inertia) Velocity = 0;
        EndDrag?.Invoke();
    }

    public void OnUpdate(in FrameTime time)
    {
        if (_dragging || Velocity == 0) return;
        float dt = time.UnscaledDeltaTime;
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(Velocity) < 1f) Velocity = 0;
        MoveBy(Velocity * dt);
    }

    private void MoveBy(float dx)
    {
        if (dx == 0) return;
        Content.AnchoredPosition += new Vector2(dx, 0);
        ValueChanged?.Invoke(Content.AnchoredPosition);
    }

    // Screen pixels are canvas units at the root; nested scales divide.
    private float ScreenToLocalScale()
    {
        var cam = World?.Camera;
        float perScreen = cam?.WorldUnitsPerCanvasUnit ?? 1f;
        float perLocal = LossyScale.X;
        return perLocal == 0 ? 0 : perScreen / perLocal;
    }
}
