/*
 * Checks what a World does for its scene: running updatables each frame in order, finding objects
 * by type, picking the topmost live node by name, and staying separate from other worlds. Steps
 * are recorded by StepNode and PlainStep, which write their names to a shared list, so the order
 * of the list is the order of the pass. Nodes take part by being live in the tree, while plain
 * objects take part from AddUpdatable until RemoveUpdatable. The last two tests build their hosts
 * with Busy and compare the counts after stepping.
 */
using System.Collections;
using System.Numerics;
using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;

namespace Brindle.Tests.Scene;

public class WorldTests
{
    private sealed class Manager : Node { public Manager(string name = "Manager") : base(name) { } }
    /// <summary>
    /// Not added to any world here, so asking for it must give null both before and after the scene
    /// changes.
    /// </summary>
    private sealed class Absent : Node { }
    /// <summary>
    /// Not a node, so it can be found only through its registration as an updatable.
    /// </summary>
    private sealed class PlainManager : IUpdatable
    {
        public int UpdateOrder => 0;
        public void OnUpdate(in FrameTime time) { }
    }

    [Fact]
    public void Updatables_run_in_update_order_then_registration_order_and_only_while_live()
    {
        var host = Fixture.NewHost();
        var steps = new List<string>();
        var root = host.World.Root;
        var holder = root.Add(new Node("Holder"));
        // The steps are added out of order on purpose, and this one sits a level deeper, so tree
        // order alone would not give the expected list.
        var late = holder.Add(new StepNode("widget1", UpdateOrder.Widgets, steps));
        root.Add(new StepNode("session", UpdateOrder.Session, steps));
        host.World.AddUpdatable(new PlainStep("dispatcher", UpdateOrder.Dispatcher, steps));
        var effect = root.Add(new StepNode("effect", UpdateOrder.Effects, steps));
        root.Add(new StepNode("widget2", UpdateOrder.Widgets, steps));
        var screens = new PlainStep("screens", UpdateOrder.ScreenStack, steps);
        host.World.AddUpdatable(screens);
        var parked = new StepNode("parked", UpdateOrder.Session, steps);
        // Switched off before it joins, so it must stay out of the pass until it is switched on.
        parked.SetActive(false);
        root.Add(parked);

        // Clears the list first, so each result covers one frame only.
        string[] Frame() { steps.Clear(); host.Step(); return steps.ToArray(); }

        Assert.Equal(new[] { "session", "screens", "dispatcher", "widget1", "widget2", "effect" }, Frame());
        holder.SetActive(false);
        Assert.Equal(new[] { "session", "screens", "dispatcher", "widget2", "effect" }, Frame());
        holder.SetActive(true);
        effect.Destroy();
        host.World.RemoveUpdatable(screens);
        parked.SetActive(true);
        // The widget under the holder is back in its old place ahead of widget2, and parked comes
        // after session, which has the same order but joined earlier.
        Assert.Equal(new[] { "session", "parked", "dispatcher", "widget1", "widget2" }, Frame());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_updatable_that_leaves_during_the_pass_does_not_run_later_in_that_pass(bool plain)
    {
        var host = Fixture.NewHost();
        var steps = new List<string>();
        var first = host.World.Root.Add(new StepNode("first", UpdateOrder.Session, steps));
        var node = host.World.Root.Add(new StepNode("second", UpdateOrder.Widgets, steps));
        var manager = new PlainStep("second", UpdateOrder.Widgets, steps);
        // Both candidates are called "second", so one assertion serves both cases. In the plain
        // case the node goes, leaving only the manager to be removed.
        if (plain) { node.Destroy(); host.World.AddUpdatable(manager); }
        // Runs inside the pass, after "first" is noted and before the widgets' turn, so a pass
        // working from a list taken at its start must still check who has left.
        first.Step = () => { if (plain) host.World.RemoveUpdatable(manager); else node.SetActive(false); };
        host.Step();
        Assert.Equal(new[] { "first" }, steps);
    }

    [Fact]
    public void A_node_added_as_an_updatable_by_hand_as_well_still_steps_once_a_frame()
    {
        var host = Fixture.NewHost();
        var node = host.World.Root.Add(new StepNode("Widget", UpdateOrder.Widgets));
        // The node is already stepped through the tree, and a second entry would give six steps in
        // three frames.
        host.World.AddUpdatable(node);
        host.Step(3);
        Assert.Equal(3, node.Steps);
    }

    [Fact]
    public void Get_finds_and_caches_the_one_object_of_a_type_and_never_a_removed_one()
    {
        var host = Fixture.NewHost();
        var world = host.World;
        // Asked before the object exists, so a remembered miss must not hide the manager added
        // below.
        Assert.Null(world.Get<Manager>());
        Assert.Null(world.Get<Absent>());

        var holder = world.Root.Add(new Node("Holder"));
        var manager = holder.Add(new Manager());
        manager.SetActive(false); // inactive objects are still the scene's
        Assert.Same(manager, world.Get<Manager>());
        Assert.Same(manager, world.Get<Manager>());

        manager.Destroy();
        Assert.Null(world.Get<Manager>());

        var second = world.Root.Add(new Manager("Second"));
        Assert.Same(second, world.Get<Manager>());
        // Detached but not destroyed, which must be enough to drop it from the look-up.
        second.SetParent(null);
        Assert.Null(world.Get<Manager>());
        Assert.Null(world.Get<Absent>());
    }

    [Fact]
    public void Get_sees_plain_updatables_only_while_they_are_added()
    {
        var host = Fixture.NewHost();
        var plain = new PlainManager();
        host.World.AddUpdatable(plain);
        Assert.Same(plain, host.World.Get<PlainManager>());
        host.World.RemoveUpdatable(plain);
        Assert.Null(host.World.Get<PlainManager>());
    }

    [Fact]
    public void A_provided_object_stays_found_while_the_scene_changes()
    {
        var host = Fixture.NewHost();
        var registry = new Dictionary<string, int>();
        host.World.Provide(registry);
        // Adds two nodes and destroys only the child, so the scene changes both ways while the
        // provided object has to stay found.
        host.World.Root.Add(new Node("Built later")).Add(new Node("Child")).Destroy();
        Assert.Same(registry, host.World.Get<Dictionary<string, int>>());
    }

    [Fact]
    public void FindTopmostLive_prefers_the_highest_drawn_canvas_then_the_latest_node()
    {
        var host = Fixture.NewHost();
        var world = host.World;
        var back = world.Root.Add(new Canvas("Back", sortingOrder: 0));
        var front = world.Root.Add(new Canvas("Front", sortingOrder: 5));
        var worldOk = world.Root.Add(new SpriteNode("OK"));
        var backOk = back.Add(new Image("OK"));
        var frontFirst = front.Add(new RectNode("Panel")).Add(new Image("OK"));
        var frontLast = front.Add(new Image("OK"));
        // Last in the tree under Front, so its image wins over the others once this canvas is
        // drawn.
        var nested = front.Add(new Canvas("Nested"));
        var nestedOk = nested.Add(new Image("OK"));

        nested.Enabled = false; // not drawn, so not something a player could see and press
        // Both remaining images on Front are candidates, and the one later in the tree wins even
        // though the other sits deeper.
        Assert.Same(frontLast, world.FindTopmostLive("OK"));
        frontLast.SetActive(false);
        Assert.Same(frontFirst, world.FindTopmostLive("OK"));
        nested.Enabled = true;
        Assert.Same(nestedOk, world.FindTopmostLive("OK"));
        // Nested is still enabled itself, but it is not drawn when the canvas above it is off, so
        // the search falls to the lower canvas.
        front.Enabled = false;
        Assert.Same(backOk, world.FindTopmostLive("OK"));
        back.SetActive(false);
        // A sprite outside any canvas comes last, after the canvases have nothing left to offer.
        Assert.Same(worldOk, world.FindTopmostLive("OK"));
        worldOk.Destroy();
        Assert.Null(world.FindTopmostLive("OK"));
        // With no live node of that name left, the click reports that it hit nothing.
        Assert.False(host.Click("OK"));
    }

    [Fact]
    public void Two_hosts_in_one_process_see_nothing_of_each_other()
    {
        var (a, aSteps) = Busy();
        var (b, bSteps) = Busy();

        a.Step(10);
        Assert.Equal(10, aSteps.Steps);
        Assert.Equal(0, bSteps.Steps);
        Assert.Equal(0, b.FrameCount);
        Assert.NotSame(a.World.Get<StepNode>(), b.World.Get<StepNode>());
        // Each world finds its own step node, so a look-up kept per type across the process would
        // fail here.
        Assert.Same(bSteps, b.World.Get<StepNode>());

        // The shield and the stopped clock belong to the first world. In the second the raycast
        // still reaches the button, and one step still moves time on by a sixtieth of a second.
        a.World.Input.ShieldRaised = true;
        a.World.TimeScale = 0;
        Assert.False(b.World.Input.ShieldRaised);
        Assert.Equal("OK", b.World.Input.Raycast(Fixture.Screen())?.Name);
        b.Step();
        Assert.Equal(1f / 60f, (float)b.Time, 6);
    }

    [Fact]
    public void Hosts_stepped_on_parallel_threads_end_in_the_same_state()
    {
        var results = new (long Frames, int Steps, int Resumes)[4];
        // Each pass builds its own host and writes only its own slot of the array, so the test
        // itself needs no lock.
        Parallel.For(0, results.Length, i =>
        {
            var (host, steps) = Busy();
            int resumes = 0;
            host.World.Routines.Start(steps, Count(() => resumes++));
            for (int f = 0; f < 500; f++) host.Step();
            results[i] = (host.FrameCount, steps.Steps, resumes);
        });
        // One update and one resume per frame. Reaching 500 resumes means Start already runs the
        // routine to its first yield, as otherwise the first frame would be spent getting there.
        Assert.All(results, r => Assert.Equal((500L, 500, 500), r));
    }

    private static IEnumerator Count(Action each)
    {
        // Yields before calling, so the count goes up on resumes and not on the start.
        while (true) { yield return null; each(); }
    }

    private static (HeadlessHost, StepNode) Busy()
    {
        var host = Fixture.NewHost();
        var canvas = host.World.Root.Add(new Canvas("C"));
        // Stretched over the whole canvas, so a raycast at the screen centre meets this button.
        canvas.Add(new Button("OK")).Stretch();
        var steps = host.World.Root.Add(new StepNode("Steps", UpdateOrder.Widgets));
        return (host, steps);
    }
}
