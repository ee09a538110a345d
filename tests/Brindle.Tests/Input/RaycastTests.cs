/*
 * Checks which scene node the input system reports for a screen point, and when the pointing
 * cursor may show. Every test builds its own Scene on a fresh headless host, changes the nodes or
 * the input shield, and then asks the world's input for a hit, so no state passes between tests.
 * Hits are compared by node name, which is why the nodes built here carry distinct names. Points
 * are offsets from the screen centre.
 */
using System.Numerics;
using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;
using Brindle.Tests.Scene;

namespace Brindle.Tests.Input;

public class RaycastTests
{
    // Back (order 0): a full-screen image. Front (order 1, made later): Group > Panel > Child, and a Label over
    // the child that is text (not a target by default). Everything overlaps the screen centre.
    private sealed class Scene
    {
        public readonly HeadlessHost Host = Fixture.NewHost();
        public readonly Canvas Back, Front;
        public readonly Group Group;
        public readonly Image BackImage, Panel, Child;
        public readonly Text Label;

        public Scene()
        {
            var root = Host.World.Root;
            Back = root.Add(new Canvas("Back", 0));
            BackImage = Back.Add(new Image("BackImage"));
            BackImage.Stretch();
            Front = root.Add(new Canvas("Front", 1));
            Group = Front.Add(new Group("Group"));
            // Centred sizes decide which points hit what: the panel reaches 200 units from the
            // centre on each axis, the child only 50.
            Panel = Group.Place(new Image("Panel"), new Vector2(400, 400));
            Child = Panel.Place(new Image("Child"), new Vector2(100, 100));
            Label = Panel.Place(new Text("Label", "Play"), new Vector2(300, 100));
        }

        /// <summary>
        /// A miss gives null instead of a name, so an unexpected miss shows up as a failed
        /// comparison, not an exception.
        /// </summary>
        public string? HitAtCentre() => Host.World.Input.Raycast(Fixture.Screen())?.Name;
    }

    /// <summary>
    /// "nothing" matches no case in the switch and so tests the scene as built. Turning off
    /// RaycastTarget on the panel skips that node alone and its child is still hit, while making
    /// the panel inactive takes the whole subtree out and the hit falls through to BackImage.
    /// </summary>
    [Theory]
    [InlineData("nothing", "Child")]
    [InlineData("label is a target", "Label")]
    [InlineData("child inactive", "Panel")]
    [InlineData("panel not a target", "Child")]
    [InlineData("panel inactive", "BackImage")]
    [InlineData("group does not block", "BackImage")]
    [InlineData("group not interactable", "Child")]
    [InlineData("front disabled", "BackImage")]
    [InlineData("front inactive", "BackImage")]
    [InlineData("front below back", "BackImage")]
    [InlineData("back raised to a tie", "Child")]
    [InlineData("front lowered to a tie", "Child")]
    [InlineData("back above front", "BackImage")]
    [InlineData("cover added after the group", "Cover")]
    [InlineData("group moved above the cover", "Child")]
    [InlineData("nested canvas on top", "NestedImage")]
    [InlineData("disabled nested canvas on top", "Child")]
    [InlineData("shield", "InputShield")]
    public void The_raycast_picks_the_topmost_target(string change, string expected)
    {
        var s = new Scene();
        switch (change)
        {
            case "label is a target": s.Label.RaycastTarget = true; break;
            case "child inactive": s.Child.SetActive(false); break;
            case "panel not a target": s.Panel.RaycastTarget = false; break;
            case "panel inactive": s.Panel.SetActive(false); break;
            // BlocksRaycasts removes everything under the group from the raycast. Interactable, in
            // the next case, does not: the child is still hit and still covers what lies behind
            // it.
            case "group does not block": s.Group.BlocksRaycasts = false; break;
            case "group not interactable": s.Group.Interactable = false; break;
            case "front disabled": s.Front.Enabled = false; break;
            case "front inactive": s.Front.SetActive(false); break;
            case "front below back": s.Front.SortingOrder = -1; break;
            // Both tie cases expect Child: at equal sorting order the canvas added later wins,
            // whichever of the two was changed to make the tie.
            case "back raised to a tie": s.Back.SortingOrder = 1; break;
            case "front lowered to a tie": s.Front.SortingOrder = 0; break;
            case "back above front": s.Back.SortingOrder = 2; break;
            case "cover added after the group": s.Front.Add(new Image("Cover")).Stretch(); break;
            // Sibling order decides within a canvas. The cover comes after the group and hides it
            // until the group is moved to the end.
            case "group moved above the cover": s.Front.Add(new Image("Cover")).Stretch(); s.Group.SetAsLastSibling(); break;
            case "nested canvas on top": s.Panel.Add(new Canvas("Nested")).Add(new Image("NestedImage")).Stretch(); break;
            case "disabled nested canvas on top":
                var nested = s.Panel.Add(new Canvas("Nested"));
                nested.Add(new Image("NestedImage")).Stretch();
                nested.Enabled = false;
                break;
            case "shield": s.Host.World.Input.ShieldRaised = true; break;
        }
        Assert.Equal(expected, s.HitAtCentre());
    }

    [Theory]
    [InlineData("usable", true)]
    [InlineData("label over it", true)]          // text on a button's face belongs to the button
    [InlineData("not interactable", false)]
    [InlineData("group not interactable", false)]
    [InlineData("shield", false)]
    [InlineData("image only", false)]
    public void The_pointing_cursor_shows_only_over_a_button_that_can_be_used(string change, bool expected)
    {
        var s = new Scene();
        // Added to the panel after the child and the label, so the button is on top at the centre.
        var button = s.Panel.Place(new Button("Go"), new Vector2(100, 100));
        switch (change)
        {
            // The text is itself a target here and takes the hit, so the answer is true only if
            // the button is found from its descendant.
            case "label over it": button.Place(new Text("GoLabel", "Go") { RaycastTarget = true }, new Vector2(100, 40)); break;
            case "not interactable": button.Interactable = false; break;
            case "group not interactable": s.Group.Interactable = false; break;
            case "shield": s.Host.World.Input.ShieldRaised = true; break;
            // With the button inactive the point falls on the child image, which is a target but
            // no button.
            case "image only": button.SetActive(false); break;
        }
        Assert.Equal(expected, s.Host.World.Input.IsOverUsableButton(Fixture.Screen()));
    }

    [Fact]
    public void Only_a_target_under_the_point_is_hit()
    {
        var s = new Scene();
        // (150, -150) is inside the panel's 200 unit reach but outside the child's 50. At x = 250
        // the panel is missed too and only the back image is left.
        Assert.Equal("Panel", s.Host.World.Input.Raycast(Fixture.Screen(150, -150))?.Name);
        Assert.Equal("BackImage", s.Host.World.Input.Raycast(Fixture.Screen(250, 0))?.Name);
        s.BackImage.RaycastTarget = false;
        Assert.Null(s.Host.World.Input.Raycast(Fixture.Screen(250, 0)));
    }

    [Fact]
    public void A_rotated_target_is_hit_by_its_own_shape_not_its_box()
    {
        var s = new Scene();
        // Turned by 45 degrees, the panel covers the points where |x| + |y| is at most 200 *
        // sqrt(2), about 283. So (180, 180) with a sum of 360 misses, though it is within the box
        // around the diamond, and (0, 260) hits, though it was outside the unrotated square.
        s.Panel.LocalRotation = 45;
        // (180, 180) lies inside the unrotated 400 x 400 square but outside the diamond it turns into.
        Assert.Equal("BackImage", s.Host.World.Input.Raycast(Fixture.Screen(180, 180))?.Name);
        Assert.Equal("Panel", s.Host.World.Input.Raycast(Fixture.Screen(0, 260))?.Name);
    }

    /// <summary>
    /// Each row starts with Front on top and ends with Back on top. In the second row only Back's
    /// order really changes.
    /// </summary>
    [Theory]
    [InlineData(0, 40, 2, -22)]
    [InlineData(0, 1, 5, 1)]
    [InlineData(3, 7, 9, 2)]
    public void The_raycast_follows_sorting_order_changes_made_after_it_last_ran(int back, int front, int backLater, int frontLater)
    {
        var s = new Scene();
        s.Back.SortingOrder = back;
        s.Front.SortingOrder = front;
        // This first raycast matters: it makes the input system work with the old orders before
        // they change. The comparison is >= because Front wins a tie.
        Assert.Equal(front >= back ? "Child" : "BackImage", s.HitAtCentre());

        s.Back.SortingOrder = backLater;
        s.Front.SortingOrder = frontLater;
        Assert.Equal(frontLater >= backLater ? "Child" : "BackImage", s.HitAtCentre());
    }

    [Fact]
    public void A_canvas_moved_under_a_panel_stops_being_a_root_canvas_for_the_raycast()
    {
        var s = new Scene();
        var top = s.Host.World.Root.Add(new Canvas("Top", 50));
        top.Add(new Image("TopImage")).Stretch();
        Assert.Equal("TopImage", s.HitAtCentre());

        top.SetParent(s.Back, keepWorld: false); // now nested in the bottom canvas
        // The order of 50 no longer lifts it above Front, since it now counts as content of Back,
        // whose order is 0.
        Assert.Equal("Child", s.HitAtCentre());
        // With Front out of the way, the moved canvas still takes hits and lies over BackImage,
        // its earlier sibling.
        s.Front.Enabled = false;
        Assert.Equal("TopImage", s.HitAtCentre());
    }
}
