/*
 * Presses a button that carries a ButtonTapSound and checks which feedback comes out. The sound
 * follows the component's own flag alone, while the pulse needs both the component's flag and the
 * player's vibrate preference. Only a press is sent, never a release, so the feedback has to come
 * at the press.
 */
using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Screens;
using Brindle.Tests.Board;

namespace Brindle.Tests.Widgets;

public class ButtonTapSoundTests
{
    [Theory]
    [InlineData(1, true, true, true)]
    [InlineData(0, true, true, false)]   // the player has switched haptics off
    [InlineData(1, true, false, false)]
    [InlineData(1, false, true, true)]
    public void A_press_taps_and_pulses_as_the_component_and_the_player_allow(int vibrate, bool sound, bool pulse, bool pulsed)
    {
        var t = new GameTable(f => f.Preferences.SetInt("vibrate", vibrate));
        var canvas = t.World.Root.Add(new Canvas("Test", 70));
        var button = canvas.Add(new Button("Tap") { SizeDelta = new Vector2(200, 200) });
        var tap = ButtonTapSound.Attach(button);
        tap.playSoundByDefault = sound;
        tap.vibrateByDefault = pulse;
        t.Fakes.Haptics.Pulses.Clear();
        int sounds = t.Sounds.Count;

        t.Host.Down(t.World.ScreenCenterOf(button));

        // The growth check comes first, so an older "Button2" cannot pass for a new one.
        Assert.Equal(sound, t.Sounds.Count > sounds && t.Sounds[^1] == "Button2");
        Assert.Equal(pulsed ? new[] { HapticTypes.LightImpact } : Array.Empty<HapticTypes>(), t.Fakes.Haptics.Pulses);
    }
}
