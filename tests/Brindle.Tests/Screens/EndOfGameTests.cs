/*
 * Plays games to their end and checks what follows: the continue offer and its clock, the ways to
 * accept or refuse it, and the game-over pop-up with its restart. AtContinue sets up the free
 * continue, the hearts and the video before the game starts, because these decide which button the
 * offer shows. The tests then click and move time on in measured steps, and read the pop-up stack,
 * the sounds played and the stored data to see which way the game went. The last test covers the
 * save made when the pause opens.
 */
using Brindle.Facades;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Screens;

public class EndOfGameTests
{
    /// <summary>
    /// Leaves the table with the offer on top. A video passed in replaces the default one, and
    /// videoReady then has no effect. Callers must leave at least one way to continue: with no free
    /// continue, no heart and no ready video, the game goes straight to game over and the check
    /// below fails.
    /// </summary>
    private static GameTable AtContinue(int freeContinue, int hearts, bool videoReady = false, FakeRewardedVideo? video = null)
    {
        var t = new GameTable(f =>
        {
            f.Preferences.SetInt("freeContinue", freeContinue);
            f.Preferences.SetInt("heart", hearts);
            f.Video = video ?? new FakeRewardedVideo { Ready = videoReady };
        });
        t.ReachGameOver();
        Assert.Equal("CONTINUE", t.Stack.TopPopupName());
        return t;
    }

    private static StateContinue Offer(GameTable t) => t.World.Get<StateContinue>()!;

    private static List<string> Played(GameTable t) => t.Sounds;

    /// <summary>
    /// The rows fix the order of choice: the free continue comes before the hearts, and a heart
    /// before the video. The second row has a free continue and three hearts, and must still show
    /// Free.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, "Free")]
    [InlineData(1, 3, false, "Free")]
    [InlineData(0, 3, false, "Heart")]
    [InlineData(0, 1, true, "Heart")] // exactly one heart offers the heart, not the video
    [InlineData(0, 0, true, "UseVideo")]
    public void The_offer_shows_exactly_one_way_to_continue(int free, int hearts, bool video, string shown)
    {
        var t = AtContinue(free, hearts, video);
        var c = Offer(t);
        // The names of all the live buttons are compared as one list, so two buttons at once fail
        // just as none does.
        var visible = new[] { c.freeButton, c.useHeartButton, c.useVideoButton }.Where(b => b.IsLive).Select(b => b.Name);
        Assert.Equal(new[] { shown }, visible);
    }

    [Fact]
    public void Left_alone_the_clock_empties_in_five_seconds_and_game_over_follows_at_six()
    {
        var t = AtContinue(1, 0);
        var c = Offer(t);
        Assert.False(c.noThanksBtn.Interactable);
        // The waits add up: 2.2 s for No thanks to become usable, 5.0 s for the clock to be empty
        // and 6.1 s for game over.
        t.Host.Advance(2.2);
        Assert.True(c.noThanksBtn.Interactable);
        Assert.True(c.txtNoThanks.IsLive);
        Assert.DoesNotContain("ClockEnd", Played(t));

        t.Host.Advance(2.8); // about 5 s since the count began
        Assert.Contains("ClockEnd", Played(t));
        Assert.Equal(0f, c.imgTimeCircle.FillAmount, 2);
        // No thanks is shut again once the clock is empty, so it cannot be pressed in the last
        // second before game over.
        Assert.False(c.noThanksBtn.Interactable);
        Assert.Equal("CONTINUE", t.Stack.TopPopupName());

        t.Host.Advance(1.1);
        Assert.Equal("GAMEOVER", t.Stack.TopPopupName());
        // Game over is already on top, but the whole list is compared only after another half
        // second, which gives the offer time to leave the stack.
        t.Host.Advance(0.5);
        Assert.Equal(new[] { "GAMEOVER" }, t.Stack.showingPopups.Select(p => p.Name));
        // Game over gives the free continue back for the next game.
        Assert.True(GameData.CanFreeContinue(t.World));
    }

    [Theory]
    [InlineData(1, 0, "Free")]
    [InlineData(0, 2, "Heart")]
    public void A_continue_stops_the_clock_breaks_the_heart_and_empties_the_board_keeping_piece_and_score(int free, int hearts, string button)
    {
        var t = AtContinue(free, hearts);
        var c = Offer(t);
        var piece = t.Current;
        int score = t.Score;
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click(button));
        // The shield goes up with the click, so no second button can be pressed while the continue
        // plays out.
        Assert.True(t.World.Input.ShieldRaised);
        t.Host.Advance(0.6);
        Assert.True(c.heartPart1.IsLive && c.heartPart2.IsLive);
        Assert.False(c.heart.IsLive);

        t.Host.Advance(8); // well past the offer's own end
        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Empty(t.Stack.showingPopups);
        Assert.All(t.Circles(), m => Assert.Equal("000000", m));
        Assert.Equal(piece, t.Current);
        Assert.Equal(score, t.Score);
        Assert.DoesNotContain("ClockEnd", Played(t));
        Assert.Contains("13 Splat Pop-Up", Played(t));
        // Checks that the price was paid once. In the free row the continue must be gone, which
        // reads as 0; in the heart row 2 - 1 leaves 1 heart.
        Assert.Equal(free == 1 ? 0 : 1, free == 1 ? (GameData.CanFreeContinue(t.World) ? 1 : 0) : GameData.GetHeart(t.World));
    }

    [Fact]
    public void A_heart_continue_counts_the_spent_heart_off_the_wallet()
    {
        var t = AtContinue(0, 3);
        var wallet = t.World.Get<CurrencyOverlay>()!;
        Assert.True(wallet.Enabled);
        Assert.Equal("3", wallet.heartValue.Content);
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("Heart"));
        // The stored number drops with the click, while the wallet's text takes CountTime to reach
        // it. The two are therefore read at different moments.
        Assert.Equal(2, GameData.GetHeart(t.World));
        t.Host.Advance(CurrencyOverlay.CountTime);
        Assert.Equal("2", wallet.heartValue.Content);
    }

    /// <summary>
    /// The last column is the number of video continues the restored game must remember. A free or
    /// a heart continue does not add to it.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Free", 0)]
    [InlineData(0, 3, "Heart", 0)]
    [InlineData(0, 0, "UseVideo", 1)]
    public void A_crash_during_a_paid_continue_brings_back_the_continued_game(int free, int hearts, string button, int continues)
    {
        var video = new FakeRewardedVideo { Ready = button == "UseVideo" };
        var t = AtContinue(free, hearts, video: video);
        Assert.True(GameData.HasSaveGameEndless(t.World)); // the ended game, kept for the offer
        // Piece, next piece and score are noted before the click, so that the restored game is
        // compared with the ended one and not with itself.
        string piece = t.Current, next = $"{t.Centre.NextPiece.x},{t.Centre.NextPiece.y}";
        int score = t.Score;
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click(button));
        // The video has to be answered as earned, or the offer would go on waiting and there would
        // be no continue to restore.
        if (button == "UseVideo") video.Finish(true);
        t.Host.Advance(0.4); // the heart is still breaking, the board still full

        // The process dies here: the next start finds the game the continue leads to.
        var stored = new Dictionary<string, object>(t.Fakes.Preferences.Values);
        // The second table starts from a copy of the stored values. The first one runs on below
        // and may store more, and the copy keeps the moment of the crash.
        var back = new GameTable(f => { foreach (var (k, v) in stored) f.Preferences.Values[k] = v; });
        Assert.Equal(State.Playing, back.Gm.State);
        Assert.All(back.Circles(), c => Assert.Equal("000000", c));
        Assert.Equal(piece, back.Current);
        Assert.Equal(next, $"{back.Centre.NextPiece.x},{back.Centre.NextPiece.y}");
        Assert.Equal(score, back.Score);
        Assert.Equal(continues, back.Gm.VidCountinueCount);

        // Left to finish, the continue stores the same position.
        t.Host.Advance(3);
        Assert.Equal(State.Playing, t.Gm.State);
        // Six groups of six zeros are an empty board. The text is matched as a part of the saved
        // data, so the other fields are free to differ, but the spacing must be exactly this.
        Assert.Contains("\"pieces\":[[0,0,0,0,0,0],[0,0,0,0,0,0],[0,0,0,0,0,0],[0,0,0,0,0,0],[0,0,0,0,0,0],[0,0,0,0,0,0]]",
            GameData.GetGameDataEndless(t.World));
    }

    [Fact]
    public void No_thanks_plays_the_clock_end_and_opens_game_over()
    {
        var t = AtContinue(1, 0);
        // By 2.5 s No thanks can be pressed, and half a second later the clock would still have
        // about two seconds to run. The sound and the game over must therefore come from the
        // press.
        t.Host.Advance(2.5);
        Assert.True(t.Host.Click("NoThanks"));
        t.Host.Advance(0.5);
        Assert.Contains("ClockEnd", Played(t));
        Assert.Equal(new[] { "GAMEOVER" }, t.Stack.showingPopups.Select(p => p.Name));
    }

    [Fact]
    public void A_video_that_cannot_start_lets_the_clock_run_on_instead_of_freezing_the_offer()
    {
        var t = AtContinue(0, 0, video: new FakeRewardedVideo { FailNext = true });
        var c = Offer(t);
        t.Host.Advance(1);
        Assert.True(t.Host.Click("UseVideo"));
        // The count is running again and the sound is not left paused. With 1 s before the click
        // and 5.5 s after it, the offer has passed its end at six seconds.
        Assert.True(c._startCount);
        Assert.False(t.Fakes.Audio.GlobalPause);
        t.Host.Advance(5.5);
        Assert.Equal("GAMEOVER", t.Stack.TopPopupName());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_answer_continues_by_video_or_ends_as_declined(bool earned)
    {
        var video = new FakeRewardedVideo();
        var t = AtContinue(0, 0, video: video);
        t.Host.Advance(1);
        Assert.True(t.Host.Click("UseVideo"));
        Assert.True(t.Fakes.Audio.GlobalPause);
        t.Host.Advance(8); // the clock stands still while the video plays
        Assert.Equal("CONTINUE", t.Stack.TopPopupName());

        // Takes the answer callback itself and not Finish, so that the test can call it twice. A
        // second answer that got through would make the count below 2.
        var answer = video.Answer(0);
        answer(earned);
        answer(earned); // a second answer is ignored
        t.Host.Advance(3);
        Assert.False(t.Fakes.Audio.GlobalPause);
        if (earned)
        {
            Assert.Equal(State.Playing, t.Gm.State);
            Assert.Equal(1, t.Gm.VidCountinueCount);
            Assert.Empty(t.Stack.showingPopups);
        }
        else
        {
            Assert.Equal(new[] { "GAMEOVER" }, t.Stack.showingPopups.Select(p => p.Name));
            // A refused video ends the offer without the clock's closing sound, unlike No thanks,
            // which plays it.
            Assert.DoesNotContain("ClockEnd", Played(t));
        }
    }

    [Fact]
    public void Game_over_shows_the_score_and_best_and_restart_opens_the_board_again()
    {
        var t = new GameTable(f =>
        {
            // With no free continue, no heart and no video ready there is nothing to offer, so
            // game over must open without the offer before it.
            f.Preferences.SetInt("freeContinue", 0); f.Preferences.SetInt("heart", 0); f.Preferences.SetInt("endlessBest", 77);
            f.Video = new FakeRewardedVideo { Ready = false };
        });
        t.ReachGameOver();
        var end = t.World.Get<StateEnd>()!;
        Assert.Equal("GAMEOVER", t.Stack.TopPopupName());
        Assert.Equal(t.Score.ToString(), end.score.Content);
        Assert.Equal("77", end.best.Content);

        Assert.True(t.Host.Click("Restart"));
        t.Host.Advance(1);
        Assert.Empty(t.Stack.showingPopups);
        Assert.Equal(State.Playing, t.Gm.State);
        Assert.All(t.Circles(), m => Assert.Equal("000000", m));
    }

    [Fact]
    public void Opening_the_pause_saves_the_game_in_progress()
    {
        var t = new GameTable();
        t.SetCurrent("100000");
        t.PlaceInto(1);
        t.Settle();
        // Removes whatever was saved so far, so the data found below must have been written after
        // this point.
        t.Fakes.Preferences.DeleteKey("gameDataEndless");

        Assert.True(t.Host.Click("Pause"));
        Assert.Equal(State.Pause, t.Gm.State);
        // With commas and brackets taken out, a piece stored as [1,0,0,0,0,0] reads 100000, the
        // form SetCurrent takes.
        Assert.Contains("100000", GameData.GetGameDataEndless(t.World).Replace(",", "").Replace("[", "").Replace("]", ""));
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("ButtonResume"));
        t.Host.Advance(0.5);
        Assert.Equal(State.Playing, t.Gm.State);
    }
}
