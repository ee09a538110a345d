using System.Numerics;
using Brindle.Art;
using Brindle.Core;
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;

namespace Brindle;

/// <summary>
/// Builds the game scene in a world (what an editor would have laid out), wires the managers to each other and
/// starts the session. Returns the session controller, which is also the host's hooks.
/// </summary>
public static class GameScene
{
    // Twinkles round the board, in canvas units from the centre.
    private static readonly Vector2[] Twinkles = { new(-430f, 560f), new(440f, 300f), new(-410f, -250f), new(400f, -330f) };

    /// <summary>
    /// Shows the boot screen and makes the game scene behind it; the scene starts running once the boot lets it
    /// (at least 2 s, and the remote configuration done). The session controller is returned at once.
    /// </summary>
    public static GameManager Build(World world) => Build(world, boot: true);

    /// <summary>Without the boot the scene starts running at once (the board and session tests start here).</summary>
    public static GameManager Build(World world, bool boot)
    {
        if (!boot)
        {
            var direct = Create(world);
            StartRemoteConfig(world);
            Activate(world, direct);
            return direct;
        }
        var screen = world.Root.Add(new BootScreen());
        var gm = Create(world);
        StartRemoteConfig(world);
        world.Root.Add(new SceneLoader(screen, new SceneLoad(() => Activate(world, gm))));
        return gm;
    }

    /// <summary>
    /// The remote configuration asks its source while the boot shows; an answer that is already there (no
    /// address to fetch) is taken before the first frame, so a scene started without the boot has its values at once.
    /// </summary>
    private static void StartRemoteConfig(World world) => world.Root.Add(new RemoteConfigService()).Init();

    /// <summary>The game scene becomes active: its cover fades away, the top panels clear the screen's edge, the session starts.</summary>
    private static void Activate(World world, GameManager gm)
    {
        world.Root.Add(new Intro(BootArt.Backdrop)).Play();
        world.Get<UIShifter>()?.Start();
        gm.Start();
        world.Get<ComfortSettings>()?.RefreshPieces(); // the board is built now
        world.Get<SkinManager>()?.Start();
        // Purchases the store confirmed before the last run could store them are granted now.
        world.Get<Purchases>()?.RestoreUnfinished();
    }

    /// <summary>Builds the scene's objects and wakes them, without starting the scene (no game has begun yet).</summary>
    public static GameManager Create(World world)
    {
        world.Camera.Background = Palette.Background;

        var managers = world.Root.Add(new Node("Managers"));
        managers.Add(new AudioSystem());
        managers.Add(new TrackingManager());
        managers.Add(new AdsManager());
        managers.Add(new LeaderboardService());
        managers.Add(new ShareManager());
        managers.Add(new CaptureAndShare());
        managers.Add(new SkinManager(CircleSkins.Catalogue)).Awake();
        managers.Add(new GPoolManager());
        managers.Add(new Purchases());
        var stack = managers.Add(new StateManager());
        var comfort = managers.Add(new ComfortSettings());
        managers.Add(new PlayerStats());

        var game = world.Root.Add(new StateGame());
        // A faint breathing glow under the board, over the background.
        var glow = Place(game.botPanel, new RotateLightEffect(new Image("Glow", Shape.Disc with { Softness = 0.8f })
            { Color = Palette.BoardGlow.WithAlpha(0.12f), RaycastTarget = false }), new Vector2(900, 900), GameLayout.BoardHalo);
        glow.light.Stretch();
        glow.SetAsFirstSibling();
        foreach (var at in Twinkles)
            Place(game, new LightEffect("Twinkle", Icons.Star) { Color = Palette.TextPrimary.WithAlpha(0.55f) }, new Vector2(30, 30), at);

        var scoreText = new Text("ScoreText", "0", GameLayout.ScoreFont) { Color = Palette.TextPrimary };
        var bestText = new Text("BestScoreText", "", GameLayout.BestScoreFont) { Color = Palette.TextMuted };
        var cup = new Image("Trophy", Icons.Trophy) { Color = Palette.Trophy, RaycastTarget = false };
        var scoreSystem = game.Add(new ScoreSystem(scoreText, bestText, cup));
        Place(scoreSystem, scoreText, GameLayout.ScoreSize, GameLayout.Score);
        Place(scoreSystem, bestText, GameLayout.BestScoreSize, GameLayout.BestScore);
        Place(bestText, cup, GameLayout.TrophySize, GameLayout.TrophyOffset);
        game.pauseButton.SetAsLastSibling();

        ScreenSet.Build(world, stack, game);

        world.Root.Add(new TutorialAnim());
        managers.Add(new KeyboardFocus(world.Root.Add(new FocusHighlight())));
        managers.Add(new AutoPause());
        managers.Add(new HoverPreview());
        var wallet = world.Root.Add(new CurrencyOverlay());
        managers.Add(new UIShifter(game.topBar, wallet.walletBar));

        var board = managers.Add(new PieceHolderManager());
        var gm = managers.Add(new GameManager(board, scoreSystem));
        world.Faulted += managers.Add(new FaultRecovery()).OnFault;

        game.touchSurface.Down += _ => gm.OnPointerDown();
        game.touchSurface.Drag += _ => gm.OnPointerMove();
        game.touchSurface.Up += _ => gm.OnPointerUp();

        stack.Init();
        stack.stateHome?.SetUp();
        gm.Awake();
        comfort.ApplyAll(); // once the audio and the board are there
        return gm;
    }

    private static T Place<T>(Node parent, T rect, Vector2 size, Vector2 at) where T : RectNode
    {
        if (rect.Parent != parent) parent.Add(rect);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
        return rect;
    }
}
