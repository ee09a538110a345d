/*
 * Steps a headless game frame by frame to check what the score area shows. One test records the
 * stored score next to the number on screen after a scoring move. The other compares tables built
 * without and with a stored best score.
 */
using Brindle.Tests.Board;

namespace Brindle.Tests.Session;

public class ScoreCountTests
{
    [Fact]
    public void The_score_counts_up_on_screen_and_settles_only_when_the_counting_ends()
    {
        var t = new GameTable();
        t.Gm.scoreSystem.Score = 40;
        // Circle 2 lacks just slot 0, which the piece 100000 fills; the move is worth 6 points, so
        // 40 must end at 46.
        t.SetBoard("000000", "000000", "011111", "000000", "000000", "100000");
        t.SetCurrent("100000");
        var text = t.Gm.scoreSystem.scoreText;

        t.PlaceInto(2);
        var shown = new List<(int Score, int Text)>();
        for (int i = 0; i < 120; i++) { t.Host.Step(); shown.Add((t.Score, int.Parse(text.Content))); }

        // Frames before the text has caught up with the directly assigned 40 are dropped.
        // Comparing with the sorted copy still allows repeated numbers.
        var fromCount = shown.SkipWhile(s => s.Text != 40).Select(s => s.Text).ToList();
        Assert.Equal(fromCount.OrderBy(x => x), fromCount); // only upwards
        var between = shown.Where(s => s.Text is > 40 and < 46).ToList();
        Assert.True(between.Count >= 3, "the display should pass through the numbers between 40 and 46");
        Assert.All(between, s => Assert.Equal(40, s.Score)); // the score waits for the count to end
        Assert.Equal((46, 46), shown[^1]);
    }

    [Fact]
    public void With_no_best_score_stored_the_best_score_and_trophy_stay_hidden()
    {
        var t = new GameTable();
        Assert.False(t.Gm.scoreSystem.bestScoreText.IsLive);
        Assert.False(t.Gm.scoreSystem.cupImage.IsLive);
        Assert.True(t.Gm.scoreSystem.scoreText.IsLive);

        var shown = new GameTable(f => f.Preferences.SetInt("endlessBest", 321));
        Assert.Equal("321", shown.Gm.scoreSystem.bestScoreText.Content);
        Assert.True(shown.Gm.scoreSystem.cupImage.IsLive);
    }
}
