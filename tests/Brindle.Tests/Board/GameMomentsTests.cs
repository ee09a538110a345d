/*
 * Checks the texts, colours and markers the game screen shows at particular moments. Saved values
 * such as gems, wands and the best score are set through the callback given to the table, which
 * runs before the game is built, so the game starts with them. The tests then play or set up a
 * moment, let time pass for the screen to catch up, and read the shown content. Two of them also
 * check that what is shown does not disturb the game state or the stored best.
 */
using Brindle.Art;
using Brindle.Core;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;

namespace Brindle.Tests.Board;

/// <summary>The words and looks the game screen gives its moments: they follow the game, and change no rule.</summary>
public class GameMomentsTests
{
    [Fact]
    public void Emptying_the_board_shows_its_banner_with_the_bonus()
    {
        var t = new GameTable();
        t.SetBoard("011111", "000000", "000000", "000000", "000000", "000000");
        t.SetCurrent("100000");
        t.PlaceInto(0);
        t.Host.RunUntil(() => t.Screen.boardBanner.Showing != null, 3);
        // The banner names only the bonus, six for each of six circles, and leaves out the 6
        // points for the filled circle.
        Assert.Equal("Board clear! +36", t.Screen.boardBanner.Showing);
        t.Host.Advance(2);
        Assert.Null(t.Screen.boardBanner.Showing);
    }

    [Fact]
    public void The_last_move_says_there_are_no_more_moves_while_the_board_dims()
    {
        var t = new GameTable();
        t.SetUpLastMove();
        t.PlaceInto(2);
        t.Host.RunUntil(() => t.Gm.State == State.End, 3);
        t.Host.Advance(0.5);
        Assert.Equal("No more moves", t.Screen.boardBanner.Showing);
        Assert.Empty(t.Stack.showingPopups); // the offer comes after the words
    }

    [Fact]
    public void Aiming_the_wand_shows_how_to_use_it_and_how_to_put_it_away()
    {
        var t = new GameTable(f => f.Preferences.SetInt("wand", 1));
        t.SetBoard("110000", "000000", "000000", "000000", "000000", "000000");
        // Setting the board plays no move, so the wand button has to be refreshed by hand before
        // it can be clicked.
        t.Board.CheckAndSetBoosterWandInteractive();
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("BoosterWand"));
        t.Host.Advance(0.5);
        Assert.Equal(State.PrepareUseWand, t.Gm.State);
        Assert.StartsWith("Tap a circle to clear it", t.Screen.instruction.Showing);

        // Back is pressed while the wand is being aimed, so it cancels the aiming first. The empty
        // pop-up list below shows the same press did nothing more.
        t.Host.PressBack();
        t.Host.Advance(1);
        Assert.Null(t.Screen.instruction.Showing);
        Assert.Equal(State.Playing, t.Gm.State); // the back key put the wand away; no pause
        Assert.Empty(t.Stack.showingPopups);
    }

    [Theory]
    [InlineData(0, 100, "100", true)]  // the balance pays
    [InlineData(0, 40, "+60", false)]  // 60 gems short: greyed, and the pill says what is missing
    [InlineData(2, 0, "100", true)]    // a charge in stock
    public void The_wand_is_greyed_only_when_it_can_neither_be_paid_nor_used(int wands, int gems, string pill, bool lit)
    {
        var t = new GameTable(f => { f.Preferences.SetInt("wand", wands); f.Preferences.SetInt("diamond", gems); });
        t.SetBoard("110000", "000000", "000000", "000000", "000000", "000000");
        // The price is 100 gems. With 40 the pill shows the missing 100 - 40 = 60. A charge in
        // stock keeps the button lit even with no gems, and the pill then still shows the full
        // price.
        t.Board.CheckAndSetBoosterWandInteractive();
        t.Host.Advance(0.5);
        Assert.Equal(pill, t.Screen.wandPrice.Content);
        Assert.Equal(lit ? t.Screen.wandBgActive : t.Screen.wandBgInActive, t.Screen.ButtonWandBg.Color);
    }

    [Theory]
    [InlineData(3, 0, new[] { 0, 1, 2 })]
    [InlineData(2, 5, new[] { 5, 0 })]
    [InlineData(1, 4, new[] { 4 })]
    public void The_next_piece_lights_the_slots_it_will_take(int count, int start, int[] lit)
    {
        var t = new GameTable();
        // The piece covers count slots onward from start and wraps after slot 5, so two slices
        // from slot 5 light 5 and 0.
        t.SetNext(count, start);
        t.Host.Advance(0.5);
        var ring = t.Screen.nextBlockUI;
        // Checking all six slots also catches one that is lit by mistake.
        for (int slot = 0; slot < 6; slot++)
            Assert.Equal(lit.Contains(slot), ring.IsLit(slot));
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(200, false)]
    public void Game_over_celebrates_a_score_above_the_best_the_game_started_with(int bestBefore, bool celebrated)
    {
        var t = new GameTable(f =>
        {
            f.Preferences.SetInt("endlessBest", bestBefore);
            // No free continue, no hearts and no video ready leave no way to continue, so the
            // GAMEOVER pop-up opens instead of the CONTINUE offer.
            f.Preferences.SetInt("freeContinue", 0);
            f.Preferences.SetInt("heart", 0);
            f.Video = new Fakes.FakeRewardedVideo { Ready = false };
        });
        // The last move fills no circle and pays nothing, so the game ends on exactly 37, above 20
        // and below 200.
        t.Gm.scoreSystem.ShowAtOnce(37);
        t.ReachGameOver();
        Assert.Equal("GAMEOVER", t.Stack.TopPopupName());
        var end = t.World.Get<StateEnd>()!;
        Assert.Equal(celebrated, end.NewBest);
        // A beaten best is shown as the old value, "was 20"; otherwise the standing best is shown
        // plainly.
        Assert.Equal(celebrated ? "was 20" : "200", end.best.Content);
    }

    [Fact]
    public void Passing_the_best_in_play_shows_the_score_as_the_best_without_storing_it()
    {
        var t = new GameTable(f => f.Preferences.SetInt("endlessBest", 5));
        t.SetBoard("011111", "000000", "000000", "000000", "000000", "000000");
        t.SetCurrent("100000");
        t.PlaceInto(0);
        t.Settle();
        // The move pays 6 + 36 = 42, well above the stored 5, so the best text must follow the
        // score while the stored value stays.
        Assert.Equal(t.Score.ToString(), t.Gm.scoreSystem.bestScoreText.Content);
        Assert.Equal(5, GameData.GetBestScore(t.World)); // the stored best changes when the game ends
    }
}
