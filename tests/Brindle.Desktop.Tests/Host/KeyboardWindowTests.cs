using static Brindle.Desktop.Tests.Host.GameDump;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// The game played from the keyboard alone in the real window: a whole game from the home screen to the game
/// over and home again, the lesson, and what leaving the window does. The scripts hold only keys (and the dumps
/// the test reads), each sent once the state it is meant for stands; a dump shows the state the next key meets.
/// </summary>
[Collection(WindowCollection.Name)]
public class KeyboardWindowTests
{
    private readonly DisplayServer _x;

    public KeyboardWindowTests(DisplayServer x) { _x = x; }

    /// <summary>
    /// The home screen standing and open to the keys: the shield goes down once its stamp has settled, and Play,
    /// which zooms in after the screen stands, has the focus once a key could reach it (so Enter plays).
    /// </summary>
    private const string Home = Steps.AtHome + "wait until shield false 60\nwait until focus Play 60\n";

    /// <summary>On the game screen, standing, with a game (or the lesson) taking moves: after a key that starts one.</summary>
    private const string InPlay = "wait until screen GAME 60\nwait until screenMoving false 60\nwait until busy false 60\nwait until shield false 60\n";

    /// <summary>The lesson at this step, its last move played out and the board open to the next key.</summary>
    private static string LessonAt(string step) => $"wait until tutorialStep {step} 60\n" + InPlay;

    [SkippableFact]
    public void A_whole_game_is_played_from_the_keys_from_home_to_the_game_over_and_home_again()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = dir.File("data");
        Profiles.OneMoveFromTheEnd(data, continueCount: 1);
        // Key 3 is the third circle clockwise from the top: circle 0, the only one the centre piece fits.
        File.WriteAllText(dir.File("keys.script"), $"""
            {Home}dump {dir.File("home0.json")}
            key enter
            {InPlay}dump {dir.File("game.json")}
            key right
            dump {dir.File("focused.json")}
            key three
            {Steps.Popups("CONTINUE")}dump {dir.File("offer.json")}
            # "No thanks" fades in a while after the offer opens; only then can the keys reach it.
            wait until focusable ["Free","NoThanks"] 60
            key down
            dump {dir.File("declining.json")}
            key enter
            {Steps.Popups("GAMEOVER")}dump {dir.File("over.json")}
            key down
            key enter
            wait until screen HOME 60
            {Steps.Popups()}{Home}dump {dir.File("home.json")}
            quit
            """);

        var r = Game.Run(_x.Display, "--seed", "5", "--script", dir.File("keys.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var home0 = Read(dir.File("home0.json"));
        Assert.Equal(("HOME", "", "Play"), (Str(home0, "screen"), Popups(home0), Str(home0, "focus")));
        var game = Read(dir.File("game.json"));
        Assert.Equal(("GAME", "Playing"), (Str(game, "screen"), Str(game, "state")));
        // The first arrow rings the top circle, and the preview there shows the clash (it holds slot 0 already).
        var focused = Read(dir.File("focused.json"));
        Assert.Equal("PieceHolder2", Str(focused, "focus"));
        Assert.Equal(2, focused.GetProperty("preview").GetProperty("circle").GetInt32());
        Assert.False(focused.GetProperty("preview").GetProperty("fits").GetBoolean());

        var offer = Read(dir.File("offer.json"));
        Assert.Equal("100000 100000 100000 100000 100000 100000", Board(offer));
        Assert.Equal("CONTINUE", Popups(offer));
        Assert.Equal("NoThanks", Str(Read(dir.File("declining.json")), "focus"));
        var over = Read(dir.File("over.json"));
        Assert.Equal(("GAMEOVER", "Restart"), (Popups(over), Str(over, "focus")));
        Assert.Equal(37, over.GetProperty("best").GetInt32());
        var home = Read(dir.File("home.json"));
        Assert.Equal(("HOME", "", "Play"), (Str(home, "screen"), Popups(home), Str(home, "focus")));
    }

    [SkippableFact]
    public void The_lesson_is_played_from_the_keys()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = dir.File("fresh");
        // The lesson opens the top circle (key 1) twice, then the one right of it (key 2), then the top one again;
        // a key for a circle it has not opened changes nothing.
        File.WriteAllText(dir.File("lesson.script"), $"""
            wait until booting false 60
            {LessonAt("Tut_00")}dump {dir.File("step0.json")}
            key four
            wait until busy false 60
            dump {dir.File("refused.json")}
            key one
            {LessonAt("Tut_01")}key space
            {LessonAt("Tut_02")}key two
            {LessonAt("Tut_03")}key one
            wait until tutorialStep null 60
            {InPlay}{Steps.Popups()}dump {dir.File("played.json")}
            quit
            """);

        var r = Game.Run(_x.Display, "--seed", "3", "--script", dir.File("lesson.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var step0 = Read(dir.File("step0.json"));
        Assert.Equal("Tut_00", Str(step0, "tutorialStep"));
        var refused = Read(dir.File("refused.json"));
        Assert.Equal(("Tut_00", Board(step0)), (Str(refused, "tutorialStep"), Board(refused)));
        var played = Read(dir.File("played.json"));
        Assert.Equal(("Playing", "GAME", ""), (Str(played, "state"), Str(played, "screen"), Popups(played)));
        Assert.Null(Str(played, "tutorialStep"));
    }

    [SkippableFact]
    public void Leaving_the_window_pauses_a_game_in_play_and_changes_nothing_at_home()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        File.WriteAllText(dir.File("focus.script"), $"""
            {Home}key unfocus
            {Steps.Settled}dump {dir.File("home.json")}
            key focus
            key enter
            {InPlay}dump {dir.File("playing.json")}
            key unfocus
            {Steps.Popups("PAUSE")}dump {dir.File("away.json")}
            key focus
            {Steps.Settled}dump {dir.File("back.json")}
            quit
            """);

        var r = Game.Run(_x.Display, "--seed", "4", "--script", dir.File("focus.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var home = Read(dir.File("home.json"));
        Assert.Equal(("HOME", ""), (Str(home, "screen"), Popups(home)));
        Assert.Equal("Playing", Str(Read(dir.File("playing.json")), "state"));
        var away = Read(dir.File("away.json"));
        Assert.Equal(("Pause", "PAUSE", "ButtonResume"), (Str(away, "state"), Popups(away), Str(away, "focus")));
        // Coming back resumes nothing by itself.
        var back = Read(dir.File("back.json"));
        Assert.Equal(("Pause", "PAUSE"), (Str(back, "state"), Popups(back)));
    }

    [SkippableFact]
    public void Going_full_screen_and_back_in_play_makes_no_key()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        File.WriteAllText(dir.File("f11.script"), $"""
            {Home}key enter
            {InPlay}key f11
            wait until window.fillsMonitor true 60
            key f11
            wait until window.fillsMonitor false 60
            {Steps.Settled}wait until busy false 60
            dump {dir.File("back.json")}
            quit
            """);

        var r = Game.Run(_x.Display, "--seed", "4", "--script", dir.File("f11.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var back = Read(dir.File("back.json"));
        Assert.Equal(("GAME", "Playing", ""), (Str(back, "screen"), Str(back, "state"), Popups(back)));
    }
}
