using System.Numerics;
using System.Text.Json;
using Brindle.Art;
using Brindle.Core;
using Brindle.Platform.Tweens;
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>
/// "SETTING": the music, sound-effect and vibration switches and the two share buttons, over the home screen.
/// It zooms in over a cover
/// of its own; once it stands, the home screen is no longer drawn behind it, and it is drawn again the moment
/// the settings start to close. The close control and the back key close it.
/// </summary>
public sealed class StateSetting : PopupState
{
    public readonly SettingSwitches switches;
    public readonly Text version;

    public StateSetting() : base("SETTING", "Settings", SettingArt.SettingPanel, zoom: true)
    {
        // The settings cover the screen: the cover stays solid, so nothing behind shows once home is switched off.
        transparentBackground.Color = ScreenArt.HomeBackdrop;
        float rowStep = SettingArt.RowSize.Y + SettingArt.RowGap;
        switches = new SettingSwitches(panel, new Vector2(0, TitleY - 200f - rowStep), compact: false);
        AddShareRow(TitleY - 200f - 2 * rowStep - SettingArt.RowSize.Y / 2 - 40f - SettingArt.ShareButtonSize.Y / 2);
        version = Ui.Label(panel, "Version", "", ScreenArt.CaptionFont * 0.8f, Palette.TextMuted, new Vector2(600, 60),
            new Vector2(0, -SettingArt.SettingPanel.Y / 2 + 80f));
        AddClose(OnBackClicked);
    }

    /// <summary>The switches on the pop-up, music first.</summary>
    public List<ToggleButton> toggleButtons => switches.toggleButtons;

    private bool OverHome => Stack is { } s && s.CurrentStateName() == "HOME" && s.stateHome != null;

    public override void OnEnter(bool isAnim)
    {
        MarkShown(true);
        version.Content = "Version " + (World?.Services.Device.Version ?? "");
        ZoomEnter().OnComplete(HideHomeBehind);
        transparentBackground.SetAlpha(1f);
        switches.UpdateStatus();
        World?.Get<Profile.CurrencyOverlay>()?.OnEnterSetting(); // gems gained here fly from the middle of the screen
    }

    private void HideHomeBehind()
    {
        if (IsShown && OverHome) Stack!.stateHome!.Enabled = false;
    }

    public override void OnExit(bool isAnim)
    {
        OnClosedUnderneath();
        ZoomExit();
    }

    /// <summary>Home comes back on and the wallet's sprites go back to their place, however the pop-up closes.</summary>
    public override void OnClosedUnderneath()
    {
        if (OverHome) Stack!.stateHome!.Enabled = true;
        World?.Get<Profile.CurrencyOverlay>()?.OnExitSetting();
        MarkShown(false);
    }

    // A second back press while the settings fade out would start the fade again from full.
    public override void OnKeyBack()
    {
        if (IsShown) OnBackClicked();
    }

    public void OnBackClicked() => Stack?.ExitPopUp(true);

    /// <summary>The share buttons, one row under the switches: the game's web share page on either site.</summary>
    private void AddShareRow(float y)
    {
        float dx = (SettingArt.ShareButtonSize.X + SettingArt.ShareButtonGap) / 2;
        Ui.Pill(panel, "ShareFacebook", "Facebook", MenuIcons.Share, ScreenArt.Secondary, ScreenArt.SecondaryText, SettingArt.ShareButtonSize,
            new Vector2(-dx, y), SettingArt.ShareButtonFont).Clicked += OnShareFacebookClicked;
        Ui.Pill(panel, "ShareTwitter", "Twitter", MenuIcons.Share, ScreenArt.Secondary, ScreenArt.SecondaryText, SettingArt.ShareButtonSize,
            new Vector2(dx, y), SettingArt.ShareButtonFont).Clicked += OnShareTwitterClicked;
    }

    public void OnShareFacebookClicked() => World?.Get<Facades.ShareManager>()?.Share(true);
    public void OnShareTwitterClicked() => World?.Get<Facades.ShareManager>()?.Share(false);

    /// <summary>The stored switches, for a script's state dump: "music", "sound" and "vibrate".</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        if (World != null) ToggleButton.WriteDump(World, json);
    }
}
