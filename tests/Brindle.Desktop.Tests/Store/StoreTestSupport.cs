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
