/*
 * Drives the real game with small text scripts of clicks, waits and dumps, then checks what it
 * left behind. Within a test, the runs share one data directory under a scratch folder, so each
 * start sees what the run before it saved. Results are read from the JSON dumps a script takes and
 * from the profile itself, which Stored and OpenReceipts reopen after the game has ended. The
 * tests skip when there is no display.
 */
using Brindle.Desktop.Services;
using Brindle.Desktop.Store;
using Brindle.Profile;
using static Brindle.Desktop.Tests.Host.GameDump;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// The gem shop and the daily gift in the real window, read back from the profile on disk: a pack bought with
/// the game killed right after Confirm is there once, a receipt the last run left unfinished is granted once at
/// the next start, and the daily gift is offered until it is claimed and then grants its gems once.
/// </summary>
[Collection(WindowCollection.Name)]
public class ShopWindowTests
{
    private readonly DisplayServer _x;

    public ShopWindowTests(DisplayServer x) { _x = x; }

    private static (int Gems, int Entries, bool Gift) Stored(string data)
    {
        using var store = new SqlitePreferenceStore(data, new ListLog());
        // The ledger is text under one key; its entry count tells how many purchases were
        // recorded, separately from the gems they added.
        PurchaseLedger.TryParse(store.GetString(PurchaseLedger.Key, ""), out var entries);
        // 100 is the fallback while no gem count is stored, so a profile that has neither bought
        // nor claimed reads as 100 gems.
        return (store.GetInt("diamond", 100), entries.Count, store.HasKey("vipgift"));
    }

    private static int OpenReceipts(string data)
    {
        var log = new ListLog();
        // A new store front on the same directory has to take its receipts from there, not from
        // the memory of the game that ran.
        return new LocalStoreFront(new DataFiles(data, log), log).Unfinished().Count;
    }

    [SkippableFact]
    public void Pack_2_adds_1200_gems_once_also_when_the_game_is_killed_right_after_Confirm()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        string F(string name) => dir.File(name);
        // No wait stands between Confirm and kill, so the purchase has to be on disk by the time
        // the click has been handled.
        File.WriteAllText(F("buy.script"), $"""
            {Steps.AtHome}click WalletGem
            {Steps.Popups("SHOPGEM")}dump {F("shop.json")}
            click Pack2
            {Steps.Popups("SHOPGEM", "STORECONFIRM")}dump {F("asked.json")}
            click Confirm
            kill
            """);
        // The exit code is not checked here because the script ends in a kill; the dumps and the
        // profile show how far it got.
        Game.Run(_x.Display, "--script", F("buy.script"), "--data-dir", data);
        Assert.Equal("SHOPGEM", Popups(Read(F("shop.json"))));
        Assert.Equal("SHOPGEM,STORECONFIRM", Popups(Read(F("asked.json"))));
        // 100 starting gems + 1200 = 1300, with one ledger entry; the gift key is there because
        // Profiles.Returning stamps it.
        Assert.Equal((1300, 1, true), Stored(data));

        File.WriteAllText(F("again.script"), $"{Steps.AtHome}dump {F("again.json")}\nquit\n");
        var r = Game.Run(_x.Display, "--script", F("again.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // A second grant at this start would show 2500.
        Assert.Equal(1300, Read(F("again.json")).GetProperty("gems").GetInt32());
        Assert.Equal((1300, 1, true), Stored(data));
        Assert.Equal(0, OpenReceipts(data));
    }

    [SkippableFact]
    public void A_receipt_the_last_run_left_unfinished_is_granted_once_at_the_next_start()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        // The receipt is planted before the first start, with no ledger entry and no gems to match
        // it.
        File.WriteAllText(Path.Combine(data, LocalStoreFront.FileName), """[{"id":"left-open","product":"brindle.gems.1200"}]""");
        File.WriteAllText(dir.File("start.script"), Steps.AtHome + "quit\n");
        // The first run grants the receipt; the second proves that it is not granted again.
        for (int run = 0; run < 2; run++)
        {
            var r = Game.Run(_x.Display, "--script", dir.File("start.script"), "--data-dir", data);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Equal((1300, 1, true), Stored(data));
            Assert.Equal(0, OpenReceipts(data));
        }
    }

    [SkippableFact]
    public void The_daily_gift_left_unclaimed_comes_again_and_claimed_adds_its_gems_once()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        // Profiles.Returning marks today's gift as seen, so the key is removed to have it offered;
        // the store is closed before the game opens the profile.
        using (var store = new SqlitePreferenceStore(data, new ListLog())) store.DeleteKey("vipgift");
        string F(string name) => dir.File(name);

        File.WriteAllText(F("leave.script"), $"{Steps.AtHome}{Steps.Popups("VIPREWARD")}dump {F("offered.json")}\nkey escape\n{Steps.Settled}dump {F("escaped.json")}\nquit\n");
        var r = Game.Run(_x.Display, "--script", F("leave.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("VIPREWARD", Popups(Read(F("offered.json"))));
        // Escape must not dismiss the gift: the dump is taken once movement has settled, and the
        // pop-up is still listed.
        Assert.Equal("VIPREWARD", Popups(Read(F("escaped.json"))));
        Assert.Equal((100, 0, false), Stored(data));

        File.WriteAllText(F("claim.script"), $"{Steps.AtHome}{Steps.Popups("VIPREWARD")}dump {F("again.json")}\nclick Claim\n{Steps.Popups()}dump {F("claimed.json")}\nquit\n");
        r = Game.Run(_x.Display, "--script", F("claim.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("VIPREWARD", Popups(Read(F("again.json"))));
        var claimed = Read(F("claimed.json"));
        // The gift adds 200 to the starting 100, and the empty string means that no pop-up is
        // left.
        Assert.Equal(("", 300), (Popups(claimed), claimed.GetProperty("gems").GetInt32()));
        Assert.Equal((300, 0, true), Stored(data));

        File.WriteAllText(F("after.script"), $"{Steps.AtHome}dump {F("after.json")}\nquit\n");
        r = Game.Run(_x.Display, "--script", F("after.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("", Popups(Read(F("after.json"))));
        Assert.Equal((300, 0, true), Stored(data));
    }
}
