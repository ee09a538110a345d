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
    public string newGameGif = "";
    /// <summary>How long the rewarded break counts down before its reward can be collected.</summary>
    public int rewardBreakSeconds = 15;
    /// <summary>Set once a fetch has finished, successfully or not. Nothing fetches yet.</summary>
    public bool isFinished;
}

/// <summary>
/// Remote values are process-wide for the game, so they live on the run's context object rather than in statics:
/// two games in one test process keep their own.
/// </summary>
public static class RemoteConfigService
{
    public static RemoteConfigValues Values(World w) => Session.RunContext.Of(w).Remote;

    /// <summary>"config": the effective values under their remote keys.</summary>
    public static void WriteDump(World w, System.Text.Json.Utf8JsonWriter json)
    {
        var v = Values(w);
        json.WriteStartObject("config");
        json.WriteNumber("SpinwheelWaitingTime", v.hoursBetween2Spin);
        json.WriteNumber("DiamondForVideo", v.diamondForVideo);
        json.WriteNumber("DailyDiamondVip", v.dailyDimondVip);
        json.WriteNumber("MaxContinueEachGame", v.maxCotinueEachGame);
        json.WriteString("NewGame", v.newGame);
        json.WriteString("NewGameGift", v.newGameGif);
        json.WriteNumber("RewardBreakSeconds", v.rewardBreakSeconds);
        json.WriteEndObject();
    }
}
