/*
 * Pins the arithmetic of WalletRules with tables of inputs: gains and spendings are checked for
 * outcome, new balance and delta, and the animated count for the number it shows and the moment it
 * ends. The last test goes through GameData on a headless host instead, so the same limits are
 * seen on stored balances.
 */
using Brindle.Profile;

namespace Brindle.Tests.Profile;

public class WalletRulesTests
{
    /// <summary>
    /// A gain cut at int.MaxValue is Saturated as long as it adds something; from int.MaxValue
    /// itself nothing can be added, so the outcome is Skipped.
    /// </summary>
    [Theory]
    // kind, balance, amount, outcome, balance after
    [InlineData("gain", 100, 500, WalletOutcome.Changed, 600)]
    [InlineData("gain", -3, 5, WalletOutcome.Changed, 2)]
    [InlineData("gain", 100, 0, WalletOutcome.Skipped, 100)]
    [InlineData("gain", 100, -5, WalletOutcome.Skipped, 100)]
    [InlineData("gain", int.MaxValue - 10, 500, WalletOutcome.Saturated, int.MaxValue)]
    [InlineData("gain", int.MaxValue, 1, WalletOutcome.Skipped, int.MaxValue)]
    [InlineData("gain", int.MinValue, int.MaxValue, WalletOutcome.Changed, -1)]
    [InlineData("spend", 150, 100, WalletOutcome.Changed, 50)]
    [InlineData("spend", 150, 150, WalletOutcome.Changed, 0)]
    [InlineData("spend", 150, 151, WalletOutcome.Refused, 150)]
    [InlineData("spend", 150, -1, WalletOutcome.Refused, 150)]
    [InlineData("spend", 150, 0, WalletOutcome.Skipped, 150)]
    [InlineData("spend", -1, 1, WalletOutcome.Refused, -1)]
    [InlineData("spend", int.MaxValue, int.MaxValue, WalletOutcome.Changed, 0)]
    public void Gains_and_spendings_never_wrap_and_never_overdraw(string kind, int balance, int amount, WalletOutcome outcome, int after)
    {
        var change = kind == "gain" ? WalletRules.Gain(balance, amount) : WalletRules.Spend(balance, amount);
        Assert.Equal(outcome, change.Outcome);
        Assert.Equal(after, change.Balance);
        // The delta is what really moved, not what was asked: the saturated row asks for 500 and
        // gets 10.
        Assert.Equal((long)after - balance, change.Delta);
    }

    [Theory]
    // from, to, elapsed, duration, shown
    [InlineData(100, 600, 0f, 1f, 100)]
    [InlineData(100, 600, 0.5f, 1f, 350)]
    [InlineData(100, 600, 0.999f, 1f, 599)]
    [InlineData(600, 500, 0.15f, 0.3f, 550)]
    [InlineData(0, 7, 0.1f, 0.3f, 2)]
    // Toward zero, not down: -0.67 shows 0.
    [InlineData(1, -1, 0.25f, 0.3f, 0)]
    [InlineData(0, int.MaxValue, 0.5f, 1f, int.MaxValue / 2)]
    public void A_count_shows_the_integer_part_of_the_straight_line(int from, int to, float t, float duration, int shown)
    {
        // Half of int.MaxValue is 1073741823, which a float would round up to 1073741824, so the
        // last row fails if the line is computed in float.
        Assert.Equal(shown, WalletRules.CountAt(from, to, t, duration));
    }

    [Fact]
    public void Eighteen_frames_of_a_sixtieth_end_a_count_of_three_tenths()
    {
        float t = 0f;
        // Summing floats frame by frame carries rounding error, and the eighteenth sum must count
        // as 0.3 all the same.
        for (int i = 0; i < 17; i++) t += 1f / 60f;
        Assert.False(WalletRules.CountDone(t, 0.3f));
        t += 1f / 60f;
        Assert.True(WalletRules.CountDone(t, 0.3f));
    }

    [Fact]
    public void The_profile_keeps_a_huge_balance_at_the_top_instead_of_wrapping()
    {
        var host = new Brindle.Platform.Hosting.HeadlessHost(new Fakes.FakeServices().Build());
        GameData.IncreaseGem(host.World, int.MaxValue);
        GameData.IncreaseGem(host.World, 5);
        // Negative amounts do apply here, whereas WalletRules.Gain skips them.
        GameData.IncreaseHeart(host.World, int.MinValue);
        GameData.IncreaseHeart(host.World, -5);
        Assert.Equal(int.MaxValue, GameData.GetGem(host.World));
        Assert.Equal(int.MinValue, GameData.GetHeart(host.World));
    }
}
