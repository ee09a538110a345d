using Brindle.Desktop.Store;
using Brindle.Platform.Services;
using Microsoft.Data.Sqlite;

namespace Brindle.Desktop.Tests.Store;

/// <summary>A fresh directory under the system temp folder, removed with the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brindle-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string Db => File("prefs.db");

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed class StoreLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    public bool Enabled { get; set; } = true;
    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
    public List<string> Errors { get { lock (_lines) return _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); } }
    public List<string> Warnings { get { lock (_lines) return _lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList(); } }
    /// <summary>Warnings and errors: what a player's log file holds.</summary>
    public List<string> Problems { get { lock (_lines) return _lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToList(); } }
    public override string ToString() { lock (_lines) return string.Join("\n", _lines.Select(l => $"{l.Level}: {l.Message}")); }
}

/// <summary>Looks at a database file directly, past the store.</summary>
public static class RawDb
{
    public static SqliteConnection Open(string path, bool readOnly = true)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        conn.Open();
        return conn;
    }

    public static string IntegrityCheck(string path)
    {
        using var conn = Open(path, readOnly: false); // a read-write opener may recover the log after a kill
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        using var r = cmd.ExecuteReader();
        var lines = new List<string>();
        while (r.Read()) lines.Add(r.GetString(0));
        return string.Join("; ", lines);
    }

    /// <summary>Every row of the prefs table: integers as int, texts as string.</summary>
    public static Dictionary<string, object> ReadAll(string path)
    {
        using var conn = Open(path);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        var all = new Dictionary<string, object>();
        while (r.Read())
            all[r.GetString(0)] = r.GetValue(1) switch { long l => (int)l, var v => v };
        return all;
    }

    public static object? Scalar(string path, string sql)
    {
        using var conn = Open(path);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}

/// <summary>Profiles on disk in the states the store meets them in.</summary>
public static class ProfileFiles
{
    public const int PageSize = 4096;
    public const int FrameSize = 24 + PageSize;

    /// <summary>
    /// Runs <paramref name="writes"/> on a store in a scratch directory and, while it is still open, copies
    /// prefs.db, its -wal and its -shm into <paramref name="into"/>: the files a kill at that moment would leave.
    /// <paramref name="onConnection"/> may steer the store's own connection first (no automatic checkpoints).
    /// </summary>
    public static void Killed(string into, Action<SqlitePreferenceStore> writes, Action<SqliteConnection>? onConnection = null)
    {
        using var scratch = new TempDir();
        using var s = new SqlitePreferenceStore(scratch.Path, new StoreLog());
        onConnection?.Invoke(s.ConnectionForTests!);
        writes(s);
        s.WaitForWrites(); // the kill comes once they are committed
        Directory.CreateDirectory(into);
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var from = Path.Combine(scratch.Path, "prefs.db" + suffix);
            if (File.Exists(from)) File.WriteAllBytes(Path.Combine(into, "prefs.db" + suffix), File.ReadAllBytes(from));
        }
    }

    /// <summary>A cleanly closed profile holding <paramref name="values"/> (ints and strings).</summary>
    public static void Closed(string dir, IEnumerable<KeyValuePair<string, object>> values)
    {
        using var s = new SqlitePreferenceStore(dir, new StoreLog());
        foreach (var (k, v) in values)
            if (v is int i) s.SetInt(k, i); else s.SetString(k, (string)v);
    }

    /// <summary>Flips the bits of one byte of a file.</summary>
    public static void Flip(string file, long at, byte mask = 0x55)
    {
        using var fs = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
        fs.Position = at;
        int b = fs.ReadByte();
        fs.Position = at;
        fs.WriteByte((byte)(b ^ mask));
    }

    /// <summary>Where <paramref name="marker"/> (ASCII) first occurs in a file, or -1.</summary>
    public static long Find(string file, string marker, int from = 0) =>
        File.ReadAllBytes(file).AsSpan(from).IndexOf(System.Text.Encoding.ASCII.GetBytes(marker)) is var i and >= 0 ? i + from : -1;

    /// <summary>Every file in a directory with its bytes, by name.</summary>
    public static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => System.IO.Path.GetFileName(f), File.ReadAllBytes);
}

/// <summary>
/// Mounts for the trouble a real disk gives: a tiny tmpfs to fill up, read-only bind mounts of a file or a
/// directory (as root, permissions do not stop writes; a read-only mount does). Linux and root only; otherwise
/// <see cref="Unavailable"/> says why and the tests that need them skip. Unmounts what it mounted on dispose.
/// </summary>
public sealed class Mounts : IDisposable
{
    private readonly Stack<string> _mounted = new();

    private static readonly Lazy<string?> Why = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "mounts for the disk fixtures need Linux";
        if (!Environment.IsPrivilegedProcess) return "mounts for the disk fixtures need root (tests run as a user: skipped)";
        using var probe = new TempDir();
        var (code, err) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe.Path);
        if (code != 0) return $"mount is not allowed here: {err.Trim()}";
        Run("umount", probe.Path);
        return null;
    });

    /// <summary>Why mounts cannot be made here, or null when they can.</summary>
    public static string? Unavailable => Why.Value;

    public static bool IsRoot => Environment.IsPrivilegedProcess;

    public void Tmpfs(string dir, int kilobytes) => Do(dir, "mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir);

    /// <summary>Makes a file or directory read-only in place (a read-only bind mount of itself).</summary>
    public void ReadOnly(string path)
    {
        Do(path, "mount", "--bind", path, path);
        Check(Run("mount", "-o", "remount,ro,bind", path));
    }

    /// <summary>Makes a path made read-only by <see cref="ReadOnly"/> writable again.</summary>
    public void Writable(string path) => Check(Run("mount", "-o", "remount,rw,bind", path));

    private void Do(string path, params string[] args)
    {
        Check(Run(args));
        _mounted.Push(path);
    }

    private static void Check((int Code, string Err) r) => Assert.True(r.Code == 0, r.Err);

    private static (int Code, string Err) Run(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err);
    }

    /// <summary>Fills the file system holding <paramref name="dir"/> with a file of its own; delete it to free the room.</summary>
    public static string Fill(string dir)
    {
        var filler = Path.Combine(dir, "filler");
        var fs = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
        foreach (int size in new[] { 65536, 4096, 512, 1 })
        {
            var chunk = new byte[size];
            try { while (true) fs.Write(chunk); }
            catch (IOException) { }
        }
        try { fs.Dispose(); } catch (IOException) { }
        return filler;
    }

    public void Dispose()
    {
        while (_mounted.Count > 0)
        {
            var path = _mounted.Pop();
            if (Run("umount", path).Code != 0) Run("umount", "-l", path);
        }
    }
}

/// <summary>
/// The crash children's reports: hands every complete line of a child's output to a handler until the stream
/// ends. A line cut short by the kill never ends with its newline, so it is never handed on.
/// </summary>
public static class ChildReport
{
    public static void ReadLines(Stream stream, Action<string> onLine, int bufferSize = 8192)
    {
        var buf = new byte[bufferSize];
        var line = new System.Text.StringBuilder();
        int n;
        while ((n = stream.Read(buf, 0, buf.Length)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                char c = (char)buf[i];
                if (c != '\n') { line.Append(c); continue; }
                var text = line.ToString();
                line.Clear();
                onLine(text);
            }
        }
    }
}
