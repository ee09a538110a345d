namespace Brindle.Platform.Services;

/// <summary>Everything the game reaches outside itself, handed in by the host (real on the desktop, fakes in tests).</summary>
public sealed class Services
{
    public required IPreferenceStore Preferences { get; init; }
    public required IClock Clock { get; init; }
    public required IRandom Random { get; init; }
    public required ILog Log { get; init; }
    public required IAudioOutput Audio { get; init; }
    public required IHaptics Haptics { get; init; }
    public required IFiles Files { get; init; }
    public required IDevice Device { get; init; }
    public required INetwork Network { get; init; }
    public required ILinkOpener Links { get; init; }
}
