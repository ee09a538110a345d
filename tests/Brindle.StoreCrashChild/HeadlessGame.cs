using System.Text.Json.Nodes;
using Brindle.Core;
using Brindle.Desktop.Services;
using Brindle.Platform.Hosting;
using Brindle.Platform.Services;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;

namespace Brindle.StoreCrashChild;

/// <summary>
/// The game scene on a headless host over a real profile: what the saved-game crash test's child plays, and what
/// the test itself starts on the profile a kill left behind. Past the tutorial and today's gift, so Play opens an
/// Endless game at once.
/// </summary>
public sealed class HeadlessGame
{
    public const string RecordKey = "gameDataEndless";

    private HeadlessGame(HeadlessHost host, GameManager gm, IPreferenceStore store)
    {
        Host = host;
        Gm = gm;
        Store = store;
    }

    public HeadlessHost Host { get; }
    public GameManager Gm { get; }
    public IPreferenceStore Store { get; }
    public PieceHolderManager Board => Gm.pieceHolderManager;
    public StateManager Stack => Host.World.Get<StateManager>()!;

    /// <summary>Builds the scene on the profile and presses Play; the Endless game picks up a stored one.</summary>
    public static HeadlessGame Start(string dataDir, IPreferenceStore store, ILog log, int seed)
    {
        if (!store.HasKey("finishTut")) store.SetInt("finishTut", 1);
        var files = new DataFiles(dataDir, log);
        var host = new HeadlessHost(new Brindle.Platform.Services.Services
        {
            Preferences = store,
            Clock = new DesktopClock(),
            Random = new DesktopRandom(seed),
            Log = log,
            Audio = new SilentAudio(),
            Haptics = new RecordedHaptics(log),
            Files = files,
            Device = new DesktopDevice(files, log),
            Network = new DesktopNetwork(),
            Links = new SystemLinks(log),
        });
        // Today's gift counts as given, so no pop-up stands over the home screen.
        store.SetString("vipgift", TimeStampText.FromUtc(DateTime.UtcNow));
        var gm = GameScene.Build(host.World, boot: false);
        var game = new HeadlessGame(host, gm, store);
        host.Advance(StateManager.TransitionTime + 0.1);
        if (!host.Click("Play")) throw new InvalidOperationException("no Play control on the home screen");
        // Until the board has slid in, a press and its release one frame later land on different points.
        var panel = host.World.Get<StateGame>()!.botPanel;
        if (!host.RunUntil(() => game.Stack.CurrentStateName() == "GAME" && panel.AnchorMin == System.Numerics.Vector2.Zero
                && !host.World.Input.ShieldRaised && !game.Stack.isBusy, 5))
            throw new InvalidOperationException("the game screen did not come in");
        return game;
    }

    /// <summary>The stored record, or "-" when there is none.</summary>
    public string Stored() => Store.GetString(RecordKey, "") is { Length: > 0 } s ? s : "-";

    /// <summary>The circles the centre piece fits into.</summary>
    public List<int> LegalCircles()
    {
        var fits = new List<int>();
        var masks = Board.CircleMasks();
        for (int i = 0; i < masks.Length; i++)
            if (ExtensionMethods.AddToRing(masks[i], Board.PieceHolderPreview.piece.pieceData) != null) fits.Add(i);
        return fits;
    }

    public System.Numerics.Vector2 ScreenOf(int circle) => Host.World.ScreenCenterOf(Board.PieceHolders[circle]);

    /// <summary>The position on the board now, as a record text (the play time left out).</summary>
    public string Position()
    {
        var centre = Board.PieceHolderPreview;
        var record = new JsonObject { ["previewBlockHolderPieceData"] = GameRecord.Mask(centre.piece.pieceData) };
        var pieces = new JsonArray();
        foreach (var h in Board.PieceHolders) pieces.Add(GameRecord.Mask(h.piece.pieceData));
        record["pieces"] = pieces;
        record["continueCount"] = GameRecord.Number(Gm.VidCountinueCount);
        record["nextPieceX"] = GameRecord.Number(centre.NextPiece.x);
        record["nextPieceY"] = GameRecord.Number(centre.NextPiece.y);
        record["score"] = GameRecord.Number(Gm.scoreSystem.Score);
        return GameRecord.ToText(record);
    }

    /// <summary>Runs until the move has played out (or the game has ended), then lets the counting finish.</summary>
    public void Settle()
    {
        Host.RunUntil(() => !Board.IsDoingAnimMatch || Gm.State == State.End, 10);
        Host.Advance(0.5);
    }

    /// <summary>At game over: waits for the end's pop-up and starts the next game from it.</summary>
    public void NextGame()
    {
        Host.RunUntil(() => Stack.showingPopups.Count > 0, 10);
        Host.Advance(StateManager.TransitionTime + 0.1);
        Gm.Restart();
        Host.RunUntil(() => Stack.showingPopups.Count == 0 && !Host.World.Input.ShieldRaised, 5);
    }

    /// <summary>Sound that knows every clip and plays none of them.</summary>
    internal sealed class SilentAudio : IAudioOutput
    {
        private int _next;
        public bool IsAvailable => true;
        public bool HasClip(string clip) => true;
        public float ClipLength(string clip) => 0.5f;
        public int Play(string clip, float volume, float pitch, bool loop) => ++_next;
        public void SetVolume(int voice, float volume) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => false;
        public bool GlobalPause { get; set; }
    }
}
