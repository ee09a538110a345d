using System.Numerics;

namespace Brindle.Platform.Scene;

/// <summary>
/// A UI rectangle laid out inside its parent rectangle, in canvas units (y up). Anchors are parent-relative
/// (0,0 bottom left, 1,1 top right); <see cref="AnchoredPosition"/> places the pivot relative to the anchor
/// reference point; <see cref="SizeDelta"/> is the size beyond the anchors' own span, so a panel anchored
/// (0,0)-(1,1) with a zero size delta covers its parent exactly.
/// </summary>
public class RectNode : Node
{
    public RectNode(string name = "Rect") : base(name) { }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>
    /// When set, what hangs under this rectangle shows, and takes touches, only inside it (a scroll view's
    /// window onto its content). The rectangle clips along the screen's axes: a turned one clips to its bounds.
    /// </summary>
    public bool ClipChildren { get; set; }

    /// <summary>
    /// When set, this rectangle and what hangs under it may be drawn past the canvas into the window's spare sides
    /// (a backdrop, a decoration, a full-screen cover), so a window of another shape shows the game's backdrop
    /// there instead of bars; one that covers the whole canvas then fills the whole window. Everything else stays
    /// inside the portrait canvas.
    /// </summary>
    public bool BleedsPastCanvas { get; set; }

    /// <summary>Sets both anchors and the size delta so the rectangle covers its parent.</summary>
    public RectNode Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The size of the parent rectangle this one is laid out in.</summary>
    protected virtual Vector2 ParentSize => Parent is RectNode pr ? pr.Size : Vector2.Zero;
    private Vector2 ParentPivot => Parent is RectNode pr ? pr.Pivot : new Vector2(0.5f, 0.5f);

    /// <summary>The rectangle's actual size in canvas units. Setting it changes <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get => (AnchorMax - AnchorMin) * ParentSize + SizeDelta;
        set => SizeDelta = value - (AnchorMax - AnchorMin) * ParentSize;
    }

    /// <summary>The rectangle in its own local space (pivot at the origin).</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var size = Size;
            var min = -Pivot * size;
            return (min, min + size);
        }
    }

    /// <summary>Local position of the pivot inside the parent, derived from the layout while the parent is a rectangle.</summary>
    public override Vector2 LocalPosition
    {
        get
        {
            if (Parent is not RectNode) return base.LocalPosition;
            var ps = ParentSize;
            var parentMin = -ParentPivot * ps;
            var reference = parentMin + (AnchorMin + (AnchorMax - AnchorMin) * Pivot) * ps;
            return reference + AnchoredPosition;
        }
        set
        {
            if (Parent is not RectNode) { base.LocalPosition = value; return; }
            AnchoredPosition += value - LocalPosition;
        }
    }

    /// <summary>The four world corners: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var (min, max) = LocalRect;
        var m = WorldMatrix;
        corners[0] = Vector2.Transform(min, m);
        corners[1] = Vector2.Transform(new Vector2(min.X, max.Y), m);
        corners[2] = Vector2.Transform(max, m);
        corners[3] = Vector2.Transform(new Vector2(max.X, min.Y), m);
    }

    /// <summary>The world-space centre of the rectangle.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var (min, max) = LocalRect;
            return TransformPoint((min + max) * 0.5f);
        }
    }

    /// <summary>True when a world point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(world, inv);
        var (min, max) = LocalRect;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }
}
