using Brindle.Desktop.Store;
using static Brindle.Desktop.Tests.Host.GameDump;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// Whole flows played by clicks in the real window: a first launch through the tutorial to the home screen, and
/// a lost game through the continue offer to the game-over pop-up and a fresh game.
/// </summary>
[Collection(WindowCollection.Name)]
public class PlayedFlowWindowTests
{
    private readonly DisplayServer _x;

    public PlayedFlowWindowTests(DisplayServer x) { _x = x; }

    [SkippableFact]
    public void A_first_launch_plays_the_tutorial_by_clicks_and_goes_home()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = dir.File("fresh");
        // The tutorial opens circle 2 in its first two steps and circles 1 and 2 in the last two; the first click
        // goes to a closed circle and must change nothing.
        File.WriteAllText(dir.File("tutorial.script"), $"""
            wait until booting true 60
            dump {dir.File("boot.json")}
            wait until booting false 60
            wait until screen GAME 60
            {Steps.Settled}
            wait until tutorialStep Tut_00 60
            dump {dir.File("step0.json")}
            click PieceHolder0
            # a piece taken by a closed circle would be moving now, and has landed once the board is still
            wait until busy false 60
            dump {dir.File("refused.json")}
            click PieceHolder2
            wait until tutorialStep Tut_01 60
            click PieceHolder2
            wait until tutorialStep Tut_02 60
            click PieceHolder1
            wait until tutorialStep Tut_03 60
            click PieceHolder2
            wait until state Playing 60
            wait until busy false 60
            dump {dir.File("played.json")}
            click Pause
            {Steps.Popups("PAUSE")}
            click ButtonHome
            wait until screen HOME 60
            {Steps.Popups()}
            dump {dir.File("home.json")}
            quit
            """);

        var r = Game.Run(_x.Display, "--seed", "3", "--script", dir.File("tutorial.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        Assert.True(Read(dir.File("boot.json")).GetProperty("booting").GetBoolean());
        var step0 = Read(dir.File("step0.json"));
        Assert.Equal("Tut_00", Str(step0, "tutorialStep"));
        var refused = Read(dir.File("refused.json"));
        Assert.Equal("Tut_00", Str(refused, "tutorialStep"));
        Assert.Equal(Board(step0), Board(refused));

        var played = Read(dir.File("played.json"));
        Assert.Equal("Playing", Str(played, "state"));
        Assert.Null(Str(played, "tutorialStep"));
        Assert.Equal(44, played.GetProperty("score").GetInt32());
        Assert.Equal("010000", Centre(played));
        Assert.False(played.GetProperty("wandInteractive").GetBoolean());

        var home = Read(dir.File("home.json"));
        Assert.Equal("HOME", Str(home, "screen"));
        using var store = new SqlitePreferenceStore(data, new ListLog());
        Assert.Equal(1, store.GetInt("finishTut"));
    }

    [SkippableFact]
    public void A_lost_game_is_continued_then_lost_again_and_restarted()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = dir.File("data");
        Profiles.OneMoveFromTheEnd(data);
        // First run: the loss opens the offer and the free continue empties the board. A blind script cannot
        // lose a game on an empty board, so the second loss is set up the same way for a second run, where the
        // offer runs out, the game-over pop-up opens and "Play again" starts afresh.
        File.WriteAllText(dir.File("first.script"), $"""
            {Steps.ToTheOffer}
            dump {dir.File("offer.json")}
            click Free
            wait until state Playing 60
            wait until busy false 60
            {Steps.Popups()}
            dump {dir.File("continued.json")}
            quit
            """);
        var r = Game.Run(_x.Display, "--seed", "5", "--script", dir.File("first.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var offer = Read(dir.File("offer.json"));
        Assert.Equal("End", Str(offer, "state"));
        Assert.Equal("CONTINUE", Popups(offer));
        var continued = Read(dir.File("continued.json"));
        Assert.Equal("Playing", Str(continued, "state"));
        Assert.Equal("", Popups(continued));
        Assert.Equal("000000 000000 000000 000000 000000 000000", Board(continued));
        Assert.Equal(Centre(offer), Centre(continued));
        Assert.Equal(37, continued.GetProperty("score").GetInt32());

        Profiles.OneMoveFromTheEnd(data, continueCount: 1);
        File.WriteAllText(dir.File("second.script"), $"""
            {Steps.ToTheOffer}
            dump {dir.File("offer2.json")}
            # left alone, the offer runs out (its clock is game time, however slowly the frames come)
            {Steps.Popups("GAMEOVER")}
            dump {dir.File("over.json")}
            click Restart
            wait until state Playing 60
            {Steps.Popups()}
            dump {dir.File("restarted.json")}
            quit
            """);
        r = Game.Run(_x.Display, "--seed", "5", "--script", dir.File("second.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        Assert.Equal("CONTINUE", Popups(Read(dir.File("offer2.json"))));
        var over = Read(dir.File("over.json"));
        Assert.Equal("GAMEOVER", Popups(over));
        Assert.Equal(37, over.GetProperty("best").GetInt32());
        var restarted = Read(dir.File("restarted.json"));
        Assert.Equal("Playing", Str(restarted, "state"));
        Assert.Equal("", Popups(restarted));
        Assert.Equal(0, restarted.GetProperty("score").GetInt32());
        Assert.Equal("000000 000000 000000 000000 000000 000000", Board(restarted));
    }
}
