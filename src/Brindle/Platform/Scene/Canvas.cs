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

    public bool Enabled { get; set; } = true;
    public int SortingOrder { get; set; }

    /// <summary>True when this canvas is the top of its UI tree (its parent is not a rectangle).</summary>
    public bool IsRootCanvas => Parent is not RectNode;

    protected override Vector2 ParentSize => IsRootCanvas ? ReferenceSize : base.ParentSize;

    public override Matrix3x2 WorldMatrix
    {
        get
        {
            if (!IsRootCanvas) return base.WorldMatrix;
            var cam = World?.Camera;
            float k = cam == null ? 0.01f : cam.WorldUnitsPerCanvasUnit;
            var at = cam?.Position ?? Vector2.Zero;
            return Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(at);
        }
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
