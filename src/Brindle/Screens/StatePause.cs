/*
 * Turns the clicks of three stacked pills into calls on the game manager, the screen stack or
 * both. The manager is looked up in the world at each use rather than kept, and its calls are
 * skipped when there is none. Resume and Home both close the popup through the stack, while
 * Restart only calls the manager.
 */
using System.Numerics;
using Brindle.Art;
using Brindle.Profile;
using Brindle.Session;

namespace Brindle.Screens;

/// <summary>
/// "PAUSE": resume, start over, or go home, with the music, sound and vibration switches in a row underneath.
/// Opening it saves the game in progress.
/// </summary>
public sealed class StatePause : PopupState
{
    public readonly SettingSwitches switches;

    public StatePause() : base(ScreenNames.Pause, "Paused", SettingArt.PausePanel, zoom: false)
    {
        float y = TitleY - 200;
        Ui.Pill(panel, "ButtonResume", "Resume", MenuIcons.Play, ScreenArt.Primary, ScreenArt.PrimaryText, ScreenArt.PrimaryButtonSize, new Vector2(0, y))
            .Clicked += OnButtonResumeClicked;
        Ui.Pill(panel, "ButtonRestart", "Restart", MenuIcons.Restart, ScreenArt.Secondary, ScreenArt.SecondaryText, ScreenArt.SecondaryButtonSize,
            new Vector2(0, y - 200)).Clicked += OnButtonRestartClicked;
        Ui.Pill(panel, "ButtonHome", "Home", MenuIcons.Home, ScreenArt.Secondary, ScreenArt.SecondaryText, ScreenArt.SecondaryButtonSize,
            new Vector2(0, y - 370)).Clicked += OnButtonHomeClicked;
        // Centre of the switch row: from Home's centre (370 below Resume's) down half a button, a
        // gap of 55 and half a tile, so the gap holds if either size changes.
        float rowY = y - 370 - ScreenArt.SecondaryButtonSize.Y / 2 - 55f - SettingArt.TileSize.Y / 2;
        switches = new SettingSwitches(panel, new Vector2(0, rowY), compact: true);
    }

    /// <summary>The sound, music and vibration switches, music first.</summary>
    public List<ToggleButton> toggleButtons => switches.toggleButtons;

    private GameManager? Game => World?.Get<GameManager>();

    public override void OnEnter(bool isAnim)
    {
        switches.UpdateStatus();
        Game?.UpdateGameData();
        base.OnEnter(isAnim);
    }

    public override void OnExit(bool isAnim)
    {
        World?.Get<CurrencyOverlay>()?.EnableShopGemButton();
        World?.Get<CurrencyOverlay>()?.OnExitShopGem();
        base.OnExit(isAnim);
    }

    /// <summary>
    /// Back takes Resume's path, so it also restarts play.
    /// </summary>
    public override void OnKeyBack() => OnButtonResumeClicked();

    public void OnButtonResumeClicked()
    {
        Stack?.ExitPopUp(true);
        var gm = Game;
        // Play is called only from the Pause state; in any other, the popup closes and the game's
        // state is left alone.
        if (gm != null && gm.State == State.Pause) gm.Play();
    }

    public void OnButtonRestartClicked() => Game?.Restart();

    public void OnButtonHomeClicked()
    {
        // With no manager the whole call is skipped, yet the popup still closes and Home loads.
        Game?.scoreSystem.Init(true);
        Stack?.ExitPopUp(true);
        Stack?.LoadState(ScreenNames.Home, true);
    }
}
