using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Session;

public class SteadyFrameTests
{
    [Fact]
    public void Frames_of_play_with_nothing_happening_allocate_nothing()
    {
        var t = new GameTable();
        t.SetCurrent("100000");
        t.PlaceInto(1);
        t.Settle();
        t.Host.Advance(5); // long enough for every twinkle to have come round

        Assert.Equal(0, SteadyAllocation.OverFrames(t.Host, 600));
    }
}
