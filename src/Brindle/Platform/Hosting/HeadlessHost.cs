using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Platform.Hosting;

/// <summary>
/// Runs a world without a window, on a manual clock: tests and benchmarks step frames, advance seconds, and send
/// pointer events at nodes or points. Each host owns its world; hosts share nothing.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Services.Services services, float framesPerSecond = 60f)
    {
        World = new World(services);
        FrameDuration = 1f / framesPerSecond;
    }

    public World World { get; }
    public Services.Services Services => World.Services;
    public float FrameDuration { get; set; }
    public long FrameCount => World.Time.FrameCount;
    public double Time => World.Time.Time;

    /// <summary>Runs one frame (or n frames) of <see cref="FrameDuration"/>.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(FrameDuration);
    }

    /// <summary>Runs whole frames until at least the given seconds have passed.</summary>
    public void Advance(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameDuration - 1e-6);
        Step(Math.Max(0, frames));
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        int limit = (int)Math.Ceiling(maxSeconds / FrameDuration);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- pointer, in screen space (canvas pixels, origin bottom left) ----

    public void Down(Vector2 screen) { World.Input.PointerDown(screen); Step(); }
    public void Move(Vector2 screen) { World.Input.PointerMove(screen); Step(); }
    public void Up(Vector2 screen) { World.Input.PointerUp(screen); Step(); }

    /// <summary>Press and release at a screen point, one frame each.</summary>
    public void Click(Vector2 screen) { Down(screen); Up(screen); }

    /// <summary>Press and release at a world point.</summary>
    public void ClickWorld(Vector2 world) => Click(World.Camera.WorldToScreen(world));

    /// <summary>Clicks the centre of a node.</summary>
    public void Click(Node node) => Click(World.ScreenCenterOf(node));

    /// <summary>Clicks the centre of the topmost live node of that name; false (and nothing sent) when there is none.</summary>
    public bool Click(string name)
    {
        var node = World.FindTopmostLive(name);
        if (node == null) return false;
        Click(node);
        return true;
    }

    public void PressBack() { World.Input.PressBack(); Step(); }

    /// <summary>Turns the wheel over a screen point (positive notches away from the player), one frame.</summary>
    public void Wheel(Vector2 screen, float notches) { World.Input.Wheel(screen, notches); Step(); }

    /// <summary>Presses page keys, one frame.</summary>
    public void PressScrollKey(Input.ScrollKeys keys) { World.Input.PressScrollKey(keys); Step(); }
}
