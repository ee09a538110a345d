using System.Numerics;
using Brindle.Platform.Hosting;
using Brindle.Platform.Input;
using Brindle.Platform.Scene;
using Brindle.Tests.Scene;

namespace Brindle.Tests.Input;

/// <summary>
/// The mouse wheel and clipping rectangles on the headless host: a page of 1000 units of content in a 400 unit
/// window (clamped, vertical, 100 units a notch) at the screen's centre, a button in the content, a plain
/// picture beside the window, and a full-screen back image under everything.
/// </summary>
public class WheelAndClipTests
{
    private sealed class Page
    {
        public readonly HeadlessHost Host = Fixture.NewHost();
        public readonly ScrollView View;
        public readonly Button Row;
        public readonly Image Beside;
        public readonly Image Back;
        public readonly List<Vector2> Changes = new();

        public Page()
        {
            var canvas = Host.World.Root.Add(new Canvas("Main"));
            Back = canvas.Add(new Image("Back"));
            Back.Stretch();
            Beside = canvas.Place(new Image("Beside"), new Vector2(100, 100), new Vector2(400, 0));
            View = canvas.Place(new ScrollView("View") { Axis = ScrollAxis.Vertical, Clamped = true, ClipChildren = true, WheelStep = 100 },
                new Vector2(400, 400));
            var content = View.Content;
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = Vector2.One;
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, 1000);
            content.AnchoredPosition = Vector2.Zero;
            // 50 units below the window's top edge at the start.
            Row = content.Add(new Button("Row"));
            Row.AnchorMin = Row.AnchorMax = Row.Pivot = new Vector2(0.5f, 1);
            Row.SizeDelta = new Vector2(300, 100);
            Row.AnchoredPosition = new Vector2(0, -50);
            View.ValueChanged += Changes.Add;
        }

        public string? HitAt(Vector2 screen) => Host.World.Input.Raycast(screen)?.Name;
    }

    [Theory]
    // notches, expected offset: away from the player goes back up, towards the player goes on, both clamped
    [InlineData(new[] { -1f }, 100f)]
    [InlineData(new[] { -2.5f }, 250f)]
    [InlineData(new[] { -3f, 1f }, 200f)]
    [InlineData(new[] { -100f }, 600f)]          // the end: 1000 of content less the 400 of window
    [InlineData(new[] { 2f }, 0f)]               // already at the top
    [InlineData(new[] { -100f, 100f }, 0f)]
    public void The_wheel_over_the_view_scrolls_it_by_its_step_within_the_content(float[] notches, float offset)
    {
        var p = new Page();
        foreach (var n in notches) p.Host.Wheel(Fixture.Screen(0, 100), n);
        Assert.Equal(offset, p.View.Offset, 3);
        Assert.Equal(offset / 600f, p.View.NormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_over_a_button_in_the_content_scrolls_the_view_and_clicks_nothing()
    {
        var p = new Page();
        int clicks = 0;
        p.Row.Clicked += () => clicks++;
        var overRow = p.Host.World.ScreenCenterOf(p.Row);
        Assert.Equal("Row", p.HitAt(overRow));
        p.Host.Wheel(overRow, -1);
        Assert.Equal(100f, p.View.Offset, 3);
        Assert.Equal(0, clicks);
        Assert.False(p.Host.World.Input.IsPointerDown);
    }

    [Theory]
    [InlineData("beside")]        // a picture that takes touches but not the wheel
    [InlineData("back")]
    [InlineData("shield")]        // the shield swallows the wheel like any touch
    [InlineData("view inactive")]
    public void The_wheel_anywhere_else_moves_nothing(string where)
    {
        var p = new Page();
        var at = Fixture.Screen(0, 100);
        switch (where)
        {
            case "beside": at = Fixture.Screen(400, 0); break;
            case "back": at = Fixture.Screen(0, 700); break;
            case "shield": p.Host.World.Input.ShieldRaised = true; break;
            case "view inactive": p.View.SetActive(false); break;
        }
        p.Host.Wheel(at, -3);
        Assert.Equal(0f, p.View.Offset);
        Assert.Empty(p.Changes);
    }

    [Fact]
    public void A_wheel_turn_during_a_drag_leaves_the_drag_going()
    {
        var p = new Page();
        var start = Fixture.Screen(0, 0);
        p.Host.Down(start);
        p.Host.Wheel(start, -1);
        p.Host.Move(start + new Vector2(0, 150));  // the content follows the pointer up
        p.Host.Up(start + new Vector2(0, 150));
        Assert.True(p.View.Offset >= 250f - 1e-3f, $"offset {p.View.Offset}");
    }

    [Fact]
    public void A_drag_past_either_end_stops_at_the_end()
    {
        var p = new Page();
        var start = Fixture.Screen(0, -150);
        p.Host.Down(start);
        p.Host.Move(start + new Vector2(0, -300)); // pulling the top down: nothing above it
        Assert.Equal(0f, p.View.Offset);
        p.Host.Move(start + new Vector2(0, 2000));
        Assert.Equal(600f, p.View.Offset, 3);
        p.Host.Up(start + new Vector2(0, 2000));
        p.Host.Advance(1);
        Assert.Equal(600f, p.View.Offset, 3); // no glide beyond the end
    }

    [Theory]
    // offset of the content, where the pointer is (from the screen's centre), what the raycast finds
    [InlineData(0f, 0f, 120f, "Row")]          // the row shows near the window's top
    [InlineData(200f, 0f, 120f, "View")]       // scrolled on, the window shows other content there
    [InlineData(200f, 0f, 300f, "Back")]       // the row now stands above the window: clipped away, not touchable
    [InlineData(100f, 0f, 180f, "Row")]        // half of it still shows, and that half takes touches
    [InlineData(100f, 0f, 220f, "Back")]       // the other half is cut off
    public void Content_outside_its_clipping_window_cannot_be_touched(float offset, float dx, float dy, string expected)
    {
        var p = new Page();
        p.View.ScrollBy(offset);
        Assert.Equal(expected, p.HitAt(Fixture.Screen(dx, dy)));
    }

    [Fact]
    public void Content_that_fits_the_window_does_not_move()
    {
        var p = new Page();
        p.View.Content.SizeDelta = new Vector2(0, 300);
        p.Host.Wheel(Fixture.Screen(), -5);
        Assert.Equal(0f, p.View.Overhang);
        Assert.Equal(0f, p.View.Offset);
        Assert.Equal(0f, p.View.NormalizedPosition);
    }

    [Fact]
    public void Page_keys_are_reported_for_one_frame()
    {
        var p = new Page();
        p.Host.World.Input.PressScrollKey(ScrollKeys.PageDown);
        p.Host.World.Input.PressScrollKey(ScrollKeys.End);
        p.Host.Step();
        Assert.Equal(ScrollKeys.PageDown | ScrollKeys.End, p.Host.World.Input.ScrollKeysDown);
        p.Host.Step();
        Assert.Equal(ScrollKeys.None, p.Host.World.Input.ScrollKeysDown);
    }
}
