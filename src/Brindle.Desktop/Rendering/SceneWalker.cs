using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Desktop.Rendering;

public enum DrawKind : byte { Image, Text, Sprite, Particles, Picture, ClipBegin, ClipEnd }

/// <summary>
/// One thing to draw: the node, its local-to-window matrix, the group alpha that reaches it, and whether it may be
/// drawn past the canvas into the window's spare sides (it or a rectangle above it bleeds past the canvas).
/// </summary>
public readonly record struct DrawItem(Node Node, Matrix3x2 ToWindow, float Alpha, DrawKind Kind, bool Bleeds = false);

/// <summary>
/// Decides what is drawn and in which order, without touching the GPU. World sprites that are not under a root
/// canvas come first, in tree order; then every drawn root canvas from the lowest sorting order up, each subtree
/// depth first so children cover their parent and later siblings cover earlier ones. Sprites and particles inside
/// a canvas draw there, with the panel they hang on. Nodes that are not live and nested canvases that are
/// switched off are skipped; group alpha multiplies down the tree unless a group ignores its parents. A
/// rectangle that clips its children brackets them between a clip's beginning (with its own matrix) and end.
/// </summary>
public sealed class SceneWalker
{
    private readonly List<Canvas> _canvases = new();

    /// <summary>Fills <paramref name="into"/> (cleared first) with this frame's draws. Allocates nothing once the lists have grown.</summary>
    public void Collect(World world, Matrix3x2 worldToWindow, List<DrawItem> into)
    {
        into.Clear();
        var root = world.Root;
        WalkWorld(root, root.LocalMatrix * worldToWindow, into);

        world.GetCanvasesInDrawOrder(_canvases);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsDrawn) continue;
            WalkCanvas(c, c.WorldMatrix * worldToWindow, 1f, false, into);
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the draws of one UI subtree, as its canvas would draw
    /// them, starting from the root's own matrix; the groups above the root do not reach it.
    /// </summary>
    public void CollectSubtree(Node root, Matrix3x2 rootToWindow, List<DrawItem> into)
    {
        into.Clear();
        if (root.IsLive) WalkCanvas(root, rootToWindow, 1f, false, into);
    }

    private static void WalkWorld(Node node, Matrix3x2 m, List<DrawItem> into)
    {
        switch (node)
        {
            case SpriteNode: into.Add(new DrawItem(node, m, 1f, DrawKind.Sprite)); break;
            case ParticleEmitter: into.Add(new DrawItem(node, m, 1f, DrawKind.Particles)); break;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsLive || child is Canvas { IsRootCanvas: true }) continue;
            WalkWorld(child, child.LocalMatrix * m, into);
        }
    }

    private static void WalkCanvas(Node node, Matrix3x2 m, float alpha, bool bleeds, List<DrawItem> into)
    {
        if (node is Group g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        if (node is RectNode { BleedsPastCanvas: true }) bleeds = true;
        if (alpha > 0f)
        {
            switch (node)
            {
                case TouchSurface: break;
                case Text: into.Add(new DrawItem(node, m, alpha, DrawKind.Text, bleeds)); break;
                case Image: into.Add(new DrawItem(node, m, alpha, DrawKind.Image, bleeds)); break;
                case FileImage: into.Add(new DrawItem(node, m, alpha, DrawKind.Picture, bleeds)); break;
                case SpriteNode: into.Add(new DrawItem(node, m, alpha, DrawKind.Sprite, bleeds)); break;
                case ParticleEmitter: into.Add(new DrawItem(node, m, alpha, DrawKind.Particles, bleeds)); break;
            }
        }
        var children = node.Children;
        if (children.Count == 0) return;
        bool clip = node is RectNode { ClipChildren: true };
        if (clip) into.Add(new DrawItem(node, m, alpha, DrawKind.ClipBegin));
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsLive) continue;
            if (child is Canvas nested && (nested.IsRootCanvas || !nested.Enabled)) continue;
            WalkCanvas(child, child.LocalMatrix * m, alpha, bleeds, into);
        }
        if (clip) into.Add(new DrawItem(node, m, alpha, DrawKind.ClipEnd));
    }
}
