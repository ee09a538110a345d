using System.Numerics;
using System.Text.Json;
using Brindle.Art;
using Brindle.Core;
using Brindle.Platform.Tweens;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Screens;

/// <summary>
/// "SETTING": the music, sound-effect and vibration switches with the two volume sliders, the comfort switches
/// (full screen, reduced motion, auto-pause, colour symbols, larger text) and the two share buttons, over the
/// home screen.
/// It zooms in over a cover
/// of its own; once it stands, the home screen is no longer drawn behind it, and it is drawn again the moment
/// the settings start to close. The close control and the back key close it.
/// </summary>
public sealed class StateSetting : PopupState
{
    public readonly SettingSwitches switches;
    public readonly VolumeSlider musicVolume;
    public readonly VolumeSlider effectsVolume;
    /// <summary>Full screen, reduced motion, auto-pause, colour symbols and larger text, two to a row.</summary>
    public readonly List<ToggleButton> comfortSwitches = new();
    public readonly Text version;
    public readonly Button privacy;
    public readonly Button moreGames;
    private readonly RectNode _privacySlot;
    private readonly RectNode _moreGamesSlot;

    public StateSetting() : base(ScreenNames.Setting, "Settings", SettingArt.SettingPanel + new Vector2(0, PolicyArt.SettingPanelGrowth), zoom: true)
    {
        // The settings cover the screen: the cover stays solid, so nothing behind shows once home is switched off.
        transparentBackground.Color = ScreenArt.HomeBackdrop;
        float row = SettingArt.RowSize.Y, slider = ComfortArt.SliderRowSize.Y, gap = SettingArt.RowGap;
        float rowStep = row + gap + slider + gap;
        float first = TitleY - SettingArt.FirstRowBelowTitle - row / 2;
        switches = new SettingSwitches(panel, new Vector2(0, first - rowStep), compact: false, rowStep);
        musicVolume = VolumeSlider.Add(panel, VolumeKind.Music, new Vector2(0, first - row / 2 - gap - slider / 2));
        effectsVolume = VolumeSlider.Add(panel, VolumeKind.Effects, new Vector2(0, first - rowStep - row / 2 - gap - slider / 2));
        float below = first - 2 * rowStep - row / 2 - SettingArt.BlockGap;
        below = AddComfortSwitches(below);
        AddShareRow(below - SettingArt.BlockGap - SettingArt.ShareButtonSize.Y / 2);
        float versionY = -moveablePanel.SizeDelta.Y / 2 + 80f;
        version = Ui.Label(panel, "Version", "", ScreenArt.CaptionFont * 0.8f, Palette.TextMuted, new Vector2(600, 60),
            new Vector2(0, versionY));
        (_privacySlot, privacy) = PolicyEntry("Privacy", "Privacy", PolicyArt.Shield, versionY);
        privacy.Clicked += OnPrivacyClicked;
        (_moreGamesSlot, moreGames) = PolicyEntry("MoreGames", "More games", PolicyArt.Tiles, versionY);
        moreGames.Clicked += OnMoreGamesClicked;
        AddClose(OnBackClicked);
        Ui.Pill(panel, "Keys", "Keys", null, ScreenArt.Secondary, ScreenArt.SecondaryText, new Vector2(190, 76), new Vector2(-moveablePanel.SizeDelta.X / 2 + 145f, versionY), ScreenArt.CaptionFont * 0.8f).Clicked += OnKeysClicked;
    }

    private static readonly SettingSwitch[] ComfortKinds =
    {
        SettingSwitch.Fullscreen, SettingSwitch.ReducedMotion, SettingSwitch.AutoPause, SettingSwitch.ColourAid, SettingSwitch.LargerText,
    };

    /// <summary>The comfort switches from a top edge down, two to a row (a last one alone is centred); returns the bottom edge.</summary>
    private float AddComfortSwitches(float top)
    {
        var size = ComfortArt.HalfRowSize;
        float dx = (size.X + ComfortArt.HalfRowGap) / 2;
        for (int i = 0; i < ComfortKinds.Length; i++)
        {
            int line = i / 2;
            bool alone = i % 2 == 0 && i == ComfortKinds.Length - 1;
            float x = alone ? 0f : (i % 2 == 0 ? -dx : dx);
            float y = top - size.Y / 2 - line * (size.Y + ComfortArt.HalfRowLineGap);
            var toggle = ToggleButton.Add(panel, ComfortKinds[i], new Vector2(x, y), SwitchStyle.HalfRow);
            toggle.Clicked += toggle.OnClicked;
            comfortSwitches.Add(toggle);
        }
        int lines = (ComfortKinds.Length + 1) / 2;
        return top - lines * size.Y - (lines - 1) * ComfortArt.HalfRowLineGap;
    }

    /// <summary>Every switch and slider shows what the profile holds (the pop-up opening, the full-screen key).</summary>
    public void RefreshSwitches()
    {
        switches.UpdateStatus();
        foreach (var t in comfortSwitches) t.UpdateStatus();
        musicVolume.UpdateStatus();
        effectsVolume.UpdateStatus();
    }

    /// <summary>A button of the bottom row in a slot of its own, so the row can be laid out again when it opens.</summary>
    private (RectNode, Button) PolicyEntry(string name, string caption, Shape icon, float versionY)
    {
        var size = PolicyArt.SettingButtonSize;
        var slot = Ui.Place(panel, new RectNode(name + "Slot"), size, new Vector2(0, versionY + PolicyArt.SettingRowAboveVersion));
        var b = Ui.Pill(slot, name, caption, icon, ScreenArt.Secondary, ScreenArt.SecondaryText, size, Vector2.Zero, PolicyArt.SettingButtonFont);
        // Narrower than a pill's usual layout: a smaller picture close to the edge leaves the caption its room.
        float left = -size.X / 2;
        var picture = (RectNode)b.Find("Icon")!;
        picture.SizeDelta = new Vector2(PolicyArt.SettingIcon);
        picture.AnchoredPosition = new Vector2(left + PolicyArt.SettingIconFromLeft, 0);
        var text = (RectNode)b.Find("Caption")!;
        float textLeft = left + PolicyArt.SettingIconFromLeft + PolicyArt.SettingIcon / 2 + 6f;
        float textRight = size.X / 2 - 16f;
        text.SizeDelta = new Vector2(textRight - textLeft, size.Y);
        text.AnchoredPosition = new Vector2((textLeft + textRight) / 2, 0);
        return (slot, b);
    }

    /// <summary>"More games" shows only when the configuration lists games; the policy then moves aside for it.</summary>
    private void LayOutPolicyRow()
    {
        bool games = World != null && Facades.RemoteConfigService.Values(World).moreGames.Count > 0;
        _moreGamesSlot.SetActive(games);
        float half = (PolicyArt.SettingButtonSize.X + PolicyArt.SettingButtonGap) / 2;
        float y = _privacySlot.AnchoredPosition.Y;
        _privacySlot.AnchoredPosition = new Vector2(games ? -half : 0, y);
        _moreGamesSlot.AnchoredPosition = new Vector2(half, y);
        if (games) StateMoreGames.Prefetch(World!);
    }

    /// <summary>The switches on the pop-up, music first.</summary>
    public List<ToggleButton> toggleButtons => switches.toggleButtons;

    private bool OverHome => Stack is { } s && s.CurrentStateName() == ScreenNames.Home && s.stateHome != null;

    public override void OnEnter(bool isAnim)
    {
        MarkShown(true);
        version.Content = "Version " + (World?.Services.Device.Version ?? "");
        ZoomEnter().OnComplete(HideHomeBehind);
        transparentBackground.SetAlpha(1f);
        RefreshSwitches();
        LayOutPolicyRow();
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

    public void OnPrivacyClicked()
    {
        if (IsShown && Stack != null) StatePolicy.ShowPolicy(Stack);
    }

    /// <summary>The keys card, over the settings.</summary>
    public void OnKeysClicked()
    {
        if (IsShown) Stack?.LoadPopup(StateKeys.PopupName);
    }

    public void OnMoreGamesClicked()
    {
        if (IsShown) Stack?.LoadPopup(ScreenNames.MoreGames);
    }

    /// <summary>
    /// The stored switches, for a script's state dump: "music", "sound" and "vibrate"; and "switchesMoving", true
    /// while a knob of this pop-up is still sliding after a flip (a picture of the switches waits for it).
    /// </summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        if (World != null) ToggleButton.WriteDump(World, json);
        bool moving = false;
        foreach (var t in switches.toggleButtons) moving |= t.IsSliding;
        foreach (var t in comfortSwitches) moving |= t.IsSliding;
        json.WriteBoolean("switchesMoving", moving);
    }
}
