using System.Text;
using Microsoft.Data.Sqlite;

namespace Brindle.Desktop.Store;

/// <summary>Connection strings and one-line commands the store's classes share.</summary>
internal static class Sql
{
    public static string ReadWrite(string path) => Build(path, SqliteOpenMode.ReadWriteCreate);

    /// <summary>
    /// A read-only connection. <paramref name="immutable"/>: the file is read as it lies, without locks or the
    /// shared-memory file, which a full disk or a read-only directory may not allow; a write-ahead log is then not
    /// read, so this is only for a database that has none to replay.
    /// </summary>
    public static string ReadOnly(string path, bool immutable = false) =>
        Build(immutable ? UriOf(path) + "?immutable=1" : path, SqliteOpenMode.ReadOnly);

    private static string Build(string source, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = source,
        Mode = mode,
        Cache = SqliteCacheMode.Private,
        Pooling = false,        // a closed store really lets go of the file
        DefaultTimeout = 2,     // seconds to wait on another process's lock before giving up
    }.ToString();

    /// <summary>A file: URI for a path, every byte that could mean something in a URI escaped.</summary>
    internal static string UriOf(string path)
    {
        var full = Path.GetFullPath(path).Replace('\\', '/');
        if (!full.StartsWith('/')) full = "/" + full; // a Windows drive letter
        var sb = new StringBuilder("file:");
        foreach (var b in Encoding.UTF8.GetBytes(full))
        {
            char c = (char)b;
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '/' or '-' or '_' or '.' or '~' or ':') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2"));
        }
        return sb.ToString();
    }

    public static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
