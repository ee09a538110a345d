/*
 * Checks that the preference store keeps integers and strings by key, through real databases in a
 * temporary folder. A typical test writes through one store, disposes of it, opens a second on the
 * same folder and compares what that one reads, so the values must have come from the file. RawDb
 * reads the same file past the store, which shows what was committed rather than what the store
 * remembers. Writes are committed on a separate thread, so a test that looks at the file or
 * borrows the connection while a store is open calls WaitForWrites first, unless it means to watch
 * the commits in progress.
 */
using Brindle.Desktop.Store;

namespace Brindle.Desktop.Tests.Store;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row starts with
    /// its own folder and log.
    /// </summary>
    private readonly TempDir _dir = new();
    private readonly StoreLog _log = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Stores opened one after another in a test share the folder and the log, so a check on the
    /// log at the end covers them all.
    /// </summary>
    private SqlitePreferenceStore OpenStore() => new(_dir.Path, _log);

    /// <summary>
    /// Covers both ends of the int range, text outside ASCII and long text. The keys and values
    /// holding quotes or SQL must come back as plain data, not act as part of a statement.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "coins", 0 },
        { "best", int.MaxValue },
        { "debt", int.MinValue },
        { "minus", -1 },
        { "name", "" },
        { "skin", "Ember" },
        { "unicode", "Zoë — 星 🍩" },
        { "long", new string('x', 20_000) },
        { "quote's \"key\"", "it's \"quoted\"" },
        { "'; DROP TABLE prefs; --", "'); DELETE FROM prefs; --" },
        { "", 7 },
        { "key with spaces\nand a newline", 12 },
    };

    /// <summary>
    /// The boxed value's runtime type picks the setter. A value that is neither int nor string
    /// fails at the cast.
    /// </summary>
    private static void Write(SqlitePreferenceStore s, string key, object value)
    {
        if (value is int i) s.SetInt(key, i); else s.SetString(key, (string)value);
    }

    /// <summary>
    /// Reads the key through both getters: the one of the stored type must give the value, the
    /// other the caller's default. 12345 and "fallback" occur nowhere in Values, so a default can't
    /// be mistaken for a stored value.
    /// </summary>
    private static void AssertHolds(SqlitePreferenceStore s, string key, object value)
    {
        Assert.True(s.HasKey(key));
        if (value is int i)
        {
            Assert.Equal(i, s.GetInt(key, 12345));
            Assert.Equal("fallback", s.GetString(key, "fallback"));
        }
        else
        {
            Assert.Equal((string)value, s.GetString(key, "fallback"));
            Assert.Equal(12345, s.GetInt(key, 12345));
        }
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_survives_reopening_with_its_type(string key, object value)
    {
        using (var s = OpenStore())
        {
            // Written before the key under test, so that a write which hit more than its own row
            // would show here.
            s.SetString("neighbour", "stays");
            Write(s, key, value);
            AssertHolds(s, key, value);
        }
        using (var s = OpenStore())
        {
            AssertHolds(s, key, value);
            Assert.Equal("stays", s.GetString("neighbour"));
        }
        // Compares boxed objects, so the type in the file counts too: an int 7 stored as the text
        // "7" would fail.
        Assert.Equal(value, RawDb.ReadAll(_dir.Db)[key]);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("semi;colon")]
    [InlineData("Mode=ReadOnly;Pooling=True")]
    [InlineData("a \"quoted\" name")]
    [InlineData("\"")]
    [InlineData(" spaces round ")]
    [InlineData("50% 'off' #1 ?x=y")]
    public void A_data_folder_whose_name_reads_like_connection_settings_still_holds_the_profile(string folder)
    {
        // The connection string is written by hand: a path must reach SQLite whole, as one value.
        var dir = Path.Combine(_dir.Path, folder);
        Directory.CreateDirectory(dir);
        using (var s = new SqlitePreferenceStore(dir, _log)) s.SetInt("coins", 42);
        // Reading back is not enough, since both stores would cut the path in the same way. The
        // checks below look at the place itself: "semi;colon" cut at the semicolon would leave an
        // entry called "semi" in the parent folder.
        using (var s = new SqlitePreferenceStore(dir, _log)) Assert.Equal(42, s.GetInt("coins", 0));
        Assert.Equal(42, RawDb.ReadAll(Path.Combine(dir, "prefs.db"))["coins"]);
        Assert.Equal(new[] { folder }, Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName)); // no file made from a cut path
        Assert.Empty(_log.Problems);
    }

    [Fact]
    public void The_last_write_wins_across_types_and_reopening()
    {
        using (var s = OpenStore())
        {
            s.SetInt("slot", 1);
            s.SetString("slot", "two");
            s.SetInt("slot", 3);
            s.SetString("other", "a");
            s.SetString("other", "b");
        }
        using (var s = OpenStore())
        {
            Assert.Equal(3, s.GetInt("slot"));
            // The slot went from int to text and back to int, so the text read must give the
            // default and not the earlier "two".
            Assert.Equal("", s.GetString("slot"));
            Assert.Equal("b", s.GetString("other"));
        }
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(-5, "none")]
    [InlineData(int.MaxValue, "x")]
    public void Absent_keys_read_the_callers_default(int intDefault, string textDefault)
    {
        using (var s = OpenStore())
        {
            // The value 1 differs from the int defaults in the rows above, so a lookup that
            // ignored case would be caught when "Present" is read below.
            s.SetInt("present", 1);
            Assert.False(s.HasKey("absent"));
            Assert.Equal(intDefault, s.GetInt("absent", intDefault));
            Assert.Equal(textDefault, s.GetString("absent", textDefault));
        }
        using (var s = OpenStore())
        {
            Assert.False(s.HasKey("absent"));
            Assert.Equal(intDefault, s.GetInt("absent", intDefault));
            Assert.Equal(textDefault, s.GetString("absent", textDefault));
            Assert.Equal(intDefault, s.GetInt("Present", intDefault)); // keys are case-sensitive
        }
    }

    /// <summary>
    /// Both values would convert cleanly, "42" to a number and 42 to text, so a store that
    /// converted would return them instead of the defaults. HasKey answers for the key whatever its
    /// type.
    /// </summary>
    [Fact]
    public void A_key_holding_the_other_type_reads_the_default()
    {
        using (var s = OpenStore())
        {
            s.SetString("number-as-text", "42");
            s.SetInt("text-as-number", 42);
        }
        using var r = OpenStore();
        Assert.Equal(-1, r.GetInt("number-as-text", -1));
        Assert.Equal("dflt", r.GetString("text-as-number", "dflt"));
        Assert.True(r.HasKey("number-as-text"));
        Assert.True(r.HasKey("text-as-number"));
    }

    [Fact]
    public void A_deleted_key_stays_deleted_and_its_neighbours_stay()
    {
        using (var s = OpenStore())
        {
            s.SetInt("a", 1);
            s.SetString("b", "two");
            s.SetInt("c", 3);
            s.DeleteKey("b");
            // Deleting a key that was never set must pass quietly; the check on the log at the end
            // covers it.
            s.DeleteKey("never-there");
            Assert.False(s.HasKey("b"));
            Assert.Equal("gone", s.GetString("b", "gone"));
            s.SetInt("c", 30);
            s.DeleteKey("c");
            s.SetInt("c", 300); // set again after a delete
        }
        using (var s = OpenStore())
        {
            Assert.False(s.HasKey("b"));
            Assert.Equal(1, s.GetInt("a"));
            Assert.Equal(300, s.GetInt("c"));
            // This store read "a" from the file and never wrote it, so the delete must reach rows
            // from an earlier session. The comparison below is with the whole table, so a leftover
            // row fails it.
            s.DeleteKey("a");
        }
        Assert.Equal(new Dictionary<string, object> { ["c"] = 300 }, RawDb.ReadAll(_dir.Db));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Each_write_is_read_at_once_and_in_the_database_file_once_the_writes_are_waited_for()
    {
        using var s = OpenStore();
        s.SetInt("coins", 10);
        s.SetString("skin", "Ember");
        Assert.Equal(10, s.GetInt("coins"));
        Assert.Equal("Ember", s.GetString("skin"));
        s.WaitForWrites();
        // Another connection sees committed data only: nothing is held back in the store.
        Assert.Equal(new Dictionary<string, object> { ["coins"] = 10, ["skin"] = "Ember" }, RawDb.ReadAll(_dir.Db));
        s.SetInt("coins", 11);
        s.DeleteKey("skin");
        Assert.Equal(11, s.GetInt("coins"));
        Assert.False(s.HasKey("skin"));
        s.WaitForWrites();
        Assert.Equal(new Dictionary<string, object> { ["coins"] = 11 }, RawDb.ReadAll(_dir.Db));
        // WAL mode is recorded in the database file, so a separate connection can see it. It lets
        // others read while the store is writing.
        Assert.Equal("wal", RawDb.Scalar(_dir.Db, "PRAGMA journal_mode;"));
    }

    [Fact]
    public void Writes_made_faster_than_the_disk_takes_them_are_read_at_once_committed_in_order_and_closing_waits_for_them()
    {
        var seen = new List<int>();
        using (var s = OpenStore())
        {
            // Far more writes than the writer can commit meanwhile; every read sees the last one at once.
            for (int i = 0; i < 300; i++)
            {
                // The text goes before the counter, and seven keys take turns. When the file shows
                // counter n, the next text may already be there, but under another key, so "text"
                // + n % 7 still holds "t" + n.
                s.SetString("text" + i % 7, "t" + i);
                s.SetInt("counter", i);
                // Never the key just written, as the two are 3 apart modulo 7. At i = 50 text1 is
                // written and text4 deleted; text4 is set again at i = 53.
                if (i % 50 == 0) s.DeleteKey("text" + (i + 3) % 7);
                Assert.Equal(i, s.GetInt("counter", -1));
                Assert.Equal("t" + i, s.GetString("text" + i % 7));
            }
            // Another connection finds the writes in the order they were made: each counter with the text written
            // just before it.
            for (int look = 0; look < 20; look++)
            {
                var disk = RawDb.ReadAll(_dir.Db);
                // Nothing may have been committed yet, in which case this look is skipped.
                if (!disk.TryGetValue("counter", out var c)) continue;
                int n = (int)c;
                seen.Add(n);
                Assert.Equal("t" + n, disk["text" + n % 7]);
            }
        } // closed without waiting: the close commits what is still queued

        using (var s = OpenStore())
        {
            Assert.Equal(299, s.GetInt("counter"));
            // The last seven rounds, 293 to 299, wrote each of the seven keys once, after the last
            // delete at i = 250.
            for (int i = 293; i < 300; i++) Assert.Equal("t" + i, s.GetString("text" + i % 7));
        }
        Assert.Equal(seen.Order(), seen); // the disk never went back
        Assert.Empty(_log.Problems);
    }

    /// <summary>A log that breaks on the first error it is given, as something unforeseen on the writer thread would.</summary>
    private sealed class BreakingLog : Brindle.Platform.Services.ILog
    {
        public bool Enabled { get; set; } = true;
        /// <summary>
        /// Counts the errors received. Only the first one throws; later ones return normally.
        /// </summary>
        public int Broke;
        public void Write(Brindle.Platform.Services.LogLevel level, string message)
        {
            if (level == Brindle.Platform.Services.LogLevel.Error && Broke++ == 0) throw new InvalidOperationException("the log broke");
        }
    }

    [Fact]
    public void A_fault_on_the_writer_thread_takes_nothing_down_the_values_stay_readable_and_the_player_is_told()
    {
        var log = new BreakingLog();
        using var s = new SqlitePreferenceStore(_dir.Path, log);
        s.SetInt("small", 1);
        s.WaitForWrites();
        using (var cmd = s.ConnectionForTests!.CreateCommand())
        {
            cmd.CommandText = "PRAGMA page_count;";
            long pages = (long)cmd.ExecuteScalar()!;
            // Caps the file at its present size. The limit belongs to the connection and not to
            // the file, so it has to be set on the store's own.
            cmd.CommandText = $"PRAGMA max_page_count = {pages};";
            cmd.ExecuteNonQuery();
        }
        s.SetString("big", new string('b', 200_000)); // fails, and reporting it breaks the log
        s.WaitForWrites();
        s.SetInt("small", 2);
        s.WaitForWrites(); // returns, though nothing commits any more
        Assert.True(log.Broke >= 1);
        Assert.NotNull(s.SaveProblem);
        Assert.Equal(2, s.GetInt("small"));
        Assert.Equal(200_000, s.GetString("big").Length);
    }

    [Fact]
    public void A_failing_write_is_logged_kept_in_memory_and_saved_by_a_later_write()
    {
        var big = new string('b', 200_000);
        using (var s = OpenStore())
        {
            s.SetInt("small", 1);
            s.WaitForWrites(); // the connection is the writer's: it must be idle
            var conn = s.ConnectionForTests!;
            using (var cmd = conn.CreateCommand())
            {
                // A full disk, as far as this connection can tell: the file may not grow by a single page.
                cmd.CommandText = "PRAGMA page_count;";
                long pages = (long)cmd.ExecuteScalar()!;
                cmd.CommandText = $"PRAGMA max_page_count = {pages};";
                cmd.ExecuteNonQuery();
            }

            s.SetString("big", big); // must not throw
            s.WaitForWrites();
            Assert.Contains(_log.Errors, e => e.Contains("'big'"));
            Assert.Equal(big, s.GetString("big"));
            Assert.True(s.HasKey("big"));
            // Shows that the write really failed: the value read above came from memory alone.
            Assert.False(RawDb.ReadAll(_dir.Db).ContainsKey("big"));

            using (var cmd = conn.CreateCommand())
            {
                // Lifts the cap, as if space had been freed on the disk.
                cmd.CommandText = "PRAGMA max_page_count = 1000000;";
                cmd.ExecuteNonQuery();
            }
            // The failure above has already logged errors, so the test checks that no more are
            // added instead of expecting an empty log.
            int errorsBefore = _log.Errors.Count;
            // Only "small" is set here, yet "big" must reach the file as well: a later write
            // carries along the one that failed.
            s.SetInt("small", 2);
            s.WaitForWrites();
            Assert.Equal(errorsBefore, _log.Errors.Count);
            Assert.Equal(big, RawDb.ReadAll(_dir.Db)["big"]);
        }
        using (var s = OpenStore())
        {
            Assert.Equal(big, s.GetString("big"));
            Assert.Equal(2, s.GetInt("small"));
        }
    }

    [Fact]
    public void A_data_directory_that_does_not_exist_yet_is_created()
    {
        // Two levels are missing, so creating only the last folder would not do.
        var nested = Path.Combine(_dir.Path, "a", "b");
        using (var s = new SqlitePreferenceStore(nested, _log)) s.SetInt("x", 5);
        using (var s = new SqlitePreferenceStore(nested, _log)) Assert.Equal(5, s.GetInt("x"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_store_that_cannot_use_its_directory_keeps_values_in_memory_and_does_not_throw()
    {
        // A file where the data directory should be.
        var blocked = _dir.File("not-a-dir");
        File.WriteAllText(blocked, "x");
        using var s = new SqlitePreferenceStore(blocked, _log);
        Assert.False(s.IsPersistent);
        Assert.NotEmpty(_log.Errors);
        s.SetInt("coins", 3);
        s.SetString("skin", "Ember");
        Assert.Equal(3, s.GetInt("coins"));
        Assert.Equal("Ember", s.GetString("skin"));
        // The file in the way belongs to someone else as far as the store knows, so its content
        // must be left as it was.
        Assert.Equal("x", File.ReadAllText(blocked));
    }
}
