namespace Brindle.Platform.Scene;

/// <summary>The durations of one frame as the host measured them: scaled (game) and unscaled (real).</summary>
public readonly record struct FrameTime(float DeltaTime, float UnscaledDeltaTime, double Time, double RealTime, long FrameCount);

/// <summary>Something that runs a step every frame while its owner node is live.</summary>
public interface IUpdatable
{
    /// <summary>Smaller runs first; see <see cref="UpdateOrder"/>.</summary>
    int UpdateOrder { get; }
    void OnUpdate(in FrameTime time);
}

/// <summary>The fixed order of per-frame steps: session controller, screen stack, dispatcher, then widgets and effects.</summary>
public static class UpdateOrder
{
    public const int Session = 0;
    public const int ScreenStack = 100;
    public const int Dispatcher = 200;
    public const int Widgets = 300;
    public const int Effects = 400;
}
