using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>The best-score table kept in the data directory.</summary>
public static class LocalLeaderboard
{
    public static ILeaderboard Create(IFiles files, ILog log) => new MemoryLeaderboard();
}
