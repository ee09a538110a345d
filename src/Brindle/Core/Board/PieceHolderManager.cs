using System.Collections;
using System.Numerics;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;

namespace Brindle.Core;

/// <summary>
/// The board: six circles in a ring round the centre holder. It builds them, answers the move-search queries over
/// them, resets and continues, and runs the looks over the whole board. Touches go to its <see cref="BoardInput"/>,
/// a decided move is played by its <see cref="MovePlayer"/> and the wand by its <see cref="BoardWand"/>; every
/// routine of the three runs on the board, so a restart stops them all. While a move plays out the busy flag is
/// up and every touch is ignored; that flag is the only thing keeping a second placement from starting mid-move.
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
    public Template<ScoreEffect> scoreEffectPrefab = new("ScoreEffect", () => new ScoreEffect());
    private readonly BoardInput _input;
    private readonly MovePlayer _player;
    private readonly BoardWand _wand;

    // The circles' masks as one list for the rule functions; refreshed before each query.
    private readonly int[][] _masks = new int[MoveRules.Circles][];

    public PieceHolderManager() : base("PieceHolderManager")
    {
        _input = new BoardInput(this);
        _player = new MovePlayer(this);
        _wand = new BoardWand(this);
    }

    /// <summary>The board's touches: the pressed circle and what a release does.</summary>
    public BoardInput Input => _input;
    /// <summary>The routine that plays a decided move, its points and the end-of-move decision.</summary>
    public MovePlayer Moves => _player;
    /// <summary>The wand over the circles: shown, put away, and its swing.</summary>
    public BoardWand Wand => _wand;

    public IReadOnlyList<PieceHolder> PieceHolders => _pieceHolders;
    public PieceHolderPreview PieceHolderPreview => _pieceHolderPreview!;
    public int CurrentBoosterIndex => _input.CurrentBoosterIndex;

    /// <summary>
    /// The busy flag: up from a placement's click (or a continue's start) until its end, and the only thing keeping
    /// a second placement from starting mid-move.
    /// </summary>
    public bool IsDoingAnimMatch
    {
        get => _isDoingAnimMatch;
        internal set => _isDoingAnimMatch = value;
    }

    /// <summary>The move being played, as it was decided at the click; null between moves.</summary>
    public DecidedMove? MoveUnderWay => _player.MoveUnderWay;

    /// <summary>The pressed circle. Every write moves the highlight: the old circle grows back, the new one shrinks.</summary>
    public int Currentindex { get => _input.Currentindex; set => _input.Currentindex = value; }

    /// <summary>Points of the move under way not yet added to the score.</summary>
    public int tempScore { get => _player.tempScore; set => _player.tempScore = value; }

    internal PieceHolder[] Holders => _pieceHolders;

    internal GameManager Game => World!.Get<GameManager>()!;
    private StateGame? Screen => World!.Get<StateGame>();
    private AudioSystem? Audio => World!.Get<AudioSystem>();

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

    // ---- touches, placing and points: the board's input and its move player ----

    public void OnPointerDown(BoosterType t) => _input.OnPointerDown(t);
    public void OnPointerMove() => _input.OnPointerMove();
    public void OnPointerUp(BoosterType t) => _input.OnPointerUp(t);
    public void OnPointerDown(IReadOnlyList<int> forceIndexs) => _input.OnPointerDown(forceIndexs);
    public void OnPointerUp(IReadOnlyList<int> forceIndexs) => _input.OnPointerUp(forceIndexs);
    public void TapCircle(int index, BoosterType t) => _input.TapCircle(index, t);
    public void OnPieceHolderDown(int index, BoosterType t) => _input.OnPieceHolderDown(index, t);
    public void OnPieceHolderMove(int i) => _input.OnPieceHolderMove(i);

    public void OnPieceHolderUp(int index) => _player.OnPieceHolderUp(index);
    public IEnumerator C_PieceGo(DecidedMove move) => _player.C_PieceGo(move);
    public void AfterMatch() => _player.AfterMatch();
    public void IncreaseExpBig(Vector2 position, int amount, bool needCheck) => _player.IncreaseExpBig(position, amount, needCheck);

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
        _player.Forget();
        CheckAndSetBoosterWandInteractive();
    }

    /// <summary>After an exception stopped the board's routine half way: the move player ends the move it was playing.</summary>
    public void RecoverAfterFault() => _player.RecoverAfterFault();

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

    public void DoAnimPrepareToUseWand() => _wand.DoAnimPrepareToUseWand();

    public void DoAnimHideWand() => _wand.DoAnimHideWand();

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

    public IEnumerator C_UseWand(int i) => _wand.C_UseWand(i);

    /// <summary>Advances each circle's hint pulse; called by the session every frame of play.</summary>
    public void _Update()
    {
        for (int i = 0; i < _pieceHolders.Length; i++) _pieceHolders[i]._Update();
    }
}
