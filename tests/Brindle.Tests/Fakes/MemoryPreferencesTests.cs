/*
 * Checks how the fake store keeps two views apart: Values, which shows a write at once, and
 * Committed, which changes only when a write gets through. Each test makes one commit fail through
 * a flag that spends itself, then makes a later write and looks for the held-back changes in
 * Committed.
 */
namespace Brindle.Tests.Fakes;

/// <summary>The in-memory store fails the way the desktop store does, so game tests can lean on it.</summary>
public class MemoryPreferencesTests
{
    private static Dictionary<string, object> State(params (string Key, object Value)[] kv) => kv.ToDictionary(p => p.Key, p => p.Value);

    [Fact]
    public void A_batch_commits_all_or_nothing_and_a_failed_one_goes_with_the_next_write()
    {
        var p = new MemoryPreferences();
        p.SetInt("diamond", 500);
        p.SetString("owned", "a");

        p.FailNextCommit = true;
        Assert.False(p.WriteBatch(() => { p.SetInt("diamond", 300); p.DeleteKey("owned"); p.SetInt("skin_3", 1); }));
        Assert.Equal(State(("diamond", 300), ("skin_3", 1)), p.Values);
        Assert.Equal(State(("diamond", 500), ("owned", "a")), p.Committed);

        // The inner batch succeeds as part of the outer one. Besides coins, this commit carries
        // the three changes held back above, so owned is gone from Committed too.
        Assert.True(p.WriteBatch(() => Assert.True(p.WriteBatch(() => p.SetInt("coins", 2)))));
        Assert.Equal(State(("diamond", 300), ("skin_3", 1), ("coins", 2)), p.Committed);
    }

    [Fact]
    public void A_failed_single_write_stays_pending_and_a_throwing_batch_is_undone()
    {
        var p = new MemoryPreferences();
        p.SetInt("diamond", 500);
        p.FailNextWrite = true;
        p.SetInt("diamond", 400);
        Assert.Equal(500, p.Committed["diamond"]);

        Assert.Throws<InvalidOperationException>(() => p.WriteBatch(() =>
        {
            p.SetInt("diamond", 100);
            p.SetInt("skin_3", 1);
            throw new InvalidOperationException();
        }));
        // The undo returns to the state at the start of the batch, which is the pending 400 and
        // not the committed 500.
        Assert.Equal(State(("diamond", 400)), p.Values);
        Assert.Equal(State(("diamond", 500)), p.Committed);

        p.SetInt("coins", 1); // commits the write that failed as well
        Assert.Equal(State(("diamond", 400), ("coins", 1)), p.Committed);
    }
}
