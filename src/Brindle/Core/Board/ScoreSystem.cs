using System.Collections;
using System.Globalization;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Profile;

namespace Brindle.Core;

/// <summary>
/// The Endless score and its display. The score itself changes only when a counting animation ends, so the
/// number a save or the colour step reads is the last settled one, never a half-counted display value.
/// </summary>
public sealed class ScoreSystem : RectNode
{
    public const float CountTime = 0.3f;

    public readonly Text scoreText;
    public readonly Text bestScoreText;
    /// <summary>The trophy sits on the best-score text, so it shows and hides with it.</summary>
    public readonly Image cupImage;
    public int score;

    private int _shown = int.MinValue;
    // The stored best when the game started showing it; once the score passes it, the header's best follows the
    // score (the stored best itself changes only when the game ends).
    private int _storedBest;
    private bool _bestPassed;

    public ScoreSystem(Text scoreText, Text bestScoreText, Image cupImage) : base("ScoreSystem")
    {
        Stretch();
        this.scoreText = Add(scoreText);
        this.bestScoreText = Add(bestScoreText);
        this.cupImage = bestScoreText.Add(cupImage);
    }

    public int Score { get => score; set => score = value; }

    /// <summary>The stored best when this game began: a final score above it is a new best.</summary>
    public int BestAtStart { get; private set; }

    public void Init(bool animated)
    {
        if (!animated)
        {
            scoreText.SetActive(false);
            bestScoreText.SetActive(false);
            return;
        }
        scoreText.FadeTo(0f, 0.2f);
        cupImage.FadeTo(0f, 0.2f);
        bestScoreText.FadeTo(0f, 0.2f).OnComplete(() =>
        {
            scoreText.SetActive(false);
            bestScoreText.SetActive(false);
        });
    }

    public void OnPlayEndless()
    {
        scoreText.KillTweens(); bestScoreText.KillTweens(); cupImage.KillTweens();
        scoreText.SetActive(true);
        bestScoreText.SetActive(true);
        scoreText.Color = scoreText.Color.WithAlpha(1f);
        bestScoreText.Color = bestScoreText.Color.WithAlpha(1f);
        cupImage.Color = cupImage.Color.WithAlpha(1f);
        score = 0;
        IncreseScore(0);
        UpdateBestScoreText();
        BestAtStart = _storedBest;
    }

    public void IncreseScore(int amount) => World!.Routines.Start(this, C_IncreaseScore(amount));

    /// <summary>Counts the display from the score to score + amount over 0.3 s of real time, then settles the score.</summary>
    public IEnumerator C_IncreaseScore(int amount)
    {
        // Points landing give the number a little pop, so the count-up is seen.
        if (amount > 0)
        {
            scoreText.KillTweens(channels: TweenChannel.Transform);
            scoreText.LocalScale = new System.Numerics.Vector2(1.15f);
            scoreText.ScaleTo(1f, CountTime + 0.1f).SetEase(Ease.OutQuad);
        }
        float t = 0f;
        while (t < CountTime)
        {
            Show((int)Lerp(score, score + amount, t / CountTime));
            yield return null;
            t += World!.Time.UnscaledDeltaTime;
        }
        score += amount;
        Show(score);
    }

    /// <summary>Counts the display down to 0 and clears the score.</summary>
    public void Reset()
    {
        UpdateBestScoreText();
        BestAtStart = _storedBest;
        World!.Routines.Start(this, C_Reset());
    }

    public IEnumerator C_Reset()
    {
        float t = 0f;
        while (t < CountTime)
        {
            Show((int)Lerp(score, 0, t / CountTime));
            yield return null;
            t += World!.Time.UnscaledDeltaTime;
        }
        score = 0;
        Show(0);
    }

    /// <summary>Any counting stops and the score is this, shown at once (a move put in place whole after a failure).</summary>
    public void ShowAtOnce(int value)
    {
        World!.Routines.StopAll(this);
        score = value;
        Show(value);
    }

    public void UpdateBestScoreText()
    {
        int best = GameData.GetBestScore(World!);
        _storedBest = best;
        _bestPassed = false;
        bestScoreText.Color = Palette.TextMuted.WithAlpha(bestScoreText.Color.A);
        if (best == 0) { bestScoreText.SetActive(false); return; }
        bestScoreText.SetActive(true);
        bestScoreText.Content = NumberText(best);
    }

    // The texts of the scores shown, each made the first time it is shown in the run and kept: a count-up steps
    // through the same numbers game after game. Past the table a number is formatted each time. Filled from the game
    // thread of any world; a race can only write the same text twice.
    private const int KeptNumbers = 20000;
    private static readonly string?[] NumberTexts = new string?[KeptNumbers];

    internal static string NumberText(int value)
    {
        if ((uint)value >= KeptNumbers) return value.ToString(CultureInfo.InvariantCulture);
        return NumberTexts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    // Only a changed number is shown again, and its text comes from the kept ones.
    private void Show(int value)
    {
        if (value == _shown && scoreText.Content.Length > 0) return;
        _shown = value;
        scoreText.Content = NumberText(value);
        if (value > _storedBest && value > 0 && scoreText.ActiveSelf)
        {
            if (!_bestPassed)
            {
                _bestPassed = true;
                bestScoreText.SetActive(true);
                bestScoreText.Color = Palette.Trophy.WithAlpha(bestScoreText.Color.A);
            }
            bestScoreText.Content = scoreText.Content;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
