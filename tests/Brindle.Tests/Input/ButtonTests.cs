/*
 * Drives buttons and touch surfaces through a headless host and checks which events they raise,
 * and in which order, for clicks, drags, lost releases and a raised shield. xUnit makes a new
 * instance for each test, so the constructor gives each its own host and canvas. NewButton wires a
 * button's three events into the shared list _heard, which tests compare as a whole, so order and
 * duplicates count. A gesture does not empty that list; a second round in the same test has to
 * clear what the first one left.
 */
using System.Numerics;
using Brindle.Platform.Hosting;
using Brindle.Platform.Input;
using Brindle.Platform.Scene;
using Brindle.Tests.Fakes;
using Brindle.Tests.Scene;

namespace Brindle.Tests.Input;

public class ButtonTests
{
    private readonly FakeServices _fakes;
    private readonly HeadlessHost _host;
    private readonly Canvas _canvas;
    private readonly List<string> _heard = new();

    public ButtonTests()
    {
        _host = Fixture.NewHost(out _fakes);
        _canvas = _host.World.Root.Add(new Canvas("UI"));
    }

    /// <summary>A 200 x 100 button centred at an offset from the screen centre, noting what it hears.</summary>
    private Button NewButton(string name, Node? parent = null, float dx = 0, float dy = 0)
    {
        // Without a parent the button sits right on the canvas, outside any group.
        var b = (parent ?? _canvas).Place(new Button(name), new Vector2(200, 100), new Vector2(dx, dy));
        b.Pressed += _ => _heard.Add($"{name}.pressed");
        b.Released += _ => _heard.Add($"{name}.released");
        b.Clicked += () => _heard.Add($"{name}.clicked");
        return b;
    }

    [Fact]
    public void A_click_on_a_usable_button_is_pressed_released_and_clicked_once()
    {
        NewButton("Play");
        Assert.True(_host.Click("Play"));
        Assert.Equal(new[] { "Play.pressed", "Play.released", "Play.clicked" }, _heard);
    }

    /// <summary>
    /// Each case says which of the button and its groups is off and which group ignores the ones
    /// above it. The nesting is Outer, Inner, Plain, button; the last group case puts Top around
    /// Outer.
    /// </summary>
    public enum Usability { ButtonOff, GroupOff, OuterGroupOffInnerIgnores, InnerIgnoresButIsOff, GroupBeyondIgnoringGroupOff, Usable }

    [Theory]
    [InlineData(Usability.Usable, true)]
    [InlineData(Usability.ButtonOff, false)]
    [InlineData(Usability.GroupOff, false)]
    [InlineData(Usability.OuterGroupOffInnerIgnores, true)]
    [InlineData(Usability.InnerIgnoresButIsOff, false)]
    [InlineData(Usability.GroupBeyondIgnoringGroupOff, true)]
    public void Press_and_release_are_always_heard_but_a_click_only_on_a_usable_button(Usability setup, bool clicks)
    {
        var outer = _canvas.Add(new Group("Outer"));
        var inner = outer.Add(new Group("Inner"));
        // A node that is not a group stands between Inner and the button, so the group's state has
        // to reach past a direct parent.
        var plain = inner.Add(new RectNode("Plain")).Stretch();
        var button = NewButton("B", plain);
        switch (setup)
        {
            case Usability.ButtonOff: button.Interactable = false; break;
            case Usability.GroupOff: inner.Interactable = false; break;
            // Inner is on and cuts off what lies above it, so Outer being off does not count and
            // the button stays usable.
            case Usability.OuterGroupOffInnerIgnores: outer.Interactable = false; inner.IgnoreParentGroups = true; break;
            // Ignoring parents does not lift a group's own switch: Inner itself is off, so the
            // button is not usable.
            case Usability.InnerIgnoresButIsOff: inner.Interactable = false; inner.IgnoreParentGroups = true; break;
            case Usability.GroupBeyondIgnoringGroupOff:
                // Here the cut is one level further up: Inner is on, Outer is on and ignores its
                // parents, so Top being off never reaches the button.
                var top = _canvas.Add(new Group("Top")); outer.SetParent(top, false);
                top.Interactable = false; outer.IgnoreParentGroups = true; break;
        }

        _host.Click(button);

        Assert.Equal(clicks, button.IsUsable);
        var expected = new List<string> { "B.pressed", "B.released" };
        if (clicks) expected.Add("B.clicked");
        Assert.Equal(expected, _heard);
        _heard.Clear();
        // InvokeClick goes round the pointer, so no press or release is heard, yet it obeys the
        // same usability rule as a real click.
        button.InvokeClick();
        Assert.Equal(clicks ? new[] { "B.clicked" } : Array.Empty<string>(), _heard);
    }

    [Fact]
    public void Releasing_away_from_the_button_releases_it_without_a_click()
    {
        NewButton("A", dy: 300);
        NewButton("B", dy: -300);
        _host.Down(Fixture.Screen(0, 300));
        _host.Move(Fixture.Screen(0, -300));
        // The release is over B, which never had the press and so hears nothing; A still gets its
        // release.
        _host.Up(Fixture.Screen(0, -300));
        Assert.Equal(new[] { "A.pressed", "A.released" }, _heard);

        _heard.Clear(); // sliding off and back on before the release still clicks
        _host.Down(Fixture.Screen(0, 300));
        // An offset of 400 is well outside the button's half width of 100. The release at (10,
        // 310) is back inside, 10 from the centre each way.
        _host.Move(Fixture.Screen(400, 300));
        _host.Up(Fixture.Screen(10, 310));
        Assert.Equal(new[] { "A.pressed", "A.released", "A.clicked" }, _heard);
    }

    [Fact]
    public void A_press_whose_release_was_lost_is_released_without_a_click()
    {
        NewButton("A", dy: 300);
        NewButton("B", dy: -300);
        _host.Down(Fixture.Screen(0, 300));
        _host.Down(Fixture.Screen(0, -300)); // the host never saw the first release
        _host.Up(Fixture.Screen(0, -300));
        // The second press first closes the open one, so A.released comes before B.pressed, and A
        // gets no click because nothing was let go over it.
        Assert.Equal(new[] { "A.pressed", "A.released", "B.pressed", "B.released", "B.clicked" }, _heard);
    }

    [Fact]
    public void A_button_switched_off_during_the_press_is_released_but_not_clicked()
    {
        var button = NewButton("A");
        _host.Down(Fixture.Screen());
        // The node that holds the press is no longer active, but it must still hear the release,
        // or a listener that reacted to Pressed would be left waiting.
        button.SetActive(false);
        _host.Up(Fixture.Screen());
        Assert.Equal(new[] { "A.pressed", "A.released" }, _heard);
    }

    [Fact]
    public void A_press_on_the_buttons_icon_goes_to_the_button()
    {
        var button = NewButton("Shop");
        // The icon covers the middle of the button, where the click lands, so the press hits the
        // child and has to be passed up to its parent.
        button.Place(new Image("Icon"), new Vector2(60, 60));
        _host.Click(Fixture.Screen());
        Assert.Equal(new[] { "Shop.pressed", "Shop.released", "Shop.clicked" }, _heard);
    }

    [Fact]
    public void The_shield_takes_every_touch()
    {
        NewButton("A");
        var surface = _canvas.Add(new TouchSurface("Board"));
        // Puts the surface behind A. Without the shield A would be hit first at the centre, and
        // the surface is there as a second candidate for the touch at (400, 800).
        surface.SetAsFirstSibling();
        int surfaceEvents = 0;
        surface.Down += _ => surfaceEvents++;
        surface.Up += _ => surfaceEvents++;
        _host.World.Input.ShieldRaised = true;

        Assert.Same(_host.World.Input.ShieldTarget, _host.World.Input.Raycast(Fixture.Screen()));
        _host.Click(Fixture.Screen());
        _host.Click(Fixture.Screen(400, 800));
        Assert.Empty(_heard);
        Assert.Equal(0, surfaceEvents);

        // Raised while a press is held: the release still reaches the button, the click does not.
        _host.World.Input.ShieldRaised = false;
        _host.Down(Fixture.Screen());
        _host.World.Input.ShieldRaised = true;
        _host.Up(Fixture.Screen());
        Assert.Equal(new[] { "A.pressed", "A.released" }, _heard);
    }

    [Fact]
    public void Drags_and_the_release_go_to_the_node_that_took_the_press()
    {
        var surface = _canvas.Add(new TouchSurface("Board"));
        NewButton("Over", dy: -500); // above the surface in the canvas
        // Moves the camera off the origin, so a world position worked out without regard to the
        // camera would fail the checks below.
        _host.World.Camera.LocalPosition = new Vector2(2, -3);
        var seen = new List<(string Kind, PointerEvent E)>();
        surface.Down += e => seen.Add(("down", e));
        surface.Drag += e => seen.Add(("drag", e));
        surface.Up += e => seen.Add(("up", e));

        var from = Fixture.Screen(0, 200);
        var mid = Fixture.Screen(40, -100);
        var to = Fixture.Screen(0, -500); // released over the button
        _host.Down(from);
        _host.Move(mid);
        _host.Move(to);
        _host.Up(to);

        Assert.Empty(_heard);
        Assert.Equal(new[] { "down", "drag", "drag", "up" }, seen.Select(s => s.Kind));
        var camera = _host.World.Camera;
        Fixture.Near(camera.ScreenToWorld(from), seen[0].E.WorldPosition);
        Fixture.Near(camera.ScreenToWorld(mid), seen[1].E.WorldPosition);
        Fixture.Near(mid - from, seen[1].E.Delta);
        Fixture.Near(camera.ScreenToWorld(to), seen[3].E.WorldPosition);
        // The press point stays the same in all four events, however far the pointer has moved
        // since.
        Assert.All(seen, s => Fixture.Near(from, s.E.PressPosition));
        Assert.Null(_host.World.Input.PressedNode);
    }

    [Fact]
    public void A_click_handler_that_throws_is_logged_and_the_click_is_not_replayed()
    {
        var button = NewButton("Bad");
        int clicks = 0;
        button.Clicked += () => { clicks++; throw new InvalidOperationException("handler failed"); };
        // A node that counts its steps, to show that the exception does not cut a frame short for
        // the rest of the world.
        var after = _host.World.Root.Add(new StepNode("After", UpdateOrder.Widgets));

        _host.Click(button);
        _host.Step(5);

        Assert.Equal(1, clicks);
        Assert.Single(_fakes.Log.Errors, e => e.Contains("handler failed"));
        // Seven is the five frames of Step plus the two the click itself ran, so the throw cost
        // this node no frame.
        Assert.Equal(7, after.Steps);
        Assert.False(_host.World.Input.IsPointerDown);
    }

    [Fact]
    public void The_back_key_is_down_only_during_the_frame_after_it_was_pressed()
    {
        var frames = new List<bool>();
        var watcher = _host.World.Root.Add(new StepNode("Watcher", UpdateOrder.ScreenStack));
        watcher.Step = () => frames.Add(_host.World.Input.BackKeyDown);
        _host.Step();
        _host.PressBack();
        // The key still reads as down after its own frame has run; it is cleared in the next frame
        // before the watcher looks.
        Assert.True(_host.World.Input.BackKeyDown);
        _host.Step(2);
        // Step gives the first false, the frame PressBack runs gives the true, and Step(2) gives
        // the last two.
        Assert.Equal(new[] { false, true, false, false }, frames);
        Assert.False(_host.World.Input.BackKeyDown);
    }
}
