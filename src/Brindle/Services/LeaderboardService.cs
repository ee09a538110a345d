using Brindle.Platform.Scene;

namespace Brindle.Facades;

/// <summary>The best-score leaderboard. There is no leaderboard service yet: scores are logged and remembered.</summary>
public sealed class LeaderboardService : Node
{
    public LeaderboardService() : base("LeaderboardService") { }

    public long LastPostedScore { get; private set; } = -1;

    public void PostScore(long score)
    {
        World?.Services.Log.Info($"Post score: {score}");
        if (score <= 0) return;
        LastPostedScore = score;
    }
}
