using System.Collections;
using System.Text.Json;
using Brindle.Facades;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>
/// Which screen the player sees: one current full screen and a stack of pop-ups over it, all addressed by name.
/// Loads and closes run as routines whose first step happens inside the call and whose end comes 0.4 s later;
/// the input shield is up in between so a second tap cannot start a second transition.
/// </summary>
public sealed class StateManager : Node, IUpdatable
{
    public const float TransitionTime = 0.4f;
    public const int FrontOrder = 1000;
    public const int PopupBaseOrder = 100;

    public GameState[] states = Array.Empty<GameState>();
    public GameState[] popups = Array.Empty<GameState>();
    public GameState? currentGameState;
    public bool isBusy;
    public StateGame? stateGame;
    public StateHome? stateHome;
    public Background? background;
    public GameState? stateShopCircle;
    public StateContinue? stateContinue;
    public readonly List<GameState> showingPopups = new();

    public StateManager() : base("StateManager") { }

    public int UpdateOrder => Platform.Scene.UpdateOrder.ScreenStack;

    /// <summary>
    /// Raised when a pop-up above the settings closes, so the wallet can put its counters where the settings
    /// want them again. The wallet listens once it knows about the settings.
    /// </summary>
    public event Action? SettingInFrontAgain;

    /// <summary>The full-screen touch blocker; a single flag, whoever writes it last decides.</summary>
    public bool imgShield => World!.Input.ShieldRaised;

    /// <summary>Start-up: audio ready, every screen off, home current and drawn, the daily gift checked, shield down.</summary>
    public void Init()
    {
        World!.Get<AudioSystem>()?.Init();
        foreach (var s in states) s.Enabled = false;
        foreach (var p in popups) p.Enabled = false;
        currentGameState = stateHome ?? FindStateByName(ScreenNames.Home);
        if (currentGameState != null) currentGameState.Enabled = true;
        CheckAndShowVipGift();
        DisableShield();
        // There is no in-app store to wait for, so the dot is refreshed at once.
        stateHome?.CheckAndShowOrHideNotiDot();
    }

    public GameState? FindStateByName(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    public GameState? FindPopupByName(string name)
    {
        foreach (var p in popups) if (p.Name == name) return p;
        return null;
    }

    public string CurrentStateName() => currentGameState?.Name ?? "";

    /// <summary>The name of the pop-up on top, or the empty text when none shows.</summary>
    public string TopPopupName() => showingPopups.Count > 0 ? showingPopups[^1].Name : "";

    public void EnableShield() => World!.Input.ShieldRaised = true;
    public void DisableShield() => World!.Input.ShieldRaised = false;

    /// <summary>
    /// After a failure, once none of this stack's loads or closes is running: nothing can be half way through a
    /// transition any more, so a busy flag or a shield that the failed part left up comes down.
    /// </summary>
    public void ReleaseAfterFault()
    {
        isBusy = false;
        _closing.Clear();
        DisableShield();
    }

    public void LoadState(string name, bool replace)
    {
        if (isBusy) return;
        if (currentGameState != null && currentGameState.Name == name)
        {
            World!.Services.Log.Error(name);
            return;
        }
        if (FindStateByName(name) == null)
        {
            World!.Services.Log.Error($"No screen named {name}");
            return;
        }
        World!.Routines.Start(this, C_LoadState(name, replace));
    }

    public void LoadPopup(string name)
    {
        if (FindPopupByName(name) == null)
        {
            World!.Services.Log.Error($"No pop-up named {name}");
            return;
        }
        for (int i = 0; i < showingPopups.Count; i++)
            if (showingPopups[i].Name == name) { showingPopups.RemoveAt(i); break; }
        _closing.RemoveAll(p => p.Name == name); // opened again: it may be closed again
        World!.Routines.Start(this, C_LoadPopup(name));
    }

    public void ExitPopUp(bool isAnim) => World!.Routines.Start(this, C_ExitPopUp(isAnim));

    public void ExitPopUpAll() => World!.Routines.Start(this, C_ExitPopUpAll());

    /// <summary>The daily gift opens once per UTC calendar day; never given counts as due. A first run goes
    /// straight into the tutorial, and the gift's opening would hold the screen stack busy just as the tutorial
    /// asks for the game screen, so the gift waits for the first return home after it.</summary>
    public void CheckAndShowVipGift()
    {
        if (!Profile.GameData.IsFinishTutorial(World!)) return;
        bool due = Profile.TimeFromEventHelper.MeetConditionToExecuteNextEvent(World!, "vipgift");
        if (due) LoadPopup(ScreenNames.VipReward);
    }

    /// <summary>Packs have no themes of their own yet.</summary>
    public void UpdateTheme(int packIndex) => background?.UpdateTheme(packIndex);

    private IEnumerator C_LoadState(string name, bool replace)
    {
        isBusy = true;
        EnableShield();
        var from = currentGameState;
        var next = FindStateByName(name)!;
        next.Enabled = true;
        if (name == ScreenNames.MapCompletePreview) stateGame?.HidePauseButton();
        if (replace && name != ScreenNames.MapCompletePreview) from?.OnExit(true);
        next.SetActive(true);
        // From home the home screen's own exit brings the game screen in.
        if (!(from?.Name == ScreenNames.Home && name == ScreenNames.Game)) next.OnEnter(true);
        yield return new WaitForSeconds(TransitionTime);
        isBusy = false;
        DisableShield();
        // The game screen's canvas stays on under the others, so the board is still drawn behind them.
        if (replace && from != null && from != stateGame) from.Enabled = false;
        currentGameState = next;
    }

    private IEnumerator C_LoadPopup(string name)
    {
        isBusy = true;
        EnableShield();
        var popup = FindPopupByName(name)!;
        if (CurrentStateName() == ScreenNames.Home && name == ScreenNames.Setting) stateHome?.OnLoadSetting();
        popup.SetActive(true);
        popup.Enabled = true;
        // The rewarded break stands over whatever asked for it, the continue offer included.
        popup.SortingOrder = name switch
        {
            ScreenNames.RewardBreak => FrontOrder + 10,
            ScreenNames.Rating or ScreenNames.Continue => FrontOrder,
            _ => PopupBaseOrder + showingPopups.Count,
        };
        popup.OnEnter(true);
        showingPopups.Add(popup);
        yield return new WaitForSeconds(TransitionTime);
        isBusy = false;
        DisableShield();
    }

    /// <summary>Pop-ups whose close has begun and not ended; a second close of one of them does nothing.</summary>
    private readonly List<GameState> _closing = new();

    private IEnumerator C_ExitPopUp(bool isAnim)
    {
        if (showingPopups.Count == 0)
        {
            World!.Services.Log.Warning("NO CURRENT POP-UP");
            yield break;
        }
        var top = showingPopups[^1];
        if (_closing.Contains(top))
        {
            World!.Services.Log.Info($"{top.Name} is already closing");
            yield break;
        }
        _closing.Add(top);
        EnableShield();
        if (CurrentStateName() == ScreenNames.Home && top.Name == ScreenNames.Setting) stateHome?.OnReturnFromSetting();
        top.OnExit(isAnim);
        if (showingPopups.Count >= 2 && showingPopups[^2].Name == ScreenNames.Setting) SettingInFrontAgain?.Invoke();
        yield return new WaitForSeconds(TransitionTime);
        _closing.Remove(top);
        top.Enabled = false;
        showingPopups.Remove(top);
        DisableShield();
    }

    private IEnumerator C_ExitPopUpAll()
    {
        if (showingPopups.Count == 0)
        {
            World!.Services.Log.Warning("NO CURRENT POP-UP");
            yield break;
        }
        EnableShield();
        var top = showingPopups[^1];
        if (CurrentStateName() == ScreenNames.Home && top.Name == ScreenNames.Setting) stateHome?.OnReturnFromSetting();
        foreach (var p in showingPopups)
            if (p != top) { p.OnClosedUnderneath(); p.Enabled = false; }
        top.OnExit(true);
        yield return new WaitForSeconds(TransitionTime);
        top.Enabled = false;
        showingPopups.Clear();
        DisableShield();
    }

    /// <summary>
    /// The back key goes to the top pop-up, else to the current screen. Like a touch, it does nothing while the
    /// shield is up or a screen is loading: a transition, the wand's swing or the dimming after the losing move
    /// would otherwise open a pop-up over a screen that is about to change.
    /// </summary>
    public void OnUpdate(in FrameTime time)
    {
        if (!World!.Input.BackKeyDown) return;
        if (World.Get<SceneLoader>() is { tick: true }) return; // the boot screen is still up
        if (World.Input.ShieldRaised || isBusy) return;
        if (showingPopups.Count > 0) showingPopups[^1].OnKeyBack();
        else currentGameState?.OnKeyBack();
    }

    /// <summary>The screen part of a script's state dump.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        json.WriteString("screen", CurrentStateName());
        json.WriteStartArray("popups");
        foreach (var p in showingPopups) json.WriteStringValue(p.Name);
        json.WriteEndArray();
        json.WriteBoolean("shield", World!.Input.ShieldRaised);
        json.WriteBoolean("stateManagerBusy", isBusy);
        json.WriteBoolean("screenMoving", IsMoving());
    }

    /// <summary>
    /// Whether a screen or pop-up is still coming or going: a load or a close under way, the current screen's
    /// panel still sliding (or about to: the game screen waits a moment after the home screen's stamp), or a
    /// pop-up's panel or content still sliding, zooming or fading. Scripts wait for it before they aim at a button.
    /// </summary>
    public bool IsMoving()
    {
        if (isBusy || _closing.Count > 0) return true;
        var world = World!;
        if (currentGameState is { } screen && (world.Tweens.IsTweening(screen.moveablePanel) || world.Routines.IsRunning(screen))) return true;
        foreach (var p in showingPopups)
            if (world.Tweens.IsTweening(p.moveablePanel) || p is PopupState { } popup && world.Tweens.IsTweening(popup.contentGroup)) return true;
        return false;
    }
}
