using System.Numerics;

namespace Brindle.Platform.Scene;

/// <summary>
/// A UI canvas. At the top of a UI tree it spans the camera's view at the reference resolution, so one canvas
/// unit is <c>2 * orthographicSize / ReferenceHeight</c> world units and world sprites under its panels move
/// with them. Nested under another rectangle it lays out like any rectangle. Only enabled canvases draw and
/// take touches; disabling one leaves its nodes live.
/// </summary>
public class Canvas : RectNode
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    public static readonly Vector2 ReferenceSize = new(ReferenceWidth, ReferenceHeight);

    public Canvas(string name = "Canvas", int sortingOrder = 0) : base(name)
    {
        SortingOrder = sortingOrder;
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero;
    }

    private int _sortingOrder;

    public bool Enabled { get; set; } = true;

    /// <summary>Root canvases draw and take touches in this order, the highest on top.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            World?.CanvasOrderChanged();
        }
    }

    /// <summary>True when this canvas is the top of its UI tree (its parent is not a rectangle).</summary>
    public bool IsRootCanvas => Parent is not RectNode;

    protected override Vector2 ParentSize => IsRootCanvas ? ReferenceSize : base.ParentSize;

    // A root canvas sits on the camera view whatever its own transform says: scaled to world units, centred on
    // the camera, never rotated. Its derived rotation and scale must say the same, or keep-world reparenting
    // under a panel would take a world sprite's scale for canvas units.
    private float UnitsPerCanvasUnit => World?.Camera is { } cam ? cam.WorldUnitsPerCanvasUnit : 0.01f;

    public override Matrix3x2 WorldMatrix
    {
        get
        {
            if (!IsRootCanvas) return base.WorldMatrix;
            float k = UnitsPerCanvasUnit;
            var at = World?.Camera.Position ?? Vector2.Zero;
            // The pivot is the canvas's origin; place it so that the rectangle's centre is the camera's.
            var pivotFromCentre = (Pivot - new Vector2(0.5f, 0.5f)) * Size * k;
            return Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(at + pivotFromCentre);
        }
    }

    public override float Rotation
    {
        get => IsRootCanvas ? 0f : base.Rotation;
        set => base.Rotation = value;
    }

    public override Vector2 LossyScale => IsRootCanvas ? new Vector2(UnitsPerCanvasUnit) : base.LossyScale;

    protected override void OnParentChanged()
    {
        // Whether this is a root canvas depends on its parent.
        World?.CanvasOrderChanged();
    }

    /// <summary>A canvas draws when it is enabled, live, and every canvas above it is enabled too.</summary>
    public bool IsDrawn
    {
        get
        {
            if (!IsLive || !Enabled) return false;
            for (var p = Parent; p != null; p = p.Parent) if (p is Canvas c && !c.Enabled) return false;
            return true;
        }
    }
}

/// <summary>Alpha, interactable and raycast blocking for a whole subtree (nested groups multiply their alpha).</summary>
public class Group : RectNode
{
    public Group(string name = "Group") : base(name) { Stretch(); }

    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When set, groups above this one do not affect it.</summary>
    public bool IgnoreParentGroups { get; set; }
}
