using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// Where the game screen's pieces stand, in canvas units from the screen centre (the reference canvas is
/// 1080 x 1920, y up). The board (see <see cref="BoardArt"/>) takes the middle band from 578 to 1482 pixels up;
/// everything here keeps clear of it.
/// </summary>
public static class GameLayout
{
    // Top band: the best score in the strip between the pause button and the wallet, the score itself just above
    // the board.
    public static readonly Vector2 BestScore = new(-170f, 820f);
    public static readonly Vector2 BestScoreSize = new(220f, 80f);
    public const float BestScoreFont = 50f;
    public static readonly Vector2 TrophyOffset = new(-105f, 0f);
    public static readonly Vector2 TrophySize = new(58f, 58f);
    public static readonly Vector2 Score = new(0f, 665f);
    public static readonly Vector2 ScoreSize = new(700f, 150f);
    public const float ScoreFont = 128f;

    public static readonly Vector2 PauseButton = new(430f, 820f);
    public static readonly Vector2 PauseButtonSize = new(112f, 112f);
    /// <summary>How far above its rest place the pause button waits while hidden.</summary>
    public const float PauseButtonHiddenLift = 300f;

    // Bottom band, balanced about the middle: the next-piece ring on the left, the wand on the right, each with its
    // caption underneath at the same height.
    public static readonly Vector2 WandButton = new(300f, -700f);
    public static readonly Vector2 WandButtonSize = new(176f, 176f);
    public static readonly Vector2 WandIconSize = new(104f, 104f);
    public static readonly Vector2 WandGlowSize = new(270f, 270f);
    public static readonly Vector2 WandCaption = new(300f, -830f);
    public static readonly Vector2 WandCaptionSize = new(300f, 60f);
    public const float WandCaptionFont = 40f;

    public static readonly Vector2 NextBlock = new(-300f, -700f);
    public static readonly Vector2 NextBlockSize = new(132f, 132f);
    public static readonly Vector2 NextBlockBackSize = new(176f, 176f);
    public static readonly Vector2 NextLabel = new(-300f, -830f);
    public const float NextLabelFont = 34f;

    /// <summary>The next-piece ring's six slots: the board's sixths as ring segments.</summary>
    public static readonly IReadOnlyList<Shape> NextSlotShapes = BuildNextSlots();

    private static Shape[] BuildNextSlots()
    {
        var s = new Shape[6];
        for (int i = 0; i < 6; i++) s[i] = Shape.Slice(30f - 60f * i, 60f, 5f, 0.42f);
        return s;
    }

    /// <summary>The pool of light behind the board: its centre matches the board's.</summary>
    public static readonly Vector2 BoardHalo = new(0f, BoardArt.YOffset * 100f);
    public static readonly Vector2 BoardHaloSize = new(1020f, 1020f);

    // Floating points: font size as given in the points' own units, which are a tenth of a world unit.
    public const float PointsFont = 9.5f;
    /// <summary>How far the points rise over their second, in world units.</summary>
    public const float PointsRise = 0.45f;
    public const float PointsUnit = 0.1f;

    // The wallet bar at the top right (shown by the tutorial's end and the screens that show it); the pause
    // button has the top left.
    public static readonly Vector2 Wallet = new(330f, 845f);
    public static readonly Vector2 WalletSize = new(300f, 80f);

    /// <summary>The banner over the board's middle (board clear, no more moves).</summary>
    public static readonly Vector2 BannerBoard = new(0f, BoardArt.YOffset * 100f);
    public static readonly Vector2 BannerInstruction = new(0f, -700f);
    public static readonly Vector2 BannerSize = new(860f, 150f);
    public const float BannerFont = 72f;
    /// <summary>The wand's instruction sits in the bottom band between the next piece and the wand.</summary>
    public static readonly Vector2 InstructionSize = new(360f, 190f);
    public const float InstructionFont = 38f;

    public static readonly Vector2 TutorialText = new(0f, 560f);
    public static readonly Vector2 TutorialTextSize = new(900f, 110f);
    public const float TutorialFont = 46f;
    public static readonly Vector2 TutorialHandSize = new(120f, 120f);
}
