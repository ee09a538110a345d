using System.Numerics;
using Brindle.Desktop.Hosting;
using Brindle.Desktop.Rendering;
using Brindle.Platform.Scene;

namespace Brindle.Desktop.Tests.Host;

/// <summary>Clipping rectangles: the pixels a clipping node covers, nesting, and where the walker puts the clip.</summary>
public class ClipTests
{
    [Theory]
    // four corners (x, y pairs, window pixels), expected x, y, width, height
    [InlineData(new[] { 10f, 20f, 10f, 60f, 110f, 60f, 110f, 20f }, 10, 20, 100, 40)]
    [InlineData(new[] { 10.2f, 20.7f, 10.2f, 60.1f, 109.5f, 60.1f, 109.5f, 20.7f }, 10, 20, 100, 41)]  // part pixels draw
    [InlineData(new[] { 50f, 0f, 100f, 50f, 50f, 100f, 0f, 50f }, 0, 0, 100, 100)]                     // turned: its bounds
    [InlineData(new[] { 5f, 5f, 5f, 5f, 5f, 5f, 5f, 5f }, 5, 5, 0, 0)]                                 // nothing
    [InlineData(new[] { float.NaN, 0f, 1f, 1f, 1f, 1f, 1f, 1f }, 0, 0, 0, 0)]
    public void A_clip_covers_the_pixels_its_corners_reach(float[] c, int x, int y, int w, int h)
    {
        var r = ClipRect.Around(new(c[0], c[1]), new(c[2], c[3]), new(c[4], c[5]), new(c[6], c[7]));
        Assert.Equal(new ClipRect(x, y, w, h), r);
    }

    [Theory]
    [InlineData(0, 0, 100, 100, 50, 50, 100, 100, 50, 50, 50, 50)]
    [InlineData(0, 0, 100, 100, 20, 30, 10, 10, 20, 30, 10, 10)]      // inside: the inner one
    [InlineData(0, 0, 100, 100, 200, 0, 50, 50, 200, 0, 0, 0)]        // apart: empty
    [InlineData(0, 0, 100, 100, 100, 0, 50, 50, 100, 0, 0, 0)]        // touching edges share no pixel
    public void Nested_clips_keep_what_both_let_through(int ax, int ay, int aw, int ah, int bx, int by, int bw, int bh,
        int x, int y, int w, int h)
    {
        var r = new ClipRect(ax, ay, aw, ah).Intersect(new ClipRect(bx, by, bw, bh));
        Assert.Equal(new ClipRect(x, y, w, h), r);
        Assert.Equal(w == 0, r.IsEmpty);
    }

    [Fact]
    public void A_panel_on_the_canvas_clips_to_its_place_in_the_window()
    {
        var world = Worlds.New();
        var canvas = world.Root.Add(new Canvas("Main"));
        // 400 x 200 canvas units, its centre 300 units above the canvas's centre; a 540 x 960 window halves it.
        var panel = canvas.Add(new Image("Panel") { SizeDelta = new Vector2(400, 200), AnchoredPosition = new Vector2(0, 300) });
        var box = Letterbox.For(540, 960);
        var m = panel.WorldMatrix * box.WorldToWindowMatrix(world.Camera);
        Assert.Equal(new ClipRect(170, 280, 200, 100), ClipRect.Of(panel, m));
    }

    [Fact]
    public void The_walker_brackets_a_clipping_node_s_children_and_only_them()
    {
        var world = Worlds.New();
        var canvas = world.Root.Add(new Canvas("Main"));
        var view = canvas.Add(new Image("View") { ClipChildren = true });
        view.Add(new Text("Line", "a"));
        view.Add(new Image("Inner") { ClipChildren = true }).Add(new FileImage("Icon"));
        canvas.Add(new Image("After"));
        canvas.Add(new Image("Empty") { ClipChildren = true });   // nothing to clip: no clip at all

        var items = new List<DrawItem>();
        new SceneWalker().Collect(world, Matrix3x2.Identity, items);
        Assert.Equal(new[]
        {
            "Image View", "ClipBegin View", "Text Line", "Image Inner", "ClipBegin Inner", "Picture Icon", "ClipEnd Inner",
            "ClipEnd View", "Image After", "Image Empty",
        }, items.Select(i => $"{i.Kind} {i.Node.Name}"));
    }

    /// <summary>Every character ten atlas pixels wide on a line of twenty: at font size 20 a letter is 10 units.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        public float BaseSize => 20;
        public float Advance(int codepoint) => 10;
    }

    [Theory]
    [InlineData("one two three", 75f, 1f, 20f + 20f)]
    [InlineData("one two three", 60f, 1.5f, 20f + 2 * 30f)]
    [InlineData("a\n\nb", 1000f, 1f, 60f)]
    public void The_font_measure_is_the_layout_s_own_height(string text, float width, float spacing, float height)
    {
        Assert.Equal(height, new FontTextMeasure(new Mono()).Height(text, 20f, width, spacing), 3);
    }
}
