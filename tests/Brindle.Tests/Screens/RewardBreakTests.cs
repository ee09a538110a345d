/*
 * Tests the reward for watching a break at two levels. The first class plays through the real
 * screens: a lost game offers the video, the break counts down on the host's clock, and collecting
 * or closing it decides how the game goes on. The second calls the ads manager directly with a
 * fake video that answers when the test says so, which makes late, repeated and failing answers
 * possible. Both watch the count of viewed videos and the global sound pause.
 */
using System.Text;
using System.Text.Json;
using Brindle.Facades;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Screens;

/// <summary>The rewarded break as the player meets it: a lost game with nothing left but the video.</summary>
public class RewardBreakTests
{
    /// <summary>
    /// No free continue and no heart are stored before the table is built, so the continue offer
    /// has only the video left. The length of the break is set before the game is lost, and the
    /// last half second gives the offer time to settle before a test clicks on it.
    /// </summary>
    private static GameTable AtVideoOffer(int seconds = 15)
    {
        var t = new GameTable(f =>
        {
            f.Preferences.SetInt("freeContinue", 0);
            f.Preferences.SetInt("heart", 0);
        });
        RemoteConfigService.Values(t.World).rewardBreakSeconds = seconds;
        t.ReachGameOver();
        Assert.Equal("CONTINUE", t.Stack.TopPopupName());
        Assert.True(t.World.Get<StateContinue>()!.useVideoButton.IsLive);
        t.Host.Advance(0.5);
        return t;
    }

    private static StateRewardBreak Break(GameTable t) => t.World.Get<StateRewardBreak>()!;
    private static AdsManager Ads(GameTable t) => t.World.Get<AdsManager>()!;

    [Fact]
    public void Collect_comes_after_the_count_down_and_continues_the_game_with_its_piece_and_score()
    {
        var t = AtVideoOffer(seconds: 15);
        string piece = t.Current;
        int score = t.Score;
        Assert.True(t.Host.Click("UseVideo"));
        t.Host.Advance(0.5);
        Assert.Equal(new[] { "CONTINUE", "REWARDBREAK" }, t.Stack.showingPopups.Select(p => p.Name));
        Assert.True(t.Fakes.Audio.GlobalPause);
        Assert.False(Ads(t).IsRewardAvailable());
        Assert.Contains("ADS_REWARD", t.World.Get<TrackingManager>()!.Tracked);

        t.Host.Advance(10);
        Assert.Null(t.World.FindTopmostLive("Collect")); // not before the ring is full
        // 10.5 of 15 seconds have passed since the click, so 4.5 are left and the number is
        // rounded up to 5.
        Assert.Equal(5, Break(t).SecondsLeft);
        Break(t).OnCollectClicked(); // a press that sneaks in early does nothing
        Assert.Equal("REWARDBREAK", t.Stack.TopPopupName());

        t.Host.Advance(5.1);
        Assert.True(t.Host.Click("Collect"));
        Assert.True(t.Host.RunUntil(() => t.Gm.State == State.Playing, 5));
        t.Settle();
        Assert.Empty(t.Stack.showingPopups);
        // Continuing empties the circles but keeps the piece in hand and the score, which were
        // noted before the click.
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
        Assert.Equal(piece, t.Current);
        Assert.Equal(score, t.Score);
        Assert.Equal(1, t.Gm.VidCountinueCount);
        Assert.Equal(1, Ads(t).RewardAdsViewed);
        Assert.False(t.Fakes.Audio.GlobalPause);
        Assert.True(Ads(t).IsRewardAvailable());
    }

    [Theory]
    [InlineData("close")]
    [InlineData("back")]
    public void Closing_the_break_grants_nothing_and_leads_to_game_over(string how)
    {
        var t = AtVideoOffer();
        Assert.True(t.Host.Click("UseVideo"));
        t.Host.Advance(3);
        if (how == "close") Assert.True(t.Host.Click("Close"));
        else t.Host.PressBack();
        t.Host.Advance(1);
        Assert.Equal(new[] { "GAMEOVER" }, t.Stack.showingPopups.Select(p => p.Name));
        Assert.Equal(0, t.Gm.VidCountinueCount);
        Assert.Equal(0, Ads(t).RewardAdsViewed);
        Assert.False(t.Fakes.Audio.GlobalPause);
    }

    [Fact]
    public void The_count_of_collected_breaks_is_kept_in_the_services_record_across_runs()
    {
        var t = AtVideoOffer(seconds: 1);
        Assert.True(t.Host.Click("UseVideo"));
        t.Host.Advance(1.5);
        Assert.True(t.Host.Click("Collect"));
        t.Host.Advance(0.5);
        // The record must be on file once this call returns: no frame runs before it is read.
        t.Gm.OnApplicationPause(true);
        var file = System.Text.Encoding.UTF8.GetString(t.Fakes.Files.Data[SaveGameManager.MANDATORY_SAVE_NAME]);
        // Keys and values are two parallel lists, and the value is JSON text inside a string,
        // hence the escaped quotes. The whole file is compared, so a new key or field in the
        // record changes the expected text.
        Assert.Equal("""{"_keys":["ads"],"_values":["{\"RewardAdsViewed\":1}"]}""", file);

        // A second table given the first one's files stands for the next start of the game.
        // Reading the count back must not mark the data as changed.
        var files = t.Fakes.Files.Data;
        var next = new GameTable(f => { foreach (var (k, v) in files) f.Files.Data[k] = v; });
        Assert.Equal(1, Ads(next).RewardAdsViewed);
        Assert.False(Ads(next).DataChanged);
    }

    [Fact]
    public void Closing_the_window_during_a_break_grants_nothing_and_the_next_start_is_sound()
    {
        var t = AtVideoOffer(seconds: 5);
        int gems = t.Fakes.Preferences.GetInt("diamond");
        Assert.True(t.Host.Click("UseVideo"));
        t.Host.Advance(5.5); // the ring is full, Collect is there, and the window closes instead
        t.Gm.OnApplicationPause(true);
        t.Gm.OnApplicationQuit();

        var prefs = t.Fakes.Preferences.Values;
        var files = t.Fakes.Files.Data;
        var next = new GameTable(f =>
        {
            foreach (var (k, v) in prefs) f.Preferences.Values[k] = v;
            foreach (var (k, v) in files) f.Files.Data[k] = v;
        });
        Assert.Equal(0, Ads(next).RewardAdsViewed);
        Assert.Equal(gems, next.Fakes.Preferences.GetInt("diamond"));
        Assert.Equal(0, next.Fakes.Preferences.GetInt("heart"));
        // Closed during its continue offer, the game comes back to the offer, with nothing granted.
        Assert.Equal(State.End, next.Gm.State);
        Assert.True(next.Host.RunUntil(() => next.Stack.TopPopupName() == "CONTINUE", 5));
        Assert.Equal(0, next.Gm.VidCountinueCount);
        Assert.DoesNotContain(next.Stack.showingPopups, p => p.Name == "REWARDBREAK");
        Assert.True(Ads(next).IsRewardAvailable());
    }

    [Fact]
    public void The_dump_shows_the_break_with_its_reason_and_seconds_left()
    {
        var t = AtVideoOffer(seconds: 12);
        // The field is there outside a break too, holding null: GetProperty would throw if it were
        // missing.
        Assert.Null(Dump(t).GetProperty("rewardBreak").GetString());
        Assert.True(t.Host.Click("UseVideo"));
        t.Host.Advance(2.05);
        var b = Dump(t).GetProperty("rewardBreak");
        Assert.Equal("continue", b.GetProperty("reason").GetString());
        // 2.05 of 12 seconds are gone; the 9.95 that remain show as 10.
        Assert.Equal(10, b.GetProperty("secondsLeft").GetInt32());
    }

    /// <summary>
    /// WriteDump needs an open object to write into. The bytes are complete only after the writer
    /// is disposed, and the clone gives an element that does not depend on its document.
    /// </summary>
    private static JsonElement Dump(GameTable t)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            t.Gm.WriteDump(json);
            json.WriteEndObject();
        }
        return JsonDocument.Parse(Encoding.UTF8.GetString(buffer.ToArray())).RootElement.Clone();
    }
}

/// <summary>The facade's promise: every started video is answered once, to its own caller.</summary>
public class AdsFacadeTests
{
    /// <summary>
    /// The fake video is put in while the table is being set up, so that the manager works with it
    /// from the start. No game is begun, as these tests need no board.
    /// </summary>
    private static (GameTable T, FakeRewardedVideo Video, AdsManager Ads) Facade()
    {
        var video = new FakeRewardedVideo();
        var t = new GameTable(f => f.Video = video, startGame: false);
        return (t, video, t.World.Get<AdsManager>()!);
    }

    [Fact]
    public void A_second_request_while_one_shows_is_refused_and_the_first_caller_still_gets_its_answer()
    {
        var (t, video, ads) = Facade();
        var first = new List<bool>();
        var second = new List<bool>();
        Assert.True(ads.ShowRewardVideo(first.Add, "freeGem"));
        // The false return is all the second caller gets; its callback is not run, now or when the
        // first video ends.
        Assert.False(ads.ShowRewardVideo(second.Add, "freeSpin"));
        Assert.Contains(t.Fakes.Log.Warnings, w => w.Contains("freeSpin") && w.Contains("refused"));
        video.Finish(true);
        Assert.Equal(new[] { true }, first);
        Assert.Empty(second);
        Assert.Equal(1, ads.RewardAdsViewed);
    }

    [Fact]
    public void A_late_answer_of_an_earlier_video_never_completes_the_next_one()
    {
        var (t, video, ads) = Facade();
        var first = new List<bool>();
        var second = new List<bool>();
        Assert.True(ads.ShowRewardVideo(first.Add, "freeGem"));
        video.Finish(false);
        Assert.True(ads.ShowRewardVideo(second.Add, "freeHeart"));
        // Answer(0) is the callback handed over with the first video. Had it been let through, it
        // would have shown as a second entry in first, as an early answer in second, or as a count
        // of 2 at the end.
        video.Answer(0)(true); // the first video answers again, late
        Assert.Equal(new[] { false }, first);
        Assert.Empty(second);
        Assert.Contains(t.Fakes.Log.Warnings, w => w.Contains("after its time"));
        video.Finish(true);
        Assert.Equal(new[] { true }, second);
        Assert.Equal(1, ads.RewardAdsViewed);
    }

    [Fact]
    public void A_video_that_cannot_start_says_so_and_leaves_the_sound_and_the_log_of_events_alone()
    {
        var (t, video, ads) = Facade();
        video.FailNext = true;
        var answers = new List<bool>();
        // A failed start is told by the return value alone and leaves nothing pending, or the last
        // request below would be refused.
        Assert.False(ads.ShowRewardVideo(answers.Add, "continue"));
        Assert.False(t.Fakes.Audio.GlobalPause);
        Assert.False(ads.IsRewardPending);
        Assert.DoesNotContain("ADS_REWARD", t.World.Get<TrackingManager>()!.Tracked);
        Assert.Empty(answers);
        Assert.True(ads.ShowRewardVideo(answers.Add, "continue")); // the next one starts
    }

    [Fact]
    public void The_callback_runs_before_the_sound_comes_back_and_a_failing_callback_still_releases_it()
    {
        var (t, video, ads) = Facade();
        bool pausedInCallback = false;
        ads.ShowRewardVideo(_ => pausedInCallback = t.Fakes.Audio.GlobalPause, "continue");
        video.Finish(true);
        Assert.True(pausedInCallback);
        Assert.False(t.Fakes.Audio.GlobalPause);

        ads.ShowRewardVideo(_ => throw new InvalidOperationException("screen gone"), "continue");
        // The exception passes through to whoever finished the video, yet the pause and the
        // pending mark are cleared all the same. The view counts as well, hence 2 after one normal
        // and one failing callback.
        Assert.Throws<InvalidOperationException>(() => video.Finish(true));
        Assert.False(t.Fakes.Audio.GlobalPause);
        Assert.False(ads.IsRewardPending);
        Assert.Equal(2, ads.RewardAdsViewed);
    }

    [Fact]
    public void A_break_leaves_the_session_flag_set_because_it_never_leaves_the_window()
    {
        var (t, video, ads) = Facade();
        ads.ShowRewardVideo(_ => { }, "continue");
        Assert.True(AdsManager.GetSessionFlag(t.World));
    }
}
