/*
 * Drives DesktopConfigSource through Begin and Poll, with a scratch directory for its files, an
 * in-process HTTP handler for its address and a clock the tests move by hand. A typical test
 * writes the configuration file, builds a source, takes its answer and runs that through
 * RemoteConfigRules, so the checks fall on the values the game would use. Where a test needs a
 * later start of the game, it moves the clock and builds another source; the cache file in the
 * scratch directory is what links the two. Source warnings and rule warnings share one log, so a
 * warning count covers both.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Brindle.Desktop.Services;
using Brindle.Facades;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Tests.Host;

/// <summary>An address answered in-process: counts the requests and answers each with <see cref="Respond"/>.</summary>
internal sealed class StubHandler : HttpMessageHandler
{
    /// <summary>
    /// Raised on the thread that sends the request and read on the test's thread, hence the
    /// interlocked write and the volatile read.
    /// </summary>
    private int _calls;
    public int Calls => Volatile.Read(ref _calls);
    public Func<CancellationToken, Task<HttpResponseMessage>> Respond { get; set; } = _ => Task.FromResult(Json("{}"));

    /// <summary>
    /// Labels the body as JSON whatever it holds, so an HTML page or plain text can be refused only
    /// for its content or status, not for its media type.
    /// </summary>
    public static HttpResponseMessage Json(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        // Counted before the answer is asked for, so a request that hangs is counted too; the
        // closing test waits for exactly that.
        Interlocked.Increment(ref _calls);
        return Respond(token);
    }
}

public class ConfigSourceTests : IDisposable
{
    private const string Url = "https://config.brindle.example/tuning.json";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so directory, log, handler and
    /// clock start afresh and no cache leaks from one case to another.
    /// </summary>
    private readonly Scratch _dir = new();
    private readonly ListLog _log = new();
    private readonly StubHandler _handler = new();
    /// <summary>
    /// The UTC kind matters: with the "o" format it gives a trailing Z, and the cache's times are
    /// compared as text. Sources get a lambda over this field, so moving it also moves the clock of
    /// a source already built.
    /// </summary>
    private DateTime _now = new(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc);

    public void Dispose() => _dir.Dispose();

    private DataFiles Files => new(_dir.Path, _log);
    private void WriteConfig(string text) => File.WriteAllText(_dir.File(DesktopConfigSource.FileName), text);
    /// <summary>
    /// Property names are serialised as spelled in the anonymous object, so configUrl and
    /// DailyDiamondVip reach the file with exactly that casing. A string argument picks the other
    /// overload and is written raw.
    /// </summary>
    private void WriteConfig(object values) => WriteConfig(JsonSerializer.Serialize(values));
    private JsonElement Cache => GameDump.Read(_dir.File(DesktopConfigSource.CacheFileName));

    private DesktopConfigSource Source(HttpMessageHandler? handler = null) =>
        new(Files, _log, () => _now, handler: handler ?? _handler);

    /// <summary>Begins and waits for the answer (a fetch may take its whole timeout).</summary>
    private static ConfigAnswer Answer(DesktopConfigSource source)
    {
        source.Begin();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            var a = source.Poll();
            if (a != null)
            {
                Assert.Null(source.Poll()); // exactly once
                return a;
            }
            // The 30-second limit of this loop has to stay above the source's default timeout,
            // which the silent-server case waits out in full.
            Thread.Sleep(5);
        }
        Assert.Fail("the configuration never answered");
        return null!;
    }

    /// <summary>What the game makes of the answer, through its own rule, with its warnings in the same log.</summary>
    private RemoteConfigValues Effective(ConfigAnswer a)
    {
        var v = new RemoteConfigValues();
        // Starts from fresh defaults, so a key missing from the answer keeps its default. The
        // rule's warnings land in the shared log: call this before counting warnings, and once per
        // answer, or they are missed or doubled.
        RemoteConfigRules.Apply(v, a.Values, _log);
        return v;
    }

    private static void AssertDefaults(RemoteConfigValues v)
    {
        var d = new RemoteConfigValues();
        Assert.Equal((d.hoursBetween2Spin, d.diamondForVideo, d.dailyDimondVip, d.maxCotinueEachGame, d.newGame, d.newGameGif, d.rewardBreakSeconds),
            (v.hoursBetween2Spin, v.diamondForVideo, v.dailyDimondVip, v.maxCotinueEachGame, v.newGame, v.newGameGif, v.rewardBreakSeconds));
    }

    [Fact]
    public void Without_a_file_or_with_a_plain_file_the_answer_is_there_at_once_and_nothing_is_fetched()
    {
        var none = Source();
        none.Begin();
        // Poll directly after Begin, with no waiting loop, is what proves that the answer is ready
        // at once when there is nothing to fetch.
        AssertDefaults(Effective(none.Poll()!));

        WriteConfig(new { DailyDiamondVip = 345, RewardBreakSeconds = 30 });
        var plain = Source();
        plain.Begin();
        var a = plain.Poll()!;
        Assert.Null(a.FailureReason);
        var v = Effective(a);
        // The file does not name DiamondForVideo, so 50 is the default showing through beside the
        // two values read.
        Assert.Equal((345, 30, 50), (v.dailyDimondVip, v.rewardBreakSeconds, v.diamondForVideo));
        Assert.Equal(0, _handler.Calls);
        Assert.Empty(_log.At(LogLevel.Warning));
        Assert.False(File.Exists(_dir.File(DesktopConfigSource.CacheFileName)));
    }

    /// <summary>
    /// Some entries are not a single JSON object; others parse but carry a value of the wrong type
    /// or range. 4294967496 is 2^32 + 200, so cutting it to 32 bits would yield a believable 200
    /// instead of a refusal, and 1e400 exceeds the range of a double.
    /// </summary>
    public static TheoryData<string, string> HostileFiles => new()
    {
        { "cut short", "{\"DailyDiamondVip\": 345" },
        { "not text", "\u0001\u0002\u00ff binary" },
        { "empty", "" },
        { "an array", "[{\"DailyDiamondVip\": 345}]" },
        { "a bare text", "\"DailyDiamondVip\"" },
        { "two objects", "{\"DailyDiamondVip\": 345} {\"DailyDiamondVip\": 345}" },
        { "deep nesting", "{\"DailyDiamondVip\": 345, \"x\": " + new string('[', 5000) + new string(']', 5000) + "}" },
        { "wrong type", "{\"DailyDiamondVip\": \"lots\"}" },
        { "huge number", "{\"DailyDiamondVip\": 123456789012345678901234567890}" },
        { "beyond 32 bits", "{\"DailyDiamondVip\": 4294967496}" },
        { "beyond double", "{\"DailyDiamondVip\": 1e400}" },
        { "address not text", "{\"configUrl\": 443}" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_damaged_or_hostile_file_gives_the_defaults_and_one_warning(string what, string text)
    {
        WriteConfig(text);
        var source = Source();
        // Evaluated before the warnings are counted, because the single warning may come from the
        // source or from the rule, depending on the case.
        var v = Effective(Answer(source));
        AssertDefaults(v);
        Assert.True(_log.At(LogLevel.Warning).Count == 1, $"{what}: {string.Join(" | ", _log.At(LogLevel.Warning))}");
        Assert.Equal(0, _handler.Calls);
    }

    [Fact]
    public void A_ten_megabyte_file_is_refused_without_being_read()
    {
        using (var fs = File.Create(_dir.File(DesktopConfigSource.FileName)))
        {
            // Opens like a valid object and is then stretched to 10,485,760 bytes, so a reader
            // that looked only at the beginning would find nothing wrong.
            fs.Write("{\"DailyDiamondVip\": 345, \"pad\": \""u8);
            fs.SetLength(10 * 1024 * 1024);
        }
        var source = Source();
        // This counter covers the current thread alone, which suffices because Begin has the
        // answer ready when it returns. Loading the whole file would allocate far more than the
        // 512 KB allowed below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        source.Begin();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        AssertDefaults(Effective(source.Poll()!));
        Assert.True(allocated < 512 * 1024, $"{allocated} bytes allocated to refuse the file");
        Assert.Single(_log.At(LogLevel.Warning), w => w.Contains("larger than 64 KB"));
    }

    [Fact]
    public void A_file_that_is_just_within_the_limit_is_read()
    {
        // The JSON around the padding is 24 ASCII characters, 23 before it and the closing brace
        // after, so the file comes to MaxFileBytes - 40 + 24 = MaxFileBytes - 16 bytes. The range
        // check below guards that sum if the text changes.
        var pad = new string(' ', DesktopConfigSource.MaxFileBytes - 40);
        WriteConfig("{\"DailyDiamondVip\": 345" + pad + "}");
        Assert.InRange(new FileInfo(_dir.File(DesktopConfigSource.FileName)).Length, DesktopConfigSource.MaxFileBytes - 40, DesktopConfigSource.MaxFileBytes);
        Assert.Equal(345, Effective(Answer(Source())).dailyDimondVip);
        Assert.Empty(_log.At(LogLevel.Warning));
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/tuning.json")]
    [InlineData("ftp://config.brindle.example/tuning.json")]
    [InlineData("config.brindle.example/tuning.json")]
    public void An_address_that_is_not_https_is_refused_and_never_fetched(string url)
    {
        // The three addresses are plain http, another scheme and no scheme at all. Only the
        // address is refused: the value beside it must still reach the game, without a failure
        // reason.
        WriteConfig(new { configUrl = url, DailyDiamondVip = 345 });
        var source = Source();
        source.Begin();
        var a = source.Poll()!;
        Assert.Null(a.FailureReason);
        Assert.Equal(345, Effective(a).dailyDimondVip);
        Assert.False(a.Values.ContainsKey("configUrl"));
        Assert.Single(_log.At(LogLevel.Warning), w => w.Contains("only an https address"));
        Assert.Equal(0, _handler.Calls);
    }

    [Theory]
    [InlineData(true, "Timeout")]   // a server that takes the connection and never says a word
    [InlineData(false, "Error")]    // nobody listening
    public void An_unreachable_address_answers_with_the_file_values_and_a_failure_reason(bool listening, string reason)
    {
        // Port 0 lets the system pick a free port. When the listener is stopped again below, the
        // port is known but closed, so connecting fails with "Error".
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var held = new List<TcpClient>();
        using var stop = new CancellationTokenSource();
        Task accepting = Task.CompletedTask;
        if (listening)
            accepting = Task.Run(async () =>
            {
                // Accepted clients are kept in the list so their connections stay open; one closed
                // early would end the TLS handshake with an error instead of letting it run into
                // the timeout.
                try { while (true) { var c = await listener.AcceptTcpClientAsync(stop.Token); lock (held) held.Add(c); } }
                catch (OperationCanceledException) { }
                catch (SocketException) { }
            });
        else listener.Stop();
        try
        {
            WriteConfig(new { configUrl = $"https://127.0.0.1:{port}/tuning.json", DailyDiamondVip = 345 });
            // Built without a handler or a timeout, so this test goes through the real network
            // stack with the default time limit.
            using var source = new DesktopConfigSource(Files, _log, () => _now);
            source.Begin();
            Assert.Null(source.Poll()); // the game's thread is not held up: the fetch runs behind it
            var a = Answer(source);
            Assert.Equal(reason, a.FailureReason);
            Assert.Equal(345, Effective(a).dailyDimondVip);
            // A failed fetch also writes the cache, to put off the next attempt. The clock stands
            // still during the test, so the time can be compared exactly.
            Assert.Equal((_now + DesktopConfigSource.RetryAfterFailure).ToString("o"), Cache.GetProperty("nextFetchUtc").GetString());
        }
        finally
        {
            // The accept loop is cancelled and awaited before the held clients are disposed, so
            // that none is added to the list after the clean-up.
            stop.Cancel();
            if (listening) listener.Stop();
            accepting.Wait(TimeSpan.FromSeconds(5));
            lock (held) foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public void Fetched_values_win_over_the_file_and_are_cached_with_their_times()
    {
        WriteConfig(new { configUrl = Url, DailyDiamondVip = 345, MaxContinueEachGame = 5 });
        // Covers each way of merging: 400 replaces the file's 345, 70 exists only in the answer,
        // and the file's 5 survives because the answer omits it. The configUrl in the answer must
        // neither reach the game nor replace the address stored in the cache.
        _handler.Respond = _ => Task.FromResult(StubHandler.Json("{\"DailyDiamondVip\": 400, \"DiamondForVideo\": 70, \"configUrl\": \"https://elsewhere.example/\"}"));
        var a = Answer(Source());
        Assert.Null(a.FailureReason);
        var v = Effective(a);
        Assert.Equal((400, 70, 5), (v.dailyDimondVip, v.diamondForVideo, v.maxCotinueEachGame));
        Assert.False(a.Values.ContainsKey("configUrl"));

        var cache = Cache;
        Assert.Equal(Url, cache.GetProperty("url").GetString());
        Assert.Equal(_now.ToString("o"), cache.GetProperty("fetchedUtc").GetString());
        Assert.Equal((_now + DesktopConfigSource.FetchInterval).ToString("o"), cache.GetProperty("nextFetchUtc").GetString());
        Assert.Equal(400, cache.GetProperty("values").GetProperty("DailyDiamondVip").GetInt32());
        Assert.Empty(_log.At(LogLevel.Warning));
    }

    [Fact]
    public void A_fresh_cache_stands_in_for_the_address_until_twelve_hours_have_passed()
    {
        WriteConfig(new { configUrl = Url, DailyDiamondVip = 345 });
        _handler.Respond = _ => Task.FromResult(StubHandler.Json("{\"DailyDiamondVip\": 400}"));
        Answer(Source());
        Assert.Equal(1, _handler.Calls);

        // Fetched at 08:00, the cache is read at 19:54 and again at 20:06, so the two steps fall
        // on either side of the twelve-hour mark.
        _now += TimeSpan.FromHours(11.9);
        var cached = Source();
        cached.Begin();
        var a = cached.Poll()!; // no fetch, so no wait
        Assert.Equal(400, Effective(a).dailyDimondVip);
        Assert.Equal(1, _handler.Calls);

        _now += TimeSpan.FromHours(0.2);
        _handler.Respond = _ => Task.FromResult(StubHandler.Json("{\"DailyDiamondVip\": 410}"));
        Assert.Equal(410, Effective(Answer(Source())).dailyDimondVip);
        Assert.Equal(2, _handler.Calls);

        // A clock set back by a day does not hold the next fetch off for a day.
        _now -= TimeSpan.FromDays(1);
        Answer(Source());
        Assert.Equal(3, _handler.Calls);
    }

    [Fact]
    public void After_a_failure_the_last_good_values_stay_and_the_next_fetch_waits_five_minutes()
    {
        WriteConfig(new { configUrl = Url });
        _handler.Respond = _ => Task.FromResult(StubHandler.Json("{\"DailyDiamondVip\": 400}"));
        Answer(Source());
        var goodAt = _now;

        // Thirteen hours make the cache stale, so a fetch is tried and gets the 503. The file
        // holds no DailyDiamondVip, so the 400 below can come only from the cached values.
        _now += TimeSpan.FromHours(13);
        _handler.Respond = _ => Task.FromResult(StubHandler.Json("down for maintenance", HttpStatusCode.ServiceUnavailable));
        var failed = Answer(Source());
        Assert.Equal("Error", failed.FailureReason);
        Assert.Equal(400, Effective(failed).dailyDimondVip);
        // A failure keeps the time of the last good fetch and moves only the time of the next one.
        Assert.Equal(goodAt.ToString("o"), Cache.GetProperty("fetchedUtc").GetString());
        Assert.Equal(2, _handler.Calls);

        // 299 seconds and then 2 more make 301, one second either side of the five-minute wait.
        // Holding off is not a failure, so the answer in between carries no reason.
        _now += TimeSpan.FromSeconds(299);
        var waiting = Source();
        waiting.Begin();
        var a = waiting.Poll()!;
        Assert.Null(a.FailureReason);
        Assert.Equal(400, Effective(a).dailyDimondVip);
        Assert.Equal(2, _handler.Calls);

        _now += TimeSpan.FromSeconds(2);
        Answer(Source());
        Assert.Equal(3, _handler.Calls);
    }

    [Theory]
    [InlineData("[1, 2, 3]")]
    [InlineData("<html>not found</html>")]
    [InlineData("big")]
    public void An_answer_that_is_not_a_small_JSON_object_is_invalid(string body)
    {
        // An attribute argument must be a constant, so "big" is swapped here for the real body.
        // That body is valid JSON of MaxFileBytes + 11 bytes, which leaves its size as the one
        // ground for refusal.
        if (body == "big") body = "{\"pad\": \"" + new string('x', DesktopConfigSource.MaxFileBytes) + "\"}";
        WriteConfig(new { configUrl = Url, DailyDiamondVip = 345 });
        _handler.Respond = _ => Task.FromResult(StubHandler.Json(body));
        var a = Answer(Source());
        Assert.Equal("Invalid", a.FailureReason);
        Assert.Equal(345, Effective(a).dailyDimondVip);
    }

    [Fact]
    public void A_fetch_slower_than_the_timeout_is_given_up()
    {
        WriteConfig(new { configUrl = Url });
        // The delay ends only through the token, so the 200 ms limit below is what stops the
        // request.
        _handler.Respond = async t => { await Task.Delay(Timeout.Infinite, t); return StubHandler.Json("{}"); };
        using var source = new DesktopConfigSource(Files, _log, () => _now, TimeSpan.FromMilliseconds(200), _handler);
        Assert.Equal("Timeout", Answer(source).FailureReason);
    }

    [Fact]
    public void A_damaged_cache_is_warned_about_once_and_the_address_is_fetched()
    {
        WriteConfig(new { configUrl = Url });
        File.WriteAllText(_dir.File(DesktopConfigSource.CacheFileName), "{\"url\": ");
        _handler.Respond = _ => Task.FromResult(StubHandler.Json("{\"DailyDiamondVip\": 400}"));
        Assert.Equal(400, Effective(Answer(Source())).dailyDimondVip);
        Assert.Equal(1, _handler.Calls);
        Assert.Single(_log.At(LogLevel.Warning));
        // The successful fetch has replaced the damaged cache with a readable one, so the next
        // start has nothing to warn about.
        Assert.Equal(400, Cache.GetProperty("values").GetProperty("DailyDiamondVip").GetInt32());
    }

    [Fact]
    public void Closing_cancels_a_running_fetch_and_leaves_the_cache_alone()
    {
        WriteConfig(new { configUrl = Url });
        var cancelled = new TaskCompletionSource();
        _handler.Respond = async t =>
        {
            // Signals that the token arrived, then rethrows so the source sees its request end as
            // cancelled.
            try { await Task.Delay(Timeout.Infinite, t); }
            catch (OperationCanceledException) { cancelled.TrySetResult(); throw; }
            return StubHandler.Json("{}");
        };
        // With a five-minute timeout, a cancellation seen within ten seconds must come from
        // Dispose.
        var source = new DesktopConfigSource(Files, _log, () => _now, TimeSpan.FromMinutes(5), _handler);
        source.Begin();
        // Closing before the request is under way would leave nothing to cancel, so the test waits
        // for the handler to be entered.
        Assert.True(SpinWait.SpinUntil(() => _handler.Calls == 1, TimeSpan.FromSeconds(10)));
        source.Dispose();
        Assert.True(cancelled.Task.Wait(TimeSpan.FromSeconds(10)), "the request did not hear the cancellation");
        // Waits for the fetch to finish before looking for the cache file; checked sooner, a late
        // write would go unnoticed.
        Assert.True(SpinWait.SpinUntil(() => !source.Fetching, TimeSpan.FromSeconds(10)));
        Assert.Null(source.Poll());
        Assert.False(File.Exists(_dir.File(DesktopConfigSource.CacheFileName)));
    }
}
