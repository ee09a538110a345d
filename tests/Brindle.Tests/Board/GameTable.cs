using System.Numerics;
using Brindle.Core;
using Brindle.Facades;
using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Board;

/// <summary>
/// A whole game scene on the headless host, with the helpers the board and session tests read by: set the
/// circles and pieces, tap a circle the way a player does, let the move play out, and look at what happened.
/// </summary>
internal sealed class GameTable
{
    public readonly FakeServices Fakes;
    public readonly HeadlessHost Host;
    public readonly GameManager Gm;

    public GameTable(Action<FakeServices>? before = null, int seed = 1, bool startGame = true)
    {
        Fakes = new FakeServices(seed);
        // Today's gift counts as given, so it does not open over the home screen unless a test asks for it.
        Fakes.Preferences.SetString("vipgift", Brindle.Profile.TimeStampText.FromUtc(Fakes.Clock.UtcNow));
        // A player who has been through the tutorial; tutorial tests set "finishTut" back to 0 here.
        Fakes.Preferences.SetInt("finishTut", 1);
        before?.Invoke(Fakes);
        Host = new HeadlessHost(Fakes.Build());
        Gm = GameScene.Build(Host.World, boot: false);
        Host.Advance(StateManager.TransitionTime + 0.1); // the game screen's transition lowers the shield
        // After the tutorial the game opens on the home screen: press play as a player would and let the stamp
        // grow over the screen and the board come in.
        if (startGame && Stack.CurrentStateName() == "HOME" && Stack.showingPopups.Count == 0)
        {
            Assert.True(Host.Click("Play"), "no play control on the home screen");
            Assert.True(Host.RunUntil(() => Stack.CurrentStateName() == "GAME" && Screen.botPanel.AnchorMin == Vector2.Zero
                && !World.Input.ShieldRaised, HomeToGameTime), "the game screen did not come in from home");
        }
    }

    /// <summary>The stamp's growth (0.3 s), the short pause (0.1 s) and the board's slide (0.4 s), with a margin.</summary>
    public const double HomeToGameTime = 1.0;

    public World World => Host.World;
    public PieceHolderManager Board => Gm.pieceHolderManager;
    public PieceHolderPreview Centre => Board.PieceHolderPreview;
    public StateGame Screen => World.Get<StateGame>()!;
    public StateManager Stack => World.Get<StateManager>()!;
    public int Score => Gm.scoreSystem.Score;

    public static int[] M(string bits) => bits.Select(c => c - '0').ToArray();
    public static string S(int[] mask) => string.Concat(mask);

    /// <summary>Sets the six circles, circle 0 first.</summary>
    public void SetBoard(params string[] circles)
    {
        for (int i = 0; i < circles.Length; i++) Gm.RestorePiece(Board.PieceHolders[i].piece, M(circles[i]));
    }

    public void SetCurrent(string mask) => Gm.RestorePiece(Centre.piece, M(mask));
    public void SetNext(int count, int start) => Centre.NextPiece = new Vector2Int(count, start);

    public string Circle(int i) => S(Board.PieceHolders[i].piece.pieceData);
    public string[] Circles() => Board.PieceHolders.Select(h => S(h.piece.pieceData)).ToArray();
    public string Current => S(Centre.piece.pieceData);

    /// <summary>Taps circle i as a player would: press and release over it, through the input system.</summary>
    public void PlaceInto(int i) => Assert.True(Host.Click("PieceHolder" + i), $"no circle PieceHolder{i} to tap");

    public Vector2 ScreenOf(int circle) => World.Camera.WorldToScreen(Board.PieceHolders[circle].Position);

    /// <summary>Runs until the board is free again (or the game has ended), then lets the counting finish.</summary>
    public void Settle(double maxSeconds = 5)
    {
        Host.RunUntil(() => !Board.IsDoingAnimMatch || Gm.State == State.End, maxSeconds);
        Host.Advance(0.5);
    }

    public List<string> Sounds => World.Get<AudioSystem>()!.RecentEffects.Select(e => e.Name).ToList();
    public List<PlayedEffect> Effects => World.Get<AudioSystem>()!.RecentEffects.ToList();

    /// <summary>The floating points on screen, in the order they were spawned, with the circle each stands over.</summary>
    public List<(string Text, int Circle)> FloatingPoints() =>
        Screen.botPanel.Children.OfType<ScoreEffect>().Where(e => e.IsLive)
            .Select(e => (e.score.Content, NearestCircle(e.Position))).ToList();

    private int NearestCircle(Vector2 p)
    {
        int best = 0;
        for (int i = 1; i < 6; i++)
            if (Vector2.Distance(Board.PieceHolders[i].Position, p) < Vector2.Distance(Board.PieceHolders[best].Position, p)) best = i;
        return best;
    }

    /// <summary>A board where only circle 2 has room at slot 0 and the piece after this one needs slot 0 too.</summary>
    public void SetUpLastMove()
    {
        SetBoard("100000", "100000", "000000", "100000", "100000", "100000");
        SetCurrent("100000");
        SetNext(1, 0);
    }

    /// <summary>Plays the last move and waits out the end routine, so the end-of-game pop-up is open.</summary>
    public void ReachGameOver()
    {
        SetUpLastMove();
        PlaceInto(2);
        Host.RunUntil(() => Stack.showingPopups.Count > 0, 5);
        Host.Advance(StateManager.TransitionTime + 0.1);
    }
}
