/*
 * Closes a finished game: OnEnter reads the result from the session, picks the plain or the
 * celebrating look, and passes the score on to the leaderboard and the player's statistics. The
 * session is told the screen is up before the base class opens the panel, and it is reset in
 * OnExit. The buttons hold little logic of their own and pass the work to the session, the screen
 * stack or the sharing service. With no GameManager the score reads as 0 and no new best is
 * declared.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Profile;
using Brindle.Session;

namespace Brindle.Screens;

/// <summary>
/// "GAMEOVER": the score and the best, then restart, go home, or share the finished game as a picture. Its
/// opening is where an Endless game ends for good, so its score goes into the leaderboard here, once.
/// </summary>
public sealed class StateEnd : PopupState
{
    public readonly Text score;
    public readonly Text best;
    private readonly Text _caption;
    /// <summary>
    /// Played by C_Celebrate for a new best; it sits at the same point as the score, so the sparks
    /// leave from the digits.
    /// </summary>
    private readonly ParticleEmitter _burst;

    /// <summary>Whether the game on show beat the best it started with.</summary>
    public bool NewBest { get; private set; }

    public StateEnd() : base(ScreenNames.GameOver, "Game over", new Vector2(820, 1000), zoom: false)
    {
        _caption = Ui.Label(panel, "ScoreCaption", "SCORE", ScreenArt.CaptionFont, Palette.TextMuted, new Vector2(600, 60), new Vector2(0, TitleY - 120));
        var burstAt = Ui.Place(panel, new RectNode("NewBestBurstAt"), new Vector2(10, 10), new Vector2(0, TitleY - 220));
        _burst = burstAt.Add(new ParticleEmitter("NewBestBurst", 48)
        {
            StartColor = ScreenArt.BannerReward, BurstCount = 44, StartSpeed = 1100f, StartLifetime = 1.0f, StartSize = 30f, Drag = 2.8f,
        });
        score = Ui.Label(panel, "score", "0", 130f, Palette.TextPrimary, new Vector2(600, 150), new Vector2(0, TitleY - 220));
        Ui.Picture(panel, "BestCup", MenuIcons.Trophy, Palette.Trophy, new Vector2(54, 54), new Vector2(-50, TitleY - 340));
        best = Ui.Label(panel, "best", "0", ScreenArt.BodyFont, Palette.Trophy, new Vector2(300, 70), new Vector2(140, TitleY - 340));
        // Left-aligned so that a longer number, or the words "first score", grows away from the
        // cup.
        best.Alignment = TextAlign.MiddleLeft;
        float y = TitleY - 500;
        Ui.Pill(panel, "Restart", "Play again", MenuIcons.Restart, ScreenArt.Primary, ScreenArt.PrimaryText, ScreenArt.PrimaryButtonSize, new Vector2(0, y))
            .Clicked += OnRestartClicked;
        // Measured from their centres, Home spans -280 to 120 and Share 150 to 280, so the pair is
        // centred under the restart button with a gap of 30.
        Ui.Pill(panel, "Home", "Home", MenuIcons.Home, ScreenArt.Secondary, ScreenArt.SecondaryText, new Vector2(400, 130), new Vector2(-80, y - 190))
            .Clicked += OnHomeClicked;
        Ui.Round(panel, "Share", MenuIcons.Share, ScreenArt.Secondary, Palette.TextPrimary, 130f, new Vector2(215, y - 190), 0.5f).Clicked += OnShareClicked;
    }

    private GameManager? Game => World?.Get<GameManager>();

    public override void OnEnter(bool isAnim)
    {
        var w = World!;
        int finalScore = Game?.scoreSystem.Score ?? 0;
        int bestBefore = Game?.scoreSystem.BestAtStart ?? 0;
        score.Content = finalScore.ToString(CultureInfo.InvariantCulture);
        // Compared with the best from the game's start, since a stored best that already held this
        // score could not be beaten by it. From 120, a score of 150 is a new best and shows "was
        // 120", while an equal 120 is not. From 0, a score of 10 shows "first score".
        NewBest = Game?.Gamemode == GameMode.Endless && finalScore > 0 && finalScore > bestBefore;
        if (NewBest)
        {
            // A new best is celebrated: the caption says so in gold, the old best stands beneath, sparks fly.
            _caption.Content = "NEW BEST!";
            _caption.Color = ScreenArt.BannerReward;
            best.Content = bestBefore > 0 ? "was " + bestBefore.ToString(CultureInfo.InvariantCulture) : "first score";
            score.Color = ScreenArt.BannerReward;
            // Removes sparks left from an earlier celebration before the next is scheduled.
            _burst.Clear();
            w.Routines.Start(this, C_Celebrate());
        }
        else
        {
            // Text and colours are put back explicitly, because an earlier opening of this same
            // screen may have left them gold.
            _caption.Content = "SCORE";
            _caption.Color = Palette.TextMuted;
            score.Color = Palette.TextPrimary;
            best.Content = GameData.GetBestScore(w).ToString(CultureInfo.InvariantCulture);
        }
        // Scores from other modes stay off the leaderboard, but the statistics below receive each
        // game along with a flag for Endless.
        if (Game?.Gamemode == GameMode.Endless) w.Get<LeaderboardService>()?.PostScore(finalScore);
        w.Get<PlayerStats>()?.GameEnded(finalScore, Game?.gameDuration ?? 0f, Game?.Gamemode == GameMode.Endless);
        Game?.OnGameOverShown();
        base.OnEnter(isAnim);
        GameData.ResetFreeContinue(w);
    }

    // Once the panel has arrived: the score pops and a burst of sparks flies off it.
    private IEnumerator C_Celebrate()
    {
        yield return new WaitForSeconds(0.3f);
        _burst.Play();
        // Stops transform tweens alone, so a colour fade on the score would carry on.
        score.KillTweens(channels: TweenChannel.Transform);
        // Jumps to 1.35 times its size and shrinks back over half a second; OutBack takes it
        // slightly under 1 before it settles.
        score.LocalScale = new Vector2(1.35f);
        score.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack);
    }

    public override void OnExit(bool isAnim)
    {
        // None of the button handlers calls Reset, so the session's clean-up depends on this exit.
        Game?.Reset();
        base.OnExit(isAnim);
    }

    /// <summary>
    /// Deliberately empty: the back key does nothing here, and the player leaves through a button.
    /// </summary>
    public override void OnKeyBack() { }

    public void OnRestartClicked() => Game?.Restart();

    public void OnHomeClicked()
    {
        // The score system is initialised first, then the pop-up is taken off the stack before the
        // home screen is loaded.
        Game?.scoreSystem.Init(true);
        Stack?.ExitPopUp(true);
        Stack?.LoadState(ScreenNames.Home, true);
    }

    public void OnShareClicked() => World?.Get<CaptureAndShare>()?.CaptureAndShare1();
}
