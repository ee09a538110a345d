using System.Runtime.CompilerServices;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>The desktop's configuration source: the data directory's configuration file and an optional address.</summary>
public static class DesktopConfig
{
    public static IConfigSource Create(IFiles files, ILog log) => new DesktopConfigSource(files, log);
}

/// <summary>
/// Tuning values from <c>config.json</c> in the data directory and, when that file names a <c>configUrl</c>
/// (https only), from that address. A fetch runs on a background task with a short timeout, at most once per
/// 12 hours (5 minutes after a failure); its last good answer is kept in <c>config-cache.json</c> and stands in
/// for the address between fetches. Later layers win: built-in defaults, then the file, then the address.
/// The game thread only reads two small local files in <see cref="Begin"/> and polls; it never waits on the network.
/// </summary>
public sealed class DesktopConfigSource : IConfigSource, IDisposable
{
    public const string FileName = "config.json";
    public const string CacheFileName = "config-cache.json";
    public const string UrlKey = "configUrl";
    public const int MaxFileBytes = 64 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan FetchInterval = TimeSpan.FromHours(12);
    public static readonly TimeSpan RetryAfterFailure = TimeSpan.FromSeconds(300);
    // Tuning values are flat; anything nested deeper than this is not a configuration.
    private const int MaxDepth = 16;

    private readonly IFiles _files;
    private readonly ILog _log;
    private readonly Func<DateTime> _utcNow;
    private readonly TimeSpan _timeout;
    private readonly HttpMessageHandler? _handler;
    private readonly CancellationTokenSource _closing = new();
    private HttpClient? _http;
    private Task? _fetch;
    private bool _begun;
    // Handed from the fetch task to the game thread; taken exactly once.
    private ConfigAnswer? _ready;

    /// <summary>
    /// The game's source. Its own constructor, naming no HTTP type, so that a game without a configuration
    /// address never loads the HTTP stack (the runtime loads what a call names when it compiles the caller).
    /// </summary>
    public DesktopConfigSource(IFiles files, ILog log)
    {
        _files = files;
        _log = log;
        _utcNow = () => DateTime.UtcNow;
        _timeout = DefaultTimeout;
    }

    public DesktopConfigSource(IFiles files, ILog log, Func<DateTime>? utcNow, TimeSpan? timeout = null,
        HttpMessageHandler? handler = null)
    {
        _files = files;
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _timeout = timeout ?? DefaultTimeout;
        _handler = handler;
    }

    /// <summary>True while a fetch is under way (tests wait on it).</summary>
    public bool Fetching => _fetch is { IsCompleted: false };

    public void Begin()
    {
        if (_begun) return;
        _begun = true;
        var local = ReadLocal(out var url);
        var cache = url == null ? null : ReadCache(url);
        var layered = Layer(local, url != null && cache != null ? cache.Values : null);
        var now = _utcNow();
        if (url == null || cache != null && !IsDue(cache, now))
        {
            if (url != null) _log.Info($"Configuration: using the values fetched at {cache!.FetchedUtc?.ToString("u", CultureInfo.InvariantCulture) ?? "never"}; next fetch from {cache.NextFetchUtc:u}");
            Volatile.Write(ref _ready, new ConfigAnswer(layered));
            return;
        }
        StartFetch(url, local, cache, now);
    }

    // Apart from Begin, so that a game without a configuration address never loads the HTTP stack: the runtime
    // loads what a method names when it compiles the method, not when the line runs.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StartFetch(Uri url, Dictionary<string, JsonElement> local, Cache? cache, DateTime now)
    {
        _http = _handler == null ? new HttpClient() : new HttpClient(_handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan; // the fetch's own token times it out
        _fetch = Task.Run(() => FetchAsync(url, local, cache, now));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CloseClient() => _http?.Dispose();

    public ConfigAnswer? Poll() => Interlocked.Exchange(ref _ready, null);

    /// <summary>Stops a fetch that is still running; the cache keeps its earlier contents.</summary>
    public void Dispose()
    {
        if (_closing.IsCancellationRequested) return;
        _closing.Cancel();
        try { _fetch?.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        // Disposing the client ends a request that did not hear the cancellation; the token source is left to
        // the collector, since a fetch that is still unwinding may yet look at it.
        if (_fetch != null) CloseClient();
    }

    // ---- the local file ----

    /// <summary>The file's values without the address; <paramref name="url"/> is the address when it is a usable one.</summary>
    private Dictionary<string, JsonElement> ReadLocal(out Uri? url)
    {
        url = null;
        var values = ReadObject(FileName, "the built-in values stand");
        if (values == null) return new Dictionary<string, JsonElement>();
        if (values.Remove(UrlKey, out var u))
        {
            if (u.ValueKind == JsonValueKind.String && IsHttps(u.GetString()!, out var parsed)) url = parsed;
            else _log.Warning($"Configuration: {UrlKey} {Shorten(u.GetRawText())} refused: only an https address is fetched");
        }
        return values;
    }

    /// <summary>A small file holding one JSON object, by property; null (and one warning) for anything else.</summary>
    private Dictionary<string, JsonElement>? ReadObject(string name, string consequence)
    {
        var bytes = _files.ReadAtMost(name, MaxFileBytes, out bool tooLarge);
        if (tooLarge)
        {
            _log.Warning($"Configuration: '{name}' is larger than {MaxFileBytes / 1024} KB and is not read; {consequence}");
            return null;
        }
        if (bytes == null) return null;
        var values = ParseObject(bytes, out var why);
        if (values == null) _log.Warning($"Configuration: '{name}' {why}; {consequence}");
        return values;
    }

    private static Dictionary<string, JsonElement>? ParseObject(ReadOnlySpan<byte> bytes, out string why)
    {
        why = "";
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..]; // as some editors save it
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (reader.Read()) { why = "holds more than one JSON value"; return null; }
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = $"holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object"; return null; }
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            return values;
        }
        catch (JsonException e)
        {
            why = $"is not JSON ({e.Message})";
            return null;
        }
    }

    private static Dictionary<string, JsonElement> Layer(Dictionary<string, JsonElement> under, IReadOnlyDictionary<string, JsonElement>? over)
    {
        var all = new Dictionary<string, JsonElement>(under, StringComparer.Ordinal);
        if (over != null) foreach (var (k, v) in over) if (k != UrlKey) all[k] = v;
        return all;
    }

    public static bool IsHttps(string s, out Uri? url)
    {
        url = Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && u.Host.Length > 0 ? u : null;
        return url != null;
    }

    private static string Shorten(string s) => s.Length > 80 ? s[..80] + "..." : s;

    // ---- the cache ----

    /// <summary>What was last fetched from an address, and when the next fetch may run.</summary>
    private sealed record Cache(string Url, DateTime? FetchedUtc, DateTime NextFetchUtc, Dictionary<string, JsonElement> Values);

    /// <summary>The cache for this address; null when there is none, it is damaged, or it was for another address.</summary>
    private Cache? ReadCache(Uri url)
    {
        var fields = ReadObject(CacheFileName, "the address is fetched afresh");
        if (fields == null) return null;
        string? cachedUrl = fields.TryGetValue("url", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null;
        if (cachedUrl != url.AbsoluteUri) return null;
        DateTime? fetched = Time(fields, "fetchedUtc");
        DateTime? next = Time(fields, "nextFetchUtc");
        var values = fields.TryGetValue("values", out var v) && v.ValueKind == JsonValueKind.Object
            ? v.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal)
            : null;
        if (next == null || values == null)
        {
            _log.Warning($"Configuration: '{CacheFileName}' lacks its fields; the address is fetched afresh");
            return null;
        }
        return new Cache(cachedUrl, fetched, next.Value, values);
    }

    private static DateTime? Time(Dictionary<string, JsonElement> fields, string key) =>
        fields.TryGetValue(key, out var e) && e.ValueKind == JsonValueKind.String
        && DateTime.TryParse(e.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? DateTime.SpecifyKind(t, DateTimeKind.Utc) : null;

    /// <summary>Due once the next fetch time has come; a next fetch further off than one interval means the clock went back.</summary>
    private static bool IsDue(Cache cache, DateTime now) => now >= cache.NextFetchUtc || cache.NextFetchUtc - now > FetchInterval;

    private void WriteCache(Cache cache)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("url", cache.Url);
            if (cache.FetchedUtc is { } f) json.WriteString("fetchedUtc", f.ToString("o", CultureInfo.InvariantCulture));
            json.WriteString("nextFetchUtc", cache.NextFetchUtc.ToString("o", CultureInfo.InvariantCulture));
            json.WriteStartObject("values");
            foreach (var (k, v) in cache.Values) { json.WritePropertyName(k); v.WriteTo(json); }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        if (!_files.WriteAtomic(CacheFileName, buffer.WrittenSpan))
            _log.Warning($"Configuration: '{CacheFileName}' could not be written; the next start fetches again");
    }

    // ---- the fetch (background task) ----

    private async Task FetchAsync(Uri url, Dictionary<string, JsonElement> local, Cache? earlier, DateTime startedUtc)
    {
        string? failure;
        Dictionary<string, JsonElement>? fetched = null;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        timeout.CancelAfter(_timeout);
        try
        {
            using var response = await _http!.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                failure = "Error";
                _log.Warning($"Configuration: {url} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            }
            else
            {
                var body = await ReadBodyAsync(response, timeout.Token).ConfigureAwait(false);
                string why = $"is larger than {MaxFileBytes / 1024} KB";
                fetched = body == null ? null : ParseObject(body, out why);
                // The address is the player's own setting: an answer cannot move it.
                if (fetched != null) { fetched.Remove(UrlKey); failure = null; }
                else
                {
                    failure = "Invalid";
                    _log.Warning($"Configuration: the answer of {url} {why}");
                }
            }
        }
        catch (OperationCanceledException) when (_closing.IsCancellationRequested)
        {
            return; // the game is closing: nobody is waiting for an answer
        }
        catch (OperationCanceledException)
        {
            failure = "Timeout";
            _log.Warning($"Configuration: {url} did not answer within {_timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Security.Authentication.AuthenticationException)
        {
            failure = "Error";
            _log.Warning($"Configuration: {url} could not be fetched: {e.Message}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = "Error";
            _log.Error($"Configuration: fetching {url} failed: {e}");
        }

        var now = _utcNow();
        Cache cache = fetched != null
            ? new Cache(url.AbsoluteUri, now, now + FetchInterval, fetched)
            : new Cache(url.AbsoluteUri, earlier?.FetchedUtc, now + RetryAfterFailure, earlier?.Values ?? new Dictionary<string, JsonElement>());
        if (!_closing.IsCancellationRequested) WriteCache(cache);
        if (fetched != null) _log.Info($"Configuration: fetched {fetched.Count} values from {url} in {(now - startedUtc).TotalMilliseconds:0} ms");
        Volatile.Write(ref _ready, new ConfigAnswer(Layer(local, cache.Values), failure));
    }

    /// <summary>The body when it is at most <see cref="MaxFileBytes"/>; null when it is larger (read no further than that).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength > MaxFileBytes) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[MaxFileBytes + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
        return total > MaxFileBytes ? null : buffer.AsSpan(0, total).ToArray();
    }
}
