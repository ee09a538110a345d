namespace Brindle.Profile;

public enum WalletOutcome
{
    /// <summary>The balance changes by the whole amount.</summary>
    Changed,
    /// <summary>A gain that would pass the largest storable balance stops there.</summary>
    Saturated,
    /// <summary>Nothing to do: a gain of zero or less, a spending of zero, or a balance already full.</summary>
    Skipped,
    /// <summary>A spending of more than the balance (or of a negative amount): the balance stays.</summary>
    Refused,
}

/// <summary>What a gain or a spending does to a balance: the outcome, the new balance and the change actually made.</summary>
public readonly record struct WalletChange(WalletOutcome Outcome, int Balance, int Delta);

/// <summary>
/// The wallet's arithmetic, in one place. Balances never wrap round: a gain stops at the largest 32-bit value.
/// A spending is refused when the balance cannot pay it, so no balance is ever driven below zero by the wallet
/// (an older negative balance can still be gained back up). Also the rule every counting text follows.
/// </summary>
public static class WalletRules
{
    // The same margin as routine waits, so a count of 0.3 s ends on the 18th frame of 1/60 s despite rounding.
    private const float Epsilon = 1e-6f;

    /// <summary>The sum held to the 32-bit range instead of wrapping.</summary>
    public static int SaturatingAdd(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);

    public static WalletChange Gain(int balance, int amount)
    {
        if (amount <= 0) return new WalletChange(WalletOutcome.Skipped, balance, 0);
        int after = SaturatingAdd(balance, amount);
        int delta = (int)((long)after - balance);
        if (delta == 0) return new WalletChange(WalletOutcome.Skipped, balance, 0);
        return new WalletChange(delta == amount ? WalletOutcome.Changed : WalletOutcome.Saturated, after, delta);
    }

    public static WalletChange Spend(int balance, int amount)
    {
        if (amount < 0 || amount > balance) return new WalletChange(WalletOutcome.Refused, balance, 0);
        if (amount == 0) return new WalletChange(WalletOutcome.Skipped, balance, 0);
        return new WalletChange(WalletOutcome.Changed, balance - amount, -amount);
    }

    /// <summary>A count from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> is over at elapsed t.</summary>
    public static bool CountDone(float t, float duration) => t + Epsilon >= duration;

    /// <summary>The number a count shows at elapsed t while it is not over: the integer part (toward zero) of the straight line.</summary>
    public static int CountAt(int from, int to, float t, float duration)
    {
        if (duration <= 0) return to;
        return (int)(from + ((long)to - from) * (double)t / duration);
    }
}
