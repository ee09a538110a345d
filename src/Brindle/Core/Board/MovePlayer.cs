using System.Collections;
using System.Numerics;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Platform.Tweens;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;

namespace Brindle.Core;

/// <summary>
/// Plays a move: a tap on a circle is decided by the move rules at once (placed, with its plan, or refused with
/// a shake), and a placed move is animated as its plan says: the flight, the clears in order with their points,
/// the board-clear bonus, then the end-of-move decision between game over and going on. Nothing here works a
/// rule out again; the plan decided at the click is what plays. The move routine runs as a routine of the board,
/// so a restart of the board stops it.
/// </summary>
public sealed class MovePlayer
{
    private readonly PieceHolderManager _board;
    private DecidedMove? _move;

    // The move's waits, made once for the run (a wait is only read), so a move does not allocate them.
    private static readonly WaitForSeconds FlightWait = new(0.15f), FillWait = new(0.25f), ClearWait = new(0.8f);

    public MovePlayer(PieceHolderManager board) { _board = board; }

    /// <summary>Points of the move under way not yet added to the score (they are added when its last clear pays).</summary>
    public int tempScore;

    /// <summary>The move being played, as it was decided at the click; null between moves.</summary>
    public DecidedMove? MoveUnderWay => _move;

    private World W => _board.World!;
    private GameManager Game => _board.Game;
    private StateGame? Screen => W.Get<StateGame>();
    private AudioSystem? Audio => W.Get<AudioSystem>();
    private IHaptics Haptics => W.Services.Haptics;

    // ---- placing ----

    public void OnPieceHolderUp(int index)
    {
        var world = W;
        var holders = _board.Holders;
        var holder = holders[index];
        var preview = _board.PieceHolderPreview;
        var move = MoveRules.Decide(_board.CircleMasks(), index, preview.piece.pieceData, preview.NextPiece, preview.PreviousPiece,
            world.Services.Random, Game.scoreSystem.Score + tempScore);
        if (move != null)
        {
            if (!GameData.IsFinishTutorial(world)) world.Get<TutorialAnim>()?.Hide();
            _board.IsDoingAnimMatch = true;
            _move = move;
            // The move's outcome is stored before any of it plays, so a close or a kill from here on keeps it.
            Game.SaveDecidedMove();
            world.Routines.Start(_board, C_PieceGo(move));
            holder.StopCircleHintAnim();
            return;
        }
        // Refused: a shake, a thud and a tap on the hand; nothing else moves.
        Audio?.playEffect(SoundNames.IconDrop1, 1f);
        holder.KillTweens(channels: TweenChannel.Transform);
        // The shake is made either way, since its swings are drawn from the game's random numbers: the pieces a
        // seeded game deals must not depend on whether the circle shook. With reduced motion it never plays.
        var shake = holder.ShakeRotation(0.1f, 20f, 10, 90f, true).OnComplete(() => holder.LocalRotation = 0f);
        if (Motion.Reduced(world)) { shake.Kill(); holder.DoAnimRefusedTint(); }
        Haptics.Haptic(HapticTypes.LightImpact);
    }

    /// <summary>
    /// Plays the move as its plan decided it at the click: the piece flies (0.15 s) and lands; a circle that is not
    /// full just flashes and the move ends. A full one waits 0.25 s, then the circles of the plan clear in its
    /// order, each paying the slices the plan gives it; with a board clear the bonus follows after 0.8 s. The end
    /// check runs 0.8 s after the last clear.
    /// </summary>
    public IEnumerator C_PieceGo(DecidedMove move)
    {
        var world = W;
        var holders = _board.Holders;
        int index = move.Index;
        var target = holders[index];
        var preview = _board.PieceHolderPreview;
        preview.piece.FlyTo(target.Position, 0.15f);
        if (Game.State == State.Tut_03) world.Get<TutorialAnim>()?.HideTutText();
        yield return FlightWait;

        target.piece.UpdatePieceData(move.Landed);
        target.piece.UpdateDisplay(false);
        preview.UpdateCurrentPreviewPiece();
        preview.TakeDrawnNextPiece(move.Next);
        // The plan is read from the move where it is needed: a copy would be kept on the routine for its whole run.
        if (!move.Plan.Filled)
        {
            target.CircleExpandAnim();
            _board.CheckAndSetBoosterWandInteractive();
            Audio?.playEffect(SoundNames.QuickBubblePopUp07, 0.5f);
            Haptics.Haptic(HapticTypes.LightImpact);
            AfterMatch();
            yield break;
        }
        yield return FillWait;

        Audio?.playEffect(SoundNames.Pop3, 1f);
        // Every circle of the plan but the last is a neighbour; the last is the filled circle. The neighbours'
        // sparks follow the filled circle's a beat apart, in the plan's order.
        int last = move.Plan.ClearCount - 1;
        for (int k = 0; k < last; k++) ClearPlanned(move.Plan.Cleared(k), false, (k + 1) * BoardArt.NeighbourBurstBeat);
        Haptics.Haptic(HapticTypes.MediumImpact);
        if (move.Plan.BoardCleared)
        {
            _board.DoAnimFade02();
            ClearPlanned(move.Plan.Cleared(last), false);
            world.Get<PlayerStats>()?.BoardCleared();
            _board.CheckAndSetBoosterWandInteractive();
            yield return ClearWait;

            Audio?.playEffect(SoundNames.ComboComplete, 0.7f);
            Screen?.ShowBoardClear(move.Plan.Bonus);
            for (int i = 0; i < holders.Length; i++)
            {
                holders[i].psEmty.Play();
                IncreaseExpBig(holders[i].Position, ScoreRules.BoardClearPerCircle, i == holders.Length - 1);
            }
        }
        else ClearPlanned(move.Plan.Cleared(last), true);

        _board.CheckAndSetBoosterWandInteractive();
        if (!GameData.IsFinishTutorial(world))
        {
            GameData.FinishTutorial(world);
            // The lesson's board is no game to come back to: until the first real position is stored at the end
            // of this move, a crash must start a fresh game, not restore a half-played lesson.
            GameData.ClearSaveGameEndless(world);
            world.Get<CurrencyOverlay>()?.Show();
            Screen?.ShowPauseButton();
        }
        yield return ClearWait;
        AfterMatch();
    }

    private void ClearPlanned(ClearedCircle c, bool closesMove, float burstBeat = 0f)
    {
        var holder = _board.Holders[c.Circle];
        holder.piece.C_OnMatch(GameData.CurrentSkinIndex(W), false, burstBeat);
        W.Get<PlayerStats>()?.CircleCleared();
        IncreaseExpBig(holder.Position, c.Slices, closesMove);
    }

    /// <summary>After every placement: game over when nothing fits, otherwise free the board and maybe hint.</summary>
    public void AfterMatch()
    {
        _move = null; // from here the board itself is the position to store
        if (_board.CheckEnd())
        {
            Audio?.playEffect(SoundNames.OutOfLine, 1f);
            Game.End();
            Screen?.StopBoosterHint();
            Screen?.DisableHintButton();
            W.Get<StateManager>()?.EnableShield();
            return;
        }
        _board.IsDoingAnimMatch = false;
        if (_board.CheckNeedHint())
        {
            Audio?.playEffect(SoundNames.Hint, 1f);
            Screen?.BoosterHint();
        }
        else Screen?.StopBoosterHint();
        Game.AfterMatch();
        Game.SaveAfterMove();
    }

    // ---- points ----

    public void IncreaseExpBig(Vector2 position, int amount, bool needCheck)
    {
        var world = W;
        var effect = world.Get<GPoolManager>()!.Spawn(_board.scoreEffectPrefab);
        effect.AttachTo(Screen?.botPanel ?? (Node)_board);
        effect.DoAnimBig(amount, position.X, position.Y);
        if (Game.Gamemode == GameMode.Normal) return;
        tempScore += amount;
        if (!needCheck) return;
        var score = Game.scoreSystem;
        // The move's plan decided the colour step at the click; points paid outside a move ask the rule now.
        bool colourStep = _move?.Plan.ColourStep ?? ScoreRules.PassesColourStep(score.Score, tempScore);
        score.IncreseScore(tempScore);
        if (colourStep)
        {
            GameData.IncreaseCurrentSkinIndex(world);
            _board.UpdateDisplay();
        }
        tempScore = 0;
    }

    // ---- stopping ----

    /// <summary>The board restarts: a move still playing belongs to the old game, with its unpaid points.</summary>
    public void Forget()
    {
        tempScore = 0;
        _move = null;
    }

    /// <summary>
    /// After an exception stopped the board's routine half way (it is logged): a move under way jumps to the
    /// position it was decided to reach (which is also what was stored at its click) and ends as a played move
    /// ends, with the end check; with no move the busy flag just comes down. Nothing happens while a routine of
    /// the board still runs, as that one lowers the flag itself.
    /// </summary>
    public void RecoverAfterFault()
    {
        if (!_board.IsDoingAnimMatch || W.Routines.IsRunning(_board)) return;
        var move = _move;
        if (move == null)
        {
            _board.IsDoingAnimMatch = false;
            return;
        }
        var game = Game;
        var holders = _board.Holders;
        for (int i = 0; i < holders.Length; i++) game.RestorePiece(holders[i].piece, move.Circles[i]);
        var preview = _board.PieceHolderPreview;
        preview.piece.Home();
        game.RestorePiece(preview.piece, move.Centre);
        preview.TakeDrawnNextPiece(move.Next);
        tempScore = 0;
        if (game.Gamemode == GameMode.Endless) game.scoreSystem.ShowAtOnce(move.Score);
        _board.CheckAndSetBoosterWandInteractive();
        AfterMatch();
    }
}
