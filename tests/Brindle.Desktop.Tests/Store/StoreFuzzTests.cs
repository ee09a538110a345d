/*
 * Builds two undamaged profiles, one closed and one copied while its store was still open, and
 * keeps their files as byte arrays beside the values they should yield. A parallel loop gives each
 * copy its own directory, damages one file, opens it with the store and sorts the outcome into
 * shared counters. The same directory is then opened a second time and compared with the first
 * reading. The test fails on an exception, a silent or unnamed change, or an unstable second
 * reading; the other counters are only printed.
 */
using System.Collections.Concurrent;
using Brindle.Desktop.Store;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Brindle.Desktop.Tests.Store;

/// <summary>
/// Damaged copies of a small profile, opened by the store: bytes flipped or the file cut short, in the database
/// of a cleanly closed profile, or in the database or the write-ahead log of a killed one. No exception may
/// escape, and no copy may read a value other than the one saved without the store saying something is wrong.
/// After the store has dealt with a copy it is opened again and must read the same. The normal run takes a few
/// thousand copies; set BRINDLE_FUZZ_COPIES for a longer one (100000 takes a few minutes on eight cores).
/// </summary>
public sealed class StoreFuzzTests
{
    private readonly ITestOutputHelper _out;
    public StoreFuzzTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Used when BRINDLE_FUZZ_COPIES is unset, not an integer, or not above zero.
    /// </summary>
    private const int DefaultCopies = 3000;

    /// <summary>The profile as it was cleanly closed.</summary>
    private static readonly Dictionary<string, object> Closed = new()
    {
        ["diamond"] = 1234,
        ["heart"] = 3,
        ["finishTut"] = 1,
        ["session"] = 17,
        ["endlessBest"] = 9001,
        ["skin_Ember"] = 1,
        ["currentSkinIndex"] = 2,
        ["debt"] = -5,
        ["currentSkinID"] = "Ember",
        ["firstopen"] = "5248820354427387904",
        ["gameDataEndless"] = """{"duration":12,"previewBlockHolderPieceData":[1,0,0,0,0,0],"pieces":[[0,0,0,0,0,0],[1,0,0,0,0,0],[1,1,0,0,0,0],[1,0,0,0,1,0],[1,0,0,0,0,0],[1,0,0,1,0,0]],"continueCount":0,"nextPieceX":1,"nextPieceY":0,"score":37}""",
        ["receipt"] = string.Concat(Enumerable.Range(0, 600).Select(i => (char)('a' + i % 26))) + "|" + new string('z', 4500),
    };

    /// <summary>What the killed profile wrote after a checkpoint: its changes live in the log.</summary>
    private static void LaterChanges(SqlitePreferenceStore s)
    {
        // Overwrites, adds and deletes, so a lost log shows in several ways: from the 12 values in
        // Closed, debt goes and skin_Moss and gameData come, which leaves 13.
        s.SetInt("diamond", 1034);
        s.SetInt("skin_Moss", 1);
        s.SetString("currentSkinID", "Moss");
        s.DeleteKey("debt");
        s.SetInt("session", 18);
        s.SetString("gameData", "{\"score\":5}");
        s.WriteBatch(() => { s.SetInt("heart", 2); s.SetInt("endlessBest", 9100); });
    }

    /// <summary>
    /// One instance serves many threads at once, so its byte arrays and values must stay
    /// unmodified; OneCopy clones the files before damaging them.
    /// </summary>
    private sealed record Base(string Name, Dictionary<string, byte[]> Files, Dictionary<string, object> Values);

    private static List<Base> Bases()
    {
        using var scratch = new TempDir();
        var closedDir = Path.Combine(scratch.Path, "closed");
        ProfileFiles.Closed(closedDir, Closed);
        // The snapshot is taken after Closed has disposed its store, so it holds what a clean
        // close leaves on disk.
        var closed = new Base("closed", ProfileFiles.Snapshot(closedDir), Closed);

        var killedDir = Path.Combine(scratch.Path, "killed");
        ProfileFiles.Killed(killedDir, s =>
        {
            foreach (var (k, v) in Closed) if (v is int i) s.SetInt(k, i); else s.SetString(k, (string)v);
            s.WaitForWrites(); // the connection is the writer's: it must be idle
            // Moves the first values into the database file, so damage there has saved rows to hit
            // while the later changes still depend on the log.
            using (var cmd = s.ConnectionForTests!.CreateCommand()) { cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);"; cmd.ExecuteNonQuery(); }
            LaterChanges(s);
        });
        var after = new Dictionary<string, object>(Closed);
        // Opening a profile can alter its files, so the reading is done on a copy; killedDir stays
        // as the kill left it for the snapshot below.
        using (var model = new TempDir())
        {
            // The values the killed profile holds, as the store itself reads them from an undamaged copy.
            foreach (var (n, b) in ProfileFiles.Snapshot(killedDir)) File.WriteAllBytes(model.File(n), b);
            using var s = new SqlitePreferenceStore(model.Path, new StoreLog());
            after = s.ValuesForTests;
        }
        var killed = new Base("killed", ProfileFiles.Snapshot(killedDir), after);
        // A log with no frames would make the copies that damage it prove nothing.
        Assert.True(killed.Files.ContainsKey("prefs.db-wal") && killed.Files["prefs.db-wal"].Length > WalCheck.HeaderSize, "the killed profile has a log");
        // Closed saved 1234, so 1034 shows that the later changes were really replayed from the
        // log.
        Assert.Equal(1034, (int)killed.Values["diamond"]);
        return new List<Base> { closed, killed };
    }

    private sealed class Tally
    {
        /// <summary>
        /// Plain fields, because Interlocked.Increment needs a ref to each and the workers count in
        /// parallel.
        /// </summary>
        public int Copies, Exceptions, Changed, Silent, Unnamed, Reported, FalseAlarms, MovedAside, LogKept, DamagedRows, Unstable;
        public readonly ConcurrentQueue<string> Examples = new();
        public void Example(string what) { if (Examples.Count < 8) Examples.Enqueue(what); }
    }

    [Fact]
    public void Damaged_copies_never_throw_and_never_change_a_value_without_a_word()
    {
        int copies = int.TryParse(Environment.GetEnvironmentVariable("BRINDLE_FUZZ_COPIES"), out var n) && n > 0 ? n : DefaultCopies;
        var bases = Bases();
        // /dev/shm is held in memory on Linux, which spares the disk thousands of small files; the
        // GUID keeps simultaneous runs apart.
        var root = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "brindle-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var tally = new Tally();
        var started = DateTime.UtcNow;
        try
        {
            // Half the processors, but at least two workers: 8 give 4, and 1 gives 2. Even indexes
            // take the closed profile and odd ones the killed one.
            Parallel.For(0, copies, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
                i => OneCopy(i, bases[i % bases.Count], Path.Combine(root, i.ToString()), tally));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }

        // The divisor cannot be zero: at least one copy is requested, and OneCopy counts a copy
        // even when opening it throws.
        double Share(int x) => 100.0 * x / tally.Copies;
        _out.WriteLine($"{tally.Copies} damaged copies in {(DateTime.UtcNow - started).TotalSeconds:0.0} s: " +
                       $"{tally.Exceptions} exceptions, {tally.Changed} ({Share(tally.Changed):0.00} %) read a changed value, " +
                       $"{tally.Silent} ({Share(tally.Silent):0.000} %) of them without a word, {tally.Unnamed} without naming the value or the file; " +
                       $"{tally.Reported} ({Share(tally.Reported):0.0} %) logged a problem, {tally.FalseAlarms} of them with every value intact; " +
                       $"{tally.MovedAside} moved aside, {tally.LogKept} logs kept, {tally.DamagedRows} with damaged rows; " +
                       $"{tally.Unstable} read differently when opened again");
        foreach (var e in tally.Examples) _out.WriteLine(e);
        Assert.True(tally.Exceptions == 0 && tally.Silent == 0 && tally.Unnamed == 0 && tally.Unstable == 0, string.Join("\n", tally.Examples));
    }

    private static void OneCopy(int seed, Base b, string dir, Tally tally)
    {
        // Seeded from the index alone, so copy 0 always starts from 17 and copy 1 from 7936,
        // whichever thread runs them. Adding or reordering draws below changes the damage that
        // every index stands for.
        var rng = new Random(seed * 7919 + 17);
        Directory.CreateDirectory(dir);
        var files = b.Files.ToDictionary(kv => kv.Key, kv => (byte[])kv.Value.Clone());
        // A killed profile has its log damaged in about six copies of ten, otherwise its database;
        // without a log the target is always the database. The other files, shared memory
        // included, are written back intact.
        var target = b.Files.ContainsKey("prefs.db-wal") && rng.Next(10) < 6 ? "prefs.db-wal" : "prefs.db";
        var bytes = files[target];
        string what;
        if (rng.Next(10) < 7)
        {
            int flips = 1 + rng.Next(3);
            var at = new List<int>();
            for (int f = 0; f < flips; f++)
            {
                int p = rng.Next(bytes.Length);
                // The mask runs from 1 to 255 and is never 0, since XOR with 0 would leave the
                // byte as it was.
                bytes[p] ^= (byte)(1 + rng.Next(255));
                at.Add(p);
            }
            what = $"copy {seed} ({b.Name}): {target} bytes flipped at {string.Join(", ", at)}";
        }
        else
        {
            // Between 0 and one less than the full length, so a cut always loses at least one byte
            // and may leave an empty file.
            int len = rng.Next(bytes.Length);
            files[target] = bytes[..len];
            what = $"copy {seed} ({b.Name}): {target} cut to {len} of {bytes.Length} bytes";
        }
        foreach (var (name, content) in files) File.WriteAllBytes(Path.Combine(dir, name), content);

        var log = new StoreLog();
        Dictionary<string, object> read;
        bool moved, kept;
        try
        {
            // Disposed on leaving the try block, so the store is closed before the second open,
            // and an exception while closing counts too.
            using var s = new SqlitePreferenceStore(dir, log);
            read = s.ValuesForTests;
            moved = s.MovedAsidePath != null;
            kept = s.KeptCopyPath != null;
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref tally.Exceptions);
            tally.Example($"{what}: {e}");
            // Leaves the copy's directory behind; the caller removes it with the root.
            return;
        }
        finally { Interlocked.Increment(ref tally.Copies); }

        // The count catches extra keys and the lookup catches missing or different ones. Equals
        // also compares types, so 1 and "1" count as a change.
        bool changed = read.Count != b.Values.Count || b.Values.Any(kv => !read.TryGetValue(kv.Key, out var v) || !Equals(v, kv.Value));
        bool reported = log.Problems.Count > 0;
        if (changed) Interlocked.Increment(ref tally.Changed);
        if (reported) Interlocked.Increment(ref tally.Reported);
        if (moved) Interlocked.Increment(ref tally.MovedAside);
        if (kept) Interlocked.Increment(ref tally.LogKept);
        // Matches the wording of the store's message; if that text changes, this counter and byRow
        // below go quiet.
        if (log.Errors.Any(e => e.Contains("is damaged (its"))) Interlocked.Increment(ref tally.DamagedRows);
        if (reported && !changed) Interlocked.Increment(ref tally.FalseAlarms);
        // Stricter: the change is accounted for by name (the key in a log line), by a damaged row, or by the
        // whole file or log being reported (moved aside, log kept, unreadable).
        bool wholeFile = moved || kept || log.Errors.Any(e => e.Contains("write-ahead log") || e.Contains("cannot read"));
        bool byRow = log.Errors.Any(e => e.Contains("is damaged (its"));
        // Saved keys that are missing or different, then keys that were never expected: a killed
        // copy that loses its log can bring back debt, which only the log deletes.
        var changedKeys = b.Values.Keys.Where(k => !read.TryGetValue(k, out var v) || !Equals(v, b.Values[k])).Concat(read.Keys.Where(k => !b.Values.ContainsKey(k)));
        // The quotes keep keys apart: a line about 'gameDataEndless' does not account for a change
        // to 'gameData'.
        if (changed && !wholeFile && !byRow && !changedKeys.All(k => log.Problems.Any(l => l.Contains($"'{k}'"))))
        {
            Interlocked.Increment(ref tally.Unnamed);
            tally.Example($"{what}: read {Describe(read, b.Values)}; logged only: {string.Join(" | ", log.Problems)}");
        }
        if (changed && !reported)
        {
            Interlocked.Increment(ref tally.Silent);
            tally.Example($"{what}: read {Describe(read, b.Values)} without a word");
        }

        // Whatever the store kept, it keeps: the next open reads the same values and finds nothing new wrong.
        try
        {
            // A fresh log, so problems reported at the first open are not counted again. Only
            // errors matter here; warnings are allowed.
            var again = new StoreLog();
            using var s = new SqlitePreferenceStore(dir, again);
            var second = s.ValuesForTests;
            // Compared with the first reading, not the saved values: a reported loss is
            // acceptable, but it must not grow or reverse.
            if (second.Count != read.Count || read.Any(kv => !second.TryGetValue(kv.Key, out var v) || !Equals(v, kv.Value)) || again.Errors.Count > 0)
            {
                Interlocked.Increment(ref tally.Unstable);
                tally.Example($"{what}: opened again it read {Describe(second, read)}; {string.Join(" | ", again.Errors)}");
            }
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref tally.Exceptions);
            tally.Example($"{what}, opened again: {e}");
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static string Describe(Dictionary<string, object> actual, Dictionary<string, object> expected)
    {
        // Each list stops at four keys to keep an example readable; the total count in front still
        // shows a large loss.
        var missing = expected.Keys.Where(k => !actual.ContainsKey(k)).Take(4);
        var extra = actual.Keys.Where(k => !expected.ContainsKey(k)).Take(4);
        var wrong = expected.Keys.Where(k => actual.TryGetValue(k, out var v) && !Equals(v, expected[k])).Take(4)
            .Select(k => $"{k}={Short(actual[k])} (saved {Short(expected[k])})");
        return $"{actual.Count} keys; missing [{string.Join(", ", missing)}], extra [{string.Join(", ", extra)}], different [{string.Join(", ", wrong)}]";
    }

    /// <summary>
    /// The receipt value alone is 5101 characters long, so strings over 30 are cut.
    /// </summary>
    private static string Short(object v) => v is string s && s.Length > 30 ? s[..30] + "…" : v.ToString()!;
}
