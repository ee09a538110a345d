/*
 * Measures how much memory 600 frames allocate on a screen left alone, the home screen with its
 * decoration or a paused game, and expects exactly zero.
 */
using Brindle.Session;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Screens;

public class ScreenFrameTests
{
    private static long AllocatedOver(GameTable t, int frames) => SteadyAllocation.OverFrames(t.Host, frames);

    [Fact]
    public void The_home_screen_at_rest_allocates_nothing_while_its_decoration_turns()
    {
        var t = new GameTable(startGame: false);
        // Only frames after this wait are measured.
        t.Host.Advance(4);
        Assert.Equal(0, AllocatedOver(t, 600));
    }

    [Fact]
    public void A_paused_game_allocates_nothing_per_frame()
    {
        var t = new GameTable();
        t.Host.Click("Pause");
        t.Host.Advance(1);
        Assert.Equal(State.Pause, t.Gm.State);
        Assert.Equal(0, AllocatedOver(t, 600));
    }
}
