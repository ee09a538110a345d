using System.Diagnostics;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>One haptic pulse as it was asked for: its type and when, in seconds since the recorder was made.</summary>
public readonly record struct HapticPulse(HapticTypes Type, double Time);

/// <summary>
/// The desktop has no motor: pulses are only recorded (the most recent few hundred, with their times) for
/// diagnostics and tests, and do nothing else.
/// </summary>
public sealed class RecordedHaptics : IHaptics
{
    public const int Keep = 256;
    private readonly HapticPulse[] _pulses = new HapticPulse[Keep];
    private int _start, _count;
    private readonly ILog _log;
    private readonly Func<double> _now;

    /// <param name="now">The time source in seconds; by default the time since this recorder was made.</param>
    public RecordedHaptics(ILog log, Func<double>? now = null)
    {
        _log = log;
        if (now == null)
        {
            var watch = Stopwatch.StartNew();
            now = () => watch.Elapsed.TotalSeconds;
        }
        _now = now;
    }

    /// <summary>Every pulse asked for since start, including those no longer kept.</summary>
    public int Count { get; private set; }

    /// <summary>The kept pulses, oldest first.</summary>
    public IReadOnlyList<HapticPulse> Pulses
    {
        get
        {
            var list = new HapticPulse[_count];
            for (int i = 0; i < _count; i++) list[i] = _pulses[(_start + i) % Keep];
            return list;
        }
    }

    /// <summary>The kept pulses' types, oldest first.</summary>
    public IReadOnlyCollection<HapticTypes> Recent => Pulses.Select(p => p.Type).ToArray();

    public void Haptic(HapticTypes type)
    {
        var pulse = new HapticPulse(type, _now());
        if (_count < Keep) _pulses[(_start + _count++) % Keep] = pulse;
        else { _pulses[_start] = pulse; _start = (_start + 1) % Keep; }
        Count++;
        if (_log.Enabled) _log.Info($"Haptic pulse: {type}");
    }
}
