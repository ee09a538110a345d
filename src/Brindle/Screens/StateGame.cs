using System.Globalization;
using System.Numerics;
using Brindle.Art;
using Brindle.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Profile;
using Brindle.Session;

namespace Brindle.Screens;

/// <summary>
/// "GAME": the frame round the board. It owns the bottom panel the board hangs on (so the board moves with the
/// screen), the wand button with its two looks and its hint glow, the next-piece indicator and the pause button,
/// and hands their taps to the session.
/// </summary>
public sealed class StateGame : GameState
{
    public const int WAND_PRICE = 100;

    public readonly TouchSurface touchSurface;
    public readonly RectNode botPanel;
    public readonly RectNode pauseButton;
    public readonly Button hintButton;
    public readonly Text wandQuanlity;
    public readonly Text wandPrice;
    public readonly RectNode partWand;
    public readonly RectNode partGem;
    public readonly HintBoosterEffect hintBoosterEffect;
    public readonly Image ButtonWandBg;
    public readonly Image ButtonWandFg;
    public readonly Color wandBgActive = Palette.WandBgActive, wandBgInActive = Palette.WandBgInactive;
    public readonly Color wandFgActive = Palette.WandFgActive, wandFgInActive = Palette.WandFgInactive;
    public readonly NextBlockUI nextBlockUI;

    private readonly Button _pause;

    public StateGame() : base("GAME", 0)
    {
        Add(new Image("Background") { Color = Palette.Background, RaycastTarget = false }).Stretch();
        var halo = Add(new Image("BoardHalo", Shape.Disc with { Softness = 0.6f }) { Color = Palette.BoardHalo, RaycastTarget = false });
        halo.SizeDelta = GameLayout.BoardHaloSize;
        halo.AnchoredPosition = GameLayout.BoardHalo;

        touchSurface = Add(new TouchSurface("TouchSurface"));

        botPanel = Add(new RectNode("botPanel")).Stretch();

        Place(botPanel, new Image("NextBack", Shape.Disc) { Color = Palette.NextBack, RaycastTarget = false },
            GameLayout.NextBlockBackSize, GameLayout.NextBlock);
        nextBlockUI = Place(botPanel, new NextBlockUI(new Image("NextFill", Shape.Disc) { Color = Palette.NextFill, RaycastTarget = false }),
            GameLayout.NextBlockSize, GameLayout.NextBlock);
        nextBlockUI.imgNextBlock.Stretch();
        Place(botPanel, new Text("NextLabel", "NEXT", GameLayout.NextLabelFont) { Color = Palette.TextMuted },
            new Vector2(200, 50), GameLayout.NextLabel);

        hintBoosterEffect = Place(botPanel, new HintBoosterEffect(
            new Image("WandGlow", Shape.Disc with { Softness = 0.5f }) { Color = Palette.WandGlow, RaycastTarget = false }),
            GameLayout.WandGlowSize, GameLayout.WandButton);
        hintBoosterEffect.display.Stretch();

        hintButton = Place(botPanel, new Button("BoosterWand", Shape.Disc) { Color = wandBgInActive }, GameLayout.WandButtonSize, GameLayout.WandButton);
        ButtonWandBg = hintButton;
        ButtonWandFg = Place(hintButton, new Image("WandIcon", Icons.Wand) { Color = wandFgInActive, RaycastTarget = false }, GameLayout.WandIconSize, Vector2.Zero);
        hintButton.Clicked += OnBoosterWandClicked;

        partWand = Place(botPanel, new RectNode("partWand"), GameLayout.WandCaptionSize, GameLayout.WandCaption);
        wandQuanlity = Place(partWand, new Text("wandQuanlity", "0", GameLayout.WandCaptionFont) { Color = Palette.TextPrimary }, GameLayout.WandCaptionSize, Vector2.Zero);
        partGem = Place(botPanel, new RectNode("partGem"), GameLayout.WandCaptionSize, GameLayout.WandCaption);
        Place(partGem, new Image("GemIcon", Icons.Gem) { Color = Palette.Gem, RaycastTarget = false }, new Vector2(40, 40), new Vector2(-46, 0));
        wandPrice = Place(partGem, new Text("wandPrice", "", GameLayout.WandCaptionFont) { Color = Palette.TextPrimary, Alignment = TextAlign.MiddleLeft },
            new Vector2(120, 60), new Vector2(34, 0));
        wandPrice.Content = WAND_PRICE.ToString(CultureInfo.InvariantCulture);

        pauseButton = Place(this, new RectNode("pauseButton"), GameLayout.PauseButtonSize, PauseRest + new Vector2(0, GameLayout.PauseButtonHiddenLift));
        _pause = Place(pauseButton, new Button("PauseButton", Shape.Disc) { Color = Palette.ChromeButton }, GameLayout.PauseButtonSize, Vector2.Zero);
        Place(_pause, new Image("PauseIcon", Icons.Pause) { Color = Palette.TextPrimary, RaycastTarget = false }, GameLayout.PauseButtonSize * 0.6f, Vector2.Zero);
        _pause.Clicked += OnPauseClicked;
    }

    private static Vector2 PauseRest => GameLayout.PauseButton;

    private static T Place<T>(Node parent, T rect, Vector2 size, Vector2 at) where T : RectNode
    {
        parent.Add(rect);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
        return rect;
    }

    private GameManager? Game => World?.Get<GameManager>();

    public override void OnEnter(bool isAnim)
    {
        base.OnEnter(isAnim);
        ShowPauseButton();
    }

    public override void OnKeyBack()
    {
        if (!GameData.IsFinishTutorial(World!)) return;
        OnPauseClicked();
    }

    public void OnPauseClicked()
    {
        if (Stack?.CurrentStateName() != "GAME") return;
        Stack.LoadPopup("PAUSE");
        StopBoosterHint();
        Game?.Pause();
    }

    public void OnBoosterWandClicked()
    {
        var w = World!;
        if (GameData.GetWandAvailable(w) > 0 || GameData.GetGem(w) >= WAND_PRICE) Game?.PrepareUseWand();
        else Stack?.LoadPopup("SHOPGEM");
        StopBoosterHint();
    }

    /// <summary>Slides the pause button down from where it is to its place.</summary>
    public void ShowPauseButton()
    {
        pauseButton.KillTweens(channels: TweenChannel.Layout);
        pauseButton.AnchorPosTo(PauseRest, 0.4f).SetEase(Ease.OutCirc);
    }

    /// <summary>Puts the pause button out of view above the screen at once.</summary>
    public void HidePauseButton()
    {
        pauseButton.KillTweens(channels: TweenChannel.Layout);
        pauseButton.AnchoredPosition = PauseRest + new Vector2(0, GameLayout.PauseButtonHiddenLift);
    }

    public void BoosterHint() => hintBoosterEffect.Play();
    public void StopBoosterHint() => hintBoosterEffect.Stop();

    public void UpdateWandQuanlity() => wandQuanlity.Content = GameData.GetWandAvailable(World!).ToString(CultureInfo.InvariantCulture);

    /// <summary>With a wand in stock the button shows how many; without, what one use costs.</summary>
    public void UpdateBoosterHintButtonStatus()
    {
        if (GameData.GetWandAvailable(World!) >= 1)
        {
            UpdateWandQuanlity();
            partWand.SetActive(true);
            partGem.SetActive(false);
        }
        else
        {
            partGem.SetActive(true);
            partWand.SetActive(false);
        }
    }

    public void EnableHintButton()
    {
        hintButton.Interactable = true;
        ButtonWandBg.Color = wandBgActive;
        ButtonWandFg.Color = wandFgActive;
    }

    public void DisableHintButton()
    {
        hintButton.Interactable = false;
        ButtonWandBg.Color = wandBgInActive;
        ButtonWandFg.Color = wandFgInActive;
    }

    public void _Update() => hintBoosterEffect._Update();
}
