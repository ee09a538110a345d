/*
 * Checks the wallet overlay: its gem and heart numbers, the flying sprites of a gain, the input
 * shield and the two shop buttons. A change reaches the stored balance at once, while the text,
 * sprites, sounds and shield follow over later frames, so the tests act, step the headless host,
 * and then look. Home screen tests start from AtHome, which seeds the fake preferences and waits
 * until the wallet is in place. Timing checks count whole frames, and some pin an event to one
 * exact frame.
 */
using System.Text;
using System.Text.Json;
using Brindle.Art;
using Brindle.Core;
using Brindle.Platform.Scene;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Profile;

public class CurrencyOverlayTests
{
    /// <summary>
    /// Must match the host's frame length, because the timing tests turn seconds into numbers of
    /// Host.Step frames with it.
    /// </summary>
    private const int Fps = 60;

    /// <summary>A returning player on the home screen with the given balances; the wallet is showing.</summary>
    private static (GameTable T, CurrencyOverlay Wallet) AtHome(int gems = 100, int hearts = 1, Action<Fakes.FakeServices>? more = null)
    {
        // The balances go into the preferences while the table is being built, before the wallet
        // first shows them. The extra set-up runs last and can therefore override them.
        var t = new GameTable(f =>
        {
            f.Preferences.SetInt("diamond", gems);
            f.Preferences.SetInt("heart", hearts);
            more?.Invoke(f);
        }, startGame: false);
        t.Host.Advance(0.5); // the wallet's slide-in
        var wallet = t.World.Get<CurrencyOverlay>()!;
        // Preconditions for the tests that follow: with the shield down here, a raised shield
        // later comes from the test's own action.
        Assert.True(wallet.Enabled);
        Assert.False(t.World.Input.ShieldRaised);
        return (t, wallet);
    }

    /// <summary>
    /// Rounds instead of truncating, since a product such as seconds * 60 can land just under a
    /// whole number and would lose a frame.
    /// </summary>
    private static int Frames(double seconds) => (int)Math.Round(seconds * Fps);
    private static int Played(GameTable t, string clip) => t.Fakes.Audio.Started.Count(s => s.Clip == clip);

    /// <summary>
    /// The edge rows: a gain of zero or less is ignored without a refusal, a gain past int.MaxValue
    /// stops there instead of wrapping, and a spending that is negative or larger than the balance
    /// is refused and leaves the store alone. Only a gain that adds something animates.
    /// </summary>
    [Theory]
    // operation, balance before, amount, stored after, refused, animates (shield and fly-in)
    [InlineData("gain gems", 100, 500, 600, false, true)]
    [InlineData("gain gems", 100, 0, 100, false, false)]
    [InlineData("gain gems", 100, -5, 100, false, false)]
    [InlineData("gain gems", int.MaxValue - 10, 500, int.MaxValue, false, true)]
    [InlineData("spend gems", 150, 100, 50, false, false)]
    [InlineData("spend gems", 150, 200, 150, true, false)]
    [InlineData("spend gems", 150, -20, 150, true, false)]
    [InlineData("gain hearts", 1, 3, 4, false, true)]
    [InlineData("gain hearts", 1, 0, 1, false, false)]
    [InlineData("spend hearts", 3, 1, 2, false, false)]
    [InlineData("spend hearts", 1, 2, 1, true, false)]
    public void Every_operation_stores_at_once_and_the_text_follows(string op, int before, int amount, int after, bool refused, bool animates)
    {
        // The operation's last word picks the currency under test; the other one keeps its default
        // balance.
        bool gems = op.EndsWith("gems");
        var (t, wallet) = AtHome(gems: gems ? before : 100, hearts: gems ? 1 : before);
        Text text = gems ? wallet.gemValue : wallet.heartValue;
        string shown = text.Content;

        // Gains give no result to check, so this stays true for them and agrees with refused being
        // false in their rows.
        bool done = true;
        switch (op)
        {
            case "gain gems": wallet.IncreaseDiamond(amount); break;
            case "gain hearts": wallet.IncreaseHeart(amount); break;
            case "spend gems": done = wallet.DecreaseGem(amount); break;
            case "spend hearts": done = wallet.DecreaseHeart(amount); break;
        }

        Assert.Equal(after, gems ? GameData.GetGem(t.World) : GameData.GetHeart(t.World));
        Assert.Equal(shown, text.Content); // the display lags the store
        Assert.Equal(!refused, done);
        // Each refusal must leave a warning in the log, and an ignored gain must not.
        Assert.Equal(refused, t.Fakes.Log.Warnings.Any(w => w.Contains("refused")));
        Assert.Equal(animates, t.World.Input.ShieldRaised);
        Assert.Equal(animates, wallet.transparentBg.ActiveSelf);

        // Longer than a whole gain, which takes 2.8 s for gems, so the text has settled and the
        // shield is down again.
        t.Host.Advance(4);
        Assert.Equal(after.ToString(), text.Content);
        Assert.False(t.World.Input.ShieldRaised);
        Assert.Equal(animates ? 1 : 0, Played(t, "BuyDiamond"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gain_of_500_gems_flies_in_and_counts_up_to_the_stored_balance(bool vibrate)
    {
        var (t, wallet) = AtHome(gems: 100, more: f => f.Preferences.SetInt("vibrate", vibrate ? 1 : 0));
        var fx = wallet.gemEffects;
        // Ng is 20 here: the count runs 0.05 s per gem and takes the second between 1.8 s and 2.8
        // s. The pulses already recorded are subtracted later, so only this gain's are counted.
        int ng = fx.Ng, pulses = t.Fakes.Haptics.Pulses.Count;
        var pool = t.World.Get<GPoolManager>()!;

        wallet.IncreaseDiamond(500);
        Assert.Equal(600, GameData.GetGem(t.World));
        Assert.Equal("100", wallet.gemValue.Content);
        Assert.True(wallet.gemShadowCanvasGroup.ActiveSelf);

        // Frame 3, the first launch. Launches go down from the highest index, so the gem before
        // the last is still hidden.
        t.Host.Step(Frames(0.05));
        Assert.True(fx.gems[ng - 1].IsFlying); // launched from the last gem of the ring
        Assert.False(fx.gems[ng - 2].ActiveSelf);
        t.Host.Step(Frames(0.25));
        Assert.Equal("+500", wallet.gemEffectValue.Content);
        Assert.Equal(1f, wallet.gemEffectValue.Color.A, 3);
        Assert.Equal(WalletArt.DimAlpha, wallet.transparentBg.Color.A, 3);
        // By 0.3 s, or frame 18, there has been a launch every 3 frames, which makes 6. None has
        // landed yet.
        Assert.Equal(6, fx.gems.Count(g => g.IsFlying)); // one every 0.05 s

        // The first gem lands 1.55 s after the call: a pop of the icon, a spark, a chime and (when allowed) a pulse.
        t.Host.Step(Frames(1.55) - Frames(0.3) - 1);
        // 93 - 18 - 1 = 74 more frames lead to frame 92, the last one before the landing. The
        // single step below makes it frame 93, so the chime is pinned to that frame.
        Assert.DoesNotContain("Diamond2", t.Sounds);
        t.Host.Step();
        Assert.Equal(1, t.Sounds.Count(s => s == "Diamond2"));
        Assert.False(fx.gems[ng - 1].ActiveSelf);
        Assert.True(wallet.diamond.IsPopping);
        // Exactly one spark is out of the pool, because only one gem has landed.
        Assert.Contains(pool.Pools, p => p.template == fx.burst && p.spawned.Count == 1);
        Assert.Equal(vibrate ? 1 : 0, t.Fakes.Haptics.Pulses.Count - pulses);

        // The balance starts counting 1.8 s after the call and reaches the stored balance 0.05 s per gem later.
        t.Host.Step(Frames(1.8) - Frames(1.55));
        // Frame 108, where the count is only about to start, so the old balance still shows.
        Assert.Equal("100", wallet.gemValue.Content);
        // 0.05 s * 20 gems is 60 frames. Stopping one short, at frame 167, shows that the text and
        // the shield both finish on frame 168 and not earlier.
        t.Host.Step(Frames(CurrencyOverlay.CountPerSprite * ng) - 1);
        Assert.NotEqual("600", wallet.gemValue.Content);
        Assert.True(t.World.Input.ShieldRaised);
        t.Host.Step();
        Assert.Equal("600", wallet.gemValue.Content);
        Assert.False(t.World.Input.ShieldRaised);
        // One chime per gem, and one pulse per gem when vibration is on. All of them have landed
        // before the balance is complete.
        Assert.Equal(ng, Played(t, "Diamond2"));
        Assert.Equal(vibrate ? ng : 0, t.Fakes.Haptics.Pulses.Count - pulses);
        Assert.All(fx.gems, g => Assert.False(g.ActiveSelf));
        Assert.False(wallet.transparentBg.ActiveSelf);
    }

    [Fact]
    public void A_spending_during_a_gain_still_ends_with_the_text_on_the_stored_balance()
    {
        // Timeline: the gain stores 600 at 0 s, the spending stores 500 at 1.0 s, and the gain's
        // own count runs from 1.8 s to 2.8 s.
        var (t, wallet) = AtHome(gems: 100);
        wallet.IncreaseDiamond(500);
        t.Host.Advance(1.0);
        Assert.True(wallet.DecreaseGem(100));
        t.Host.Advance(0.4);
        Assert.Equal("500", wallet.gemValue.Content); // the spending counts down from the stored 600
        t.Host.Advance(0.6);
        // The gain's count starts from the stored balance less its own 500, so the spending is already in it.
        Assert.True(int.Parse(wallet.gemValue.Content) < 500);
        t.Host.Advance(3);
        Assert.Equal(500, GameData.GetGem(t.World));
        Assert.Equal("500", wallet.gemValue.Content);
    }

    /// <summary>
    /// Volume, sprite names in launch order, and whether the glow shows. Gains of 1, 2 and 5 have
    /// formations of their own, launched from index 0 upwards. Other volumes use the common set
    /// from the highest index down, and 12 hearts launch only ten sprites.
    /// </summary>
    public static TheoryData<int, string[], bool> HeartGains => new()
    {
        { 1, new[] { "Heart1_0" }, false },
        { 2, new[] { "Heart2_0", "Heart2_1" }, false },
        { 5, new[] { "Heart5_0", "Heart5_1", "Heart5_2", "Heart5_3", "Heart5_4" }, false },
        { 3, new[] { "Heart2", "Heart1", "Heart0" }, false },
        { 12, Enumerable.Range(0, 10).Reverse().Select(i => "Heart" + i).ToArray(), true },
    };

    [Theory, MemberData(nameof(HeartGains))]
    public void A_heart_gain_launches_its_formation_in_order_and_only_a_full_gain_glows(int volume, string[] launched, bool glows)
    {
        var (t, wallet) = AtHome(hearts: 1);
        var fx = wallet.gemEffects;
        // All four sets are watched together, so a sprite launched from the wrong formation would
        // show up in the order as well.
        var all = fx.hearts.Concat(fx.heart1).Concat(fx.heart2).Concat(fx.heart5).ToList();
        Assert.True(fx.Nh >= 5);

        wallet.IncreaseHeart(volume);
        var order = new List<string>();
        // One second, frame by frame. A sprite is noted in the first frame it is seen active, so
        // every launch has to fall within this second.
        for (int f = 0; f < Fps; f++)
        {
            t.Host.Step();
            foreach (var h in all) if (h.ActiveSelf && !order.Contains(h.Name)) order.Add(h.Name);
        }

        Assert.Equal(launched, order);
        // Read one second in, while the gain is still running. The glow's scale and the shadows'
        // active flags must agree.
        Assert.Equal(glows ? 1f : 0f, wallet.heartShadow.LocalScale.X);
        Assert.All(wallet.heartShadows, s => Assert.Equal(glows, s.ActiveSelf));
        t.Host.Advance(3);
        Assert.Equal((1 + volume).ToString(), wallet.heartValue.Content);
    }

    [Fact]
    public void The_shield_stays_up_until_the_last_of_two_overlapping_gains_ends()
    {
        var (t, wallet) = AtHome(gems: 100);
        // 1.8 + 0.05 * 20. The second gain starts 0.5 s later and so ends at 3.3 s.
        double gemGain = CurrencyOverlay.GemCountAt + CurrencyOverlay.CountPerSprite * wallet.gemEffects.Ng; // 2.8 s
        wallet.IncreaseDiamond(50);
        t.Host.Advance(0.5);
        wallet.IncreaseDiamond(70);

        // 138 + 1 frames after the first 30 make frame 169, one past the end of the first gain at
        // frame 168.
        t.Host.Step(Frames(gemGain - 0.5) + 1); // the first gain has ended
        Assert.Equal(1, wallet.RunningGains);
        Assert.True(t.World.Input.ShieldRaised);
        // Click reports true although the shield swallows the tap, so the proof is the empty
        // pop-up list.
        Assert.True(t.Host.Click("WalletHeart"));
        Assert.Empty(t.Stack.showingPopups); // the tap did not get through

        t.Host.Advance(0.5);
        Assert.Equal(0, wallet.RunningGains);
        Assert.False(t.World.Input.ShieldRaised);
        // 100 + 50 + 70: both gains arrive in full.
        Assert.Equal("220", wallet.gemValue.Content);
    }

    [Fact]
    public void After_warm_up_a_gains_flight_allocates_nothing()
    {
        // Sound effects are the audio system's own objects; with sound off only the wallet's frames are measured.
        var (t, wallet) = AtHome(gems: 100, more: f => f.Preferences.SetInt("sound", 0));
        wallet.IncreaseDiamond(500);
        t.Host.Advance(4); // one whole gain fills the spark pool
        // The fake records each pulse in a list. Room is made beforehand so that the list's own
        // growth is not measured.
        t.Fakes.Haptics.Pulses.Capacity = 1000;

        long allocated = SteadyAllocation.Least(() =>
        {
            // Each measured round starts a new gain and plays it to the end, so a later round
            // begins with an idle wallet and returned sparks.
            wallet.IncreaseDiamond(500);
            // The window runs from frame 21 to frame 105, between the "+N" count and the balance
            // count at 1.8 s, because new number texts need new strings. It still includes the
            // landings from 1.55 s on.
            t.Host.Step(Frames(0.35)); // past the "+N" count
            // Launches, the swoop and the first landings (pooled sparks, icon pops, pulses), up to the balance count.
            long bytes = SteadyAllocation.Of(() => t.Host.Step(Frames(1.75) - Frames(0.35)));
            t.Host.Advance(4); // the gain ends before the next one is measured
            return bytes;
        });

        Assert.Equal(0, allocated);
        // More pulses than one gain can give, which shows that the gains after the warm-up really
        // ran with vibration.
        Assert.True(t.Fakes.Haptics.Pulses.Count > wallet.gemEffects.Ng);
    }

    [Theory]
    [InlineData("WalletGem", "SHOPGEM")]
    [InlineData("WalletHeart", "SHOPHEART")]
    public void Each_wallet_button_opens_its_shop(string button, string shop)
    {
        var (t, _) = AtHome();
        Assert.True(t.Host.Click(button));
        t.Host.Advance(0.5);
        Assert.Equal(new[] { shop }, t.Stack.showingPopups.Select(p => p.Name));
    }

    /// <summary>
    /// A shop locks its own button only, the wheel and the gift lock both, and the settings lock
    /// neither. A start height of 0 is the middle, and -380 is out of the way below.
    /// </summary>
    [Theory]
    // pop-up, gem button usable while open, heart button usable while open, gem sprites' start, heart sprites' start,
    // gem sprites' start once it closed (the gift leaves the gems in the middle until the screen changes)
    [InlineData("SHOPGEM", false, true, 0f, 0f, -380f)]
    [InlineData("SHOPHEART", true, false, -380f, 0f, -380f)]
    [InlineData("SPINWHEEL", false, false, 82f, 82f, -380f)]
    [InlineData("VIPREWARD", false, false, 0f, 0f, 0f)]
    [InlineData("SETTING", true, true, 0f, 0f, -380f)]
    public void Pop_ups_lock_the_wallet_buttons_and_place_the_sprites(string popup, bool gemUsable, bool heartUsable, float gemY, float heartY,
        float gemYAfter)
    {
        var (t, wallet) = AtHome();
        t.Stack.LoadPopup(popup);
        t.Host.Advance(0.5);
        Assert.Equal((gemUsable, heartUsable), (wallet.ShopGemButtonEnabled, wallet.ShopHeartButtonEnabled));
        Assert.Equal((gemY, heartY), (wallet.diamondEffectParent.AnchoredPosition.Y, wallet.heartdEffectParent.AnchoredPosition.Y));
        // Tapped only where the gem button is locked. Elsewhere the tap would open the gem shop
        // over the pop-up under test.
        if (!gemUsable)
        {
            // A locked button stays on screen and ignores the tap.
            Assert.True(t.Host.Click("WalletGem"));
            t.Host.Advance(0.5);
            Assert.Equal(new[] { popup }, t.Stack.showingPopups.Select(p => p.Name));
        }

        t.Stack.ExitPopUp(true);
        t.Host.Advance(0.5);
        Assert.Equal((true, true), (wallet.ShopGemButtonEnabled, wallet.ShopHeartButtonEnabled));
        // The hearts return to the same resting height whatever was open; only the gems' height
        // depends on the pop-up.
        Assert.Equal((gemYAfter, WalletArt.HeartContainerRest),
            (wallet.diamondEffectParent.AnchoredPosition.Y, wallet.heartdEffectParent.AnchoredPosition.Y));
    }

    [Fact]
    public void The_daily_gift_gives_the_buttons_back_only_once_it_has_faded()
    {
        var (t, wallet) = AtHome();
        t.Stack.LoadPopup("VIPREWARD");
        t.Host.Advance(0.5);
        t.Stack.ExitPopUp(true);
        // 0.3 s after closing, the fade still holds both buttons. At 0.5 s they are free, which is
        // also why the table test above waits that long.
        t.Host.Advance(0.3);
        Assert.False(wallet.ShopGemButtonEnabled || wallet.ShopHeartButtonEnabled);
        t.Host.Advance(0.2);
        Assert.True(wallet.ShopGemButtonEnabled && wallet.ShopHeartButtonEnabled);
    }

    [Fact]
    public void A_pop_up_closing_over_the_settings_puts_the_gems_back_in_the_middle()
    {
        var (t, wallet) = AtHome();
        t.Stack.LoadPopup("SETTING");
        t.Host.Advance(0.5);
        t.Stack.LoadPopup("SHOPGEM");
        t.Host.Advance(0.5);
        t.Stack.ExitPopUp(true); // the shop closes: the gems would go away, but the settings are in front again
        t.Host.Advance(0.5);
        // Closing the gem shop with nothing beneath it leaves the gems at -380, as the table above
        // shows. Here the settings' own height of 0 has to win.
        Assert.Equal(0f, wallet.diamondEffectParent.AnchoredPosition.Y);
        Assert.True(wallet.ShopGemButtonEnabled);
    }

    [Fact]
    public void Wand_aiming_locks_both_buttons_and_putting_the_wand_away_frees_them()
    {
        // Unlike the home screen tests, this one starts a game, since the wand is used on the
        // board.
        var t = new GameTable(f => f.Preferences.SetInt("diamond", 500));
        var wallet = t.World.Get<CurrencyOverlay>()!;
        t.SetBoard("110000", "000000", "000000", "000000", "000000", "000000");
        // The board was replaced directly, so the wand button has to be brought up to date before
        // it is clicked.
        t.Board.CheckAndSetBoosterWandInteractive();
        Assert.True(t.Host.Click("BoosterWand"));
        Assert.Equal(State.PrepareUseWand, t.Gm.State);
        Assert.False(wallet.ShopGemButtonEnabled || wallet.ShopHeartButtonEnabled);
        // The second tap on the same button cancels the aiming without using the wand.
        Assert.True(t.Host.Click("BoosterWand"));
        Assert.True(wallet.ShopGemButtonEnabled && wallet.ShopHeartButtonEnabled);
    }

    [Fact]
    public void Leaving_home_sends_the_gems_back_below()
    {
        var (t, wallet) = AtHome();
        // Called directly, with no pop-up loaded, so that the gems take their shop position while
        // Play can still be clicked.
        wallet.OnEnterShopGem();
        Assert.True(t.Host.Click("Play"));
        Assert.Equal(WalletArt.GemContainerAway, wallet.diamondEffectParent.AnchoredPosition.Y);
    }

    [Fact]
    public void The_dump_holds_the_two_numbers_as_the_wallet_shows_them()
    {
        var (t, wallet) = AtHome(gems: 123, hearts: 4);
        Assert.Equal("""{"walletText":{"gems":"123","hearts":"4"}}""", Dump(wallet));
        wallet.IncreaseHeart(2);
        // The store already holds 6 hearts, but the dump follows the text on screen, which stays
        // at 4 until the gain has counted up.
        Assert.Equal("""{"walletText":{"gems":"123","hearts":"4"}}""", Dump(wallet));
        t.Host.Advance(3);
        Assert.Equal("""{"walletText":{"gems":"123","hearts":"6"}}""", Dump(wallet));
    }

    private static string Dump(CurrencyOverlay wallet)
    {
        // WriteDump writes a property, not a whole document, so it needs the object opened and
        // closed around it. The writer must be disposed before the bytes are read, because that
        // flushes its buffer into the stream.
        using var ms = new MemoryStream();
        using (var json = new Utf8JsonWriter(ms))
        {
            json.WriteStartObject();
            wallet.WriteDump(json);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
