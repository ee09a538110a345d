namespace Brindle.Platform.Services;

public enum HapticTypes { Selection = 0, Success = 1, Warning = 2, Failure = 3, LightImpact = 4, MediumImpact = 5, HeavyImpact = 6, None = 7 }

/// <summary>Haptic pulses. The desktop has no motor; its layer only records what was asked.</summary>
public interface IHaptics
{
    void Haptic(HapticTypes type);
}
