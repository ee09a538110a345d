using Brindle.Desktop.Store;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>
/// Files in the data directory by relative name. Names that would leave the directory (rooted, or climbing
/// with "..") are refused and logged. A failed operation is logged and reported by its result, never thrown.
/// </summary>
public sealed class DataFiles : IFiles
{
    private readonly string _root;
    private readonly ILog _log;

    public DataFiles(string dataDir, ILog log)
    {
        _root = Path.GetFullPath(dataDir);
        _log = log;
    }

    public string PersistentDataPath => _root;

    public bool Exists(string name) => Resolve(name) is { } p && File.Exists(p);

    public byte[]? Read(string name)
    {
        var path = Resolve(name);
        if (path == null || !File.Exists(path)) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot read '{name}': {e.Message}");
            return null;
        }
    }

    /// <summary>Reads no more than one byte past the limit, so a huge file costs nothing to refuse.</summary>
    public byte[]? ReadAtMost(string name, int maxBytes, out bool tooLarge)
    {
        tooLarge = false;
        var path = Resolve(name);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (fs.Length > maxBytes) { tooLarge = true; return null; }
            // The length can change under us: the file is read into a buffer of the length it had, and one more
            // byte is asked for once that is full, to see whether it has grown; past the limit it is too large.
            // A file that kept its length comes back in that buffer, with no bigger one made on the way (the sound
            // bank's 4 MB file made 16 MB of buffers before).
            var buffer = new byte[Math.Max(fs.Length, 1)];
            Span<byte> more = stackalloc byte[1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (fs.Read(more) == 0) break;
                    if (buffer.Length >= maxBytes) { tooLarge = true; return null; }
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes, buffer.Length * 2L));
                    buffer[total++] = more[0];
                    continue;
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) { tooLarge = true; return null; }
            return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot read '{name}': {e.Message}");
            return null;
        }
    }

    /// <summary>Temporary file beside the target, flushed to the disk, then renamed over it: a crash leaves the old or the new file.</summary>
    public bool WriteAtomic(string name, ReadOnlySpan<byte> data)
    {
        var path = Resolve(name);
        if (path == null) return false;
        var dir = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            DirectorySync.Sync(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Cannot write '{name}': {e.Message}");
            try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }

    /// <summary>
    /// Removes the temporary files that writes of earlier runs left when they were killed before their rename
    /// (the data directory's lock is held, so no other copy is writing). Only files of this class's own naming,
    /// directly in the data directory, are touched. Returns how many went.
    /// </summary>
    public int RemoveLeftoverTemporaries()
    {
        int removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(_root, ".*.tmp"))
            {
                if (!IsLeftover(Path.GetFileName(path))) continue;
                try { File.Delete(path); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warning($"Cannot remove '{path}': {e.Message}"); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warning($"Cannot look for leftover files: {e.Message}"); }
        if (removed > 0) _log.Info($"Removed {removed} temporary files left by interrupted writes");
        return removed;
    }

    /// <summary>".NAME.PID.GUID.tmp" of another process (a running write of this one is never a leftover).</summary>
    private static bool IsLeftover(string file)
    {
        var parts = file.Split('.');
        if (parts.Length < 5 || parts[0].Length != 0 || parts[^1] != "tmp") return false;
        if (!int.TryParse(parts[^3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) return false;
        return pid != Environment.ProcessId && Guid.TryParseExact(parts[^2], "N", out _);
    }

    public void Delete(string name)
    {
        var path = Resolve(name);
        if (path == null) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot delete '{name}': {e.Message}");
        }
    }

    public void Move(string from, string to)
    {
        var a = Resolve(from);
        var b = Resolve(to);
        if (a == null || b == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(b)!);
            File.Move(a, b, overwrite: true);
            DirectorySync.Sync(Path.GetDirectoryName(b)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Cannot move '{from}' to '{to}': {e.Message}");
        }
    }

    private string? Resolve(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.IndexOf('\0') >= 0)
        {
            _log.Error($"Refused file name '{name}': names are relative to the data directory");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(_root, name));
        var rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            _log.Error($"Refused file name '{name}': it leaves the data directory");
            return null;
        }
        return full;
    }
}
