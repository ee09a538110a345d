using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// The look of what sharing and the leaderboard show: the notice, the share card and the leaderboard pop-up.
/// Canvas units (y up, from the centre unless said); the share card's units are its pixels.
/// </summary>
public static class ShareArt
{
    // The notice near the bottom of the screen, over everything.
    public static readonly Color NoticeFill = Color.FromRgb(0x17212D);
    public static readonly Vector2 NoticeSize = new(960f, 160f);
    /// <summary>Under the pop-ups' panels and just over the home screen's footer bar.</summary>
    public static readonly Vector2 NoticeAt = new(0f, -675f);
    public const float NoticeFont = 34f;

    /// <summary>
    /// The share card, the size link previews use. The board stands on the left at <see cref="CardBoardScale"/>
    /// pixels per board unit (9.05 units tall, so 543 of the 628 pixels); the name, the score and the best stand
    /// in a column on the right.
    /// </summary>
    public const int CardWidth = 1200;
    public const int CardHeight = 628;
    public static readonly Vector2 CardSize = new(CardWidth, CardHeight);
    public const float CardBoardScale = 60f;
    public static readonly Vector2 CardBoard = new(-290f, 0f);
    public static readonly Vector2 CardHaloSize = new(640f, 640f);
    public const float CardColumnX = 300f;
    public static readonly Vector2 CardColumnSize = new(560f, 140f);
    public static readonly Vector2 CardTitle = new(CardColumnX, 195f);
    public const float CardTitleFont = 118f;
    public static readonly Vector2 CardTagline = new(CardColumnX, 110f);
    public static readonly Vector2 CardScoreCaption = new(CardColumnX, 30f);
    public static readonly Vector2 CardScore = new(CardColumnX, -70f);
    public const float CardScoreFont = 150f;
    public static readonly Vector2 CardBest = new(CardColumnX, -185f);
    public const float CardBestFont = 52f;
    public static readonly Vector2 CardLink = new(CardColumnX, -262f);
    public const float CardLinkFont = 30f;
    /// <summary>A thin stripe of the slice colours along the card's bottom edge.</summary>
    public const float CardStripe = 10f;

    // The leaderboard pop-up: ten rows under the title, the newest one lit.
    public static readonly Vector2 BoardPanel = new(860f, 1190f);
    public const float FirstRowBelowTitle = 130f;
    public static readonly Vector2 RowSize = new(700f, 72f);
    public const float RowStep = 80f;
    public const float CopyGap = 34f;
    public const float RowFont = 42f;
    public const float DateFont = 32f;
    public static readonly Color RowFill = Color.FromRgb(0x2A3A50);
    public static readonly Color NewestFill = Color.FromRgb(0x3A4A32);
    public static readonly Color NewestTag = Color.FromRgb(0xF2C14E);
    public const float RankX = -295f;
    public const float ScoreX = -130f;
    public const float DateX = 110f;
    public const float NewestX = 292f;
}
