using System.Text.Json;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Screens;

namespace Brindle.Facades;

/// <summary>
/// The best-score leaderboard: the Endless score of every game that ends is recorded, with its time, in the
/// table (the game's own in the profile unless the host hands in another), and the home screen's trophy opens
/// the "LEADERBOARD" pop-up over it. Scores of zero or less are not recorded.
/// </summary>
public sealed class LeaderboardService : Node
{
    public const int Shown = ScoreTable.Capacity;

    private ProfileLeaderboard? _own;

    public LeaderboardService() : base("LeaderboardService") { }

    public long LastPostedScore { get; private set; } = -1;

    private ILeaderboard? Table => World == null ? null
        : World.Services.Leaderboard ?? (_own ??= new ProfileLeaderboard(World.Services.Preferences, World.Services.Log));

    /// <summary>Records the score of a game that has just ended.</summary>
    public void PostScore(long score)
    {
        var table = Table;
        if (table == null) return;
        World!.Services.Log.Info($"Post score: {score}");
        if (score <= 0) return;
        LastPostedScore = score;
        table.Post(score, World.Services.Clock.UtcNow);
    }

    /// <summary>The best scores, highest first.</summary>
    public IReadOnlyList<LeaderboardEntry> Best() => Table?.Best(Shown) ?? Array.Empty<LeaderboardEntry>();

    /// <summary>The table is the game's own pop-up: nothing leaves the game, so the session flag stays.</summary>
    public void ShowLeaderboardsUI() => World?.Get<StateManager>()?.LoadPopup(StateLeaderboard.ScreenName);

    /// <summary>"leaderboard": the stored entries, best first, each {"score", "date"}.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        json.WriteStartArray("leaderboard");
        foreach (var e in Best()) ScoreTable.WriteEntry(json, e);
        json.WriteEndArray();
    }
}
