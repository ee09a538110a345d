/*
 * Checks the mapping between window pixels and the reference canvas that Letterbox.For computes
 * from a window size. The tests cover scale and offsets first, then WindowToScreen with its inside
 * flag, then the agreement of the point methods with the matrices used for drawing. Window y grows
 * downwards and screen y upwards, so the mappings flip that axis. Comparisons allow a small
 * tolerance because the scales are rarely exact in floating point.
 */
using System.Numerics;
using Brindle.Desktop.Hosting;
using Brindle.Platform.Scene;

namespace Brindle.Desktop.Tests.Host;

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and the space left over is split evenly.
    /// For 1600 by 900 that is 900 / 1920 = 0.46875, so the canvas is 506.25 pixels wide and the
    /// left bar is (1600 - 506.25) / 2 = 546.875.
    /// </summary>
    [Theory]
    // window w, h → scale, offset x, offset y
    [InlineData(540, 960, 0.5f, 0f, 0f)]        // exact aspect, default window
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(540, 1200, 0.5f, 0f, 120f)]     // taller: bars above and below
    [InlineData(1600, 900, 0.46875f, 546.875f, 0f)] // wider: bars left and right
    [InlineData(300, 960, 0.27777778f, 0f, 213.33333f)]
    public void The_canvas_fits_and_centres(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 2);
        Assert.Equal(oy, box.OffsetY, 2);
        // One side fills the window, the other fits inside it.
        Assert.True(MathF.Abs(box.CanvasWidthPixels - w) < 0.01f || MathF.Abs(box.CanvasHeightPixels - h) < 0.01f);
        Assert.True(box.CanvasWidthPixels <= w + 0.01f && box.CanvasHeightPixels <= h + 0.01f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1200)]
    [InlineData(1600, 900)]
    [InlineData(777, 333)]
    public void Window_corners_of_the_canvas_are_the_screen_corners_with_y_up(int w, int h)
    {
        var box = Letterbox.For(w, h);
        var topLeft = new Vector2(box.OffsetX, box.OffsetY);
        var bottomRight = topLeft + new Vector2(box.CanvasWidthPixels, box.CanvasHeightPixels);
        AssertNear(new Vector2(0, Canvas.ReferenceHeight), box.WindowToScreen(topLeft).Screen);
        AssertNear(new Vector2(Canvas.ReferenceWidth, 0), box.WindowToScreen(bottomRight).Screen);
        var (centre, inside) = box.WindowToScreen(new Vector2(w / 2f, h / 2f));
        Assert.True(inside);
        AssertNear(Canvas.ReferenceSize / 2, centre);
    }

    /// <summary>
    /// At 540 by 1200 the canvas covers y from 120 to 1080, so 60 and 1150 fall in the bars. At
    /// 1600 by 900 it covers x from 546.875 to 1053.125, which leaves out 100 and 1500.
    /// </summary>
    [Theory]
    [InlineData(540, 1200, 270, 60)]    // top bar
    [InlineData(540, 1200, 270, 1150)]  // bottom bar
    [InlineData(1600, 900, 100, 450)]   // left bar
    [InlineData(1600, 900, 1500, 450)]  // right bar
    public void Points_in_the_bars_are_outside_and_clamped_to_the_edge(int w, int h, float px, float py)
    {
        var box = Letterbox.For(w, h);
        var (screen, inside) = box.WindowToScreen(new Vector2(px, py));
        Assert.False(inside);
        Assert.InRange(screen.X, 0, Canvas.ReferenceWidth);
        Assert.InRange(screen.Y, 0, Canvas.ReferenceHeight);
        // Compared exactly, without tolerance: a clamped coordinate has to be the edge value
        // itself.
        Assert.True(screen.X is 0 or Canvas.ReferenceWidth || screen.Y is 0 or Canvas.ReferenceHeight);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    [InlineData(333, 777)]
    public void Drawing_and_input_use_the_same_mapping(int w, int h)
    {
        var box = Letterbox.For(w, h);
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(123, 1700), new Vector2(1080, 1920), new Vector2(540, 960) })
        {
            // The point goes to the window by method and by matrix, then back again; if these
            // drifted apart, a click would land beside what is drawn.
            var pixel = box.ScreenToWindow(screen);
            AssertNear(pixel, Vector2.Transform(screen, box.ScreenToWindowMatrix));
            AssertNear(screen, box.WindowToScreen(pixel).Screen);
        }
    }

    [Fact]
    public void World_points_reach_the_window_through_the_camera()
    {
        var world = Worlds.New();
        // Moved off the origin so that a matrix ignoring the camera's position would fail; the
        // first point below is the camera's own position.
        world.Camera.LocalPosition = new Vector2(2, -1);
        var box = Letterbox.For(1600, 900);
        var m = box.WorldToWindowMatrix(world.Camera);
        foreach (var p in new[] { new Vector2(2, -1), new Vector2(0, 0), new Vector2(-3.5f, 7.25f) })
            AssertNear(box.ScreenToWindow(world.Camera.WorldToScreen(p)), Vector2.Transform(p, m));
    }

    [Fact]
    public void A_zero_sized_window_does_not_divide_by_zero()
    {
        // The scale has to stay above zero even here, since going from window to screen undoes the
        // scaling.
        var box = Letterbox.For(0, 0);
        Assert.True(float.IsFinite(box.Scale) && box.Scale > 0);
        Assert.True(float.IsFinite(box.WindowToScreen(Vector2.Zero).Screen.X));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // The distance is in the units of the vectors passed in, window pixels or canvas units
        // depending on the caller.
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
    }
}
