using Brindle.Platform.Services;
using Raylib_cs;

namespace Brindle.Desktop.Services;

/// <summary>
/// Haptic pulses on the desktop: every pulse is recorded, and with a gamepad present and the vibration switch on
/// it also rumbles, light, medium and heavy being short pulses of rising strength. No gamepad, no rumble, and
/// no error: a motor call that fails is logged once and not tried again.
/// </summary>
public sealed class GamepadRumble : IHaptics
{
    private readonly IHaptics _inner;
    private readonly ILog _log;
    private readonly Func<bool> _padPresent;
    private readonly Action<float, float> _motor;
    private bool _broken;

    /// <param name="padPresent">Whether a gamepad is there now; by default the first one Raylib sees.</param>
    /// <param name="motor">Runs both motors at a strength (0..1) for seconds; by default the first gamepad's.</param>
    public GamepadRumble(IHaptics inner, ILog log, Func<bool>? padPresent = null, Action<float, float>? motor = null)
    {
        _inner = inner;
        _log = log;
        _padPresent = padPresent ?? (() => Raylib.IsGamepadAvailable(0));
        _motor = motor ?? ((strength, seconds) => Raylib.SetGamepadVibration(0, strength, strength, seconds));
    }

    /// <summary>The player's vibration switch; until the game is there, off.</summary>
    public Func<bool> VibrateOn { get; set; } = () => false;

    /// <summary>How strong and how long a pulse rumbles; (0, 0) for one that does not.</summary>
    public static (float Strength, float Seconds) RumbleFor(HapticTypes type) => type switch
    {
        HapticTypes.Selection or HapticTypes.LightImpact => (0.25f, 0.06f),
        HapticTypes.MediumImpact or HapticTypes.Success or HapticTypes.Warning => (0.55f, 0.1f),
        HapticTypes.HeavyImpact or HapticTypes.Failure => (0.9f, 0.16f),
        _ => (0f, 0f),
    };

    public void Haptic(HapticTypes type)
    {
        _inner.Haptic(type);
        if (_broken) return;
        var (strength, seconds) = RumbleFor(type);
        if (strength <= 0) return;
        try
        {
            if (!VibrateOn() || !_padPresent()) return;
            _motor(strength, seconds);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _broken = true;
            _log.Warning($"Gamepad rumble failed and is switched off for this run: {e.Message}");
        }
    }
}
