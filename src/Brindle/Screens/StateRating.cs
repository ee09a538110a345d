/*
 * Builds the rating pop-up's controls once, in the constructor, and ends a showing through the
 * stack. Both button handlers pass the same guard, _leaving together with IsShown, before they ask
 * the stack to exit, so one showing asks for one exit at most. OnEnter opens that guard again.
 */
using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Screens;

/// <summary>
/// "RATING": asks the player to rate the game. Rate opens the game's page in the browser and closes at once;
/// Close slides it away. Showing it starts the prompts' 24-hour spacing. The back key does nothing here.
/// </summary>
public sealed class StateRating : PopupState
{
    public readonly Button ratingButton, closeButton;

    public StateRating() : base(ScreenNames.Rating, "Rate Brindle", ShopArt.RatingSize, zoom: false)
    {
        // Offsets run from -2 to 2 gaps, so the third star (i = 2) sits exactly on RatingStars.
        for (int i = 0; i < 5; i++)
            Ui.Picture(panel, "Star" + i, MenuIcons.Star, Palette.Trophy, new Vector2(110, 110),
                ShopArt.RatingStars + new Vector2((i - 2) * ShopArt.RatingStarGap, 0));
        Ui.Label(panel, "Ask", "A few words on the game's page help others find it", ScreenArt.BodyFont, Palette.TextPrimary,
            ShopArt.RatingTextSize, ShopArt.RatingText);
        ratingButton = Ui.Pill(panel, "ButtonRating", "Rate", MenuIcons.Star, ScreenArt.Primary, ScreenArt.PrimaryText,
            ScreenArt.PrimaryButtonSize, ShopArt.RatingButton);
        ratingButton.Clicked += OnButtonRatingClicked;
        var size = ShopArt.RatingSize;
        closeButton = Ui.Round(panel, "ButtonClose", MenuIcons.Close, ScreenArt.Secondary, Palette.TextPrimary, ScreenArt.CloseButtonSize.X,
            new Vector2(size.X / 2 - 80, size.Y / 2 - 80), 0.5f);
        closeButton.Clicked += OnButtonCloseClicked;
    }

    private bool _leaving;

    public override void OnEnter(bool isAnim)
    {
        // Left set from an earlier showing, this would make both buttons ignore clicks.
        _leaving = false;
        base.OnEnter(isAnim);
        RatingOrNotiTimeVerify.OnShowNotiOrRating(World!);
    }

    public override void OnExit(bool isAnim)
    {
        // The instant exit bypasses the base class and hides the content itself, so a step added
        // to the base exit would not run here.
        if (isAnim) { base.OnExit(true); return; }
        MarkShown(false);
        contentGroup.Alpha = 0f;
    }

    public override void OnKeyBack() { }

    public void OnButtonRatingClicked()
    {
        if (_leaving || !IsShown) return;
        _leaving = true;
        // A failed Rate only adds the notice; the pop-up closes either way.
        if (!RatingCotroller.Rate(World!)) World!.Get<Notice>()?.Show("The browser could not be opened");
        Stack?.ExitPopUp(false);
    }

    public void OnButtonCloseClicked()
    {
        if (_leaving || !IsShown) return;
        _leaving = true;
        Stack?.ExitPopUp(true);
    }
}
