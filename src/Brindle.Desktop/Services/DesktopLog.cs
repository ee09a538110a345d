using System.Globalization;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>
/// The diagnostic log. Info lines go to stderr only when switched on (--verbose); warnings and errors always go
/// to stderr, and to <c>brindle.log</c> in the data directory so a player's report can include them. A log file
/// that grew past a megabyte is moved to <c>brindle.log.1</c> at start. Writing the log never throws.
/// </summary>
public sealed class DesktopLog : ILog, IDisposable
{
    public const string FileName = "brindle.log";
    private const long MaxBytes = 1 << 20;
    private readonly object _gate = new();
    private readonly TextWriter _stderr;
    private StreamWriter? _file;

    public DesktopLog(bool verbose, TextWriter? stderr = null)
    {
        Enabled = verbose;
        _stderr = stderr ?? Console.Error;
    }

    public bool Enabled { get; set; }

    /// <summary>Starts writing to the log file in the data directory; without it the log is stderr only.</summary>
    public void OpenFile(string dataDir)
    {
        try
        {
            var path = Path.Combine(dataDir, FileName);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxBytes) File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            lock (_gate) _file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"Log file unavailable, logging to stderr only: {e.Message}");
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info && !Enabled) return;
        string tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        lock (_gate)
        {
            try { _stderr.WriteLine($"[brindle {tag}] {message}"); } catch (IOException) { } catch (ObjectDisposedException) { }
            if (_file == null) return;
            try
            {
                _file.WriteLine($"{DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)} {tag} {message}");
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { _file = null; }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
        }
    }
}
