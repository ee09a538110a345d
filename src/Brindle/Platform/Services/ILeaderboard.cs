namespace Brindle.Platform.Services;

public readonly record struct LeaderboardEntry(long Score, DateTime Utc);

/// <summary>The best-score table. On the desktop it is kept on this machine.</summary>
public interface ILeaderboard
{
    /// <summary>Records a score; false (logged) when it could not be kept.</summary>
    bool Post(long score, DateTime utc);

    /// <summary>The best scores, highest first, at most <paramref name="count"/>.</summary>
    IReadOnlyList<LeaderboardEntry> Best(int count);
}

/// <summary>A table kept in memory for the run (hosts without storage).</summary>
public sealed class MemoryLeaderboard : ILeaderboard
{
    private readonly List<LeaderboardEntry> _entries = new();
    public bool Post(long score, DateTime utc)
    {
        _entries.Add(new LeaderboardEntry(score, utc));
        _entries.Sort((a, b) => b.Score.CompareTo(a.Score));
        return true;
    }
    public IReadOnlyList<LeaderboardEntry> Best(int count) => _entries.Take(Math.Max(0, count)).ToArray();
}
