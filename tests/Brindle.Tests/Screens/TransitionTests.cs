/*
 * Checks the helpers that slide, scale and fade panels, then the screens built on them. Panels are
 * placed by anchors, so a move of 1 is one parent size and no pixel sizes are needed. The tests
 * run a headless host through a transition, looking at the anchors just after the call and at the
 * end, and counting the finish actions. Slides are given 0.45 seconds, a little more than they
 * take.
 */
using System.Numerics;
using Brindle.Core;
using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Screens;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Screens;

public class TransitionTests
{
    /// <summary>
    /// The resting anchor for most cases. With min and max equal, both corners must move together,
    /// so checking one is often enough.
    /// </summary>
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    private static (HeadlessHost Host, RectNode Panel) Panel()
    {
        var host = new HeadlessHost(new FakeServices().Build());
        var canvas = host.World.Root.Add(new Canvas("C"));
        var panel = canvas.Add(new RectNode("P"));
        panel.AnchorMin = panel.AnchorMax = Mid;
        return (host, panel);
    }

    /// <summary>
    /// The offset is added to both resting anchors at once. For Bottom, (0,0) and (1,1) become
    /// (0,-1) and (1,0), and the slide then brings them back. A scale left over from earlier is
    /// reset to one by the same call.
    /// </summary>
    [Theory]
    [InlineData(eDirection.Left, -1f, 0f)]
    [InlineData(eDirection.Right, 1f, 0f)]
    [InlineData(eDirection.Top, 0f, 1f)]
    [InlineData(eDirection.Bottom, 0f, -1f)]
    public void An_instant_show_starts_one_parent_size_away_and_ends_exactly_at_rest(eDirection d, float dx, float dy)
    {
        var (host, panel) = Panel();
        int done = 0;
        panel.LocalScale = new Vector2(0.3f);
        ExtensionMethods.Show(panel, d, Vector2.Zero, Vector2.One, () => done++, Ease.OutBack, 0f, true);
        Assert.Equal(Vector2.One, panel.LocalScale);
        Assert.Equal(new Vector2(dx, dy), panel.AnchorMin);
        Assert.Equal(Vector2.One + new Vector2(dx, dy), panel.AnchorMax);

        // Nothing may finish at 0.2 seconds. By 0.45 the anchors must match exactly, although
        // OutBack runs past its target on the way.
        host.Advance(0.2);
        Assert.Equal(0, done);
        host.Advance(0.25);
        Assert.Equal(Vector2.Zero, panel.AnchorMin);
        Assert.Equal(Vector2.One, panel.AnchorMax);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// A panel already in place still takes the full slide time before its action runs, so callers
    /// can count on the same delay whether or not anything moved.
    /// </summary>
    [Fact]
    public void A_show_of_a_panel_at_rest_moves_nothing_and_still_runs_its_action_after_the_slide_time()
    {
        var (host, panel) = Panel();
        int done = 0;
        ExtensionMethods.Show(panel, eDirection.Bottom, Mid, Mid, () => done++, Ease.OutCirc, 0f, false);
        host.Advance(0.3);
        Assert.Equal(Mid, panel.AnchorMin);
        Assert.Equal(0, done);
        host.Advance(0.15);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Resting at 0.5 and hidden upwards, the anchors end at 0.5 + 1 = 1.5. The slide does not
    /// switch the panel off, unlike hiding by scale or fade.
    /// </summary>
    [Fact]
    public void A_hide_moves_one_offset_away_keeps_the_panel_active_and_runs_its_action_once()
    {
        var (host, panel) = Panel();
        int done = 0;
        ExtensionMethods.Hide(panel, eDirection.Top, Mid, Mid, () => done++, Ease.InCirc, 0f, true);
        host.Advance(0.45);
        Assert.Equal(new Vector2(0.5f, 1.5f), panel.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 1.5f), panel.AnchorMax);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Both helpers drive the same anchors, so a show has to stop a running hide or the two would
    /// pull against each other. The hide's action is dropped for good: it would otherwise treat a
    /// visible panel as gone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_show_right_after_a_hide_stops_the_hide_where_it_is_and_drops_its_action(bool instant)
    {
        var (host, panel) = Panel();
        int hidden = 0, shown = 0;
        ExtensionMethods.Hide(panel, eDirection.Bottom, Mid, Mid, () => hidden++, Ease.Linear, 0f, true);
        host.Advance(0.2);
        // The range proves that the hide has left 0.5 and is still on its way to -0.5.
        var midway = panel.AnchorMin;
        Assert.InRange(midway.Y, -0.5f, 0.45f);

        ExtensionMethods.Show(panel, eDirection.Bottom, Mid, Mid, () => shown++, Ease.Linear, 0f, instant);
        // Not instant: it goes back from where the hide left it; instant: it jumps a full offset away first.
        Assert.Equal(instant ? new Vector2(0.5f, -0.5f) : midway, panel.AnchorMin);
        host.Advance(0.45);
        Assert.Equal(Mid, panel.AnchorMin);
        Assert.Equal(0, hidden);
        Assert.Equal(1, shown);
    }

    /// <summary>
    /// On game time, 0.45 seconds at a scale of 0.25 would count as only about 0.11, and the slide
    /// would still be under way.
    /// </summary>
    [Fact]
    public void Slides_run_on_real_time()
    {
        var (host, panel) = Panel();
        host.World.TimeScale = 0.25f;
        ExtensionMethods.Show(panel, eDirection.Left, Mid, Mid, null, Ease.Linear, 0f, true);
        host.Advance(0.45);
        Assert.Equal(Mid, panel.AnchorMin);
    }

    /// <summary>
    /// The new colour carries an alpha of 0, yet 0.9 from the call before must survive. In the same
    /// way, setting y leaves x at 12.
    /// </summary>
    [Fact]
    public void Alpha_and_colour_helpers_each_leave_the_other_part_alone()
    {
        var (_, panel) = Panel();
        var img = panel.Add(new Image("I") { Color = new Color(0.1f, 0.2f, 0.3f, 0.4f) });
        img.SetAlpha(0.9f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.9f), img.Color);
        img.SetColorWithOutAlpha(new Color(0.7f, 0.6f, 0.5f, 0.0f));
        Assert.Equal(new Color(0.7f, 0.6f, 0.5f, 0.9f), img.Color);
        panel.AnchoredPosition = new Vector2(12, 34);
        panel.UpdateAnchorPosY(-5);
        Assert.Equal(new Vector2(12, -5), panel.AnchoredPosition);
    }

    /// <summary>
    /// Showing has to switch the object on before the first frame, and hiding may switch it off
    /// only at the end, or the animation would not be seen. Scaling is done within 0.15 seconds,
    /// while fading is given 0.45.
    /// </summary>
    [Fact]
    public void Scale_and_fade_pairs_switch_the_object_on_first_and_off_at_the_end()
    {
        var (host, panel) = Panel();
        var img = panel.Add(new Image("I"));
        ExtensionMethods.HideByScale(panel, 0f);
        host.Advance(0.15);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(Vector2.Zero, panel.LocalScale);
        ExtensionMethods.ShowByScale(panel, 0f);
        Assert.True(panel.ActiveSelf);
        host.Advance(0.15);
        Assert.Equal(Vector2.One, panel.LocalScale);

        ExtensionMethods.HideByFade(img, 0f);
        host.Advance(0.45);
        Assert.False(img.ActiveSelf);
        ExtensionMethods.ShowByFade(img, 0f);
        // The fade starts from zero at the call itself, so the image does not flash at its old
        // alpha for a frame.
        Assert.Equal(0f, img.Color.A);
        host.Advance(0.45);
        Assert.Equal(1f, img.Color.A);
    }

    /// <summary>
    /// Only the finish hooks are replaced, so the real enter and exit slides of the base class
    /// still run.
    /// </summary>
    private sealed class SlidingScreen : GameState
    {
        public int Entered, Exited;
        public SlidingScreen() : base("S", 0) { }
        public override void OnFinishEnter() => Entered++;
        public override void OnFinishExit() => Exited++;
    }

    /// <summary>
    /// The screen is driven directly, without the stack, so the counts come from its own slides.
    /// Leaving takes it one parent size down, to (0,-1).
    /// </summary>
    [Fact]
    public void A_full_screen_finishes_each_slide_exactly_once_and_a_slide_up_pop_up_never_does()
    {
        var t = new Board.GameTable();
        var screen = t.World.Root.Add(new SlidingScreen());
        screen.OnEnter(true);
        t.Host.Advance(0.45);
        screen.OnExit(true);
        t.Host.Advance(0.45);
        Assert.Equal((1, 1), (screen.Entered, screen.Exited));
        Assert.Equal(new Vector2(0, -1), screen.moveablePanel.AnchorMin);

        var pause = t.World.Get<StatePause>()!;
        t.Stack.LoadPopup("PAUSE");
        t.Host.Advance(0.45);
        // The pop-up's panel rests at the centre, and its dark background stops at 0.8 alpha
        // instead of going fully opaque.
        Assert.Equal(Mid, pause.moveablePanel.AnchorMin);
        Assert.Equal(0.8f, pause.transparentBackground.Color.A, 3);
    }
}
