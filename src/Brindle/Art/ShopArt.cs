using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Art;

/// <summary>
/// The gem and heart shops, the store's question and the daily gift (canvas units, from the panel's centre, y up):
/// four pack cards two by two under the title, each with its picture, its amount and its button.
/// </summary>
public static class ShopArt
{
    public static readonly Vector2 PanelSize = new(940f, 1180f);
    public static readonly Vector2 CardSize = new(410f, 440f);
    public static readonly Vector2[] Cards = { new(-215f, 150f), new(215f, 150f), new(-215f, -320f), new(215f, -320f) };
    public static readonly Color CardFace = Color.FromRgb(0x2A3B50);
    public static readonly Color FreeCardFace = Color.FromRgb(0x33405A);
    public static readonly Vector2 CardIcon = new(0f, 95f);
    public static readonly Vector2 CardIconSize = new(150f, 150f);
    public static readonly Vector2 CardAmount = new(0f, -30f);
    public static readonly Vector2 CardAmountSize = new(380f, 80f);
    public const float AmountFont = 62f;
    public static readonly Vector2 CardButton = new(0f, -145f);
    public static readonly Vector2 CardButtonSize = new(330f, 110f);
    public const float CardButtonFont = 44f;

    public static readonly Vector2 ConfirmSize = new(860f, 700f);
    public static readonly Vector2 ConfirmIcon = new(0f, 110f);
    public static readonly Vector2 ConfirmText = new(0f, -40f);
    public static readonly Vector2 ConfirmTextSize = new(740f, 150f);
    public static readonly Vector2 ConfirmButtonSize = new(340f, 130f);
    public static readonly Vector2 ConfirmYes = new(185f, -220f);
    public static readonly Vector2 ConfirmNo = new(-185f, -220f);

    // The wallet's gems gather in the middle of the screen (about 360 above to 340 below it); the gift's words
    // stand above and below them.
    public static readonly Vector2 GiftSize = new(860f, 1320f);
    public static readonly Vector2 GiftGlow = new(0f, 10f);
    public static readonly Vector2 GiftGlowSize = new(560f, 560f);
    public static readonly Vector2 GiftHint = new(0f, 470f);
    public static readonly Vector2 GiftText = new(0f, -395f);
    public static readonly Vector2 GiftTextSize = new(740f, 90f);
    public static readonly Vector2 GiftClaim = new(0f, -540f);

    public static readonly Vector2 RatingSize = new(860f, 820f);
    public static readonly Vector2 RatingStars = new(0f, 120f);
    public const float RatingStarGap = 130f;
    public static readonly Vector2 RatingText = new(0f, -60f);
    public static readonly Vector2 RatingTextSize = new(740f, 150f);
    public static readonly Vector2 RatingButton = new(0f, -260f);
}
