/*
 * Checks event tracking from TrackingManager down to the sinks: how parameter values are
 * converted, which sinks hear an event and in what order, and which names are kept for a later
 * dump. xUnit builds the class anew for each test case, so the fakes, world and manager are not
 * shared between them. Most tests send events through the manager, then read the fake event log,
 * the manager's tracked names, or a call list shared by NotingSink instances. The log gains a
 * "login" entry before the first event, so its counts and indexes run one ahead of the events a
 * test sends.
 */
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Tracking;

public class TrackingTests
{
    private readonly FakeServices _fakes = new();
    private readonly World _w;
    private readonly TrackingManager _tracking;

    public TrackingTests()
    {
        // The world is built on the fakes before the manager joins its root, which is how tracked
        // events end up in _fakes.Events.
        _w = new World(_fakes.Build());
        _tracking = _w.Root.Add(new TrackingManager());
    }

    private static KeyValuePair<string, object> P(string key, object value) => new(key, value);

    /// <summary>Another sink that notes each call, and how many events the event log held at that moment.</summary>
    private sealed class NotingSink : IAnalytic
    {
        private readonly string _tag;
        private readonly List<string> _calls;
        private readonly Func<int> _logged;
        public NotingSink(string tag, List<string> calls, Func<int> logged) { _tag = tag; _calls = calls; _logged = logged; }
        public bool Throws { get; set; }
        public bool InitSuccess { get; set; }
        public void Init(string[] args) { }
        public void TrackEvent(string eventName) => TrackEvent(eventName, Array.Empty<KeyValuePair<string, object>>());
        public void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            // An ad_view with ad_type=Banner, heard while the log holds 4 events, is noted as
            // "limited:ad_view ad_type=Banner@4". The note is added before the throw, so a failing
            // sink still shows that it was reached.
            _calls.Add($"{_tag}:{eventName}{string.Concat(parameters.Select(p => $" {p.Key}={p.Value}"))}@{_logged()}");
            if (Throws) throw new InvalidOperationException("sink broke");
        }
        /// <summary>
        /// Pause notes carry no log count, and Throws has no effect here.
        /// </summary>
        public void ApplicationOnPause(bool Paused) => _calls.Add($"{_tag}:pause {Paused}");
    }

    /// <summary>
    /// Of the types listed, int and long become long, and float, double and decimal become double.
    /// The rest become text, even the short and the uint, and null becomes the empty text. 0.1f is
    /// expected as the widened float, which is not equal to 0.1d.
    /// </summary>
    public static TheoryData<object?, object> Conversions => new()
    {
        { "text", "text" },
        { "", "" },
        { 1.5f, 1.5d },
        { 0.1f, (double)0.1f },
        { 2.25d, 2.25d },
        { 3.5m, 3.5d },
        { 7, 7L },
        { -8L, -8L },
        { int.MaxValue, (long)int.MaxValue },
        { true, "True" },
        { false, "False" },
        { 'c', "c" },
        { (short)3, "3" },
        { 5u, "5" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Parameter_values_become_a_text_a_long_or_a_double(object? value, object expected)
    {
        var p = AnalyticsService.ParseParameter("k", value);
        Assert.Equal("k", p.Key);
        // IsType wants the exact type, so an int 7 would fail where 7L is expected.
        Assert.IsType(expected.GetType(), p.Value);
        Assert.Equal(expected, p.Value);
    }

    [Fact]
    public void Events_reach_the_event_log_with_the_clock_time_and_converted_parameters_in_order()
    {
        _tracking.TrackEvent("play_endless");
        _fakes.Clock.Advance(TimeSpan.FromSeconds(3));
        _tracking.TrackEvent("REMOTE_CONFIG_FAIL", "reason", "timeout");
        _tracking.TrackEvent("mixed", new[] { P("b", 2), P("a", 1.5f), P("flag", true) });

        var events = _fakes.Events.Events;
        // The analytics set-up step logs in once, before the first event; nothing is dropped for being early.
        Assert.Equal(new[] { "login", "play_endless", "REMOTE_CONFIG_FAIL", "mixed" }, _fakes.Events.Names);
        Assert.Empty(events[1].Parameters);
        // The clock moved on 3 seconds after this event, so its time is the present fake time less
        // 3.
        Assert.Equal(_fakes.Clock.UtcNow.AddSeconds(-3), events[1].Utc);
        Assert.Equal(new[] { P("reason", "timeout") }, events[2].Parameters);
        Assert.Equal(_fakes.Clock.UtcNow, events[2].Utc);
        Assert.Equal(new[] { P("b", 2L), P("a", 1.5d), P("flag", "True") }, events[3].Parameters);
        // The login entry is in the log but not among the tracked names.
        Assert.Equal(new[] { "play_endless", "REMOTE_CONFIG_FAIL", "mixed" }, _tracking.Tracked);
    }

    [Fact]
    public void Every_sink_gets_each_event_in_list_order_and_a_failing_sink_holds_back_none()
    {
        var calls = new List<string>();
        int Logged() => _fakes.Events.Events.Count;
        var broken = new NotingSink("broken", calls, Logged) { Throws = true };
        // The failing sink is added ahead of "last", so an exception that ended the round early
        // would show as a missing "last" note.
        _tracking.Analytics.Add(broken);
        _tracking.Analytics.Add(new NotingSink("last", calls, Logged));

        _tracking.TrackEvent("one");
        _tracking.OnApplicationPause(true);

        // The game's own sink comes first: the event log already holds "one" (after "login") when the others hear it.
        Assert.Equal(new[] { "broken:one@2", "last:one@2", "broken:pause True", "last:pause True" }, calls);
        // Single demands exactly one matching error: the event's failure is logged with the sink's
        // type and message, and the pause call adds none.
        Assert.Single(_fakes.Log.Errors, e => e.Contains("NotingSink") && e.Contains("sink broke"));
    }

    [Fact]
    public void Limited_sinks_hear_only_the_listed_names_and_the_ad_events()
    {
        var calls = new List<string>();
        _tracking.LimitedAnalytics.Add(new NotingSink("limited", calls, () => _fakes.Events.Events.Count));
        _tracking.SetLimitedEventList(new Dictionary<string, bool> { ["finish_tutorial"] = true });

        _tracking.TrackEvent("finish_tutorial");
        _tracking.TrackEvent("play_normal");
        // The limited sink is told the ad type but not the location, while the log's ADS_REWARD
        // entry keeps the location.
        _tracking.TrackAdsView(AdsType.RewardedVideo, new[] { P("location", "continue") });
        _tracking.TrackAdsView(AdsType.Banner, Array.Empty<KeyValuePair<string, object>>());
        _tracking.TrackAdsClick(AdsType.RewardedVideo);
        _tracking.TrackAdsClick(AdsType.Interstitial);

        // A listed name reaches the limited sinks before the others.
        Assert.Equal(new[]
        {
            "limited:finish_tutorial@1", "limited:ad_view ad_type=RewardedVideo@4", "limited:ad_view ad_type=Banner@4",
            "limited:ad_click ad_type=RewardedVideo@5", "limited:ad_click ad_type=Interstitial@5",
        }, calls);
        // The banner view and the interstitial click leave no entry here, which is why the counts
        // noted above stay at 4 and then at 5.
        Assert.Equal(new[] { "login", "finish_tutorial", "play_normal", "ADS_REWARD", "ADS_REWARD_CLICK" }, _fakes.Events.Names);
        Assert.Equal(new[] { P("location", "continue") }, _fakes.Events.Events[3].Parameters);
    }

    [Fact]
    public void The_tracked_names_keep_only_the_most_recent_and_the_dump_shows_the_last_twenty()
    {
        for (int i = 0; i < 250; i++) _tracking.TrackEvent("e" + i);

        Assert.Equal(TrackingManager.TrackedCapacity, _tracking.Tracked.Count);
        // Events e0 to e249 were sent and e150 is the oldest left, so the newest 100 are kept,
        // oldest first.
        Assert.Equal("e150", _tracking.Tracked[0]);
        Assert.Equal("e249", _tracking.Tracked[^1]);
        Assert.Equal(251, _fakes.Events.Events.Count); // every event still reached the log

        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer has to be disposed before the buffer is read, since disposing flushes the
        // last of the JSON into it.
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            _tracking.WriteRecentNames(json, "events");
            json.WriteEndObject();
        }
        using var doc = System.Text.Json.JsonDocument.Parse(buffer.WrittenMemory);
        var names = doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetString()).ToArray();
        // The dump runs from e230 to e249, oldest first.
        Assert.Equal(Enumerable.Range(230, 20).Select(i => "e" + i), names);
    }

    [Fact]
    public void The_readiness_gate_answers_at_once_and_belongs_to_its_own_game()
    {
        var other = new World(new FakeServices().Build());
        Assert.False(AppTokenService.HasInstance(other));

        var order = new List<int>();
        AppTokenService.ChecAndTryInit(other, () => order.Add(1));
        // The exception must not escape this call, and the next step must still run, hence 1 and 3
        // in the list.
        AppTokenService.ChecAndTryInit(other, () => throw new InvalidOperationException("step broke"));
        AppTokenService.ChecAndTryInit(other, () => order.Add(3));

        Assert.Equal(new[] { 1, 3 }, order);
        Assert.True(AppTokenService.HasInstance(other));
        // Using the gate for the other world leaves this test's own world without an instance.
        Assert.False(AppTokenService.HasInstance(_w));
    }
}
