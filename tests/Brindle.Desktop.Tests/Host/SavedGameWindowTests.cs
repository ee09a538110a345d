using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Desktop.Store;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// The game in progress outlives the process in the real window: killed, minimised and restored, or closed by
/// its close button, the next start with the same data directory shows the same board, pieces and score.
/// </summary>
[Collection(WindowCollection.Name)]
public class SavedGameWindowTests
{
    private readonly DisplayServer _x;

    public SavedGameWindowTests(DisplayServer x) { _x = x; }

    // Past the boot screen (2 s) and from the home screen (when there is one) into an Endless game, then three
    // pieces into three empty circles: an empty circle takes any piece, and three pieces cannot fill a circle, so
    // nothing clears and every move lands whatever the pieces are.
    private const string IntoGame = Steps.IntoGame;
    private static readonly string ThreeMoves = Steps.ThreeMoves;

    private static (string? Record, int Sessions) Stored(string data)
    {
        using var store = new SqlitePreferenceStore(data, new ListLog());
        return (store.HasKey("gameDataEndless") ? store.GetString("gameDataEndless") : null, store.GetInt("session"));
    }

    /// <summary>The three moves landed: circles 0, 2 and 4 hold slices, the others none.</summary>
    private static void AssertPlayed(JsonElement dump)
    {
        Assert.Equal("Playing", dump.GetProperty("state").GetString());
        var circles = GameDump.Board(dump).Split(' ');
        for (int i = 0; i < 6; i++)
            Assert.True((circles[i] != "000000") == (i % 2 == 0), $"circle {i} is {circles[i]}: {GameDump.Board(dump)}");
        Assert.True(dump.GetProperty("hasSaveEndless").GetBoolean());
    }

    private static void AssertSameGame(JsonElement before, JsonElement after, string state = "Playing")
    {
        Assert.Equal(state, after.GetProperty("state").GetString());
        Assert.Equal(GameDump.Board(before), GameDump.Board(after));
        Assert.Equal(GameDump.Centre(before), GameDump.Centre(after));
        Assert.Equal(GameDump.Next(before), GameDump.Next(after));
        Assert.Equal(before.GetProperty("score").GetInt32(), after.GetProperty("score").GetInt32());
        Assert.True(after.GetProperty("gameDuration").GetSingle() >= before.GetProperty("gameDuration").GetSingle() - 0.05f,
            "the play time came back");
    }

    private static double RecordDuration(string? record)
    {
        Assert.NotNull(record);
        return JsonNode.Parse(record)!["duration"]!.GetValue<double>();
    }

    /// <summary>Starts the game again on the same data and dumps what the player sees once play is back.</summary>
    private JsonElement Reopen(Scratch dir, string data, string name)
    {
        var dump = dir.File(name);
        File.WriteAllText(dir.File(name + ".script"), $"{IntoGame}dump {dump}\nquit\n");
        var r = Game.Run(_x.Display, "--seed", "11", "--verbose", "--script", dir.File(name + ".script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("RESTORE GAME", r.Stderr);
        return GameDump.Read(dump);
    }

    [SkippableFact]
    public void A_game_killed_after_a_few_moves_is_back_on_the_next_start()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        var before = dir.File("before.json");
        File.WriteAllText(dir.File("play.script"), $"{IntoGame}{ThreeMoves}dump {before}\n{Steps.Stored}kill\n");

        var r = Game.Run(_x.Display, "--seed", "7", "--verbose", "--script", dir.File("play.script"), "--data-dir", data);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("Killed by the script", r.Stderr);
        var played = GameDump.Read(before);
        AssertPlayed(played);

        AssertSameGame(played, Reopen(dir, data, "after.json"));
    }

    [SkippableFact]
    public void Minimising_saves_the_game_and_restoring_counts_a_session()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var wm = _x.IsPrivate ? MiniWindowManager.Start(_x.Display!) : null;
        Skip.If(_x.IsPrivate && wm == null, "the X library is not there to stand in for a window manager");
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        var played = dir.File("played.json");
        var back = dir.File("back.json");
        // After the moves the game runs on a while (real time has to pass: no state stands for it), so the play
        // time the background path stores is later than the one the last move stored.
        File.WriteAllText(dir.File("minimise.script"),
            $"{IntoGame}{ThreeMoves}dump {played}\nwait 1.5\nkey minimise\nwait until window.minimised true 60\nkey restore\n" +
            $"wait until window.minimised false 60\n{Steps.Popups("PAUSE")}dump {back}\n{Steps.Stored}kill\n");

        var r = Game.Run(_x.Display, "--seed", "7", "--verbose", "--script", dir.File("minimise.script"), "--data-dir", data);
        Assert.Contains("Window minimised", r.Stderr);
        Assert.Contains("Window restored", r.Stderr);
        var atMoves = GameDump.Read(played);
        AssertPlayed(atMoves);
        var afterReturn = GameDump.Read(back);
        // The player left mid-game: the return shows the pause over the same game.
        AssertSameGame(atMoves, afterReturn, state: "Pause");
        Assert.Equal("PAUSE", GameDump.Popups(afterReturn));

        var (record, sessions) = Stored(data);
        Assert.True(RecordDuration(record) > atMoves.GetProperty("gameDuration").GetDouble(),
            $"the background path stored the play time: {record}");
        Assert.Equal(1, sessions);

        AssertSameGame(afterReturn, Reopen(dir, data, "reopened.json"));
    }

    [SkippableFact]
    public void Closing_the_window_saves_the_game_and_the_next_start_brings_it_back()
    {
        Skip.If(_x.Display == null || !_x.IsPrivate, "needs a private Xvfb to press the close button on");
        using var wm = MiniWindowManager.Start(_x.Display!);
        Skip.If(wm == null, "the X library is not there to stand in for a window manager");
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        var played = dir.File("played.json");
        // The script plays, dumps (at the end of that frame) and idles: only the close button ends the run.
        File.WriteAllText(dir.File("close.script"), $"{IntoGame}{ThreeMoves}dump {played}\nwait 60\n");

        var r = Game.Run(_x.Display, () =>
        {
            for (int i = 0; i < 1200 && !File.Exists(played); i++) Thread.Sleep(50);
            Thread.Sleep(1500);
            wm!.RequestClose();
        }, "--seed", "7", "--verbose", "--script", dir.File("close.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("Closing: the game quits", r.Stderr);
        var atMoves = GameDump.Read(played);
        AssertPlayed(atMoves);

        var (record, _) = Stored(data);
        Assert.True(RecordDuration(record) > atMoves.GetProperty("gameDuration").GetDouble(),
            $"the close stored the play time: {record}");

        AssertSameGame(atMoves, Reopen(dir, data, "reopened.json"));
    }

    [SkippableFact]
    public void A_second_copy_on_the_same_data_is_turned_away_and_the_first_keeps_its_game()
    {
        Skip.If(_x.Display == null || !_x.IsPrivate, "needs a private Xvfb to press the close button on");
        using var wm = MiniWindowManager.Start(_x.Display!);
        Skip.If(wm == null, "the X library is not there to stand in for a window manager");
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        var played = dir.File("played.json");
        // The first copy plays, dumps and idles: only the close button ends it, after the second copy has tried.
        File.WriteAllText(dir.File("first.script"), $"{IntoGame}{ThreeMoves}dump {played}\nwait 60\n");
        File.WriteAllText(dir.File("second.script"), $"{IntoGame}{Steps.Move(0)}quit\n");
        Game.Result? second = null;

        var first = Game.Run(_x.Display, () =>
        {
            for (int i = 0; i < 1200 && !File.Exists(played); i++) Thread.Sleep(50);
            second = Game.Run(_x.Display, "--seed", "3", "--verbose", "--script", dir.File("second.script"), "--data-dir", data);
            wm!.RequestClose();
        }, "--seed", "7", "--verbose", "--script", dir.File("first.script"), "--data-dir", data);

        Assert.NotNull(second);
        Assert.Equal(1, second!.ExitCode);
        Assert.Equal($"Brindle is already running with this data directory ({data})", second.Stderr.Trim());
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}");
        Assert.Contains("Closing: the game quits", first.Stderr);
        var atMoves = GameDump.Read(played);
        AssertPlayed(atMoves);
        AssertSameGame(atMoves, Reopen(dir, data, "reopened.json"));
    }
}
