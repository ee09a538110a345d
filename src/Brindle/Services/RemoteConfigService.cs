using Brindle.Platform.Scene;

namespace Brindle.Facades;

/// <summary>The tuning values that the remote configuration may override, with their built-in defaults.</summary>
public sealed class RemoteConfigValues
{
    public int hoursBetween2Spin = 3;
    public int diamondForVideo = 50;
    public int dailyDimondVip = 200;
    public int maxCotinueEachGame = 1000;
    public string newGame = "";
    /// <summary>Set once a fetch has finished, successfully or not. Nothing fetches yet.</summary>
    public bool isFinished;
}

/// <summary>
/// Remote values are process-wide for the game, so they live on the run's context object rather than in statics:
/// two games in one test process keep their own.
/// </summary>
public static class RemoteConfigService
{
    private const string Key = "remoteConfig";

    public static RemoteConfigValues Values(World w)
    {
        if (w.RunContext.TryGetValue(Key, out var v) && v is RemoteConfigValues values) return values;
        values = new RemoteConfigValues();
        w.RunContext[Key] = values;
        return values;
    }
}
