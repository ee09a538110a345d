using System.Collections;
using System.Collections.Immutable;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Art;
using Brindle.Core;
using Brindle.Facades;
using Brindle.Platform.Hosting;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Profile;
using Brindle.Screens;

namespace Brindle.Session;

/// <summary>
/// The one object that owns a game: it starts the scene, holds the state and the mode, routes touches to the
/// board by state, runs the play clock, and drives game over and continue. What a save stores and how a stored
/// game comes back is its <see cref="GameRecordKeeper"/>'s; the script dump is <see cref="SessionDump"/>'s.
/// Screens, the board and the profile are reached through the world, so two games in one process never share
/// anything.
/// </summary>
public sealed class GameManager : Node, IUpdatable, IGameHooks
{
    public readonly PieceHolderManager pieceHolderManager;
    public readonly ScoreSystem scoreSystem;
    /// <summary>The slice colours by colour index (the circle "sprites" of this game are colours): the board's one table.</summary>
    public ImmutableArray<Color> skins => BoardArt.Skins;
    /// <summary>The burst colours by colour index, from the same table.</summary>
    public ImmutableArray<Color> psColor => BoardArt.PsColor;
    public string music = SoundNames.Music;
    private State _state = State.None;
    private int vidCountinueCount;
    private GameMode gamemode;
    private int currentEndlessPack;
    public float gameDuration;
    private bool isStarted;
    private readonly GameRecordKeeper _records;

    public GameManager(PieceHolderManager board, ScoreSystem score) : base("GameManager")
    {
        pieceHolderManager = board;
        scoreSystem = score;
        _records = new GameRecordKeeper(this);
    }

    public State State => _state;
    public GameMode Gamemode => gamemode;
    public int VidCountinueCount => vidCountinueCount;
    public int CurrentEndlessPack => currentEndlessPack;
    public bool IsStarted => isStarted;

    public int UpdateOrder => Platform.Scene.UpdateOrder.Session;

    private World W => World!;
    private StateManager Stack => W.Get<StateManager>()!;
    private StateGame? Screen => W.Get<StateGame>();
    private AudioSystem? Audio => W.Get<AudioSystem>();
    private TutorialAnim? Tutorial => W.Get<TutorialAnim>();
    private CurrencyOverlay? Wallet => W.Get<CurrencyOverlay>();

    // ---- start-up ----

    /// <summary>When the scene's objects exist: the services' saved records are loaded and the ads facade gets
    /// ready. Frame rate, vertical sync, the diagnostic log's switch and single touch are the host's settings here.</summary>
    public void Awake()
    {
        var ads = W.Get<AdsManager>();
        ads?.RegisterSaveData();
        SaveGameManager.Of(W).Load(true, true);
        ads?.Init();
    }

    /// <summary>When the scene starts running: the board is built and, on a first run, the tutorial game begins.</summary>
    public void Start()
    {
        GameData.SetFirstOpenTime(W);
        GameEventLog.Init(W);
        Screen?.UpdateBoosterHintButtonStatus();
        SetState(State.None);
        scoreSystem.Init(false);
        pieceHolderManager.Init();
        // A first run goes straight into the tutorial; everyone else starts on the home screen and presses play.
        if (!GameData.IsFinishTutorial(W)) PlayEndlessMode(0);
        GameData.IncreaseGem(W, 0);
        GameData.IncreaseHeart(W, 0);
        Audio?.PlayBackgroundMusic(music, 1f);
    }

    // ---- starting games ----

    public void PlayEndlessMode(int packIndex)
    {
        GameData.SetLastPlayingPack(W, packIndex);
        gamemode = GameMode.Endless;
        W.Get<TrackingManager>()?.TrackEvent("play_endless");
        Audio?.playEffect(SoundNames.UpdateCut, 1f);
        Stack.LoadState(ScreenNames.Game, true);
        currentEndlessPack = packIndex;
        BeginEndless(readRecord: true);
    }

    public void PlayNormalMode()
    {
        gamemode = GameMode.Normal;
        W.Get<TrackingManager>()?.TrackEvent("play_normal");
        BeginNormal(readRecord: true);
    }

    /// <summary>
    /// A game whose start stopped half way (an exception, logged) starts again in the same mode on the screen
    /// that is up, from an empty board and without reading the stored record; its first save replaces that record.
    /// </summary>
    public void StartFreshGame()
    {
        vidCountinueCount = 0;
        gameDuration = 0;
        if (gamemode == GameMode.Endless) BeginEndless(readRecord: false);
        else BeginNormal(readRecord: false);
    }

    private void BeginEndless(bool readRecord)
    {
        scoreSystem.OnPlayEndless();
        pieceHolderManager.Restart();
        if (GameData.IsFinishTutorial(W))
        {
            // A restored game plays on, or, stored as it ended, is over again and brings its continue offer back.
            if (readRecord && _records.LoadGameData(GameData.GetGameDataEndless(W))) RestoreGame();
            else
            {
                scoreSystem.Score = 0;
                Play();
            }
        }
        else SetState(State.Tut_00);
        isStarted = true;
    }

    private void BeginNormal(bool readRecord)
    {
        if (GameData.IsFinishTutorial(W))
        {
            bool restored = readRecord && _records.LoadGameData(GameData.GetGameData(W));
            if (restored) RestoreGame();
            else
            {
                pieceHolderManager.Restart();
                scoreSystem.Score = 0;
            }
            scoreSystem.Init(false);
            if (!restored) Play();
        }
        else SetState(State.Tut_00);
        isStarted = true;
    }

    // ---- the state machine ----

    public void SetState(State s)
    {
        if (s == _state) return;
        _state = s;
        _records.OnStateChanged(s);
        var board = pieceHolderManager;
        switch (s)
        {
            case State.Playing:
                board.CheckAndHintLastPos();
                break;
            case State.Pause:
                board.StopHintCircle();
                break;
            case State.PrepareUseWand:
                board.DoAnimPrepareToUseWand();
                board.StopHintCircle();
                break;
            case State.Continue:
                Stack.ExitPopUp(true);
                W.Routines.Start(board, board.C_Continue());
                break;
            case State.LevelComplete:
                vidCountinueCount = 0;
                break;
            case State.End:
                UpdateGameData();
                W.Routines.Start(this, C_End());
                break;
            case State.Tut_00: case State.Tut_01: case State.Tut_02: case State.Tut_03:
                EnterTutorialStep(TutorialScript.StepOf(s)!);
                break;
        }
    }

    /// <summary>A lesson step as its table row says: its line, its pieces, the circles lit, the hand.</summary>
    private void EnterTutorialStep(TutorialStep step)
    {
        var board = pieceHolderManager;
        if (step.IsFirst && Tutorial != null) Tutorial.Enabled = true;
        if (step.Text != null) Tutorial?.TypeTutText(step.Text, step.TextDelay);
        board.SetTutorialPieces(step);
        if (step.Dims) board.DimAllBut(step.OpenCircles);
        ShowHand(step.HandCircle, step.HandDelay);
    }

    private void ShowHand(int circle, float delay) => Tutorial?.Show(pieceHolderManager.PieceHolders[circle], delay);

    public void Play()
    {
        if (_state == State.PrepareUseWand && _cancelAim == null) CancelPrepareUseWand();
        SetState(State.Playing);
        pieceHolderManager.CheckAndSetBoosterWandInteractive();
    }

    /// <summary>
    /// Whether the pause may open now: in play or while the wand is aimed, but not while the wand swings, nor while
    /// a move that ends the game plays out, nor once the game is over. Under a pause opened then, the board would
    /// go on to the end of the game or back to play by itself.
    /// </summary>
    public bool CanPause => _state switch
    {
        State.Playing => pieceHolderManager.MoveUnderWay is not { EndsGame: true },
        State.PrepareUseWand => _cancelAim == null,
        _ => false,
    };

    /// <summary>Pausing while the wand is aimed leaves the aim as it is.</summary>
    public void Pause()
    {
        if (_state == State.PrepareUseWand) return;
        SetState(State.Pause);
    }

    public void Continue(bool byVideo)
    {
        if (byVideo) vidCountinueCount++;
        W.Get<PlayerStats>()?.ContinueUsed();
        SetState(State.Continue);
    }

    public void End() => SetState(State.End);

    public void Restart()
    {
        if (gamemode == GameMode.Endless) scoreSystem.Reset();
        Audio?.playEffect(SoundNames.UpdateCut, 1f);
        _boardRestarted = false;
        Stack.ExitPopUp(true);
        // Closing the game-over pop-up has already restarted the board (Reset); a second restart would draw again.
        if (!_boardRestarted) pieceHolderManager.Restart();
        _boardRestarted = false;
        Screen?.StopBoosterHint();
        Play();
        vidCountinueCount = 0;
    }

    public void Reset()
    {
        pieceHolderManager.Restart();
        gameDuration = 0;
        _boardRestarted = true;
    }

    /// <summary>Set by <see cref="Reset"/> while a <see cref="Restart"/> closes the pop-up above the board.</summary>
    private bool _boardRestarted;

    public void LevelComplete()
    {
        if (_state == State.LevelComplete) return;
        _state = State.LevelComplete;
        vidCountinueCount = 0;
    }

    /// <summary>Called by the board after every move that did not end the game; walks the tutorial on.</summary>
    public void AfterMatch()
    {
        var step = TutorialScript.StepOf(_state);
        if (step == null) return;
        if (!step.IsLast)
        {
            SetState(step.State + 1);
            return;
        }
        Play();
        if (Tutorial != null) Tutorial.Enabled = false;
    }

    /// <summary>
    /// Game over: the board dims, and after 2 s the first offer that applies opens — the free continue, a heart,
    /// the video limit reached (game over), a video ready (continue) — or else game over.
    /// </summary>
    private IEnumerator C_End()
    {
        pieceHolderManager.DoAnimOutOfMove();
        Screen?.ShowNoMoreMoves();
        yield return new WaitForSeconds(2f);
        Stack.LoadPopup(ChooseEndPopup());
    }

    /// <summary>The pop-up the end of a game opens: the continue offer when there is one, else game over.</summary>
    public string ChooseEndPopup() => ChooseContinueOffer() == ContinueOffer.GameOver ? ScreenNames.GameOver : ScreenNames.Continue;

    /// <summary>What this game's end offers now, from the profile, the video continues so far and the ads.</summary>
    public ContinueOffer ChooseContinueOffer() => ContinueOffers.Choose(GameData.CanFreeContinue(W), GameData.GetHeart(W),
        vidCountinueCount, RemoteConfigService.Values(W).maxCotinueEachGame, W.Get<AdsManager>()?.IsRewardAvailable() == true);

    /// <summary>
    /// The game-over pop-up has opened: the ended game can no longer be continued, so an Endless one leaves the
    /// store (and stays out of it, whatever saves until the next game starts).
    /// </summary>
    public void OnGameOverShown()
    {
        if (_state != State.End) return;
        _records.OnGameOverShown();
    }

    // ---- the wand ----

    /// <summary>The wand button toggles: pressed while aiming, it puts the wand away.</summary>
    public void PrepareUseWand()
    {
        // Only from play: an ended game, a pause or the lesson has no aim to take.
        if (_state is not (State.Playing or State.PrepareUseWand)) return;
        if (_state == State.PrepareUseWand && _cancelAim == null) { CancelPrepareUseWand(); return; }
        if (_cancelAim != null)
        {
            // Aimed again while the wand was being put away: the aim stands and nothing puts it away later.
            W.Routines.Stop(_cancelAim);
            _cancelAim = null;
            pieceHolderManager.DoAnimPrepareToUseWand();
        }
        SetState(State.PrepareUseWand);
        Screen?.ShowWandAim();
        Audio?.playEffect(SoundNames.MagicBell, 1f);
        Wallet?.DisableShopGemButton();
        Wallet?.DisableShotHeartButton();
    }

    /// <summary>The wand being put away, or null. A cancel happens once: a second one while it runs does nothing.</summary>
    private Routine? _cancelAim;

    public void CancelPrepareUseWand()
    {
        if (_cancelAim != null) return;
        Screen?.HideWandAim();
        var routine = W.Routines.Start(this, C_CancelUseWand());
        if (!routine.IsDone) _cancelAim = routine;
        Wallet?.EnableShopGemButton();
        Wallet?.EnableShopHeartButton();
    }

    private IEnumerator C_CancelUseWand()
    {
        pieceHolderManager.DoAnimHideWand();
        yield return new WaitForSeconds(0.5f);
        // Play() sees the cancel still under way, so it does not start another.
        if (_state == State.PrepareUseWand) Play();
        _cancelAim = null;
    }

    public void UseWand()
    {
        _state = State.UseWand;
        Screen?.HideWandAim();
    }

    /// <summary>A use is paid with a wand from stock, else with gems; when both ran out meanwhile it is free.</summary>
    public void AfterUseWand()
    {
        switch (WandCost.Payment(GameData.GetWandAvailable(W), GameData.GetGem(W)))
        {
            case WandPayment.Wand:
                GameData.IncreaseWand(W, -1);
                break;
            case WandPayment.Gems:
                if (Wallet != null) Wallet.DecreaseGem(WandCost.WAND_PRICE);
                else GameData.IncreaseGem(W, -WandCost.WAND_PRICE);
                break;
        }
        W.Get<PlayerStats>()?.WandUsed();
        Wallet?.EnableShopGemButton();
        Wallet?.EnableShopHeartButton();
        Screen?.UpdateBoosterHintButtonStatus();
        Play();
        // The wand was paid for; a crash now must not bring the emptied circle back.
        SaveAfterMove();
    }

    // ---- touches ----

    public void OnPointerDown()
    {
        switch (_state)
        {
            case State.Playing: pieceHolderManager.OnPointerDown(BoosterType.None); break;
            case State.PrepareUseWand: if (_cancelAim == null) pieceHolderManager.OnPointerDown(BoosterType.Wand); break;
            case State.Tut_00: case State.Tut_01: case State.Tut_02: case State.Tut_03:
                pieceHolderManager.OnPointerDown(TutorialScript.StepOf(_state)!.OpenCircles);
                break;
        }
    }

    public void OnPointerUp()
    {
        switch (_state)
        {
            case State.Playing: pieceHolderManager.OnPointerUp(BoosterType.None); break;
            case State.PrepareUseWand: if (_cancelAim == null) pieceHolderManager.OnPointerUp(BoosterType.Wand); break;
            case State.Tut_00: case State.Tut_01: case State.Tut_02: case State.Tut_03:
                pieceHolderManager.OnPointerUp(TutorialScript.StepOf(_state)!.OpenCircles);
                break;
        }
    }

    /// <summary>A circle chosen from the keys or a gamepad; in the lesson only the circles it points at take it.</summary>
    public void TapCircle(int index)
    {
        switch (_state)
        {
            case State.Playing: pieceHolderManager.TapCircle(index, BoosterType.None); break;
            case State.PrepareUseWand: if (_cancelAim == null) pieceHolderManager.TapCircle(index, BoosterType.Wand); break;
            case State.Tut_00: case State.Tut_01: case State.Tut_02: case State.Tut_03:
                if (TutorialScript.StepOf(_state)!.OpenCircles.Contains(index)) pieceHolderManager.TapCircle(index, BoosterType.None);
                break;
        }
    }

    public void OnPointerMove()
    {
        if (_state == State.Playing) pieceHolderManager.OnPointerMove();
    }

    public void OnUpdate(in FrameTime time)
    {
        if (_state != State.Playing) return;
        gameDuration += time.DeltaTime;
        pieceHolderManager._Update();
        Screen?._Update();
    }

    // ---- saving: the record keeper decides what each save stores ----

    /// <summary>Saves and restores this session's game in the profile.</summary>
    public GameRecordKeeper Records => _records;

    /// <summary>The saved game read last, which <see cref="RestoreGame"/> rebuilds.</summary>
    public JsonObject? currentGameData { get => _records.Current; set => _records.Current = value; }

    public void UpdateGameData() => _records.UpdateGameData();
    public void SaveAfterMove() => _records.SaveAfterMove();
    public void SaveDecidedMove() => _records.SaveDecidedMove();
    public void SaveContinuedGame(bool byVideo) => _records.SaveContinuedGame(byVideo);
    public void RestoreGame() => _records.RestoreGame();
    public void RestorePiece(Piece piece, int[] mask) => GameRecordKeeper.RestorePiece(piece, mask);

    /// <summary>A restored record's counters: its continues and its play time.</summary>
    internal void RestoreCounters(int continues, float duration)
    {
        vidCountinueCount = continues;
        gameDuration = duration;
    }

    // ---- host hooks ----

    public void OnApplicationPause(bool paused)
    {
        W.Get<TrackingManager>()?.OnApplicationPause(paused);
        if (paused)
        {
            GameEventLog.CountNewOpenGame(W);
            GameEventLog.LogUserRetention(W);
            GameEventLog.LogGameDuration(W);
            UpdateGameData();
            SaveGameManager.Of(W).Save(true, true, true);
            // Whatever happens to the process in the background, its changes are on disk first.
            W.Services.Preferences.WaitForWrites();
            return;
        }
        if (AdsManager.GetSessionFlag(W)) GameData.IncreaseSession(W);
        AdsManager.SetSessionFlag(W, true);
    }

    /// <summary>The host has already run the background path (which saves) before it quits.</summary>
    public void OnApplicationQuit() => W.Services.Log.Info("Quit");

    public void WriteDump(Utf8JsonWriter json) => SessionDump.Write(this, json);
}
