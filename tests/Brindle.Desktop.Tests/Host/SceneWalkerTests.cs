/*
 * Checks which nodes SceneWalker turns into draw items, in what order, and with what opacity and
 * matrix. Each test builds its own small World by hand, hangs nodes under the root and passes it
 * to Walk, which returns the collected items. Names cuts that list down to node names for the
 * tests that care only about order or presence. Since node names identify the items, the names
 * within one test have to differ.
 */
using System.Numerics;
using Brindle.Desktop.Rendering;
using Brindle.Platform.Scene;

namespace Brindle.Desktop.Tests.Host;

public class SceneWalkerTests
{
    /// <summary>
    /// The identity base matrix adds nothing to the items, so ToWindow can be compared directly
    /// with a node's own WorldMatrix.
    /// </summary>
    private static List<DrawItem> Walk(World world)
    {
        var items = new List<DrawItem>();
        new SceneWalker().Collect(world, Matrix3x2.Identity, items);
        return items;
    }

    private static List<string> Names(World world) => Walk(world).Select(i => i.Node.Name).ToList();

    [Fact]
    public void World_sprites_first_then_canvases_from_the_lowest_sorting_order_each_in_tree_order()
    {
        var world = Worlds.New();
        // The canvas with order 10 goes in before the one with -5, and the world nodes go in last,
        // so plain tree order could not give the expected list.
        var top = world.Root.Add(new Canvas("Top", sortingOrder: 10));
        top.Add(new Image("TopImage"));
        var bottom = world.Root.Add(new Canvas("Bottom", sortingOrder: -5));
        var panel = bottom.Add(new Image("Panel"));
        panel.Add(new Image("PanelChild"));          // children over their parent
        bottom.Add(new Text("Later", "x"));          // later siblings over earlier ones
        var board = world.Root.Add(new Node("Board"));
        board.Add(new SpriteNode("Cell"));
        world.Root.Add(new ParticleEmitter("Sparks"));

        Assert.Equal(new[] { "Cell", "Sparks", "Panel", "PanelChild", "Later", "TopImage" }, Names(world));
    }

    [Fact]
    public void A_sprite_under_a_panel_draws_with_the_panel_not_with_the_world()
    {
        var world = Worlds.New();
        var back = world.Root.Add(new Canvas("Back", 0));
        var panel = back.Add(new Image("Panel"));
        panel.Add(new SpriteNode("Riding"));
        var front = world.Root.Add(new Canvas("Front", 1));
        front.Add(new Image("Popup"));
        world.Root.Add(new SpriteNode("Loose"));

        var items = Walk(world);
        // Loose is added last yet comes first, because no canvas is above it. Riding keeps its
        // place after Panel and before the Popup of the higher canvas.
        Assert.Equal(new[] { "Loose", "Panel", "Riding", "Popup" }, items.Select(i => i.Node.Name));
        Assert.Equal(DrawKind.Sprite, items.Single(i => i.Node.Name == "Riding").Kind);
    }

    [Fact]
    public void Inactive_nodes_disabled_canvases_and_touch_surfaces_are_not_drawn()
    {
        var world = Worlds.New();
        var canvas = world.Root.Add(new Canvas("Main"));
        var hidden = canvas.Add(new Image("Hidden"));
        // This child is active itself; it must vanish only because its parent is inactive.
        hidden.Add(new Image("UnderHidden"));
        hidden.SetActive(false);
        // Disabled canvases are tried both nested in an enabled one and directly under the root,
        // each with an image that would otherwise be drawn.
        var nested = canvas.Add(new Canvas("NestedOff") { Enabled = false });
        nested.Add(new Image("InNestedOff"));
        canvas.Add(new TouchSurface("Touch"));
        canvas.Add(new Image("Shown"));
        var off = world.Root.Add(new Canvas("Off") { Enabled = false });
        off.Add(new Image("InOffCanvas"));
        var sleeping = world.Root.Add(new SpriteNode("Sleeping"));
        sleeping.SetActive(false);

        Assert.Equal(new[] { "Shown" }, Names(world));
    }

    [Fact]
    public void Group_alpha_multiplies_down_unless_a_group_ignores_its_parents()
    {
        var world = Worlds.New();
        var canvas = world.Root.Add(new Canvas("Main"));
        var outer = canvas.Add(new Group("Outer") { Alpha = 0.5f });
        outer.Add(new Image("A"));
        var inner = outer.Add(new Group("Inner") { Alpha = 0.5f });
        inner.Add(new Text("B", "b"));
        // Ignoring the parents restarts the product: C gets 0.8, not 0.5 * 0.5 * 0.8 = 0.2, while
        // B above gets 0.5 * 0.5 = 0.25.
        var own = inner.Add(new Group("Own") { Alpha = 0.8f, IgnoreParentGroups = true });
        own.Add(new Image("C"));
        var gone = canvas.Add(new Group("Gone") { Alpha = 0f });
        gone.Add(new Image("D"));
        // The walker cannot cut off the whole subtree at alpha 0: D yields no item, but E below
        // this group must still appear, at full alpha.
        var back = gone.Add(new Group("Back") { IgnoreParentGroups = true });
        back.Add(new Image("E"));

        var alpha = Walk(world).ToDictionary(i => i.Node.Name, i => i.Alpha);
        Assert.Equal(0.5f, alpha["A"], 5);
        Assert.Equal(0.25f, alpha["B"], 5);
        Assert.Equal(0.8f, alpha["C"], 5);
        Assert.False(alpha.ContainsKey("D"));
        Assert.Equal(1f, alpha["E"], 5);
    }

    [Fact]
    public void Matrices_match_the_nodes_own_world_transforms()
    {
        var world = Worlds.New();
        var canvas = world.Root.Add(new Canvas("Main"));
        // Uneven scale on a rotated parent with a rotated child makes the order of multiplication
        // matter, so a wrongly ordered product shows up as a different point.
        var panel = canvas.Add(new Image("Panel") { AnchoredPosition = new Vector2(100, -50), LocalRotation = 30, LocalScale = new Vector2(2, 1) });
        var child = panel.Add(new Image("Child") { AnchoredPosition = new Vector2(10, 20), LocalRotation = -12 });
        var sprite = world.Root.Add(new Node("Holder") { LocalPosition = new Vector2(1, 2), LocalRotation = 45 })
            .Add(new SpriteNode("S") { LocalPosition = new Vector2(0.5f, 0) });

        var items = Walk(world).ToDictionary(i => i.Node.Name);
        foreach (var node in new Node[] { panel, child, sprite })
        {
            var expected = node.WorldMatrix;
            var got = items[node.Name].ToWindow;
            // The zero point tests translation alone; (3, -7) brings in rotation and scale. The
            // small tolerance leaves room for float rounding.
            foreach (var p in new[] { Vector2.Zero, new Vector2(3, -7) })
                Assert.True(Vector2.Distance(Vector2.Transform(p, expected), Vector2.Transform(p, got)) < 1e-3f, node.Name);
        }
    }
}
