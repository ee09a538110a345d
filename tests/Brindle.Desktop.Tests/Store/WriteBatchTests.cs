/*
 * Checks WriteBatch against a real database file by comparing two views: what the store's getters
 * answer and what RawDb reads from the file. Single writes are queued for a background writer, so
 * WaitForWrites comes before a look at the file; a batch needs no such wait, since its commit is
 * decided when it returns. xUnit builds a new instance per test, so the directory and the log are
 * not shared, and a test's store closes before Dispose runs.
 */
using Brindle.Desktop.Store;

namespace Brindle.Desktop.Tests.Store;

/// <summary>A batch of writes commits as one transaction; a failed commit keeps it pending; a throwing batch is undone.</summary>
public sealed class WriteBatchTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly StoreLog _log = new();
    public void Dispose() => _dir.Dispose();

    private SqlitePreferenceStore OpenStore() => new(_dir.Path, _log);

    /// <summary>A full disk, as far as the store's connection can tell: the file may not grow by a single page.</summary>
    private static void DiskFull(SqlitePreferenceStore s, bool full)
    {
        s.WaitForWrites(); // the connection is the writer's: it must be idle
        using var cmd = s.ConnectionForTests!.CreateCommand();
        cmd.CommandText = "PRAGMA page_count;";
        // SQLite integers arrive as a boxed long, so a direct cast to int would throw.
        long pages = (long)cmd.ExecuteScalar()!;
        // The limit belongs to the connection, not to the file, so it has to be set on the store's
        // own. With the limit at the current page count, a write that fits the existing pages can
        // still succeed; one that needs a new page fails.
        cmd.CommandText = $"PRAGMA max_page_count = {(full ? pages : 1_000_000)};";
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void The_writes_of_a_batch_reach_the_file_together_when_it_returns_and_reads_inside_see_them()
    {
        using var s = OpenStore();
        s.SetInt("diamond", 500);
        s.SetString("owned", "a");
        s.WaitForWrites();
        Dictionary<string, object>? onDiskInside = null, onDiskAfterInner = null;

        bool ok = s.WriteBatch(() =>
        {
            s.SetInt("diamond", s.GetInt("diamond") - 200);
            s.SetInt("skin_3", 1);
            s.DeleteKey("owned");
            Assert.Equal(300, s.GetInt("diamond"));
            Assert.False(s.HasKey("owned"));
            onDiskInside = RawDb.ReadAll(_dir.Db);
            // True here means that the inner writes were accepted, not that they are on disk: the
            // read below still finds the old state.
            Assert.True(s.WriteBatch(() => s.SetString("note", "bought"))); // joins this batch
            onDiskAfterInner = RawDb.ReadAll(_dir.Db);
        });

        Assert.True(ok);
        var before = new Dictionary<string, object> { ["diamond"] = 500, ["owned"] = "a" };
        Assert.Equal(before, onDiskInside);
        Assert.Equal(before, onDiskAfterInner);
        Assert.Equal(new Dictionary<string, object> { ["diamond"] = 300, ["skin_3"] = 1, ["note"] = "bought" }, RawDb.ReadAll(_dir.Db));
        Assert.True(s.WriteBatch(() => { })); // an empty batch commits nothing and succeeds
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_batch_whose_commit_fails_is_rolled_back_kept_in_memory_and_retried_whole_with_the_next_write()
    {
        // Too long for the few pages of a small file, so storing it must ask for new ones and hit
        // the limit.
        var big = new string('b', 200_000);
        using (var s = OpenStore())
        {
            s.SetInt("diamond", 500);
            DiskFull(s, true);

            bool ok = s.WriteBatch(() =>
            {
                s.SetInt("diamond", 300);
                s.SetString("skin_big", big);
            });

            Assert.False(ok);
            Assert.Contains(_log.Errors, e => e.Contains("kept in memory"));
            Assert.Equal((300, big), (s.GetInt("diamond"), s.GetString("skin_big")));
            Assert.Equal(new Dictionary<string, object> { ["diamond"] = 500 }, RawDb.ReadAll(_dir.Db)); // neither landed

            DiskFull(s, false);
            // The failed commit has already logged, so the retry is judged by the count not
            // rising.
            int errors = _log.Errors.Count;
            s.SetInt("other", 1);
            s.WaitForWrites();
            Assert.Equal(errors, _log.Errors.Count);
            Assert.Equal(new Dictionary<string, object> { ["diamond"] = 300, ["skin_big"] = big, ["other"] = 1 }, RawDb.ReadAll(_dir.Db));
        }
        // A second store has nothing in memory from the first, so 300 must come from the file.
        using (var s = OpenStore()) Assert.Equal(300, s.GetInt("diamond"));
    }

    [Fact]
    public void A_batch_that_throws_is_undone_in_memory_logged_and_passed_on_with_nothing_on_disk()
    {
        using var s = OpenStore();
        s.SetInt("diamond", 500);
        s.SetString("owned", "a");
        s.WaitForWrites();
        var onDisk = RawDb.ReadAll(_dir.Db);

        var e = Assert.Throws<InvalidOperationException>(() => s.WriteBatch(() =>
        {
            // The undo has to reach the state before the batch, not just the previous write:
            // "diamond" goes back to 500 rather than 300, "owned" to "a" although it was deleted
            // and set again, and "skin_3" to absent rather than 0.
            s.SetInt("diamond", 300);
            s.SetInt("diamond", 100);
            s.SetInt("skin_3", 1);
            s.DeleteKey("owned");
            s.SetString("owned", "b");
            throw new InvalidOperationException("the grant went wrong");
        }));

        Assert.Equal("the grant went wrong", e.Message);
        Assert.Contains(_log.Errors, m => m.Contains("the grant went wrong") && m.Contains("undone"));
        Assert.Equal(500, s.GetInt("diamond"));
        Assert.False(s.HasKey("skin_3"));
        Assert.Equal("a", s.GetString("owned"));
        Assert.Equal(onDisk, RawDb.ReadAll(_dir.Db));

        // Nothing was left pending: the next write stores only itself.
        s.SetInt("coins", 1);
        s.WaitForWrites();
        Assert.Equal(new Dictionary<string, object> { ["diamond"] = 500, ["owned"] = "a", ["coins"] = 1 }, RawDb.ReadAll(_dir.Db));
    }

    [Fact]
    public void An_inner_batch_that_throws_undoes_only_its_own_writes_when_the_outer_one_goes_on()
    {
        using var s = OpenStore();
        s.SetInt("diamond", 500);

        bool ok = s.WriteBatch(() =>
        {
            s.SetInt("diamond", 300);
            // The undo returns "diamond" to 300, the outer batch's value, not to the 500 from
            // before it. The exception must be caught inside the outer action; if it escaped, the
            // outer batch would be undone too.
            try { s.WriteBatch(() => { s.SetInt("diamond", 0); s.SetInt("skin_9", 1); throw new FormatException("inner"); }); }
            catch (FormatException) { }
            Assert.Equal(300, s.GetInt("diamond"));
            s.SetInt("skin_3", 1);
        });

        Assert.True(ok);
        Assert.Equal(new Dictionary<string, object> { ["diamond"] = 300, ["skin_3"] = 1 }, RawDb.ReadAll(_dir.Db));
    }
}
