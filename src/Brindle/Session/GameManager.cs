using System.Collections;
using System.Numerics;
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
/// board by state, runs the play clock, and drives game over and continue. Screens, the board and the profile
/// are reached through the world, so two games in one process never share anything.
/// </summary>
public sealed class GameManager : Node, IUpdatable, IGameHooks
{
    public readonly PieceHolderManager pieceHolderManager;
    public readonly ScoreSystem scoreSystem;
    /// <summary>The slice colours by colour index (the circle "sprites" of this game are colours).</summary>
    public Color[] skins = (Color[])BoardArt.Skins.Clone();
    public Color[] psColor = (Color[])BoardArt.PsColor.Clone();
    public string music = "music";
    public JsonObject? currentGameData;
    private State _state = State.None;
    private int vidCountinueCount;
    private GameMode gamemode;
    private int currentEndlessPack;
    public float gameDuration;
    private bool isStarted;

    private static readonly int[] TutorialCircles01 = { 2 };
    private static readonly int[] TutorialCircles23 = { 1, 2 };

    public GameManager(PieceHolderManager board, ScoreSystem score) : base("GameManager")
    {
        pieceHolderManager = board;
        scoreSystem = score;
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

    /// <summary>When the scene's objects exist: the ads facade gets ready. Frame rate, vertical sync, the
    /// diagnostic log's switch and single touch are the host's settings here.</summary>
    public void Awake()
    {
        var ads = W.Get<AdsManager>();
        ads?.RegisterSaveData();
        ads?.Init();
    }

    /// <summary>When the scene starts running: the board is built and, with no home screen yet, an Endless game begins.</summary>
    public void Start()
    {
        GameData.SetFirstOpenTime(W);
        Screen?.UpdateBoosterHintButtonStatus();
        SetState(State.None);
        scoreSystem.Init(false);
        pieceHolderManager.Init();
        // The tutorial starts here on a first run; a player who has done it would see the home screen, which is not
        // built yet, so they go straight into an Endless game as well.
        if (!GameData.IsFinishTutorial(W)) PlayEndlessMode(0);
        else PlayEndlessMode(0);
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
        Audio?.playEffect("Update Cut", 1f);
        Stack.LoadState("GAME", true);
        scoreSystem.OnPlayEndless();
        currentEndlessPack = packIndex;
        pieceHolderManager.Restart();
        if (GameData.IsFinishTutorial(W))
        {
            // No game record is written yet, so there is never one to restore: every Endless game starts at 0.
            scoreSystem.Score = 0;
            Play();
        }
        else SetState(State.Tut_00);
        isStarted = true;
    }

    public void PlayNormalMode()
    {
        gamemode = GameMode.Normal;
        W.Get<TrackingManager>()?.TrackEvent("play_normal");
        if (GameData.IsFinishTutorial(W))
        {
            pieceHolderManager.Restart();
            scoreSystem.Score = 0;
            scoreSystem.Init(false);
            Play();
        }
        else SetState(State.Tut_00);
        isStarted = true;
    }

    // ---- the state machine ----

    public void SetState(State s)
    {
        if (s == _state) return;
        _state = s;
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
            case State.Tut_00:
                if (Tutorial != null) Tutorial.Enabled = true;
                Tutorial?.UpdateTutText00();
                board.UpdatePieceTutorial01();
                board.DoAnimFade00();
                ShowHand(2, 1f);
                break;
            case State.Tut_01:
                board.UpdatePieceTutorial02();
                ShowHand(2, 0f);
                break;
            case State.Tut_02:
                board.UpdatePieceTutorial03();
                board.DoAnimFade01();
                ShowHand(1, 0f);
                break;
            case State.Tut_03:
                Tutorial?.UpdateTutText01();
                board.UpdatePieceTutorial04();
                ShowHand(2, 0f);
                break;
        }
    }

    private void ShowHand(int circle, float delay) => Tutorial?.Show(pieceHolderManager.PieceHolders[circle].Position, delay);

    public void Play()
    {
        if (_state == State.PrepareUseWand) CancelPrepareUseWand();
        SetState(State.Playing);
        pieceHolderManager.CheckAndSetBoosterWandInteractive();
    }

    /// <summary>Pausing while the wand is aimed leaves the aim as it is.</summary>
    public void Pause()
    {
        if (_state == State.PrepareUseWand) return;
        SetState(State.Pause);
    }

    public void Continue(bool byVideo)
    {
        if (byVideo) vidCountinueCount++;
        SetState(State.Continue);
    }

    public void End() => SetState(State.End);

    public void Restart()
    {
        if (gamemode == GameMode.Endless) scoreSystem.Reset();
        Audio?.playEffect("Update Cut", 1f);
        Stack.ExitPopUp(true);
        pieceHolderManager.Restart();
        Screen?.StopBoosterHint();
        Play();
        vidCountinueCount = 0;
    }

    public void Reset()
    {
        pieceHolderManager.Restart();
        gameDuration = 0;
    }

    public void LevelComplete()
    {
        if (_state == State.LevelComplete) return;
        _state = State.LevelComplete;
        vidCountinueCount = 0;
    }

    /// <summary>Called by the board after every move that did not end the game; walks the tutorial on.</summary>
    public void AfterMatch()
    {
        switch (_state)
        {
            case State.Tut_00: SetState(State.Tut_01); break;
            case State.Tut_01: SetState(State.Tut_02); break;
            case State.Tut_02: SetState(State.Tut_03); break;
            case State.Tut_03:
                Play();
                if (Tutorial != null) Tutorial.Enabled = false;
                break;
        }
    }

    /// <summary>
    /// Game over: the board dims, and after 2 s the first offer that applies opens — the free continue, a heart,
    /// the video limit reached (game over), a video ready (continue) — or else game over.
    /// </summary>
    private IEnumerator C_End()
    {
        pieceHolderManager.DoAnimOutOfMove();
        yield return new WaitForSeconds(2f);
        Stack.LoadPopup(ChooseEndPopup());
    }

    /// <summary>The pop-up the end of a game opens, by the first rule that holds.</summary>
    public string ChooseEndPopup()
    {
        if (GameData.CanFreeContinue(W)) return "CONTINUE";
        if (GameData.GetHeart(W) >= 1) return "CONTINUE";
        if (vidCountinueCount >= RemoteConfigService.Values(W).maxCotinueEachGame) return "GAMEOVER";
        return W.Get<AdsManager>()?.IsRewardAvailable() == true ? "CONTINUE" : "GAMEOVER";
    }

    // ---- the wand ----

    /// <summary>The wand button toggles: pressed while aiming, it puts the wand away.</summary>
    public void PrepareUseWand()
    {
        if (_state == State.PrepareUseWand) { CancelPrepareUseWand(); return; }
        SetState(State.PrepareUseWand);
        Audio?.playEffect("Magic Bell", 1f);
        Wallet?.DisableShopGemButton();
        Wallet?.DisableShotHeartButton();
    }

    public void CancelPrepareUseWand()
    {
        W.Routines.Start(this, C_CancelUseWand());
        Wallet?.EnableShopGemButton();
        Wallet?.EnableShopHeartButton();
    }

    private IEnumerator C_CancelUseWand()
    {
        pieceHolderManager.DoAnimHideWand();
        yield return new WaitForSeconds(0.5f);
        Play();
    }

    public void UseWand() => _state = State.UseWand;

    /// <summary>A use is paid with a wand from stock, else with gems; when both ran out meanwhile it is free.</summary>
    public void AfterUseWand()
    {
        if (GameData.GetWandAvailable(W) > 0) GameData.IncreaseWand(W, -1);
        else if (GameData.GetGem(W) >= StateGame.WAND_PRICE)
        {
            if (Wallet != null) Wallet.DecreaseGem(StateGame.WAND_PRICE);
            else GameData.IncreaseGem(W, -StateGame.WAND_PRICE);
        }
        Wallet?.EnableShopGemButton();
        Wallet?.EnableShopHeartButton();
        Screen?.UpdateBoosterHintButtonStatus();
        Play();
    }

    // ---- touches ----

    public void OnPointerDown()
    {
        switch (_state)
        {
            case State.Playing: pieceHolderManager.OnPointerDown(BoosterType.None); break;
            case State.PrepareUseWand: pieceHolderManager.OnPointerDown(BoosterType.Wand); break;
            case State.Tut_00: case State.Tut_01: pieceHolderManager.OnPointerDown(TutorialCircles01); break;
            case State.Tut_02: case State.Tut_03: pieceHolderManager.OnPointerDown(TutorialCircles23); break;
        }
    }

    public void OnPointerUp()
    {
        switch (_state)
        {
            case State.Playing: pieceHolderManager.OnPointerUp(BoosterType.None); break;
            case State.PrepareUseWand: pieceHolderManager.OnPointerUp(BoosterType.Wand); break;
            case State.Tut_00: case State.Tut_01: pieceHolderManager.OnPointerUp(TutorialCircles01); break;
            case State.Tut_02: case State.Tut_03: pieceHolderManager.OnPointerUp(TutorialCircles23); break;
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

    // ---- saving ----

    /// <summary>
    /// Saving, as far as it goes yet: an Endless game's score is offered as the best and posted, and a game that
    /// ended (or stands at the continue offer) loses its stored record. Writing the record itself comes with the
    /// saved-game work.
    /// </summary>
    public void UpdateGameData()
    {
        if (!isStarted) return;
        if (gamemode == GameMode.Endless)
        {
            GameData.UpdateBestScore(W, scoreSystem.Score);
            scoreSystem.UpdateBestScoreText();
            W.Get<LeaderboardService>()?.PostScore(scoreSystem.Score);
        }
        if (gamemode == GameMode.Endless && (_state == State.End || _state == State.Continue)) GameData.ClearSaveGameEndless(W);
        else W.Services.Log.Info("Game record not written: saving games in progress is not built yet");
    }

    /// <summary>Gives a piece its own copy of the mask and redraws it without animation.</summary>
    public void RestorePiece(Piece piece, int[] mask)
    {
        piece.UpdatePieceData((int[])mask.Clone());
        piece.UpdateDisplay(false);
    }

    // ---- host hooks ----

    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            UpdateGameData();
            return;
        }
        if (AdsManager.GetSessionFlag(W)) GameData.IncreaseSession(W);
        AdsManager.SetSessionFlag(W, true);
    }

    /// <summary>The host has already run the background path (which saves) before it quits.</summary>
    public void OnApplicationQuit() => W.Services.Log.Info("Quit");

    public void WriteDump(Utf8JsonWriter json)
    {
        var board = pieceHolderManager;
        json.WriteString("state", _state.ToString());
        json.WriteString("mode", gamemode.ToString());
        json.WriteNumber("score", scoreSystem.Score);
        json.WriteNumber("best", GameData.GetBestScore(W));
        json.WriteStartArray("circles");
        foreach (var h in board.PieceHolders) WriteMask(json, h.piece.pieceData);
        json.WriteEndArray();
        json.WritePropertyName("centre");
        WriteMask(json, board.PieceHolderPreview.piece.pieceData);
        var next = board.PieceHolderPreview.NextPiece;
        json.WriteStartArray("next");
        json.WriteNumberValue(next.x);
        json.WriteNumberValue(next.y);
        json.WriteEndArray();
        json.WriteBoolean("busy", board.IsDoingAnimMatch);
        json.WriteBoolean("wandInteractive", Screen?.hintButton.Interactable ?? false);
        json.WriteBoolean("wandHint", Screen?.hintBoosterEffect.isPlaying ?? false);
        json.WriteNumber("colourIndex", GameData.CurrentSkinIndex(W));
    }

    private static void WriteMask(Utf8JsonWriter json, int[] mask)
    {
        json.WriteStartArray();
        foreach (int v in mask) json.WriteNumberValue(v);
        json.WriteEndArray();
    }
}
