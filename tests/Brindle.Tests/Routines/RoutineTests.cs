/*
 * Pins down when routines step, wait, finish and stop, on a headless host whose frames are
 * advanced by hand. Helper routines write entries such as r1@5, a name and a frame number, into
 * one log, and most tests compare that log with the expected order. Start runs the first step at
 * once on the current frame; later steps come in the routine pass of the following frames. xUnit
 * builds a new instance for each test case, so host, fakes and log start fresh.
 */
using System.Collections;
using Brindle.Platform.Hosting;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Tests.Fakes;
using Brindle.Tests.Scene;

namespace Brindle.Tests.Routines;

public class RoutineTests
{
    private readonly FakeServices _fakes;
    private readonly HeadlessHost _host;
    private readonly List<string> _log = new();

    public RoutineTests() { _host = Fixture.NewHost(out _fakes); }

    private RoutineRunner Runner => _host.World.Routines;
    /// <summary>
    /// Hangs the node under the root unless a parent is given, because Start refuses an owner that
    /// is outside the world.
    /// </summary>
    private Node NewOwner(string name = "Owner", Node? parent = null) => (parent ?? _host.World.Root).Add(new Node(name));
    /// <summary>Notes what happened on which frame.</summary>
    private void Note(string what) => _log.Add($"{what}@{_host.FrameCount}");

    /// <summary>
    /// Logs count numbered entries one frame apart and the end entry a frame after the last, so a
    /// count of 3 started on frame 4 ends on frame 7.
    /// </summary>
    private IEnumerator Steps(string name, int count)
    {
        for (int i = 0; i < count; i++) { Note($"{name}{i}"); yield return null; }
        Note($"{name}.end");
    }

    /// <summary>
    /// The wait is a plain object so that the same routine can yield a timed wait, a condition or
    /// another routine's handle. The end entry marks the frame on which that wait let go.
    /// </summary>
    private IEnumerator WaitThen(object wait, string name)
    {
        Note($"{name}.start");
        yield return wait;
        Note($"{name}.end");
    }

    [Fact]
    public void The_first_step_runs_inside_Start_and_each_null_yield_waits_one_frame()
    {
        // Starting on frame 4 rather than 0 shows that the first step is logged with the current
        // frame.
        _host.Step(4);
        var handle = Runner.Start(NewOwner(), Steps("r", 3));
        Assert.Equal(new[] { "r0@4" }, _log);
        _host.Step(3);
        Assert.Equal(new[] { "r0@4", "r1@5", "r2@6", "r.end@7" }, _log);
        Assert.True(handle.IsDone);
        Assert.False(handle.WasStopped);
    }

    /// <summary>
    /// A frame is 1/60 s, so one real second is 60 frames. At a time scale of 0.5 each frame adds
    /// only 1/120 s of game time, which makes 120.
    /// </summary>
    [Theory]
    [InlineData(false, 120)]
    [InlineData(true, 60)]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not(bool realtime, int frames)
    {
        _host.World.TimeScale = 0.5f;
        object wait = realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
        Runner.Start(NewOwner(), WaitThen(wait, "w"));
        _host.Step(frames - 1);
        Assert.Equal(new[] { "w.start@0" }, _log);
        _host.Step();
        Assert.Equal(new[] { "w.start@0", $"w.end@{frames}" }, _log);
    }

    /// <summary>
    /// The frame count is the length times 60, for example 0.7 s gives 42. The frames played
    /// beforehand start the wait at different clock times, so an end frame that shifted with
    /// rounding would show up.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0, 9)]
    [InlineData(0.15f, 1, 9)]
    [InlineData(0.15f, 1000, 9)]
    [InlineData(0.1f, 37, 6)]
    [InlineData(0.5f, 3, 30)]
    [InlineData(0.7f, 0, 42)]
    [InlineData(1f / 60f, 5, 1)]
    [InlineData(2f, 17, 120)]
    public void A_wait_ends_on_exactly_the_frame_its_length_is_reached(float seconds, int framesBefore, int frames)
    {
        _host.Step(framesBefore);
        var owner = NewOwner();
        // Yielded from inside the routine pass as well as inside Start: both must count from that frame's time.
        Runner.Start(owner, WaitThen(new WaitForSeconds(seconds), "start"));
        Runner.Start(owner, AfterOneFrame(new WaitForSeconds(seconds), "pass"));
        _host.Step(frames - 1);
        Assert.DoesNotContain(_log, l => l.StartsWith("start.end") || l.StartsWith("pass.end"));
        _host.Step();
        Assert.Contains($"start.end@{framesBefore + frames}", _log);
        // This wait began one frame after the other, so it must still be pending on the frame
        // where the first one ends.
        Assert.DoesNotContain(_log, l => l.StartsWith("pass.end"));
        _host.Step();
        Assert.Contains($"pass.end@{framesBefore + frames + 1}", _log);
    }

    /// <summary>
    /// The null yield moves the rest out of Start and into the routine pass. WaitThen then runs
    /// inline on that frame, and its wait counts from there.
    /// </summary>
    private IEnumerator AfterOneFrame(object wait, string name)
    {
        yield return null;
        yield return WaitThen(wait, name);
    }

    [Fact]
    public void Advance_runs_whole_frames_so_a_wait_of_that_length_is_over()
    {
        Runner.Start(NewOwner(), WaitThen(new WaitForSeconds(0.15f), "w"));
        // 0.15 s is nine frames; if rounding made Advance stop at eight, the wait would still be
        // open.
        _host.Advance(0.15);
        Assert.Equal(9, _host.FrameCount);
        Assert.Contains("w.end@9", _log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Conditions_are_checked_once_a_frame_from_the_next_frame_on(bool whileForm)
    {
        bool open = false;
        int checks = 0;
        // Counts its calls, so the test sees how often the condition is polled and not only when
        // it opens. The while form negates it, which lets both forms open on the same change.
        bool Ready() { checks++; return open; }
        object wait = whileForm ? new WaitWhile(() => !Ready()) : new WaitUntil(Ready);
        Runner.Start(NewOwner(), WaitThen(wait, "c"));
        // Start runs the routine up to the yield but does not evaluate the condition yet.
        Assert.Equal(0, checks);
        _host.Step(5);
        Assert.Equal(5, checks);
        open = true;
        _host.Step();
        Assert.Equal(6, checks);
        Assert.Contains("c.end@6", _log);
        _host.Step(3);
        // Once the wait is over the condition is no longer polled, so the count stays at 6.
        Assert.Equal(6, checks);
    }

    [Fact]
    public void A_yielded_enumerator_runs_inline_and_its_caller_goes_on_in_the_same_frame()
    {
        IEnumerator Inner()
        {
            Note("i1");
            yield return null;
            Note("i2");
        }
        IEnumerator Outer()
        {
            Note("a");
            yield return Inner();
            Note("b");
            yield return Inner();
            Note("c");
        }
        Runner.Start(NewOwner(), Outer());
        Assert.Equal(new[] { "a@0", "i1@0" }, _log);
        _host.Step();
        // When the first Inner ends on frame 1, Outer logs b and enters the second Inner without
        // losing a frame, so three entries share that frame.
        Assert.Equal(new[] { "a@0", "i1@0", "i2@1", "b@1", "i1@1" }, _log);
        _host.Step();
        Assert.Equal(new[] { "a@0", "i1@0", "i2@1", "b@1", "i1@1", "i2@2", "c@2" }, _log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Yielding_a_routine_handle_resumes_in_the_frame_that_routine_ends(bool childStartedFirst)
    {
        var owner = NewOwner();
        Routine? child = childStartedFirst ? Runner.Start(owner, WaitThen(new WaitForSeconds(0.5f), "child")) : null;
        IEnumerator Parent()
        {
            // The usual shape: start a step and wait for it; a parent started first sits before it in the pass.
            child ??= Runner.Start(owner, WaitThen(new WaitForSeconds(0.5f), "child"));
            yield return child;
            Note("parent.after");
            yield return child; // already over: goes straight on
            Note("parent.again");
            // Builds a chain of three: the parent waits for middle, which waits for grandchild.
            // The parent was started before both and so sits ahead of them in the pass, yet all
            // three must end on frame 31, when grandchild does.
            var grandchild = Runner.Start(owner, Steps("g", 1));
            yield return Runner.Start(owner, WaitThen(grandchild, "middle"));
            Note("parent.last");
        }
        Runner.Start(NewOwner("Other"), Parent());
        // Half a second is 30 frames, so after 29 the child has only started.
        _host.Step(29);
        Assert.Equal(new[] { "child.start@0" }, _log);
        _host.Step();
        Assert.Equal(new[] { "child.start@0", "child.end@30", "parent.after@30", "parent.again@30", "g0@30", "middle.start@30" }, _log.Take(6));
        _host.Step();
        Assert.Equal(new[] { "g.end@31", "middle.end@31", "parent.last@31" }, _log.Skip(6));
    }

    /// <summary>
    /// Ways to end a routine from outside. The two Parent values act on the node above the owner,
    /// to show that the stop reaches down the tree.
    /// </summary>
    public enum Stopper { Handle, StopAllOnOwner, OwnerDeactivated, ParentDeactivated, OwnerDestroyed, ParentDestroyed, OwnerDetached }

    [Theory]
    [InlineData(Stopper.Handle)]
    [InlineData(Stopper.StopAllOnOwner)]
    [InlineData(Stopper.OwnerDeactivated)]
    [InlineData(Stopper.ParentDeactivated)]
    [InlineData(Stopper.OwnerDestroyed)]
    [InlineData(Stopper.ParentDestroyed)]
    [InlineData(Stopper.OwnerDetached)]
    public void A_stopped_routine_is_over_at_once_and_never_resumes(Stopper how)
    {
        var parent = NewOwner("Parent");
        var owner = NewOwner("Owner", parent);
        var bystander = NewOwner("Bystander");
        // A long wait, so that only an immediate stop can mark the handle done in time.
        var handle = Runner.Start(owner, WaitThen(new WaitForSeconds(100f), "long"));
        // Must outlive the test: Advance(200) plays about 12,000 frames, far fewer than these
        // steps.
        var other = Runner.Start(bystander, Steps("other", 100_000));
        // Waits on the handle that gets stopped, from an owner that is left alone. It has to be
        // released on the next frame, frame 3, and not be stopped along with it.
        var waiter = Runner.Start(bystander, WaitThen(handle, "waiter"));
        _host.Step(2);

        switch (how)
        {
            case Stopper.Handle: Runner.Stop(handle); break;
            case Stopper.StopAllOnOwner: Runner.StopAll(owner); break;
            case Stopper.OwnerDeactivated: owner.SetActive(false); break;
            case Stopper.ParentDeactivated: parent.SetActive(false); break;
            case Stopper.OwnerDestroyed: owner.Destroy(); break;
            case Stopper.ParentDestroyed: parent.Destroy(); break;
            case Stopper.OwnerDetached: owner.SetParent(null); break;
        }

        // Checked before any further frame is played, so a stop put off until the next routine
        // pass would fail here.
        Assert.True(handle.IsDone);
        Assert.True(handle.WasStopped);
        _host.Step();
        Assert.Contains("waiter.end@3", _log);
        // Runs well past the 100 s wait, so a routine that was still alive would have logged its
        // end by now.
        _host.Advance(200);
        Assert.DoesNotContain(_log, l => l.StartsWith("long.end"));
        Assert.False(other.IsDone);
        Assert.False(waiter.WasStopped);
    }

    [Fact]
    public void A_routine_does_not_resume_when_its_owner_is_switched_off_and_on_within_a_frame()
    {
        var owner = NewOwner();
        var panel = owner.Add(new Node("Panel"));
        var handle = Runner.Start(panel, Steps("r", 10));
        // Before the routine pass of the same frame: the routine is due this frame but must not run.
        var flicker = _host.World.Root.Add(new StepNode("Flicker", UpdateOrder.Session));
        // The tree is active again when the routine pass comes, so looking at the active state
        // there would miss the switch; the stop has to happen at the moment of deactivation.
        flicker.Step = () => { owner.SetActive(false); owner.SetActive(true); };
        _host.Step();
        Assert.Equal(new[] { "r0@0" }, _log);
        Assert.True(handle.WasStopped);
        _host.Step(5);
        Assert.Equal(new[] { "r0@0" }, _log);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_alone()
    {
        IEnumerator Faulty()
        {
            // The yield makes the exception escape from the routine pass, while another routine is
            // still due, and not from Start.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var faulty = Runner.Start(NewOwner(), Faulty());
        var healthy = Runner.Start(NewOwner(), Steps("ok", 5));
        // Counts its own updates: a frame lost to the exception would leave it below 3.
        var steps = _host.World.Root.Add(new StepNode("After", UpdateOrder.Effects));
        _host.Step(3);
        Assert.True(faulty.IsDone);
        Assert.Single(_fakes.Log.Errors, e => e.Contains("boom"));
        Assert.Equal(new[] { "ok0@0", "ok1@1", "ok2@2", "ok3@3" }, _log);
        Assert.False(healthy.IsDone);
        Assert.Equal(3, steps.Steps);
    }

    [Fact]
    public void A_condition_that_throws_is_logged_and_ends_only_its_routine()
    {
        int frames = 0;
        // False on the first two checks and throwing on the third, which is frame 3. Two more
        // frames follow, and the single logged error shows that the condition is not polled again.
        var faulty = Runner.Start(NewOwner(), WaitThen(new WaitUntil(() => frames++ < 2 ? false : throw new InvalidOperationException("bad condition")), "c"));
        var healthy = Runner.Start(NewOwner(), Steps("ok", 10));
        _host.Step(5);
        Assert.True(faulty.IsDone);
        Assert.Single(_fakes.Log.Errors, e => e.Contains("bad condition"));
        Assert.Contains("ok5@5", _log);
        Assert.DoesNotContain("c.end", string.Join(" ", _log));
    }

    [Fact]
    public void A_routine_started_during_the_routine_pass_first_resumes_on_the_next_frame()
    {
        var owner = NewOwner();
        IEnumerator Starter()
        {
            yield return null;
            // This runs inside the pass of frame 1. The new routine logs late0 at once, but the
            // same pass must not pick it up again, so late1 belongs to frame 2.
            Runner.Start(owner, Steps("late", 2));
        }
        Runner.Start(owner, Starter());
        _host.Step();
        Assert.Equal(new[] { "late0@1" }, _log);
        _host.Step();
        Assert.Equal(new[] { "late0@1", "late1@2" }, _log);
    }

    [Fact]
    public void A_routine_started_in_an_update_first_resumes_on_the_next_frame()
    {
        var starter = _host.World.Root.Add(new StepNode("Starter", UpdateOrder.Session));
        // A Session update comes before the routine pass, so the new routine is already present
        // when the pass of frame 2 begins and must still be left until frame 3.
        starter.Step = () => { if (_host.FrameCount == 2) Runner.Start(starter, Steps("u", 2)); };
        _host.Step(3);
        Assert.Equal(new[] { "u0@2", "u1@3" }, _log);
    }

    [Fact]
    public void Starting_on_an_inactive_owner_does_nothing_but_warn()
    {
        var owner = NewOwner();
        owner.SetActive(false);
        var loose = new Node("Loose");
        var onInactive = Runner.Start(owner, Steps("inactive", 3));
        var onLoose = Runner.Start(loose, Steps("loose", 3));
        _host.Step(5);
        Assert.Empty(_log);
        // Both handles come back already finished although no step ran, so whoever waits on one is
        // not held up for ever.
        Assert.True(onInactive.IsDone && onLoose.IsDone);
        Assert.Equal(2, _fakes.Log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Equal(0, Runner.Count);
    }
}
