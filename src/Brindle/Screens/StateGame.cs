using System.Collections;
using System.Globalization;
using System.Numerics;
using Brindle.Art;
using Brindle.Core;
using Brindle.Platform.Routines;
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
    public readonly TouchSurface touchSurface;
    public readonly RectNode botPanel;
    /// <summary>The strip along the top edge the pause button rests in.</summary>
    public readonly RectNode topBar;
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
    /// <summary>Words over the board: a board clear, the end of the moves.</summary>
    public readonly GameBanner boardBanner;
    /// <summary>The instruction line above the board while the wand is aimed.</summary>
    public readonly GameBanner instruction;

    public StateGame() : base(ScreenNames.Game, 0)
    {
        Add(new Image("Background") { Color = Palette.Background, RaycastTarget = false, BleedsPastCanvas = true }).Stretch();
        var halo = Add(new Image("BoardHalo", Shape.Disc with { Softness = 0.6f }) { Color = Palette.BoardHalo, RaycastTarget = false });
        halo.SizeDelta = GameLayout.BoardHaloSize;
        halo.AnchoredPosition = GameLayout.BoardHalo;

        touchSurface = Add(new TouchSurface("TouchSurface"));

        // The bottom panel is what slides: the board hangs on it, so the board comes and goes with the screen.
        moveablePanel.Destroy();
        botPanel = Add(new Group("botPanel")); // a group, so that with reduced motion it can fade instead
        moveablePanel = botPanel;

        Place(botPanel, new Image("NextBack", Shape.Disc) { Color = Palette.NextBack, RaycastTarget = false },
            GameLayout.NextBlockBackSize, GameLayout.NextBlock);
        nextBlockUI = Place(botPanel, new NextBlockUI(), GameLayout.NextBlockSize, GameLayout.NextBlock);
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
        GButton.Attach(hintButton, hintButton, Ui.PillShadowDepth);

        // The count badge sits on the button's shoulder; the price is a pill under it.
        var badgeAt = GameLayout.WandButton + new Vector2(66, 62);
        partWand = Place(botPanel, new RectNode("partWand"), ScreenArt.WandBadge, badgeAt);
        Place(partWand, new Image("Badge", Shape.Disc) { Color = ScreenArt.Badge, RaycastTarget = false }, ScreenArt.WandBadge, Vector2.Zero);
        wandQuanlity = Place(partWand, new Text("wandQuanlity", "0", 40) { Color = Color.White }, ScreenArt.WandBadge, Vector2.Zero);
        partGem = Place(botPanel, new RectNode("partGem"), new Vector2(190, 64), GameLayout.WandCaption);
        Place(partGem, new Image("PriceBack", Shape.Rounded(0.5f)) { Color = Palette.ChromeButton, RaycastTarget = false }, new Vector2(190, 64), Vector2.Zero);
        Place(partGem, new Image("GemIcon", Icons.Gem) { Color = Palette.Gem, RaycastTarget = false }, new Vector2(40, 40), new Vector2(-50, 0));
        wandPrice = Place(partGem, new Text("wandPrice", "", GameLayout.WandCaptionFont) { Color = Palette.TextPrimary, Alignment = TextAlign.MiddleLeft },
            new Vector2(110, 60), new Vector2(32, 0));
        wandPrice.Content = WandCost.WAND_PRICE.ToString(CultureInfo.InvariantCulture);

        topBar = Add(new RectNode("topBar"));
        topBar.AnchorMin = new Vector2(0f, 1f); topBar.AnchorMax = Vector2.One; topBar.Pivot = new Vector2(0.5f, 1f);
        topBar.SizeDelta = new Vector2(0f, ScreenArt.TopBarHeight); topBar.AnchoredPosition = Vector2.Zero;
        pauseButton = topBar.Add(new RectNode("pauseButton"));
        pauseButton.AnchorMin = pauseButton.AnchorMax = PauseAnchor + ExtensionMethods.Offset(eDirection.Top);
        pauseButton.SizeDelta = GameLayout.PauseButtonSize;
        pauseButton.AnchoredPosition = ScreenArt.PauseButton;
        _pause = Place(pauseButton, new Button("Pause", Shape.Disc) { Color = Palette.ChromeButton }, GameLayout.PauseButtonSize, Vector2.Zero);
        Place(_pause, new Image("PauseIcon", Icons.Pause) { Color = Palette.TextPrimary, RaycastTarget = false }, GameLayout.PauseButtonSize * 0.6f, Vector2.Zero);
        _pause.Clicked += OnPauseClicked;
        GButton.Attach(_pause, _pause, Ui.RoundShadowDepth);

        boardBanner = Add(new GameBanner("BoardBanner", GameLayout.BannerBoard, GameLayout.BannerSize, GameLayout.BannerFont));
        instruction = Add(new GameBanner("WandInstruction", GameLayout.BannerInstruction, GameLayout.InstructionSize, GameLayout.InstructionFont));
    }

    // ---- words over the board ----

    public void ShowBoardClear(int bonus) =>
        boardBanner.Show("Board clear! +" + bonus.ToString(CultureInfo.InvariantCulture), 1f, ScreenArt.BannerReward);

    public void ShowNoMoreMoves() => boardBanner.Show("No more moves", 1.7f, Palette.TextPrimary);

    public void ShowWandAim() => instruction.Show("Tap a circle to clear it\n(wand or Esc: cancel)", 0f, Palette.TextPrimary);

    public void HideWandAim() => instruction.Hide();

    /// <summary>A new game starts clean: no words left over from the last one.</summary>
    public void HideBanners()
    {
        boardBanner.HideAtOnce();
        instruction.HideAtOnce();
    }

    /// <summary>The pause button's rest anchors inside the top strip: its left middle.</summary>
    public static readonly Vector2 PauseAnchor = new(0f, 0.5f);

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

    /// <summary>Coming from home the stamp has covered the screen: the pause button and the board come in under it.</summary>
    public void EnterFromHome() => World!.Routines.Start(this, C_EnterFromHome());

    private IEnumerator C_EnterFromHome()
    {
        if (GameData.IsFinishTutorial(World!)) ShowPauseButton();
        else HidePauseButtonAtOnce();
        yield return new WaitForSeconds(0.1f);
        ExtensionMethods.Show(botPanel, eDirection.Bottom, Vector2.Zero, Vector2.One, null, Ease.OutCirc, 0f, true);
    }

    /// <summary>The bottom panel out of view at once, one screen height down (the home screen's exit).</summary>
    public void HideBotPanelAtOnce()
    {
        botPanel.KillTweens(channels: TweenChannel.Layout);
        var off = ExtensionMethods.Offset(eDirection.Bottom);
        botPanel.AnchorMin = Vector2.Zero + off;
        botPanel.AnchorMax = Vector2.One + off;
    }

    public override void OnKeyBack()
    {
        if (!GameData.IsFinishTutorial(World!)) return;
        // While the wand is aimed the back key puts it away, as its instruction line says.
        if (Game?.State == State.PrepareUseWand) { Game.CancelPrepareUseWand(); return; }
        OnPauseClicked();
    }

    /// <summary>Refused while the board is busy in a way a pause cannot hold (see <see cref="GameManager.CanPause"/>).</summary>
    public void OnPauseClicked()
    {
        if (Stack?.CurrentStateName() != ScreenNames.Game) return;
        if (Game is { CanPause: false }) return;
        Stack.LoadPopup(ScreenNames.Pause);
        StopBoosterHint();
        Game?.Pause();
    }

    public void OnBoosterWandClicked()
    {
        var w = World!;
        if (WandCost.CanAim(GameData.GetWandAvailable(w), GameData.GetGem(w))) Game?.PrepareUseWand();
        else Stack?.LoadPopup(ScreenNames.ShopGem);
        StopBoosterHint();
    }

    /// <summary>Slides the pause button from where it is to its place.</summary>
    public void ShowPauseButton() =>
        ExtensionMethods.Show(pauseButton, eDirection.Top, PauseAnchor, PauseAnchor, null, Ease.OutCirc, 0f, false);

    /// <summary>The pause button out of view at once (the lesson has none): no slide through the first frames.</summary>
    public void HidePauseButtonAtOnce()
    {
        pauseButton.KillTweens(channels: TweenChannel.Layout);
        pauseButton.AnchorMin = pauseButton.AnchorMax = PauseAnchor + ExtensionMethods.Offset(eDirection.Top);
    }

    /// <summary>Slides the pause button up out of view, starting from its place.</summary>
    public void HidePauseButton() =>
        ExtensionMethods.Hide(pauseButton, eDirection.Top, PauseAnchor, PauseAnchor, null, Ease.InCirc, 0f, true);

    public void UpdateTheme(int packIndex) { }
    public void OnPlayEndless() { }
    public void OnEnd() { }
    public void OnRestart() { }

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
        ApplyWandLook();
    }

    public void DisableHintButton()
    {
        hintButton.Interactable = false;
        ApplyWandLook();
    }

    public void _Update()
    {
        hintBoosterEffect._Update();
        RefreshWandShortfall();
    }

    // How many gems one use of the wand lacks: 0 while a charge is in stock or the balance pays. -1 until first read.
    private int _shortfall = -1;

    /// <summary>
    /// Greys the wand while the player can neither pay nor use a charge, and puts what is missing in its price pill;
    /// a click still opens the gem shop. Reads two stored numbers a frame and restyles only on a change.
    /// </summary>
    private void RefreshWandShortfall()
    {
        var w = World;
        if (w == null) return;
        int shortfall = WandCost.Shortfall(GameData.GetWandAvailable(w), GameData.GetGem(w));
        if (shortfall == _shortfall) return;
        _shortfall = shortfall;
        if (shortfall > 0)
        {
            wandPrice.Content = "+" + shortfall.ToString(CultureInfo.InvariantCulture);
            wandPrice.Color = Palette.WandShortfall;
        }
        else
        {
            wandPrice.Content = WandCost.WAND_PRICE.ToString(CultureInfo.InvariantCulture);
            wandPrice.Color = Palette.TextPrimary;
        }
        ApplyWandLook();
    }

    private void ApplyWandLook()
    {
        bool lit = hintButton.Interactable && _shortfall <= 0;
        ButtonWandBg.Color = lit ? wandBgActive : wandBgInActive;
        ButtonWandFg.Color = lit ? wandFgActive : wandFgInActive;
    }
}
