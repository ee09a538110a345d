using Brindle.Tests.Board;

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

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Host.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
