using Brindle.Platform.Hosting;

namespace Brindle.Tests.Fakes;

/// <summary>
/// What a stretch of frames allocates once the game is steady. Under a loaded machine the runtime finishes its own
/// warm-up (methods recompiled, caches filled) late and at unpredictable frames, and that work is counted on the
/// thread it lands on. It happens once; an allocation of the game's own happens in every stretch. So the stretch is
/// played up to three times and the smallest count is the game's.
/// </summary>
internal static class SteadyAllocation
{
    public static long OverFrames(HeadlessHost host, int frames)
    {
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
