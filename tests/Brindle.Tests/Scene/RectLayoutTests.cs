/*
 * Checks how rectangles are laid out from anchors, pivot, position and size, and how a root canvas
 * and the camera map canvas units, screen pixels and world units onto each other. The layout tests
 * place a child in a parent of known size and compare corners in that parent's own coordinates.
 * The canvas and camera tests rest on a reference screen of 1080 x 1920, which at the default
 * camera size is 10.8 x 19.2 world units. Tolerances are looser where values in the hundreds pass
 * through world units and back.
 */
using System.Numerics;
using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;

namespace Brindle.Tests.Scene;

public class RectLayoutTests
{
    // A 400 x 200 parent with an off-centre pivot, so that layout that forgets the parent's pivot shows.
    private static (HeadlessHost Host, Canvas Canvas, RectNode Parent) Parent400x200()
    {
        var host = Fixture.NewHost();
        var canvas = host.World.Root.Add(new Canvas("C"));
        var parent = canvas.Place(new RectNode("Parent"), new Vector2(400, 200), new Vector2(-120, 310));
        // Set after Place, which centres the pivot. The parent's local origin is now 100 units
        // from its left edge and 150 from its bottom, and InParentRect takes that offset out again
        // by subtracting LocalRect.Min.
        parent.Pivot = new Vector2(0.25f, 0.75f);
        return (host, canvas, parent);
    }

    /// <summary>A world point in the parent's rectangle coordinates (0,0 at its bottom left, canvas units).</summary>
    private static Vector2 InParentRect(RectNode parent, Vector2 world) => parent.InverseTransformPoint(world) - parent.LocalRect.Min;

    /// <summary>
    /// The size is the anchor span times the parent size plus sizeDelta, and the pivot sits at the
    /// anchor reference point plus the position. In the fifth row the width is 400 - 40 = 360, the
    /// pivot's x is 200, and so the left edge is 200 - 180 = 20.
    /// </summary>
    [Theory]
    //          anchorMin   anchorMax   pivot       anchoredPos  sizeDelta    => rect min     rect size
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 50f, 150f, 75f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 290f, 130f, 100f, 50f)]
    [InlineData(.5f, .5f, .5f, .5f, 0f, 1f, 0f, 0f, 100f, 50f, 200f, 50f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 0f, .5f, 0f, 0f, 30f, -40f, 60f, 20f, 30f, 360f, 60f)]
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, 5f, 0f, -20f, -20f, 15f, 10f, 380f, 180f)]
    [InlineData(.25f, .5f, .75f, .5f, 1f, .5f, 0f, 0f, 0f, 40f, 100f, 80f, 200f, 40f)]
    [InlineData(0f, 1f, 1f, 1f, .5f, 1f, 0f, -10f, 0f, 50f, 0f, 140f, 400f, 50f)]
    public void Anchors_pivot_position_and_size_delta_lay_out_like_a_rect_transform(
        float minX, float minY, float maxX, float maxY, float pivX, float pivY, float posX, float posY,
        float sdX, float sdY, float rectX, float rectY, float width, float height)
    {
        var (_, _, parent) = Parent400x200();
        var child = parent.Add(new RectNode("Child"));
        child.AnchorMin = new(minX, minY); child.AnchorMax = new(maxX, maxY); child.Pivot = new(pivX, pivY);
        child.AnchoredPosition = new(posX, posY); child.SizeDelta = new(sdX, sdY);

        Span<Vector2> corners = stackalloc Vector2[4];
        child.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right, so these two fix an unturned
        // rectangle.
        Fixture.Near(new Vector2(rectX, rectY), InParentRect(parent, corners[0]), 1e-2f);
        Fixture.Near(new Vector2(rectX + width, rectY + height), InParentRect(parent, corners[2]), 1e-2f);
        Fixture.Near(new Vector2(width, height), child.Size, 1e-3f);
    }

    [Fact]
    public void Stretch_covers_the_parent_exactly_whatever_came_before()
    {
        var (_, _, parent) = Parent400x200();
        // Gives the child a size, an offset and then an odd pivot, which Stretch has to override
        // or allow for.
        var child = parent.Place(new Image("Child"), new Vector2(33, 77), new Vector2(12, -40));
        child.Pivot = new Vector2(0.9f, 0.1f);

        child.Stretch();

        Span<Vector2> mine = stackalloc Vector2[4], theirs = stackalloc Vector2[4];
        child.GetWorldCorners(mine);
        parent.GetWorldCorners(theirs);
        for (int i = 0; i < 4; i++) Fixture.Near(theirs[i], mine[i], 1e-5f);

        parent.SizeDelta = new Vector2(640, 90); // and keeps covering it when the parent changes
        child.GetWorldCorners(mine);
        parent.GetWorldCorners(theirs);
        for (int i = 0; i < 4; i++) Fixture.Near(theirs[i], mine[i], 1e-5f);
    }

    [Theory]
    [InlineData(9.6f, 0f, 0f, 0.5f)]
    [InlineData(5f, 3f, -2f, 0.5f)]
    [InlineData(12f, -7.5f, 40f, 0.5f)]
    [InlineData(9.6f, 1f, 2f, 0.1f)]
    public void A_root_canvas_spans_the_camera_view_at_the_reference_resolution(float orthoSize, float camX, float camY, float pivot)
    {
        var host = Fixture.NewHost();
        var camera = host.World.Camera;
        camera.OrthographicSize = orthoSize;
        camera.LocalPosition = new Vector2(camX, camY);
        var canvas = host.World.Root.Add(new Canvas("C"));
        canvas.Pivot = new Vector2(pivot, 1 - pivot); // the canvas's own pivot never moves it off the view
        // The orthographic size is half the view's height, and the width follows from the
        // reference shape. A size of 9.6 gives half extents of 5.4 by 9.6.
        var halfView = new Vector2(orthoSize * Canvas.ReferenceWidth / Canvas.ReferenceHeight, orthoSize);
        var cam = new Vector2(camX, camY);

        Span<Vector2> corners = stackalloc Vector2[4];
        canvas.GetWorldCorners(corners);
        Fixture.Near(cam - halfView, corners[0], 1e-3f);
        Fixture.Near(cam + halfView, corners[2], 1e-3f);
        // The size in canvas units stays the same at any camera size. Only the world size of a
        // unit changes.
        Fixture.Near(Canvas.ReferenceSize, canvas.Size);

        // One canvas unit is 2 * orthoSize / 1920 world units.
        float unit = 2 * orthoSize / Canvas.ReferenceHeight;
        var image = canvas.Place(new Image("I"), new Vector2(100, 100), new Vector2(50, -20));
        image.GetWorldCorners(corners);
        Fixture.Near(100 * unit, corners[2].X - corners[0].X, 1e-4f);
        Fixture.Near(cam + new Vector2(50, -20) * unit, image.WorldCenter, 1e-4f);
    }

    [Fact]
    public void Orthographic_size_of_nine_point_six_makes_a_canvas_unit_a_hundredth_of_a_world_unit()
    {
        var host = Fixture.NewHost();
        Assert.Equal(9.6f, host.World.Camera.OrthographicSize);
        // 2 * 9.6 / 1920 = 0.01.
        Assert.Equal(0.01f, host.World.Camera.WorldUnitsPerCanvasUnit, 6);
    }

    [Fact]
    public void A_world_sprite_under_a_sliding_panel_moves_with_the_panel()
    {
        var host = Fixture.NewHost();
        var canvas = host.World.Root.Add(new Canvas("C"));
        // Stretch hands back the panel itself, so it can end the chain.
        var panel = canvas.Add(new RectNode("Board panel")).Stretch();
        var circle = host.World.Root.Add(new SpriteNode("Circle", size: new Vector2(1.2f, 1.2f)) { LocalPosition = new Vector2(1, 2) });
        var (min0, max0) = circle.Bounds;
        // The circle stays in place, but its position is now held relative to the panel, so it
        // follows when the panel's anchors move.
        circle.SetParent(panel, keepWorld: true);
        Fixture.Near(new Vector2(1, 2), circle.Position);

        // Off screen to the right, as a panel waiting to slide in: one canvas width is 10.8 world units.
        panel.AnchorMin = new Vector2(1, 0);
        panel.AnchorMax = new Vector2(2, 1);
        Fixture.Near(new Vector2(11.8f, 2), circle.Position, 1e-3f);
        var (min1, max1) = circle.Bounds;
        // The anchors move by the same amount on both sides, so the panel keeps its size and the
        // circle must not be stretched.
        Fixture.Near(max0 - min0, max1 - min1, 1e-4f);

        // Half a canvas width from the resting place is 5.4 world units, so the circle is at 1 +
        // 5.4 = 6.4.
        panel.AnchorMin = new Vector2(0.5f, 0);
        panel.AnchorMax = new Vector2(1.5f, 1);
        Fixture.Near(new Vector2(6.4f, 2), circle.Position, 1e-3f);
    }

    /// <summary>
    /// The last row lies outside the screen, so a conversion that clamps to the edges would fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1080f, 1920f)]
    [InlineData(540f, 960f)]
    [InlineData(123.5f, 1700.25f)]
    [InlineData(-50f, 2500f)]
    public void Camera_screen_and_world_points_round_trip(float sx, float sy)
    {
        var host = Fixture.NewHost();
        var camera = host.World.Camera;
        // Position and size are both moved off their defaults, so that dropping either from one
        // direction breaks the round trip.
        camera.LocalPosition = new Vector2(3, -4);
        camera.OrthographicSize = 7;
        var screen = new Vector2(sx, sy);
        Fixture.Near(screen, camera.WorldToScreen(camera.ScreenToWorld(screen)), 1e-2f);
        var world = new Vector2(sx / 100f, -sy / 300f);
        Fixture.Near(world, camera.ScreenToWorld(camera.WorldToScreen(world)), 1e-4f);
    }

    [Fact]
    public void Screen_space_is_canvas_pixels_with_the_origin_at_the_bottom_left()
    {
        var host = Fixture.NewHost();
        host.World.Camera.LocalPosition = new Vector2(2, 1);
        var canvas = host.World.Root.Add(new Canvas("C"));
        var corner = canvas.Add(new Image("BottomLeft"));
        // With anchors and pivot all at the bottom left, the position is the distance from the
        // screen corner to the image's corner.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.Zero;
        corner.AnchoredPosition = new Vector2(10, 20);
        corner.SizeDelta = new Vector2(100, 60);

        // Half the size is added to the corner, 10 + 50 and 20 + 30. The camera's place at (2, 1)
        // must not show in screen coordinates.
        Fixture.Near(new Vector2(60, 50), host.World.ScreenCenterOf(corner), 1e-2f);
        // The screen origin is half a view left of and below the camera.
        Fixture.Near(new Vector2(2 - 5.4f, 1 - 9.6f), host.World.Camera.ScreenToWorld(Vector2.Zero));
        Fixture.Near(new Vector2(2, 1), host.World.Camera.ScreenToWorld(Fixture.Screen()));
    }
}
