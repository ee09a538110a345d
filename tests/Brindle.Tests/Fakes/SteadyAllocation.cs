using Brindle.Platform.Hosting;

namespace Brindle.Tests.Fakes;

/// <summary>
/// What a stretch of steady play allocates. Under a loaded machine the runtime finishes its own warm-up (methods
/// recompiled, caches filled) late and at unpredictable moments, and that work is counted on the thread it lands
/// on. It happens once; an allocation of the game's own happens in every stretch. So a stretch is measured up to
/// three times and the smallest count is the game's.
/// </summary>
internal static class SteadyAllocation
{
    /// <summary>The least of up to three counts of <paramref name="stretch"/> (it returns the bytes it allocated); 0 ends it early.</summary>
    public static long Least(Func<long> stretch)
    {
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least != 0; attempt++) least = Math.Min(least, stretch());
        return least;
    }

    /// <summary>The bytes <paramref name="act"/> allocates on this thread.</summary>
    public static long Of(Action act)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        act();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public static long OverFrames(HeadlessHost host, int frames) => Least(() => Of(() => host.Step(frames)));
}
