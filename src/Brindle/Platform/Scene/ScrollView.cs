using System.Numerics;
using Brindle.Platform.Input;

namespace Brindle.Platform.Scene;

public enum ScrollAxis { Horizontal, Vertical }

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/>'s anchored position along <see cref="Axis"/>; on release it
/// keeps gliding with its velocity, slowing by <see cref="DecelerationRate"/> per second. The mouse wheel moves
/// it by <see cref="WheelStep"/> a notch. Reports every change of position.
/// <para>
/// A clamped view keeps its content inside the view: the content is pinned to the view's top edge (vertical)
/// or left edge (horizontal) and moves at most by how far it overhangs the view. An unclamped one (the carousel)
/// leaves the limits to its owner.
/// </para>
/// </summary>
public class ScrollView : Image, IPointerHandler, IScrollHandler, IUpdatable
{
    private bool _dragging;
    private Vector2 _lastDragPosition;

    public ScrollView(string name = "ScrollView") : base(name)
    {
        Color = Color.Clear;
        Content = Add(new RectNode("Content"));
    }

    public RectNode Content { get; }
    public ScrollAxis Axis { get; set; } = ScrollAxis.Horizontal;
    public bool Clamped { get; set; }
    /// <summary>Canvas units one wheel notch moves the content.</summary>
    public float WheelStep { get; set; } = 120f;
    /// <summary>Units per second along the axis.</summary>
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

    /// <summary>How far the content overhangs the view along the axis: the distance from the start to the end.</summary>
    public float Overhang
    {
        get
        {
            int a = Axis == ScrollAxis.Vertical ? 1 : 0;
            return MathF.Max(0f, Content.Size[a] - Size[a]);
        }
    }

    /// <summary>How far the content has been moved from its start towards its end, in canvas units.</summary>
    public float Offset => Axis == ScrollAxis.Vertical ? Content.AnchoredPosition.Y : -Content.AnchoredPosition.X;

    /// <summary>Where the view stands between the start (0) and the end (1) of a clamped content; 0 when nothing overhangs.</summary>
    public float NormalizedPosition
    {
        get
        {
            float over = Overhang;
            return over <= 0f ? 0f : Math.Clamp(Offset / over, 0f, 1f);
        }
        set => ScrollBy(Math.Clamp(value, 0f, 1f) * Overhang - Offset);
    }

    /// <summary>Moves the content towards its end by <paramref name="units"/> (negative: towards the start), stopping any glide.</summary>
    public void ScrollBy(float units)
    {
        Velocity = 0;
        MoveBy(Axis == ScrollAxis.Vertical ? units : -units);
    }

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
        int a = Axis == ScrollAxis.Vertical ? 1 : 0;
        // The content follows the pointer.
        float d = (e.Position[a] - _lastDragPosition[a]) * ScreenToLocalScale();
        _lastDragPosition = e.Position;
        var dt = World?.Time.UnscaledDeltaTime ?? 0f;
        if (dt > 0) Velocity = Velocity * 0.5f + d / dt * 0.5f;
        MoveBy(d);
    }

    void IPointerHandler.OnPointerUp(in PointerEvent e)
    {
        if (!_dragging) return;
        _dragging = false;
        if (!Inertia) Velocity = 0;
        EndDrag?.Invoke();
    }

    /// <summary>A notch away from the player goes back towards the start; one towards the player goes on.</summary>
    void IScrollHandler.OnScroll(in ScrollEvent e) => ScrollBy(-e.Delta * WheelStep);

    public void OnUpdate(in FrameTime time)
    {
        if (_dragging || Velocity == 0) return;
        float dt = time.UnscaledDeltaTime;
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(Velocity) < 1f) Velocity = 0;
        MoveBy(Velocity * dt);
    }

    /// <summary>Moves the content along the axis in its parent's units (x right, y up).</summary>
    private void MoveBy(float d)
    {
        if (d == 0) return;
        var p = Content.AnchoredPosition;
        int a = Axis == ScrollAxis.Vertical ? 1 : 0;
        float next = p[a] + d;
        if (Clamped)
        {
            // Vertical content pinned at the top moves up (y grows) to show what is below; horizontal moves left.
            float over = Overhang;
            float clamped = a == 1 ? Math.Clamp(next, 0f, over) : Math.Clamp(next, -over, 0f);
            if (clamped != next) Velocity = 0;
            next = clamped;
        }
        if (next == p[a]) return;
        p[a] = next;
        Content.AnchoredPosition = p;
        ValueChanged?.Invoke(Content.AnchoredPosition);
    }

    // Screen pixels are canvas units at the root; nested scales divide.
    private float ScreenToLocalScale()
    {
        var cam = World?.Camera;
        float perScreen = cam?.WorldUnitsPerCanvasUnit ?? 1f;
        int a = Axis == ScrollAxis.Vertical ? 1 : 0;
        float perLocal = LossyScale[a];
        return perLocal == 0 ? 0 : perScreen / perLocal;
    }
}
