/*
 * Plays the whole tutorial in one run, from a stored unfinished flag to the ordinary Endless game
 * that follows.
 */
using Brindle.Core;
using Brindle.Session;
using Brindle.Tests.Board;

namespace Brindle.Tests.Session;

public class TutorialFlowTests
{
    [Fact]
    public void The_four_scripted_moves_teach_the_game_and_leave_a_normal_Endless_game()
    {
        var t = new GameTable(f => f.Preferences.SetInt("finishTut", 0));
        var tutorial = t.World.Get<TutorialAnim>()!;
        Assert.True(tutorial.Enabled);

        t.PlaceInto(1);                 // circle 1 is not open yet
        t.Settle();
        Assert.Equal(State.Tut_00, t.Gm.State);

        // Each pair holds the circle to tap and the step expected once that move has settled.
        foreach (var (circle, next) in new[] { (2, State.Tut_01), (2, State.Tut_02), (1, State.Tut_03) })
        {
            t.PlaceInto(circle);
            t.Settle();
            Assert.Equal(next, t.Gm.State);
        }
        // Circle 2 already holds slots 4, 5 and 0; this piece brings 1, 2 and 3 and completes it.
        t.PlaceInto(2);
        t.Settle(8);

        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal(44, t.Score);
        Assert.Equal(1, t.Fakes.Preferences.GetInt("finishTut"));
        Assert.Equal("010000", t.Current);
        Assert.False(tutorial.Enabled);
        Assert.False(t.Screen.hintButton.Interactable); // the board is empty
    }
}
