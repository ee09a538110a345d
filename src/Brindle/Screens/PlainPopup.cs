using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Session;

namespace Brindle.Screens;

/// <summary>
/// A pop-up whose own screen is not built yet: a veil over the game and a panel with its title, so the flow
/// that opens it can be seen and followed. The veil takes the touches, as the real pop-up would.
/// </summary>
public sealed class PlainPopup : GameState
{
    private readonly string _title;

    public PlainPopup(string name, string title) : base(name, 100)
    {
        _title = title;
        Add(new Image("Veil") { Color = Palette.PopupVeil }).Stretch();
        var panel = Add(new Image("Panel", Shape.Rounded(0.08f)) { Color = Palette.PopupPanel, RaycastTarget = false });
        panel.SizeDelta = new Vector2(760, 520);
        Title = panel.Add(new Text("Title", _title, 80) { Color = Palette.TextPrimary });
        Title.SizeDelta = new Vector2(700, 140);
        Title.AnchoredPosition = new Vector2(0, 90);
        var hint = panel.Add(new Text("Hint", "", 40) { Color = Palette.TextMuted });
        hint.SizeDelta = new Vector2(700, 200);
        hint.AnchoredPosition = new Vector2(0, -90);
        Hint = hint;
    }

    public Text Title { get; }
    public Text Hint { get; }

    public override void OnKeyBack()
    {
        var stack = Stack;
        if (stack == null) return;
        switch (Name)
        {
            case "PAUSE":
                // Closing the pause resumes play, as its resume control will.
                stack.ExitPopUp(true);
                var gm = World?.Get<GameManager>();
                if (gm != null && gm.State == State.Pause) gm.Play();
                break;
            case "SETTING": case "SHOPGEM": case "SHOPHEART": case "SHOPCIRCLE": case "SPINWHEEL":
                stack.ExitPopUp(true);
                break;
        }
    }
}
