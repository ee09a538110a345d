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
