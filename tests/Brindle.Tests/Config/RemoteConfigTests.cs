/*
 * Tests the remote configuration at two levels. RemoteConfigRulesTests passes JSON answers to the
 * rules and checks, key by key, what is taken, what falls back and what is logged, mostly through
 * the configuration dump. RemoteConfigServiceTests builds the real scene on a headless host and
 * controls when and how the source answers, to check the boot screen's wait, the timeout and the
 * failure reports. There the fakes must be set up before the scene is built, because the fetch
 * begins during the build.
 */
using System.Text.Json;
using Brindle.Facades;
using Brindle.Platform.Hosting;
using Brindle.Platform.Services;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Config;

public class RemoteConfigRulesTests
{
    /// <summary>
    /// Four fields parted by bars: video address, package id, title and icon address. Both
    /// addresses must be https.
    /// </summary>
    private const string Promo = "https://media.example/b.mp4|com.brindle.other|Other|https://media.example/b.png";

    /// <summary>The values as the dump shows them, by remote key, as raw JSON.</summary>
    private static Dictionary<string, string> Dumped(Brindle.Platform.Scene.World w)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // Disposing the writer flushes it; the buffer is parsed only after that.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            RemoteConfigService.WriteDump(w, json);
            json.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        // Raw text keeps the JSON form, so a string comes back with its quotes and a number
        // without. Expected values in the tests have to be written the same way.
        return doc.RootElement.GetProperty("config").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    /// <summary>
    /// Values belong to a world, so a new world for each call starts from the built-in defaults.
    /// </summary>
    private static Brindle.Platform.Scene.World NewWorld() => new(new FakeServices().Build());

    private static (Dictionary<string, string> Values, List<string> Warnings) Apply(string answerJson)
    {
        using var doc = JsonDocument.Parse(answerJson);
        var answer = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
        var w = NewWorld();
        var log = new RecordingLog();
        RemoteConfigRules.Apply(RemoteConfigService.Values(w), answer, log);
        return (Dumped(w), log.Warnings.ToList());
    }

    /// <summary>
    /// Serialised so that it can be compared with the raw JSON in the dump, quotes included.
    /// </summary>
    private static readonly string DefaultPromoJson = JsonSerializer.Serialize(RemoteConfigValues.DefaultPromo);

    /// <summary>
    /// The columns are key, raw JSON sent, and raw JSON expected in the dump. The limits are tested
    /// from both sides: 168 hours is taken and 169 refused, 100000 is taken and 100001 refused, and
    /// the break runs from 1 to 120 with 0 and 121 refused.
    /// </summary>
    [Theory]
    // taken as they are
    [InlineData("DailyDiamondVip", "345", "345")]
    [InlineData("DiamondForVideo", "0", "0")]
    [InlineData("DiamondForVideo", "100000", "100000")]
    [InlineData("SpinwheelWaitingTime", "0", "0")]
    [InlineData("SpinwheelWaitingTime", "168", "168")]
    [InlineData("MaxContinueEachGame", "0", "0")]
    [InlineData("RewardBreakSeconds", "1", "1")]
    [InlineData("RewardBreakSeconds", "120", "120")]
    [InlineData("NewGame", "\"\"", "\"\"")]
    [InlineData("NewGame", "\"Orbit is out\"", "\"Orbit is out\"")]
    [InlineData("NewGameGift", "\"" + Promo + "\"", "\"" + Promo + "\"")]
    // refused: the default stays
    [InlineData("DailyDiamondVip", "-5", "200")]
    [InlineData("DiamondForVideo", "100001", "50")]
    [InlineData("DiamondForVideo", "\"60\"", "50")]
    [InlineData("DiamondForVideo", "60.5", "50")]
    [InlineData("DiamondForVideo", "true", "50")]
    [InlineData("DiamondForVideo", "null", "50")]
    [InlineData("DiamondForVideo", "4294967396", "50")]            // 2^32 + 100: cut to 32 bits it would read 100
    [InlineData("DiamondForVideo", "99999999999999999999999", "50")]
    [InlineData("DiamondForVideo", "1e300", "50")]
    [InlineData("SpinwheelWaitingTime", "169", "3")]
    [InlineData("SpinwheelWaitingTime", "-1", "3")]
    [InlineData("MaxContinueEachGame", "-1", "1000")]
    [InlineData("MaxContinueEachGame", "{\"n\":1}", "1000")]
    [InlineData("RewardBreakSeconds", "0", "15")]
    [InlineData("RewardBreakSeconds", "121", "15")]
    [InlineData("NewGame", "12", "\"\"")]
    [InlineData("NewGame", "[\"a\"]", "\"\"")]
    public void Each_key_is_taken_when_sane_and_refused_otherwise(string key, string json, string expected)
    {
        // The value goes in as raw JSON and not as a string, which is what lets the rows send
        // wrong types such as true, null or a list.
        var (values, warnings) = Apply($"{{\"{key}\": {json}}}");
        Assert.Equal(expected, values[key]);
        // A row counts as refused when the expected text differs from the text sent. A refused
        // value must therefore never be written the same as the default, or the row would wrongly
        // demand that no warning appears.
        bool refused = expected != json;
        if (refused) Assert.Contains(warnings, w => w.Contains(key));
        else Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("https://a.example/v.mp4|com.x|X")]                                   // three fields
    [InlineData("https://a.example/v.mp4|com.x|X|https://a.example/i.png|extra")]     // five
    [InlineData("http://a.example/v.mp4|com.x|X|https://a.example/i.png")]            // video not https
    [InlineData("https://a.example/v.mp4|com.x|X|http://a.example/i.png")]            // icon not https
    [InlineData("https://a.example/v.mp4|com.x| |https://a.example/i.png")]           // no title
    [InlineData("https://a.example/v.mp4||X|https://a.example/i.png")]                // no package id
    [InlineData("a|b|c|d")]
    [InlineData("")]
    public void A_promo_record_that_is_not_four_fields_with_https_addresses_is_refused(string record)
    {
        // The record is serialised as a JSON string, so the type is right and only its content can
        // cause the refusal. Even "a|b|c|d", with the correct number of fields, fails because its
        // addresses are not https.
        var (values, warnings) = Apply(JsonSerializer.Serialize(new Dictionary<string, string> { ["NewGameGift"] = record }));
        Assert.Equal(DefaultPromoJson, values["NewGameGift"]);
        Assert.Single(warnings);
    }

    [Fact]
    public void Texts_over_the_limit_are_refused()
    {
        // One character over the limit, the shortest text that must be refused.
        var (values, warnings) = Apply(JsonSerializer.Serialize(new Dictionary<string, string>
            { ["NewGame"] = new string('x', RemoteConfigRules.MaxTextLength + 1) }));
        Assert.Equal("\"\"", values["NewGame"]);
        Assert.Single(warnings);
        Assert.True(warnings[0].Length < 400, "the refused text is not logged whole");
    }

    /// <summary>
    /// The Facebook and Twitter values are templates: {link}, and for Twitter {text}, mark where
    /// the game's own values go. A template needs an https address as well as a place for the link,
    /// so "{link}" alone is refused.
    /// </summary>
    [Theory]
    [InlineData("ShareLink", "https://play.example/brindle?ref=share", true)]
    [InlineData("ShareLink", "http://play.example/brindle", false)]
    [InlineData("ShareLink", "javascript:alert(1)", false)]
    [InlineData("ShareLink", "", false)]
    [InlineData("ShareFacebookUrl", "https://f.example/share?u={link}", true)]
    [InlineData("ShareFacebookUrl", "https://f.example/share?u=fixed", false)]   // no place for the link
    [InlineData("ShareTwitterUrl", "https://t.example/i?text={text}&url={link}", true)]
    [InlineData("ShareTwitterUrl", "{link}", false)]
    [InlineData("ShareTwitterUrl", "file:///etc/{link}", false)]
    public void Share_addresses_are_taken_only_as_https_addresses(string key, string value, bool taken)
    {
        using var doc = JsonDocument.Parse(JsonSerializer.Serialize(new Dictionary<string, string> { [key] = value }));
        var answer = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
        var v = new RemoteConfigValues();
        var log = new RecordingLog();
        RemoteConfigRules.Apply(v, answer, log);
        // The last arm stands for ShareTwitterUrl. A row with a new key needs its own arm here and
        // in the switch below, or it would be checked against the Twitter value.
        var now = key switch { "ShareLink" => v.shareLink, "ShareFacebookUrl" => v.shareFacebookUrl, _ => v.shareTwitterUrl };
        var builtIn = key switch
        {
            "ShareLink" => RemoteConfigValues.DefaultShareLink,
            "ShareFacebookUrl" => RemoteConfigValues.DefaultShareFacebook,
            _ => RemoteConfigValues.DefaultShareTwitter,
        };
        Assert.Equal(taken ? value : builtIn, now);
        Assert.Equal(taken ? 0 : 1, log.Warnings.Count());
        // The built-in addresses must pass the https check too; their placeholders are filled
        // first, so it is a finished address that is judged.
        Assert.True(RemoteConfigRules.IsHttps(builtIn.Replace("{link}", "x").Replace("{text}", "y")));
    }

    [Fact]
    public void Missing_keys_keep_what_the_game_has_and_unknown_keys_are_ignored()
    {
        var w = NewWorld();
        // 7 differs from the default of 1000, so a reset to the defaults would show as a change.
        RemoteConfigService.Values(w).maxCotinueEachGame = 7;
        var before = Dumped(w);
        var log = new RecordingLog();
        RemoteConfigRules.Apply(RemoteConfigService.Values(w), new Dictionary<string, JsonElement> { ["Unrelated"] = JsonSerializer.SerializeToElement(1) }, log);
        Assert.Equal(before, Dumped(w));
        Assert.Equal("7", before["MaxContinueEachGame"]);
        // Not only warnings: an unknown key leaves no log line of any kind.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_built_in_values_are_the_documented_defaults()
    {
        var d = Dumped(NewWorld());
        Assert.Equal(("3", "50", "200", "1000", "\"\"", "15"), (d["SpinwheelWaitingTime"], d["DiamondForVideo"], d["DailyDiamondVip"],
            d["MaxContinueEachGame"], d["NewGame"], d["RewardBreakSeconds"]));
        Assert.Equal(DefaultPromoJson, d["NewGameGift"]);
        // The default promo has to satisfy the same check as a remote one.
        Assert.True(RemoteConfigRules.IsPromoRecord(RemoteConfigValues.DefaultPromo));
    }
}

public class RemoteConfigServiceTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so these fakes and their counters
    /// start fresh every time.
    /// </summary>
    private readonly FakeServices _fakes = new(1);

    /// <summary>
    /// Writes the stored preferences before the scene is built, so that they are in place for
    /// anything that reads them on start. The vipgift stamp comes from the fake clock, which keeps
    /// the result independent of the day the test runs.
    /// </summary>
    private HeadlessHost Boot(bool boot = true)
    {
        _fakes.Preferences.SetInt("finishTut", 1);
        _fakes.Preferences.SetString("vipgift", Brindle.Profile.TimeStampText.FromUtc(_fakes.Clock.UtcNow));
        var host = new HeadlessHost(_fakes.Build());
        GameScene.Build(host.World, boot);
        return host;
    }

    private static RemoteConfigValues Values(HeadlessHost h) => RemoteConfigService.Values(h.World);
    /// <summary>
    /// False both when there is no boot screen and when it has been destroyed, since the pattern
    /// fails on null.
    /// </summary>
    private static bool Booting(HeadlessHost h) => h.World.Get<BootScreen>() is { Destroyed: false };
    private static IReadOnlyList<string> Tracked(HeadlessHost h) => h.World.Get<TrackingManager>()!.Tracked;

    [Fact]
    public void A_scene_without_the_boot_has_a_finished_configuration_before_its_first_frame()
    {
        var host = Boot(boot: false);
        // No frame has been stepped yet, so the fetch must have begun, been answered and been
        // applied within the build itself.
        Assert.True(RemoteConfigService.IsFinished(host.World));
        Assert.Equal(1, _fakes.Config.Begun);
        Assert.Equal(200, Values(host).dailyDimondVip);
        Assert.DoesNotContain("REMOTE_CONFIG_FAIL", Tracked(host));
    }

    [Fact]
    public void The_boot_waits_for_the_answer_and_opens_on_the_frame_it_arrives()
    {
        // Has to be set before Boot, since the build already starts the fetch.
        _fakes.Config.AnswerAtOnce = false;
        var host = Boot();
        // Three seconds is longer than the boot's minimum of two, so only the missing answer can
        // still be holding it up.
        host.Advance(3);
        Assert.True(Booting(host));
        Assert.False(Values(host).isFinished);

        // One good and one bad value in the same answer: 345 is taken, while -1 is refused with a
        // warning and leaves 50 in place.
        _fakes.Config.AnswerWith(new Dictionary<string, object> { ["DailyDiamondVip"] = 345, ["DiamondForVideo"] = -1 });
        host.Step();
        Assert.False(Booting(host));
        Assert.Equal("HOME", host.World.Get<StateManager>()!.CurrentStateName());
        Assert.Equal(345, Values(host).dailyDimondVip);
        Assert.Equal(50, Values(host).diamondForVideo);
        Assert.Single(_fakes.Log.Warnings, w => w.Contains("DiamondForVideo"));
        Assert.Equal(1, _fakes.Config.Begun);
        Assert.Equal(1, _fakes.Config.Answered);
    }

    [Fact]
    public void An_early_answer_still_leaves_the_boot_up_for_two_seconds()
    {
        var host = Boot();
        Assert.True(Values(host).isFinished);
        // 1.9 and then 0.2 seconds fall on either side of the two-second minimum, which holds even
        // though the answer was there from the start.
        host.Advance(1.9);
        Assert.True(Booting(host));
        host.Advance(0.2);
        Assert.False(Booting(host));
    }

    [Theory]
    [InlineData("Timeout")]
    [InlineData("Error")]
    [InlineData("Invalid")]
    public void A_failed_fetch_finishes_all_the_same_and_is_reported_with_its_reason(string reason)
    {
        _fakes.Config.AnswerAtOnce = false;
        var host = Boot();
        host.Step();
        // The answer of a failed fetch still carries the layers under it (a local file, an earlier good fetch).
        _fakes.Config.AnswerWith(new Dictionary<string, object> { ["MaxContinueEachGame"] = 3 }, reason);
        host.Step();
        Assert.True(Values(host).isFinished);
        // A failure does not discard the answer: the value it carries is applied, and the failure
        // is reported as well.
        Assert.Equal(3, Values(host).maxCotinueEachGame);
        Assert.Single(Tracked(host), e => e == "REMOTE_CONFIG_FAIL");
        var sent = Assert.Single(_fakes.Events.Events, e => e.Name == "REMOTE_CONFIG_FAIL");
        // The event carries the reason as its only parameter; the tracked list above holds just
        // the event's name.
        Assert.Equal(new KeyValuePair<string, object>("reason", reason), Assert.Single(sent.Parameters));
        Assert.Single(_fakes.Log.Warnings, w => w.Contains("fetch failed") && w.Contains($"({reason})"));
        // A failed fetch does not shorten the boot's two-second minimum.
        host.Advance(2.1);
        Assert.False(Booting(host));
    }

    [Fact]
    public void A_source_that_never_answers_times_out_and_a_late_answer_changes_nothing()
    {
        _fakes.Config.AnswerAtOnce = false;
        var host = Boot();
        // Allows one second past the service's own timeout; the run stops as soon as the
        // configuration is finished.
        Assert.True(host.RunUntil(() => Values(host).isFinished, RemoteConfigService.AnswerTimeout + 1));
        Assert.Single(Tracked(host), e => e == "REMOTE_CONFIG_FAIL");
        Assert.Contains(_fakes.Log.Warnings, w => w.Contains("(Timeout)"));
        host.Step();
        Assert.False(Booting(host));

        _fakes.Config.AnswerWith(new Dictionary<string, object> { ["DailyDiamondVip"] = 345 });
        host.Step(5);
        Assert.Equal(200, Values(host).dailyDimondVip);
        // The count staying at 0 shows that the late answer was never collected, so it could not
        // have changed the value checked above.
        Assert.Equal(0, _fakes.Config.Answered);
    }

    /// <summary>
    /// Fails on the very first call. Poll throws as well, because a source that failed to begin is
    /// not meant to be asked for an answer.
    /// </summary>
    private sealed class BrokenSource : IConfigSource
    {
        public void Begin() => throw new InvalidOperationException("no configuration here");
        public ConfigAnswer? Poll() => throw new InvalidOperationException("unreachable");
    }

    [Fact]
    public void A_source_that_throws_leaves_the_defaults_and_a_finished_configuration()
    {
        var fakes = new FakeServices(1);
        var s = fakes.Build();
        // Copies the listed services from the fakes and replaces the configuration source alone.
        // The tracked events are then read from the world's TrackingManager.
        var host = new HeadlessHost(new Platform.Services.Services
        {
            Preferences = s.Preferences, Clock = s.Clock, Random = s.Random, Log = s.Log, Audio = s.Audio, Haptics = s.Haptics,
            Files = s.Files, Device = s.Device, Network = s.Network, Links = s.Links, Config = new BrokenSource(),
        });
        GameScene.Build(host.World);
        // The exception from Begin must not escape the build: it is logged as an error, and the
        // configuration counts as finished without a single frame.
        Assert.True(RemoteConfigService.IsFinished(host.World));
        Assert.Equal(1000, RemoteConfigService.Values(host.World).maxCotinueEachGame);
        Assert.Single(fakes.Log.Errors, e => e.Contains("no configuration here"));
        Assert.Contains("REMOTE_CONFIG_FAIL", host.World.Get<TrackingManager>()!.Tracked);
        host.Advance(2.1);
        // The pattern gives null when the boot screen is missing or destroyed, and otherwise the
        // screen itself, which would fail the assertion.
        Assert.Null(host.World.Get<BootScreen>() is { Destroyed: false } b ? b : null);
    }
}
