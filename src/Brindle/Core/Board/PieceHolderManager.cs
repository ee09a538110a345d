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
/// The board: six circles in a ring round the centre holder. It turns touches into placements, sends the centre
/// piece, clears a full circle with its right and then its left neighbour, pays the board-clear bonus, and after
/// each move decides between game over and going on. While a move plays out the busy flag is up and every
/// touch is ignored; that flag is the only thing keeping a second placement from starting mid-move.
/// </summary>
public sealed class PieceHolderManager : Node
{
    public Template<PieceHolder> pieceHolderPrefab = new("PieceHolder", () => new PieceHolder());
    public Template<PieceHolderPreview> pieceHolderPreviewPrefab = new("PieceHolderPreview", () => new PieceHolderPreview());
    public Template<ParticleDespawner> matchEffect = new("MatchEffect", ParticleDespawner.MatchBurst);
    public float radius = BoardArt.Radius;
    public float yOffset = BoardArt.YOffset;
    private readonly PieceHolder[] _pieceHolders = new PieceHolder[MoveRules.Circles];
    private PieceHolderPreview? _pieceHolderPreview;
    private bool _isDoingAnimMatch;
    private DecidedMove? _move;
    private int _currentindex = -1;
    private int _currentBoosterIndex;
    public Template<ScoreEffect> scoreEffectPrefab = new("ScoreEffect", () => new ScoreEffect());
    public int tempScore;

    // The move's waits, made once for the run (a wait is only read), so a move does not allocate them.
    private static readonly WaitForSeconds FlightWait = new(0.15f), FillWait = new(0.25f), ClearWait = new(0.8f);

    // The circles' masks as one list for the rule functions; refreshed before each query.
    private readonly int[][] _masks = new int[MoveRules.Circles][];

    public PieceHolderManager() : base("PieceHolderManager") { }

    public IReadOnlyList<PieceHolder> PieceHolders => _pieceHolders;
    public PieceHolderPreview PieceHolderPreview => _pieceHolderPreview!;
    public int CurrentBoosterIndex => _currentBoosterIndex;
    public bool IsDoingAnimMatch => _isDoingAnimMatch;
    /// <summary>The move being played, as it was decided at the click; null between moves.</summary>
    public DecidedMove? MoveUnderWay => _move;

    /// <summary>The pressed circle. Every write moves the highlight: the old circle grows back, the new one shrinks.</summary>
    public int Currentindex
    {
        get => _currentindex;
        set
        {
            if (_currentindex >= 0) _pieceHolders[_currentindex].PressTo(1f);
            _currentindex = value;
            if (_currentindex >= 0) _pieceHolders[_currentindex].PressTo(0.8f);
        }
    }

    private GameManager Game => World!.Get<GameManager>()!;
    private StateGame? Screen => World!.Get<StateGame>();
    private AudioSystem? Audio => World!.Get<AudioSystem>();
    private IHaptics Haptics => World!.Services.Haptics;

    /// <summary>The circles' masks, circle 0 first, as the saved record takes them.</summary>
    public int[][] CircleMasks()
    {
        for (int i = 0; i < _masks.Length; i++) _masks[i] = _pieceHolders[i].piece.pieceData;
        return _masks;
    }

    /// <summary>The circles as the rules read them, packed (nothing allocated).</summary>
    public RingBoard Board()
    {
        ulong bits = 0;
        for (int i = 0; i < _pieceHolders.Length; i++)
            bits |= (ulong)RingBits.Of(_pieceHolders[i].piece.pieceData) << (i * ExtensionMethods.Slots);
        return new RingBoard(bits);
    }

    private int CentreBits => RingBits.Of(_pieceHolderPreview!.piece.pieceData);

    // ---- building ----

    public void Init()
    {
        var pool = World!.Get<GPoolManager>()!;
        var panel = Screen?.botPanel ?? (Node)this;
        for (int i = 0; i < MoveRules.Circles; i++)
        {
            var holder = pool.Spawn(pieceHolderPrefab);
            holder.Name = "PieceHolder" + i;
            _pieceHolders[i] = holder;
            holder.Position = radius * BoardArt.CircleDirection(i) + new Vector2(0f, yOffset);
            holder.BlockHolderInit();
            holder.SetParent(panel, true);
        }
        var preview = pool.Spawn(pieceHolderPreviewPrefab);
        _pieceHolderPreview = preview;
        preview.Reset();
        preview.Position = new Vector2(0f, yOffset);
        preview.PreviewBlockHolderFirstInit();
        preview.SetParent(panel, true);
        CheckAndSetBoosterWandInteractive();
    }

    // ---- touches ----

    private int FirstHit()
    {
        for (int i = 0; i < _pieceHolders.Length; i++) if (_pieceHolders[i].IsOverSprite()) return i;
        return -1;
    }

    private int FirstHit(IReadOnlyList<int> forceIndexs)
    {
        for (int k = 0; k < forceIndexs.Count; k++) if (_pieceHolders[forceIndexs[k]].IsOverSprite()) return forceIndexs[k];
        return -1;
    }

    public void OnPointerDown(BoosterType t)
    {
        if (_isDoingAnimMatch) return;
        int hit = FirstHit();
        if (hit < 0) return;
        OnPieceHolderDown(hit, t);
    }

    public void OnPointerMove()
    {
        if (_isDoingAnimMatch) return;
        int hit = FirstHit();
        if (hit < 0) return;
        OnPieceHolderMove(hit);
    }

    public void OnPointerUp(BoosterType t)
    {
        if (_isDoingAnimMatch) return;
        int hit = FirstHit();
        if (t == BoosterType.None)
        {
            if (hit >= 0 && hit == _currentindex) OnPieceHolderUp(hit);
        }
        else if (hit >= 0 && hit == _currentBoosterIndex)
        {
            // An empty circle has nothing to take away: the wand stays aimed.
            if (_pieceHolders[hit].piece.CheckEmty()) return;
            World!.Routines.Start(this, C_UseWand(hit));
        }
        // Releasing anywhere but on an aimed circle with slices puts the wand away.
        if (_currentindex == -1 && Game.State == State.PrepareUseWand) Game.CancelPrepareUseWand();
        Currentindex = -1;
    }

    public void OnPointerDown(IReadOnlyList<int> forceIndexs)
    {
        if (_isDoingAnimMatch) return;
        int hit = FirstHit(forceIndexs);
        if (hit >= 0) Currentindex = hit;
    }

    public void OnPointerUp(IReadOnlyList<int> forceIndexs)
    {
        if (_isDoingAnimMatch) return;
        int hit = FirstHit(forceIndexs);
        if (hit >= 0 && hit == _currentindex) OnPieceHolderUp(hit);
        Currentindex = -1;
    }

    /// <summary>
    /// A circle chosen without the pointer (the keys, a gamepad): what a press and release on it would do. The
    /// piece drops, or with the wand aimed the circle is emptied; an empty circle keeps the wand aimed.
    /// </summary>
    public void TapCircle(int index, BoosterType t)
    {
        if (_isDoingAnimMatch || index < 0 || index >= _pieceHolders.Length) return;
        if (t == BoosterType.None) { OnPieceHolderUp(index); return; }
        if (!_pieceHolders[index].piece.CheckEmty()) World!.Routines.Start(this, C_UseWand(index));
    }

    public void OnPieceHolderDown(int index, BoosterType t)
    {
        if (t == BoosterType.None) Currentindex = index;
        else _currentBoosterIndex = index;
    }

    public void OnPieceHolderMove(int i)
    {
        // A slide reports every frame; staying on the same circle changes nothing the player can see, so it
        // neither restarts the highlight nor writes the log line again.
        if (i == _currentindex) return;
        var log = World!.Services.Log;
        if (log.Enabled) log.Info("Move On: " + i);
        Currentindex = i;
    }

    // ---- placing ----

    public void OnPieceHolderUp(int index)
    {
        var world = World!;
        var holder = _pieceHolders[index];
        var preview = _pieceHolderPreview!;
        var move = MoveRules.Decide(CircleMasks(), index, preview.piece.pieceData, preview.NextPiece, preview.PreviousPiece,
            world.Services.Random, Game.scoreSystem.Score + tempScore);
        if (move != null)
        {
            if (!GameData.IsFinishTutorial(world)) world.Get<TutorialAnim>()?.Hide();
            _isDoingAnimMatch = true;
            _move = move;
            // The move's outcome is stored before any of it plays, so a close or a kill from here on keeps it.
            Game.SaveDecidedMove();
            world.Routines.Start(this, C_PieceGo(move));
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
        var world = World!;
        int index = move.Index;
        var target = _pieceHolders[index];
        var preview = _pieceHolderPreview!;
        preview.piece.FlyTo(target.Position, 0.15f);
        if (Game.State == State.Tut_03) world.Get<TutorialAnim>()?.HideTutText();
        yield return FlightWait;

        target.piece.UpdatePieceData((int[])move.Landed.Clone());
        target.piece.UpdateDisplay(false);
        preview.UpdateCurrentPreviewPiece();
        preview.TakeDrawnNextPiece(move.Next);
        var plan = move.Plan;
        if (!plan.Filled)
        {
            target.CircleExpandAnim();
            CheckAndSetBoosterWandInteractive();
            Audio?.playEffect(SoundNames.QuickBubblePopUp07, 0.5f);
            Haptics.Haptic(HapticTypes.LightImpact);
            AfterMatch();
            yield break;
        }
        yield return FillWait;

        Audio?.playEffect(SoundNames.Pop3, 1f);
        // Every circle of the plan but the last is a neighbour; the last is the filled circle. The neighbours'
        // sparks follow the filled circle's a beat apart, in the plan's order.
        int last = plan.ClearCount - 1;
        for (int k = 0; k < last; k++) ClearPlanned(plan.Cleared(k), false, (k + 1) * BoardArt.NeighbourBurstBeat);
        Haptics.Haptic(HapticTypes.MediumImpact);
        if (plan.BoardCleared)
        {
            DoAnimFade02();
            ClearPlanned(plan.Cleared(last), false);
            world.Get<PlayerStats>()?.BoardCleared();
            CheckAndSetBoosterWandInteractive();
            yield return ClearWait;

            Audio?.playEffect(SoundNames.ComboComplete, 0.7f);
            Screen?.ShowBoardClear(plan.Bonus);
            for (int i = 0; i < _pieceHolders.Length; i++)
            {
                _pieceHolders[i].psEmty.Play();
                IncreaseExpBig(_pieceHolders[i].Position, ScoreRules.BoardClearPerCircle, i == _pieceHolders.Length - 1);
            }
        }
        else ClearPlanned(plan.Cleared(last), true);

        CheckAndSetBoosterWandInteractive();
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
        var holder = _pieceHolders[c.Circle];
        holder.piece.C_OnMatch(GameData.CurrentSkinIndex(World!), false, burstBeat);
        World!.Get<PlayerStats>()?.CircleCleared();
        IncreaseExpBig(holder.Position, c.Slices, closesMove);
    }

    /// <summary>After every placement: game over when nothing fits, otherwise free the board and maybe hint.</summary>
    public void AfterMatch()
    {
        _move = null; // from here the board itself is the position to store
        if (CheckEnd())
        {
            Audio?.playEffect(SoundNames.OutOfLine, 1f);
            Game.End();
            Screen?.StopBoosterHint();
            Screen?.DisableHintButton();
            World!.Get<StateManager>()?.EnableShield();
            return;
        }
        _isDoingAnimMatch = false;
        if (CheckNeedHint())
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
        var world = World!;
        var effect = world.Get<GPoolManager>()!.Spawn(scoreEffectPrefab);
        effect.AttachTo(Screen?.botPanel ?? (Node)this);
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
            UpdateDisplay();
        }
        tempScore = 0;
    }

    // ---- queries ----

    public bool CheckEnd() => MoveSearch.CheckEnd(Board(), CentreBits);

    public bool CanMatchWithPiece(Piece p) => MoveSearch.CanMatchWithPiece(Board(), RingBits.Of(p.pieceData));

    public int CountCanAddWithPiece(int[] mask) => MoveSearch.CountCanAddWithPiece(Board(), RingBits.Of(mask));

    public Piece? FirstCanAddPieceData(int[] mask)
    {
        int i = MoveSearch.FirstCanAddIndex(Board(), RingBits.Of(mask), World!.Services.Log);
        return i < 0 ? null : _pieceHolders[i].piece;
    }

    public bool CheckNeedHint() =>
        MoveSearch.CheckNeedHint(Board(), CentreBits, _pieceHolderPreview!.NextPiece, World!.Services.Log);

    public int EmtyPieceHolderCount() => Board().EmptyCount;

    /// <summary>The guide circle's runs for the next-piece draw.</summary>
    public List<Vector2Int> GetPossiblePos(int index) => _pieceHolders[index].GetPossiblePos();

    /// <summary>Called on every entry into play. Nothing starts the per-circle pulse from here (yet).</summary>
    public void CheckAndHintLastPos() { }

    public void StopHintCircle()
    {
        foreach (var h in _pieceHolders) h.StopCircleHintAnim();
    }

    public void CheckAndSetBoosterWandInteractive()
    {
        bool usable = EmtyPieceHolderCount() < MoveRules.Circles && GameData.IsFinishTutorial(World!);
        if (usable) Screen?.EnableHintButton();
        else Screen?.DisableHintButton();
    }

    // ---- resets ----

    public void Restart()
    {
        Screen?.HideBanners();
        // A move still playing belongs to the old game: its points and sounds must not reach the new one.
        World!.Routines.StopAll(this);
        tempScore = 0;
        foreach (var h in _pieceHolders)
        {
            h.DoAnimNotOutOfMove();
            h.piece.Reset();
            h.piece.UpdateDisplay(false);
            h.StopCircleHintAnim();
        }
        _pieceHolderPreview!.DoAnimNotOutOfMove();
        _pieceHolderPreview.PreviewBlockHolderInit();
        _isDoingAnimMatch = false;
        _move = null;
        CheckAndSetBoosterWandInteractive();
    }

    /// <summary>
    /// After an exception stopped the board's routine half way (it is logged): a move under way jumps to the
    /// position it was decided to reach (which is also what was stored at its click) and ends as a played move
    /// ends, with the end check; with no move the busy flag just comes down. Nothing happens while a routine of
    /// the board still runs, as that one lowers the flag itself.
    /// </summary>
    public void RecoverAfterFault()
    {
        if (!_isDoingAnimMatch || World!.Routines.IsRunning(this)) return;
        var move = _move;
        if (move == null)
        {
            _isDoingAnimMatch = false;
            return;
        }
        var game = Game;
        for (int i = 0; i < _pieceHolders.Length; i++) game.RestorePiece(_pieceHolders[i].piece, move.Circles[i]);
        var preview = _pieceHolderPreview!;
        preview.piece.Home();
        game.RestorePiece(preview.piece, move.Centre);
        preview.TakeDrawnNextPiece(move.Next);
        tempScore = 0;
        if (game.Gamemode == GameMode.Endless) game.scoreSystem.ShowAtOnce(move.Score);
        CheckAndSetBoosterWandInteractive();
        AfterMatch();
    }

    /// <summary>After a bought continue: the board empties (no points) and play resumes with the same pieces.</summary>
    public IEnumerator C_Continue()
    {
        _pieceHolderPreview!.DoAnimNotOutOfMove();
        foreach (var h in _pieceHolders) h.DoAnimNotOutOfMove();
        yield return new WaitForSeconds(0.3f);
        Audio?.playEffect(SoundNames.Pop3, 1f);
        _isDoingAnimMatch = true;
        foreach (var h in _pieceHolders) h.Continue();
        yield return new WaitForSeconds(0.8f);
        _isDoingAnimMatch = false;
        Game.Play();
        // Play resumes: the continued game is stored as it now stands.
        Game.SaveAfterMove();
    }

    public void OnLevelComplete()
    {
        Audio?.playEffect(SoundNames.Pop3, 1f);
        foreach (var h in _pieceHolders) h.piece.Reset();
        _pieceHolderPreview!.piece.Reset();
    }

    // ---- looks over the whole board ----

    public void DoAnimOutOfMove()
    {
        var random = World!.LooksRandom;
        _pieceHolderPreview!.DoAnimOutOfMove(random.Range(0.5f, 1f));
        foreach (var h in _pieceHolders) h.DoAnimOutOfMove(random.Range(0.5f, 1f));
    }

    public void DoAnimPrepareToUseWand()
    {
        foreach (var h in _pieceHolders) h.DoAnimPrepareToUseWand();
    }

    public void DoAnimHideWand()
    {
        foreach (var h in _pieceHolders) h.DoAnimHideWand(true);
    }

    /// <summary>Tutorial: only circle 2 stays lit.</summary>
    public void DoAnimFade00() => DimAllBut(TutorialScript.Steps[0].OpenCircles);

    /// <summary>Tutorial: circles 1 and 2 stay lit.</summary>
    public void DoAnimFade01() => DimAllBut(TutorialScript.Steps[2].OpenCircles);

    public void DoAnimFade02()
    {
        foreach (var h in _pieceHolders) h.DoAnimUnFade();
    }

    /// <summary>Tutorial: the step's open circles stay lit, the others dim.</summary>
    public void DimAllBut(IReadOnlyList<int> open)
    {
        for (int i = 0; i < _pieceHolders.Length; i++)
        {
            bool lit = false;
            for (int k = 0; k < open.Count; k++) lit |= open[k] == i;
            if (lit) _pieceHolders[i].DoAnimUnFade();
            else _pieceHolders[i].DoAnimFade();
        }
    }

    public void UpdateSkin()
    {
        var skin = World!.Get<SkinManager>()?.CurrentSkinData();
        if (skin == null) return;
        foreach (var h in _pieceHolders) h?.UpdateSkin(skin.notCenterCircle);
        _pieceHolderPreview?.UpdateSkin(skin.centerCircle);
    }

    public void UpdateDisplay()
    {
        foreach (var h in _pieceHolders) h.UpdateDisplay();
        _pieceHolderPreview!.UpdateDisplay();
    }

    // ---- the tutorial's fixed pieces ----

    /// <summary>A lesson step's pieces: its current piece (with the pop-in) when it sets one, and its next piece.</summary>
    public void SetTutorialPieces(TutorialStep step)
    {
        if (step.Current is { } current) _pieceHolderPreview!.piece.Init(current);
        _pieceHolderPreview!.NextPiece = step.Next;
    }

    public void UpdatePieceTutorial01() => SetTutorialPieces(TutorialScript.Steps[0]);
    public void UpdatePieceTutorial02() => SetTutorialPieces(TutorialScript.Steps[1]);
    public void UpdatePieceTutorial03() => SetTutorialPieces(TutorialScript.Steps[2]);
    public void UpdatePieceTutorial04() => SetTutorialPieces(TutorialScript.Steps[3]);

    // ---- the wand ----

    /// <summary>
    /// The wand on circle i: the shield goes up, the chosen circle swings its wand while the others put theirs
    /// away, and 0.45 s in, as the wand strikes, the circle empties (no points, no end check).
    /// </summary>
    public IEnumerator C_UseWand(int i)
    {
        var world = World!;
        var stack = world.Get<StateManager>();
        stack?.EnableShield();
        Game.UseWand();
        var chosen = _pieceHolders[i];
        chosen.DoAnimUseWand();
        int n = MoveRules.Circles;
        _pieceHolders[(i + 1) % n].DoAnimHideWand(true);
        _pieceHolders[(i + 5) % n].DoAnimHideWand(true);
        _pieceHolders[(i + 2) % n].DoAnimHideWand(true);
        _pieceHolders[(i + 3) % n].DoAnimHideWand(true);
        _pieceHolders[(i + 4) % n].DoAnimHideWand(true);
        yield return new WaitForSeconds(0.45f);
        Audio?.playEffect(SoundNames.Pop3, 1f);
        Haptics.Haptic(HapticTypes.LightImpact);
        chosen.piece.C_OnMatch(GameData.CurrentSkinIndex(world), false);
        CheckAndSetBoosterWandInteractive();
        Game.AfterUseWand();
        stack?.DisableShield();
    }

    /// <summary>Advances each circle's hint pulse; called by the session every frame of play.</summary>
    public void _Update()
    {
        for (int i = 0; i < _pieceHolders.Length; i++) _pieceHolders[i]._Update();
    }
}
