/*
 * Checks which pointer input the board accepts in a given session state. The tests force a state
 * with SetState, give the centre piece or the board known slices, send taps or slides through the
 * host, and read the circles back. Input is followed by a step of the manual clock, because a
 * placement or a wand use plays out over time and would not show in the circles at once.
 */
using Brindle.Session;
using Brindle.Tests.Board;

namespace Brindle.Tests.Session;

public class PointerRoutingTests
{
    [Theory]
    [InlineData(State.Playing, 1, true)]
    [InlineData(State.None, 1, false)]
    [InlineData(State.Pause, 1, false)]
    [InlineData(State.UseWand, 1, false)]
    [InlineData(State.LevelComplete, 1, false)]
    [InlineData(State.Tut_00, 1, false)]  // the first tutorial steps accept circle 2 only
    [InlineData(State.Tut_01, 2, true)]
    [InlineData(State.Tut_02, 1, true)]   // the later ones accept circles 1 and 2
    [InlineData(State.Tut_03, 3, false)]
    [InlineData(State.Tut_04, 2, false)]
    public void A_tap_reaches_the_board_only_in_the_states_that_route_it(State state, int circle, bool placed)
    {
        var t = new GameTable();
        t.Gm.SetState(state);
        t.SetCurrent("000010");

        t.PlaceInto(circle);
        t.Host.Advance(0.3);

        // A mask has one digit per slot, so finding 000010 in the circle means the centre piece
        // landed there, and 000000 means the tap was dropped.
        Assert.Equal(placed ? "000010" : "000000", t.Circle(circle));
    }

    [Theory]
    [InlineData(State.Playing, "000010")]  // the slide moves the press onto circle 1
    [InlineData(State.Tut_02, "000000")]   // the tutorial ignores slides: the press stays on 2
    public void A_slide_moves_the_press_only_in_free_play(State state, string circle1)
    {
        var t = new GameTable();
        t.Gm.SetState(state);
        t.SetCurrent("000010");

        t.Host.Down(t.ScreenOf(2));
        t.Host.Move(t.ScreenOf(1));
        t.Host.Up(t.ScreenOf(1));
        t.Host.Advance(0.3);

        Assert.Equal(circle1, t.Circle(1));
        // Circle 2 stays empty in both cases: in the tutorial, a press on 2 that is released over
        // 1 places nothing at all.
        Assert.Equal("000000", t.Circle(2));
    }

    [Fact]
    public void While_the_wand_is_aimed_a_tap_on_a_circle_with_slices_empties_it_and_is_paid_for()
    {
        var t = new GameTable();
        t.SetBoard("000000", "000000", "000000", "000000", "111000", "000000");
        t.Gm.SetState(State.PrepareUseWand);

        t.PlaceInto(4);
        Assert.Equal(State.UseWand, t.Gm.State);
        t.Host.Advance(1.0);

        Assert.Equal("000000", t.Circle(4));
        Assert.Equal(0, t.Score);
        // A new profile holds 100 diamonds, so a balance of 0 shows that this use cost 100.
        Assert.Equal(0, t.Fakes.Preferences.GetInt("diamond"));
        Assert.Equal(State.Playing, t.Gm.State);
    }

    [Fact]
    public void While_the_wand_is_aimed_a_tap_on_an_empty_circle_keeps_aiming_and_a_tap_elsewhere_puts_it_away()
    {
        var t = new GameTable();
        t.SetBoard("000000", "000000", "000000", "000000", "111000", "000000");
        t.Gm.SetState(State.PrepareUseWand);

        t.PlaceInto(1);
        t.Host.Advance(0.6);
        Assert.Equal(State.PrepareUseWand, t.Gm.State);

        // The point is on no circle. It is given in world units, so the camera turns it into the
        // screen position that Click takes.
        t.Host.Click(t.World.Camera.WorldToScreen(new System.Numerics.Vector2(4.5f, -8f)));
        t.Host.Advance(0.6);
        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal("111000", t.Circle(4));
    }
}
