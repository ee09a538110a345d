using System.Numerics;

namespace Brindle.Art;

/// <summary>
/// Where the game screen's pieces stand, in canvas units from the screen centre (the reference canvas is
/// 1080 x 1920, y up). The board (see <see cref="BoardArt"/>) takes the middle band from 578 to 1482 pixels up;
/// everything here keeps clear of it.
/// </summary>
public static class GameLayout
{
    // Top band: the best score under the top edge, the score itself just above the board.
    public static readonly Vector2 BestScore = new(0f, 820f);
    public static readonly Vector2 BestScoreSize = new(380f, 80f);
    public const float BestScoreFont = 50f;
    public static readonly Vector2 TrophyOffset = new(-120f, 0f);
    public static readonly Vector2 TrophySize = new(58f, 58f);
    public static readonly Vector2 Score = new(0f, 665f);
    public static readonly Vector2 ScoreSize = new(700f, 150f);
    public const float ScoreFont = 128f;

    public static readonly Vector2 PauseButton = new(430f, 820f);
    public static readonly Vector2 PauseButtonSize = new(112f, 112f);
    /// <summary>How far above its rest place the pause button waits while hidden.</summary>
    public const float PauseButtonHiddenLift = 300f;

    // Bottom band: the wand button in the middle, the next-piece indicator to its left.
    public static readonly Vector2 WandButton = new(0f, -700f);
    public static readonly Vector2 WandButtonSize = new(176f, 176f);
    public static readonly Vector2 WandIconSize = new(104f, 104f);
    public static readonly Vector2 WandGlowSize = new(270f, 270f);
    public static readonly Vector2 WandCaption = new(0f, -830f);
    public static readonly Vector2 WandCaptionSize = new(300f, 60f);
    public const float WandCaptionFont = 40f;

    public static readonly Vector2 NextBlock = new(-330f, -700f);
    public static readonly Vector2 NextBlockSize = new(118f, 118f);
    public static readonly Vector2 NextBlockBackSize = new(146f, 146f);
    public static readonly Vector2 NextLabel = new(-330f, -815f);
    public const float NextLabelFont = 34f;

    /// <summary>The pool of light behind the board: its centre matches the board's.</summary>
    public static readonly Vector2 BoardHalo = new(0f, BoardArt.YOffset * 100f);
    public static readonly Vector2 BoardHaloSize = new(1020f, 1020f);

    // Floating points: font size as given in the points' own units, which are a tenth of a world unit.
    public const float PointsFont = 7.2f;
    public const float PointsUnit = 0.1f;

    // The wallet bar at the top right (shown by the tutorial's end and the screens that show it); the pause
    // button has the top left.
    public static readonly Vector2 Wallet = new(330f, 845f);
    public static readonly Vector2 WalletSize = new(300f, 80f);

    public static readonly Vector2 TutorialText = new(0f, 560f);
    public static readonly Vector2 TutorialTextSize = new(900f, 110f);
    public const float TutorialFont = 46f;
    public static readonly Vector2 TutorialHandSize = new(120f, 120f);
}
