using System.Text;
using Microsoft.Data.Sqlite;

namespace Brindle.Desktop.Store;

internal enum ReadOutcome
{
    /// <summary>No profile yet: a fresh one is made on the first write.</summary>
    Missing,
    /// <summary>The profile was read; its values (and what was wrong with single rows) are in the result.</summary>
    Read,
    /// <summary>The file itself is damaged: it goes aside and a fresh profile takes its place.</summary>
    Damaged,
    /// <summary>The file is there but could not be read now (no permission, a disk error, busy): it stays as it is.</summary>
    Unreadable,
}

/// <summary>A row whose checksum failed (or that cannot be ours): read as absent, copied to the damaged table.</summary>
/// <param name="ShownKey">The key as it reads, for the log.</param>
/// <param name="Identity">The row's three columns exactly as stored (type and bytes), to find it again: damaged
/// text need not be UTF-8, and would not survive a round trip through a string.</param>
internal readonly record struct DamagedRow(string ShownKey, RowIdentity Identity, string Reason);

/// <summary>Each column of a row as SQLite's type name and the column cast to a blob (null for NULL).</summary>
internal readonly record struct RowIdentity(string KeyType, byte[]? Key, string ValueType, byte[]? Value, string CrcType, byte[]? Crc)
{
    /// <summary>The SQL condition that matches the row, with the parameters <see cref="Bind"/> sets.</summary>
    public const string Match =
        "typeof(key) = $kt AND CAST(key AS BLOB) IS $k AND typeof(value) = $vt AND CAST(value AS BLOB) IS $v " +
        "AND typeof(crc) = $ct AND CAST(crc AS BLOB) IS $c";

    public void Bind(SqliteCommand cmd)
    {
        cmd.Parameters.AddWithValue("$kt", KeyType);
        cmd.Parameters.AddWithValue("$k", (object?)Key ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$vt", ValueType);
        cmd.Parameters.AddWithValue("$v", (object?)Value ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$ct", CrcType);
        cmd.Parameters.AddWithValue("$c", (object?)Crc ?? DBNull.Value);
    }
}

/// <summary>What reading the profile found.</summary>
internal sealed class ProfileRead
{
    public ReadOutcome Outcome { get; init; }
    /// <summary>Why the file is damaged or unreadable.</summary>
    public string Reason { get; init; } = "";
    /// <summary>The error that made the file unreadable.</summary>
    public Exception? Error { get; init; }
    /// <summary>True when the file had to be read without SQLite's shared memory (a full disk, a read-only directory).</summary>
    public bool ReadImmutably { get; set; }
    public Dictionary<string, PrefValue> Values { get; } = new(StringComparer.Ordinal);
    public List<DamagedRow> DamagedRows { get; } = new();
    /// <summary>Keys of rows stored without a checksum (an earlier version, or a hand edit): accepted.</summary>
    public List<string> Unchecked { get; } = new();
    /// <summary>Keys holding a value the game cannot use (a real number, a blob, NULL, a number past 32 bits), and what.</summary>
    public List<(string Key, string What)> Unusable { get; } = new();
    /// <summary>True when the prefs table has the checksum column (schema version 2).</summary>
    public bool HasChecksums { get; set; }
}

/// <summary>
/// Reads <c>prefs.db</c> without ever writing it: read-only, or, when SQLite cannot set up its shared memory
/// (a full disk, a read-only directory) and there is no log to replay, as an immutable file. Checks the file
/// (quick check, text encoding, the table's shape), then every row's type and checksum.
/// </summary>
internal static class ProfileReader
{
    public static ProfileRead Read(string path, bool logToReplay)
    {
        if (Directory.Exists(path)) return Damaged("a directory is in the way");
        if (!File.Exists(path))
        {
            // A write-ahead log without its database would be replayed into a new one: that is damage too.
            if (File.Exists(path + "-wal") || File.Exists(path + "-shm")) return Damaged("a write-ahead log without its database");
            return new ProfileRead { Outcome = ReadOutcome.Missing };
        }
        long length;
        try { length = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new ProfileRead { Outcome = ReadOutcome.Unreadable, Error = e, Reason = StoreTrouble.Describe(e) }; }
        // The store makes its database in a temporary file and renames it in place, so ours is never empty.
        if (length == 0) return Damaged("the file is empty");
        if (FormatNumbers(path) is { } bad) return Damaged(bad);

        var read = TryRead(path, immutable: false);
        if (read.Outcome == ReadOutcome.Unreadable && !logToReplay && StoreTrouble.MayReadImmutably(read.Error!))
        {
            var again = TryRead(path, immutable: true);
            if (again.Outcome != ReadOutcome.Unreadable)
            {
                again.ReadImmutably = true;
                return again;
            }
        }
        return read;
    }

    /// <summary>
    /// The header's read and write format numbers (bytes 18 and 19: 1 for a rollback journal, 2 for WAL). SQLite
    /// treats a higher write number as a file it may only read, which would pass for a permission problem; no
    /// SQLite writes one, so it is damage. Null when they are in order (or the file is too short to tell).
    /// </summary>
    private static string? FormatNumbers(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Span<byte> head = stackalloc byte[20];
            if (fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return null;
            if (!head[..16].SequenceEqual("SQLite format 3\0"u8)) return null; // SQLite says what is wrong with it
            return head[18] is 1 or 2 && head[19] is 1 or 2 ? null : $"its header gives format numbers {head[18]} and {head[19]}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; } // SQLite will say
    }

    private static ProfileRead Damaged(string why) => new() { Outcome = ReadOutcome.Damaged, Reason = why };

    private static ProfileRead TryRead(string path, bool immutable)
    {
        try
        {
            using var conn = new SqliteConnection(Sql.ReadOnly(path, immutable));
            conn.Open();
            var check = QuickCheck(conn);
            if (check != null) return Damaged(check);
            var encoding = Sql.Scalar(conn, "PRAGMA encoding;") as string;
            if (encoding != "UTF-8") return Damaged($"its text encoding reads as {encoding}, not UTF-8");

            var columns = Columns(conn, "prefs");
            var damaged = Columns(conn, "damaged");
            // A table of another shape is not one this store made: a hand-made file, or a schema damaged in place.
            if (damaged.Count > 0 && !damaged.SequenceEqual(DamagedColumns))
                return Damaged($"its damaged table has other columns ({string.Join(", ", damaged)})");
            var result = new ProfileRead { Outcome = ReadOutcome.Read };
            if (columns.Count == 0) return result; // an empty database: the table is made when the store can write
            bool shapeOk = columns.Contains("key") && columns.Contains("value") && columns.All(c => c is "key" or "value" or "crc");
            if (!shapeOk) return Damaged($"its prefs table has other columns ({string.Join(", ", columns)})");
            result.HasChecksums = columns.Contains("crc");
            LoadRows(conn, result);
            return result;
        }
        catch (SqliteException e) when (StoreTrouble.IsDamage(e.SqliteErrorCode, e.SqliteExtendedErrorCode))
        {
            return Damaged(StoreTrouble.Describe(e));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new ProfileRead { Outcome = ReadOutcome.Unreadable, Error = e, Reason = StoreTrouble.Describe(e) };
        }
    }

    private static readonly string[] DamagedColumns = { "time", "key", "value", "crc", "reason" };

    internal static List<string> Columns(SqliteConnection conn, string table)
    {
        var columns = new List<string>();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info($t);";
        cmd.Parameters.AddWithValue("$t", table);
        using var r = cmd.ExecuteReader();
        while (r.Read()) columns.Add(r.GetString(0));
        return columns;
    }

    private static void LoadRows(SqliteConnection conn, ProfileRead into)
    {
        using var cmd = conn.CreateCommand();
        string crcColumn = into.HasChecksums ? "crc" : "NULL";
        cmd.CommandText = $"SELECT key, value, {crcColumn}, typeof(key), CAST(key AS BLOB), typeof(value), CAST(value AS BLOB), " +
                          $"typeof({crcColumn}), CAST({crcColumn} AS BLOB) FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            object? keyObj = r.IsDBNull(0) ? null : r.GetValue(0);
            object? value = r.IsDBNull(1) ? null : r.GetValue(1);
            object? crc = r.IsDBNull(2) ? null : r.GetValue(2);
            byte[]? Bytes(int i) => r.IsDBNull(i) ? null : (byte[])r.GetValue(i);
            RowIdentity Identity() => new(r.GetString(3), Bytes(4), r.GetString(5), Bytes(6), r.GetString(7), Bytes(8));

            if (keyObj is not string key)
            {
                into.DamagedRows.Add(new DamagedRow(Show(keyObj), Identity(), "its key is not a text"));
                continue;
            }
            if (crc != null)
            {
                if (crc is not long c || c < 0 || c > uint.MaxValue)
                {
                    into.DamagedRows.Add(new DamagedRow(Show(key), Identity(), "its checksum is not a 32-bit number"));
                    continue;
                }
                if (RowChecksum.Of(key, value) != (uint)c)
                {
                    into.DamagedRows.Add(new DamagedRow(Show(key), Identity(), "its checksum does not match"));
                    continue;
                }
            }
            switch (value)
            {
                case long l when l >= int.MinValue && l <= int.MaxValue: into.Values[key] = PrefValue.OfInt((int)l); break;
                case string t: into.Values[key] = PrefValue.OfText(t); break;
                case long l: into.Unusable.Add((key, $"the whole number {l}, past the 32-bit range")); continue;
                case double d: into.Unusable.Add((key, $"a real number ({d.ToString(System.Globalization.CultureInfo.InvariantCulture)})")); continue;
                case byte[] b: into.Unusable.Add((key, $"a blob of {b.Length} bytes")); continue;
                default: into.Unusable.Add((key, "no value (NULL)")); continue;
            }
            if (crc == null) into.Unchecked.Add(key);
        }
    }

    /// <summary>Null when the database passes; otherwise what the check found.</summary>
    private static string? QuickCheck(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(5);";
        using var r = cmd.ExecuteReader();
        var lines = new List<string>();
        while (r.Read()) lines.Add(r.IsDBNull(0) ? "" : r.GetString(0));
        if (lines.Count == 1 && lines[0] == "ok") return null;
        return "integrity check failed: " + string.Join("; ", lines);
    }

    /// <summary>A key as it can be shown in one log line: quoted characters kept, control characters escaped, long ones cut.</summary>
    internal static string Show(object? key)
    {
        if (key is byte[] b) return $"(blob {Convert.ToHexString(b, 0, Math.Min(b.Length, 40))})";
        if (key is not string s) return key == null ? "(NULL)" : $"({key})";
        var sb = new StringBuilder();
        foreach (var ch in s.Length > 80 ? s[..80] : s)
            sb.Append(char.IsControl(ch) ? $"\\u{(int)ch:x4}" : ch.ToString());
        if (s.Length > 80) sb.Append('…');
        return sb.ToString();
    }
}
