using System.Runtime.CompilerServices;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Brindle.Platform.Services;
using Raylib_cs;

namespace Brindle.Desktop.Services;

/// <summary>
/// The desktop's pictures from outside the game's art: PNG files in the data directory, and https addresses
/// downloaded into <c>data/Images</c>. A picture is handed out only once it is known to be one: at most
/// <see cref="MaxBytes"/>, a PNG of at most <see cref="MaxSide"/> pixels a side that decodes. A download is
/// checked before it is kept, written atomically, and fetched again at most once a day; a failed try waits
/// 20 s, then twice as long after every further failure, up to 10 minutes. A kept picture shows at once, also
/// without the network, while a due refresh runs. All work runs on background tasks; the game thread only
/// looks at their results.
/// </summary>
public sealed class DesktopMediaCache : IMediaCache, IDisposable
{
    public const string Folder = "data/Images";
    public const int MaxBytes = 512 * 1024;
    public const int MaxSide = 2048;
    public static readonly TimeSpan RefreshAfter = TimeSpan.FromDays(1);
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(20);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    private const int MaxNameStem = 60;

    private readonly IFiles _files;
    private readonly ILog _log;
    private readonly Func<DateTime> _utcNow;
    private readonly HttpMessageHandler? _handler;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _closing = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private HttpClient? _http;
    private bool _downloaded;

    /// <summary>
    /// The game's cache. Its own constructor, naming no HTTP type, so that starting the game does not load the
    /// HTTP stack (the runtime loads what a call names when it compiles the caller); only a download does.
    /// </summary>
    public DesktopMediaCache(IFiles files, ILog log)
    {
        _files = files;
        _log = log;
        _utcNow = () => DateTime.UtcNow;
        _timeout = DefaultTimeout;
    }

    public DesktopMediaCache(IFiles files, ILog log, Func<DateTime>? utcNow, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        _files = files;
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _handler = handler;
        _timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>One source's state. The task that works on it writes it; the game thread reads it once the task is done.</summary>
    private sealed class Entry
    {
        public Entry(string source, Uri? address, string? localName)
        {
            Source = source;
            Address = address;
            LocalName = localName;
        }

        public readonly string Source;
        public readonly Uri? Address;
        public readonly string? LocalName;
        /// <summary>The checked file, once there is one; set as soon as it is (a kept download shows during its refresh).</summary>
        public volatile string? Path;
        public Task? Work;
        public int Failures;
        public DateTime NextTryUtc = DateTime.MinValue;
        public bool Refused => Address == null && LocalName == null;
    }

    /// <summary>True while any work is under way (tests wait on it).</summary>
    public bool Busy
    {
        get
        {
            foreach (var e in _entries.Values) if (e.Work is { IsCompleted: false }) return true;
            return false;
        }
    }

    public bool TryGetPicture(string source, out string path)
    {
        if (!_entries.TryGetValue(source, out var e))
        {
            e = Classify(source);
            _entries[source] = e;
        }
        if (!e.Refused && (e.Work == null || e.Work.IsCompleted) && !_closing.IsCancellationRequested)
        {
            var now = _utcNow();
            if (now >= e.NextTryUtc)
            {
                // Until the task decides, nobody starts another.
                e.NextTryUtc = DateTime.MaxValue;
                e.Work = Task.Run(() => WorkAsync(e, now));
            }
        }
        path = e.Path ?? "";
        return e.Path != null;
    }

    private Entry Classify(string source)
    {
        if (Facades.RemoteConfigRules.IsHttps(source)) return new Entry(source, new Uri(source), null);
        if (Facades.RemoteConfigRules.IsIconFileName(source)) return new Entry(source, null, source);
        _log.Warning($"Picture '{Shorten(source)}' refused: only https addresses and PNG file names in the data directory are shown");
        return new Entry(source, null, null);
    }

    /// <summary>
    /// The file a download is kept in: "icon_", the address's host and path reduced to letters, digits and
    /// underscores (cut short), and a short hash of the whole address, so two addresses never share a file.
    /// </summary>
    public static string CacheName(string address)
    {
        var uri = Uri.TryCreate(address, UriKind.Absolute, out var u) ? u : null;
        var readable = uri != null ? uri.Host + uri.AbsolutePath : address;
        var stem = new StringBuilder(MaxNameStem);
        foreach (char c in readable)
        {
            if (stem.Length == MaxNameStem) break;
            char k = char.IsAsciiLetterOrDigit(c) ? c : '_';
            if (k == '_' && (stem.Length == 0 || stem[^1] == '_')) continue;
            stem.Append(k);
        }
        while (stem.Length > 0 && stem[^1] == '_') stem.Length--;
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(address)), 0, 4).ToLowerInvariant();
        return $"icon_{stem}_{hash}";
    }

    /// <summary>How long to wait after the given number of failures in a row: 20 s, doubling, never over 10 minutes.</summary>
    public static TimeSpan RetryDelay(int failures)
    {
        if (failures <= 1) return FirstRetry;
        double seconds = FirstRetry.TotalSeconds * Math.Pow(2, Math.Min(failures - 1, 30));
        return TimeSpan.FromSeconds(Math.Min(seconds, LongestRetry.TotalSeconds));
    }

    // ---- the work (background tasks) ----

    private async Task WorkAsync(Entry e, DateTime startedUtc)
    {
        try
        {
            if (e.LocalName != null) CheckLocal(e);
            else await FetchAsync(e, startedUtc).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_closing.IsCancellationRequested)
        {
            // Closing: nobody is waiting for the picture.
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.Error($"Picture '{Shorten(e.Source)}': {ex}");
            Fail(e, "the check failed");
        }
    }

    /// <summary>A file of the data directory is looked at once a run; a file that is not there yet is looked for again later.</summary>
    private void CheckLocal(Entry e)
    {
        var bytes = _files.ReadAtMost(e.LocalName!, MaxBytes, out bool tooLarge);
        if (bytes == null) { Fail(e, tooLarge ? $"the file is larger than {MaxBytes / 1024} KB" : "no such file in the data directory"); return; }
        var why = PictureCheck.WhyNot(bytes, MaxSide);
        if (why != null) { Fail(e, why); return; }
        e.Path = Path.Combine(_files.PersistentDataPath, e.LocalName!);
        e.Failures = 0;
        e.NextTryUtc = DateTime.MaxValue;
    }

    private async Task FetchAsync(Entry e, DateTime startedUtc)
    {
        var name = Folder + "/" + CacheName(e.Source);
        var kept = Path.Combine(_files.PersistentDataPath, name);
        if (e.Path == null && File.Exists(kept))
        {
            // Checked before it was written: it shows now, whatever the network does.
            e.Path = kept;
            var written = File.GetLastWriteTimeUtc(kept);
            // Within a day either way: a clock set back a little does not make the copy due, nor one set back far keep it for ever.
            if ((startedUtc - written).Duration() < RefreshAfter)
            {
                e.NextTryUtc = written + RefreshAfter;
                return;
            }
        }

        var (bytes, failure) = await DownloadAsync(e.Address!).ConfigureAwait(false);
        if (bytes == null) { Fail(e, failure!); return; }
        var why = PictureCheck.WhyNot(bytes, MaxSide);
        if (why != null) { Fail(e, why); return; }
        if (!_files.WriteAtomic(name, bytes)) { Fail(e, "the picture could not be kept"); return; }
        e.Path = kept;
        e.Failures = 0;
        e.NextTryUtc = _utcNow() + RefreshAfter;
        _log.Info($"Picture {e.Address} downloaded ({bytes.Length} bytes) and kept as {name}");
    }

    private void Fail(Entry e, string why)
    {
        e.Failures++;
        var wait = RetryDelay(e.Failures);
        e.NextTryUtc = _utcNow() + wait;
        _log.Warning($"Picture '{Shorten(e.Source)}' refused: {why}" +
                     (e.Path != null ? "; the kept copy stays" : "") + $"; next try in {wait.TotalSeconds:0} s");
    }

    /// <summary>The body when the answer is a success of at most <see cref="MaxBytes"/>; otherwise why not (read no further than the limit).</summary>
    private async Task<(byte[]? Bytes, string? Failure)> DownloadAsync(Uri address)
    {
        Volatile.Write(ref _downloaded, true);
        var http = LazyInitializer.EnsureInitialized(ref _http, () =>
        {
            var client = _handler != null ? new HttpClient(_handler, disposeHandler: false)
                : new HttpClient(new SocketsHttpHandler { MaxAutomaticRedirections = 3, ConnectTimeout = TimeSpan.FromSeconds(5) });
            client.Timeout = Timeout.InfiniteTimeSpan; // the token times each download out
            return client;
        });
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        timeout.CancelAfter(_timeout);
        try
        {
            using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"the address answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > MaxBytes) return (null, $"the picture is larger than {MaxBytes / 1024} KB");
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            var buffer = new byte[MaxBytes + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(total), timeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                total += n;
            }
            if (total > MaxBytes) return (null, $"the picture is larger than {MaxBytes / 1024} KB");
            return (buffer.AsSpan(0, total).ToArray(), null);
        }
        catch (OperationCanceledException) when (!_closing.IsCancellationRequested)
        {
            return (null, $"no answer within {_timeout.TotalSeconds:0.#} s");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or System.Security.Authentication.AuthenticationException)
        {
            return (null, $"the download failed ({ex.Message})");
        }
    }

    private static string Shorten(string s) => s.Length > 100 ? s[..100] + "..." : s;

    /// <summary>Stops the downloads still running; what is kept stays.</summary>
    public void Dispose()
    {
        if (_closing.IsCancellationRequested) return;
        _closing.Cancel();
        var running = _entries.Values.Select(e => e.Work).Where(t => t is { IsCompleted: false }).Cast<Task>().ToArray();
        try { Task.WaitAll(running, TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        if (_downloaded) CloseClient();
    }

    // Apart from Dispose, so that closing a game that never downloaded does not load the HTTP stack (the
    // runtime loads what a method names when it compiles the method).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CloseClient() => _http?.Dispose();
}

/// <summary>Whether bytes are a picture the game can show: a PNG of sane size that decodes (Raylib, off the window's thread).</summary>
public static class PictureCheck
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    // The decoder is one native library; one picture at a time goes through it.
    private static readonly object DecodeLock = new();

    /// <summary>Null when the bytes are a PNG of at most <paramref name="maxSide"/> pixels a side that decodes; otherwise why not.</summary>
    public static string? WhyNot(byte[] bytes, int maxSide)
    {
        // The header says the size before anything is decoded, so a small file cannot ask for a huge picture.
        if (bytes.Length < 33 || !bytes.AsSpan(0, 8).SequenceEqual(Signature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return "not a PNG picture";
        uint width = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16, 4));
        uint height = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20, 4));
        if (width == 0 || height == 0 || width > maxSide || height > maxSide)
            return $"a picture of {width} x {height} pixels (at most {maxSide} a side)";
        lock (DecodeLock)
        {
            var image = Raylib.LoadImageFromMemory(".png", bytes);
            bool ok = Raylib.IsImageValid(image) && image.Width == width && image.Height == height;
            Raylib.UnloadImage(image);
            return ok ? null : "a PNG that does not decode";
        }
    }
}
