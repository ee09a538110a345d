/*
 * Plays the lost-game offer through in the real game, once per outcome of the rewarded break. Each
 * test writes a profile and a short-break configuration into a scratch directory, then a script
 * that starts with the shared steps up to the offer. The game runs that script to its end in its
 * own process, and only then are the JSON dumps it left behind read and checked. Nothing passes
 * between the two tests but the display, and both are skipped where there is none.
 */
using static Brindle.Desktop.Tests.Host.GameDump;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// A lost game with no hearts and the free continue used: the offer is the video, which plays as the rewarded
/// break. Collect continues the game; Close leads to game over.
/// </summary>
[Collection(WindowCollection.Name)]
public class RewardBreakWindowTests
{
    private readonly DisplayServer _x;

    public RewardBreakWindowTests(DisplayServer x) { _x = x; }

    /// <summary>
    /// Scripts are appended straight to this text, so it has to end in a line break or the first
    /// added command would join its last one.
    /// </summary>
    private static readonly string ToTheOffer = Steps.ToTheOffer;

    private static string Data(Scratch dir)
    {
        // The profile comes first because File.WriteAllText creates no directories: the folder has
        // to exist before config.json goes into it.
        var data = dir.File("data");
        Profiles.OneMoveFromTheEnd(data, 0, ("freeContinue", 0), ("heart", 0));
        // A short break keeps the test quick; the count-down is the same at any length.
        File.WriteAllText(Path.Combine(data, "config.json"), """{ "RewardBreakSeconds": 2 }""");
        return data;
    }

    [SkippableFact]
    public void Collect_after_the_count_down_continues_the_game_with_its_piece_and_score()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Data(dir);
        // The break is dumped before the wait, while its pop-up still stands over the offer;
        // Collect is clicked only once secondsLeft has come down to 0.
        File.WriteAllText(dir.File("s.script"), ToTheOffer + $"""
            dump {dir.File("offer.json")}
            click UseVideo
            {Steps.Popups("CONTINUE", "REWARDBREAK")}
            dump {dir.File("break.json")}
            wait until rewardBreak.secondsLeft 0 60
            click Collect
            wait until state Playing 60
            {Steps.Popups()}
            dump {dir.File("continued.json")}
            quit
            """);
        var r = Game.Run(_x.Display, "--seed", "5", "--script", dir.File("s.script"), "--data-dir", data);
        // Checked before any dump is read, so a failed run reports the game's own error output
        // instead of a missing file.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var offer = Read(dir.File("offer.json"));
        Assert.Equal("CONTINUE", Popups(offer));
        // Shows that the game took the 2 from config.json.
        Assert.Equal(2, offer.GetProperty("config").GetProperty("RewardBreakSeconds").GetInt32());
        var shown = Read(dir.File("break.json"));
        Assert.Equal("CONTINUE,REWARDBREAK", Popups(shown));
        Assert.Equal("continue", shown.GetProperty("rewardBreak").GetProperty("reason").GetString());
        var continued = Read(dir.File("continued.json"));
        Assert.Equal("Playing", Str(continued, "state"));
        Assert.Equal("", Popups(continued));
        Assert.Equal("000000 000000 000000 000000 000000 000000", Board(continued));
        // The board is emptied by the continue, but the centre piece must be the one dumped at the
        // offer.
        Assert.Equal(Centre(offer), Centre(continued));
        Assert.Equal(37, continued.GetProperty("score").GetInt32());
        Assert.Equal(1, continued.GetProperty("continueCount").GetInt32());
        // Closing the window wrote the services' record with the collected break.
        var record = File.ReadAllText(Path.Combine(data, Brindle.Facades.SaveGameManager.MANDATORY_SAVE_NAME));
        // In a raw string the backslash is literal: the counter sits in JSON that is itself stored
        // as a string, with its quotes escaped.
        Assert.Contains("""RewardAdsViewed\":1""", record);
    }

    [SkippableFact]
    public void Close_grants_nothing_and_leads_to_game_over()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Data(dir);
        // Close is clicked without waiting for the count-down, and GAMEOVER must then stand alone,
        // with the offer gone too.
        File.WriteAllText(dir.File("s.script"), ToTheOffer + $"""
            click UseVideo
            {Steps.Popups("CONTINUE", "REWARDBREAK")}
            click Close
            {Steps.Popups("GAMEOVER")}
            dump {dir.File("over.json")}
            quit
            """);
        var r = Game.Run(_x.Display, "--seed", "5", "--script", dir.File("s.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var over = Read(dir.File("over.json"));
        Assert.Equal("GAMEOVER", Popups(over));
        Assert.Equal(0, over.GetProperty("continueCount").GetInt32());
        // GetProperty throws on an absent name, so the dump must carry rewardBreak as an explicit
        // null when no break is on.
        Assert.Equal(JsonValueKindNull, over.GetProperty("rewardBreak").ValueKind);
    }

    private const System.Text.Json.JsonValueKind JsonValueKindNull = System.Text.Json.JsonValueKind.Null;
}
