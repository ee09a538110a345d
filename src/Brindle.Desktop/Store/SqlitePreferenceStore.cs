using System.Globalization;
using Brindle.Platform.Services;
using Microsoft.Data.Sqlite;

namespace Brindle.Desktop.Store;

/// <summary>
/// The desktop preference store: one SQLite database, <c>prefs.db</c>, in the data directory, with one table
/// <c>prefs(key, value, crc)</c> of whole numbers and texts, each row with a CRC-32 of its key and value.
/// <list type="bullet">
/// <item>One connection stays open for the whole run, with prepared statements, in WAL mode with
/// <c>synchronous=FULL</c>. It belongs to the store's writer thread: a write changes the value in memory (every
/// read sees it at once) and hands the change to that thread, which commits the changes in the order they were
/// made, each in its own transaction as before, so the game's frame never waits for a sync. The disk therefore
/// always holds the values as they stood after some write, never a later write without an earlier one, and a
/// kill or a power cut at any moment leaves the last committed value readable. <see cref="WaitForWrites"/> returns once everything written so far is committed (or has failed);
/// a batch and closing wait by themselves.</item>
/// <item>All values are read into memory at open; reads never touch the disk. The database stays the truth:
/// a value is only reported as saved once its write has committed.</item>
/// <item>Damage and trouble are told apart. A file that is damaged (SQLite finds it corrupt, or not a database,
/// or it fails its check) is moved aside as <c>prefs.db.damaged-YYYYMMDDTHHMMSSZ</c> (with its <c>-wal</c> and
/// <c>-shm</c>), logged, and a fresh one takes its place. Anything else (a full disk, an I/O error, no
/// permission, another program holding the file) leaves the file where it is: the game runs on what could be
/// read, <see cref="SaveProblem"/> says why nothing is saved, every change retries, and the log says when saving
/// works again. A file that could not be read at all is never written over in that run.</item>
/// <item>A single row whose checksum fails is logged, read as absent, and moved to the table <c>damaged</c>
/// with the time it was found; the rest of the profile stands. Rows without a checksum (an older version, a
/// hand edit) are accepted, logged once and given one. A damaged write-ahead log (see <see cref="WalCheck"/>)
/// is logged and a copy of it and the database is kept aside before anything can fold it away.</item>
/// <item>A batch (<see cref="WriteBatch"/>) holds its writes back and commits them in one transaction, so a kill
/// leaves all of them or none; several values left pending by a failure are likewise retried in one, together
/// with the next write.</item>
/// </list>
/// Nothing here throws into the game, and nothing is ever deleted.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";
    /// <summary>1: prefs(key, value). 2: prefs(key, value, crc) and the damaged table.</summary>
    internal const int SchemaVersion = 2;
    private const int MaxRowLines = 20;

    private readonly string _dir;
    private readonly string _path;
    private readonly ILog _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    /// <summary>Keys the batch under way has changed, handed to the writer together when the outermost batch ends.</summary>
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    /// <summary>Keys whose type mismatch was already logged, so a read every frame logs it once.</summary>
    private readonly HashSet<string> _typeWarned = new(StringComparer.Ordinal);

    /// <summary>How deep in batches the writes are: above zero they wait for the outermost batch's commit.</summary>
    private int _batchDepth;
    /// <summary>What each write of the batch under way replaced, oldest first, to undo it if the batch throws.</summary>
    private readonly List<Undo> _undo = new();

    // Repairs found while reading, done by the connection that writes once it opens.
    private readonly List<DamagedRow> _damagedRows = new();
    private readonly List<string> _unchecked = new();
    /// <summary>Why the log is damaged, while its copy is still to be made: nothing may write before it is.</summary>
    private string? _logCopyDue;
    /// <summary>The log was damaged: the writer folds what SQLite kept of it into the database and empties it, so
    /// the frames past the damage do not linger behind new ones.</summary>
    private bool _foldLog;

    /// <summary>The profile exists but could not be read: writing would put this run's defaults over the player's values.</summary>
    private bool _unread;
    private string? _saveProblem;
    private int _failedAttempts;

    // ---- the writer thread's side; everything above is read and written under _gate ----

    /// <summary>Changes handed to the writer and not yet taken by it, oldest first (under _gate).</summary>
    private List<Change> _queue = new();
    /// <summary>The list the writer is committing from; swapped with <see cref="_queue"/> when it takes them.</summary>
    private List<Change> _taking = new();
    /// <summary>The last change of each key whose commit failed: retried, before newer ones, with the next write.</summary>
    private readonly Dictionary<string, Change> _failed = new(StringComparer.Ordinal);
    /// <summary>What one commit writes: the last change of each key (writer thread, or closing under _gate).</summary>
    private readonly Dictionary<string, Change> _merged = new(StringComparer.Ordinal);
    /// <summary>Changes handed over so far, and how many of them the writer has dealt with (committed or failed).</summary>
    private long _handedOver, _dealtWith;
    private bool _lastCommitOk = true;
    private bool _closing;
    private readonly Thread _writer;

    private SqliteConnection? _conn;
    private SqliteCommand? _upsert, _delete;
    private SqliteParameter? _upsertKey, _upsertValue, _upsertCrc, _deleteKey;
    private bool _disposed;

    public SqlitePreferenceStore(string dataDir, ILog log)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        _dir = Path.GetFullPath(dataDir);
        _path = Path.Combine(_dir, FileName);
        _log = log;
        lock (_gate) Open();
        _writer = new Thread(WriterLoop) { Name = "Brindle preferences", IsBackground = true };
        _writer.Start();
    }

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath => _path;

    /// <summary>False while no connection can write the database: values then live in memory until one can.</summary>
    public bool IsPersistent { get { lock (_gate) return _conn != null; } }

    /// <summary>Where a damaged database was moved at open, or null when none was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Where the copy of a damaged write-ahead log (and its database) was kept at open, or null.</summary>
    public string? KeptCopyPath { get; private set; }

    /// <summary>Null while saving works; otherwise one sentence for the player on why it does not.</summary>
    public string? SaveProblem { get { lock (_gate) return _saveProblem; } }

    // ------------------------------------------------------------------ reads

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key == null) return defaultValue;
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var e)) return defaultValue;
            if (!e.IsText) return e.Int;
            WarnType(key, "a text", "a whole number");
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key == null) return defaultValue;
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var e)) return defaultValue;
            if (e.IsText) return e.Text!;
            WarnType(key, "a whole number", "a text");
            return defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (_gate) return _values.ContainsKey(key);
    }

    private void WarnType(string key, string holds, string wanted)
    {
        if (_typeWarned.Add(key))
            _log.Warning($"Preferences: '{ProfileReader.Show(key)}' holds {holds} but is read as {wanted}; the default is used");
    }

    // ------------------------------------------------------------------ writes

    public void SetInt(string key, int value) => Set(key, PrefValue.OfInt(value));

    public void SetString(string key, string value) => Set(key, PrefValue.OfText(value ?? ""));

    public void DeleteKey(string key)
    {
        if (key == null) { _log.Error("Preference delete with a null key ignored"); return; }
        lock (_gate)
        {
            if (!_values.ContainsKey(key) && !_pending.Contains(key)) return; // nothing stored, nothing to do
            RememberForUndo(key);
            _values.Remove(key);
            if (_batchDepth > 0) _pending.Add(key);
            else HandOver(key);
        }
    }

    private void Set(string key, PrefValue entry)
    {
        if (key == null) { _log.Error("Preference write with a null key ignored"); return; }
        lock (_gate)
        {
            // Writing the value already there is free: the frame loop may set the same value every frame. (Its
            // write is queued or done, unless it failed: then this write is the retry.)
            if (_values.TryGetValue(key, out var old) && old.Equals(entry) && !_failed.ContainsKey(key)) return;
            RememberForUndo(key);
            _values[key] = entry;
            _typeWarned.Remove(key);
            if (_batchDepth > 0) _pending.Add(key);
            else HandOver(key);
        }
    }

    /// <summary>
    /// Runs <paramref name="writes"/> and commits every value it wrote in one transaction; reads inside see the
    /// new values at once. A batch inside a batch joins the outer one (it returns true; the outer commit tells).
    /// The batch waits for its commit (a purchase is rare, and its caller wants to know). When the commit fails it
    /// is rolled back and logged, the values stay in memory and are retried, together, with the next write, and
    /// the result is false, as it is for a store that only lives in memory. When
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
                _log.Error($"Preferences: a batch of writes failed ({StoreTrouble.Describe(e)}); its {undone} change(s) were undone");
                throw;
            }
            finally { _batchDepth--; }
            if (_batchDepth > 0) return true;
            _undo.Clear();
            int left = _pending.Count;
            foreach (var key in _pending) HandOver(key, ends: --left == 0);
            _pending.Clear();
            WaitLocked();
            return _lastCommitOk && _failed.Count == 0 && _conn != null;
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
    /// Hands the key's value as it stands now (or its removal) to the writer thread; <paramref name="ends"/> marks
    /// the last change of one commit (a single write, or the last key of a batch). Under _gate.
    /// </summary>
    private void HandOver(string key, bool ends = true)
    {
        bool present = _values.TryGetValue(key, out var value);
        _queue.Add(new Change(key, present, value, ends));
        _handedOver++;
        if (ends) Monitor.PulseAll(_gate);
    }

    /// <summary>
    /// Returns once every write made so far has been committed, or has failed and been reported (the values then
    /// stay in memory and are retried with the next write). Called on the way to the background and before the
    /// next move is stored; in steady play the writer is long done and this returns at once.
    /// </summary>
    public void WaitForWrites()
    {
        lock (_gate) WaitLocked();
    }

    /// <summary>Whether writes handed to the writer are still to be committed (or to fail): a kill now could lose them.</summary>
    public bool IsWriting
    {
        get { lock (_gate) return _dealtWith < _handedOver; }
    }

    private void WaitLocked()
    {
        // (The writer pulses when it is done; the timeout only guards against a writer that is gone.)
        while (_dealtWith < _handedOver && _writer.IsAlive) Monitor.Wait(_gate, 200);
    }

    /// <summary>
    /// The writer thread: commits the queued writes one after the other, in the order they were made, each in its
    /// own transaction (a batch as one), exactly as they would have been committed on the spot; what an earlier
    /// failure left pending goes into the same transaction as the next write, so it lands with it or not at all.
    /// When the store closes it commits what is still queued (and retries once what failed), then ends.
    /// </summary>
    private void WriterLoop()
    {
        try { WriteUntilClosed(); }
        catch (Exception e)
        {
            // Nothing from here may take the game down. The values stay in memory, where the game reads them, and
            // the player is told that they are no longer saved.
            lock (_gate)
            {
                try
                {
                    _saveProblem = ProblemFor(e);
                    _log.Error($"Preferences: the writer stopped ({StoreTrouble.Describe(e)}); changes from now on stay in memory. {_saveProblem}");
                }
                catch (Exception) { }
                _dealtWith = _handedOver;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void WriteUntilClosed()
    {
        while (true)
        {
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                if (_queue.Count == 0)
                {
                    // Closing, with nothing new: one last try for what failed, as any write would have made.
                    if (_failed.Count > 0 && !_unread && !CommitLocked())
                        _log.Error($"Preferences: {_failed.Count} change(s) could not be saved before closing. {_saveProblem}");
                    Monitor.PulseAll(_gate);
                    return;
                }
                (_taking, _queue) = (_queue, _taking);
            }
            int at = 0;
            while (at < _taking.Count)
            {
                int end = at;
                while (!_taking[end].EndsCommit) end++;
                CommitOne(at, end);
                at = end + 1;
            }
            _taking.Clear();
        }
    }

    /// <summary>Commits the changes <paramref name="first"/>..<paramref name="last"/> of <see cref="_taking"/>, with what failed before.</summary>
    private void CommitOne(int first, int last)
    {
        lock (_gate)
        {
            _merged.Clear();
            foreach (var (k, c) in _failed) _merged[k] = c;
        }
        for (int i = first; i <= last; i++) _merged[_taking[i].Key] = _taking[i];
        // The commit itself (and its sync) runs outside the lock: the game goes on reading and writing.
        Exception? failure = null;
        string? failedKey = null;
        bool canWrite;
        lock (_gate) canWrite = _conn != null || TryOpenWriter();
        if (canWrite)
        {
            try { Commit(out failure, out failedKey); }
            catch (Exception e) when (e is not OutOfMemoryException) { failure = e; }
        }
        lock (_gate)
        {
            Settle(canWrite, failure, failedKey);
            _dealtWith += last - first + 1;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Commits what failed before, on the closing path. Under _gate; true when it is on disk.</summary>
    private bool CommitLocked()
    {
        _merged.Clear();
        foreach (var (k, c) in _failed) _merged[k] = c;
        if (_conn == null && !TryOpenWriter()) return false;
        Exception? failure;
        string? failedKey;
        try { Commit(out failure, out failedKey); }
        catch (Exception e) when (e is not OutOfMemoryException) { failure = e; failedKey = null; }
        Settle(true, failure, failedKey);
        return failure == null;
    }

    /// <summary>Writes <see cref="_merged"/> on the store's connection. Writer thread (or closing, under _gate).</summary>
    private void Commit(out Exception? failure, out string? failedKey)
    {
        failure = null;
        failedKey = null;
        if (_merged.Count == 0) return;
        if (_merged.Count == 1)
        {
            foreach (var (k, c) in _merged) if (!TryWrite(c, out failure)) failedKey = k;
            return;
        }
        try
        {
            Sql.Exec(_conn!, "BEGIN IMMEDIATE;");
            foreach (var (k, c) in _merged)
                if (!TryWrite(c, out failure)) { failedKey = k; break; }
            if (failure == null) Sql.Exec(_conn!, "COMMIT;");
        }
        catch (Exception e) { failure = e; }
        if (failure != null)
        {
            // SQLite may have ended the transaction itself (a full disk can); then there is nothing to roll back.
            try { Sql.Exec(_conn!, "ROLLBACK;"); } catch (SqliteException) { }
            foreach (var k in _merged.Keys) { failedKey ??= k; break; }
        }
    }

    /// <summary>What a commit came to: reported, and on failure its changes kept for the next one. Under _gate.</summary>
    private void Settle(bool couldWrite, Exception? failure, string? failedKey)
    {
        int count = _merged.Count;
        if (couldWrite && failure == null)
        {
            _failed.Clear();
            _lastCommitOk = true;
            if (count > 0) Recovered(count);
            return;
        }
        _lastCommitOk = false;
        foreach (var (k, c) in _merged) _failed[k] = c;
        // Without a connection the open has said why already (or the profile is not to be written at all).
        if (failure != null)
            Failed(failure, $"could not save '{ProfileReader.Show(failedKey)}'" + (count > 1 ? $" and {count - 1} more" : "") +
                            "; kept in memory, will retry with the next write");
    }

    private bool TryWrite(in Change c, out Exception? error)
    {
        error = null;
        try
        {
            if (c.Present)
            {
                var e = c.Value;
                _upsertKey!.Value = c.Key;
                if (e.IsText) { _upsertValue!.SqliteType = SqliteType.Text; _upsertValue.Value = e.Text!; }
                else { _upsertValue!.SqliteType = SqliteType.Integer; _upsertValue.Value = e.Int; }
                _upsertCrc!.Value = (long)RowChecksum.Of(c.Key, e);
                _upsert!.ExecuteNonQuery();
            }
            else
            {
                _deleteKey!.Value = c.Key;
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

    // ------------------------------------------------------------------ saving works / does not

    /// <summary>
    /// A write or an open failed: the player's notice says why. The log has the first failure of each kind in
    /// full; the same failure again is only counted, so a full disk does not write a line for every move.
    /// </summary>
    private void Failed(Exception e, string what)
    {
        var problem = ProblemFor(e);
        _failedAttempts++;
        if (problem == _saveProblem) return;
        _saveProblem = problem;
        _log.Error($"Preferences: {what} ({StoreTrouble.Describe(e)}). {problem}");
    }

    private void Recovered(int written)
    {
        if (_saveProblem == null) return;
        _log.Warning($"Preferences: saving works again after {_failedAttempts} failed attempt(s); {written} change(s) written to {_path}");
        _saveProblem = null;
        _failedAttempts = 0;
    }

    private string ProblemFor(Exception e)
    {
        var kind = StoreTrouble.Kind(e, PathAccess.NearlyFull(Directory.Exists(_dir) ? _dir : Path.GetDirectoryName(_dir) ?? _dir));
        return StoreTrouble.SaveProblem(kind, Refusing());
    }

    /// <summary>What refuses to be written: the data directory, else the database file, else (unknown) the directory.</summary>
    private string Refusing()
    {
        if (Directory.Exists(_dir) && !PathAccess.CanWrite(_dir)) return _dir;
        if (File.Exists(_path) && !PathAccess.CanWrite(_path)) return _path;
        return _dir;
    }

    // ------------------------------------------------------------------ open, check, move aside

    private void Open()
    {
        try { Directory.CreateDirectory(_dir); }
        catch (Exception e)
        {
            Failed(e, $"cannot create the data directory {_dir}; keeping preferences in memory, will retry with the next write");
            return;
        }

        var log = InspectLog();
        var read = ProfileReader.Read(_path, logToReplay: log.CommittedFrames > 0 || log.Damaged);
        switch (read.Outcome)
        {
            case ReadOutcome.Damaged:
                var why = log.Damaged ? $"{read.Reason}; and {log.Damage}" : read.Reason;
                if (MoveAside(why) == null) return; // logged; nothing can be written in its place
                break;
            case ReadOutcome.Unreadable:
                _unread = true;
                _saveProblem = StoreTrouble.ReadProblem(StoreTrouble.Kind(read.Error!, PathAccess.NearlyFull(_dir)), _path);
                _log.Error($"Preferences: cannot read {_path} ({read.Reason}); it is left as it is and this run starts on a " +
                           $"blank profile that is not saved, so nothing is written over it. {_saveProblem}");
                return;
            case ReadOutcome.Read:
                foreach (var (k, v) in read.Values) _values[k] = v;
                if (read.ReadImmutably) _log.Warning($"Preferences: {_path} could only be read as a plain file (SQLite could not set up its shared memory beside it)");
                if (log.Damaged)
                {
                    KeepLogCopy(log.Damage!);
                    _foldLog = true;
                }
                Report(read);
                break;
        }
        TryOpenWriter();
    }

    /// <summary>Checks the write-ahead log a kill left behind, if any, before SQLite replays or folds it.</summary>
    private WalCheck.Result InspectLog()
    {
        string wal = _path + "-wal";
        if (!File.Exists(wal)) return default;
        try
        {
            var shm = File.Exists(_path + "-shm") ? File.ReadAllBytes(_path + "-shm") : Array.Empty<byte>();
            return WalCheck.Inspect(File.ReadAllBytes(wal), shm);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable now: SQLite will not read it either, and the file is left as it is. It counts as a log to
            // replay, so the database is not read without it.
            return new WalCheck.Result(1, null);
        }
    }

    /// <summary>Logs what reading found in single rows and queues the repairs.</summary>
    private void Report(ProfileRead read)
    {
        int lines = 0;
        foreach (var row in read.DamagedRows)
        {
            if (lines++ < MaxRowLines)
                _log.Error($"Preferences: the stored value of '{row.ShownKey}' is damaged ({row.Reason}); it reads as absent, " +
                           "and the row is kept in the table 'damaged' of " + _path);
        }
        if (read.DamagedRows.Count > MaxRowLines)
            _log.Error($"Preferences: {read.DamagedRows.Count - MaxRowLines} more damaged rows read as absent and are kept in the table 'damaged'");
        _damagedRows.AddRange(read.DamagedRows);

        foreach (var (key, what) in read.Unusable)
        {
            _typeWarned.Add(key);
            _log.Warning($"Preferences: '{ProfileReader.Show(key)}' holds {what}, neither a whole number nor a text; it reads as its default");
        }

        if (read.Unchecked.Count > 0)
        {
            var shown = string.Join(", ", read.Unchecked.Take(10).Select(k => $"'{ProfileReader.Show(k)}'"));
            var more = read.Unchecked.Count > 10 ? $" and {read.Unchecked.Count - 10} more" : "";
            _log.Warning($"Preferences: {read.Unchecked.Count} value(s) had no checksum " +
                         (read.HasChecksums ? "(written by hand)" : "(an older version of the profile)") +
                         $": {shown}{more}; accepted as they are, and given one as soon as the profile can be written");
            _unchecked.AddRange(read.Unchecked);
        }
    }

    /// <summary>
    /// Opens the connection that writes, makes the database if there is none, brings its schema up to date and
    /// does the repairs reading found. False (with the save problem set and logged) when it cannot.
    /// </summary>
    private bool TryOpenWriter()
    {
        if (_conn != null) return true;
        if (_unread || _disposed) return false;
        SqliteConnection? conn = null;
        try
        {
            if (_logCopyDue != null) KeepLogCopy(_logCopyDue, throwOnFailure: true);
            Directory.CreateDirectory(_dir);
            if (!File.Exists(_path)) CreateDatabase();

            conn = new SqliteConnection(Sql.ReadWrite(_path));
            conn.Open();
            // SQLite opens a file it may not write read-only without a word; say so now, not at the first write.
            if (SQLitePCL.raw.sqlite3_db_readonly(conn.Handle, "main") == 1)
                throw new UnauthorizedAccessException($"{_path} can only be opened read-only");
            var mode = Sql.Scalar(conn, "PRAGMA journal_mode=WAL;") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new IOException($"could not switch to WAL journaling (got '{mode}')");
            Sql.Exec(conn, "PRAGMA synchronous=FULL;");
            UpgradeAndRepair(conn);
            if (_foldLog)
            {
                Sql.Exec(conn, "PRAGMA wal_checkpoint(TRUNCATE);");
                _foldLog = false;
            }
            PrepareCommands(conn);
            _conn = conn;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            conn?.Dispose();
            CloseConnection();
            Failed(e, $"cannot write {_path}; keeping changes in memory, will retry with the next write");
            return false;
        }
    }

    /// <summary>
    /// In one transaction: the table's checksum column (an older profile is upgraded in place), the damaged
    /// table, the damaged rows moved into it, the rows read without a checksum given one, the schema version.
    /// Writes nothing when all of that is in order already.
    /// </summary>
    private void UpgradeAndRepair(SqliteConnection conn)
    {
        var columns = ProfileReader.Columns(conn, "prefs");
        bool hasDamagedTable = ProfileReader.Columns(conn, "damaged").Count > 0;
        long version = Convert.ToInt64(Sql.Scalar(conn, "PRAGMA user_version;"));
        if (columns.Contains("crc") && hasDamagedTable && version == SchemaVersion && _damagedRows.Count == 0 && _unchecked.Count == 0) return;

        Sql.Exec(conn, "BEGIN IMMEDIATE;");
        try
        {
            if (columns.Count == 0) Sql.Exec(conn, CreatePrefs);
            else if (!columns.Contains("crc")) Sql.Exec(conn, "ALTER TABLE prefs ADD COLUMN crc INTEGER;");
            if (!hasDamagedTable) Sql.Exec(conn, CreateDamaged);

            if (_damagedRows.Count > 0)
            {
                string now = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
                using var copy = conn.CreateCommand();
                copy.CommandText = $"INSERT INTO damaged (time, key, value, crc, reason) SELECT $time, key, value, crc, $reason FROM prefs WHERE {RowIdentity.Match};" +
                                   $"DELETE FROM prefs WHERE {RowIdentity.Match};";
                foreach (var row in _damagedRows)
                {
                    copy.Parameters.Clear();
                    copy.Parameters.AddWithValue("$time", now);
                    copy.Parameters.AddWithValue("$reason", row.Reason);
                    row.Identity.Bind(copy);
                    copy.ExecuteNonQuery();
                }
            }

            if (_unchecked.Count > 0)
            {
                using var stamp = conn.CreateCommand();
                stamp.CommandText = "UPDATE prefs SET crc = $crc WHERE key = $key AND crc IS NULL AND value IS $value;";
                foreach (var key in _unchecked)
                {
                    if (!_values.TryGetValue(key, out var v)) continue; // changed since, and written with one then
                    stamp.Parameters.Clear();
                    stamp.Parameters.AddWithValue("$crc", (long)RowChecksum.Of(key, v));
                    stamp.Parameters.AddWithValue("$key", key);
                    stamp.Parameters.AddWithValue("$value", v.Boxed);
                    stamp.ExecuteNonQuery();
                }
            }

            if (version != SchemaVersion) Sql.Exec(conn, $"PRAGMA user_version={SchemaVersion};");
            Sql.Exec(conn, "COMMIT;");
        }
        catch
        {
            try { Sql.Exec(conn, "ROLLBACK;"); } catch (SqliteException) { }
            throw;
        }
        _damagedRows.Clear();
        _unchecked.Clear();
    }

    private const string CreatePrefs = "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value, crc INTEGER) WITHOUT ROWID;";
    private const string CreateDamaged = "CREATE TABLE damaged (time TEXT NOT NULL, key, value, crc, reason TEXT);";

    /// <summary>
    /// Builds an empty database in a temporary file, syncs it and renames it into place: a kill during creation
    /// leaves either no database or a complete empty one, never a half-made file. Throws when it cannot.
    /// </summary>
    private void CreateDatabase()
    {
        string tmp = _path + ".new";
        // Leftovers of our own interrupted creation hold no player data.
        foreach (var f in new[] { tmp, tmp + "-journal", tmp + "-wal", tmp + "-shm" })
            if (File.Exists(f)) File.Delete(f);

        using (var conn = new SqliteConnection(Sql.ReadWrite(tmp)))
        {
            conn.Open();
            Sql.Exec(conn, "PRAGMA synchronous=FULL;");
            Sql.Exec(conn, CreatePrefs);
            Sql.Exec(conn, CreateDamaged);
            Sql.Exec(conn, $"PRAGMA user_version={SchemaVersion};");
            Sql.Scalar(conn, "PRAGMA journal_mode=WAL;");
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
    }

    /// <summary>Renames the database (and its -wal and -shm) to a timestamped name beside it. Returns the new name, or null.</summary>
    private string? MoveAside(string reason)
    {
        CloseConnection();
        string aside = AsideName();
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
            _unread = true;
            _saveProblem = ProblemFor(e);
            _log.Error($"Preferences: {_path} is damaged ({reason}) and could not be moved aside ({StoreTrouble.Describe(e)}); " +
                       $"this run starts on a blank profile that is not saved. {_saveProblem}");
            return null;
        }

        MovedAsidePath = aside;
        _log.Error($"Preferences: {_path} was damaged ({reason}); moved it aside to {aside} and started a fresh one");
        return aside;
    }

    /// <summary>
    /// Copies the database and its damaged log (and shared memory) aside under a timestamped name, before a
    /// connection that writes can fold the log into the database and delete it. When the copy cannot be made
    /// nothing is written until it can (<paramref name="throwOnFailure"/>: the retry, which then fails the open).
    /// </summary>
    private void KeepLogCopy(string reason, bool throwOnFailure = false)
    {
        string aside = AsideName();
        var made = new List<string>();
        try
        {
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                if (!File.Exists(_path + suffix)) continue;
                File.Copy(_path + suffix, aside + suffix);
                made.Add(aside + suffix);
                using var fs = new FileStream(aside + suffix, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
                fs.Flush(flushToDisk: true);
            }
            DirectorySync.Sync(_dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var f in made) try { File.Delete(f); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (throwOnFailure) throw;
            _logCopyDue = reason;
            _log.Error($"Preferences: the write-ahead log of {_path} is damaged ({reason}); a copy of it could not be kept " +
                       $"({StoreTrouble.Describe(e)}), so nothing is written until one can be");
            return;
        }
        _logCopyDue = null;
        KeptCopyPath = aside;
        _log.Error($"Preferences: the write-ahead log of {_path} is damaged ({reason}); SQLite keeps only what comes before " +
                   $"the damage, so later changes may be lost. A copy of the database and its log is kept as {aside}");
    }

    private string AsideName()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = _path + ".damaged-" + stamp;
        for (int n = 2; PathTaken(aside) || PathTaken(aside + "-wal") || PathTaken(aside + "-shm"); n++)
            aside = _path + ".damaged-" + stamp + "-" + n;
        return aside;
    }

    private static bool PathTaken(string p) => File.Exists(p) || Directory.Exists(p);

    private void PrepareCommands(SqliteConnection conn)
    {
        _upsert = conn.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, value, crc) VALUES ($key, $value, $crc) " +
                              "ON CONFLICT (key) DO UPDATE SET value = excluded.value, crc = excluded.crc;";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Text);
        _upsertCrc = _upsert.Parameters.Add("$crc", SqliteType.Integer);
        _upsertKey.Value = "";
        _upsertValue.Value = "";
        _upsertCrc.Value = 0L;
        _upsert.Prepare();

        _delete = conn.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteKey.Value = "";
        _delete.Prepare();
    }

    private void CloseConnection()
    {
        _upsert?.Dispose(); _upsert = null;
        _delete?.Dispose(); _delete = null;
        _upsertKey = _upsertValue = _upsertCrc = _deleteKey = null;
        _conn?.Dispose(); _conn = null;
    }

    /// <summary>Commits everything still queued (closing waits for it), then closes the connection.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed || _closing) return;
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join();
        lock (_gate)
        {
            _disposed = true;
            CloseConnection();
        }
    }

    /// <summary>For tests: how many writes (a batch counts its keys) the writer has committed or given up on so far.</summary>
    internal long CommittedForTests { get { lock (_gate) return _dealtWith; } }

    /// <summary>For tests that need to provoke a failing write (a full disk) on the store's own connection.</summary>
    internal SqliteConnection? ConnectionForTests => _conn;

    /// <summary>For tests: every value the store reads as present, as an int or a string, without the type warnings of a read.</summary>
    internal Dictionary<string, object> ValuesForTests { get { lock (_gate) return _values.ToDictionary(kv => kv.Key, kv => kv.Value.IsText ? (object)kv.Value.Text! : kv.Value.Int); } }

    private readonly record struct Undo(string Key, bool Had, PrefValue Old, bool WasPending);

    /// <summary>One key's value as it was written (or its removal), on its way to the disk.</summary>
    private readonly record struct Change(string Key, bool Present, PrefValue Value, bool EndsCommit);
}
