using Brindle.Desktop.Store;
using Microsoft.Data.Sqlite;

namespace Brindle.Desktop.Tests.Store;

/// <summary>The store's pure rules, each with its table: row checksums, damage or trouble, the player's sentence.</summary>
public sealed class StoreRulesTests
{
    /// <summary>
    /// The checksum is part of the file: these values must never change, or every saved row reads as damaged. They
    /// were worked out apart from the store (zlib's crc32 over the bytes the format describes).
    /// </summary>
    [Theory]
    [InlineData("diamond", 100L, 0x4BA9091Eu)]
    [InlineData("diamond", 101L, 0x87030980u)]
    [InlineData("currentSkinID", "Ember", 0x8B69792Eu)]
    [InlineData("", "", 0x914A4238u)]
    [InlineData("Zoë", "星", 0xC15AF991u)]
    public void A_row_checksum_covers_the_key_and_the_typed_value(string key, object value, uint crc)
    {
        Assert.Equal(crc, RowChecksum.Of(key, value));
    }

    [Fact]
    public void A_row_checksum_tells_the_type_and_where_the_key_ends()
    {
        Assert.NotEqual(RowChecksum.Of("a", 1L), RowChecksum.Of("a", "1"));
        Assert.NotEqual(RowChecksum.Of("ab", "c"), RowChecksum.Of("a", "bc"));
        Assert.NotEqual(RowChecksum.Of("a", 1L), RowChecksum.Of("a", 1.0));
        Assert.Equal(RowChecksum.Of("k", PrefValue.OfInt(-5)), RowChecksum.Of("k", -5L));
    }

    /// <summary>SQLite primary code, extended code, whether it means the file is damaged.</summary>
    [Theory]
    [InlineData(11, 11, true)]    // SQLITE_CORRUPT
    [InlineData(26, 26, true)]    // SQLITE_NOTADB
    [InlineData(1, 1, true)]      // SQLITE_ERROR: a schema or format this store never writes
    [InlineData(10, 522, true)]   // SQLITE_IOERR_SHORT_READ: the file is shorter than its pages
    [InlineData(13, 13, false)]   // SQLITE_FULL
    [InlineData(10, 4874, false)] // SQLITE_IOERR_SHMSIZE: no room for the shared memory
    [InlineData(10, 778, false)]  // SQLITE_IOERR_WRITE
    [InlineData(14, 14, false)]   // SQLITE_CANTOPEN
    [InlineData(8, 8, false)]     // SQLITE_READONLY
    [InlineData(3, 3, false)]     // SQLITE_PERM
    [InlineData(5, 5, false)]     // SQLITE_BUSY
    [InlineData(6, 6, false)]     // SQLITE_LOCKED
    public void Only_corruption_means_damage(int code, int extended, bool damage)
    {
        Assert.Equal(damage, StoreTrouble.IsDamage(code, extended));
    }

    /// <summary>The error, whether the disk is nearly full, and the notice the player reads.</summary>
    public static TheoryData<Exception, bool, string> Problems => new()
    {
        { new SqliteException("database or disk is full", 13, 13), false, "Brindle can't save: the disk is full" },
        { new SqliteException("disk I/O error", 10, 4874), true, "Brindle can't save: the disk is full" },
        { new SqliteException("disk I/O error", 10, 778), false, "Brindle can't save: the disk reports an error" },
        { new SqliteException("attempt to write a readonly database", 8, 8), false, "Brindle can't save: no permission to write /data" },
        { new SqliteException("unable to open database file", 14, 14), false, "Brindle can't save: no permission to write /data" },
        { new SqliteException("database is locked", 5, 5), false, "Brindle can't save: another program is using /data" },
        { new UnauthorizedAccessException("denied"), false, "Brindle can't save: no permission to write /data" },
        { new IOException("No space left on device", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28), false, "Brindle can't save: the disk is full" },
        { new IOException("Read-only file system", OperatingSystem.IsWindows() ? unchecked((int)0x80070013) : 30), false, "Brindle can't save: no permission to write /data" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void The_player_is_told_in_plain_words_why_nothing_is_saved(Exception e, bool nearlyFull, string shown)
    {
        Assert.Equal(shown, StoreTrouble.SaveProblem(StoreTrouble.Kind(e, nearlyFull), "/data"));
    }

    [Theory]
    [InlineData("/home/p/.local/share/brindle/prefs.db", "file:/home/p/.local/share/brindle/prefs.db")]
    [InlineData("/tmp/a b/x?y#z%/prefs.db", "file:/tmp/a%20b/x%3Fy%23z%25/prefs.db")]
    [InlineData("/tmp/Zoë/prefs.db", "file:/tmp/Zo%C3%AB/prefs.db")]
    public void A_path_read_as_a_plain_file_is_escaped_for_sqlite(string path, string uri)
    {
        Skip.If(OperatingSystem.IsWindows());
        Assert.Equal(uri, Sql.UriOf(path));
    }
}
