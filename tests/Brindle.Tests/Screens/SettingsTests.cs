/*
 * Flips the switches on a full game table and compares places that must agree: the stored
 * preference, what the toggle shows, and what the fake audio and haptics were asked to do.
 * SettingsOpen stores the starting values before the game runs and walks to the open pop-up. The
 * settings and pause pop-ups are checked against each other, since both take their values from the
 * preferences. The rest covers when home is drawn behind the settings and what the dump reports.
 */
using System.Text.Json;
using Brindle.Facades;
using Brindle.Platform.Services;
using Brindle.Screens;
using Brindle.Tests.Board;

namespace Brindle.Tests.Screens;

/// <summary>The settings pop-up and its three switches, which the pause pop-up carries too.</summary>
public class SettingsTests
{
    /// <summary>Home, with the stored switches given, and the settings opened from the footer.</summary>
    private static GameTable SettingsOpen(bool music = true, bool sound = true, bool vibrate = true)
    {
        var t = new GameTable(f =>
        {
            f.Preferences.SetInt("music", music ? 1 : 0);
            f.Preferences.SetInt("sound", sound ? 1 : 0);
            f.Preferences.SetInt("vibrate", vibrate ? 1 : 0);
        }, startGame: false);
        t.Host.Advance(1);
        Assert.True(t.Host.Click("Setting"));
        t.Host.Advance(0.5);
        Assert.Equal("SETTING", t.Stack.TopPopupName());
        return t;
    }

    private static StateSetting Settings(GameTable t) => t.World.Get<StateSetting>()!;
    private static StatePause Pause(GameTable t) => t.World.Get<StatePause>()!;

    /// <summary>
    /// Null means that no music voice has started: no controller, no source, or a negative voice
    /// number. Otherwise the number tells a resumed voice from a new one, and the pause state is
    /// read from the fake audio device.
    /// </summary>
    private static (int Voice, bool Paused)? MusicVoice(GameTable t)
    {
        var m = t.World.Get<AudioSystem>()!.bgMusicControler;
        if (m?.AS == null || m.AS.Voice < 0) return null;
        return (m.AS.Voice, t.Fakes.Audio.Voices[m.AS.Voice].Paused);
    }

    /// <summary>
    /// What a flip must do to the music, judged by MusicVoice before and after. Untouched covers
    /// the voice number and its pause state alike.
    /// </summary>
    public enum Music { Untouched, Paused, Playing }

    /// <summary>
    /// Switching on gives a sample of what was switched on: sound plays one Button3, vibration
    /// gives one light pulse, and music starts. Switching off plays no effect and gives no pulse.
    /// </summary>
    [Theory]
    [InlineData(SettingSwitch.Music, true, Music.Paused, null, 0)]
    [InlineData(SettingSwitch.Music, false, Music.Playing, null, 0)]
    [InlineData(SettingSwitch.Sound, true, Music.Untouched, null, 0)]
    [InlineData(SettingSwitch.Sound, false, Music.Untouched, "Button3", 0)]
    [InlineData(SettingSwitch.Vibrate, true, Music.Untouched, null, 0)]
    [InlineData(SettingSwitch.Vibrate, false, Music.Untouched, null, 1)]
    public void A_flip_stores_the_new_value_shows_it_and_does_only_what_that_switch_does(
        SettingSwitch kind, bool wasOn, Music music, string? sound, int pulses)
    {
        // The switch under test starts at wasOn and the other two start on: for Music and false
        // that is music off, sound and vibration on.
        var t = SettingsOpen(music: kind != SettingSwitch.Music || wasOn, sound: kind != SettingSwitch.Sound || wasOn,
            vibrate: kind != SettingSwitch.Vibrate || wasOn);
        var before = MusicVoice(t);
        int effects = t.Effects.Count, pulsesBefore = t.Fakes.Haptics.Pulses.Count;
        // Relies on the buttons standing in the order of the enum's values.
        var toggle = Settings(t).toggleButtons[(int)kind];
        Assert.Equal(wasOn, toggle.ShowsOn);

        Assert.True(t.Host.Click(ToggleButton.NameOf(kind)));
        Assert.Equal(!wasOn, ToggleButton.IsOn(t.World, kind));
        Assert.Equal(wasOn ? 0 : 1, t.Fakes.Preferences.GetInt(ToggleButton.KeyOf(kind), -1));
        Assert.Equal(!wasOn, toggle.ShowsOn);
        t.Host.Advance(1);

        var now = MusicVoice(t);
        switch (music)
        {
            case Music.Untouched:
                Assert.Equal(before, now);
                break;
            case Music.Paused:
                Assert.Equal((before!.Value.Voice, true), now);
                break;
            case Music.Playing:
                Assert.Null(before); // it never started with the switch off
                Assert.False(now!.Value.Paused);
                Assert.Equal("music", t.Fakes.Audio.Started.Single(s => s.Voice == now.Value.Voice).Clip);
                break;
        }
        // The switch makes no press sound of its own: only what the flip plays is heard.
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { sound }, t.Sounds.Skip(effects).ToArray());
        Assert.Equal(Enumerable.Repeat(HapticTypes.LightImpact, pulses), t.Fakes.Haptics.Pulses.Skip(pulsesBefore));
    }

    [Fact]
    public void Music_switched_off_and_on_again_goes_on_with_the_same_voice_where_it_stood()
    {
        var t = SettingsOpen();
        var playing = MusicVoice(t)!.Value;
        Assert.False(playing.Paused);
        int started = t.Fakes.Audio.Started.Count;

        t.Host.Click("ButtonMusic");
        Assert.True(MusicVoice(t)!.Value.Paused); // at once, no fade
        t.Host.Advance(2);
        t.Host.Click("ButtonMusic");
        t.Host.Advance(1);

        Assert.Equal((playing.Voice, false), MusicVoice(t));
        Assert.Equal(started, t.Fakes.Audio.Started.Count); // not started again from the top
        Assert.InRange(t.Fakes.Audio.Voices[playing.Voice].Volume, 0.9f, 1f);
    }

    [Fact]
    public void Both_pop_ups_show_the_stored_values_on_opening_after_a_flip_on_the_other()
    {
        var t = SettingsOpen();
        t.Host.Click("ButtonMusic");
        t.Host.Click("Close");
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("Play"));
        t.Host.Advance(GameTable.HomeToGameTime);
        // A value changed behind the pop-ups' back is shown too: they read the profile, not themselves.
        t.Fakes.Preferences.SetInt("vibrate", 0);

        Assert.True(t.Host.Click("Pause"));
        t.Host.Advance(0.5);
        // Music was flipped in the settings, sound was left on, and vibration was changed in the
        // store: false, true, false, in the order of the switches.
        Assert.Equal(new[] { false, true, false }, Pause(t).toggleButtons.Select(b => b.ShowsOn));

        t.Host.Click("ButtonSound");
        Assert.Equal(new[] { false, false, false }, Pause(t).toggleButtons.Select(b => b.ShowsOn));
        t.Host.Click("ButtonHome");
        t.Host.Advance(1.5);
        Assert.True(t.Host.Click("Setting"));
        t.Host.Advance(0.5);
        Assert.Equal(new[] { false, false, false }, Settings(t).toggleButtons.Select(b => b.ShowsOn));
        Assert.Equal((0, 0, 0), (t.Fakes.Preferences.GetInt("music"), t.Fakes.Preferences.GetInt("sound"), t.Fakes.Preferences.GetInt("vibrate")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_closes_the_settings_like_the_close_control_and_home_is_drawn_again_at_once(bool byKey)
    {
        var t = SettingsOpen();
        var home = t.World.Get<StateHome>()!;
        // Once the settings stand they cover the screen, and home is not drawn behind them.
        Assert.False(home.Enabled);

        if (byKey) t.Host.PressBack();
        else Assert.True(t.Host.Click("Close"));
        // No frame has run since the close: home has to be drawn already while the settings fade
        // over it. IsShown drops now, but Enabled is expected to be false only after the half
        // second below.
        Assert.True(home.Enabled);
        Assert.False(Settings(t).IsShown);
        t.Host.PressBack(); // a second press while it fades does nothing more
        t.Host.Advance(0.5);

        Assert.Empty(t.Stack.showingPopups);
        Assert.False(Settings(t).Enabled);
        Assert.Equal("HOME", t.Stack.CurrentStateName());
        Assert.True(home.Enabled);
        Assert.False(t.World.Input.ShieldRaised);
    }

    [Fact]
    public void Closed_before_it_stands_the_settings_leave_home_drawn()
    {
        var t = new GameTable(startGame: false);
        t.Host.Advance(1);
        t.Stack.LoadPopup("SETTING");
        t.Host.Step(); // still zooming in
        t.Stack.ExitPopUp(true); // (the back key waits for it to stand)
        // A full second, to let the zoom's time run out: home is switched off once the settings
        // stand, and that must not happen after they were closed.
        t.Host.Advance(1);
        Assert.True(t.World.Get<StateHome>()!.Enabled);
        Assert.Empty(t.Stack.showingPopups);
    }

    [Fact]
    public void The_dump_holds_the_three_stored_switches()
    {
        var t = SettingsOpen(music: false, vibrate: false);
        t.Fakes.Preferences.SetInt("sound", 2); // only 1 counts as on

        // The whole dump is compared, names and order included, so a field added to it has to be
        // added here.
        Assert.Equal(new[] { ("music", false), ("sound", false), ("vibrate", false), ("switchesMoving", false) }, DumpOf(t));
    }

    [Fact]
    public void The_dump_tells_a_knob_still_sliding_after_a_flip_until_it_stands()
    {
        var t = SettingsOpen();
        // This switch is not one of the three above, so the moving flag must cover it too. The
        // wait further down is the knob's own slide time and a little more.
        Assert.True(t.Host.Click("ButtonLargerText"));
        Assert.Contains(("switchesMoving", true), DumpOf(t));
        t.Host.Advance(Brindle.Art.SettingArt.KnobTime + 0.05);
        Assert.Contains(("switchesMoving", false), DumpOf(t));
    }

    /// <summary>
    /// Each property is read as a boolean, and GetBoolean throws on any other kind, so a text or
    /// number in this dump breaks the tests that use it. ToArray does the reading before the
    /// document is disposed.
    /// </summary>
    private static (string, bool)[] DumpOf(GameTable t)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            Settings(t).WriteDump(json);
            json.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(stream.ToArray());
        return doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetBoolean())).ToArray();
    }
}
