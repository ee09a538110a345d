/*
 * Checks a carousel that scales its entries by their distance from the middle, knows which one is
 * nearest, and snaps an entry into place. The constructor lays a GScrollView over a stretched
 * ScrollView and calls Init before any entry is added. Tests of scale and index put plain nodes at
 * world positions through Entries; the snap test puts its nodes inside the scroll content, which
 * has to move them. Many calls go straight to the carousel's methods, without a pointer event or a
 * frame.
 */
using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Screens;
using Brindle.Tests.Board;

namespace Brindle.Tests.Widgets;

public class GScrollViewTests
{
    private readonly GameTable _t = new();
    private readonly GScrollView _carousel;

    public GScrollViewTests()
    {
        var canvas = _t.World.Root.Add(new Canvas("Shop", 60));
        var view = canvas.Add(new ScrollView("Carousel"));
        view.Stretch();
        _carousel = canvas.Add(new GScrollView(view));
        _carousel.Init(canvas);
        _t.Fakes.Haptics.Pulses.Clear();
    }

    /// <summary>Entries at these world x positions (world units, the middle at 0).</summary>
    private Node[] Entries(params float[] xs)
    {
        var list = new Node[xs.Length];
        for (int i = 0; i < xs.Length; i++)
        {
            // Added to the root and not to the scroll content, so scrolling has no part in the
            // positions. An entry's index is the order in which it was added.
            list[i] = _t.World.Root.Add(new Node("Entry" + i));
            list[i].Position = new Vector2(xs[i], 0);
            _carousel.AddElement(list[i]);
        }
        return list;
    }

    /// <summary>
    /// The values fit 1.2 / (1 + distance / 3) with a floor of 0.5: at 1.5 that is 1.2 / 1.5 = 0.8,
    /// and at 40 the result of about 0.08 is raised to 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.2f)]    // the middle: the largest
    [InlineData(3f, 0.6f)]    // one distance offset away: half
    [InlineData(-3f, 0.6f)]
    [InlineData(1.5f, 0.8f)]
    [InlineData(40f, 0.5f)]   // far away: never below the smallest
    public void Entries_scale_with_their_distance_from_the_middle(float x, float scale)
    {
        var e = Entries(x)[0];
        _carousel._Update();
        Assert.Equal(scale, e.LocalScale.X, 4);
        Assert.Equal(scale, e.LocalScale.Y, 4);
    }

    /// <summary>
    /// Distance counts without its sign: 2, -1, 1, 5 gives 2, 1, 1, 5, and the first of the two
    /// equal ones wins. With no entries the answer is -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2f, -1f, 1f, 5f }, 1)]   // equal distances: the lower index
    [InlineData(new[] { 4f, 0.5f, -0.2f }, 2)]
    [InlineData(new[] { -7f }, 0)]
    [InlineData(new float[0], -1)]
    public void The_current_entry_is_the_one_nearest_the_middle(float[] xs, int index)
    {
        Entries(xs);
        Assert.Equal(index, _carousel.CalculateCurrentIndex());
    }

    [Fact]
    public void Choosing_the_same_entry_again_is_silent_unless_forced()
    {
        _carousel.SetCurrentIndex(2, true, false, true);
        Assert.Equal(2, _carousel.CurrentIndex);
        Assert.Single(_t.Fakes.Haptics.Pulses);
        Assert.Equal(new Brindle.Facades.PlayedEffect("Button5", 0.7f), _t.Effects[^1]);
        int sounds = _t.Sounds.Count;

        _carousel.SetCurrentIndex(2, true, false, true);
        Assert.Single(_t.Fakes.Haptics.Pulses);
        Assert.Equal(sounds, _t.Sounds.Count);

        // The third argument forces the feedback: the index is still 2, yet one more pulse and one
        // more sound are due.
        _carousel.SetCurrentIndex(2, true, true, true);
        Assert.Equal(new[] { HapticTypes.LightImpact, HapticTypes.LightImpact }, _t.Fakes.Haptics.Pulses);
        Assert.Equal(sounds + 1, _t.Sounds.Count);
    }

    [Fact]
    public void A_snap_brings_the_entry_to_the_middle()
    {
        var view = _carousel.scrollRect;
        var entries = new Node[3];
        for (int i = 0; i < 3; i++)
        {
            entries[i] = Ui(view.Content, i * 300f);
            _carousel.AddElement(entries[i]);
        }
        _carousel.SnapTo(2, false);
        // Measured against the view's own centre, since the entries lie in the content and move
        // with it.
        Assert.Equal(view.WorldCenter.X, entries[2].Position.X, 3);
        Assert.Equal(2, _carousel.CalculateCurrentIndex());

        bool done = false;
        _carousel.SnapTo(0, true, () => done = true);
        // Leaves time for the animated snap to end; its action must have run by then.
        _t.Host.Advance(0.7);
        Assert.True(done);
        Assert.Equal(view.WorldCenter.X, entries[0].Position.X, 3);
    }

    private static RectNode Ui(RectNode parent, float x)
    {
        var r = parent.Add(new RectNode("Skin"));
        r.AnchoredPosition = new Vector2(x, 0);
        return r;
    }

    [Fact]
    public void A_press_stops_the_snap_and_a_finished_drag_asks_for_one()
    {
        // The handlers are called directly and no frame is run between them, so only they can
        // change the flag.
        _carousel.OnEndDrag();
        Assert.True(_carousel.NeedOrganize);
        _carousel.OnPointerDown();
        Assert.False(_carousel.NeedOrganize);
    }
}
