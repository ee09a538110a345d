/*
 * Plays filling moves on a full headless game and checks what a clear shows, sounds and pays. Each
 * test sets the circles and the centre piece, taps a target circle, then either watches frame by
 * frame or lets the move settle before reading the score. A filled circle empties its right
 * neighbour, its left neighbour and itself, paying one point per slice. Emptying the whole board
 * adds 36, and crossing a multiple of 200 changes the colours.
 */
using Brindle.Facades;
using Brindle.Platform.Services;
using Brindle.Profile;

namespace Brindle.Tests.Board;

public class ClearingTests
{
    /// <summary>Fills the target and watches the clear: the floating points in the order they appeared.</summary>
    private static (GameTable Table, string Points) FillAndWatch(string[] board, string current, int target)
    {
        var t = new GameTable();
        t.SetBoard(board);
        t.SetCurrent(current);
        t.PlaceInto(target);
        Assert.True(t.Host.RunUntil(() => t.FloatingPoints().Count > 0, 3), "nothing was cleared");
        var points = string.Join(" ", t.FloatingPoints().Select(p => $"{p.Text}@{p.Circle}"));
        t.Settle();
        return (t, points);
    }

    /// <summary>
    /// In the first row 011111 takes slot 0 and fills, circle 1 gives 2 slices, circle 5 gives 3
    /// and the target 6, which makes 11. Each row also leaves a slice on a circle outside these
    /// three, so the board is not empty and no bonus is added.
    /// </summary>
    [Theory]
    // Circle 0's right neighbour is 1, its left is 5: 1 goes first.
    [InlineData(new[] { "011111", "110000", "000000", "000100", "000000", "111000" }, "100000", 0, "+2@1 +3@5 +6@0", 11)]
    // Circle 5's right neighbour is 0 (empty, skipped), its left is 4.
    [InlineData(new[] { "000000", "000000", "100000", "000000", "000001", "111110" }, "000001", 5, "+1@4 +6@5", 7)]
    // Both neighbours empty: only the full circle pays.
    [InlineData(new[] { "000000", "000000", "110111", "000000", "000000", "100000" }, "001000", 2, "+6@2", 6)]
    public void A_full_circle_clears_its_right_then_its_left_neighbour_and_itself(string[] board, string current, int target,
        string points, int score)
    {
        var (t, seen) = FillAndWatch(board, current, target);

        Assert.Equal(points, seen);
        Assert.Equal(score, t.Score);
        Assert.Equal("000000", t.Circle(target));
        Assert.Equal("000000", t.Circle((target + 1) % 6));
        // Adding 5 steps one to the left without going negative: target 0 gives 5.
        Assert.Equal("000000", t.Circle((target + 5) % 6));
        Assert.Equal(new PlayedEffect("Pop 3", 1f), t.Effects.First(e => e.Name == "Pop 3"));
        Assert.Contains(HapticTypes.MediumImpact, t.Fakes.Haptics.Pulses);
        Assert.DoesNotContain("Combo Complete", t.Sounds);
    }

    [Theory]
    [InlineData(new[] { "011111", "110000", "000000", "000000", "000000", "111000" }, 47)] // 6 + 2 + 3 + 36
    [InlineData(new[] { "011111", "000000", "000000", "000000", "000000", "000000" }, 42)] // 6 + 36
    public void Emptying_the_board_pays_six_more_for_every_circle_in_one_counting(string[] board, int score)
    {
        var t = new GameTable();
        t.SetBoard(board);
        t.SetCurrent("100000");
        var seenScores = new HashSet<int>();

        t.PlaceInto(0);
        // Sampling after every step catches a score that shows only briefly, which a check after
        // settling would miss.
        for (int i = 0; i < 180; i++) { t.Host.Step(); seenScores.Add(t.Score); }

        Assert.Equal(score, t.Score);
        // The sets must be equal, so the score has to be seen waiting at 0 and then jump straight
        // to the total.
        Assert.Equal(new HashSet<int> { 0, score }, seenScores); // never a part of the move on its own
        Assert.Contains(new PlayedEffect("Combo Complete", 0.7f), t.Effects);
        Assert.True(t.Sounds.IndexOf("Pop 3") < t.Sounds.IndexOf("Combo Complete"));
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
    }

    [Fact]
    public void The_bonus_bursts_over_every_circle()
    {
        var t = new GameTable();
        t.SetBoard("011111", "000000", "000000", "000000", "000000", "000000");
        t.SetCurrent("100000");
        t.PlaceInto(0);
        t.Host.RunUntil(() => t.Sounds.Contains("Combo Complete"), 3);
        t.Host.Step();
        Assert.All(t.Board.PieceHolders, h => Assert.True(h.psEmty.IsAlive));
    }

    /// <summary>
    /// What counts is whether the whole number of 200s changes: 395 + 6 = 401 goes from one to two,
    /// while 200 and 206 both hold one. A new game starts at colour index 0, so the steps equal the
    /// final index.
    /// </summary>
    [Theory]
    [InlineData(198, 1)]  // 204 passes 200
    [InlineData(200, 0)]  // 206 does not pass another multiple
    [InlineData(395, 1)]
    public void The_circles_change_colour_when_a_move_passes_a_multiple_of_200(int before, int steps)
    {
        var t = new GameTable();
        t.Gm.scoreSystem.Score = before;
        // Circle 5 is no neighbour of circle 2, so its slice survives. That keeps the bonus away,
        // making the gain exactly 6, and leaves a slice whose colour can be checked.
        t.SetBoard("000000", "000000", "011111", "000000", "000000", "100000");
        t.SetCurrent("100000");

        t.PlaceInto(2);
        t.Settle();

        Assert.Equal(before + 6, t.Score);
        int index = GameData.CurrentSkinIndex(t.World);
        Assert.Equal(steps, index);
        var expected = t.Gm.skins[index % t.Gm.skins.Length];
        Assert.Equal(expected, t.Board.PieceHolders[5].piece.masks[0].Color);
        // The new centre piece may start at any slot, so its first active slice is looked up,
        // whereas circle 5 is known to hold slot 0.
        Assert.Equal(expected, t.Centre.piece.masks.First(m => m.ActiveSelf).Color);
    }

    [Fact]
    public void In_Normal_mode_the_points_float_up_but_the_score_stays()
    {
        var t = new GameTable();
        t.Gm.PlayNormalMode();
        t.SetBoard("000000", "000000", "011111", "000000", "000000", "100000");
        t.SetCurrent("100000");

        t.PlaceInto(2);
        Assert.True(t.Host.RunUntil(() => t.FloatingPoints().Count > 0, 3));
        Assert.Equal(("+6", 2), t.FloatingPoints().Single());
        t.Settle();
        Assert.Equal(0, t.Score);
    }
}
