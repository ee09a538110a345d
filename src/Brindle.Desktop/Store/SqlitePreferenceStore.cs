using Brindle.Platform.Services;
using Microsoft.Data.Sqlite;

namespace Brindle.Desktop.Store;

/// <summary>
/// The desktop preference store: one SQLite database, <c>prefs.db</c>, in the data directory.
/// <list type="bullet">
/// <item>One connection stays open for the whole run, with prepared statements; every write is its own
/// transaction in WAL mode with <c>synchronous=FULL</c>, so it is on disk when the call returns and a kill or a
/// power cut at any moment leaves the last committed value readable.</item>
/// <item>All values are read into memory at open; reads never touch the disk. The database stays the truth:
/// a value is only reported as saved once its write has committed.</item>
/// <item>A database that cannot be opened or fails its check is moved aside as
/// <c>prefs.db.damaged-YYYYMMDDTHHMMSSZ</c> (with its <c>-wal</c> and <c>-shm</c>), logged as an error, and a
/// fresh one takes its place. Nothing is ever deleted.</item>
/// <item>A write that fails later (disk full, I/O error) is logged; the value stays in memory and is written
/// again with the next write, so the game goes on. Nothing here throws into the game.</item>
/// <item>A batch (<see cref="WriteBatch"/>) holds its writes back and commits them in one transaction, so a kill
/// leaves all of them or none; several values left pending by a failure are likewise retried in one.</item>
/// </list>
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";
    private const int SchemaVersion = 1;

    // SQLite result codes that say "not now" or "not allowed" rather than "this file is broken":
    // a database in one of these states is left where it is.
    private static readonly HashSet<int> NotDamageCodes = new()
    {
        5,  // SQLITE_BUSY: another process holds the lock
        6,  // SQLITE_LOCKED
        7,  // SQLITE_NOMEM
        8,  // SQLITE_READONLY
        3,  // SQLITE_PERM
        23, // SQLITE_AUTH
        13, // SQLITE_FULL
    };

    private readonly string _dir;
    private readonly string _path;
    private readonly ILog _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    /// <summary>Keys whose last change is only in memory because its write failed; retried with the next write.</summary>
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);

    /// <summary>How deep in batches the writes are: above zero they wait for the outermost batch's commit.</summary>
    private int _batchDepth;
    /// <summary>What each write of the batch under way replaced, oldest first, to undo it if the batch throws.</summary>
    private readonly List<Undo> _undo = new();

    private SqliteConnection? _conn;
    private SqliteCommand? _upsert, _delete;
    private SqliteParameter? _upsertKey, _upsertValue, _deleteKey;
    private bool _disposed;

    public SqlitePreferenceStore(string dataDir, ILog log)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        _dir = Path.GetFullPath(dataDir);
        _path = Path.Combine(_dir, FileName);
        _log = log;
        Open();
    }

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath => _path;

    /// <summary>False when no database could be opened at all: values then live in memory for this run only.</summary>
    public bool IsPersistent => _conn != null;

    /// <summary>Where a damaged database was moved at open, or null when none was.</summary>
    public string? MovedAsidePath { get; private set; }

    // ------------------------------------------------------------------ reads

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key == null) return defaultValue;
        lock (_gate)
            return _values.TryGetValue(key, out var e) && !e.IsText ? e.Int : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key == null) return defaultValue;
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.IsText ? e.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (_gate) return _values.ContainsKey(key);
    }

    // ------------------------------------------------------------------ writes

    public void SetInt(string key, int value) => Set(key, Entry.OfInt(value));

    public void SetString(string key, string value) => Set(key, Entry.OfText(value ?? ""));

    public void DeleteKey(string key)
    {
        if (key == null) { _log.Error("Preference delete with a null key ignored"); return; }
        lock (_gate)
        {
            if (!_values.ContainsKey(key) && !_pending.Contains(key)) return; // nothing stored, nothing to do
            RememberForUndo(key);
            _values.Remove(key);
            _pending.Add(key);
            if (_batchDepth == 0) Flush();
        }
    }

    private void Set(string key, Entry entry)
    {
        if (key == null) { _log.Error("Preference write with a null key ignored"); return; }
        lock (_gate)
        {
            // Writing what is already committed is free: the frame loop may set the same value every frame.
            if (_values.TryGetValue(key, out var old) && old.Equals(entry) && !_pending.Contains(key)) return;
            RememberForUndo(key);
            _values[key] = entry;
            _pending.Add(key);
            if (_batchDepth == 0) Flush();
        }
    }

    /// <summary>
    /// Runs <paramref name="writes"/> and commits every value it wrote in one transaction; reads inside see the
    /// new values at once. A batch inside a batch joins the outer one (it returns true; the outer commit tells).
    /// When the commit fails it is rolled back and logged, the values stay in memory and are retried, together,
    /// with the next write, and the result is false, as it is for a store that only lives in memory. When
    /// <paramref name="writes"/> throws, nothing of it has reached the disk: the values it changed are put back
    /// as they were before it, the failure is logged and the exception goes on to the caller (a failing batch
    /// is a fault of the code that wrote it, not something to hide behind a false).
    /// </summary>
    public bool WriteBatch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (_gate)
        {
            int mark = _undo.Count;
            _batchDepth++;
            try { writes(); }
            catch (Exception e)
            {
                int undone = _undo.Count - mark;
                UndoTo(mark);
                _log.Error($"Preferences: a batch of writes failed ({Describe(e)}); its {undone} change(s) were undone");
                throw;
            }
            finally { _batchDepth--; }
            if (_batchDepth > 0) return true;
            _undo.Clear();
            return Flush();
        }
    }

    private void RememberForUndo(string key)
    {
        if (_batchDepth == 0) return;
        bool had = _values.TryGetValue(key, out var old);
        _undo.Add(new Undo(key, had, old, _pending.Contains(key)));
    }

    /// <summary>Puts back, newest first, what the writes since <paramref name="mark"/> replaced.</summary>
    private void UndoTo(int mark)
    {
        for (int i = _undo.Count - 1; i >= mark; i--)
        {
            var u = _undo[i];
            if (u.Had) _values[u.Key] = u.Old; else _values.Remove(u.Key);
            if (u.WasPending) _pending.Add(u.Key); else _pending.Remove(u.Key);
        }
        _undo.RemoveRange(mark, _undo.Count - mark);
    }

    /// <summary>
    /// Writes every pending key: one key in its own (implicit) transaction, several in one explicit transaction,
    /// so a batch, or what a failure left pending, lands all together or not at all. On failure everything stays
    /// pending. True when the values are on disk.
    /// </summary>
    private bool Flush()
    {
        if (_conn == null) { _pending.Clear(); return false; } // memory only: the open failure was logged
        if (_pending.Count == 0) return true;
        string? failedKey = null;
        Exception? failure = null;
        if (_pending.Count == 1)
        {
            foreach (var k in _pending) { if (TryWrite(k, out failure)) { _pending.Clear(); return true; } failedKey = k; }
        }
        else
        {
            try
            {
                Exec(_conn, "BEGIN IMMEDIATE;");
                foreach (var k in _pending)
                    if (!TryWrite(k, out failure)) { failedKey = k; break; }
                if (failure == null)
                {
                    Exec(_conn, "COMMIT;");
                    _pending.Clear();
                    return true;
                }
            }
            catch (Exception e) { failure = e; }
            // SQLite may have ended the transaction itself (a full disk can); then there is nothing to roll back.
            try { Exec(_conn, "ROLLBACK;"); } catch (SqliteException) { }
            failedKey ??= _pending.First();
        }
        _log.Error($"Preferences: could not save '{failedKey}'" + (_pending.Count > 1 ? $" and {_pending.Count - 1} more" : "") +
                   $" ({Describe(failure)}); kept in memory, will retry with the next write");
        return false;
    }

    private bool TryWrite(string key, out Exception? error)
    {
        error = null;
        try
        {
            if (_values.TryGetValue(key, out var e))
            {
                _upsertKey!.Value = key;
                if (e.IsText) { _upsertValue!.SqliteType = SqliteType.Text; _upsertValue.Value = e.Text!; }
                else { _upsertValue!.SqliteType = SqliteType.Integer; _upsertValue.Value = e.Int; }
                _upsert!.ExecuteNonQuery();
            }
            else
            {
                _deleteKey!.Value = key;
                _delete!.ExecuteNonQuery();
            }
            return true;
        }
        catch (Exception ex)
        {
            error = ex;
            return false;
        }
    }

    // ------------------------------------------------------------------ open, check, move aside

    private void Open()
    {
        try { Directory.CreateDirectory(_dir); }
        catch (Exception e)
        {
            _log.Error($"Preferences: cannot create the data directory {_dir} ({Describe(e)}); keeping preferences in memory for this run");
            return;
        }

        var first = TryOpen();
        if (first.Ok) return;
        if (!first.Damaged)
        {
            _log.Error($"Preferences: cannot open {_path} ({first.Reason}); keeping preferences in memory for this run");
            return;
        }

        var aside = MoveAside(first.Reason);
        if (aside == null) return; // logged: could not make room for a fresh database

        var second = TryOpen();
        if (second.Ok) return;
        _log.Error($"Preferences: cannot open a fresh {_path} either ({second.Reason}); keeping preferences in memory for this run");
    }

    private readonly record struct OpenResult(bool Ok, bool Damaged, string Reason)
    {
        public static readonly OpenResult Success = new(true, false, "");
        public static OpenResult Damage(string why) => new(false, true, why);
        public static OpenResult Trouble(string why) => new(false, false, why);
    }

    private OpenResult TryOpen()
    {
        CloseConnection();
        _values.Clear();
        _pending.Clear();

        if (Directory.Exists(_path)) return OpenResult.Damage("a directory is in the way");
        bool exists = File.Exists(_path);
        if (!exists)
        {
            // A write-ahead log without its database would be replayed into the new one: that is damage too.
            if (File.Exists(_path + "-wal") || File.Exists(_path + "-shm"))
                return OpenResult.Damage("a write-ahead log without its database");
            var created = CreateDatabase();
            if (!created.Ok) return created;
        }
        else
        {
            long length;
            try { length = new FileInfo(_path).Length; }
            catch (Exception e) { return OpenResult.Trouble(Describe(e)); }
            // We create the database in a temporary file and rename it in place, so ours is never empty.
            if (length == 0) return OpenResult.Damage("the file is empty");
        }

        // First look, read-only: a connection that can write would fold the log into a damaged file and delete
        // the log when it closes, and the evidence would be gone before it was moved aside.
        try
        {
            using var look = new SqliteConnection(ConnectionString(_path, readOnly: true));
            look.Open();
            var check = QuickCheck(look);
            if (check != null) return OpenResult.Damage(check);
            bool hasTable = Convert.ToInt64(Scalar(look, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs';")) > 0;
            if (hasTable) LoadValues(look);
        }
        catch (SqliteException e)
        {
            _values.Clear();
            return NotDamageCodes.Contains(e.SqliteErrorCode) ? OpenResult.Trouble(Describe(e)) : OpenResult.Damage(Describe(e));
        }
        catch (Exception e)
        {
            _values.Clear();
            return OpenResult.Trouble(Describe(e));
        }

        // The file is sound: open the connection that stays. Values read above stay readable even if this fails.
        SqliteConnection? conn = null;
        try
        {
            conn = new SqliteConnection(ConnectionString(_path, readOnly: false));
            conn.Open();
            var mode = Scalar(conn, "PRAGMA journal_mode=WAL;") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"could not switch to WAL journaling (got '{mode}')");
            Exec(conn, "PRAGMA synchronous=FULL;");
            Exec(conn, "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID;");
            PrepareCommands(conn);
            _conn = conn;
            return OpenResult.Success;
        }
        catch (Exception e)
        {
            conn?.Dispose();
            CloseConnection();
            return OpenResult.Trouble(Describe(e));
        }
    }

    private void LoadValues(SqliteConnection conn)
    {
        using var read = conn.CreateCommand();
        read.CommandText = "SELECT key, value FROM prefs;";
        using var r = read.ExecuteReader();
        int skipped = 0;
        while (r.Read())
        {
            if (r.IsDBNull(0)) { skipped++; continue; }
            var key = r.GetString(0);
            switch (r.GetValue(1))
            {
                case long l when l >= int.MinValue && l <= int.MaxValue: _values[key] = Entry.OfInt((int)l); break;
                case string t: _values[key] = Entry.OfText(t); break;
                default: skipped++; break;
            }
        }
        if (skipped > 0) _log.Warning($"Preferences: {skipped} value(s) of an unknown type in {_path} are ignored");
    }

    /// <summary>
    /// Builds an empty database in a temporary file, syncs it and renames it into place: a kill during creation
    /// leaves either no database or a complete empty one, never a half-made file.
    /// </summary>
    private OpenResult CreateDatabase()
    {
        string tmp = _path + ".new";
        try
        {
            // Leftovers of our own interrupted creation hold no player data.
            foreach (var f in new[] { tmp, tmp + "-journal", tmp + "-wal", tmp + "-shm" })
                if (File.Exists(f)) File.Delete(f);

            using (var conn = new SqliteConnection(ConnectionString(tmp)))
            {
                conn.Open();
                Exec(conn, "PRAGMA synchronous=FULL;");
                Exec(conn, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID;");
                Exec(conn, $"PRAGMA user_version={SchemaVersion};");
                Scalar(conn, "PRAGMA journal_mode=WAL;");
            }
            using (var fs = new FileStream(tmp, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite))
                fs.Flush(flushToDisk: true);
            try { File.Move(tmp, _path, overwrite: false); }
            catch (IOException) when (File.Exists(_path))
            {
                // Someone else made one meanwhile; use theirs.
                File.Delete(tmp);
            }
            DirectorySync.Sync(_dir);
            return OpenResult.Success;
        }
        catch (Exception e)
        {
            return OpenResult.Trouble($"cannot create a database: {Describe(e)}");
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

    /// <summary>Renames the database (and its -wal and -shm) to a timestamped name beside it. Returns the new name, or null.</summary>
    private string? MoveAside(string reason)
    {
        CloseConnection();
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = _path + ".damaged-" + stamp;
        for (int n = 2; PathTaken(aside) || PathTaken(aside + "-wal") || PathTaken(aside + "-shm"); n++)
            aside = _path + ".damaged-" + stamp + "-" + n;

        try
        {
            if (Directory.Exists(_path)) Directory.Move(_path, aside);
            else if (File.Exists(_path)) File.Move(_path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(_path + suffix)) File.Move(_path + suffix, aside + suffix);
            DirectorySync.Sync(_dir);
        }
        catch (Exception e)
        {
            _log.Error($"Preferences: {_path} is damaged ({reason}) and could not be moved aside ({Describe(e)}); " +
                       "keeping preferences in memory for this run");
            return null;
        }

        MovedAsidePath = aside;
        _log.Error($"Preferences: {_path} was damaged ({reason}); moved it aside to {aside} and started a fresh one");
        return aside;
    }

    private static bool PathTaken(string p) => File.Exists(p) || Directory.Exists(p);

    private void PrepareCommands(SqliteConnection conn)
    {
        _upsert = conn.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Text);
        _upsertKey.Value = "";
        _upsertValue.Value = "";
        _upsert.Prepare();

        _delete = conn.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteKey.Value = "";
        _delete.Prepare();
    }

    private static string ConnectionString(string path, bool readOnly = false) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        Cache = SqliteCacheMode.Private,
        Pooling = false,        // a closed store really lets go of the file
        DefaultTimeout = 2,     // seconds to wait on another process's lock before giving up
    }.ToString();

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static string Describe(Exception? e) => e switch
    {
        null => "unknown error",
        SqliteException s => $"SQLite error {s.SqliteErrorCode}/{s.SqliteExtendedErrorCode}: {s.Message}",
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    private void CloseConnection()
    {
        _upsert?.Dispose(); _upsert = null;
        _delete?.Dispose(); _delete = null;
        _upsertKey = _upsertValue = _deleteKey = null;
        _conn?.Dispose(); _conn = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_pending.Count > 0) Flush();
            CloseConnection();
        }
    }

    /// <summary>For tests that need to provoke a failing write (a full disk) on the store's own connection.</summary>
    internal SqliteConnection? ConnectionForTests => _conn;

    private readonly record struct Undo(string Key, bool Had, Entry Old, bool WasPending);

    private readonly struct Entry : IEquatable<Entry>
    {
        public readonly bool IsText;
        public readonly int Int;
        public readonly string? Text;
        private Entry(bool isText, int i, string? t) { IsText = isText; Int = i; Text = t; }
        public static Entry OfInt(int v) => new(false, v, null);
        public static Entry OfText(string v) => new(true, 0, v);
        public bool Equals(Entry o) => IsText == o.IsText && Int == o.Int && string.Equals(Text, o.Text, StringComparison.Ordinal);
        public override bool Equals(object? obj) => obj is Entry e && Equals(e);
        public override int GetHashCode() => HashCode.Combine(IsText, Int, Text);
    }
}
