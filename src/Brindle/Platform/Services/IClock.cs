namespace Brindle.Platform.Services;

/// <summary>Wall-clock time. Game time and frame time come from the frame, never from here.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    /// <summary>The device's offset from UTC right now.</summary>
    TimeSpan LocalOffset { get; }
    /// <summary>Local wall-clock time (UTC plus the device's offset), kind Local.</summary>
    DateTime LocalNow => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);
}
