/*
 * Plays a small scene with pointer traffic, particles and two endless routines, and requires that
 * its frames allocate nothing. A warm-up comes first, then SteadyAllocation measures runs of 100
 * frames, and closing checks make sure the scene was really busy.
 */
using System.Collections;
using System.Numerics;
using Brindle.Platform.Hosting;
using Brindle.Platform.Input;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Scene;

public class FrameAllocationTests
{
    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        var host = Fixture.NewHost();
        var world = host.World;
        var home = world.Root.Add(new Canvas("Home", 0));
        home.Add(new Image("Background")).Stretch();
        var surface = home.Add(new TouchSurface("Board input"));
        var popups = world.Root.Add(new Canvas("Popups", 10));
        var group = popups.Add(new Group("Popup"));
        var button = group.Place(new Button("OK"), new Vector2(300, 120), new Vector2(0, -400));
        group.Place(new Text("Label", "<color=#FF8800>Hello</color> there"), new Vector2(600, 120), new Vector2(0, 300));
        world.Root.Add(new Canvas("Toasts", 20)).Place(new Image("Toast"), new Vector2(600, 90), new Vector2(0, 850));
        world.Root.Add(new Canvas("Toasts", 20)).Enabled = false;
        var emitter = world.Root.Add(new ParticleEmitter(capacity: 48) { BurstCount = 16 });
        var steps = world.Root.Add(new StepNode("Widget", UpdateOrder.Widgets));
        int drags = 0, clicks = 0;
        surface.Drag += _ => drags++;
        button.Clicked += () => clicks++;
        world.Routines.Start(emitter, Pulse(emitter));
        world.Routines.Start(steps, Ticking());

        // Pointer traffic is part of a steady frame too: a press, a drag across the board, a release.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // A cycle of 20 frames: press on the board, drag, release on frame 10, then press
                // and release on frame 15 at the button's own position, (0, -400), to make a
                // click.
                switch (i % 20)
                {
                    case 0: world.Input.PointerDown(Fixture.Screen(0, 200)); break;
                    case 10: world.Input.PointerUp(Fixture.Screen(30, 200)); break;
                    case 15: world.Input.PointerDown(Fixture.Screen(0, -400)); world.Input.PointerUp(Fixture.Screen(0, -400)); break;
                    default: world.Input.PointerMove(Fixture.Screen(i % 20, 200)); break;
                }
                host.Step();
            }
        }

        // Fifteen pointer cycles and several particle bursts get one-time allocations, such as
        // first-call compilation, out of the way before measuring.
        Frames(300);
        int played = 300;
        // The frames are added up inside the callback, so the total stays right however often it
        // is run.
        long allocated = SteadyAllocation.Least(() => { played += 100; return SteadyAllocation.Of(() => Frames(100)); });

        Assert.Equal(0, allocated);
        // Without these checks an idle scene would pass with zero allocations too.
        Assert.True(drags > 0 && clicks > 0 && steps.Steps == played);
        Assert.True(emitter.AliveCount > 0);
    }

    private static IEnumerator Pulse(ParticleEmitter emitter)
    {
        // One iterator object serves the whole loop, so resuming it creates nothing; a new burst
        // starts every 30 frames.
        while (true)
        {
            emitter.Play();
            for (int i = 0; i < 30; i++) yield return null;
        }
    }

    private static IEnumerator Ticking()
    {
        while (true) yield return null;
    }
}
