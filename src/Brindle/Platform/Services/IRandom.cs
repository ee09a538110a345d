namespace Brindle.Platform.Services;

/// <summary>The game's uniform random source.</summary>
public interface IRandom
{
    /// <summary>Uniform in [0, 1]; both ends can come up.</summary>
    float Value { get; }
    /// <summary>Uniform integer in [min, max); returns min when max &lt;= min.</summary>
    int Range(int min, int max);
    /// <summary>Uniform float in [min, max], both ends possible.</summary>
    float Range(float min, float max) => min + (max - min) * Value;
}
