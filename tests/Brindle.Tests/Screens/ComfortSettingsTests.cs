/*
 * Drives the settings pop-up on a game table with fake services and compares what a row shows,
 * what the preferences hold and what the game or a service does with the setting. Tests that use
 * the pop-up start from SettingsOpen, find its controls through Settings, and click or drag them
 * through the host. InEffect reads a switch at the place it acts, and TrackPoint turns a share of
 * a slider's track into a screen position. Preferences set in the table's callback play the part
 * of a profile left by an earlier run.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Brindle.Facades;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Tests.Board;

namespace Brindle.Tests.Screens;

/// <summary>
/// The comfort settings: the volume sliders, full screen, reduced motion, auto-pause, colour symbols and larger
/// text, as stored in the profile and as they take effect, at once and at the next start.
/// </summary>
public class ComfortSettingsTests
{
    /// <summary>
    /// The callback edits the fake services while the table is being built, so stored settings are
    /// there for the first start. The checks on the click and on the top pop-up make a failed
    /// opening show here and not as a puzzling failure in the calling test.
    /// </summary>
    private static GameTable SettingsOpen(Action<Fakes.FakeServices>? before = null)
    {
        var t = new GameTable(before, startGame: false);
        t.Host.Advance(1);
        Assert.True(t.Host.Click("Setting"));
        t.Host.Advance(0.5);
        Assert.Equal("SETTING", t.Stack.TopPopupName());
        return t;
    }

    private static StateSetting Settings(GameTable t) => t.World.Get<StateSetting>()!;

    /// <summary>What each switch has put into effect, read off the game and its services.</summary>
    private static bool InEffect(GameTable t, SettingSwitch kind) => kind switch
    {
        SettingSwitch.Fullscreen => t.World.Services.Window.IsFullscreen,
        SettingSwitch.LargerText => t.World.TextScale == ComfortSettings.LargerTextScale,
        SettingSwitch.ColourAid => t.Board.PieceHolders.All(h => h.piece.marks.All(m => m.ActiveSelf)),
        _ => ToggleButton.IsOn(t.World, kind), // read where they act
    };

    [Theory]
    [InlineData(SettingSwitch.Fullscreen, false)]
    [InlineData(SettingSwitch.ReducedMotion, false)]
    [InlineData(SettingSwitch.AutoPause, true)]
    [InlineData(SettingSwitch.ColourAid, false)]
    [InlineData(SettingSwitch.LargerText, false)]
    public void A_comfort_switch_starts_at_its_default_and_a_flip_is_stored_shown_and_in_effect_at_once(SettingSwitch kind, bool byDefault)
    {
        var t = SettingsOpen();
        // Single throws unless exactly one row has this kind, so a missing or doubled row fails
        // here too.
        var toggle = Settings(t).comfortSwitches.Single(s => s.kind == kind);
        Assert.Equal(byDefault, toggle.ShowsOn);
        // For the colour symbols InEffect asks All over the marks, which is true when there are
        // none. Expecting false here therefore also shows that there are marks to look at.
        Assert.Equal(byDefault, InEffect(t, kind));

        Assert.True(t.Host.Click(ToggleButton.NameOf(kind)));
        // The fallback of -1 tells a value that was never stored from a stored 0. Auto-pause
        // starts on, so its first flip must store 0; the other four start off and must store 1.
        Assert.Equal(byDefault ? 0 : 1, t.Fakes.Preferences.GetInt(ToggleButton.KeyOf(kind), -1));
        Assert.Equal(!byDefault, toggle.ShowsOn);
        Assert.Equal(!byDefault, InEffect(t, kind));

        // A second flip has to lead back to the default, which a click that only ever switched one
        // way would not do.
        Assert.True(t.Host.Click(ToggleButton.NameOf(kind)));
        Assert.Equal(byDefault, InEffect(t, kind));
    }

    [Fact]
    public void Stored_settings_are_in_effect_from_the_start_and_the_pop_up_shows_them()
    {
        var t = SettingsOpen(f =>
        {
            // Each value is the opposite of its default, so a setting that was never read from the
            // store cannot pass by luck. The two volumes differ so that a mix-up between them
            // shows.
            foreach (var key in new[] { "fullscreen", "colourAid", "largerText", "reducedMotion" }) f.Preferences.SetInt(key, 1);
            f.Preferences.SetInt("autoPause", 0);
            f.Preferences.SetInt("musicVolume", 30);
            f.Preferences.SetInt("effectsVolume", 70);
        });
        foreach (var kind in new[] { SettingSwitch.Fullscreen, SettingSwitch.ColourAid, SettingSwitch.LargerText })
            Assert.True(InEffect(t, kind), kind.ToString());
        // Auto-pause is the one switch stored as 0, so it is the one row that must show off.
        Assert.All(Settings(t).comfortSwitches, s => Assert.Equal(s.kind != SettingSwitch.AutoPause, s.ShowsOn));
        Assert.Equal(30, Settings(t).musicVolume.Shown);
        Assert.Equal(70, Settings(t).effectsVolume.Shown);

        var audio = t.World.Get<AudioSystem>()!;
        Assert.Equal(0.3f, audio.MusicGain, 3);
        Assert.Equal(0.7f, audio.EffectsGain, 3);
        // What reaches the device is the game's own level times the player's.
        var music = audio.bgMusicControler!.AS!;
        Assert.Equal(music.volume * 0.3f, t.Fakes.Audio.Voices[music.Voice].Volume, 3);
        // The count is taken before the sound is asked for, so Skip leaves just the voices started
        // since, and Single fails if there is none or more than one. The effect is played at 1, so
        // 1 × 0.7 reaches the device.
        int before = t.Fakes.Audio.Started.Count;
        audio.playEffect("Pop 3", 1f);
        t.Host.Step();
        Assert.Equal(0.7f, t.Fakes.Audio.Started.Skip(before).Single().Volume, 3);
    }

    [Theory]
    [InlineData(0.25f, 25, false)]
    [InlineData(0f, 0, false)]
    [InlineData(1f, 100, false)]
    [InlineData(-0.5f, 0, true)]  // dragged past the left end
    [InlineData(1.7f, 100, true)] // and past the right end
    public void A_press_on_the_track_or_a_drag_sets_the_level_under_the_pointer(float share, int expected, bool drag)
    {
        var t = SettingsOpen();
        var slider = Settings(t).musicVolume;
        if (drag)
        {
            // The press lands in the middle, which stands for 50, so the expected 0 or 100 can
            // only come from the move that follows.
            t.Host.Down(TrackPoint(t, slider, 0.5f));
            t.Host.Move(TrackPoint(t, slider, share));
            t.Host.Up(TrackPoint(t, slider, share));
        }
        else t.Host.Click(TrackPoint(t, slider, share));
        Assert.Equal(expected, slider.Shown);
        Assert.Equal(expected, t.Fakes.Preferences.GetInt("musicVolume", -1));
        Assert.Equal(expected / 100f, t.World.Get<AudioSystem>()!.MusicGain, 3);
    }

    [Fact]
    public void A_drag_is_heard_as_it_goes_and_stored_once_when_let_go()
    {
        var t = SettingsOpen();
        var slider = Settings(t).effectsVolume;
        var audio = t.World.Get<AudioSystem>()!;
        // The pointer goes from 90 to 60 to 40 with no release, so the level shown and heard must
        // follow the moves themselves.
        t.Host.Down(TrackPoint(t, slider, 0.9f));
        t.Host.Move(TrackPoint(t, slider, 0.6f));
        t.Host.Move(TrackPoint(t, slider, 0.4f));
        Assert.Equal(40, slider.Shown);
        Assert.Equal(0.4f, audio.EffectsGain, 3);
        // HasKey is asked and not the value, because a missing key is what proves that nothing was
        // written during the drag.
        Assert.False(t.Fakes.Preferences.HasKey("effectsVolume"));

        t.Host.Up(TrackPoint(t, slider, 0.4f));
        Assert.Equal(40, t.Fakes.Preferences.GetInt("effectsVolume", -1));
        // The new level is heard once, at that level.
        Assert.Equal("Button3", t.Sounds.Last());
        t.Host.Step();
        Assert.Equal(0.4f, t.Fakes.Audio.Started.Last().Volume, 3);
    }

    /// <summary>
    /// Gives the screen position at a share of the track, where 0 is the left end and 1 the right.
    /// With a track 200 wide, half is 100, so 0.25 gives -100 + 50 = -50 and 1.7 gives 240, which
    /// is 140 past the right end. The share is not limited, since the drag tests need points beyond
    /// the ends. The sum takes the track as centred on the slider's own origin.
    /// </summary>
    private static Vector2 TrackPoint(GameTable t, VolumeSlider slider, float share)
    {
        var track = (Platform.Scene.RectNode)slider.Find("Track")!;
        float half = track.SizeDelta.X / 2;
        var world = slider.TransformPoint(new Vector2(-half + 2 * half * share, 0));
        return t.World.Camera.WorldToScreen(world);
    }

    /// <summary>
    /// 250 and -5 are pulled to 100 and 0, while 55 lies inside the range and must come back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("musicVolume", 250, 100)]
    [InlineData("musicVolume", -5, 0)]
    [InlineData("effectsVolume", 55, 55)]
    public void A_stored_volume_outside_0_to_100_reads_as_the_nearest_end(string key, int stored, int read)
    {
        var t = new GameTable(f => f.Preferences.SetInt(key, stored), startGame: false);
        // Each key other than musicVolume is read as the effects volume, so a row for a third
        // volume would need its own case here.
        var kind = key == "musicVolume" ? VolumeKind.Music : VolumeKind.Effects;
        Assert.Equal(read, ComfortSettings.GetVolume(t.World, kind));
    }

    [Fact]
    public void The_full_screen_key_and_the_row_are_one_switch()
    {
        var t = SettingsOpen();
        var comfort = t.World.Get<ComfortSettings>()!;
        var row = Settings(t).comfortSwitches.Single(s => s.kind == SettingSwitch.Fullscreen);
        // The switch is flipped from outside the row. The row must show it, and the click below
        // must then turn full screen off; a row with a state of its own would turn it on again.
        comfort.ToggleFullscreen(); // F11 while the settings are open
        Assert.True(t.World.Services.Window.IsFullscreen);
        Assert.True(row.ShowsOn);
        Assert.True(t.Host.Click(ToggleButton.NameOf(SettingSwitch.Fullscreen)));
        Assert.False(t.World.Services.Window.IsFullscreen);
        Assert.Equal(0, t.Fakes.Preferences.GetInt("fullscreen", -1));
    }

    [Fact]
    public void The_settings_dump_holds_the_volumes_and_every_switch()
    {
        // Just two settings are stored. The 100 for the effects and the true for auto-pause below
        // are therefore the defaults, which the dump must write as well.
        var t = new GameTable(f => { f.Preferences.SetInt("musicVolume", 40); f.Preferences.SetInt("colourAid", 1); }, startGame: false);
        using var doc = JsonDocument.Parse(Dump(j => t.World.Get<ComfortSettings>()!.WriteDump(j)));
        var s = doc.RootElement.GetProperty("settings");
        Assert.Equal(40, s.GetProperty("musicVolume").GetInt32());
        Assert.Equal(100, s.GetProperty("effectsVolume").GetInt32());
        Assert.True(s.GetProperty("colourAid").GetBoolean());
        Assert.True(s.GetProperty("autoPause").GetBoolean());
        // EnumerateObject goes through the properties in the order they were written, so this
        // fixes both the set of names and their order. A setting added to the dump has to be added
        // here.
        Assert.Equal(
            new[] { "musicVolume", "effectsVolume", "music", "sound", "vibrate", "fullscreen", "reducedMotion", "autoPause", "colourAid", "largerText" },
            s.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Wraps the callback's output in an object, because WriteDump writes a named property and that
    /// is only valid inside one. The writer is disposed before the stream is read: it buffers, and
    /// without that flush the text could be cut short.
    /// </summary>
    internal static string Dump(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms))
        {
            j.WriteStartObject();
            write(j);
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
