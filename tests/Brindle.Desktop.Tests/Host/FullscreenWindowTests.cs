using Brindle.Desktop.Store;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// Full screen is one switch whether it is flipped by F11 or by the settings' row: it is stored, the next start
/// opens full screen, and the row turns it off again. Read off the screenshots' size: full screen on this
/// display is the whole screen, windowed is the window. Each screenshot waits for the window to have taken its
/// new size, which the display server gives it a few frames after the switch.
/// </summary>
[Collection(WindowCollection.Name)]
public class FullscreenWindowTests
{
    private readonly DisplayServer _x;

    public FullscreenWindowTests(DisplayServer x) { _x = x; }

    [SkippableFact]
    public void F11_is_stored_the_next_start_opens_full_screen_and_the_settings_row_turns_it_off()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        File.WriteAllText(dir.File("first.script"), $"""
            {Steps.AtHome}wait until window.fillsMonitor false 60
            screenshot {dir.File("windowed.png")}
            key f11
            wait until window.fillsMonitor true 60
            screenshot {dir.File("full.png")}
            quit
            """);
        var first = Game.Run(_x.Display, "--script", dir.File("first.script"), "--data-dir", data);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}");
        var windowed = Size(dir.File("windowed.png"));
        Assert.NotEqual(windowed, Size(dir.File("full.png")));
        Assert.Equal(1, Stored(data));

        File.WriteAllText(dir.File("second.script"), $"""
            {Steps.AtHome}wait until window.fillsMonitor true 60
            screenshot {dir.File("opened.png")}
            click Setting
            {Steps.Popups("SETTING")}click ButtonFullscreen
            wait until window.fillsMonitor false 60
            screenshot {dir.File("off.png")}
            quit
            """);
        var second = Game.Run(_x.Display, "--script", dir.File("second.script"), "--data-dir", data);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Stderr}");
        Assert.Equal(Size(dir.File("full.png")), Size(dir.File("opened.png")));
        Assert.Equal(windowed, Size(dir.File("off.png")));
        Assert.Equal(0, Stored(data));
    }

    private static (int, int) Size(string png)
    {
        var (w, h, _) = WindowSmokeTests.ReadPng(png);
        return (w, h);
    }

    private static int Stored(string data)
    {
        using var store = new SqlitePreferenceStore(data, new ListLog());
        return store.GetInt("fullscreen", -1);
    }
}
