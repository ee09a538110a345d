using Brindle.Platform.Services;

namespace Brindle.Platform.Scene;

/// <summary>
/// The random numbers of looks only (sparks, shakes, twinkles, a sound's pitch, the order circles dim in), apart
/// from the game's own source: how a moment looks can change without changing the pieces a seed deals or any
/// other decision the game makes. A small xorshift with a fixed start, so frames repeat from run to run.
/// </summary>
public sealed class LooksRandom : IRandom
{
    private uint _state;

    public LooksRandom(uint seed = 0x9E3779B9u) { _state = seed == 0 ? 1u : seed; }

    public float Value
    {
        get
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return (_state >> 8) / 16777215f;
        }
    }

    public int Range(int min, int max) => max <= min ? min : min + (int)Math.Min(max - min - 1, Value * (max - min));
}
