using Brindle.Core;
using Brindle.Platform.Input;
using Brindle.Platform.Scene;
using Brindle.Profile;
using Brindle.Screens;

namespace Brindle.Session;

/// <summary>
/// The player left the window mid-game: when it loses the keyboard during play (unless the player turned the
/// auto-pause off), or comes back from being minimised, the game pauses as the back key would pause it, with the
/// pause pop-up. A move or a transition under way finishes first. Coming back resumes nothing by itself, and
/// outside play nothing changes.
/// </summary>
public sealed class AutoPause : Node, IUpdatable
{
    private bool _wanted;

    public AutoPause() : base("AutoPause") { }

    public int UpdateOrder => Platform.Scene.UpdateOrder.ScreenStack + 20;

    /// <summary>A pause is waiting for the move or the transition under way to finish.</summary>
    public bool Pending => _wanted;

    public void OnUpdate(in FrameTime time)
    {
        var world = World!;
        var events = world.Input.WindowEventsNow;
        if ((events & WindowEvents.Restored) != 0) _wanted = true;
        if ((events & WindowEvents.FocusLost) != 0 && GameData.GetAutoPause(world)) _wanted = true;
        if (!_wanted) return;

        var stack = world.Get<StateManager>();
        var game = world.Get<GameManager>();
        var board = world.Get<PieceHolderManager>();
        if (stack == null || game == null || board == null) { _wanted = false; return; }
        bool inPlay = stack.currentGameState == stack.stateGame && stack.showingPopups.Count == 0 &&
                      game.State is State.Playing or State.PrepareUseWand or State.UseWand && GameData.IsFinishTutorial(world);
        if (!inPlay) { _wanted = false; return; }
        if (world.Input.ShieldRaised || stack.isBusy || board.IsDoingAnimMatch || game.State == State.UseWand) return;
        _wanted = false;
        stack.stateGame!.OnKeyBack();
    }
}
