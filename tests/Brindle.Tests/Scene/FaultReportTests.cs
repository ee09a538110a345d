/*
 * Lets an exception escape from a pointer handler, an update, a routine, a wait condition and a
 * tween callback in turn, and checks the log entry, the report and that frames go on. Reports
 * arrive through the world's Faulted event and are gathered in a list, while errors are read from
 * the fake log. A last test makes a Faulted listener fail itself.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brindle.Platform.Hosting;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Scene;

/// <summary>Whatever part of the frame an exception escapes, it is logged with its stack and reported once.</summary>
public class FaultReportTests
{
    private readonly FakeServices _fakes;
    private readonly HeadlessHost _host;
    private readonly List<string> _reported = new();

    public FaultReportTests()
    {
        _host = Fixture.NewHost(out _fakes);
        // Subscribed before a test adds its own listener, so the report is noted even when that
        // later listener throws.
        _host.World.Faulted += what => _reported.Add(what);
    }

    /// <summary>
    /// Keeps Boom as a frame of its own in the stack trace, where the test looks for its name.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Boom() => throw new InvalidOperationException("boom");

    private static IEnumerator FailsAfterAFrame()
    {
        yield return null;
        Boom();
    }

    /// <summary>
    /// The second value is how both the report and the log entry must begin.
    /// </summary>
    public static TheoryData<string, string> Sources => new()
    {
        { "pointer", "Pointer Up handler" },
        { "update", "Update of" },
        { "routine", "Routine on 'Owner'" },
        { "wait", "The wait condition of a routine on 'Owner'" },
        { "tween", "Tween on" },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void An_exception_that_escapes_is_logged_with_its_stack_and_reported_once(string source, string what)
    {
        var world = _host.World;
        var owner = world.Root.Add(new StepNode("Owner", UpdateOrder.Widgets));
        switch (source)
        {
            case "pointer":
                var button = world.Root.Add(new Canvas("UI")).Place(new Button("Bad"), new Vector2(200, 100));
                button.Clicked += Boom;
                _host.Click(button);
                break;
            case "update":
                owner.Step = () => { if (owner.Steps == 2) Boom(); };
                break;
            case "routine":
                world.Routines.Start(owner, FailsAfterAFrame());
                break;
            case "wait":
                // Throws on the first check; the return only gives the lambda its bool result.
                world.Routines.Start(owner, WaitOn(() => { Boom(); return true; }));
                break;
            case "tween":
                // The tween lasts 0.1 s, about six frames, so its completion callback throws well
                // within the 20 frames stepped.
                world.Tweens.To(() => 0f, _ => { }, 1f, 0.1f, owner).OnComplete(Boom);
                break;
        }
        _host.Step(20);

        Assert.StartsWith(what, Assert.Single(_reported));
        var error = Assert.Single(_fakes.Log.Errors);
        Assert.StartsWith(what, error);
        Assert.Contains("boom", error);
        Assert.Contains(nameof(Boom), error); // the stack, not only the message
        Assert.Contains("   at ", error);
        // Twenty frames were stepped; the bound leaves room for one update lost to the failure.
        Assert.True(owner.Steps >= 19, "the frames went on");
        if (source is "routine" or "wait") Assert.False(world.Routines.IsRunning(owner));
    }

    private static IEnumerator WaitOn(Func<bool> condition)
    {
        yield return new WaitUntil(condition);
    }

    [Fact]
    public void A_listener_that_fails_is_logged_and_not_told_of_its_own_failure()
    {
        int told = 0;
        // Counts before it throws, so a second call would be seen.
        _host.World.Faulted += _ => { told++; Boom(); };
        var owner = _host.World.Root.Add(new StepNode("Owner", UpdateOrder.Widgets));
        _host.World.Routines.Start(owner, FailsAfterAFrame());

        _host.Step(5);

        Assert.Equal(1, told);
        Assert.Single(_reported);
        // One error for the routine and one for the listener; the second is logged but not sent
        // round to the listeners again.
        Assert.Equal(2, _fakes.Log.Errors.Count());
        Assert.Contains(_fakes.Log.Errors, e => e.StartsWith("Recovering from a failure of Routine on 'Owner' failed"));
    }
}
