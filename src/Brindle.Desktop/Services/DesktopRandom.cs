using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>System.Random behind the game's random source; a seed gives the same sequence every run.</summary>
public sealed class DesktopRandom : IRandom
{
    private const int Steps = 1 << 24;
    private readonly Random _random;

    public DesktopRandom(int? seed) { _random = seed is { } s ? new Random(s) : new Random(); }

    /// <summary>One of 2^24 + 1 evenly spaced values, so both 0 and 1 can come up.</summary>
    public float Value => _random.Next(0, Steps + 1) / (float)Steps;

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
