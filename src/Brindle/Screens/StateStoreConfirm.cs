using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>
/// "STORECONFIRM": the store's question before a pack is bought, with Confirm and Cancel. The answer is given
/// once, whichever comes first (a second click, the back key); the pop-up closes as it is given.
/// </summary>
public sealed class StateStoreConfirm : PopupState
{
    public readonly Text question;
    public readonly Button confirmButton, cancelButton;
    private readonly Image _gem, _heart;
    private Action<bool>? _answer;

    public StateStoreConfirm() : base(Profile.Purchases.ConfirmPopup, "Get this pack?", ShopArt.ConfirmSize, zoom: false)
    {
        _gem = Ui.Picture(panel, "Gem", WalletArt.GemIcon, Color.White, new Vector2(130, 130), ShopArt.ConfirmIcon);
        _heart = Ui.Picture(panel, "Heart", WalletArt.HeartIcon, Color.White, new Vector2(130, 130), ShopArt.ConfirmIcon);
        question = Ui.Label(panel, "Question", "", ScreenArt.BodyFont, Palette.TextPrimary, ShopArt.ConfirmTextSize, ShopArt.ConfirmText);
        confirmButton = Ui.Pill(panel, "Confirm", "Confirm", null, ScreenArt.Primary, ScreenArt.PrimaryText, ShopArt.ConfirmButtonSize,
            ShopArt.ConfirmYes);
        cancelButton = Ui.Pill(panel, "Cancel", "Cancel", null, ScreenArt.Secondary, ScreenArt.SecondaryText, ShopArt.ConfirmButtonSize,
            ShopArt.ConfirmNo);
        confirmButton.Clicked += OnConfirmClicked;
        cancelButton.Clicked += OnCancelClicked;
    }

    /// <summary>Whether a question is waiting for its answer.</summary>
    public bool Asking => _answer != null;

    /// <summary>Opens with the question; <paramref name="answer"/> hears once whether the player confirmed.</summary>
    public void Ask(string text, bool gems, Action<bool> answer)
    {
        question.Content = text;
        _gem.SetActive(gems);
        _heart.SetActive(!gems);
        _answer = answer;
        Stack?.LoadPopup(Name);
    }

    public void OnConfirmClicked() => Answer(true);
    public void OnCancelClicked() => Answer(false);
    public override void OnKeyBack() => Answer(false);

    private void Answer(bool yes)
    {
        var answer = _answer;
        if (answer == null) return;
        _answer = null;
        Stack?.ExitPopUp(true);
        answer(yes);
    }

    /// <summary>Closed by anything but its own buttons (every pop-up closing at once): the question counts as cancelled.</summary>
    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        Unanswered();
    }

    public override void OnClosedUnderneath()
    {
        base.OnClosedUnderneath();
        Unanswered();
    }

    private void Unanswered()
    {
        var answer = _answer;
        _answer = null;
        answer?.Invoke(false);
    }
}
