/*
 * Tests SqlitePreferenceStore by taking turns over one temporary database: a store or raw SQL
 * writes rows, a store opened next has to judge them, and raw reads or the log show what it did.
 * Sql plays the person editing by hand, while Rows and RawDb look at the result without going
 * through the store. Each store is disposed before raw SQL touches the file, and the tests rely on
 * that to find its writes there. What separates the cases is the crc column: NULL means accept and
 * fill in, a mismatch means damage.
 */
using System.Diagnostics;
using Brindle.Desktop.Store;
using Microsoft.Data.Sqlite;

namespace Brindle.Desktop.Tests.Store;

/// <summary>
/// The file as a person with sqlite3 sees it: one table prefs(key, value, crc) of integers and texts. Older
/// profiles are upgraded in place, rows written by hand are accepted, and values of a type the game cannot
/// use read as defaults with one warning naming the key.
/// </summary>
public sealed class ProfileSchemaTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Collects from every store opened with it, so an Assert.Single on it counts over all those
    /// starts. A test that must show a quiet start passes a fresh log instead.
    /// </summary>
    private readonly StoreLog _log = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Runs a whole script of statements, creating the database if there is none, which the
    /// first-version test needs. With pooling off, disposing the connection really closes the file
    /// before a store opens it.
    /// </summary>
    private void Sql(string sql)
    {
        using var conn = new SqliteConnection($"Data Source={_dir.Db};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Integers come back as long and texts as string, whatever type the store was given, so
    /// RowChecksum.Of must give the same result for a value read this way as the store put in crc.
    /// </summary>
    private List<(string Key, object? Value, long? Crc)> Rows()
    {
        using var conn = RawDb.Open(_dir.Db);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, value, crc FROM prefs ORDER BY key;";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, object?, long?)>();
        while (r.Read()) rows.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetValue(1), r.IsDBNull(2) ? null : r.GetInt64(2)));
        return rows;
    }

    [Fact]
    public void A_profile_of_the_first_version_is_upgraded_in_place_keeping_every_value()
    {
        // What the earlier store wrote: prefs(key, value) in WAL mode, version 1.
        Sql("CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID; PRAGMA user_version=1; PRAGMA journal_mode=WAL;" +
            "INSERT INTO prefs VALUES ('diamond', 250), ('currentSkinID', 'Ember'), ('finishTut', 1);");

        using (var s = new SqlitePreferenceStore(_dir.Path, _log))
        {
            Assert.Equal(new Dictionary<string, object> { ["diamond"] = 250, ["currentSkinID"] = "Ember", ["finishTut"] = 1 }, s.ValuesForTests);
            Assert.Null(s.MovedAsidePath);
            // Written after the upgrade, so the checksum check on all rows below covers a new row
            // beside the three upgraded ones.
            s.SetInt("heart", 2);
        }
        Assert.Empty(_log.Errors);
        // Three is the number of rows inserted above; 'heart' came later, with its own checksum,
        // and is not counted.
        Assert.Single(_log.Warnings, w => w.Contains("3 value(s) had no checksum") && w.Contains("older version"));
        Assert.Equal(2L, RawDb.Scalar(_dir.Db, "PRAGMA user_version;"));
        Assert.All(Rows(), r => Assert.Equal((long)RowChecksum.Of(r.Key, r.Value), r.Crc));
        // The query would fail without the table, so this also shows that the upgrade created
        // 'damaged'.
        Assert.Equal(0L, RawDb.Scalar(_dir.Db, "SELECT count(*) FROM damaged;"));

        // Upgraded once: the next start has nothing to say.
        var again = new StoreLog();
        using (var s = new SqlitePreferenceStore(_dir.Path, again)) Assert.Equal(250, s.GetInt("diamond"));
        Assert.Empty(again.Problems);
    }

    [Fact]
    public void Rows_written_by_hand_without_a_checksum_are_accepted_logged_once_and_given_one()
    {
        using (var s = new SqlitePreferenceStore(_dir.Path, _log)) s.SetInt("diamond", 100);
        // Both ways of leaving crc NULL: the insert omits the column, the update clears it.
        // Clearing matters, because a changed value under its old crc counts as damage.
        Sql("INSERT INTO prefs (key, value) VALUES ('heart', 9); UPDATE prefs SET value = 5000, crc = NULL WHERE key = 'diamond';");

        using (var s = new SqlitePreferenceStore(_dir.Path, _log))
        {
            Assert.Equal(5000, s.GetInt("diamond"));
            Assert.Equal(9, s.GetInt("heart"));
        }
        Assert.Single(_log.Warnings, w => w.Contains("2 value(s) had no checksum (written by hand)") && w.Contains("'diamond'") && w.Contains("'heart'"));
        Assert.All(Rows(), r => Assert.Equal((long)RowChecksum.Of(r.Key, r.Value), r.Crc));

        var again = new StoreLog();
        using (var s = new SqlitePreferenceStore(_dir.Path, again)) Assert.Equal(5000, s.GetInt("diamond"));
        Assert.Empty(again.Problems);
    }

    [Fact]
    public void A_value_edited_by_hand_under_its_old_checksum_is_taken_for_damage_and_kept()
    {
        using (var s = new SqlitePreferenceStore(_dir.Path, _log)) { s.SetInt("diamond", 100); s.SetInt("heart", 1); }
        // The crc still belongs to 100, so it cannot match 99999.
        Sql("UPDATE prefs SET value = 99999 WHERE key = 'diamond';");

        using (var s = new SqlitePreferenceStore(_dir.Path, _log))
        {
            Assert.False(s.HasKey("diamond"));
            // The default equals the value stored before the edit, so this line alone could not
            // tell a default from a recovered value; HasKey being false does.
            Assert.Equal(100, s.GetInt("diamond", 100)); // the caller's default
            Assert.Equal(1, s.GetInt("heart"));
            Assert.Null(s.SaveProblem);
        }
        Assert.Single(_log.Errors, e => e.Contains("'diamond' is damaged (its checksum does not match)") && e.Contains("'damaged'"));
        using var conn = RawDb.Open(_dir.Db);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, value, reason, time FROM damaged;";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        // The edited 99999 is what is set aside, not the 100 it replaced, so the hand edit can
        // still be found.
        Assert.Equal(("diamond", 99999L), (r.GetString(0), r.GetInt64(1)));
        Assert.Contains("checksum", r.GetString(2));
        Assert.True(DateTime.TryParse(r.GetString(3), out _));
        Assert.False(r.Read());
    }

    /// <summary>A value stored by hand (crc NULL) as SQL, and how the log names its type.</summary>
    public static TheoryData<string, string> WrongTypes => new()
    {
        { "'500'", "holds a text but is read as a whole number" },
        { "3.5", "holds a real number (3.5)" },
        { "x'00ff'", "holds a blob of 2 bytes" },
        { "NULL", "holds no value (NULL)" },
        { "1099511627776", "holds the whole number 1099511627776, past the 32-bit range" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_value_of_the_wrong_type_reads_as_the_default_with_one_warning_naming_the_key(string sqlValue, string logged)
    {
        using (var s = new SqlitePreferenceStore(_dir.Path, _log)) s.SetInt("heart", 2);
        // The value column has no declared type, so SQLite keeps each literal as written: '500'
        // stays a text and is not turned into a number. With crc left NULL the row is not taken
        // for damage, and it is the type that gets judged.
        Sql($"INSERT INTO prefs (key, value) VALUES ('diamond', {sqlValue});");

        using (var s = new SqlitePreferenceStore(_dir.Path, _log))
        {
            for (int frame = 0; frame < 3; frame++) Assert.Equal(100, s.GetInt("diamond", 100)); // read every frame
            Assert.Equal(2, s.GetInt("heart"));
            s.SetInt("diamond", 120); // the game's own write puts it right
            Assert.Equal(120, s.GetInt("diamond", 100));
        }
        // Three reads must give one warning. A warning about the missing checksum may name the key
        // too, so the text about the type is matched as well.
        Assert.Single(_log.Warnings, w => w.Contains("'diamond'") && w.Contains(logged));
        Assert.Empty(_log.Errors);
        // Opened again to show that 120 replaced the unusable value on disk, not just in memory.
        using (var s = new SqlitePreferenceStore(_dir.Path, _log)) Assert.Equal(120, s.GetInt("diamond"));
    }

    [Fact]
    public void A_new_profile_is_one_table_of_integers_and_texts_that_sqlite3_reads()
    {
        using (var s = new SqlitePreferenceStore(_dir.Path, _log))
        {
            s.SetInt("diamond", 100);
            s.SetString("currentSkinID", "Ember");
        }
        Assert.Equal(2L, RawDb.Scalar(_dir.Db, "PRAGMA user_version;"));
        // SQLite keeps the text of the CREATE statement, so even a change of spacing or column
        // order in the store's schema fails here.
        Assert.Equal("CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value, crc INTEGER) WITHOUT ROWID",
            RawDb.Scalar(_dir.Db, "SELECT sql FROM sqlite_master WHERE name = 'prefs';"));
        // In descending key order 'diamond' comes before 'currentSkinID', hence the integer first.
        Assert.Equal("integer text", RawDb.Scalar(_dir.Db, "SELECT group_concat(typeof(value), ' ') FROM (SELECT value FROM prefs ORDER BY key DESC);"));

        var sqlite3 = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "sqlite3")).FirstOrDefault(File.Exists);
        if (sqlite3 == null) return; // the library's own reading above stands in for the shell
        var psi = new ProcessStartInfo(sqlite3) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(_dir.Db);
        psi.ArgumentList.Add("SELECT key, value FROM prefs ORDER BY key;");
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The shell's default list mode puts a bar between columns and ends each row with a
        // newline.
        Assert.Equal("currentSkinID|Ember\ndiamond|100\n", output);
    }
}
