/*
 * Follows purchases from the wallet button to the stored balance, the ledger and the store's open
 * receipts. AtHome builds a home screen with 100 gems and 1 heart, Open brings up a shop, and
 * Committed reads what has reached storage rather than what is in memory. A paid pack goes through
 * a question, then a grant written with its ledger entry, and the receipt is finished after that.
 * The later tests interrupt this order, and start a second table to see the receipt settled there.
 * Free packs go through the rewarded video and leave the ledger alone.
 */
using Brindle.Facades;
using Brindle.Platform.Services;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Shops;

public class ShopTests
{
    /// <summary>
    /// The callback runs after the default balances, so a test can replace them or put open
    /// receipts in the store before the game starts. Receipts left open are therefore handled by
    /// the time this returns.
    /// </summary>
    private static GameTable AtHome(Action<FakeServices>? more = null)
    {
        var t = new GameTable(f =>
        {
            f.Preferences.SetInt("diamond", 100);
            f.Preferences.SetInt("heart", 1);
            more?.Invoke(f);
        }, startGame: false);
        t.Host.Advance(0.5);
        return t;
    }

    /// <summary>
    /// The half second lets the shop come in before its buttons are clicked.
    /// </summary>
    private static void Open(GameTable t, string wallet)
    {
        Assert.True(t.Host.Click(wallet));
        t.Host.Advance(0.5);
    }

    /// <summary>
    /// Throws if the key was not committed or holds something other than an int, so a missing write
    /// fails the test instead of reading as zero.
    /// </summary>
    private static int Committed(GameTable t, string key) => (int)t.Fakes.Preferences.Committed[key];

    [Theory]
    [InlineData("WalletGem", "SHOPGEM", "Pack1", "diamond", 100, 500, "Free here: add 500 gems?")]
    [InlineData("WalletGem", "SHOPGEM", "Pack2", "diamond", 100, 1200, "Free here: add 1200 gems?")]
    [InlineData("WalletGem", "SHOPGEM", "Pack3", "diamond", 100, 5500, "Free here: add 5500 gems?")]
    [InlineData("WalletHeart", "SHOPHEART", "Pack1", "heart", 1, 5, "Free here: add 5 hearts?")]
    [InlineData("WalletHeart", "SHOPHEART", "Pack2", "heart", 1, 12, "Free here: add 12 hearts?")]
    [InlineData("WalletHeart", "SHOPHEART", "Pack3", "heart", 1, 26, "Free here: add 26 hearts?")]
    public void A_confirmed_pack_is_granted_once_through_the_wallet_and_the_shop_stays_open(string wallet, string shop, string pack,
        string key, int before, int amount, string question)
    {
        var t = AtHome();
        Open(t, wallet);
        Assert.True(t.Host.Click(pack));
        t.Host.Advance(0.5);
        var confirm = t.World.Get<StateStoreConfirm>()!;
        Assert.Equal(Purchases.ConfirmPopup, t.Stack.TopPopupName());
        Assert.Equal(question, confirm.question.Content);
        Assert.Equal(before, Committed(t, key)); // nothing before the player says yes

        // Three confirmations arrive without a frame between them: a click, a direct call that
        // skips the input layer, and another click. Pack2 must still give 100 + 1200 = 1300, with
        // one ledger entry.
        Assert.True(t.Host.Click("Confirm"));
        confirm.OnConfirmClicked(); // a second click, as fast as the first
        t.Host.Click("Confirm");
        Assert.Equal(before + amount, Committed(t, key));
        Assert.True(t.World.Get<CurrencyOverlay>()!.RunningGains > 0, "the fly-in plays");
        var entry = Assert.Single(PurchaseLedger.Entries(t.World));
        // The ledger entry carries the id of the receipt the store was told to finish; that id is
        // how a later start can tell that a receipt was already granted.
        Assert.Equal((amount, t.Fakes.Store.Finished[0]), (entry.Amount, entry.Id));
        Assert.Empty(t.Fakes.Store.Open);

        // Four seconds let the fly-in run out. The balance is checked again because the animation
        // must show the gain without adding it a second time.
        t.Host.Advance(4);
        Assert.Equal(new[] { shop }, t.Stack.showingPopups.Select(p => p.Name));
        Assert.Equal(before + amount, Committed(t, key));
    }

    [Fact]
    public void Cancel_or_the_back_key_buys_nothing_and_a_refused_or_failed_purchase_grants_nothing()
    {
        var t = AtHome();
        Open(t, "WalletGem");
        Assert.True(t.Host.Click("Pack1"));
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("Cancel"));
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("Pack2"));
        t.Host.Advance(0.5);
        t.Host.PressBack();
        t.Host.Advance(0.5);
        Assert.Equal("SHOPGEM", t.Stack.TopPopupName());

        // Refuse is lifted straight after the click, so the store has to be asked during the click
        // itself. FailNext then meets the second attempt, which covers the two ways a purchase can
        // go wrong.
        t.Fakes.Store.Refuse = true;
        Assert.True(t.Host.Click("Pack3"));
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("Confirm"));
        t.Fakes.Store.Refuse = false;
        t.Fakes.Store.FailNext = true;
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("Pack3"));
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("Confirm"));
        t.Host.Advance(0.5);

        Assert.Equal(100, Committed(t, "diamond"));
        Assert.Empty(PurchaseLedger.Entries(t.World));
        Assert.Equal("The store is not answering; nothing was bought", t.World.Get<Notice>()!.Current);
        // A purchase left in flight would make the shop ignore the next pack, so refusal, failure
        // and cancelling must each release it.
        Assert.False(t.World.Get<Purchases>()!.InFlight);
    }

    [Fact]
    public void A_question_closed_with_every_pop_up_counts_as_cancelled_and_the_next_pack_can_be_bought()
    {
        var t = AtHome();
        Open(t, "WalletGem");
        Assert.True(t.Host.Click("Pack1"));
        t.World.Get<StateShopGem>()!.OnPackClicked(1); // a second pack while the first is asked about is ignored
        t.Host.Advance(0.5);
        Assert.Equal("Free here: add 500 gems?", t.World.Get<StateStoreConfirm>()!.question.Content);
        // This closes the question without pressing Confirm or Cancel. The purchase has to notice
        // that and let go, or the later click on Pack1 would be ignored; bought once, it gives 100
        // + 500 = 600.
        t.Stack.ExitPopUpAll();
        t.Host.Advance(0.5);
        Assert.False(t.World.Get<Purchases>()!.InFlight);
        Open(t, "WalletGem");
        Assert.True(t.Host.Click("Pack1"));
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("Confirm"));
        Assert.Equal(600, Committed(t, "diamond"));
    }

    [Fact]
    public void Without_a_store_only_the_free_pack_shows()
    {
        var t = new GameTable(startGame: false);
        var services = t.World.Services;
        // A world built on services without a store.
        var bare = new Brindle.Platform.Hosting.HeadlessHost(new Platform.Services.Services
        {
            Preferences = services.Preferences, Clock = services.Clock, Random = services.Random, Log = services.Log,
            Audio = services.Audio, Haptics = services.Haptics, Files = services.Files, Device = services.Device,
            Network = services.Network, Links = services.Links,
        });
        // The second world borrows the fakes of the first, preferences included, and the first is
        // not stepped again. The shop is opened by name.
        GameScene.Build(bare.World, boot: false);
        bare.Advance(1);
        bare.World.Get<StateManager>()!.LoadPopup("SHOPGEM");
        bare.Advance(0.5);
        Assert.NotNull(bare.World.FindTopmostLive("FreeGem"));
        Assert.Null(bare.World.FindTopmostLive("Pack1"));
    }

    [Fact]
    public void The_free_packs_grant_for_a_break_watched_to_the_end_and_show_the_amount_of_the_moment()
    {
        var video = new FakeRewardedVideo();
        var t = AtHome(f => f.Video = video);
        Open(t, "WalletGem");
        var shop = t.World.Get<StateShopGem>()!;
        Assert.Equal(("50", "500", "1200", "5500"), (shop.pack0.Content, shop.pack1.Content, shop.pack2.Content, shop.pack3.Content));

        // The button follows the video's readiness while the shop is open, and one frame is enough
        // for it to change either way.
        video.Ready = false;
        t.Host.Step();
        Assert.False(shop.freeGemButton.Interactable);
        video.Ready = true;
        t.Host.Step();
        Assert.True(shop.freeGemButton.Interactable);

        Assert.True(t.Host.Click("FreeGem"));
        Assert.Equal("freeGem", video.Started[^1].Reason);
        // Finish(false) stands for a break that was left early: the balance stays at 100.
        video.Finish(false);
        Assert.Equal(100, Committed(t, "diamond"));

        // The configuration changes while the shop is shut: the next opening shows and grants the new value.
        t.Stack.ExitPopUp(true);
        t.Host.Advance(0.5);
        // The amount is read when the shop opens, so the label goes from 50 to 80 and the finished
        // video grants the same 80: 100 + 80 = 180.
        RemoteConfigService.Values(t.World).diamondForVideo = 80;
        Open(t, "WalletGem");
        Assert.Equal("80", shop.pack0.Content);
        Assert.True(t.Host.Click("FreeGem"));
        video.Finish(true);
        Assert.Equal(180, Committed(t, "diamond"));
        Assert.Empty(PurchaseLedger.Entries(t.World)); // the store is not involved in a free pack

        t.Host.Advance(4);
        t.Stack.ExitPopUp(true);
        t.Host.Advance(0.5);
        Open(t, "WalletHeart");
        Assert.Equal("1", t.World.Get<StateShopHeart>()!.pack0.Content);
        Assert.True(t.Host.Click("FreeHeart"));
        Assert.Equal("freeHeart", video.Started[^1].Reason);
        video.Finish(true);
        Assert.Equal(2, Committed(t, "heart"));
    }

    [Fact]
    public void The_open_shop_switches_its_own_wallet_button_off_until_it_closes()
    {
        var t = AtHome();
        var wallet = t.World.Get<CurrencyOverlay>()!;
        Open(t, "WalletHeart");
        // The tuple reads gem button, heart button: with the heart shop open, the gem button stays
        // usable.
        Assert.Equal((true, false), (wallet.ShopGemButtonEnabled, wallet.ShopHeartButtonEnabled));
        Assert.True(t.Host.Click("Back"));
        t.Host.Advance(0.5);
        Assert.Empty(t.Stack.showingPopups);
        Assert.True(wallet.ShopHeartButtonEnabled);
    }

    // ---- where the game can die ----

    private static readonly StoreReceipt Receipt = new("r-crash", StoreConfig.GemPacks[1].ProductId);
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// Receipt, whose product it uses. The id matches the receipt's and 1200 is the size of that
    /// pack, which makes it the record of the same purchase.
    /// </summary>
    private static readonly string Ledger = PurchaseLedger.Format(new[] { new LedgerEntry("r-crash", Receipt.ProductId, 1200, new DateTime(2026, 1, 1)) });

    [Theory]
    // what the last run left: the ledger entry and its gems stored, the receipt still open at the store
    [InlineData("confirmed, grant not stored", false, true, 1300, 1)]
    [InlineData("grant stored, store not told", true, true, 1300, 1)]
    [InlineData("all done", true, false, 1300, 1)]
    [InlineData("nothing bought", false, false, 100, 0)]
    public void A_purchase_is_granted_exactly_once_wherever_the_last_run_stopped(string point, bool granted, bool open, int gems, int entries)
    {
        // Start-up has to settle an open receipt. Without a ledger entry it grants 100 + 1200 =
        // 1300 and records it; with the entry present it leaves 1300 alone and just finishes the
        // receipt.
        var t = AtHome(f =>
        {
            if (granted) { f.Preferences.SetInt("diamond", 1300); f.Preferences.SetString(PurchaseLedger.Key, Ledger); }
            if (open) f.Store.Open.Add(Receipt);
        });
        // The point text is passed as the message so that a failure names the moment at which the
        // last run stopped.
        Assert.True(Committed(t, "diamond") == gems, point);
        Assert.Equal(entries, PurchaseLedger.Entries(t.World).Count);
        Assert.Empty(t.Fakes.Store.Open);
    }

    [Fact]
    public void A_grant_the_store_cannot_write_grants_nothing_is_told_and_comes_once_at_the_next_start()
    {
        // Failing the ledger key breaks the grant part-way, so the gems must be taken back with
        // it: the balance stays at 100, no fly-in runs and the receipt stays open.
        var t = AtHome(f => f.Preferences.FailingKey = PurchaseLedger.Key);
        Open(t, "WalletGem");
        Assert.True(t.Host.Click("Pack2"));
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("Confirm"));
        Assert.Equal(100, t.Fakes.Preferences.GetInt("diamond"));
        Assert.Equal(0, t.World.Get<CurrencyOverlay>()!.RunningGains);
        Assert.Contains(t.Fakes.Log.Errors, e => e.Contains("nothing granted"));
        Assert.Equal("Your purchase could not be saved; it will be added at the next start", t.World.Get<Notice>()!.Current);
        var kept = Assert.Single(t.Fakes.Store.Open);

        // The next start is a new table with fresh balances, working preferences and the kept
        // receipt, so 1300 comes from that receipt alone.
        var next = AtHome(f => { f.Store.Open.Add(kept); });
        Assert.Equal(1300, Committed(next, "diamond"));
        Assert.Empty(next.Fakes.Store.Open);
    }

    [Fact]
    public void A_grant_not_yet_on_disk_keeps_the_receipt_so_a_crash_then_grants_it_once()
    {
        var t = AtHome();
        Open(t, "WalletGem");
        Assert.True(t.Host.Click("Pack2"));
        t.Host.Advance(0.5);
        // Here the values are accepted in memory and the commit fails, so memory says 1300 while
        // storage still says 100. Finishing the receipt now would lose the purchase in a crash,
        // hence it must stay open.
        t.Fakes.Preferences.FailNextCommit = true;
        Assert.True(t.Host.Click("Confirm"));
        Assert.Equal(1300, t.Fakes.Preferences.GetInt("diamond"));
        Assert.Equal(100, Committed(t, "diamond"));
        var kept = Assert.Single(t.Fakes.Store.Open);

        // The game dies now: only what was committed is there at the next start.
        var committed = new Dictionary<string, object>(t.Fakes.Preferences.Committed);
        // Copying the committed values rather than those in memory is what imitates the crash. The
        // ledger entry is lost along with the gems, so the receipt is granted anew: 1300 and one
        // entry, not 2500.
        var next = AtHome(f =>
        {
            // The committed values are untyped; ints are restored as ints and the rest is cast to
            // string, so a value of another type would throw here.
            foreach (var (k, v) in committed) { if (v is int i) f.Preferences.SetInt(k, i); else f.Preferences.SetString(k, (string)v); }
            f.Store.Open.Add(kept);
        });
        Assert.Equal(1300, Committed(next, "diamond"));
        Assert.Single(PurchaseLedger.Entries(next.World));
    }

    [Fact]
    public void A_receipt_for_a_product_the_game_does_not_sell_is_kept_and_logged()
    {
        // With no matching pack there is no amount to grant. The receipt stays open rather than
        // being finished, and the logged error names the product.
        var t = AtHome(f => f.Store.Open.Add(new StoreReceipt("r-odd", "brindle.gems.999")));
        Assert.Single(t.Fakes.Store.Open);
        Assert.Equal(100, Committed(t, "diamond"));
        Assert.Contains(t.Fakes.Log.Errors, e => e.Contains("brindle.gems.999"));
    }
}
