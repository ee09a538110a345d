using Brindle.Platform.Hosting;
using Brindle.Platform.Services;
using Brindle.Tests.Fakes;

namespace Brindle.Bench;

/// <summary>
/// The returning player the benchmarks play as: past the tutorial and today's gift, with an Endless game under
/// way whose board holds sixteen slices spread over the six circles (none of them full).
/// </summary>
internal static class BusyBoard
{
    public const string SavedGame =
        """{"duration":40,"previewBlockHolderPieceData":[1,0,0,0,0,0],"pieces":[[1,1,1,0,0,0],[0,1,1,0,1,0],[1,0,0,1,1,0],[0,0,1,1,1,0],[1,1,0,0,0,1],[0,1,0,0,0,0]],"continueCount":0,"nextPieceX":1,"nextPieceY":0,"score":120}""";

    /// <summary>A headless game on that profile, on the game screen with the board restored.</summary>
    public static (FakeServices Services, HeadlessHost Host) OnBoard(int seed, ITextMeasure? measure = null, int hearts = 1)
    {
        var services = new FakeServices(seed);
        services.Preferences.SetInt("finishTut", 1);
        services.Preferences.SetString("vipgift", Brindle.Profile.TimeStampText.FromUtc(services.Clock.UtcNow));
        services.Preferences.SetString("gameDataEndless", SavedGame);
        services.Preferences.SetInt("heart", hearts);
        var built = services.Build();
        if (measure != null) built = WithMeasure(built, measure);
        var host = new HeadlessHost(built);
        GameScene.Build(host.World, boot: false);
        host.Advance(1);
        if (!host.Click("Play")) throw new InvalidOperationException("the home screen has no Play control");
        host.Advance(2);
        return (services, host);
    }

    /// <summary>The same services with the text measure the window's font gives.</summary>
    private static Services WithMeasure(Services s, ITextMeasure measure) => new()
    {
        Preferences = s.Preferences, Clock = s.Clock, Random = s.Random, Log = s.Log, Audio = s.Audio, Haptics = s.Haptics,
        Files = s.Files, Device = s.Device, Network = s.Network, Links = s.Links, Events = s.Events, Config = s.Config,
        Clipboard = s.Clipboard, ScreenCapture = s.ScreenCapture, RewardedVideo = s.RewardedVideo, Media = s.Media, Leaderboard = s.Leaderboard,
        TextMeasure = measure,
    };
}
