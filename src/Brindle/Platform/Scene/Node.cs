using System.Numerics;

namespace Brindle.Platform.Scene;

/// <summary>
/// One object of the scene tree. A node is live only when it and every parent are active and it sits in a world;
/// routines started on it stop when it stops being live. Transforms are local (position, rotation in degrees
/// counter-clockwise about the screen axis, scale); world values are derived from the parents on every read.
/// </summary>
public class Node
{
    private readonly List<Node> _children = new();
    private bool _activeSelf = true;
    private bool _live;
    private Vector2 _localPosition;

    public Node(string name = "Node") { Name = name; }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public World? World { get; private set; }
    public bool Destroyed { get; private set; }

    /// <summary>Free for the game to hang its own object on (the behaviour that owns this node).</summary>
    public object? Tag { get; set; }

    public virtual Vector2 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public float LocalRotation { get; set; }
    public Vector2 LocalScale { get; set; } = Vector2.One;

    public bool ActiveSelf => _activeSelf;
    /// <summary>True when the node and all parents are active and the tree is part of a world.</summary>
    public bool IsLive => _live;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshLiveness();
    }

    // ---- tree ----

    public T Add<T>(T child) where T : Node { child.SetParent(this, false); return child; }

    /// <summary>Moves the node under a new parent (or to no parent). With keepWorld the world position, rotation
    /// and scale stay where they are, as when a board circle is attached to a sliding panel.</summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        // A destroyed node is gone for good: putting it (or anything under it) back would bring back an object
        // whose tweens were killed and which the game already let go of.
        if (Destroyed) throw new InvalidOperationException($"'{Name}' was destroyed and cannot be parented again");
        if (parent is { Destroyed: true }) throw new InvalidOperationException($"'{parent.Name}' was destroyed and cannot take children");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be parented under its own child");
        Vector2 worldPos = default; float worldRot = 0; Vector2 worldScale = default;
        if (keepWorld) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        // The transform is settled before any hook runs, so OnEnable and OnParentChanged see the node where it is.
        if (keepWorld)
        {
            var ps = parent?.LossyScale ?? Vector2.One;
            LocalScale = new Vector2(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
            LocalRotation = worldRot - (parent?.Rotation ?? 0);
            Position = worldPos;
        }
        // Twice, around the change of world: a node that stops being live hears OnDisable while it can still reach
        // the world it is leaving, and a node that becomes live hears OnEnable once it is in its new one.
        RefreshLiveness();
        SetWorldRecursive(parent?.World);
        RefreshLiveness();
        OnParentChanged();
    }

    /// <summary>Moves the node to the end of its parent's children, so it draws and raycasts above its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Removes the node from the tree for good; its routines stop and its tweens are killed.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        var world = World;
        SetParent(null, false);
        MarkDestroyed(world);
    }

    private void MarkDestroyed(World? world)
    {
        Destroyed = true;
        world?.Tweens.Kill(this);
        foreach (var c in _children) c.MarkDestroyed(world);
    }

    /// <summary>The first descendant (depth first, including this node) with the given name, live or not.</summary>
    public Node? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var hit = c.Find(name);
            if (hit != null) return hit;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        if (this is T t) return t;
        foreach (var c in _children)
        {
            var hit = c.FindComponent<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    public T? GetAncestor<T>() where T : class
    {
        for (var p = Parent; p != null; p = p.Parent) if (p is T t) return t;
        return null;
    }

    internal void DetachFromWorldRoot() => SetParent(null, false);

    // ---- transforms ----

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale) * Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(LocalPosition);

    public virtual Matrix3x2 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>World position.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>World rotation in degrees (the sum of the local rotations; exact while scales are uniform).</summary>
    public virtual float Rotation
    {
        get => LocalRotation + (Parent?.Rotation ?? 0);
        set => LocalRotation = value - (Parent?.Rotation ?? 0);
    }

    /// <summary>World scale (the product of the local scales; exact while nothing below a rotation is stretched).</summary>
    public virtual Vector2 LossyScale => Parent == null ? LocalScale : LocalScale * Parent.LossyScale;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    // ---- lifecycle hooks ----

    /// <summary>Called when the node becomes live.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Called when the node stops being live (deactivated, a parent deactivated, or removed from the world).</summary>
    protected virtual void OnDisable() { }
    protected virtual void OnParentChanged() { }

    private void SetWorldRecursive(World? world)
    {
        if (World == world) return;
        // Routines run in the world they were started in: leaving it ends them now, not at their next resume
        // (a caller waiting on the handle would otherwise wait out the whole of a long wait).
        World?.Routines.StopAll(this);
        World?.Unregister(this);
        World = world;
        world?.Register(this);
        foreach (var c in _children) c.SetWorldRecursive(world);
    }

    private void RefreshLiveness()
    {
        bool live = _activeSelf && World != null && (Parent == null ? this is WorldRoot : Parent._live);
        if (live == _live) return;
        _live = live;
        if (live) OnEnable();
        else
        {
            World?.Routines.StopAll(this);
            OnDisable();
        }
        // By index, because hooks may move children away: when the child just refreshed is no longer at its index,
        // the next one slid into its place and must not be skipped. Refreshing a settled child again is a no-op.
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            child.RefreshLiveness();
            if (i < _children.Count && _children[i] != child) i--;
        }
    }

    internal void InitAsRoot(World world)
    {
        World = world;
        world.Register(this);
        _live = true;
    }

    public override string ToString() => $"{GetType().Name}('{Name}')";
}

/// <summary>The root of a world's tree; always active.</summary>
internal sealed class WorldRoot : Node
{
    public WorldRoot(World owner) : base("Root") { Owner = owner; }
    public World Owner { get; }
}
