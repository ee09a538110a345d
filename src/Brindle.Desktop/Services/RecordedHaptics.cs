using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>The desktop has no motor: pulses are kept (the most recent few hundred) for diagnostics and tests.</summary>
public sealed class RecordedHaptics : IHaptics
{
    private const int Keep = 256;
    private readonly Queue<HapticTypes> _pulses = new();
    private readonly ILog _log;

    public RecordedHaptics(ILog log) { _log = log; }

    public int Count { get; private set; }
    public IReadOnlyCollection<HapticTypes> Recent => _pulses;

    public void Haptic(HapticTypes type)
    {
        if (_pulses.Count == Keep) _pulses.Dequeue();
        _pulses.Enqueue(type);
        Count++;
        _log.Info($"Haptic pulse: {type}");
    }
}
