using Brindle.Desktop.Store;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// The scene is built on a worker while the window opens. A new player still lands in the lesson and a returning
/// one at home, and a stored full-screen switch, which the scene applies while it is built, still reaches the
/// window.
/// </summary>
[Collection(WindowCollection.Name)]
public class StartupWindowTests
{
    private readonly DisplayServer _x;

    public StartupWindowTests(DisplayServer x) { _x = x; }

    [SkippableTheory]
    [InlineData("new", "GAME", "Tut_00", false)]
    [InlineData("returning", "HOME", null, false)]
    [InlineData("returning full screen", "HOME", null, true)]
    public void The_game_starts_with_its_scene_built_while_the_window_opened(string player, string screen, string? tutorialStep, bool fullscreen)
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = dir.File("data");
        if (player != "new") data = Profiles.Returning(dir);
        if (fullscreen)
        {
            using var store = new SqlitePreferenceStore(data, new ListLog());
            store.SetInt("fullscreen", 1);
        }
        File.WriteAllText(dir.File("start.script"), $"""
            wait until booting false 60
            wait until screen {screen} 60
            wait until window.fillsMonitor {(fullscreen ? "true" : "false")} 60
            {Steps.Settled}dump {dir.File("start.json")}
            quit
            """);

        var r = Game.Run(_x.Display, "--script", dir.File("start.script"), "--data-dir", data, "--verbose");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("the scene was built while the window opened", r.Stderr);
        Assert.DoesNotContain("[brindle error]", r.Stderr);
        var dump = GameDump.Read(dir.File("start.json"));
        Assert.Equal(tutorialStep, GameDump.Str(dump, "tutorialStep"));
        Assert.Equal(fullscreen, dump.GetProperty("settings").GetProperty("fullscreen").GetBoolean());
    }
}
