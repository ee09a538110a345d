using System.Numerics;
using Brindle.Desktop.Hosting;
using Brindle.Desktop.Store;
using Brindle.Screens;
using static Brindle.Desktop.Tests.Host.GameDump;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// The music switched off in the settings stays off across a restart of the game on the same data directory,
/// and the pause pop-up of the next run shows it. What the switches show is read off the screenshots, at the
/// knob's two places on each track, laid out by the game's own pop-ups.
/// </summary>
[Collection(WindowCollection.Name)]
public class SettingsWindowTests
{
    private readonly DisplayServer _x;

    public SettingsWindowTests(DisplayServer x) { _x = x; }

    [SkippableFact]
    public void Music_switched_off_stays_off_after_a_restart_and_the_pause_pop_up_shows_it()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);

        // Sound is flipped off and on again on the way: turning it on is heard as "Button3".
        File.WriteAllText(dir.File("first.script"), $"""
            {Steps.AtHome}
            click Setting
            {Steps.Popups("SETTING")}
            click ButtonMusic
            wait until music false 60
            click ButtonSound
            wait until sound false 60
            click ButtonSound
            wait until sound true 60
            wait until switchesMoving false 60
            screenshot {dir.File("settings.png")}
            dump {dir.File("first.json")}
            quit
            """);
        var first = Game.Run(_x.Display, "--script", dir.File("first.script"), "--data-dir", data);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}");
        var settings = Read(dir.File("first.json"));
        Assert.Equal("SETTING", Popups(settings));
        Assert.Equal("Button3", settings.GetProperty("sounds").EnumerateArray().Last().GetString());
        Assert.Equal((0, 1, 1), Stored(data));
        var setting = new StateSetting();
        AssertShows(dir.File("settings.png"), setting, setting.toggleButtons, music: false, sound: true, vibrate: true);

        File.WriteAllText(dir.File("second.script"), $"""
            {Steps.IntoGame}
            click Pause
            {Steps.Popups("PAUSE")}
            screenshot {dir.File("pause.png")}
            dump {dir.File("second.json")}
            quit
            """);
        var second = Game.Run(_x.Display, "--script", dir.File("second.script"), "--data-dir", data);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Stderr}");
        var paused = Read(dir.File("second.json"));
        Assert.Equal("Pause", Str(paused, "state"));
        Assert.Equal("PAUSE", Popups(paused));
        Assert.Equal((0, 1, 1), Stored(data));
        var pause = new StatePause();
        AssertShows(dir.File("pause.png"), pause, pause.toggleButtons, music: false, sound: true, vibrate: true);
    }

    private static (int Music, int Sound, int Vibrate) Stored(string data)
    {
        using var store = new SqlitePreferenceStore(data, new ListLog());
        return (store.GetInt("music", -1), store.GetInt("sound", 1), store.GetInt("vibrate", 1));
    }

    /// <summary>
    /// Each switch of a pop-up (built here the way the game builds it, standing at rest) shows its state: on, the
    /// knob sits at the track's right end on green; off, at its left end on the dark track.
    /// </summary>
    private static void AssertShows(string png, GameState popup, IReadOnlyList<ToggleButton> toggles, bool music, bool sound, bool vibrate)
    {
        var (w, h, pixels) = WindowSmokeTests.ReadPng(png);
        var box = Letterbox.For(w, h);
        var world = Worlds.New();
        world.Root.Add(popup);
        var on = new[] { music, sound, vibrate };
        Assert.Equal(3, toggles.Count);
        foreach (var t in toggles)
        {
            var track = t.status;
            float travel = track.SizeDelta.X / 2 - track.SizeDelta.Y / 2;
            var centre = world.ScreenCenterOf(track);
            uint right = At(pixels, w, box.ScreenToWindow(centre + new Vector2(travel, 0)));
            uint left = At(pixels, w, box.ScreenToWindow(centre - new Vector2(travel, 0)));
            bool isOn = on[(int)t.kind];
            string seen = $"{t.Name}: left {left:X8}, right {right:X8}";
            if (isOn) Assert.True(IsKnob(right) && IsGreen(left), $"{seen}, expected on");
            else Assert.True(IsKnob(left) && IsDark(right), $"{seen}, expected off");
        }
    }

    private static uint At(uint[] pixels, int width, Vector2 p) => pixels[(int)p.Y * width + (int)p.X];
    private static (int R, int G, int B) Rgb(uint p) => ((int)(p >> 24), (int)((p >> 16) & 0xFF), (int)((p >> 8) & 0xFF));
    private static bool IsKnob(uint p) { var (r, g, b) = Rgb(p); return Math.Min(r, Math.Min(g, b)) > 200; }
    private static bool IsGreen(uint p) { var (r, g, b) = Rgb(p); return g > 150 && r < 150 && b < 190; }
    private static bool IsDark(uint p) { var (r, g, b) = Rgb(p); return Math.Max(r, Math.Max(g, b)) < 80; }
}
