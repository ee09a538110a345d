/*
 * Drives a whole game through GameTable with simulated clicks, back-key presses and an advancing
 * host clock. A scenario sets preferences, board and pieces, starts one event, and brings in the
 * second at a chosen moment, so the delays are part of what is tested and not just waiting time.
 * The checks then read the game's state, the pop-ups on the stack and the stored preferences. For
 * the kill tests, StartAgain builds a second table from what the first one committed, and the two
 * games are compared.
 */
using System.Text.Json.Nodes;
using Brindle.Core;
using Brindle.Platform.Scene;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Session;

/// <summary>
/// The game's flow where two things meet in time: a cancel and a new aim, a restart and a move in flight, the
/// back key and a transition, a pause and a busy board, a kill and the continue offer.
/// </summary>
public class FlowFaultTests
{
    /// <summary>
    /// Three wands are set before the game starts, and circle 0 holds two slices, so a wand use
    /// (the circle ends at 000000) can be told from a placement, which would add to it.
    /// </summary>
    private static GameTable WandTable()
    {
        var t = new GameTable(f => f.Preferences.SetInt("wand", 3));
        t.SetBoard("110000", "000000", "000000", "000000", "000000", "000000");
        // The board was filled by hand after the game started, so the wand button must check again
        // whether it can be pressed before a test clicks it.
        t.Board.CheckAndSetBoosterWandInteractive();
        return t;
    }

    /// <summary>A press on the board where no circle is: the centre holder.</summary>
    private static void TapOffTheCircles(GameTable t) => t.Host.Click(t.World.Camera.WorldToScreen(t.Centre.Position));

    /// <summary>
    /// Both ways of cancelling are tried with two gaps. With the 1.5 seconds waited after the new
    /// aim, a reset left over from the first cancel would be caught up to 2.1 or 2.4 seconds after
    /// it.
    /// </summary>
    [Theory]
    [InlineData("the wand button", 0.6)]
    [InlineData("the wand button", 0.9)]
    [InlineData("a tap off the circles", 0.6)]
    [InlineData("a tap off the circles", 0.9)]
    public void An_aim_taken_again_after_a_cancel_stays_until_the_player_uses_it(string cancelBy, double reaimAfter)
    {
        var t = WandTable();
        string centre = t.Current;
        Assert.True(t.Host.Click("BoosterWand"));
        Assert.Equal(State.PrepareUseWand, t.Gm.State);

        // Pressing the button again while aiming cancels the aim, as a press away from the circles
        // does.
        if (cancelBy == "the wand button") Assert.True(t.Host.Click("BoosterWand"));
        else TapOffTheCircles(t);
        t.Host.Advance(reaimAfter);
        Assert.Equal(State.Playing, t.Gm.State);
        Assert.True(t.Host.Click("BoosterWand"));
        t.Host.Advance(1.5); // well past any cancel the first one could have left behind
        Assert.Equal(State.PrepareUseWand, t.Gm.State);

        // The tap meant for the wand clears the circle; it does not place the centre piece.
        t.PlaceInto(0);
        t.Host.Advance(1);
        Assert.Equal("000000", t.Circle(0));
        Assert.Equal(centre, t.Current);
        // Three wands less the one used: the cancelled aim cost nothing.
        Assert.Equal(2, GameData.GetWandAvailable(t.World));
        Assert.Equal(State.Playing, t.Gm.State);
    }

    /// <summary>
    /// Restarts while a clear is still playing. What the old move had yet to do, its points, its
    /// sounds and its changes to the circles, must not reach the new game.
    /// </summary>
    [Fact]
    public void A_restart_from_the_pause_during_a_board_clear_starts_the_new_game_at_0_in_silence()
    {
        var t = new GameTable();
        // The piece 100000 fills the one gap in circle 0 (011111), which starts the clear.
        t.SetBoard("011111", "110000", "000000", "000000", "000000", "111000");
        t.SetCurrent("100000");
        t.SetNext(1, 2);
        t.PlaceInto(0);
        Assert.True(t.Host.Click("Pause"));
        // Long enough for the pause to stand and its buttons to answer, short enough for the clear
        // to be unfinished; the next check guards that overlap, without which the test would prove
        // nothing.
        t.Host.Advance(StateManager.TransitionTime + 0.05);
        Assert.True(t.Board.IsDoingAnimMatch, "the move should still be playing");

        Assert.True(t.Host.Click("ButtonRestart"));
        // Sounds played up to the restart are legitimate, so their number is kept and only later
        // ones are examined.
        int heard = t.Effects.Count;
        t.Host.Advance(3);

        Assert.Equal(0, t.Score);
        Assert.Equal(State.Playing, t.Gm.State);
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
        Assert.False(t.Board.IsDoingAnimMatch);
        var after = t.Effects.Skip(heard).Select(e => e.Name).ToList();
        Assert.DoesNotContain("Pop 3", after);
        Assert.DoesNotContain("Combo Complete", after);
    }

    [Fact]
    public void The_back_key_does_nothing_during_the_dimming_after_the_losing_move()
    {
        // With the free continue set, the end of the game leads to the CONTINUE pop-up, which the
        // checks below wait for.
        var t = new GameTable(f => f.Preferences.SetInt("freeContinue", 1));
        t.SetUpLastMove();
        t.PlaceInto(2);
        Assert.True(t.Host.RunUntil(() => t.Gm.State == State.End, 3));
        // The key is pressed half a second into the dimming, and another half second shows that it
        // opened nothing.
        t.Host.Advance(0.5);
        t.Host.PressBack();
        t.Host.Advance(0.5);
        Assert.Empty(t.Stack.showingPopups);

        Assert.True(t.Host.RunUntil(() => t.Stack.showingPopups.Count > 0, 3));
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        // The whole list is compared, so a pause opened by the back key beneath or above the offer
        // would fail here.
        Assert.Equal(new[] { "CONTINUE" }, t.Stack.showingPopups.Select(p => p.Name));
        Assert.Equal("GAME", t.Stack.CurrentStateName());
        Assert.Equal(State.End, t.Gm.State);
    }

    /// <summary>
    /// Presses the key on both sides of the transition: the first press must be lost, and the
    /// second must close the pause, which shows the key is held off only for a time.
    /// </summary>
    [Fact]
    public void The_back_key_does_nothing_while_a_pop_up_comes_in()
    {
        var t = new GameTable();
        Assert.True(t.Host.Click("Pause"));
        t.Host.PressBack(); // the pause is still sliding in
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.Equal(new[] { "PAUSE" }, t.Stack.showingPopups.Select(p => p.Name));
        Assert.Equal(State.Pause, t.Gm.State);

        t.Host.PressBack(); // once it stands, the back key resumes as before
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.Empty(t.Stack.showingPopups);
        Assert.Equal(State.Playing, t.Gm.State);
    }

    [Theory]
    [InlineData("the wand's swing")]
    [InlineData("the game-ending move")]
    public void A_pause_asked_for_while_the_board_is_busy_is_refused(string during)
    {
        var t = during == "the wand's swing" ? WandTable() : new GameTable(f => f.Preferences.SetInt("freeContinue", 1));
        if (during == "the wand's swing")
        {
            Assert.True(t.Host.Click("BoosterWand"));
            t.PlaceInto(0);
            // Confirms that the pause request below falls inside the swing and not before it.
            Assert.Equal(State.UseWand, t.Gm.State);
        }
        else
        {
            t.SetUpLastMove();
            t.PlaceInto(2);
        }
        // However it is asked for: the button, the back key or the window losing focus all come here.
        t.Screen.OnPauseClicked();
        // Four seconds let the swing or the end of the game finish, and would also bring out a
        // pause that had been put off instead of refused.
        t.Host.Advance(4);

        Assert.DoesNotContain("PAUSE", t.Stack.showingPopups.Select(p => p.Name));
        if (during == "the wand's swing")
        {
            Assert.Equal(State.Playing, t.Gm.State);
            Assert.Equal("000000", t.Circle(0));
        }
        else
        {
            Assert.Equal(State.End, t.Gm.State);
            Assert.Equal(new[] { "CONTINUE" }, t.Stack.showingPopups.Select(p => p.Name));
        }
    }

    /// <summary>
    /// The counterpart of the refusals above: a rule that turned down every pause during a move
    /// would pass there and fail here. The piece must still land in its circle.
    /// </summary>
    [Fact]
    public void A_pause_during_an_ordinary_move_still_opens()
    {
        var t = new GameTable();
        t.SetCurrent("100000");
        t.PlaceInto(1);
        Assert.True(t.Host.Click("Pause"));
        t.Host.Advance(1);
        Assert.Equal("PAUSE", t.Stack.TopPopupName());
        Assert.Equal(State.Pause, t.Gm.State);
        Assert.Equal("100000", t.Circle(1));
    }

    /// <summary>A second start of the game on what the first left in its store (as a kill leaves it).</summary>
    private static GameTable StartAgain(GameTable a)
    {
        // Copies only the committed values, so a setting that the first game changed but did not
        // commit is lost, as in a kill. The store is cleared first so that no default of the new
        // table mixes in, and the game is entered through the Play button, the way a player would.
        var b = new GameTable(f =>
        {
            f.Preferences.Values.Clear();
            foreach (var (k, v) in a.Fakes.Preferences.Committed) f.Preferences.Values[k] = v;
        }, startGame: false);
        Assert.True(b.Host.Click("Play"));
        return b;
    }

    [Fact]
    public void An_Endless_game_killed_during_the_continue_offer_comes_back_to_the_offer()
    {
        var a = new GameTable(f => f.Preferences.SetInt("freeContinue", 1));
        // A score other than 0 makes the comparisons below meaningful, since a lost score would
        // read as 0.
        a.Gm.scoreSystem.Score = 40;
        a.ReachGameOver();
        Assert.Equal("CONTINUE", a.Stack.TopPopupName());
        var stored = JsonNode.Parse(GameData.GetGameDataEndless(a.World))!.AsObject();
        Assert.Equal(a.Score, GameRecord.ReadInt(stored, "score"));
        // Turns each stored mask into the form Circles() uses, for example 1,0,1,1,0,0 into
        // "101100".
        Assert.Equal(a.Circles(), Enumerable.Range(0, 6).Select(i => string.Concat(GameRecord.ReadMask(stored["pieces"]![i]))).ToArray());

        var b = StartAgain(a);
        Assert.True(b.Host.RunUntil(() => b.Stack.TopPopupName() == "CONTINUE", 5), "the offer should open again");
        Assert.Equal(State.End, b.Gm.State);
        Assert.Equal(a.Circles(), b.Circles());
        Assert.Equal(a.Score, b.Score);
        // The offer has to finish coming in before its button can be live.
        b.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.True(b.World.Get<StateContinue>()!.freeButton.IsLive, "the free continue is still there to take");
    }

    [Fact]
    public void An_Endless_game_killed_after_its_continue_was_paid_comes_back_continued()
    {
        var a = new GameTable(f => f.Preferences.SetInt("freeContinue", 1));
        a.ReachGameOver();
        string centre = a.Current;
        // No time passes between this click and the second start, so the paid continue must
        // already be committed when the click returns.
        Assert.True(a.Host.Click("Free"));

        var b = StartAgain(a);
        // The state alone is not enough: the input shield must be down too before the game can be
        // played.
        Assert.True(b.Host.RunUntil(() => b.Gm.State == State.Playing && !b.World.Input.ShieldRaised, 3));
        // Gives an offer that wrongly comes back time to appear.
        b.Host.Advance(2.5);
        Assert.Empty(b.Stack.showingPopups);
        Assert.All(b.Circles(), c => Assert.Equal("000000", c));
        Assert.Equal(centre, b.Current);
    }

    [Theory]
    [InlineData("no thanks")]
    [InlineData("the clock")]
    public void The_Endless_record_goes_once_the_offer_is_declined_or_runs_out(string endedBy)
    {
        var t = new GameTable(f => f.Preferences.SetInt("freeContinue", 1));
        t.ReachGameOver();
        // The record must exist while the offer stands; otherwise its absence later would prove
        // nothing.
        Assert.True(GameData.HasSaveGameEndless(t.World));
        if (endedBy == "no thanks")
        {
            t.Host.Advance(2.5);
            Assert.True(t.Host.Click("NoThanks"));
        }
        // For "the clock" nothing is clicked, and these 8 seconds carry the game past the end of
        // the offer.
        Assert.True(t.Host.RunUntil(() => t.Stack.TopPopupName() == "GAMEOVER", 8));
        Assert.False(t.Fakes.Preferences.Committed.ContainsKey("gameDataEndless"));

        // Going to the background at game over does not bring it back.
        t.Gm.OnApplicationPause(true);
        Assert.False(t.Fakes.Preferences.Committed.ContainsKey("gameDataEndless"));
    }

    [Fact]
    public void Restart_from_game_over_restarts_the_board_once()
    {
        var t = new GameTable(f =>
        {
            // No free continue, no heart and no ready video, so the game goes straight to
            // GAMEOVER.
            f.Preferences.SetInt("freeContinue", 0); f.Preferences.SetInt("heart", 0);
            f.Video = new FakeRewardedVideo { Ready = false };
        });
        t.ReachGameOver();
        Assert.Equal("GAMEOVER", t.Stack.TopPopupName());
        // A play time well above 0, so that its reset can be seen.
        t.Gm.gameDuration = 12f;
        // Two slices from slot 3, which is the 000110 expected in the centre after the restart.
        t.SetNext(2, 3);
        // The draws a restart makes on an empty board (a one-slice piece, unguided, at a slot), first at slot 4,
        // then, were the board restarted a second time, at slot 2.
        foreach (int slot in new[] { 4, 2 })
        {
            t.Fakes.Random.NextValues.Enqueue(0.1f);
            t.Fakes.Random.NextValues.Enqueue(0.9f);
            t.Fakes.Random.NextInts.Enqueue(slot);
        }
        Assert.True(t.Host.Click("Restart"));

        Assert.Equal("000110", t.Current); // the piece that was next
        // One slice at slot 4 means that one set of draws was used. A second restart would have
        // moved that piece to the centre and left (1, 2) as the next.
        Assert.Equal(new Vector2Int(1, 4), t.Centre.NextPiece);
        Assert.InRange(t.Gm.gameDuration, 0f, 0.1f);
        t.Host.Advance(1);
        Assert.Equal(State.Playing, t.Gm.State);
    }
}
