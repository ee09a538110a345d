/*
 * Drives the prize wheel through a whole game on fake services: buttons are clicked by name, and
 * results are read from the screens, the preference store, the log and the sounds. A test usually
 * builds a table, opens the wheel, queues a random number, clicks a spin button and runs the host
 * until the wheel stops. Two clocks run apart: t.Host.Advance moves animation time, while
 * t.Fakes.Clock moves the wall time by which the free-spin wait is measured. Prizes are checked
 * twice, in the store straight after the click and on screen after the wheel stops, because the
 * grant comes before the animation.
 */
using System.Text.Json;
using Brindle.Facades;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Screens;

public class SpinwheelTests
{
    // Whole numbers that draw each slot of the wheel's table (weights 24, 16, 16, 12, 9, 9, 6, 8).
    private const int DrawGem20 = 0, DrawHeart1 = 30, DrawGem50 = 50, DrawWand1 = 60, DrawSkin = 90, DrawWand2 = 95;

    /// <summary>
    /// Seeds 100 gems and 1 heart, the base of the expected balances below. The callback runs after
    /// the seeds, so a case can overwrite them. The game is not started, because the wheel is
    /// opened from the home screen.
    /// </summary>
    private static GameTable Table(Action<FakeServices>? before = null) => new(f =>
    {
        f.Preferences.SetInt("diamond", 100);
        f.Preferences.SetInt("heart", 1);
        before?.Invoke(f);
    }, startGame: false);

    private static StateSpinwheel Wheel(GameTable t) => t.World.Get<StateSpinwheel>()!;
    private static SpinwheelReward Reward(GameTable t) => t.World.Get<SpinwheelReward>()!;
    private static CurrencyOverlay Wallet(GameTable t) => t.World.Get<CurrencyOverlay>()!;
    /// <summary>
    /// Names run from the bottom pop-up to the top one, so "SPINWHEEL,SHOPCIRCLE" means the shop
    /// lies over the wheel.
    /// </summary>
    private static string Popups(GameTable t) => string.Join(",", t.Stack.showingPopups.Select(p => p.Name));

    /// <summary>
    /// Waits a little longer than the transition, since the wheel's buttons can be used only once
    /// it has come in.
    /// </summary>
    private static void Open(GameTable t)
    {
        Assert.True(t.Host.Click("Spinwheel"), "no wheel button on the home screen");
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.Equal("SPINWHEEL", t.Stack.TopPopupName());
    }

    /// <summary>
    /// The number is queued before the click because the click itself draws and grants. A draw
    /// picks the slot whose running weight total first exceeds it: 50 passes 24 and 40 but not 56,
    /// so it lands in slot 2.
    /// </summary>
    private static void Spin(GameTable t, int draw, string button = "Spin")
    {
        t.Fakes.Random.NextInts.Enqueue(draw);
        Assert.True(t.Host.Click(button), $"no {button} button shows");
    }

    /// <summary>Runs until the wheel has stopped; false when it was still turning after the limit.</summary>
    private static bool Stop(GameTable t, double limit = 10) => t.Host.RunUntil(() => !Wheel(t).isSpining, limit);

    /// <summary>
    /// Reads the wheel's own state dump. WriteDump adds a "wheel" property to an object that is
    /// already open, so the caller has to write the braces around it. The value is JSON null while
    /// the wheel is closed.
    /// </summary>
    private static JsonElement Dump(GameTable t)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer holds output back until it is flushed, and disposing it flushes. The block
        // must therefore end before the buffer is parsed.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            Wheel(t).WriteDump(json);
            json.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        // Clone detaches the element from the document, which is disposed on return.
        return doc.RootElement.GetProperty("wheel").Clone();
    }

    /// <summary>
    /// Finds only what is live in the scene, so a button that exists but is switched off counts as
    /// absent.
    /// </summary>
    private static bool Live(GameTable t, string name) => t.World.FindTopmostLive(name) != null;

    [Fact]
    public void The_first_free_spin_stores_its_prize_and_the_spin_at_the_draw_then_turns_for_six_seconds_and_shows_it()
    {
        var t = Table();
        Assert.Equal(JsonValueKind.Null, Dump(t).ValueKind);
        Open(t);
        Assert.True(Live(t, "Spin") && !Live(t, "SpinVideo"), "a fresh profile's first spin is free");
        var open = Dump(t);
        Assert.Equal((false, JsonValueKind.Null, 0), (open.GetProperty("spinning").GetBoolean(), open.GetProperty("slot").ValueKind,
            open.GetProperty("nextFreeSpin").GetInt32()));
        // The wallet's shop buttons are off while the wheel is open, and are checked to be back on
        // after it closes.
        Assert.False(Wallet(t).ShopGemButtonEnabled || Wallet(t).ShopHeartButtonEnabled);

        var store = t.Fakes.Preferences;
        Spin(t, DrawGem50);
        // Stored, and durable, before the wheel has turned a degree: the prize and the spent free spin together.
        Assert.Equal(150, store.Committed["diamond"]);
        Assert.True(store.Committed.ContainsKey("Spinwheel"));
        // A stamp that cannot be read turns into default here, so the comparison covers both the
        // format and the time.
        Assert.Equal(t.Fakes.Clock.UtcNow, TimeStampText.TryReadUtc((string)store.Committed["Spinwheel"], out var at) ? at : default);
        var spinning = Dump(t);
        Assert.True(spinning.GetProperty("spinning").GetBoolean());
        Assert.Equal(2, spinning.GetProperty("slot").GetInt32());
        // The wait is in seconds. The full three hours, 10800, remain because the fake wall clock
        // has not moved since the stamp.
        Assert.Equal(3 * 3600, spinning.GetProperty("nextFreeSpin").GetInt32());
        Assert.Equal("100", Wallet(t).gemValue.Content); // the balance shows the prize only when the wheel stops

        // Nothing closes it while it turns.
        Assert.True(t.Host.Click("Back"));
        t.Host.PressBack();
        t.Host.Advance(1);
        Assert.Equal("SPINWHEEL", Popups(t));
        Assert.Contains("Success_Logo", t.Sounds);

        // One second of the spin has already gone by in the step above. That leaves about five of
        // the six, hence the lower bound of 6.0 - 1.1 = 4.9.
        double started = t.Host.Time;
        Assert.True(Stop(t));
        // Six seconds of turning, then the winning slot's blink.
        Assert.InRange(t.Host.Time - started, 6.0 - 1.1, 8.0);
        Assert.Equal(WheelRules.TargetAngle(2), Wheel(t).spinwheel.spinTransform.LocalRotation);
        // Leaves time for the fly-in, after which the wallet's text catches up with the 150 gems
        // stored at the click.
        t.Host.Advance(3.5);
        Assert.Equal("150", Wallet(t).gemValue.Content);
        Assert.Equal(150, GameData.GetGem(t.World)); // granted once: the fly-in only showed what was stored

        Assert.True(t.Host.Click("Back"));
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.Equal("", Popups(t));
        Assert.True(Wallet(t).ShopGemButtonEnabled && Wallet(t).ShopHeartButtonEnabled);
        Assert.Equal(JsonValueKind.Null, Dump(t).ValueKind);
    }

    /// <summary>
    /// Expected values build on the seeds: 100 + 20 = 120 gems, 1 + 1 = 2 hearts, 3 + 2 = 5 wands
    /// and 100 + 200 = 300 gems. A new row needs a draw inside the slot it means to hit.
    /// </summary>
    public static TheoryData<int, string[], string, int, string> Prizes => new()
    {
        // draw, stored "key=value" before, the key that changes, its value after, the panel shown ("" for the wallet's fly-in)
        { DrawGem20, Array.Empty<string>(), "diamond", 120, "" },
        { DrawHeart1, Array.Empty<string>(), "heart", 2, "" },
        { DrawWand1, Array.Empty<string>(), "wand", 1, "x1" },
        { DrawWand2, new[] { "wand=3" }, "wand", 5, "x2" },
        { DrawSkin, Array.Empty<string>(), "skin_aurora", 1, "Aurora" },
        // The first wheel skin owned, the next one is won.
        { DrawSkin, new[] { "skin_aurora=1" }, "skin_gilded", 1, "Gilded" },
        // Every wheel skin owned: the skin slot gives its stand-in, 200 gems.
        { DrawSkin, new[] { "skin_aurora=1", "skin_gilded=1", "skin_frost=1", "skin_neon=1" }, "diamond", 300, "" },
    };

    /// <summary>
    /// The store is checked right after the click and once more after every animation has run. A
    /// second grant by the panel or the fly-in would show up in the later check, for example as 140
    /// gems instead of 120.
    /// </summary>
    [Theory]
    [MemberData(nameof(Prizes))]
    public void Each_prize_is_granted_once_and_shown_the_way_it_is_given(int draw, string[] before, string key, int after, string panel)
    {
        var t = Table(f => { foreach (var kv in before.Select(s => s.Split('='))) f.Preferences.SetInt(kv[0], int.Parse(kv[1])); });
        Open(t);
        Spin(t, draw);
        Assert.Equal(after, t.Fakes.Preferences.Committed[key]);
        Assert.True(Stop(t));
        t.Host.Advance(1);
        var reward = Reward(t);
        // Gems and hearts fly to the wallet without a panel, while wands and skins open one and
        // wait for a button.
        Assert.Equal(panel != "", reward.IsOpen);
        // A leading small x marks a wand amount; other non-empty text is a skin name. The same
        // test picks the button to press below, so a skin name starting with a small x would be
        // misread.
        if (panel.StartsWith('x')) Assert.Equal(panel, reward.bootsterQuanlity.Content);
        else if (panel != "") Assert.Equal(panel, reward.skinName.Content);
        if (panel != "")
        {
            Assert.Contains("BuyDiamond", t.Sounds);
            Assert.True(t.Host.Click(panel.StartsWith('x') ? "OKBooster" : "OkSkin"));
            t.Host.Advance(0.5);
            Assert.False(reward.IsShowing);
            Assert.Contains("GetGift", t.Sounds);
        }
        // Lets a fly-in finish before the value is read again.
        t.Host.Advance(3);
        Assert.Equal(after, t.Fakes.Preferences.GetInt(key));
    }

    /// <summary>
    /// With a panel open, the first back press must be used up by the panel alone. The wheel stays
    /// on the stack until a second press, which comes after the panel has had time to close.
    /// </summary>
    [Fact]
    public void The_back_key_closes_a_reward_panel_first_and_the_wheel_after()
    {
        var t = Table();
        Open(t);
        Spin(t, DrawWand1);
        Assert.True(Stop(t));
        t.Host.Advance(1);
        Assert.True(Reward(t).IsOpen);
        t.Host.PressBack();
        t.Host.Advance(0.5);
        Assert.False(Reward(t).IsShowing);
        Assert.False(Live(t, "OKBooster"), "a closed panel's button can still be found");
        Assert.Equal("SPINWHEEL", Popups(t));
        t.Host.PressBack();
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.Equal("", Popups(t));
    }

    /// <summary>
    /// Three of the four wheel skins are owned beforehand, so winning the fourth, neon, uses up the
    /// list.
    /// </summary>
    [Fact]
    public void The_skin_slot_shows_the_next_skin_to_win_and_its_stand_in_once_the_last_is_won()
    {
        var t = Table(f => { foreach (var id in new[] { "aurora", "gilded", "frost" }) f.Preferences.SetInt("skin_" + id, 1); });
        Open(t);
        // The same slot object is kept across the spin, so the last check shows that its type and
        // text are changed in place. Index 6 covers draws 86 to 91, which is why 90 hits it.
        var slot = Wheel(t).spinwheel.prizes[6];
        Assert.Equal((PrizeType.CircleSkin, "New!"), (slot.type, slot.txtQuanlity.Content));
        Spin(t, DrawSkin);
        Assert.True(Stop(t));
        Assert.True(GameData.IsSkinUnlocked(t.World, "neon"));
        Assert.Equal((PrizeType.Gem, "200"), (slot.type, slot.txtQuanlity.Content));
    }

    /// <summary>
    /// On a fresh profile the first skin won is aurora. Its try-out button puts the shop on top and
    /// leaves the wheel open underneath.
    /// </summary>
    [Fact]
    public void Trying_a_won_skin_opens_the_shop_over_the_wheel_with_the_skin_in_the_middle()
    {
        var t = Table();
        Open(t);
        Spin(t, DrawSkin);
        Assert.True(Stop(t));
        t.Host.Advance(1);
        Assert.True(t.Host.Click("SkinCheckOut"));
        t.Host.Advance(1);
        Assert.Equal("SPINWHEEL,SHOPCIRCLE", Popups(t));
        var shop = t.World.Get<StateShopCircle>()!;
        // The shop must have scrolled to the won skin, so its index is looked up by id instead of
        // being written as a number that depends on the skin order.
        Assert.Equal(t.World.Get<SkinManager>()!.FromIDtoIndex("aurora"), shop.gScrollView.CurrentIndex);
        Assert.True(shop.buttonUse.IsLive, "the won skin is offered to put on");
    }

    /// <summary>
    /// The shop was opened before the skin was won, so what it shows is out of date until the wheel
    /// above it closes. Both the use button and the lock picture have to be refreshed then.
    /// </summary>
    [Fact]
    public void A_skin_won_on_the_wheel_opened_from_the_shop_is_offered_to_put_on_when_the_wheel_closes()
    {
        var t = Table();
        Assert.True(t.Host.Click("CircleShopCliecked"));
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        var shop = t.World.Get<StateShopCircle>()!;
        // Selects the locked skin and lets the list settle. Only then is the button that leads to
        // the wheel expected to be live.
        shop.OnUISkinClicked(t.World.Get<SkinManager>()!.FromIDtoIndex("aurora"));
        t.Host.Advance(0.7);
        Assert.True(shop.buttonSpinwheel.IsLive);
        Assert.True(t.Host.Click("SkinAction"));
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.Equal("SHOPCIRCLE,SPINWHEEL", Popups(t));
        Spin(t, DrawSkin);
        Assert.True(Stop(t));
        t.Host.Advance(1);
        Assert.True(t.Host.Click("OkSkin"));
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("Back"));
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.Equal("SHOPCIRCLE", Popups(t));
        Assert.True(shop.buttonUse.IsLive, "the shop does not offer to put on the skin just won");
        Assert.False(shop._skinUiElements[t.World.Get<SkinManager>()!.FromIDtoIndex("aurora")].imgLock.IsLive, "the won skin is still locked");
    }

    /// <summary>
    /// Simulates a restart by copying the committed store into a second table. It relies on the
    /// prize and the stamp being committed together at the click: a stamp alone would lose the
    /// prize, and a prize alone would give another free spin.
    /// </summary>
    [Fact]
    public void A_game_that_dies_mid_spin_comes_back_with_the_prize_once_and_the_free_spin_spent()
    {
        var t = Table();
        Open(t);
        Spin(t, DrawHeart1);
        t.Host.Advance(2); // mid-spin: only what reached the disk survives
        Assert.True(Wheel(t).isSpining);
        // Copies the committed values only, which leaves out anything held in memory. They are
        // ints or strings, and the loop below puts each back by its type.
        var survived = new Dictionary<string, object>(t.Fakes.Preferences.Committed);

        var again = Table(f => { foreach (var (k, v) in survived) { if (v is int i) f.Preferences.SetInt(k, i); else f.Preferences.SetString(k, (string)v); } });
        // 1 seeded + 1 won = 2. A heart granted again on loading would make 3.
        Assert.Equal(2, GameData.GetHeart(again.World));
        Open(again);
        Assert.False(Live(again, "Spin"), "the free spin was used by the spin that died");
        Assert.True(Live(again, "SpinVideo"));
        Assert.Equal(3 * 3600, Dump(again).GetProperty("nextFreeSpin").GetInt32());
    }

    /// <summary>
    /// The failure is put on the stamp's key, not on the gems. The gems must then be rolled back
    /// too, since the two are stored as one batch: all or nothing.
    /// </summary>
    [Fact]
    public void A_store_that_fails_the_draw_turns_nothing_and_keeps_the_free_spin()
    {
        var t = Table();
        Open(t);
        t.Fakes.Preferences.FailingKey = "Spinwheel";
        Spin(t, DrawGem50);
        Assert.False(Wheel(t).isSpining);
        Assert.Equal(100, GameData.GetGem(t.World)); // the batch put the gems back
        Assert.Contains(t.Fakes.Log.Errors, e => e.Contains("could not be stored"));
        t.Fakes.Preferences.FailingKey = null;
        // One frame passes before the buttons are looked at again.
        t.Host.Step();
        Assert.True(Live(t, "Spin"));
    }

    /// <summary>
    /// Eight entries that each end in 0 leave nothing to draw. The spin has to stop before it
    /// touches the store, so both the stamp and the gems stay as they were.
    /// </summary>
    [Fact]
    public void A_table_that_cannot_be_drawn_from_is_reported_and_never_turns()
    {
        var t = Table();
        Wheel(t).UseTable(Enumerable.Repeat(new SpinwheelData(PrizeType.Gem, 10, 0), 8).ToArray(), SpinWheelDatas.circleSkinAlternal);
        Open(t);
        Spin(t, 0);
        Assert.False(Wheel(t).isSpining);
        Assert.Contains(t.Fakes.Log.Errors, e => e.StartsWith(StateSpinwheel.ErrorText));
        Assert.False(t.Fakes.Preferences.HasKey("Spinwheel"));
        Assert.Equal(100, GameData.GetGem(t.World));
    }

    /// <summary>
    /// The free spin is used first, which sets the stamp and brings up the video button. A spin
    /// paid for with a video must leave that stamp alone, or each video would push the next free
    /// spin further away.
    /// </summary>
    [Fact]
    public void Between_free_spins_a_break_buys_a_spin_without_restarting_the_wait_and_a_second_click_is_ignored()
    {
        var video = new FakeRewardedVideo();
        var t = Table(f => f.Video = video);
        Open(t);
        Spin(t, DrawGem20);
        Assert.True(Stop(t));
        var stamp = t.Fakes.Preferences.GetString("Spinwheel");
        t.Host.Advance(4);
        // 3:00:00 less 1:00:01 leaves 1:59:59. The seconds run on the host above do not count,
        // because they do not move this clock.
        t.Fakes.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        t.Host.Step();
        Assert.Equal("Free spin in 01:59:59", ((Brindle.Platform.Scene.Text)t.World.FindTopmostLive("nextSpinTime")!).Content);

        Assert.True(t.Host.Click("SpinVideo"));
        // This click lands while the first request is still open. It is accepted as a click but
        // starts no second video.
        Assert.True(t.Host.Click("SpinVideo"));
        Assert.Single(video.Started);
        Assert.Equal("freeSpin", video.Started[0].Reason);
        video.Finish(false); // closed early: nothing
        t.Host.Step();
        Assert.False(Wheel(t).isSpining);
        Assert.Equal(120, GameData.GetGem(t.World));

        // Queued only now, because the spin starts inside Finish(true) and not at the click. The
        // gems are stored by then as well: 120 + 50 = 170.
        t.Fakes.Random.NextInts.Enqueue(DrawGem50);
        Assert.True(t.Host.Click("SpinVideo"));
        video.Finish(true);
        Assert.True(Wheel(t).isSpining);
        Assert.Equal(170, GameData.GetGem(t.World));
        Assert.Equal(stamp, t.Fakes.Preferences.GetString("Spinwheel"));
        Assert.True(Stop(t));
    }

    /// <summary>
    /// With a wait of 3 hours, 2.99 hours later there are still 36 seconds to go, so the video
    /// button stays. Exactly 3 hours is enough, so the limit itself counts as over.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]     // the wait is over: the key goes and the free spin is back
    [InlineData(3, 2.99, false)]
    [InlineData(0, 0, true)]     // no wait: every spin is free
    public void The_free_spin_comes_back_when_its_wait_is_over(int hours, double later, bool free)
    {
        var t = Table();
        Open(t);
        // Set on this table's own world and before the spin, so that the whole wait uses the hours
        // of the case.
        Brindle.Facades.RemoteConfigService.Values(t.World).hoursBetween2Spin = hours;
        Spin(t, DrawGem20);
        Assert.True(Stop(t));
        t.Fakes.Clock.Advance(TimeSpan.FromHours(later));
        t.Host.Step();
        Assert.Equal(free, Live(t, "Spin"));
        Assert.Equal(!free, Live(t, "SpinVideo"));
        // The stored key mirrors the buttons: it is present only while a wait is running.
        Assert.Equal(!free, t.Fakes.Preferences.HasKey("Spinwheel"));
    }

    /// <summary>
    /// The time is taken right after the click, so the range covers the whole turn plus the blink.
    /// Its upper end of 3.9 seconds lies below the six of a normal spin.
    /// </summary>
    [Fact]
    public void Reduced_motion_spins_for_two_seconds()
    {
        var t = Table(f => f.Preferences.SetInt("reducedMotion", 1));
        Open(t);
        Spin(t, DrawGem20);
        double started = t.Host.Time;
        Assert.True(Stop(t));
        Assert.InRange(t.Host.Time - started, 2.0, 4.0 - 0.1);
    }

    /// <summary>
    /// The music stays paused after the wheel has stopped, and it is closing the wheel that resumes
    /// it. The volume is checked too, since music that is unpaused but still faint would not be
    /// back.
    /// </summary>
    [Fact]
    public void The_music_pauses_for_the_spin_and_comes_back_when_the_wheel_closes()
    {
        var t = Table();
        // Gives the music time to be playing before its state is read.
        t.Host.Advance(1);
        var audio = t.World.Get<AudioSystem>()!;
        var music = audio.bgMusicControler!;
        Assert.False(music.isPause);
        Open(t);
        Spin(t, DrawGem20);
        Assert.True(Stop(t));
        Assert.True(music.isPause);
        t.Host.Advance(3);
        Assert.True(t.Host.Click("Back"));
        t.Host.Advance(1);
        Assert.False(music.isPause);
        Assert.True(music.volume > 0.9f);
    }
}
