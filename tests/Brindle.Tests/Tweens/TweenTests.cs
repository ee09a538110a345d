/*
 * Pins down the easing curves as plain functions, then the behaviour of tweens and sequences
 * driven frame by frame on a headless host. Each tween test takes a fresh host and canvas from
 * NewHost, starts animations on a node, moves time on with Step (frames) or Advance (seconds) and
 * reads the node back. The expected numbers rest on sixty frames a second, so 0.4 seconds is 24
 * frames. Completion, start and update actions write to captured locals, which the asserts then
 * read.
 */
using System.Collections;
using System.Numerics;
using Brindle.Platform.Hosting;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// The OutBounce rows fall on different arcs of the curve: at 0.2 it is still 7.5625 * 0.2 *
    /// 0.2 = 0.3025, while 0.5 and 0.9 lie in later bounces. Flash reaches 1 at a third and is back
    /// at 0 by two thirds, so it has to rise once more to end at 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Flash, 1f / 6f, 0.5f)]
    [InlineData(Ease.Flash, 1f / 3f, 1f)]
    [InlineData(Ease.Flash, 2f / 3f, 0f)]
    public void Curves_match_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Every_curve_starts_at_zero_and_ends_at_one()
    {
        // Walks the enum itself, so a new Ease member is checked without a row being added. The
        // small tolerance allows for float rounding at the ends.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 0f)) < 1e-5f, $"{ease}(0)");
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 1f) - 1f) < 1e-5f, $"{ease}(1)");
        }
    }
}

public class TweenTests
{
    private static (HeadlessHost Host, Canvas Canvas) NewHost(FakeServices? fakes = null)
    {
        var host = new HeadlessHost((fakes ?? new FakeServices()).Build());
        var canvas = host.World.Root.Add(new Canvas("C"));
        return (host, canvas);
    }

    [Fact]
    public void Tween_ends_on_the_same_frame_as_a_routine_wait_of_the_same_length()
    {
        var (host, canvas) = NewHost();
        var img = canvas.Add(new Image("I"));
        // -1 is no frame count the run can give, so an action that never ran fails the check for
        // 24.
        long tweenDone = -1, waitDone = -1;
        img.FadeTo(0f, 0.4f).OnComplete(() => tweenDone = host.FrameCount);
        host.World.Routines.Start(img, WaitThen(0.4f, () => waitDone = host.FrameCount));
        host.Advance(1);
        Assert.Equal(24, tweenDone);
        Assert.Equal(tweenDone, waitDone);
        Assert.Equal(0f, img.Color.A);
    }

    /// <summary>
    /// Nothing in here runs until the routine is first resumed; the action then runs in the frame
    /// in which the wait ends.
    /// </summary>
    private static IEnumerator WaitThen(float s, Action a) { yield return new WaitForSeconds(s); a(); }

    [Fact]
    public void Killed_tween_stays_where_it_stands_and_skips_its_completion()
    {
        var (host, canvas) = NewHost();
        var node = canvas.Add(new RectNode("N"));
        node.AnchoredPosition = Vector2.Zero;
        bool completed = false;
        node.AnchorPosTo(new Vector2(600, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        host.Step(30);
        float x = node.AnchoredPosition.X;
        // 30 of 60 frames on a linear ease: half of 600.
        Assert.Equal(300f, x, 2);
        Assert.Equal(1, host.World.Tweens.Kill(node));
        // Long enough for the tween to have reached 600 if it were still running.
        host.Advance(2);
        Assert.Equal(x, node.AnchoredPosition.X);
        Assert.False(completed);
        Assert.Equal(0, host.World.Tweens.Count);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_runs_completion_even_during_the_delay()
    {
        var (host, canvas) = NewHost();
        var img = canvas.Add(new Image("I"));
        int completions = 0;
        img.FillTo(0.25f, 1f).SetDelay(5f).OnComplete(() => completions++);
        // Three frames are 0.05 seconds, far inside the 5 second delay, so the fill has not begun
        // when Complete is called.
        host.Step(3);
        Assert.Equal(1, host.World.Tweens.Complete(img));
        Assert.Equal(0.25f, img.FillAmount);
        Assert.Equal(1, completions);
        // Runs past the delay and the duration together (6 seconds): a tween left alive would
        // complete a second time here.
        host.Advance(10);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Kill_by_channel_leaves_other_animations_of_the_target_running()
    {
        var (host, canvas) = NewHost();
        var img = canvas.Add(new Image("I"));
        img.AnchorPosTo(new Vector2(100, 0), 0.5f);
        img.FadeTo(0f, 0.5f);
        host.Step();
        // Only the slide is on the Layout channel. The fade must still reach 0, while the
        // position, which would be 100 after half a second, stays short of it.
        host.World.Tweens.Kill(img, channels: TweenChannel.Layout);
        host.Advance(1);
        Assert.Equal(0f, img.Color.A);
        Assert.True(img.AnchoredPosition.X < 100f);
    }

    [Fact]
    public void Anchor_slide_ends_exactly_at_its_rest_anchors()
    {
        var (host, canvas) = NewHost();
        var panel = canvas.Add(new RectNode("Panel"));
        panel.Stretch();
        // Starts the panel one full parent height below its rest place, with both anchors shifted
        // by -1 in y.
        panel.AnchorMin = new Vector2(0, -1); panel.AnchorMax = new Vector2(1, 0);
        panel.AnchorMinTo(Vector2.Zero, 0.4f).SetEase(Ease.OutCirc).SetRealtime();
        panel.AnchorMaxTo(Vector2.One, 0.4f).SetEase(Ease.OutBack).SetRealtime();
        host.World.TimeScale = 0.3f; // real-time tweens do not care
        // At the scaled rate only 0.12 seconds would have passed. The asserts are exact, so the
        // last frame must land on the target itself, even for OutBack, which overshoots on its
        // way.
        host.Advance(0.4);
        Assert.Equal(Vector2.Zero, panel.AnchorMin);
        Assert.Equal(Vector2.One, panel.AnchorMax);
    }

    [Fact]
    public void Game_time_tweens_follow_the_time_scale()
    {
        var (host, canvas) = NewHost();
        var img = canvas.Add(new Image("I"));
        img.FillTo(0f, 1f).SetEase(Ease.Linear);
        host.World.TimeScale = 0.5f;
        // 60 frames at half speed are 0.5 seconds of game time, so the fill has gone half way from
        // 1 to 0.
        host.Step(60);
        Assert.Equal(0.5f, img.FillAmount, 2);
    }

    /// <summary>
    /// Shortest turns by the difference brought within half a turn and leaves the end unwrapped:
    /// from 170 to -170 is -340, which becomes +20 and ends at 190. Exact keeps the full
    /// difference, so 720 is two whole turns.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, RotateMode.Shortest, 190f)]
    [InlineData(10f, 350f, RotateMode.Shortest, -10f)]
    [InlineData(0f, 720f, RotateMode.Exact, 720f)]
    [InlineData(0f, 90f, RotateMode.Shortest, 90f)]
    public void Rotation_takes_the_asked_way_round(float from, float to, RotateMode mode, float expectedEnd)
    {
        var (host, canvas) = NewHost();
        var n = canvas.Add(new Node("N") { LocalRotation = from });
        // The farthest the node gets from its start. The end angle alone would not show a swing
        // the wrong way on the way there.
        float maxDistance = 0;
        n.RotateTo(to, 0.5f, mode).SetEase(Ease.Linear).OnUpdate(() => maxDistance = MathF.Max(maxDistance, MathF.Abs(n.LocalRotation - from)));
        host.Advance(0.6);
        Assert.Equal(expectedEnd, n.LocalRotation, 3);
        Assert.True(maxDistance <= MathF.Abs(expectedEnd - from) + 0.01f);
    }

    [Fact]
    public void Shake_swings_and_comes_back_to_where_it_started()
    {
        var (host, canvas) = NewHost();
        var n = canvas.Add(new Node("N") { LocalRotation = 5f });
        float widest = 0;
        n.ShakeRotation(0.1f, 20f, 10, 90f, true).OnUpdate(() => widest = MathF.Max(widest, MathF.Abs(n.LocalRotation - 5f)));
        host.Advance(0.2);
        Assert.Equal(5f, n.LocalRotation);
        // The lower bound proves that it really moved; the upper one is the strength of 20 with a
        // little room for rounding.
        Assert.InRange(widest, 5f, 20.01f);
    }

    [Fact]
    public void Typed_text_reveals_characters_over_its_duration()
    {
        var (host, canvas) = NewHost();
        var text = canvas.Add(new Text("T"));
        text.TypeText("<color=#FF0000>Tap</color> here", 0.8f);
        host.Step(1);
        Assert.Equal("Tap here", text.PlainText);
        // With the first step this makes 25 frames: 25 / 48 of 8 characters is 4.17, so 4 show.
        // The odd frame keeps the count off the exact boundary at 4. The colour tags do not count
        // as characters.
        host.Step(24); // half way
        Assert.Equal(4, text.MaxVisibleCharacters);
        host.Advance(1);
        Assert.Equal(-1, text.MaxVisibleCharacters);
    }

    [Fact]
    public void Sequence_appends_joins_and_runs_callbacks_in_order()
    {
        var (host, canvas) = NewHost();
        var a = canvas.Add(new Image("A"));
        var b = canvas.Add(new Image("B"));
        var log = new List<string>();
        // Join starts together with the step appended before it: a runs from 0 to 0.5 and b from 0
        // to 0.25. The interval lasts to 0.75, where the callback takes no time, and the last fade
        // ends at 1.25.
        var seq = host.World.Tweens.Sequence()
            .Append(a.FadeTo(0f, 0.5f).OnComplete(() => log.Add("a")))
            .Join(b.FillTo(0f, 0.25f).OnComplete(() => log.Add("b")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("cb"))
            .Append(a.FadeTo(1f, 0.5f));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(1.25f, seq.Duration, 4);
        host.Advance(0.6);
        // b comes first although it was added second, because it is the shorter of the two.
        Assert.Equal(new[] { "b", "a" }, log);
        host.Advance(0.7);
        Assert.Equal(new[] { "b", "a", "cb", "done" }, log);
        Assert.Equal(1f, a.Color.A);
    }

    [Fact]
    public void Endless_sequence_restarts_from_its_start_values_and_allocates_nothing_per_frame()
    {
        var (host, canvas) = NewHost();
        var light = canvas.Add(new Image("Light"));
        light.Color = light.Color.WithAlpha(1f);
        host.World.Tweens.Sequence(light)
            .Append(light.FadeTo(0.15f, 1f).SetEase(Ease.Linear))
            .Join(light.ScaleTo(0.8f, 1f))
            .Append(light.FadeTo(0.5f, 1f).SetEase(Ease.Linear))
            .Join(light.ScaleTo(1f, 1f))
            .SetLoops(-1);
        host.Advance(2.5); // half way through the second pass's first half
        // Half a second into the second pass the fade from 1 to 0.15 stands at 1 - 0.85 / 2 =
        // 0.575. Had it started from the 0.5 the first pass ended on, it would be 0.325.
        Assert.InRange(light.Color.A, 0.57f, 0.58f);
        host.Advance(3);
        // 300 frames are 5 seconds and a pass lasts 2, so the measured stretch includes restarts
        // as well as plain frames.
        Assert.Equal(0, SteadyAllocation.OverFrames(host, 300));
        // The sequence counts as one; its four steps are not counted separately.
        Assert.Equal(1, host.World.Tweens.Kill(light));
    }

    [Fact]
    public void Yoyo_loops_play_back_and_forth()
    {
        var (host, canvas) = NewHost();
        var img = canvas.Add(new Image("I"));
        // Two loops are one pass out and one back, each 0.5 seconds, so the tween ends on its
        // start value of 1 and not on its target.
        img.FillTo(0f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        host.Step(30);
        Assert.Equal(0f, img.FillAmount, 3);
        host.Step(15);
        Assert.Equal(0.5f, img.FillAmount, 2);
        host.Advance(1);
        Assert.Equal(1f, img.FillAmount, 3);
    }

    [Fact]
    public void Start_action_runs_after_the_delay_with_start_values_taken_then()
    {
        var (host, canvas) = NewHost();
        var n = canvas.Add(new Node("N"));
        bool started = false;
        n.LocalMoveTo(new Vector2(10, 0), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started = true);
        host.Advance(0.25);
        n.LocalPosition = new Vector2(5, 0); // moved before the tween takes its start
        Assert.False(started);
        host.Advance(0.5);
        Assert.True(started);
        // 0.75 seconds in, the move is half done: from 5 to 10 that is 7.5. A start value taken at
        // creation would give 5.
        Assert.Equal(7.5f, n.LocalPosition.X, 1);
    }

    [Fact]
    public void Destroying_a_node_kills_its_tweens()
    {
        var (host, canvas) = NewHost();
        var img = canvas.Add(new Image("I"));
        bool completed = false;
        img.FadeTo(0f, 0.3f).OnComplete(() => completed = true);
        host.Step();
        img.Destroy();
        // Goes well past the 0.3 seconds, so a tween that outlived its node would have completed
        // by now.
        host.Advance(1);
        Assert.False(completed);
        Assert.Equal(0, host.World.Tweens.Count);
    }
}
