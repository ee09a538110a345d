using Microsoft.Data.Sqlite;

namespace Brindle.Desktop.Store;

/// <summary>Why the profile cannot be written (or read) at the moment, in the words the player is told.</summary>
internal enum TroubleKind
{
    DiskFull,
    NoPermission,
    InUse,
    DiskError,
}

/// <summary>
/// The store's one judgement of what went wrong: damage to the file (moved aside, a fresh profile) or trouble
/// around it (the file stays as it is; the game goes on and tries again). And the sentence the player sees.
/// </summary>
internal static class StoreTrouble
{
    /// <summary>
    /// Whether an SQLite result code says the file's content is broken: SQLITE_CORRUPT (11), SQLITE_NOTADB (26),
    /// SQLITE_FORMAT (24), SQLITE_ERROR (1), which opening and reading our own file only give for a schema or a
    /// format number this store never writes, and the one I/O error that is about the file, not the disk:
    /// SQLITE_IOERR_SHORT_READ (522), a file shorter than its own pages say. Every other code (full disk, other
    /// I/O errors, no permission, busy, locked, out of memory) is trouble around a file that may well be sound.
    /// </summary>
    public static bool IsDamage(int sqliteCode, int extendedCode) => (sqliteCode & 0xFF) is 1 or 11 or 24 or 26 || extendedCode == 522;

    /// <summary>SQLite codes after which reading the database file alone (without locks or shared memory) is
    /// safe and may succeed: the shared-memory file could not be made or written, or the directory is read-only.
    /// Not busy or locked: another program may be writing the file at that moment.</summary>
    public static bool MayReadImmutably(Exception e) => e is SqliteException s && (s.SqliteErrorCode & 0xFF) is 3 or 8 or 10 or 13 or 14;

    /// <summary>
    /// What kind of trouble an exception is. <paramref name="nearlyFull"/>: the disk has almost no room left, which
    /// turns an I/O error into a full disk (SQLite reports a shared-memory file it cannot grow as an I/O error).
    /// </summary>
    public static TroubleKind Kind(Exception e, bool nearlyFull)
    {
        switch (e)
        {
            case SqliteException s:
                switch (s.SqliteErrorCode & 0xFF)
                {
                    case 13: return TroubleKind.DiskFull;                       // SQLITE_FULL
                    case 3 or 8 or 23: return TroubleKind.NoPermission;          // PERM, READONLY, AUTH
                    case 5 or 6: return TroubleKind.InUse;                       // BUSY, LOCKED
                    case 14: return nearlyFull ? TroubleKind.DiskFull : TroubleKind.NoPermission; // CANTOPEN
                    default: return nearlyFull ? TroubleKind.DiskFull : TroubleKind.DiskError;
                }
            case UnauthorizedAccessException:
                return TroubleKind.NoPermission;
            case IOException io:
                // Unix reports the errno as the result code; Windows an HRESULT around its own error number.
                int code = io.HResult & 0xFFFF;
                bool windows = OperatingSystem.IsWindows();
                if (windows ? code is 112 or 39 : code is 28 or 122) return TroubleKind.DiskFull;   // ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL; ENOSPC, EDQUOT
                if (windows ? code is 5 or 19 : code is 1 or 13 or 30) return TroubleKind.NoPermission; // ERROR_ACCESS_DENIED, ERROR_WRITE_PROTECT; EPERM, EACCES, EROFS
                return nearlyFull ? TroubleKind.DiskFull : TroubleKind.DiskError;
            default:
                return nearlyFull ? TroubleKind.DiskFull : TroubleKind.DiskError;
        }
    }

    /// <summary>The notice for a profile that cannot be written; <paramref name="where"/> is the directory or file
    /// that refuses (for <see cref="TroubleKind.NoPermission"/> and <see cref="TroubleKind.InUse"/>).</summary>
    public static string SaveProblem(TroubleKind kind, string where) => kind switch
    {
        TroubleKind.DiskFull => "Brindle can't save: the disk is full",
        TroubleKind.NoPermission => $"Brindle can't save: no permission to write {where}",
        TroubleKind.InUse => $"Brindle can't save: another program is using {where}",
        _ => "Brindle can't save: the disk reports an error",
    };

    /// <summary>The notice for a profile that exists but cannot be read, so nothing may be written over it.</summary>
    public static string ReadProblem(TroubleKind kind, string file) => kind switch
    {
        TroubleKind.DiskFull => $"Brindle can't save: it cannot read {file} (the disk is full)",
        TroubleKind.NoPermission => $"Brindle can't save: it cannot read {file} (no permission)",
        TroubleKind.InUse => $"Brindle can't save: it cannot read {file} (another program is using it)",
        _ => $"Brindle can't save: it cannot read {file} (the disk reports an error)",
    };

    /// <summary>An exception as one log phrase, with SQLite's result codes when it is SQLite's.</summary>
    public static string Describe(Exception? e) => e switch
    {
        null => "unknown error",
        SqliteException s => $"SQLite error {s.SqliteErrorCode}/{s.SqliteExtendedErrorCode}: {s.Message}",
        _ => $"{e.GetType().Name}: {e.Message}",
    };
}
