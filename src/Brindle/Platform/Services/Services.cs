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
    /// <summary>Where analytics events are kept.</summary>
    public IEventSink Events { get; init; } = NoEventSink.Instance;
    /// <summary>Where tuning values come from besides the built-in defaults.</summary>
    public IConfigSource Config { get; init; } = new NoConfigSource();
    /// <summary>A best-score table kept by the host; null means the game's own table in the profile.</summary>
    public ILeaderboard? Leaderboard { get; init; }
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();
    /// <summary>Offscreen pictures (the share card).</summary>
    public IScreenCapture ScreenCapture { get; init; } = NoScreenCapture.Instance;
    /// <summary>Pictures from files and addresses (promoted games' icons).</summary>
    public IMediaCache Media { get; init; } = NoMediaCache.Instance;
    /// <summary>How tall wrapped texts stand in the host's font.</summary>
    public ITextMeasure TextMeasure { get; init; } = EstimatedTextMeasure.Instance;
    /// <summary>Full screen or windowed.</summary>
    public IWindowMode Window { get; init; } = new NoWindowMode();
    /// <summary>A player of rewarded videos; null means the game's own rewarded break.</summary>
    public IRewardedVideo? RewardedVideo { get; init; }
    /// <summary>The store that sells the gem and heart packs; null: none, and the shops offer only their free packs.</summary>
    public IStoreFront? Store { get; init; }
}
