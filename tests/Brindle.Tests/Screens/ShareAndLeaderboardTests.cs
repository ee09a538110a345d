/*
 * Drives a whole game on a GameTable with fake services and checks what sharing and the
 * leaderboard leave behind. The usual path is to set preferences or make a fake fail, click a
 * button by name, advance the host's time, then compare the fakes (clipboard, links, files, log)
 * with the notice and the JSON dump. Leaderboard and share-card tests must first lose a game
 * through LoseWith, since the card and the records come from a finished game. A share-card picture
 * is asked for by the click and arrives once the test answers the fake capture. Two theories call
 * the address and file-name functions directly, with no table.
 */
using System.Text.Json;
using Brindle.Facades;
using Brindle.Platform.Services;
using Brindle.Screens;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Screens;

/// <summary>
/// Sharing (the link on the clipboard, the sites' share pages, the share card of a finished game) and the local
/// leaderboard, played through the screens as a player would.
/// </summary>
public class ShareAndLeaderboardTests
{
    /// <summary>A game that, once lost, has no way to go on: game over comes straight after the end.</summary>
    private static GameTable NoWayOn(Action<FakeServices>? more = null) => new(f =>
    {
        // No free continue, no hearts and no rewarded video ready leave nothing to offer at the
        // end of a game. The caller's own setup runs last, so it can add to these values or
        // override them.
        f.Preferences.SetInt("freeContinue", 0);
        f.Preferences.SetInt("heart", 0);
        f.Video = new FakeRewardedVideo { Ready = false };
        more?.Invoke(f);
    });

    /// <summary>Plays the current game to its end with the given score; the game-over pop-up is open.</summary>
    private static void LoseWith(GameTable t, int score)
    {
        t.Fakes.Preferences.SetInt("freeContinue", 0); // game over gives it back for the next game
        // The score is set directly rather than earned by moves, so the number on the board, the
        // card or the leaderboard is exactly the one the test names.
        t.Gm.scoreSystem.Score = score;
        t.ReachGameOver();
        Assert.Equal("GAMEOVER", t.Stack.TopPopupName());
    }

    /// <summary>
    /// Restarts from the game-over pop-up and waits a little longer than the transition, so the
    /// next step meets the new game and not a screen still changing.
    /// </summary>
    private static void PlayAgain(GameTable t)
    {
        Assert.True(t.Host.Click("Restart"));
        t.Host.Advance(StateManager.TransitionTime + 0.1);
    }

    /// <summary>
    /// Needs the game-over pop-up open, since its Home button is the one clicked; the final check
    /// stops a test from going on from the wrong screen.
    /// </summary>
    private static void GoHome(GameTable t)
    {
        Assert.True(t.Host.Click("Home"));
        t.Host.Advance(2);
        Assert.Equal("HOME", t.Stack.CurrentStateName());
    }

    private static ShareManager Share(GameTable t) => t.World.Get<ShareManager>()!;
    private static string? NoticeText(GameTable t) => t.World.Get<Notice>()!.Current;
    /// <summary>
    /// The scores keep the order in which Best returns them, with no sorting here, so comparing
    /// this array checks the ranking as well as the contents.
    /// </summary>
    private static long[] Stored(GameTable t) => t.World.Get<LeaderboardService>()!.Best().Select(e => e.Score).ToArray();

    /// <summary>
    /// Returns what ShareManager adds to the game's dump. WriteDump writes bare properties, so the
    /// braces around them have to be written here.
    /// </summary>
    private static JsonElement Dump(GameTable t)
    {
        using var buffer = new MemoryStream();
        // The writer needs its own block: disposing it flushes the last bytes into the buffer, and
        // parsing before that would meet incomplete JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            Share(t).WriteDump(json);
            json.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.ToArray());
        // Disposing the document invalidates its elements; the clone stays readable after this
        // method returns.
        return doc.RootElement.Clone();
    }

    // ---- the leaderboard ----

    [Fact]
    public void Each_lost_game_is_recorded_once_and_the_pop_up_shows_the_best_first_with_the_newest_marked()
    {
        var t = NoWayOn();
        // The clock moves five minutes before each loss, so 120 belongs to start + 5, 300 to start
        // + 10 and 45 to start + 15. The dump is checked against these dates at the end.
        var start = t.Fakes.Clock.UtcNow;
        foreach (int score in new[] { 120, 300, 45 })
        {
            t.Fakes.Clock.Advance(TimeSpan.FromMinutes(5));
            t.Gm.scoreSystem.Score = score;
            t.Gm.UpdateGameData(); // pauses and saves along the way post nothing
            t.Gm.OnApplicationPause(true);
            LoseWith(t, score);
            // Pausing again with the game already lost must not record the same score a second
            // time; a duplicate would show in the stored list below.
            t.Gm.OnApplicationPause(true);
            PlayAgain(t);
        }
        Assert.Equal(new long[] { 300, 120, 45 }, Stored(t));

        LoseWith(t, 0); // a game that scored nothing is not recorded
        GoHome(t);
        // The list is read again after leaving for home, so a zero recorded late, on the way out,
        // would be caught too.
        Assert.Equal(new long[] { 300, 120, 45 }, Stored(t));

        Assert.True(t.Host.Click("LeaderBoard"));
        t.Host.Advance(0.5);
        Assert.Equal(StateLeaderboard.ScreenName, t.Stack.TopPopupName());
        var board = t.World.Get<StateLeaderboard>()!;
        // The board has more rows than there are games, so the live ones are picked out; the three
        // scores must fill them from the top.
        Assert.Equal(new[] { "300", "120", "45" }, board.rows.Where(r => r.back.IsLive).Select(r => r.score.Content));
        // Rows count from zero: 45 was played last but ranks third, so the newest row is 2 and the
        // third tag is the one lit.
        Assert.Equal(2, board.NewestRow);
        Assert.Equal(new[] { false, false, true }, board.rows.Take(3).Select(r => r.newestTag.IsLive));
        Assert.False(board.emptyText.IsLive);
        Assert.True(AdsManager.GetSessionFlag(t.World)); // the game's own pop-up: nothing was handed over

        Assert.True(t.Host.Click("Copy"));
        // The expected text is built by the same formatter the Copy button is compared with, so
        // the literal line checked next is what pins the layout itself.
        var text = ScoreTable.ToText(t.World.Get<LeaderboardService>()!.Best(), TimeSpan.Zero);
        Assert.Equal(text, t.Fakes.Clipboard.Text);
        Assert.Contains(" 3.   45  2026-01-01  (newest)", text);
        Assert.Equal("The leaderboard is on the clipboard", NoticeText(t));

        var dump = Dump(t);
        Assert.Equal(text, dump.GetProperty("clipboard").GetString());
        // The order follows the score while each date follows the moment of the loss, so 300 comes
        // first with start + 10 minutes. A date attached to the wrong score would break a pair.
        Assert.Equal(new[] { (300L, ScoreTable.FormatDate(start.AddMinutes(10))), (120L, ScoreTable.FormatDate(start.AddMinutes(5))),
            (45L, ScoreTable.FormatDate(start.AddMinutes(15))) },
            dump.GetProperty("leaderboard").EnumerateArray().Select(e => (e.GetProperty("score").GetInt64(), e.GetProperty("date").GetString()!)));

        t.Host.PressBack();
        t.Host.Advance(0.5);
        Assert.Equal("", t.Stack.TopPopupName());
    }

    [Fact]
    public void An_empty_table_says_so_and_a_refused_clipboard_is_told()
    {
        // The clipboard refuses from the start, and no game is played, so one table covers both
        // the empty leaderboard and the failed copy.
        var t = new GameTable(f => f.Clipboard.Fail = true, startGame: false);
        t.Host.Advance(1);
        Assert.True(t.Host.Click("LeaderBoard"));
        t.Host.Advance(0.5);
        var board = t.World.Get<StateLeaderboard>()!;
        Assert.True(board.emptyText.IsLive);
        Assert.All(board.rows, r => Assert.False(r.back.IsLive));

        Assert.True(t.Host.Click("Copy"));
        Assert.Equal("The clipboard could not be reached", NoticeText(t));
        // The dump reports null, so a text the clipboard refused is not passed off as copied.
        Assert.Equal(JsonValueKind.Null, Dump(t).GetProperty("clipboard").ValueKind);
    }

    // ---- the link ----

    [Theory]
    [InlineData(0, null, "Play Brindle with me \u2014 https://games.brindle.example/brindle")]
    [InlineData(1234, null, "I scored 1234 in Brindle \u2014 https://games.brindle.example/brindle")]
    [InlineData(1234, "https://play.example/b?ref=share", "I scored 1234 in Brindle \u2014 https://play.example/b?ref=share")]
    public void The_home_share_puts_the_best_score_and_the_link_on_the_clipboard_and_says_so(int best, string? link, string expected)
    {
        // The three cases cover the two choices in the message: a best of 0 gives the invitation
        // and 1234 gives the boast, while a ShareLink answered by the remote config replaces the
        // built-in address.
        var t = new GameTable(f =>
        {
            f.Preferences.SetInt("endlessBest", best);
            if (link != null) f.Config.AnswerWith(new Dictionary<string, object> { ["ShareLink"] = link });
        }, startGame: false);
        t.Host.Advance(1);
        Assert.True(t.Host.Click("Share"));

        Assert.Equal(expected, t.Fakes.Clipboard.Text);
        Assert.Equal("The link is on the clipboard: paste it anywhere to share", NoticeText(t));
        // Copying keeps the player in the game: the session flag stays set and, as the next check
        // shows, no page is opened.
        Assert.True(AdsManager.GetSessionFlag(t.World));
        Assert.Empty(t.Fakes.Links.Opened);
        Assert.Equal(expected, Dump(t).GetProperty("clipboard").GetString());
    }

    [Theory]
    [InlineData("ShareFacebook", "shareLinkFacebook",
        "https://www.facebook.com/sharer/sharer.php?u=https%3A%2F%2Fgames.brindle.example%2Fbrindle&quote=I%20scored%2088%20in%20Brindle")]
    [InlineData("ShareTwitter", "shareLinkTwitter",
        "https://twitter.com/intent/tweet?text=I%20scored%2088%20in%20Brindle&url=https%3A%2F%2Fgames.brindle.example%2Fbrindle")]
    public void A_settings_share_button_opens_that_site_s_share_page_and_clears_the_session_flag(string button, string eventName, string address)
    {
        // The best score of 88 is what the expected addresses carry, as
        // "I%20scored%2088%20in%20Brindle", next to the link with its colon and slashes escaped.
        var t = new GameTable(f => f.Preferences.SetInt("endlessBest", 88), startGame: false);
        t.Host.Advance(1);
        Assert.True(t.Host.Click("Setting"));
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click(button));

        Assert.Equal(new[] { address }, t.Fakes.Links.Opened);
        // The last tracked event is compared, since opening the settings may have tracked others
        // before it.
        Assert.Equal(eventName, t.World.Get<TrackingManager>()!.Tracked[^1]);
        // The flag is cleared once the browser has taken the page, in contrast to a clipboard
        // share; there is no notice because the player sees the page itself.
        Assert.False(AdsManager.GetSessionFlag(t.World));
        Assert.Null(NoticeText(t));
    }

    [Fact]
    public void A_share_page_the_browser_did_not_take_is_told_and_keeps_the_session_flag()
    {
        var t = new GameTable(f => f.Links.Succeed = false, startGame: false);
        t.Host.Advance(1);
        Assert.True(t.Host.Click("Setting"));
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("ShareTwitter"));

        // The fake records the address even when it reports failure, so this shows that one
        // attempt was made and not repeated.
        Assert.Single(t.Fakes.Links.Opened);
        Assert.Equal("shareLinkTwitter", t.World.Get<TrackingManager>()!.Tracked[^1]); // sent whatever happens next
        Assert.True(AdsManager.GetSessionFlag(t.World));
        Assert.Equal("The browser could not be opened", NoticeText(t));
    }

    /// <summary>
    /// Escaping must cover characters that would change the address's meaning: "a b+c" becomes
    /// "a%20b%2Bc", and the link's own "&amp;" becomes %26 so it can't start a new parameter. The
    /// second pattern has {text} before {link}, and the third has no {text}, in which case the text
    /// is dropped.
    /// </summary>
    [Theory]
    [InlineData("https://x.example/s?u={link}&t={text}", "a b+c", "https://g.example/?q=1&r=2",
        "https://x.example/s?u=https%3A%2F%2Fg.example%2F%3Fq%3D1%26r%3D2&t=a%20b%2Bc")]
    [InlineData("https://x.example/{text}/{link}", "50% & more #1", "https://g.example",
        "https://x.example/50%25%20%26%20more%20%231/https%3A%2F%2Fg.example")]
    [InlineData("https://x.example/?u={link}", "\u2014 \u00e9", "https://g.example", "https://x.example/?u=https%3A%2F%2Fg.example")]
    public void A_share_page_address_carries_the_text_and_the_link_escaped_as_query_values(string pattern, string text, string link, string address) =>
        Assert.Equal(address, ShareText.WebShareAddress(pattern, text, link));

    // ---- the share card ----

    [Fact]
    public void The_game_over_share_saves_the_card_of_the_finished_game_as_a_new_picture_each_time_and_copies_its_path()
    {
        // A best of 500 lies well above the 37 scored, so the two numbers on the card can't be
        // mistaken for one another.
        var t = NoWayOn(f => f.Preferences.SetInt("endlessBest", 500));
        LoseWith(t, 37);
        var capture = t.Fakes.ScreenCapture;
        var sharer = t.World.Get<CaptureAndShare>()!;

        Assert.True(t.Host.Click("Share"));
        // The click only leaves a request with the fake; the picture is not there until Answer is
        // called, which is what lets the test look at the state in between.
        var asked = Assert.Single(capture.Requests);
        Assert.Equal((1200, 628), (asked.Width, asked.Height));
        Assert.Same(sharer.card, asked.Root);
        Assert.False(sharer.cardCanvas.IsDrawn); // never on screen
        Assert.Equal("37", sharer.card.score.Content);
        Assert.Equal("500", sharer.card.best.Content);
        Assert.Equal("games.brindle.example/brindle", sharer.card.link.Content);
        // The board as the game ended: slot 0 of every circle and of the centre piece.
        var lit = sharer.card.Children.Where(c => c.Name.StartsWith("Circle") || c.Name == "Centre")
            .Select(c => string.Concat(Enumerable.Range(0, 6).Select(j => c.Find("Slice" + j)!.ActiveSelf ? '1' : '0')));
        // Seven strings are expected, one for each matching piece, with digit j set when Slice j
        // is active. "100000" therefore means slot 0 filled and the other five empty.
        Assert.Equal(Enumerable.Repeat("100000", 7), lit);

        Assert.True(t.Host.Click("Share")); // while the first is being made, no second is asked for
        Assert.Single(capture.Requests);
        // Nothing is written while the picture is still pending, so an interrupted share leaves no
        // empty file.
        Assert.False(t.Fakes.Files.Exists("screenshots/brindle-20260101-120000.png"));

        capture.Answer();
        // The answer alone is not enough: the host has to run a step before the file, the
        // clipboard and the notice are checked.
        t.Host.Step();
        const string first = "/memory/screenshots/brindle-20260101-120000.png";
        Assert.Equal(FakeScreenCapture.Picture, t.Fakes.Files.Data["screenshots/brindle-20260101-120000.png"]);
        Assert.Equal(first, sharer.LastScreenshot);
        Assert.Equal(first, t.Fakes.Clipboard.Text);
        Assert.Equal($"Picture saved; its path is on the clipboard:\n{first}", NoticeText(t));

        // The second picture falls in the same second of the fake clock, so its plain name is
        // taken and it becomes "-2". The first file must still exist afterwards.
        Assert.True(t.Host.Click("Share"));
        capture.Answer();
        t.Host.Step();
        const string second = "/memory/screenshots/brindle-20260101-120000-2.png";
        Assert.True(t.Fakes.Files.Exists("screenshots/brindle-20260101-120000.png"));
        Assert.True(t.Fakes.Files.Exists("screenshots/brindle-20260101-120000-2.png"));
        var dump = Dump(t);
        Assert.Equal(second, dump.GetProperty("lastScreenshot").GetString());
        Assert.Equal(second, dump.GetProperty("clipboard").GetString());
        Assert.Contains(second, dump.GetProperty("notice").GetString());
    }

    [Theory]
    [InlineData(false, "The picture could not be saved in screenshots")]
    [InlineData(true, "The picture could not be made")]
    public void A_picture_that_could_not_be_made_or_written_is_told_and_never_reported_as_shared(bool drawFails, string told)
    {
        var t = NoWayOn();
        LoseWith(t, 37);
        // A known text goes on the clipboard first, so that a failed share overwriting it would be
        // noticed.
        t.Fakes.Clipboard.SetText("before");
        // Armed after the game is over, so that a file write made during play can't use up the
        // single failure. In the other case the drawing itself fails and no write is prepared to.
        if (!drawFails) t.Fakes.Files.FailNextWrites = 1;

        Assert.True(t.Host.Click("Share"));
        if (drawFails) t.Fakes.ScreenCapture.FailNext(); else t.Fakes.ScreenCapture.Answer();
        t.Host.Step();

        Assert.Equal(told, NoticeText(t));
        Assert.DoesNotContain(t.Fakes.Files.Data.Keys, k => k.StartsWith("screenshots/"));
        Assert.Null(t.World.Get<CaptureAndShare>()!.LastScreenshot);
        Assert.Equal("before", t.Fakes.Clipboard.Text);
        Assert.Contains(t.Fakes.Log.Errors, e => e.StartsWith("Share card:"));
        Assert.False(t.World.Get<CaptureAndShare>()!.IsBusy); // the next share may try again
    }

    /// <summary>
    /// The number is the attempt at a free name: 1 gives the bare time stamp, and from 2 on it is
    /// added as it stands, without padding, as in "-11".
    /// </summary>
    [Theory]
    [InlineData(1, "screenshots/brindle-20260102-030405.png")]
    [InlineData(2, "screenshots/brindle-20260102-030405-2.png")]
    [InlineData(11, "screenshots/brindle-20260102-030405-11.png")]
    public void Pictures_are_named_by_their_local_time_with_a_count_from_the_second_of_a_name_on(int n, string name) =>
        Assert.Equal(name, ScreenshotFiles.Name(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local), n));

    // ---- the notice ----

    [Fact]
    public void A_notice_shows_for_its_time_then_goes_and_a_new_one_replaces_it()
    {
        var t = new GameTable(startGame: false);
        var notice = t.World.Get<Notice>()!;
        // With nothing shown yet the dump has the property with a null value, rather than leaving
        // it out.
        Assert.Equal(JsonValueKind.Null, Dump(t).GetProperty("notice").ValueKind);
        Assert.False(notice.IsDrawn);

        notice.Show("one", 1f);
        Assert.True(notice.IsDrawn);
        Assert.True(t.World.CanvasesTopFirst()[0] == notice, "the notice is over everything");
        t.Host.Advance(0.9);
        notice.Show("two", 1f);
        t.Host.Advance(0.9);
        // By now 1.8 seconds have passed since "one" was shown for one second. "two" is still
        // here, so it got its own full time and did not inherit what was left of the first.
        Assert.Equal("two", Dump(t).GetProperty("notice").GetString());
        // Together with the 0.9 seconds already gone this makes the fade in, one full second, the
        // fade out and 0.1 to spare, after which the notice must be gone.
        t.Host.Advance(Notice.FadeIn + 0.1 + Notice.FadeOut + 0.1);
        Assert.Null(notice.Current);
        Assert.False(notice.IsDrawn);
    }
}
