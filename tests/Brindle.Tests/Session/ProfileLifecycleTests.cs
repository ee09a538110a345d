/*
 * Checks what the session writes and reports around a game: the starting balances, the first-open
 * time, the session count, the day streak and the state dump. The tests fill the fake preferences
 * in the callback that GameTable runs before the scene starts, then drive the start, the pause
 * callbacks or the dump and read the fakes back. A second start is played by copying one table's
 * stored values into another.
 */
using System.Text;
using System.Text.Json;
using Brindle.Facades;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;

namespace Brindle.Tests.Session;

public class ProfileLifecycleTests
{
    [Fact]
    public void Every_start_makes_the_balances_durable_and_records_the_first_open_only_once()
    {
        var first = new GameTable(f => f.Clock.UtcNow = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var store = first.Fakes.Preferences;
        Assert.Equal(100, store.Values["diamond"]);
        Assert.Equal(1, store.Values["heart"]);
        // This is DateTime.ToBinary of the faked UTC time: its ticks, 637134336000000000, plus the
        // UTC kind flag, 4611686018427387904. A clock of another kind would give a different
        // number.
        Assert.Equal("5248820354427387904", store.Values["firstopen"]);

        var later = new GameTable(f =>
        {
            foreach (var (k, v) in store.Values) f.Preferences.Values[k] = v;
            // This overwrites the copied 100, so the second start must keep a stored balance and
            // not put the starting one back.
            f.Preferences.SetInt("diamond", 340);
            f.Clock.UtcNow = new DateTime(2021, 5, 5, 0, 0, 0, DateTimeKind.Utc);
        });
        Assert.Equal(340, later.Fakes.Preferences.Values["diamond"]);
        Assert.Equal("5248820354427387904", later.Fakes.Preferences.Values["firstopen"]);
    }

    [Fact]
    public void A_start_replaces_a_damaged_first_open_time()
    {
        var t = new GameTable(f =>
        {
            f.Preferences.SetString("firstopen", "not a time");
            f.Clock.UtcNow = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        });
        Assert.Equal("5248820354427387904", t.Fakes.Preferences.Values["firstopen"]);
        Assert.Contains(t.Fakes.Log.Warnings, m => m.Contains("firstopen"));
    }

    [Fact]
    public void Each_return_from_the_background_counts_a_session_and_the_fifth_is_reported()
    {
        var t = new GameTable();
        for (int i = 0; i < 5; i++)
        {
            t.Gm.OnApplicationPause(true);
            t.Gm.OnApplicationPause(false);
        }
        Assert.Equal(5, t.Fakes.Preferences.GetInt("session"));
        // Single fails on a repeat as well as on a miss, so the report must come at the count of 5
        // and at no other return.
        Assert.Single(t.World.Get<TrackingManager>()!.Tracked, e => e == "user_play_SS5");
    }

    [Fact]
    public void Going_to_the_background_a_day_later_logs_the_streak_the_retention_and_the_play_time()
    {
        var t = new GameTable();
        var tracked = t.World.Get<TrackingManager>()!.Tracked;
        Assert.True(t.Fakes.Preferences.HasKey("vantor_last_open_time")); // the start counted the first day
        t.Host.Advance(30); // half a minute of play
        // The host's clock runs the play time and the fake clock gives the time of day, so the two
        // are moved separately.
        t.Fakes.Clock.Advance(TimeSpan.FromHours(25));
        t.Gm.OnApplicationPause(true);
        // The events the start tracked are skipped. From the streak on, the order is fixed and
        // nothing may follow the play time.
        Assert.Equal(new[] { "play_a_week_2", "play_daily_2", "user_retention_d1", "game_play_duration_1" },
            tracked.SkipWhile(n => n != "play_a_week_2").ToArray());
        Assert.Contains(t.Fakes.Events.Names, n => n == "game_play_duration_1");
    }

    [Fact]
    public void The_dump_tells_the_wallet_and_the_saved_games()
    {
        var t = new GameTable(f =>
        {
            f.Preferences.SetInt("diamond", 230);
            f.Preferences.SetInt("heart", 4);
            f.Preferences.SetInt("wand", 2);
            f.Preferences.SetString("gameData", "{}");
        });
        if (!t.Gm.IsStarted)
        {
            t.Gm.PlayEndlessMode(0);
            t.Host.Advance(StateManager.TransitionTime + 0.1);
        }
        // The seeded text under gameData already counts as a Normal save. The Endless one has to
        // come from a finished move.
        t.SetCurrent("100000");
        t.PlaceInto(1);
        t.Settle();

        using var doc = Dump(t);
        var root = doc.RootElement;
        Assert.Equal(230, root.GetProperty("gems").GetInt32());
        Assert.Equal(4, root.GetProperty("hearts").GetInt32());
        Assert.Equal(2, root.GetProperty("wands").GetInt32());
        Assert.True(root.GetProperty("hasSaveEndless").GetBoolean());
        Assert.True(root.GetProperty("hasSaveNormal").GetBoolean());
        Assert.Equal(t.Gm.gameDuration, root.GetProperty("gameDuration").GetSingle());
        Assert.Equal(0, root.GetProperty("continueCount").GetInt32());
    }

    private static JsonDocument Dump(GameTable t)
    {
        using var stream = new MemoryStream();
        // WriteDump writes members only, so the object is opened and closed here. The writer must
        // be disposed before the stream is read, because it holds its output back until then.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            t.Gm.WriteDump(json);
            json.WriteEndObject();
        }
        return JsonDocument.Parse(Encoding.UTF8.GetString(stream.ToArray()));
    }
}
