/*
 * Covers the daily gift and the rating prompt, from the pop-up on screen to what is stored or
 * opened. GiftDue builds a home screen on which the gift is already showing, and the gift tests
 * then claim it, try to leave it or make the write fail. The rating tests open the prompt by name
 * or from the home screen, or call the rating code directly, and read the fake link opener and
 * preferences. Time between days and prompts is moved on the fake clock, while Host.Advance lets
 * animations and transitions run.
 */
using Brindle.Facades;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Shops;

public class GiftAndRatingTests
{
    /// <summary>
    /// Removing the vipgift stamp makes the gift due, and 100 gems give a known starting balance.
    /// The callback runs last, so a test can add to or override these settings before the game is
    /// built. The closing assertion stops a test early if the gift did not appear.
    /// </summary>
    private static GameTable GiftDue(Action<FakeServices>? more = null)
    {
        var t = new GameTable(f =>
        {
            f.Preferences.DeleteKey("vipgift");
            f.Preferences.SetInt("diamond", 100);
            more?.Invoke(f);
        }, startGame: false);
        t.Host.Advance(1);
        Assert.Equal("VIPREWARD", t.Stack.TopPopupName());
        return t;
    }

    [Fact]
    public void The_gift_counts_up_to_its_amount_and_stays_until_claimed_with_nothing_stamped()
    {
        // The amount comes from the configuration here, so +250 shows that the configured value is
        // used; without it, the gift in the other tests is 200.
        var t = GiftDue(f => f.Config.AnswerWith(new Dictionary<string, object> { ["DailyDiamondVip"] = 250 }));
        var wallet = t.World.Get<CurrencyOverlay>()!;
        Assert.Equal("+250", wallet.gemEffectValue.Content);
        Assert.False(wallet.ShopGemButtonEnabled || wallet.ShopHeartButtonEnabled);

        // The back key must not dismiss the gift, and leaving it unclaimed must store neither a
        // day stamp nor gems.
        t.Host.PressBack();
        t.Host.Advance(1);
        Assert.Null(t.World.FindTopmostLive("Close"));
        Assert.Equal("VIPREWARD", t.Stack.TopPopupName());
        Assert.False(t.Fakes.Preferences.HasKey("vipgift"));
        Assert.Equal(100, t.Fakes.Preferences.GetInt("diamond"));
    }

    [Fact]
    public void Claim_grants_once_even_on_a_double_click_stamps_the_day_in_the_same_commit_and_closes()
    {
        var t = GiftDue();
        var gift = t.World.Get<StateVipGift>()!;
        Assert.True(t.Host.Click("Claim"));
        // Calling the handler directly skips the input layer, so the handler itself has to refuse
        // the second claim: 100 + 200 gives 300, not 500.
        gift.OnClaimClicked();
        // Committed holds what has reached storage. No frame runs between the click and these two
        // checks, so gems and stamp must both be there at once.
        Assert.Equal(300, (int)t.Fakes.Preferences.Committed["diamond"]);
        Assert.True(t.Fakes.Preferences.Committed.ContainsKey("vipgift"));
        // The pop-up waits CloseDelay and then plays its transition; the extra 0.1 seconds steps
        // past the boundary.
        t.Host.Advance(StateVipGift.CloseDelay + StateManager.TransitionTime + 0.1);
        Assert.Empty(t.Stack.showingPopups);
        t.Host.Advance(3);
        var wallet = t.World.Get<CurrencyOverlay>()!;
        Assert.Equal(("300", true, true), (wallet.gemValue.Content, wallet.ShopGemButtonEnabled, wallet.ShopHeartButtonEnabled));

        // On the same day the stamp blocks the gift; one day later on the fake clock it is due
        // again.
        t.Stack.CheckAndShowVipGift();
        t.Host.Advance(0.5);
        Assert.Empty(t.Stack.showingPopups);
        t.Fakes.Clock.Advance(TimeSpan.FromDays(1));
        t.Stack.CheckAndShowVipGift();
        Assert.Equal("VIPREWARD", t.Stack.TopPopupName());
    }

    [Fact]
    public void A_claim_the_store_cannot_write_grants_nothing_stamps_nothing_is_told_and_can_be_pressed_again()
    {
        // The write of the day stamp is made to fail, and the gems must fall back with it: the
        // balance stays at 100.
        var t = GiftDue(f => f.Preferences.FailingKey = StateVipGift.key);
        Assert.True(t.Host.Click("Claim"));
        Assert.Equal(100, t.Fakes.Preferences.GetInt("diamond"));
        Assert.False(t.Fakes.Preferences.HasKey("vipgift"));
        Assert.Contains(t.Fakes.Log.Errors, e => e.Contains("daily gift"));
        Assert.Equal("The gift could not be saved; try again", t.World.Get<Notice>()!.Current);
        // A shield left raised would block the second click below, so a failed claim has to lower
        // it.
        Assert.False(t.World.Input.ShieldRaised);
        t.Host.Advance(1);
        Assert.Equal("VIPREWARD", t.Stack.TopPopupName());

        t.Fakes.Preferences.FailingKey = null;
        Assert.True(t.Host.Click("Claim"));
        Assert.Equal(300, t.Fakes.Preferences.GetInt("diamond"));
    }

    // ---- rating ----

    [Theory]
    [InlineData(true, 0, 1)]
    [InlineData(true, 1, 1)]
    [InlineData(false, 0, 0)]
    public void Rate_is_remembered_only_when_the_page_opened(bool opens, int before, int after)
    {
        // The columns are whether the link opens, the stored rate flag before, and the flag after.
        // A flag already at 1 stays 1, and a failed opening leaves 0 so the player does not count
        // as having rated.
        var t = new GameTable(f => { f.Links.Succeed = opens; if (before == 1) f.Preferences.SetInt("rate", 1); }, startGame: false);
        t.Host.Advance(1);
        t.Stack.LoadPopup("RATING");
        t.Host.Advance(0.5);
        t.Host.PressBack();
        Assert.Equal("RATING", t.Stack.TopPopupName()); // the back key does nothing here
        Assert.True(t.Host.Click("ButtonRating"));
        Assert.Equal(RemoteConfigValues.DefaultShareLink, Assert.Single(t.Fakes.Links.Opened));
        Assert.Equal(after, t.Fakes.Preferences.GetInt("rate"));
        Assert.Equal(opens ? null : "The browser could not be opened", t.World.Get<Notice>()!.Current);
        // The prompt closes whether or not the page opened; the failure is told by the notice
        // instead.
        t.Host.Advance(0.5);
        Assert.Empty(t.Stack.showingPopups);
    }

    [Fact]
    public void Showing_the_prompt_starts_its_24_hour_spacing_and_close_opens_nothing()
    {
        var t = new GameTable(startGame: false);
        t.Host.Advance(1);
        Assert.True(RatingOrNotiTimeVerify.MeetConditionToShowNotiOrRating(t.World));
        Assert.True(t.Host.Click("Rating")); // the home screen's star
        t.Host.Advance(0.5);
        Assert.Equal("RATING", t.Stack.TopPopupName());
        Assert.True(t.Host.Click("ButtonClose"));
        t.Host.Advance(0.5);
        Assert.Empty(t.Stack.showingPopups);
        Assert.Empty(t.Fakes.Links.Opened);
        Assert.Equal(0, t.Fakes.Preferences.GetInt("rate"));

        // One minute short of 24 hours the prompt is still held back; the added minute reaches the
        // limit and allows it again.
        t.Fakes.Clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromMinutes(1));
        Assert.False(RatingOrNotiTimeVerify.MeetConditionToShowNotiOrRating(t.World));
        t.Fakes.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(RatingOrNotiTimeVerify.MeetConditionToShowNotiOrRating(t.World));
    }

    [Theory]
    [InlineData("https://games.brindle.example/rate", "https://games.brindle.example/rate")]
    [InlineData("http://games.brindle.example/rate", RemoteConfigValues.DefaultShareLink)]
    [InlineData("", RemoteConfigValues.DefaultShareLink)]
    public void The_page_address_comes_from_the_configuration_and_only_over_https(string given, string used)
    {
        // The answer has to be in place before the table is built and given a second to run,
        // because Rate uses the configuration values of that world. An http address is replaced by
        // the default link.
        var t = new GameTable(f => f.Config.AnswerWith(new Dictionary<string, object> { ["RatingUrl"] = given }), startGame: false);
        t.Host.Advance(1);
        Assert.True(RatingCotroller.Rate(t.World));
        Assert.Equal(used, Assert.Single(t.Fakes.Links.Opened));
    }

    [Fact]
    public void There_is_no_notification_prompt()
    {
        var t = new GameTable(startGame: false);
        Assert.Null(t.Stack.FindPopupByName("NOTIFICATION"));
    }
}
