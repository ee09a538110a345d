/*
 * Checks how the purchase ledger is parsed, stored and recovered from damaged text. The parser is
 * tested on plain strings, while the storage test needs just a headless host with fake services
 * and no game scene.
 */
using Brindle.Platform.Hosting;
using Brindle.Profile;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Shops;

public class PurchaseLedgerTests
{
    [Theory]
    [InlineData("", true, 0)]
    [InlineData("[]", true, 0)]
    [InlineData("""[{"id":"a","product":"brindle.gems.500","amount":500,"at":"2026-01-01T10:00:00Z"}]""", true, 1)]
    [InlineData("""[{"id":"a","product":"p","amount":5,"at":"2026-01-01T10:00:00Z"},{"id":"b","product":"p","amount":5,"at":"2026-01-02T10:00:00Z"}]""", true, 2)]
    [InlineData("""{"id":"a"}""", false, 0)]
    [InlineData("""[{"id":"a","product":"p","at":"2026-01-01T10:00:00Z"}]""", false, 0)]
    [InlineData("""[{"id":"a","product":"p","amount":"5","at":"2026-01-01T10:00:00Z"}]""", false, 0)]
    [InlineData("""[{"id":"a","product":"p","amount":5,"at":"yesterday"}]""", false, 0)]
    [InlineData("""[{"id":"a",""", false, 0)]
    public void Reads_only_a_list_of_whole_entries(string text, bool reads, int count)
    {
        // A refused text still yields an entries list that can be counted, and it is empty. A
        // missing amount, an amount in quotes, an unreadable date, a lone object and a cut-off
        // text are refused, not repaired.
        Assert.Equal(reads, PurchaseLedger.TryParse(text, out var entries));
        Assert.Equal(count, entries.Count);
    }

    [Fact]
    public void Entries_round_trip_and_a_damaged_ledger_is_kept_aside_when_the_next_one_begins()
    {
        var fakes = new FakeServices();
        var host = new HeadlessHost(fakes.Build());
        var w = host.World;
        var at = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        PurchaseLedger.Append(w, new LedgerEntry("a", "brindle.gems.500", 500, at));
        PurchaseLedger.Append(w, new LedgerEntry("b", "brindle.hearts.5", 5, at));
        Assert.Equal(new[] { "a", "b" }, PurchaseLedger.Entries(w).Select(e => e.Id));
        // DateTime equality compares ticks and ignores the kind, so a shift to local time while
        // storing would show here as a different hour.
        Assert.Equal(at, PurchaseLedger.Entries(w)[1].At);
        Assert.True(PurchaseLedger.Contains(w, "b"));

        // Unreadable text replaces a and b. The next Append moves that text to DamagedKey, starts
        // a list holding just c, and logs a warning naming the key.
        fakes.Preferences.SetString(PurchaseLedger.Key, "[{broken");
        PurchaseLedger.Append(w, new LedgerEntry("c", "brindle.gems.500", 500, at));
        Assert.Equal("[{broken", fakes.Preferences.GetString(PurchaseLedger.DamagedKey));
        Assert.Equal(new[] { "c" }, PurchaseLedger.Entries(w).Select(e => e.Id));
        Assert.Contains(fakes.Log.Warnings, m => m.Contains(PurchaseLedger.DamagedKey));
    }
}
