using System.Text.Json.Nodes;
using Brindle.Core;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Session;

/// <summary>
/// Saves the session's game into the profile and rebuilds it from there. It decides what a save stores at each
/// moment of a game (a move under way, an ended game with its continue offer still open, a paid continue) and
/// reads the session's state, mode and counters from the <see cref="GameManager"/> it keeps records for.
/// </summary>
public sealed class GameRecordKeeper
{
    private readonly GameManager _game;

    /// <summary>
    /// The continue count of a continue that has been paid for (free, a heart or a video) and whose sequence is
    /// still playing, or -1. While it stands, the stored Endless game is the continued position.
    /// </summary>
    private int _paidContinueCount = -1;

    /// <summary>The game-over pop-up has opened over the ended game: nothing brings the Endless record back.</summary>
    private bool _gameOverShown;

    public GameRecordKeeper(GameManager game) { _game = game; }

    /// <summary>The saved game read last, which <see cref="RestoreGame"/> rebuilds.</summary>
    public JsonObject? Current { get; set; }

    private World W => _game.World!;
    private PieceHolderManager Board => _game.pieceHolderManager;
    private ScoreSystem Score => _game.scoreSystem;
    private bool IsOver => _game.State == State.End || _game.State == State.Continue;

    /// <summary>A state change of the session: play and a new end forget a paid continue; leaving the end
    /// forgets the game-over pop-up.</summary>
    public void OnStateChanged(State s)
    {
        if (s is State.Playing or State.End) _paidContinueCount = -1;
        if (s != State.End) _gameOverShown = false;
    }

    /// <summary>
    /// The game-over pop-up has opened: the ended game can no longer be continued, so an Endless one leaves the
    /// store (and stays out of it, whatever saves until the next game starts).
    /// </summary>
    public void OnGameOverShown()
    {
        _gameOverShown = true;
        if (_game.IsStarted && _game.Gamemode == GameMode.Endless) GameData.ClearSaveGameEndless(W);
    }

    // ---- saving ----

    /// <summary>
    /// Saves the game in progress (at game over, when the pause opens, when the application goes to the
    /// background). An Endless score is first offered as the best (the leaderboard takes a score only when its
    /// game is over, from the game-over pop-up). Nothing happens before a game has been started in this run, so
    /// a player who only looked never loses a stored game.
    /// </summary>
    public void UpdateGameData()
    {
        if (!_game.IsStarted) return;
        if (_game.Gamemode == GameMode.Endless)
        {
            int score = RecordedScore;
            GameData.UpdateBestScore(W, score);
            Score.UpdateBestScoreText();
        }
        WriteGameRecord();
    }

    /// <summary>
    /// After every move that leaves the game going, the record is stored as a pause would store it (without the
    /// best score), so a crash or a power cut costs at most the move in flight. The position a move leads to was
    /// stored at its click already: when the store still holds it and only the play time has moved on since, the
    /// write is left out, and the play time rides along with the next one (the next move, a pause, leaving), as it
    /// does for the time a player spends thinking between moves.
    /// </summary>
    public void SaveAfterMove()
    {
        if (!_game.IsStarted) return;
        WriteGameRecord(unlessUnmoved: true);
    }

    /// <summary>
    /// A move has just been decided at its click (<see cref="PieceHolderManager.MoveUnderWay"/>): the position it
    /// leads to is stored at once, before any of it plays, so closing the window or a kill during the move keeps
    /// the move and its points. A move that ends the game stores what the end stores: the best score, and the
    /// ended Endless game for its continue offer (a blank Normal one). The store may still be committing the move
    /// before (it commits in the background); that one is waited for first, so a kill costs at most the move in
    /// flight. In play the wait is none: the last move took longer to play out than its commit.
    /// </summary>
    public void SaveDecidedMove()
    {
        W.Services.Preferences.WaitForWrites();
        SaveAfterMove();
    }

    /// <summary>
    /// A continue was paid for: from now until play resumes, the stored Endless game is the position the continue
    /// leads to (every circle empty, the same pieces and score), so a crash during the continue sequence does not
    /// take the game the player just paid to keep.
    /// </summary>
    public void SaveContinuedGame(bool byVideo)
    {
        if (!_game.IsStarted || _game.Gamemode != GameMode.Endless) return;
        _paidContinueCount = _game.VidCountinueCount + (byVideo ? 1 : 0);
        WriteGameRecord();
    }

    /// <summary>The score the stored game holds: with a move under way, the score that move leads to.</summary>
    private int RecordedScore => IsOver ? Score.Score : Board.MoveUnderWay?.Score ?? Score.Score;

    private void WriteGameRecord(bool unlessUnmoved = false)
    {
        var board = Board;
        var centre = board.PieceHolderPreview;
        bool over = IsOver;
        int continues = _game.VidCountinueCount;
        // A move under way is stored as the position it leads to, never half played.
        var move = over ? null : board.MoveUnderWay;
        if (over || move is { EndsGame: true })
        {
            // An Endless game that has ended stays stored as it ended until the player declines the continue offer
            // or it runs out (the game-over pop-up opens): a close or a kill during the offer keeps a game the
            // player could still continue, and its next start shows the offer again. Once a continue has been
            // paid for, the continued position is stored instead. A Normal game keeps a blank board.
            if (_game.Gamemode == GameMode.Endless)
            {
                if (over && _paidContinueCount >= 0)
                {
                    WriteFullRecord(centre.piece.pieceData, (IReadOnlyList<int[]>?)null, centre.NextPiece, _paidContinueCount, Score.Score);
                    return;
                }
                // The game ends with this move: its score is offered as the best now.
                if (move != null) GameData.UpdateBestScore(W, move.Score);
                if (_gameOverShown) GameData.ClearSaveGameEndless(W);
                else if (move != null) WriteFullRecord(move.Centre, move.Circles, move.Next, continues, move.Score);
                else WriteFullRecord(centre.piece.pieceData, board.CircleMasks(), centre.NextPiece, continues, Score.Score);
                return;
            }
            GameData.SaveGame(W, RecordWriter.Blank(_game.gameDuration));
            return;
        }

        if (move != null) WriteFullRecord(move.Centre, move.Circles, move.Next, continues, move.Score);
        else WriteFullRecord(centre.piece.pieceData, board.CircleMasks(), centre.NextPiece, continues, Score.Score, unlessUnmoved);
    }

    /// <summary>
    /// A whole position; with no circles given, every circle is stored empty. With <paramref name="unlessUnmoved"/>
    /// nothing is written when the store still holds the last record written, saves without trouble, and the
    /// record differs from this one only in the play time.
    /// </summary>
    private void WriteFullRecord<TCircles>(int[] centre, TCircles circles, Vector2Int next, int continueCount, int score,
        bool unlessUnmoved = false) where TCircles : IReadOnlyList<int[]>?
    {
        float duration = _game.gameDuration;
        bool endless = _game.Gamemode == GameMode.Endless;
        int? stored = endless ? score : null;
        var writer = RecordWriter;
        // A store that reports trouble gets every write: each one is also its retry.
        if (unlessUnmoved && W.Services.Preferences.SaveProblem == null
            && writer.SamePosition(duration, centre, circles, continueCount, next, stored)
            && ReferenceEquals(endless ? GameData.GetGameDataEndless(W) : GameData.GetGameData(W), writer.LastText)) return;
        string text = writer.Full(duration, centre, circles, continueCount, next, stored);
        if (endless) GameData.SaveGameEndless(W, text);
        else GameData.SaveGame(W, text);
    }

    /// <summary>The saved game's writer, made at the first save and reused by every save after it.</summary>
    private GameRecordWriter RecordWriter => _recordWriter ??= new GameRecordWriter(W.Services.Log);
    private GameRecordWriter? _recordWriter;

    // ---- restoring ----

    /// <summary>
    /// Parses a stored record into <see cref="Current"/>. An empty text is no record; a damaged one is logged
    /// (with its text) and also counts as none, so the player gets a fresh game instead of a crash.
    /// </summary>
    public bool LoadGameData(string text)
    {
        if (text.Length == 0) return false;
        if (!GameRecord.TryParse(text, W.Services.Log, out var record)) return false;
        Current = record;
        W.Services.Log.Info(text);
        return true;
    }

    /// <summary>Rebuilds the game from <see cref="Current"/> on a board that has just been restarted.</summary>
    public void RestoreGame()
    {
        var record = Current;
        if (record == null) return;
        var board = Board;
        var centre = board.PieceHolderPreview;
        // The score text catches up by itself: the counting that the start of the game began shows the score.
        if (_game.Gamemode == GameMode.Endless) Score.Score = GameRecord.ReadInt(record, "score");
        _game.RestoreCounters(GameRecord.ReadInt(record, "continueCount"), GameRecord.ReadFloat(record, "duration"));
        RestorePiece(centre.piece, GameRecord.ReadMask(record["previewBlockHolderPieceData"]));
        centre.NextPiece = new Vector2Int(GameRecord.ReadInt(record, "nextPieceX"), GameRecord.ReadInt(record, "nextPieceY"));
        if (centre.piece.CheckEmty()) centre.PreviewBlockHolderInit();
        var pieces = record["pieces"];
        for (int i = 0; i < board.PieceHolders.Count; i++)
            RestorePiece(board.PieceHolders[i].piece, GameRecord.ReadMask(GameRecord.Element(pieces, i)));
        _game.Play();
        board.AfterMatch();
        // A game stored as it ended is over again (the end check ran): the wand stays off for its offer.
        if (_game.State != State.End) board.CheckAndSetBoosterWandInteractive();
        W.Services.Log.Info("RESTORE GAME");
    }

    /// <summary>Copies the mask into the piece and redraws it without animation.</summary>
    public static void RestorePiece(Piece piece, int[] mask)
    {
        piece.UpdatePieceData(mask);
        piece.UpdateDisplay(false);
    }
}
