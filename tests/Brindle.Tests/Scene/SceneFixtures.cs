using System.Numerics;
using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Scene;

/// <summary>Small builders shared by the scene, routine and input tests.</summary>
internal static class Fixture
{
    public static HeadlessHost NewHost() => new(new FakeServices().Build());

    public static HeadlessHost NewHost(out FakeServices fakes)
    {
        fakes = new FakeServices();
        return new HeadlessHost(fakes.Build());
    }

    /// <summary>A rectangle of the given size, its centre at an offset (canvas units) from the parent's centre.</summary>
    public static T Place<T>(this Node parent, T rect, Vector2 size, Vector2 offsetFromCentre = default) where T : RectNode
    {
        parent.Add(rect);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = offsetFromCentre;
        return rect;
    }

    /// <summary>The screen point (canvas pixels) at an offset from the screen's centre.</summary>
    public static Vector2 Screen(float dx = 0, float dy = 0) => Canvas.ReferenceSize * 0.5f + new Vector2(dx, dy);

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>A node that counts its lifecycle hooks and can run code inside them.</summary>
internal class Probe : Node
{
    public Probe(string name = "Probe") : base(name) { }
    public int Enables { get; private set; }
    public int Disables { get; private set; }
    public Action? WhenEnabled { get; set; }
    public Action? WhenDisabled { get; set; }

    protected override void OnEnable() { Enables++; WhenEnabled?.Invoke(); }
    protected override void OnDisable() { Disables++; WhenDisabled?.Invoke(); }
}

/// <summary>A node that runs a step every frame and notes it in a shared list.</summary>
internal sealed class StepNode : Node, IUpdatable
{
    private readonly List<string>? _steps;
    public StepNode(string name, int order, List<string>? steps = null) : base(name) { UpdateOrder = order; _steps = steps; }
    public int UpdateOrder { get; }
    public Action? Step { get; set; }
    public int Steps { get; private set; }
    public void OnUpdate(in FrameTime time) { Steps++; _steps?.Add(Name); Step?.Invoke(); }
}

/// <summary>A per-frame step that is not a node (a plain manager).</summary>
internal sealed class PlainStep : IUpdatable
{
    private readonly List<string>? _steps;
    private readonly string _name;
    public PlainStep(string name, int order, List<string>? steps = null) { _name = name; UpdateOrder = order; _steps = steps; }
    public int UpdateOrder { get; }
    public void OnUpdate(in FrameTime time) => _steps?.Add(_name);
}
