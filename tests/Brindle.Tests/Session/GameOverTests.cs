/*
 * Checks which pop-up follows the end of a game, and what a continue or a restart then does to the
 * board, the score and the state. Table fixes the four inputs of that choice, ReachGameOver brings
 * the game to its end, and the tests look at the top pop-up or act on the game directly.
 */
using Brindle.Facades;
using Brindle.Session;
using Brindle.Tests.Board;

namespace Brindle.Tests.Session;

public class GameOverTests
{
    /// <summary>
    /// The limit on video continues lives in the remote configuration of the table's world, so it
    /// can be set only once the table exists, and must be set before the game ends.
    /// </summary>
    private static GameTable Table(int freeContinue, int hearts, int maxVideoContinues, bool videoReady)
    {
        var t = new GameTable(f =>
        {
            f.Preferences.SetInt("freeContinue", freeContinue);
            f.Preferences.SetInt("heart", hearts);
            f.Video = new Fakes.FakeRewardedVideo { Ready = videoReady };
        });
        RemoteConfigService.Values(t.World).maxCotinueEachGame = maxVideoContinues;
        return t;
    }

    [Theory]
    [InlineData(1, 0, 1000, false, "CONTINUE")]  // the free continue comes first
    [InlineData(0, 1, 1000, false, "CONTINUE")]  // then a heart
    [InlineData(0, 0, 0, true, "GAMEOVER")]      // the video limit is reached: no video offer, even with one ready
    [InlineData(0, 0, 1000, true, "CONTINUE")]   // a video is ready
    [InlineData(0, 0, 1000, false, "GAMEOVER")]  // nothing to continue with
    [InlineData(2, 0, 1000, false, "GAMEOVER")]  // a flag other than 1 is not set
    public void The_end_of_a_game_opens_the_first_offer_that_applies(int freeContinue, int hearts, int max, bool video, string popup)
    {
        var t = Table(freeContinue, hearts, max, video);
        t.ReachGameOver();
        Assert.Equal(popup, t.Stack.TopPopupName());
    }

    [Fact]
    public void A_video_continue_empties_the_board_keeps_the_stuck_piece_and_counts_towards_the_limit()
    {
        // With a limit of 1 the first end still offers the video; the continue raises the count to
        // 1, so the second end goes to GAMEOVER although a video is still ready.
        var t = Table(0, 0, 1, true);
        t.ReachGameOver();
        Assert.Equal("CONTINUE", t.Stack.TopPopupName());
        var stuck = t.Current;

        t.Gm.Continue(byVideo: true);
        t.Settle();
        t.Host.Advance(0.5);

        Assert.Equal(State.Playing, t.Gm.State);
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
        Assert.Equal(stuck, t.Current);
        Assert.Empty(t.Stack.showingPopups);
        Assert.False(t.World.Input.ShieldRaised);
        Assert.Equal(1, t.Gm.VidCountinueCount);

        t.ReachGameOver();
        Assert.Equal("GAMEOVER", t.Stack.TopPopupName());
    }

    [Fact]
    public void A_restart_from_game_over_counts_the_score_down_and_opens_the_board_again()
    {
        var t = Table(0, 0, 1000, false);
        t.Gm.scoreSystem.Score = 30;
        t.ReachGameOver();

        t.Gm.Restart();
        t.Host.Advance(0.6);

        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal(0, t.Score);
        // The text is checked besides the score because it counts down over time and must have
        // arrived at 0 within the 0.6 seconds.
        Assert.Equal("0", t.Gm.scoreSystem.scoreText.Content);
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
        Assert.False(t.Board.IsDoingAnimMatch);
        Assert.Empty(t.Stack.showingPopups);
    }

    [Fact]
    public void Game_over_keeps_the_best_Endless_score()
    {
        // The free continue is open here, so the best score must be stored and shown already
        // during the offer, not only once it is declined.
        var t = Table(1, 0, 1000, false);
        t.Gm.scoreSystem.Score = 57;
        t.ReachGameOver();
        Assert.Equal(57, t.Fakes.Preferences.GetInt("endlessBest"));
        Assert.Equal("57", t.Gm.scoreSystem.bestScoreText.Content);
        Assert.True(t.Gm.scoreSystem.bestScoreText.ActiveSelf);
    }
}
