/*
 * Runs the desktop media cache through its life with a picture: checking, download, keeping,
 * refresh and retry. A test tells PictureServer what a path answers, then Settle asks the cache
 * and waits for its background work. Requests leave through ToLocalServer, which turns them
 * towards the server, and the outcome is read from the returned path, the logged warnings and the
 * request count. Time is the field _now, which tests move forward by hand, so waits of hours cost
 * nothing. Png builds the pictures, good and bad, byte by byte.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brindle.Desktop.Services;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// The desktop media cache against a local server: the https addresses of the tests are sent to a plain TCP
/// server on this machine, which answers each path as the test says and counts the requests.
/// </summary>
public class MediaCacheTests : IDisposable
{
    private readonly Scratch _dir = new();
    private readonly ListLog _log = new();
    private readonly PictureServer _server = new();
    /// <summary>
    /// Stands still unless a test adds to it.
    /// </summary>
    private DateTime _now = DateTime.UtcNow;

    public void Dispose()
    {
        _server.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The clock is passed as a lambda, so a cache already made sees later changes to _now. Caches
    /// made in one test share directory, log and server, which is how a restart is played.
    /// </summary>
    private DesktopMediaCache NewCache() =>
        new(new DataFiles(_dir.Path, _log), _log, () => _now, new ToLocalServer(_server.Port) { InnerHandler = new SocketsHttpHandler() },
            TimeSpan.FromSeconds(5));

    /// <summary>Asks for the source until the work it started is done; the answer of the last ask.</summary>
    private static bool Settle(DesktopMediaCache cache, string source, out string path)
    {
        // The result is ignored, because this first ask may merely start the work.
        cache.TryGetPicture(source, out path);
        // Uses the real clock: _now does not advance here, so a deadline based on it would never
        // pass.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (cache.Busy && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.False(cache.Busy, "the cache's work did not finish");
        return cache.TryGetPicture(source, out path);
    }

    private List<string> Warnings => _log.At(LogLevel.Warning);

    [Theory]
    [InlineData("good", true, null)]
    [InlineData("text", false, "not a PNG picture")]
    [InlineData("large", false, "larger than 512 KB")]
    [InlineData("wide", false, "at most 2048 a side")]
    [InlineData("broken", false, "does not decode")]
    [InlineData("missing", false, "no such file")]
    public void A_file_in_the_data_directory_is_handed_out_only_when_it_is_a_picture(string kind, bool shown, string? why)
    {
        // Each bad kind breaks one rule. "large" is a valid picture followed by MaxBytes zeros, so
        // its size alone is wrong. "broken" keeps 45 bytes: 8 of signature, 25 of header chunk, 8
        // of the data chunk's length and type, and 4 of pixel data, so its dimensions read well
        // but the pixels do not. "missing" gives null and no file is written.
        var bytes = kind switch
        {
            "good" => Png.Make(4, 3),
            "text" => Encoding.UTF8.GetBytes("this is not a picture at all, but it is long enough to have a header"),
            "large" => Png.Make(4, 3).Concat(new byte[DesktopMediaCache.MaxBytes]).ToArray(),
            "wide" => Png.Make(3000, 1),
            "broken" => Png.Make(4, 3)[..45],
            _ => null,
        };
        if (bytes != null) File.WriteAllBytes(_dir.File("icon.png"), bytes);
        using var cache = NewCache();
        Assert.Equal(shown, Settle(cache, "icon.png", out var path));
        if (shown) Assert.Equal(_dir.File("icon.png"), path);
        else Assert.Contains(Warnings, w => w.Contains("icon.png") && w.Contains(why!));
    }

    [Theory]
    [InlineData("http://icons.test/a.png")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("../outside.png")]
    [InlineData("folder/inside.png")]
    public void Anything_but_an_https_address_or_a_plain_png_name_is_refused_once_and_never_fetched(string source)
    {
        using var cache = NewCache();
        Assert.False(Settle(cache, source, out _));
        Assert.False(cache.TryGetPicture(source, out _));
        // The source has been asked for three times by now, twice in Settle and once above, and
        // must have been warned about just once.
        Assert.Single(Warnings, w => w.Contains("refused"));
        Assert.Equal(0, _server.Requests);
    }

    [Fact]
    public void A_download_is_kept_atomically_under_its_reduced_name_and_fetched_again_only_a_day_later()
    {
        const string address = "https://icons.test/promo/orbit.png";
        _server.Answer("/promo/orbit.png", Png.Make(8, 8));
        using (var first = NewCache())
        {
            Assert.True(Settle(first, address, out var path));
            Assert.Equal(Path.Combine(_dir.Path, DesktopMediaCache.Folder, DesktopMediaCache.CacheName(address)), path);
            Assert.Equal(Png.Make(8, 8), File.ReadAllBytes(path));
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
        }
        Assert.Equal(1, _server.Requests);

        // The next start shows the kept copy at once, without asking the address.
        _server.Answer("/promo/orbit.png", Png.Make(16, 16));
        // The server now holds a different picture, so a needless fetch would show in the request
        // count.
        using (var second = NewCache())
        {
            Assert.True(Settle(second, address, out _));
            _now += TimeSpan.FromHours(23);
            Assert.True(Settle(second, address, out _));
        }
        Assert.Equal(1, _server.Requests);

        // A day on, it is fetched again and the new picture replaces the old.
        _now += TimeSpan.FromHours(2);
        // The copy is now 23 + 2 = 25 hours old, past the day it is good for.
        using (var third = NewCache())
        {
            Assert.True(Settle(third, address, out var path));
            Assert.Equal(Png.Make(16, 16), File.ReadAllBytes(path));
        }
        Assert.Equal(2, _server.Requests);
    }

    [Theory]
    [InlineData("huge with length")]     // 50 MB announced: refused on the headers
    [InlineData("huge without length")]  // 50 MB streamed: the read stops past the limit
    [InlineData("not a picture")]
    [InlineData("not found")]
    [InlineData("too wide")]
    public void A_hostile_address_is_refused_with_a_warning_and_tried_again_later_ever_more_slowly(string kind)
    {
        const string address = "https://icons.test/bad.png";
        // "not found" has no case here: a path the server was not told about answers 404.
        switch (kind)
        {
            case "huge with length": _server.Huge("/bad.png", announced: true); break;
            case "huge without length": _server.Huge("/bad.png", announced: false); break;
            case "not a picture": _server.Answer("/bad.png", Encoding.UTF8.GetBytes("<html>surprise</html>".PadRight(200))); break;
            case "too wide": _server.Answer("/bad.png", Png.Make(4096, 1)); break;
        }
        using var cache = NewCache();
        Assert.False(Settle(cache, address, out _));
        // Settle asks twice, so a single warning also shows that the second ask did not start
        // another try.
        Assert.Single(Warnings, w => w.Contains("bad.png") && w.Contains("next try in 20 s"));
        // Nothing may be left on disk, not even part of a body; the folder may be absent or empty.
        Assert.False(Directory.Exists(Path.Combine(_dir.Path, DesktopMediaCache.Folder))
                     && Directory.EnumerateFiles(Path.Combine(_dir.Path, DesktopMediaCache.Folder)).Any());

        // The steps fall on either side of each limit. At 19 s the 20 s wait still holds, at 21 s
        // the second request goes out. Its failure sets a wait of 40 s, until 61 s, so at 60 s the
        // count must still be 2.
        _now += TimeSpan.FromSeconds(19);
        Assert.False(Settle(cache, address, out _));
        Assert.Equal(1, _server.Requests);
        _now += TimeSpan.FromSeconds(2);
        Assert.False(Settle(cache, address, out _));
        Assert.Equal(2, _server.Requests);
        Assert.Contains(Warnings, w => w.Contains("next try in 40 s"));
        _now += TimeSpan.FromSeconds(39);
        Assert.False(Settle(cache, address, out _));
        Assert.Equal(2, _server.Requests);
    }

    [Fact]
    public void A_kept_copy_shows_when_its_refresh_fails()
    {
        const string address = "https://icons.test/kept.png";
        _server.Answer("/kept.png", Png.Make(8, 8));
        using (var first = NewCache()) Assert.True(Settle(first, address, out _));
        _server.Answer("/kept.png", Encoding.UTF8.GetBytes("gone"));
        _now += TimeSpan.FromDays(2);
        using var later = NewCache();
        // True although the refresh was refused: a new body has to pass the picture checks before
        // it may replace the kept one.
        Assert.True(Settle(later, address, out var path));
        Assert.Equal(Png.Make(8, 8), File.ReadAllBytes(path));
        Assert.Contains(Warnings, w => w.Contains("the kept copy stays"));
    }

    [Theory]
    [InlineData("https://games.brindle.example/promo/orbit.png", "icon_games_brindle_example_promo_orbit_png_")]
    [InlineData("https://cdn.example/a b/%2e%2e/ü.png?size=64", "icon_cdn_example_")]   // escapes, dots and letters beyond ASCII go
    public void A_kept_name_is_letters_digits_and_underscores(string address, string starts)
    {
        var name = DesktopMediaCache.CacheName(address);
        Assert.StartsWith(starts, name);
        Assert.Matches("^[A-Za-z0-9_]+$", name);
        Assert.NotEqual(name, DesktopMediaCache.CacheName(address + "x"));
        // Both addresses reduce to the same letters and underscores, so the name must also carry
        // something taken from the full address, or two pictures would share one file.
        Assert.NotEqual(DesktopMediaCache.CacheName("https://a.example/b_c"), DesktopMediaCache.CacheName("https://a.example/b.c"));
    }

    /// <summary>
    /// The wait is 20 s doubled for each further failure: the fifth gives 20 * 16 = 320, the sixth
    /// would give 640 and is cut to 600. The case of 1000 makes sure the doubling does not overflow
    /// before the cap applies.
    /// </summary>
    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 40)]
    [InlineData(4, 160)]
    [InlineData(5, 320)]
    [InlineData(6, 600)]
    [InlineData(1000, 600)]
    public void Retries_wait_twice_as_long_each_time_up_to_ten_minutes(int failures, int seconds)
    {
        Assert.Equal(TimeSpan.FromSeconds(seconds), DesktopMediaCache.RetryDelay(failures));
    }

    /// <summary>Sends every request to the local server, keeping its path (the cache itself only ever asks https addresses).</summary>
    private sealed class ToLocalServer : DelegatingHandler
    {
        private readonly int _port;
        public ToLocalServer(int port) { _port = port; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            Assert.Equal("https", request.RequestUri!.Scheme);
            request.RequestUri = new UriBuilder(request.RequestUri) { Scheme = "http", Host = "127.0.0.1", Port = _port }.Uri;
            return base.SendAsync(request, token);
        }
    }
}

/// <summary>A tiny HTTP/1.1 server: each path answers fixed bytes, a 50 MB body, or 404; one request per connection.</summary>
internal sealed class PictureServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so the number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Written by the test and read by connection tasks, hence the lock around each use. Body is
    /// null exactly when Huge is set.
    /// </summary>
    private readonly Dictionary<string, (byte[]? Body, bool Huge, bool Announced)> _paths = new();
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public PictureServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public int Requests => Volatile.Read(ref _requests);

    public void Answer(string path, byte[] body) { lock (_paths) _paths[path] = (body, false, false); }
    public void Huge(string path, bool announced) { lock (_paths) _paths[path] = (null, true, announced); }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, which is how the loop
            // ends on Dispose.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Each connection gets its own task, so a long body does not hold up the next request.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                var requestLine = await reader.ReadLineAsync() ?? "";
                // Skips the headers up to the blank line, or to the end if the client has closed.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                // Counted before the answer is sent, so a client that has its answer is already in
                // the count.
                Interlocked.Increment(ref _requests);
                // The second word of the request line: "GET /bad.png HTTP/1.1" gives "/bad.png".
                var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? "";
                (byte[]? Body, bool Huge, bool Announced) answer;
                bool known;
                lock (_paths) known = _paths.TryGetValue(path, out answer);
                if (!known)
                {
                    await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    return;
                }
                if (!answer.Huge)
                {
                    await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {answer.Body!.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(answer.Body);
                    return;
                }
                const int fifty = 50 * 1024 * 1024;
                // Without Content-Length the body ends when the connection closes, so the client
                // cannot learn the size from the headers.
                await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: image/png\r\n" + (answer.Announced ? $"Content-Length: {fifty}\r\n" : "") + "Connection: close\r\n\r\n");
                var chunk = new byte[64 * 1024];
                for (int sent = 0; sent < fifty && !_stop.IsCancellationRequested; sent += chunk.Length) await stream.WriteAsync(chunk);
            }
            catch (IOException) { } // the client stopped reading: what a refused body looks like from here
            catch (ObjectDisposedException) { }
        }
    }

    private static Task Write(NetworkStream s, string text) => s.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>Makes small real PNG files: opaque RGBA, a colour ramp unless told the colour of each pixel.</summary>
internal static class Png
{
    public static byte[] Make(int width, int height, Func<int, int, (byte R, byte G, byte B)>? colour = null)
    {
        // The ramp depends on position and size alone, so two calls with the same size give the
        // same bytes, which lets tests compare a file with a fresh Make. Values past 255 wrap.
        colour ??= (x, y) => ((byte)(x * 7), (byte)(y * 13), (byte)(width + height));
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, 0 for none. A 4 by 3 picture is thus 3 * (1
            // + 16) = 51 bytes before packing.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = colour(x, y);
                raw.Write(new[] { r, g, b, (byte)255 });
            }
        }
        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, since that writes the last block and
        // the checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // 8 bits a channel and colour type 6, which is RGBA. The last three bytes stay 0: standard
        // compression, standard filtering, no interlacing.
        header[8] = 8; header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, while the checksum below covers type and data. IEND,
        // with no data, still takes 12 bytes.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked bit by bit from the lowest: it starts with all bits
    /// set and is inverted at the end. A wrong value would make a good picture look damaged to a
    /// decoder that checks it.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
