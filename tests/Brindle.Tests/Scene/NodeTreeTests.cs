/*
 * Checks the node tree: when a node counts as live, when its enable and disable hooks run, how
 * world transforms follow from the parents, and what reparenting and destroying do. Most lifecycle
 * tests start from Chain, whose Probe nodes count their hooks and can run code inside them. The
 * transform tests build their own parents, both plain nodes and rectangles under a canvas, and
 * compare world values within a tolerance. Each test makes a fresh host, so no state passes
 * between them.
 */
using System.Numerics;
using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;

namespace Brindle.Tests.Scene;

public class NodeTreeTests
{
    // Root -> A -> B -> C, all active.
    private static (HeadlessHost Host, Probe A, Probe B, Probe C) Chain()
    {
        var host = Fixture.NewHost();
        // Each Add returns the node it was given. The parent is already in the world at that
        // point, so each probe is enabled once here, and later counts start from one.
        var a = host.World.Root.Add(new Probe("A"));
        var b = a.Add(new Probe("B"));
        var c = b.Add(new Probe("C"));
        return (host, a, b, c);
    }

    [Theory]
    [InlineData("A", false, false, false)]
    [InlineData("B", true, false, false)]
    [InlineData("C", true, true, false)]
    public void A_node_is_live_only_while_it_and_every_parent_are_active(string off, bool aLive, bool bLive, bool cLive)
    {
        var (_, a, b, c) = Chain();
        var nodes = new[] { a, b, c };
        var target = nodes.Single(n => n.Name == off);

        target.SetActive(false);
        Assert.Equal(new[] { aLive, bLive, cLive }, nodes.Select(n => n.IsLive));
        // Switching a parent off leaves the children's own flag alone. That is why switching the
        // target back on is enough to make the whole chain live again.
        Assert.All(nodes.Where(n => n != target), n => Assert.True(n.ActiveSelf));

        target.SetActive(true);
        Assert.All(nodes, n => Assert.True(n.IsLive));
    }

    [Fact]
    public void A_tree_outside_a_world_is_not_live_until_it_joins_one()
    {
        var host = Fixture.NewHost();
        var loose = new Probe("Loose");
        var child = loose.Add(new Probe("Child"));
        Assert.False(loose.IsLive);
        Assert.False(child.IsLive);
        Assert.Equal(0, child.Enables);

        // Only the top of the loose tree is added, yet the child must become live, learn its world
        // and get its enable hook.
        host.World.Root.Add(loose);
        Assert.True(child.IsLive);
        Assert.Same(host.World, child.World);
        Assert.Equal(1, child.Enables);

        // A null parent takes the tree out of the world without destroying it, and the child hears
        // one disable.
        loose.SetParent(null);
        Assert.False(child.IsLive);
        Assert.Null(child.World);
        Assert.Equal(1, child.Disables);
    }

    [Fact]
    public void Enable_and_disable_fire_only_on_transitions()
    {
        var (_, a, b, c) = Chain();
        Assert.Equal((1, 0), (c.Enables, c.Disables));

        a.SetActive(false);            // C goes down with A
        c.SetActive(false);            // already down: no second disable
        // C now has its own flag off, so its parent's return must not reach its enable hook. The
        // counts stay at one enable and one disable.
        a.SetActive(true);             // C itself is still off: no enable
        Assert.Equal((1, 1), (c.Enables, c.Disables));

        c.SetActive(true);
        c.SetActive(true);             // same value: nothing
        Assert.Equal((2, 1), (c.Enables, c.Disables));

        b.SetParent(a, keepWorld: false); // same parent: nothing
        Assert.Equal((2, 1), (c.Enables, c.Disables));
    }

    [Fact]
    public void A_hook_that_moves_its_own_node_away_does_not_leave_a_sibling_live()
    {
        // Pooled effects park themselves under a holder when they are switched off; the sibling after them in the
        // list must still hear that its parent went down.
        var host = Fixture.NewHost();
        var holder = host.World.Root.Add(new Node("Pool"));
        var panel = host.World.Root.Add(new Node("Panel"));
        var pooled = panel.Add(new Probe("Pooled"));
        var sibling = panel.Add(new Probe("Sibling"));
        // The hook changes the panel's child list while the panel is telling its children. Sibling
        // moves from index 1 to 0, so a plain index walk would step past it.
        pooled.WhenDisabled = () => pooled.SetParent(holder, keepWorld: false);

        panel.SetActive(false);

        Assert.Same(holder, pooled.Parent);
        Assert.False(sibling.IsLive);
        Assert.Equal(1, sibling.Disables);
    }

    [Fact]
    public void A_node_leaving_the_world_is_disabled_while_it_can_still_reach_it()
    {
        var (host, a, b, c) = Chain();
        var seen = new List<(string, World?)>();
        // The hooks are set after Chain has enabled the nodes, so the list holds only what happens
        // from here on.
        b.WhenDisabled = () => seen.Add(("B", b.World));
        c.WhenDisabled = () => seen.Add(("C", c.World));
        a.WhenEnabled = () => seen.Add(("A", a.World));

        // The hooks must run before the link to the world is cut, parent B ahead of child C. If
        // the world were cleared first, the list would hold nulls.
        b.Destroy();
        // A has no disable hook set, so leaving adds no entry. Coming back does, and by then its
        // world must be set again.
        a.SetParent(null);
        host.World.Root.Add(a);

        Assert.Equal(new (string, World?)[] { ("B", host.World), ("C", host.World), ("A", host.World) }, seen);
    }

    [Fact]
    public void World_transform_is_derived_from_the_parents_on_every_read()
    {
        var host = Fixture.NewHost();
        var parent = host.World.Root.Add(new Node("P") { LocalPosition = new Vector2(1, 0), LocalRotation = 90, LocalScale = new Vector2(2, 2) });
        var child = parent.Add(new Node("C") { LocalPosition = new Vector2(1, 0), LocalRotation = 30, LocalScale = new Vector2(1.5f, 0.5f) });

        // Rotation is counter-clockwise: the child's local +x points along world +y.
        Fixture.Near(new Vector2(1, 2), child.Position);
        // The angles add up, 90 + 30, and the scales multiply per axis, 2 * 1.5 and 2 * 0.5. The
        // position is (1, 0) plus the local (1, 0) doubled and turned to (0, 2).
        Fixture.Near(120, child.Rotation);
        Fixture.Near(new Vector2(3, 1), child.LossyScale);

        parent.LocalPosition = new Vector2(-4, 5);
        parent.LocalRotation = 0;
        // Nothing is called to refresh the child. With the parent's turn gone, its offset is (2,
        // 0) from (-4, 5).
        Fixture.Near(new Vector2(-2, 5), child.Position);
        Fixture.Near(30, child.Rotation);
    }

    [Fact]
    public void A_node_under_a_canvas_reports_the_canvas_scale_and_no_canvas_rotation()
    {
        var host = Fixture.NewHost();
        var canvas = host.World.Root.Add(new Canvas("C"));
        // Stray values on the root canvas's own transform must not leak: the canvas always sits on the camera view.
        canvas.LocalRotation = 45;
        canvas.LocalScale = new Vector2(3, 3);
        var panel = canvas.Place(new RectNode("Panel"), new Vector2(100, 100));
        panel.LocalRotation = 10;
        panel.LocalScale = new Vector2(2, 2);

        // The default camera makes a canvas unit 0.01 world units, and the panel's own scale of 2
        // gives 0.02. A leak of the canvas's 3 would give 0.06.
        Fixture.Near(new Vector2(0.02f, 0.02f), panel.LossyScale, 1e-6f);
        Fixture.Near(10, panel.Rotation);
        Fixture.Near(panel.TransformPoint(new Vector2(1, 0)) - panel.Position,
            new Vector2(MathF.Cos(10 * MathF.PI / 180), MathF.Sin(10 * MathF.PI / 180)) * 0.02f, 1e-6f);
    }

    /// <summary>
    /// NoParent stands for detaching the node. The other kinds are parents whose transforms differ
    /// in turn, scale or layout.
    /// </summary>
    public enum NewParent { RotatedScaledNode, StretchedNode, CanvasPanel, RootCanvas, NestedRotatedRect, NoParent }

    [Theory]
    [InlineData(NewParent.RotatedScaledNode, false)]
    [InlineData(NewParent.StretchedNode, false)]
    [InlineData(NewParent.CanvasPanel, false)]
    [InlineData(NewParent.CanvasPanel, true)]
    [InlineData(NewParent.RootCanvas, false)]
    [InlineData(NewParent.RootCanvas, true)]
    [InlineData(NewParent.NestedRotatedRect, false)]
    [InlineData(NewParent.NestedRotatedRect, true)]
    [InlineData(NewParent.NoParent, false)]
    public void SetParent_keeping_world_leaves_the_node_where_it_was(NewParent kind, bool movingRect)
    {
        var host = Fixture.NewHost();
        var root = host.World.Root;
        // Off the origin, so that a conversion ignoring the camera position gives a wrong place
        // under the canvas parents.
        host.World.Camera.LocalPosition = new Vector2(0.7f, -1.3f);
        var canvas = root.Add(new Canvas("Canvas"));
        Node parent = kind switch
        {
            NewParent.RotatedScaledNode => root.Add(new Node("P") { LocalPosition = new Vector2(3, -2), LocalRotation = 30, LocalScale = new Vector2(2, 2) }),
            NewParent.StretchedNode => root.Add(new Node("P") { LocalPosition = new Vector2(-1, 4), LocalScale = new Vector2(2, 0.5f) }),
            NewParent.CanvasPanel => SlidPanel(canvas),
            NewParent.RootCanvas => canvas,
            NewParent.NestedRotatedRect => Nested(SlidPanel(canvas)),
            _ => root,
        };
        bool shearing = kind == NewParent.StretchedNode; // a rotated child under a non-uniform scale cannot keep its shape
        // The uniform scale lets the node turn inside it without shear. Without shearing the node
        // ends up with a world rotation of 45 degrees and a world scale of (1.5, 1.2).
        var start = root.Add(new Node("Start") { LocalPosition = new Vector2(-2, 1), LocalRotation = shearing ? 0 : 20, LocalScale = new Vector2(1.5f, 1.5f) });
        Node node = movingRect ? new RectNode("Node") : new SpriteNode("Node");
        start.Add(node);
        node.LocalPosition = new Vector2(1, 2);
        node.LocalRotation = shearing ? 0 : 25;
        node.LocalScale = new Vector2(1, 0.8f);

        // Read before the move, since these properties are worked out from whatever parent the
        // node has at the time.
        var (pos, rot, scale) = (node.Position, node.Rotation, node.LossyScale);
        // One point along each local axis checks the transform as a whole, so turn and scale must
        // also combine correctly and not just read back correctly one by one.
        var probeX = node.TransformPoint(new Vector2(1, 0));
        var probeY = node.TransformPoint(new Vector2(0, 1));

        // The switch gives root for NoParent only as a filler, and null is what is passed here.
        // Under the nested rectangle the local scale must grow to 1.5 / (0.01 * 1.25) = 120 on x
        // to keep the world scale.
        node.SetParent(kind == NewParent.NoParent ? null : parent, keepWorld: true);

        Assert.Same(kind == NewParent.NoParent ? null : parent, node.Parent);
        Fixture.Near(pos, node.Position);
        Fixture.Near(rot, node.Rotation);
        Fixture.Near(scale, node.LossyScale);
        Fixture.Near(probeX, node.TransformPoint(new Vector2(1, 0)));
        Fixture.Near(probeY, node.TransformPoint(new Vector2(0, 1)));

        static RectNode SlidPanel(Canvas canvas)
        {
            var p = canvas.Add(new RectNode("Panel"));
            // Uneven anchors and an off-centre pivot put the panel's origin away from the canvas
            // centre. On the 1080 x 1920 canvas its size is 0.7 * 1080 - 30 = 726 by 0.5 * 1920 +
            // 10 = 970.
            p.AnchorMin = new Vector2(0.2f, 0.1f); p.AnchorMax = new Vector2(0.9f, 0.6f);
            p.Pivot = new Vector2(0.3f, 0.8f); p.AnchoredPosition = new Vector2(40, -25); p.SizeDelta = new Vector2(-30, 10);
            return p;
        }

        static RectNode Nested(RectNode panel)
        {
            var r = panel.Place(new RectNode("Inner"), new Vector2(200, 120), new Vector2(15, 30));
            r.LocalRotation = -35;
            // Equal on both axes, so a turned child keeps its shape here.
            r.LocalScale = new Vector2(1.25f, 1.25f);
            return r;
        }
    }

    [Fact]
    public void SetParent_refuses_to_put_a_node_under_its_own_child()
    {
        var (_, a, _, c) = Chain();
        // C is a grandchild, so the check has to look further up than the direct parent. Accepting
        // the move would cut the chain off from the root as a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        // The refusal must come before any change to the tree.
        Assert.Same(c, a.Children[0].Children[0]);
    }

    [Fact]
    public void Destroy_removes_the_subtree_from_the_world_for_good()
    {
        var (host, a, b, c) = Chain();
        // Hangs below B to show that per-frame steps end with the subtree. The count must stay at
        // 1 through three more frames.
        var steps = b.Add(new StepNode("S", UpdateOrder.Widgets));
        host.Step();
        Assert.Equal(1, steps.Steps);

        b.Destroy();

        Assert.Empty(a.Children);
        Assert.Null(b.Parent);
        Assert.All(new Node[] { b, c, steps }, n => Assert.True(n.Destroyed));
        Assert.All(new Node[] { b, c, steps }, n => Assert.False(n.IsLive));
        Assert.Equal(1, c.Disables);
        Assert.Null(host.World.Root.Find("C"));
        host.Step(3);
        Assert.Equal(1, steps.Steps);
        Assert.False(a.Destroyed);
    }

    [Fact]
    public void A_destroyed_node_cannot_come_back_into_the_tree()
    {
        var (host, a, b, c) = Chain();
        b.Destroy();
        // Three ways back are tried: adding the destroyed node, moving a descendant that went down
        // with it, and hanging a new node below it.
        Assert.Throws<InvalidOperationException>(() => host.World.Root.Add(b));
        Assert.Throws<InvalidOperationException>(() => c.SetParent(a));
        Assert.Throws<InvalidOperationException>(() => b.Add(new Node("New")));
        Assert.False(b.IsLive);
        Assert.Empty(a.Children);
    }
}
