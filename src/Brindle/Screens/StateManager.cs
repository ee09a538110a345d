using System.Collections;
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

    public GameState[] states = Array.Empty<GameState>();
    public GameState[] popups = Array.Empty<GameState>();
    public GameState? currentGameState;
    public bool isBusy;
    public StateGame? stateGame;
    public readonly List<GameState> showingPopups = new();

    public StateManager() : base("StateManager") { }

    public int UpdateOrder => Platform.Scene.UpdateOrder.ScreenStack;

    /// <summary>Start-up: audio ready, every screen off, no pop-up, shield down. (There is no home screen yet,
    /// so nothing is current until the first game loads "GAME".)</summary>
    public void Init()
    {
        World!.Get<AudioSystem>()?.Init();
        foreach (var s in states) s.Enabled = false;
        foreach (var p in popups) p.Enabled = false;
        currentGameState = FindStateByName("HOME");
        if (currentGameState != null) currentGameState.Enabled = true;
        DisableShield();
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

    public void LoadState(string name, bool replace)
    {
        if (isBusy) return;
        if (currentGameState != null && currentGameState.Name == name)
        {
            World!.Services.Log.Error(name);
            return;
        }
        World!.Routines.Start(this, C_LoadState(name, replace));
    }

    public void LoadPopup(string name)
    {
        for (int i = 0; i < showingPopups.Count; i++)
            if (showingPopups[i].Name == name) { showingPopups.RemoveAt(i); break; }
        World!.Routines.Start(this, C_LoadPopup(name));
    }

    public void ExitPopUp(bool isAnim) => World!.Routines.Start(this, C_ExitPopUp(isAnim));

    public void ExitPopUpAll() => World!.Routines.Start(this, C_ExitPopUpAll());

    private IEnumerator C_LoadState(string name, bool replace)
    {
        isBusy = true;
        EnableShield();
        var from = currentGameState;
        var next = FindStateByName(name);
        if (next != null) next.Enabled = true;
        if (name == "MAPCOMPLETEPREVIEW") stateGame?.HidePauseButton();
        if (replace && name != "MAPCOMPLETEPREVIEW") from?.OnExit(true);
        next?.SetActive(true);
        // From home the home screen's own exit brings the game screen in.
        if (!(from?.Name == "HOME" && name == "GAME")) next?.OnEnter(true);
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
        var popup = FindPopupByName(name);
        if (popup == null) World!.Services.Log.Warning($"No pop-up named {name}");
        if (popup != null)
        {
            popup.SetActive(true);
            popup.Enabled = true;
            popup.SortingOrder = name is "RATING" or "CONTINUE" ? 1000 : 100 + showingPopups.Count;
            popup.OnEnter(true);
            showingPopups.Add(popup);
        }
        yield return new WaitForSeconds(TransitionTime);
        isBusy = false;
        DisableShield();
    }

    private IEnumerator C_ExitPopUp(bool isAnim)
    {
        if (showingPopups.Count == 0)
        {
            World!.Services.Log.Warning("NO CURRENT POP-UP");
            yield break;
        }
        EnableShield();
        var top = showingPopups[^1];
        top.OnExit(isAnim);
        yield return new WaitForSeconds(TransitionTime);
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
        foreach (var p in showingPopups) if (p != top) p.Enabled = false;
        top.OnExit(true);
        yield return new WaitForSeconds(TransitionTime);
        top.Enabled = false;
        showingPopups.Clear();
        DisableShield();
    }

    /// <summary>The back key goes to the top pop-up, else to the current screen; the shield does not stop it.</summary>
    public void OnUpdate(in FrameTime time)
    {
        if (!World!.Input.BackKeyDown) return;
        if (showingPopups.Count > 0) showingPopups[^1].OnKeyBack();
        else currentGameState?.OnKeyBack();
    }
}
