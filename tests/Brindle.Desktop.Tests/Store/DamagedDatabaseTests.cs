/*
 * Leaves the preference store's directory damaged, opens SqlitePreferenceStore on it, and checks
 * that the damage is moved aside, logged as one error and replaced by a working database. Spoil
 * prepares the case named by the theory, Snapshot takes the files' bytes before the store touches
 * them, and the test compares these with what is kept under the new name. Openings within a test
 * share one log, so its error count adds up across them.
 */
using System.Text.RegularExpressions;
using Brindle.Desktop.Store;
using Microsoft.Data.Sqlite;

namespace Brindle.Desktop.Tests.Store;

public sealed class DamagedDatabaseTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each case, so each starts with its own directory and an empty
    /// log.
    /// </summary>
    private readonly TempDir _dir = new();
    private readonly StoreLog _log = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A UTC time to the second, then an optional number, which leaves room for two different names
    /// within the same second.
    /// </summary>
    private static readonly Regex AsideName = new(@"^prefs\.db\.damaged-\d{8}T\d{6}Z(-\d+)?$");

    /// <summary>Each case spoils the data directory in its own way; names are the files it leaves there.</summary>
    public static TheoryData<string> Cases => new()
    {
        "garbage bytes",
        "garbage bytes with a log and shared memory beside them",
        "truncated database",
        "corrupted inner page",
        "zero-length file",
        "directory in the way",
        "a table of another shape",
        "a write-ahead log without its database",
    };

    /// <summary>
    /// The names must match those in Cases; one without a branch here throws, so a misspelt case
    /// fails instead of testing an undamaged directory.
    /// </summary>
    private static void Spoil(string dir, string kind)
    {
        string db = Path.Combine(dir, "prefs.db");
        // Seeded with the length of the case's name (13 for "garbage bytes"), so a case gets the
        // same bytes on each run.
        var rng = new Random(kind.Length);
        byte[] Garbage(int n) { var b = new byte[n]; rng.NextBytes(b); return b; }
        switch (kind)
        {
            case "garbage bytes":
                File.WriteAllBytes(db, Garbage(8192));
                break;
            case "garbage bytes with a log and shared memory beside them":
                File.WriteAllBytes(db, Garbage(4096));
                File.WriteAllBytes(db + "-wal", Garbage(5000));
                File.WriteAllBytes(db + "-shm", Garbage(32768));
                break;
            case "truncated database":
                MakeFullDatabase(dir);
                // Cuts inside a page, not between two: a file of 204800 bytes keeps 81920 + 100 =
                // 82020, which is 20 pages of 4096 and 100 bytes of the next.
                using (var fs = new FileStream(db, FileMode.Open)) fs.SetLength(fs.Length * 2 / 5 + 100);
                break;
            case "corrupted inner page":
                MakeFullDatabase(dir);
                using (var fs = new FileStream(db, FileMode.Open))
                {
                    // Overwrites bytes 8208 to 11207, then 4096 to 4159. The first page, which
                    // carries SQLite's file header, stays whole, so the damage does not show from
                    // the header.
                    fs.Position = 4096 * 2 + 16; // inside the third page, past the page header
                    fs.Write(Garbage(3000));
                    fs.Position = 4096; // and the second page's header
                    fs.Write(Garbage(64));
                }
                break;
            case "zero-length file":
                // SQLite itself takes an empty file for a new, empty database and reports nothing,
                // so the store has to notice this case on its own.
                File.WriteAllBytes(db, Array.Empty<byte>());
                break;
            case "directory in the way":
                Directory.CreateDirectory(db);
                File.WriteAllText(Path.Combine(db, "inside.txt"), "keep me");
                break;
            case "a table of another shape":
                // The result is a sound SQLite file in which only the columns of prefs are wrong.
                // Without pooling, closing the connection really lets go of the file before the
                // store opens it.
                using (var conn = new SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    conn.Open();
                    using var cmd = conn.CreateCommand();
                    cmd.CommandText = "CREATE TABLE prefs (a INTEGER, b INTEGER); INSERT INTO prefs VALUES (1, 2);";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "a write-ahead log without its database":
                MakeFullDatabase(dir);
                using (var keep = RawDb.Open(db, readOnly: false))
                {
                    // Leave a log behind by copying it while a reader holds it open, then drop the database.
                    using var cmd = keep.CreateCommand();
                    // With automatic checkpoints off, the new row stays in the log. Closing the
                    // last connection would fold the log into the database and delete it, so the
                    // copy has to be made before this block ends.
                    cmd.CommandText = "PRAGMA wal_autocheckpoint=0; INSERT INTO prefs VALUES ('late', 1);";
                    cmd.ExecuteNonQuery();
                    File.Copy(db + "-wal", Path.Combine(dir, "wal.copy"));
                }
                // Neither elsewhere.db nor a missing prefs.db is in the snapshot, so in this case
                // only the log is checked for being kept.
                File.Move(db, Path.Combine(dir, "elsewhere.db"));
                File.Move(Path.Combine(dir, "wal.copy"), db + "-wal");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>A real store database with enough values to span many pages.</summary>
    private static void MakeFullDatabase(string dir)
    {
        using var s = new SqlitePreferenceStore(dir, new StoreLog());
        // 300 values of 400 characters are 120000 bytes, about 29 pages of 4096 before any
        // overhead, so the cuts and overwrites in Spoil land in pages that are in use.
        for (int i = 0; i < 300; i++) s.SetString($"key{i}", new string((char)('a' + i % 26), 400));
    }

    /// <summary>
    /// Names that do not exist are left out. File.Exists is also false for a directory, so
    /// "directory in the way" gives an empty snapshot and its content is checked separately.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir, string[] names) =>
        names.Where(n => File.Exists(Path.Combine(dir, n)))
             .ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(dir, n)));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_database_is_moved_aside_and_a_fresh_one_opens(string kind)
    {
        Spoil(_dir.Path, kind);
        var before = Snapshot(_dir.Path, new[] { "prefs.db", "prefs.db-wal", "prefs.db-shm" });

        string aside;
        using (var s = new SqlitePreferenceStore(_dir.Path, _log))
        {
            Assert.True(s.IsPersistent, _log.ToString());
            aside = Path.GetFileName(s.MovedAsidePath ?? "");
            Assert.Matches(AsideName, aside);

            var error = Assert.Single(_log.Errors);
            Assert.Contains(aside, error);

            // Cases built by MakeFullDatabase did hold key1, so this shows that the new database
            // starts empty and takes nothing over.
            Assert.False(s.HasKey("key1"));
            s.SetInt("fresh", 1);
        }

        // The damaged files are kept, byte for byte, under the moved-aside name.
        foreach (var (name, bytes) in before)
        {
            // The part after prefs.db is carried over: prefs.db-wal is expected at the new name
            // plus -wal, where SQLite looks for the log of a database so named.
            var kept = _dir.File(aside + name["prefs.db".Length..]);
            Assert.True(File.Exists(kept), $"{name} should be kept as {kept}; the directory holds " +
                string.Join(", ", Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName)) + "\n" + _log);
            // The shared-memory file is only SQLite's index of the log, rebuilt by any reader; its bytes may change.
            if (!name.EndsWith("-shm", StringComparison.Ordinal)) Assert.Equal(bytes, File.ReadAllBytes(kept));
        }
        if (kind == "directory in the way")
            Assert.Equal("keep me", File.ReadAllText(Path.Combine(_dir.File(aside), "inside.txt")));

        // The new database is sound and holds what was written to it.
        Assert.Equal("ok", RawDb.IntegrityCheck(_dir.Db));
        // Opening again must find nothing wrong: no path moved aside, and still only the one error
        // from the first opening in the shared log.
        using (var s = new SqlitePreferenceStore(_dir.Path, _log))
        {
            Assert.Equal(1, s.GetInt("fresh"));
            Assert.Null(s.MovedAsidePath);
        }
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void Damage_found_twice_keeps_both_damaged_files()
    {
        var first = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17 };
        var second = new byte[] { 99, 98, 97, 96, 95, 94, 93, 92, 91, 90, 89, 88, 87, 86, 85, 84, 83 };

        File.WriteAllBytes(_dir.Db, first);
        string? a1, a2;
        // The store is disposed at the end of this statement, so its new database is closed before
        // the next line overwrites it with the second damage.
        using (var s = new SqlitePreferenceStore(_dir.Path, _log)) a1 = s.MovedAsidePath;
        File.WriteAllBytes(_dir.Db, second);
        using (var s = new SqlitePreferenceStore(_dir.Path, _log)) a2 = s.MovedAsidePath;

        Assert.NotNull(a1);
        Assert.NotNull(a2);
        // The two openings can fall within the same second, so the time alone would not keep the
        // names apart, and the second move must not replace the first file.
        Assert.NotEqual(a1, a2);
        Assert.Equal(first, File.ReadAllBytes(a1!));
        Assert.Equal(second, File.ReadAllBytes(a2!));
        Assert.Equal(2, _log.Errors.Count);
    }
}
