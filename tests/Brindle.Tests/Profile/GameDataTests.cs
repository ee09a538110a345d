/*
 * Exercises the static GameData facade on an in-memory preference store. xUnit builds a new
 * instance for each test case, so the constructor hands each one an unused store and a World
 * holding a SkinManager and a TrackingManager. A test calls GameData with that World, then checks
 * the stored keys, the store's write count or the tracked event names. Values seeded straight into
 * Store must be there before the GameData call that is meant to see them.
 */
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Profile;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Profile;

public class GameDataTests
{
    private readonly FakeServices _fakes = new();
    private readonly World _w;
    /// <summary>
    /// Kept in a field because tests compare its Tracked list, in order, with the events they
    /// expect.
    /// </summary>
    private readonly TrackingManager _tracking;

    public GameDataTests()
    {
        _w = new World(_fakes.Build());
        _w.Root.Add(new SkinManager());
        _tracking = _w.Root.Add(new TrackingManager());
    }

    /// <summary>
    /// The World is built on this same store, so a value set here is what the next GameData call
    /// reads.
    /// </summary>
    private MemoryPreferences Store => _fakes.Preferences;

    /// <summary>
    /// A row holds the key, the read, and the result expected while that key is absent. Mind the
    /// spelling of the per-skin keys: ownership is "skin_" plus the ID, use is "usedSkin" plus the
    /// ID with no separator. "classic" counts as owned although its key is absent; "neon" does not.
    /// </summary>
    public static TheoryData<string, Func<World, object>, object> FreshReads => new()
    {
        { "diamond", w => GameData.GetGem(w), 100 },
        { "heart", w => GameData.GetHeart(w), 1 },
        { "wand", w => GameData.GetWandAvailable(w), 0 },
        { "currentSkinIndex", w => GameData.CurrentSkinIndex(w), 0 },
        { "currentSkinID", w => GameData.CurrentSkinID(w), "classic" },
        { "freeContinue", w => GameData.CanFreeContinue(w), true },
        { "showSpinwheelFirstTime", w => GameData.IsFirstTimeShowSpinwheel(w), true },
        { "isLoginLB", w => GameData.IsLoginedLB(w), false },
        { "sound", w => GameData.GetIsSound(w), true },
        { "music", w => GameData.GetIsMusic(w), true },
        { "vibrate", w => GameData.GetIsVibrate(w), true },
        { "session", w => GameData.GetSessions(w), 0 },
        { "gameData", w => GameData.GetGameData(w), "" },
        { "gameDataEndless", w => GameData.GetGameDataEndless(w), "" },
        { "gameData", w => GameData.HasSaveGame(w), false },
        { "gameDataEndless", w => GameData.HasSaveGameEndless(w), false },
        { "endlessBest", w => GameData.GetBestScore(w), 0 },
        { "lastPlayingPack", w => GameData.GetLastPlayingPack(w), 0 },
        { "skin_classic", w => GameData.IsSkinUnlocked(w, "classic"), true },
        { "skin_neon", w => GameData.IsSkinUnlocked(w, "neon"), false },
        { "usedSkinneon", w => GameData.IsUsedToUse(w, "neon"), false },
    };

    [Theory]
    [MemberData(nameof(FreshReads))]
    public void A_fresh_store_reads_every_default_and_reading_writes_nothing(string key, Func<World, object> read, object expected)
    {
        Assert.Equal(expected, read(_w));
        // A getter must not persist its default. HasKey covers the row's own key, and the zero
        // write count also catches a write under a different one.
        Assert.False(Store.HasKey(key));
        Assert.Equal(0, Store.Writes);
    }

    // Each flag is set to 2 under its key: only exactly 1 counts as on.
    public static TheoryData<string, Func<World, bool>> Flags => new()
    {
        { "freeContinue", GameData.CanFreeContinue },
        { "showSpinwheelFirstTime", GameData.IsFirstTimeShowSpinwheel },
        { "finishTut", GameData.IsFinishTutorial },
        { "isLoginLB", GameData.IsLoginedLB },
        { "sound", GameData.GetIsSound },
        { "music", GameData.GetIsMusic },
        { "vibrate", GameData.GetIsVibrate },
        { "skin_neon", w => GameData.IsSkinUnlocked(w, "neon") },
        { "usedSkinneon", w => GameData.IsUsedToUse(w, "neon") },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void A_flag_holding_anything_but_1_reads_false(string key, Func<World, bool> read)
    {
        Store.SetInt(key, 2);
        Assert.False(read(_w));
        Store.SetInt(key, -1);
        Assert.False(read(_w));
        // Proves that the row names the right key as well: a flag that is off by default, such as
        // isLoginLB, would pass the two checks above even if its reader looked somewhere else.
        Store.SetInt(key, 1);
        Assert.True(read(_w));
    }

    [Fact]
    public void Switches_write_1_or_0_under_their_own_keys()
    {
        GameData.SetIsSound(_w, false);
        GameData.SetIsMusic(_w, false);
        GameData.SetIsViBrate(_w, true);
        GameData.LoginLB(_w);
        // This call and the next switch their flags off by storing 0. Both flags read true on a
        // fresh store, so the 0 has to be written; removing the key would bring the default back.
        GameData.AfterFreeContinue(_w);
        GameData.FirstTimeShowSpinwheel(_w);
        GameData.ShowNoti(_w);
        GameData.SetLastPlayingPack(_w, 3);
        // The whole store is compared, so a stray extra key fails the test just as a wrong value
        // does.
        Assert.Equal(
            new Dictionary<string, object>
            {
                ["sound"] = 0, ["music"] = 0, ["vibrate"] = 1, ["isLoginLB"] = 1, ["freeContinue"] = 0,
                ["showSpinwheelFirstTime"] = 0, ["showNoti"] = 1, ["lastPlayingPack"] = 3,
            },
            Store.Values);

        // The opposite calls are checked through the getters, which must see the new values over
        // the ones stored above.
        GameData.NotLoginLB(_w);
        GameData.ResetFreeContinue(_w);
        Assert.False(GameData.IsLoginedLB(_w));
        Assert.True(GameData.CanFreeContinue(_w));
    }

    [Fact]
    public void Balances_change_by_the_amount_from_their_defaults_and_are_not_clamped()
    {
        // Adding 0 still writes: the absent key reads as its default of 100, and 100 + 0 is
        // stored.
        GameData.IncreaseGem(_w, 0);
        Assert.Equal(100, Store.Values["diamond"]);
        // Worked from the defaults: 100 - 150 = -50 gems, 1 + 2 = 3 hearts, 0 - 1 = -1 wands. A
        // spend larger than the balance is not refused, so a negative balance is a valid stored
        // value.
        GameData.IncreaseGem(_w, -150);
        GameData.IncreaseHeart(_w, 2);
        GameData.IncreaseWand(_w, -1);
        Assert.Equal(-50, GameData.GetGem(_w));
        Assert.Equal(3, GameData.GetHeart(_w));
        Assert.Equal(-1, GameData.GetWandAvailable(_w));
        GameData.IncreaseCurrentSkinIndex(_w);
        Assert.Equal(1, Store.Values["currentSkinIndex"]);
    }

    [Theory]
    [InlineData(40, 39, 40)]
    [InlineData(40, 40, 40)]
    [InlineData(40, 41, 41)]
    [InlineData(0, 0, 0)]
    public void The_best_score_is_only_replaced_by_a_strictly_higher_one(int stored, int offered, int after)
    {
        // A stored value of 0 is left out, so the last row runs with no key at all: the best score
        // then reads 0, and an offered 0 is not higher.
        if (stored > 0) Store.SetInt("endlessBest", stored);
        // Counted after the seeding, so that only a write made by UpdateBestScore shows up in the
        // difference.
        int writes = Store.Writes;

        GameData.UpdateBestScore(_w, offered);

        Assert.Equal(after, GameData.GetBestScore(_w));
        Assert.Equal(offered > stored ? writes + 1 : writes, Store.Writes);
    }

    [Fact]
    public void The_first_catalogue_skin_is_owned_with_no_key_and_a_bought_one_is_counted_in_its_event()
    {
        var skins = _w.Get<SkinManager>()!;
        // Puts a different skin first. Ownership without a key must follow the position in the
        // catalogue and not the ID "classic", so "ocean" becomes both the free skin and the
        // default current one.
        skins.skinDatas = new[]
        {
            SkinManager.Classic with { ID = "ocean" },
            SkinManager.Classic with { ID = "neon", type = SkinType.Diamond, price = 200 },
            SkinManager.Classic with { ID = "sun", type = SkinType.Diamond, price = 300 },
        };

        Assert.True(GameData.IsSkinUnlocked(_w, "ocean"));
        Assert.Equal("ocean", GameData.CurrentSkinID(_w));
        Assert.False(GameData.IsSkinUnlocked(_w, "neon"));

        GameData.UnlockSkin(_w, "neon");
        GameData.UnlockSkin(_w, "sun");

        Assert.Equal(1, Store.Values["skin_neon"]);
        Assert.True(GameData.IsSkinUnlocked(_w, "neon"));
        // The number in the event leaves out the free first skin: "ocean" is owned from the start,
        // yet buying "neon" reports 1 and "sun" reports 2.
        Assert.Equal(new[] { "unlock_1_skin", "unlock_2_skin" }, _tracking.Tracked);
        Assert.False(Store.HasKey("skin_ocean"));
    }

    [Fact]
    public void Selecting_a_skin_marks_it_used_and_stores_it_as_current()
    {
        Assert.False(GameData.IsUsedToUse(_w, "neon"));
        // One call writes two keys: the ID becomes part of the name of the used flag, and is the
        // value stored under currentSkinID.
        GameData.SetCurrentSkinID(_w, "neon");
        Assert.Equal(1, Store.Values["usedSkinneon"]);
        Assert.Equal("neon", Store.Values["currentSkinID"]);
        Assert.True(GameData.IsUsedToUse(_w, "neon"));
        Assert.Equal("neon", GameData.CurrentSkinID(_w));
    }

    [Fact]
    public void Finishing_the_tutorial_is_reported_and_stored()
    {
        // Stored explicitly, so the test does not depend on what an absent finishTut key reads as.
        Store.SetInt("finishTut", 0);
        Assert.False(GameData.IsFinishTutorial(_w));
        GameData.FinishTutorial(_w);
        Assert.Equal(new[] { "finish_tutorial" }, _tracking.Tracked);
        Assert.Equal(1, Store.Values["finishTut"]);
        Assert.True(GameData.IsFinishTutorial(_w));
    }

    [Fact]
    public void Sessions_count_up_and_milestone_counts_are_reported()
    {
        // Ten calls report just two events, at counts 5 and 10; the counts between them are stored
        // without a report.
        for (int i = 0; i < 10; i++) GameData.IncreaseSession(_w);
        Assert.Equal(10, Store.Values["session"]);
        Assert.Equal(new[] { "user_play_SS5", "user_play_SS10" }, _tracking.Tracked);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_saved_game_whether_the_key_is_absent_or_empty(string? stored)
    {
        // The null row leaves both keys absent; the other row stores its text under both.
        if (stored != null) { Store.SetString("gameData", stored); Store.SetString("gameDataEndless", stored); }
        Assert.False(GameData.HasSaveGame(_w));
        Assert.False(GameData.HasSaveGameEndless(_w));

        GameData.SaveGame(_w, "{}");
        GameData.SaveGameEndless(_w, "{\"score\":1}");
        Assert.True(GameData.HasSaveGame(_w));
        Assert.Equal("{\"score\":1}", GameData.GetGameDataEndless(_w));

        // Clearing must remove the keys themselves, which is why HasKey is asked here and not
        // HasSaveGame: that one would also be false for a key left behind with empty text.
        GameData.ClearSaveGame(_w);
        GameData.ClearSaveGameEndless(_w);
        Assert.False(Store.HasKey("gameData"));
        Assert.False(Store.HasKey("gameDataEndless"));
    }

    [Fact]
    public void The_first_open_time_is_written_once_and_kept()
    {
        var start = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        _fakes.Clock.UtcNow = start.AddHours(5);
        Assert.Equal(start.AddHours(5), GameData.GetFirstOpenDate(_w)); // nothing stored: now
        // The clock goes back five hours on purpose. Had the read above stored its answer,
        // SetFirstOpenTime would find a time already there, and the date checked at the end would
        // be 05:00 instead of midnight.
        _fakes.Clock.UtcNow = start;

        GameData.SetFirstOpenTime(_w);
        _fakes.Clock.Advance(TimeSpan.FromDays(3));
        GameData.SetFirstOpenTime(_w);

        // The text is the tick count of the start, 637134336000000000, plus 2^62, the bit that
        // marks a UTC time.
        Assert.Equal("5248820354427387904", Store.Values["firstopen"]);
        Assert.Equal(start, GameData.GetFirstOpenDate(_w));
        Assert.Equal(DateTimeKind.Utc, GameData.GetFirstOpenDate(_w).Kind);
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData("99999999999999999999")]
    [InlineData("4611686018427387903")] // every tick bit set: later than any date
    public void A_first_open_text_that_does_not_read_counts_as_none_and_the_next_start_replaces_it(string damaged)
    {
        Store.SetString("firstopen", damaged);
        var now = new DateTime(2024, 6, 1, 8, 0, 0, DateTimeKind.Utc);
        _fakes.Clock.UtcNow = now;

        Assert.Equal(now, GameData.GetFirstOpenDate(_w));
        // Read twice so that the single warning below is shown to be per damaged value and not per
        // read.
        Assert.Equal(now, GameData.GetFirstOpenDate(_w));
        Assert.Single(_fakes.Log.Warnings, m => m.Contains("firstopen")); // told once, however often it is read

        // Text that does not read must not block the write-once rule: it is replaced, while a
        // readable time would be kept.
        GameData.SetFirstOpenTime(_w);
        Assert.Equal(TimeStampText.FromUtc(now), Store.Values["firstopen"]);
        // Moving the clock separates the two ways of getting this answer: a fallback to the
        // present would now be a day later, so the result has to come from the store.
        _fakes.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(now, GameData.GetFirstOpenDate(_w));
    }

    [Fact]
    public void A_first_open_key_holding_a_number_instead_of_text_is_replaced_too()
    {
        // The key exists but holds an int, so testing for the key alone would wrongly take the
        // first open time as already written.
        Store.SetInt("firstopen", 7);
        GameData.SetFirstOpenTime(_w);
        Assert.Equal(TimeStampText.FromUtc(_fakes.Clock.UtcNow), Store.Values["firstopen"]);
    }

    [Fact]
    public void Two_worlds_keep_separate_profiles()
    {
        // The second World has its own services. State held statically in GameData would leak the
        // 105 gems or the muted sound into it, and the last check shows that reading its defaults
        // stored nothing.
        var other = new FakeServices();
        var w2 = new World(other.Build());
        GameData.IncreaseGem(_w, 5);
        GameData.SetIsSound(_w, false);
        Assert.Equal(100, GameData.GetGem(w2));
        Assert.True(GameData.GetIsSound(w2));
        Assert.Empty(other.Preferences.Values);
    }
}
