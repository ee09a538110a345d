namespace Brindle.Platform.Services;

public readonly record struct LeaderboardEntry(long Score, DateTime Utc);

/// <summary>
/// A best-score table. The game keeps its own in the player's profile (<see cref="Facades.ProfileLeaderboard"/>);
/// a host with an online table of its own may hand one in instead.
/// </summary>
public interface ILeaderboard
{
    /// <summary>Records a score; false when it is not one the table takes.</summary>
    bool Post(long score, DateTime utc);

    /// <summary>The best scores, highest first, at most <paramref name="count"/>.</summary>
    IReadOnlyList<LeaderboardEntry> Best(int count);
}
