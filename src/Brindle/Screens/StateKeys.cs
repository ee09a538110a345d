using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>
/// "KEYS": the card that lists the keys and the gamepad's buttons. It opens with F1 or "?" anywhere, and from the
/// settings; the close control, its button and the back key close it.
/// </summary>
public sealed class StateKeys : PopupState
{
    public const string PopupName = ScreenNames.Keys;

    /// <summary>What the card says, a key and what it does on each line.</summary>
    public static readonly (string Key, string Does)[] Lines =
    {
        ("1 - 6", "drop into a circle: top, clockwise"),
        ("Arrows, Tab", "move round circles and buttons"),
        ("Enter, Space", "drop, or press the button"),
        ("W", "wand: use it, or put it away"),
        ("Esc", "back; pause while playing"),
        ("M", "mute all; again to undo"),
        ("F11", "full screen"),
        ("F1, ?", "this card"),
        ("Stick, d-pad", "move"),
        ("A, Y", "drop, wand"),
        ("B, Start", "back, pause"),
    };

    public StateKeys() : base(PopupName, "Keys", KeysArt.CardPanel, zoom: false)
    {
        float y = TitleY - 160f;
        float width = KeysArt.CardPanel.X - 120f;
        float keyX = -width / 2 + KeysArt.KeyColumnWidth / 2;
        float doesWidth = width - KeysArt.KeyColumnWidth - 20f;
        float doesX = width / 2 - doesWidth / 2;
        for (int i = 0; i < Lines.Length; i++)
        {
            var (key, does) = Lines[i];
            float rowY = y - i * KeysArt.CardRowStep;
            var k = Ui.Label(panel, "Key" + i, key, KeysArt.CardFont, KeysArt.Focus, new Vector2(KeysArt.KeyColumnWidth, KeysArt.CardRowStep), new Vector2(keyX, rowY));
            k.Alignment = TextAlign.MiddleLeft;
            var d = Ui.Label(panel, "Does" + i, does, KeysArt.CardFont * 0.82f, Palette.TextPrimary, new Vector2(doesWidth, KeysArt.CardRowStep), new Vector2(doesX, rowY));
            d.Alignment = TextAlign.MiddleLeft;
        }
        Ui.Pill(panel, "GotIt", "Got it", null, ScreenArt.Primary, ScreenArt.PrimaryText, ScreenArt.SecondaryButtonSize,
            new Vector2(0, -KeysArt.CardPanel.Y / 2 + 130f)).Clicked += OnCloseClicked;
        AddClose(OnCloseClicked);
    }

    public override void OnKeyBack()
    {
        if (IsShown) OnCloseClicked();
    }

    public void OnCloseClicked()
    {
        if (IsShown) Stack?.ExitPopUp(true);
    }
}
