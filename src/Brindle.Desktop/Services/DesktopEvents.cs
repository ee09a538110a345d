using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>
/// The desktop's event log: one JSON object a line, <c>{"time": ISO-8601 UTC, "name": ..., "params": {...}}</c>,
/// appended to <c>events.jsonl</c> in the data directory. Nothing leaves the machine.
/// <para>
/// The game thread only formats the line and queues it; a background writer appends the lines and flushes once
/// the queue runs dry, so a slow or stalled disk never holds up a frame. The queue is bounded: should the disk
/// stall long enough to fill it, further events are dropped and counted, never waited for. <see cref="Dispose"/>
/// writes what is queued and syncs the file.
/// </para>
/// <para>
/// A file that has grown past about a megabyte becomes <c>events.1.jsonl</c> (replacing the older one) and a
/// new file starts. A kill in the middle of an append can leave a torn last line: on opening, a file that does
/// not end with a newline is logged and the next event starts on a line of its own, so only the torn line is
/// lost (<see cref="EventLogReader"/> skips it).
/// </para>
/// </summary>
public sealed class DesktopEvents : IEventSink, IDisposable
{
    public const string FileName = "events.jsonl";
    public const string OlderFileName = "events.1.jsonl";
    public const long DefaultMaxBytes = 1 << 20;
    public const int QueueCapacity = 4096;

    private static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string _path;
    private readonly string _olderPath;
    private readonly long _maxBytes;
    private readonly ILog _log;
    private readonly BlockingCollection<byte[]> _queue = new(new ConcurrentQueue<byte[]>(), QueueCapacity);
    private readonly Thread _writer;
    private readonly ArrayBufferWriter<byte> _format = new(256);
    private int _dropped;
    private bool _disposed;
    /// <summary>Lines queued by the game thread, and lines the writer has handed to the file and flushed.</summary>
    private long _queued, _flushed;

    // Owned by the writer thread once it runs (the constructor opens the file before starting it).
    private FileStream? _file;
    private long _length;
    private bool _failing;

    public static IEventSink Create(string dataDir, ILog log) => new DesktopEvents(dataDir, log);

    internal DesktopEvents(string dataDir, ILog log, long maxBytes = DefaultMaxBytes)
    {
        _path = Path.Combine(dataDir, FileName);
        _olderPath = Path.Combine(dataDir, OlderFileName);
        _maxBytes = maxBytes;
        _log = log;
        _file = Open();
        _writer = new Thread(WriteQueued) { IsBackground = true, Name = "brindle-events" };
        _writer.Start();
    }

    /// <summary>Game thread: formats the event and queues its line.</summary>
    public void Write(DateTime utc, string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (_disposed) return;
        byte[] line;
        try { line = Format(utc, name, parameters); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            _log.Warning($"Event \"{name}\" could not be written as JSON: {e.Message}");
            return;
        }
        Interlocked.Increment(ref _queued);
        if (_queue.TryAdd(line)) return;
        Interlocked.Decrement(ref _queued);
        if (Interlocked.Increment(ref _dropped) == 1)
            _log.Warning($"Event log: the disk is not keeping up, events are dropped (first: \"{name}\")");
    }

    /// <summary>Whether queued lines are still to reach the file: a kill now could lose them.</summary>
    public bool IsWriting => Interlocked.Read(ref _flushed) < Interlocked.Read(ref _queued);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _queue.CompleteAdding();
        // The writer is a background thread: if the disk hangs, the game still exits after this wait.
        if (!_writer.Join(TimeSpan.FromSeconds(5)))
        {
            _log.Warning("Event log: the writer did not finish in time; the last events may be missing");
            return;
        }
        if (_dropped > 0) _log.Warning($"Event log: {_dropped} events were dropped while the disk was not keeping up");
        _queue.Dispose();
    }

    /// <summary>One line of the log, newline included.</summary>
    internal byte[] Format(DateTime utc, string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (utc.Kind == DateTimeKind.Local) utc = utc.ToUniversalTime();
        _format.Clear();
        using (var json = new Utf8JsonWriter(_format, JsonOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteStartObject("params");
            foreach (var (key, value) in parameters)
            {
                switch (value)
                {
                    case string s: json.WriteString(key, s); break;
                    case long l: json.WriteNumber(key, l); break;
                    case int i: json.WriteNumber(key, i); break;
                    case double d when double.IsFinite(d): json.WriteNumber(key, d); break;
                    case null: json.WriteNull(key); break;
                    default: json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        var line = new byte[_format.WrittenCount + 1];
        _format.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        return line;
    }

    // ---- the writer thread ----

    private void WriteQueued()
    {
        long taken = 0;
        foreach (var line in _queue.GetConsumingEnumerable())
        {
            Append(line);
            taken++;
            if (_queue.Count == 0)
            {
                Flush(toDisk: false);
                Interlocked.Exchange(ref _flushed, taken);
            }
        }
        Flush(toDisk: true);
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
    }

    private void Append(byte[] line)
    {
        try
        {
            _file ??= Open();
            if (_file == null) return;
            if (_length > 0 && _length + line.Length > _maxBytes) Rotate();
            if (_file == null) return;
            _file.Write(line);
            _length += line.Length;
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Failed($"cannot append to {FileName}: {e.Message}");
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null; // opened afresh (with the torn-line check) for the next event
        }
    }

    private void Rotate()
    {
        _file!.Flush();
        _file.Dispose();
        _file = null;
        File.Move(_path, _olderPath, overwrite: true);
        _file = Open();
    }

    private void Flush(bool toDisk)
    {
        try { _file?.Flush(flushToDisk: toDisk); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { Failed($"cannot flush {FileName}: {e.Message}"); }
    }

    /// <summary>Opens the log for appending; a torn last line gets its newline, so the next event starts clean.</summary>
    private FileStream? Open()
    {
        FileStream? file = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            file = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            long length = file.Length;
            if (length > 0)
            {
                file.Seek(length - 1, SeekOrigin.Begin);
                if (file.ReadByte() != '\n')
                {
                    _log.Warning($"{FileName} ends in a torn line (the game was stopped mid-write); the next event starts a new line");
                    file.Seek(0, SeekOrigin.End);
                    file.WriteByte((byte)'\n');
                }
            }
            _length = file.Seek(0, SeekOrigin.End);
            _failing = false;
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            Failed($"cannot open {_path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Logged once per run of failures: a broken disk must not flood the log with one line per event.</summary>
    private void Failed(string message)
    {
        if (_failing) return;
        _failing = true;
        _log.Warning($"Event log: {message}; events are lost until it works again");
    }
}
