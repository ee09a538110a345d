using Brindle.Platform.Scene;

namespace Brindle.Facades;

/// <summary>
/// The best-score leaderboard: an Endless score offered as the best is posted to the host's table
/// (<see cref="Platform.Services.ILeaderboard"/>) with the time of the post. Scores of zero or less are not posted.
/// </summary>
public sealed class LeaderboardService : Node
{
    public LeaderboardService() : base("LeaderboardService") { }

    public long LastPostedScore { get; private set; } = -1;

    public void PostScore(long score)
    {
        if (World == null) return;
        World.Services.Log.Info($"Post score: {score}");
        if (score <= 0) return;
        LastPostedScore = score;
        World.Services.Leaderboard.Post(score, World.Services.Clock.UtcNow); // a table that fails logs it; play goes on
    }
}
