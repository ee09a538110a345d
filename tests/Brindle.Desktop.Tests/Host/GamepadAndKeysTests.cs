/*
 * Pins down how keyboard keys, the gamepad stick and rumble behave, without a window or a real
 * device. KeyBindings.Map and GamepadInput.StickKey are checked as plain functions from input to
 * GameKey, the stick's previous result being passed in by the caller. GamepadRumble is built with
 * a recording inner IHaptics and two delegates, one telling whether a gamepad is present and one
 * standing for the motor, so the tests can count what reaches each.
 */
using Brindle.Desktop.Hosting;
using Brindle.Desktop.Services;
using Brindle.Platform.Input;
using Brindle.Platform.Services;
using Raylib_cs;

namespace Brindle.Desktop.Tests.Host;

public class GamepadAndKeysTests
{
    [Theory]
    [InlineData(KeyboardKey.One, false, GameKey.Circle1)]
    [InlineData(KeyboardKey.Kp6, false, GameKey.Circle6)]
    [InlineData(KeyboardKey.Tab, false, GameKey.Next)]
    [InlineData(KeyboardKey.Tab, true, GameKey.Previous)]
    [InlineData(KeyboardKey.KpEnter, false, GameKey.Press)]
    [InlineData(KeyboardKey.Space, false, GameKey.Press)]
    [InlineData(KeyboardKey.Slash, true, GameKey.Help)]
    [InlineData(KeyboardKey.Slash, false, GameKey.None)]
    [InlineData(KeyboardKey.Escape, false, GameKey.None)] // the back key has its own way in
    public void Keys_mean_what_the_keys_card_says(KeyboardKey key, bool shift, GameKey expected) =>
        Assert.Equal(expected, KeyBindings.Map(key, shift));

    [Fact]
    public void Every_watched_key_means_something()
    {
        // Slash is tried with shift because it maps to None without it; the other watched keys
        // must mean something unshifted.
        foreach (var key in KeyBindings.Watched)
            Assert.True(KeyBindings.Map(key, shift: key == KeyboardKey.Slash) != GameKey.None, $"{key} is watched for nothing");
    }

    /// <summary>
    /// The held argument is the key the stick gave before, and it makes the threshold depend on
    /// history. From rest 0.4 gives None, but with Right held the same 0.4 stays Right, and 0.1
    /// lets go. A stick trembling around half way therefore does not step repeatedly. With both
    /// axes off centre, as in -0.2 and -0.9, the larger one wins.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, GameKey.None, GameKey.None)]
    [InlineData(0.8f, 0.1f, GameKey.None, GameKey.Right)]
    [InlineData(-0.2f, -0.9f, GameKey.None, GameKey.Up)]      // gamepads report up as negative
    [InlineData(0.4f, 0f, GameKey.None, GameKey.None)]         // not past half way
    [InlineData(0.4f, 0f, GameKey.Right, GameKey.Right)]       // still held: no second step
    [InlineData(0.1f, 0f, GameKey.Right, GameKey.None)]        // back to rest
    [InlineData(float.NaN, 0f, GameKey.None, GameKey.None)]
    public void The_stick_steps_once_per_push(float x, float y, GameKey held, GameKey expected) =>
        Assert.Equal(expected, GamepadInput.StickKey(x, y, held));

    private sealed class Recorder : IHaptics
    {
        public readonly List<HapticTypes> Seen = new();
        public void Haptic(HapticTypes type) => Seen.Add(type);
    }

    [Fact]
    public void Rumble_rises_from_light_to_heavy()
    {
        var light = GamepadRumble.RumbleFor(HapticTypes.LightImpact);
        var medium = GamepadRumble.RumbleFor(HapticTypes.MediumImpact);
        var heavy = GamepadRumble.RumbleFor(HapticTypes.HeavyImpact);
        // Strength must rise strictly, while durations may be equal but not shrink, and the
        // longest is capped at a quarter of a second.
        Assert.True(light.Strength > 0 && light.Strength < medium.Strength && medium.Strength < heavy.Strength);
        Assert.True(light.Seconds <= medium.Seconds && medium.Seconds <= heavy.Seconds && heavy.Seconds <= 0.25f);
        Assert.Equal((0f, 0f), GamepadRumble.RumbleFor(HapticTypes.None));
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]   // no gamepad
    [InlineData(false, true, 0)]   // the vibration switch is off
    public void A_pulse_rumbles_only_with_a_gamepad_and_the_switch_on(bool vibrate, bool pad, int rumbles)
    {
        var inner = new Recorder();
        var motor = new List<(float, float)>();
        var haptics = new GamepadRumble(inner, new ListLog(), () => pad, (s, d) => motor.Add((s, d))) { VibrateOn = () => vibrate };
        haptics.Haptic(HapticTypes.MediumImpact);
        // The inner haptics get the pulse in all three cases; the switch and the gamepad only
        // decide about the motor.
        Assert.Equal(new[] { HapticTypes.MediumImpact }, inner.Seen);
        Assert.Equal(rumbles, motor.Count);
    }

    [Fact]
    public void A_failing_motor_is_logged_once_and_left_alone()
    {
        var log = new ListLog();
        int calls = 0;
        // The count goes up before the throw, so a second attempt would show as 2. The exception
        // must also stay inside Haptic, or the test would end at the first pulse.
        var haptics = new GamepadRumble(new Recorder(), log, () => true, (_, _) => { calls++; throw new InvalidOperationException("no motor"); })
            { VibrateOn = () => true };
        haptics.Haptic(HapticTypes.LightImpact);
        haptics.Haptic(HapticTypes.HeavyImpact);
        Assert.Equal(1, calls);
        Assert.Single(log.At(LogLevel.Warning), l => l.Contains("rumble", StringComparison.OrdinalIgnoreCase));
    }
}
