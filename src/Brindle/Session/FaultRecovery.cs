using Brindle.Core;
using Brindle.Platform.Scene;
using Brindle.Screens;

namespace Brindle.Session;

/// <summary>
/// Puts the game back where it can be played after an exception escaped a touch handler, an update, a routine or a
/// tween (the world has logged it with its stack and tells <see cref="OnFault"/>). The part that failed may have
/// left up what it would have lowered (the board's busy flag, the screen stack's busy flag, the input shield), a
/// move may have stopped half way, or a game start may have stopped before the game began, leaving the game screen
/// with no game. Once none of the routines that lower those flags themselves is still running (the screen
/// stack's, the board's and the session's), a move cut short is put in place whole, what is still up comes down,
/// a wand strike cut short gives the board back, and a game screen without a game starts a fresh game.
/// </summary>
public sealed class FaultRecovery : Node, IUpdatable
{
    private bool _pending;
    // A fresh start is tried once until a game is going again, so a start that fails every time cannot loop.
    private bool _freshStartTried;

    public FaultRecovery() : base("FaultRecovery") { }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Session;

    /// <summary>What the world calls when something failed; the recovery itself runs in the next updates.</summary>
    public void OnFault(string what) => _pending = true;

    public void OnUpdate(in FrameTime time)
    {
        if (!_pending) return;
        var world = World!;
        var game = world.Get<GameManager>();
        var stack = world.Get<StateManager>();
        if (game == null || stack == null) { _pending = false; return; }
        var board = game.pieceHolderManager;
        var routines = world.Routines;
        if (routines.IsRunning(stack) || routines.IsRunning(board) || routines.IsRunning(game)) return;
        _pending = false;
        var log = world.Services.Log;
        log.Warning($"Recovering after a failure: state {game.State}, screen {stack.CurrentStateName()}, board busy " +
                    $"{board.IsDoingAnimMatch}, screens busy {stack.isBusy}, shield {world.Input.ShieldRaised}");
        // What the recovery calls may fail too; that is logged here and not reported again, so it cannot loop.
        try
        {
            if (game.State != State.None) _freshStartTried = false;
            // At game over and during a continue the board stays busy on purpose; those flows lower it themselves.
            if (game.State is not (State.End or State.Continue)) board.RecoverAfterFault();
            stack.ReleaseAfterFault();
            if (game.State == State.UseWand) game.Play();
            if (game.State == State.None && stack.CurrentStateName() == ScreenNames.Game && !_freshStartTried)
            {
                _freshStartTried = true;
                log.Warning("The game screen is up with no game: a fresh game starts");
                game.StartFreshGame();
            }
        }
        catch (Exception e) { log.Error($"Recovering after a failure failed: {e}"); }
    }
}
