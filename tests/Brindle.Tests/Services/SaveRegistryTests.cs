/*
 * Checks a registry that saves named records into two JSON files, one for mandatory and one for
 * optional records, each with a backup of its previous content. Small counting records register
 * themselves, a save writes the files that have a changed record, and a new registry on the same
 * in-memory disk plays the next start of the game. A wrapper around that disk lists each operation
 * and can make them fail from a chosen one on, as in a crash. The tests cover normal saves and
 * loads, damaged files and failing writes; the last ones crash a save at each of its steps and
 * check that no more than the newest generation is lost.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Tests.Fakes;
using Xunit.Abstractions;

namespace Brindle.Tests.Registry; // "Services" would hide the Services type for the fakes

public class SaveRegistryTests
{
    private const string Main = SaveGameManager.MANDATORY_SAVE_NAME;
    private const string Opt = SaveGameManager.OPTIONAL_SAVE_NAME;
    /// <summary>
    /// A backup has the name of its main file with an underscore in front. Found relies on this
    /// prefix to pick out the backups.
    /// </summary>
    private const string MainBackup = "_" + Main;

    private readonly ITestOutputHelper _out;
    /// <summary>
    /// Outlives the registries made within a test, as a disk outlives a run of the game. xUnit
    /// creates the class anew for each test case, so each starts with an empty disk and log.
    /// </summary>
    private readonly MemoryFiles _disk = new();
    private readonly RecordingLog _log = new();

    public SaveRegistryTests(ITestOutputHelper output) { _out = output; }

    /// <summary>A record like the ads facade's: one count, marked changed when it moves.</summary>
    private sealed class CountRecord : ISaveData
    {
        private readonly SaveGameManager _registry;
        private readonly string _name;
        private readonly bool _optional;
        public CountRecord(SaveGameManager registry, string name, bool optional = false)
        {
            // The fields must be set first, because registering reads all three of them and hands
            // this object to the registry.
            _registry = registry; _name = name; _optional = optional;
            RegisterSaveData();
        }

        /// <summary>
        /// Starts at -1 so that a record that never got a text can be told from one that got the
        /// empty text, which sets 0.
        /// </summary>
        public int Count { get; set; } = -1;
        /// <summary>
        /// Holds the texts in the order they came, including the ones the record then refused.
        /// </summary>
        public readonly List<string> Received = new();
        /// <summary>SetData throws for texts this says no to.</summary>
        public Func<string, bool>? Refuses { get; set; }
        /// <summary>
        /// Makes GetData fail, for a record that cannot be turned into JSON during a save.
        /// </summary>
        public bool GetDataThrows { get; set; }
        public bool DataChanged { get; set; }

        public void Set(int count) { Count = count; DataChanged = true; }
        public JsonNode GetData() => GetDataThrows ? throw new InvalidOperationException("record broke") : new JsonObject { ["RewardAdsViewed"] = Count };
        /// <summary>
        /// The text is noted before it may be refused, so Received shows the refused text and also
        /// the empty one handed over after it. Count changes only when the text is accepted.
        /// </summary>
        public void SetData(string data)
        {
            Received.Add(data);
            if (Refuses?.Invoke(data) == true) throw new FormatException($"refused '{data}'");
            Count = data.Length == 0 ? 0 : (int)JsonNode.Parse(data)!["RewardAdsViewed"]!;
        }
        public void RegisterSaveData()
        {
            if (_optional) _registry.RegisterOptionalData(_name, this);
            else _registry.RegisterMandatoryData(_name, this);
        }
    }

    private sealed class CrashException : Exception { }

    /// <summary>
    /// Files over the in-memory disk that count every operation and can "crash" at operation N: that operation
    /// throws before it takes effect and every later one throws too, so the disk stays as it was at that instant.
    /// Names in <see cref="Unreadable"/> exist but cannot be read.
    /// </summary>
    private sealed class ScriptedFiles : IFiles
    {
        private readonly MemoryFiles _disk;
        public ScriptedFiles(MemoryFiles disk, int crashAt = 0) { _disk = disk; CrashAt = crashAt; }
        /// <summary>
        /// Counted from 1. With 0 no crash happens, as the list already has one entry when the two
        /// are first compared.
        /// </summary>
        public int CrashAt { get; }
        public bool Crashed { get; private set; }
        public readonly List<string> Ops = new();
        public readonly HashSet<string> Unreadable = new();
        /// <summary>
        /// The delete is still listed but leaves the file in place, like a disk that ignores the
        /// request.
        /// </summary>
        public bool DeleteDoesNothing { get; set; }

        /// <summary>
        /// The operation is listed before the check, so the one the crash hits is the last in Ops,
        /// though it had no effect. With CrashAt 2 the first operation runs, the second is listed
        /// and throws, and later ones throw without being listed.
        /// </summary>
        private void Step(string op)
        {
            if (Crashed) throw new CrashException();
            Ops.Add(op);
            if (Ops.Count == CrashAt) { Crashed = true; throw new CrashException(); }
        }
        public string PersistentDataPath => _disk.PersistentDataPath;
        public bool Exists(string name) { Step($"exists {Short(name)}"); return _disk.Exists(name); }
        /// <summary>
        /// An unreadable name gives null here while Exists still answers true, so a caller has to
        /// ask both to tell it from a missing file.
        /// </summary>
        public byte[]? Read(string name) { Step($"read {Short(name)}"); return Unreadable.Contains(name) ? null : _disk.Read(name); }
        /// <summary>
        /// Step runs before the disk is touched in each of these methods; the other way round, a
        /// crashed write would already have changed the file.
        /// </summary>
        public bool WriteAtomic(string name, ReadOnlySpan<byte> data) { Step($"write {Short(name)}"); return _disk.WriteAtomic(name, data); }
        public void Delete(string name) { Step($"delete {Short(name)}"); if (!DeleteDoesNothing) _disk.Delete(name); }
        public void Move(string from, string to) { Step($"move {Short(from)}"); _disk.Move(from, to); }
    }

    /// <summary>
    /// Gives the short names that the expected operation lists and the search for "write main" are
    /// built on, so changing one means changing those as well. Other names pass through as they
    /// are.
    /// </summary>
    private static string Short(string name) => name switch
    {
        Main => "main", MainBackup => "main backup", Opt => "optional", "_" + Opt => "optional backup", _ => name,
    };

    /// <summary>
    /// Registries made here share one log, so a check on it sees the messages of each of them in
    /// the test.
    /// </summary>
    private SaveGameManager Registry(IFiles? files = null) => new(files ?? _disk, _log);

    private static string Text(byte[]? bytes) => bytes == null ? "(none)" : Encoding.UTF8.GetString(bytes);
    /// <summary>
    /// Builds by hand the exact bytes a save of one record should give, without using the code
    /// under test. A record is JSON text inside a JSON string, hence the escaped quotes. The name
    /// goes in unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static byte[] File(int count, string name = "ads") =>
        Encoding.UTF8.GetBytes($"{{\"_keys\":[\"{name}\"],\"_values\":[\"{{\\\"RewardAdsViewed\\\":{count}}}\"]}}");

    /// <summary>What a fresh start would load for the "ads" record (-1: nothing, the record got "").</summary>
    private int LoadedCount(MemoryFiles disk, string name = "ads", bool optional = false)
    {
        // Goes by the last text received and not by the count: the empty text also sets the count
        // to 0, which a saved 0 would do too.
        var r = Registry(disk);
        var rec = new CountRecord(r, name, optional);
        r.Load(true, true);
        return rec.Received[^1].Length == 0 ? -1 : rec.Count;
    }

    // ---- main paths ----

    [Fact]
    public void A_saved_record_is_plain_json_and_loads_back_in_a_fresh_registry()
    {
        var r = Registry();
        var ads = new CountRecord(r, "ads");
        ads.Set(3);
        r.Save(true, true, true);

        // Pins the file format to the byte, because files from earlier runs must stay readable.
        // The record is stored as a string and not as a nested object.
        Assert.Equal("{\"_keys\":[\"ads\"],\"_values\":[\"{\\\"RewardAdsViewed\\\":3}\"]}", Text(_disk.Read(Main)));
        Assert.False(ads.DataChanged);
        Assert.Equal(new[] { Main }, _disk.Data.Keys); // no backup of nothing, no file for the empty optional registry

        Assert.Equal(3, LoadedCount(_disk));
        Assert.Empty(_log.Warnings.Concat(_log.Errors));
    }

    [Fact]
    public void Several_records_share_a_file_and_each_gets_its_own_text_back()
    {
        var r = Registry();
        var a = new CountRecord(r, "ads");
        // Quotes and a non-ASCII letter in the name must survive being escaped in the file and
        // still match the name registered on the next start.
        var b = new CountRecord(r, "näme \"quoted\"");
        var c = new CountRecord(r, "extra", optional: true);
        a.Set(1); b.Set(2); c.Set(7);
        r.Save(true, true, false);
        Assert.True(_disk.Exists(Opt));

        var r2 = Registry();
        var a2 = new CountRecord(r2, "ads");
        var b2 = new CountRecord(r2, "näme \"quoted\"");
        var c2 = new CountRecord(r2, "extra", optional: true);
        // Registered but not in the file: it has to hear the empty text exactly once, so a record
        // can rely on being called in each load.
        var nobody = new CountRecord(r2, "never saved");
        r2.Load(true, true);
        Assert.Equal((1, 2, 7), (a2.Count, b2.Count, c2.Count));
        Assert.Equal(new[] { "" }, nobody.Received);
    }

    [Fact]
    public void Only_registries_with_a_changed_record_are_written()
    {
        var files = new ScriptedFiles(_disk);
        var r = Registry(files);
        var ads = new CountRecord(r, "ads");
        var extra = new CountRecord(r, "extra", optional: true);
        ads.Set(1);
        r.Save(true, true, true);
        // The present main is looked at before it is replaced, to decide whether it can become the
        // backup. Here there is none, so no backup is written.
        Assert.Equal(new[] { "read main", "exists main", "write main" }, files.Ops);

        // Clearing the list limits the check below to the next two saves.
        files.Ops.Clear();
        r.Save(true, true, true); // nothing changed since
        // This record is changed, so it is the second argument of the next save, false, that keeps
        // the optional file from being written.
        extra.Set(5);
        r.Save(true, false, true); // the optional registry is not selected
        Assert.Empty(files.Ops);
        Assert.False(_disk.Exists(Opt));
    }

    [Fact]
    public void An_empty_optional_registry_never_creates_a_file_and_is_not_read()
    {
        var files = new ScriptedFiles(_disk);
        var r = Registry(files);
        new CountRecord(r, "ads").Set(1);
        r.Save(true, true, true);
        // Selects only the optional registry, which has no records, so even a direct request to
        // load it must not touch its file.
        r.Load(false, true);
        Assert.DoesNotContain(files.Ops, op => op.Contains("optional"));
        Assert.False(_disk.Exists(Opt));
    }

    [Fact]
    public void The_backup_holds_exactly_the_previous_main_and_a_resave_of_the_same_bytes_keeps_it()
    {
        var r = Registry();
        var ads = new CountRecord(r, "ads");
        ads.Set(1); r.Save(true, true, true);
        var first = _disk.Read(Main)!;
        ads.Set(2); r.Save(true, true, true);
        // The backup is one generation behind: it holds the save of 1 while the main holds 2.
        Assert.Equal(first, _disk.Read(MainBackup));
        var second = _disk.Read(Main)!;

        // If the backup were rewritten here it would become equal to the main, and the older
        // generation would be gone without anything new being stored.
        ads.Set(2); r.Save(true, true, true); // marked changed, same record: already on disk
        Assert.Equal(first, _disk.Read(MainBackup));
        Assert.Equal(second, _disk.Read(Main));
        Assert.False(ads.DataChanged);

        ads.Set(3); r.Save(true, true, hasBackup: false);
        Assert.Equal(first, _disk.Read(MainBackup)); // without a backup only the main moves
        Assert.Equal(3, LoadedCount(_disk));
    }

    /// <summary>
    /// Of finds or creates the registry held by the world, so code that shares a world shares its
    /// records. Each world writes to the files of its own services, which the two checks at the end
    /// show.
    /// </summary>
    [Fact]
    public void Of_makes_one_registry_per_world_on_its_files()
    {
        var f1 = new FakeServices();
        var f2 = new FakeServices();
        var w1 = new World(f1.Build());
        var w2 = new World(f2.Build());
        var r1 = SaveGameManager.Of(w1);
        Assert.Same(r1, SaveGameManager.Of(w1));
        Assert.Same(r1, w1.Get<SaveGameManager>());
        Assert.NotSame(r1, SaveGameManager.Of(w2));

        new CountRecord(r1, "ads").Set(4);
        r1.Save(true, true, true);
        Assert.True(f1.Files.Exists(Main));
        Assert.False(f2.Files.Exists(Main));
    }

    [Fact]
    public void DeleteSave_removes_both_copies_and_DeleteAll_forgets_the_records()
    {
        var r = Registry();
        var ads = new CountRecord(r, "ads");
        ads.Set(1); r.Save(true, true, true);
        ads.Set(2); r.Save(true, true, true);
        // Put on the disk directly, to show that deleting the main save leaves the file of the
        // other registry alone.
        _disk.Data[Opt] = File(1);
        Assert.True(r.DeleteSave(Main));
        Assert.Equal(new[] { Opt }, _disk.Data.Keys);

        // Removes the files and also empties the registries; a record that stayed registered would
        // bring its file back at the next save.
        r.DeleteAll();
        Assert.Empty(_disk.Data);
        ads.Set(3);
        r.Save(true, true, true);
        Assert.Empty(_disk.Data); // nobody is registered any more

        _disk.Data[Main] = File(1);
        // With deletes that have no effect, DeleteSave must notice that the file is still there,
        // answer false and log its name.
        var stuck = new ScriptedFiles(_disk) { DeleteDoesNothing = true };
        Assert.False(Registry(stuck).DeleteSave(Main));
        Assert.Contains(_log.Errors, e => e.Contains(Main));
    }

    // ---- loading: every record hears, the backup stands in for a main that fails ----

    [Fact]
    public void With_no_files_every_record_gets_the_empty_text_and_unknown_names_are_ignored()
    {
        var r = Registry();
        var a = new CountRecord(r, "ads");
        var b = new CountRecord(r, "extra", optional: true);
        r.Load(true, true);
        Assert.Equal(new[] { "" }, a.Received);
        Assert.Equal(new[] { "" }, b.Received);
        Assert.Empty(_log.Warnings.Concat(_log.Errors));

        // The first name belongs to no record and must be passed over without a message to the
        // others. The second load brings "ads" its second empty text.
        _disk.Data[Main] = Encoding.UTF8.GetBytes("{\"_keys\":[\"someone else\",\"ads\"],\"_values\":[\"{}\",null]}");
        r.Load(true, false);
        Assert.Equal(new[] { "", "" }, a.Received); // a null text is nothing stored
    }

    public static TheoryData<string, string> FailingMains => new()
    {
        { "missing", "" },
        { "unreadable", "cannot be read" },
        { "not json", "damaged" },
        { "empty", "damaged" },
        { "wrong shape", "damaged" },
    };

    [Theory]
    [MemberData(nameof(FailingMains))]
    public void A_main_that_fails_gives_way_to_the_backup_with_a_warning_naming_it(string how, string warning)
    {
        var files = new ScriptedFiles(_disk);
        _disk.Data[MainBackup] = File(6);
        // The "missing" row matches no case and leaves only the backup on the disk. Where the main
        // is unreadable it holds 9, so a count of 6 can only come from the backup.
        switch (how)
        {
            case "unreadable": _disk.Data[Main] = File(9); files.Unreadable.Add(Main); break;
            case "not json": _disk.Data[Main] = Encoding.UTF8.GetBytes("{\"_keys\":[\"ads\"],\"_val"); break;
            case "empty": _disk.Data[Main] = Array.Empty<byte>(); break;
            case "wrong shape": _disk.Data[Main] = Encoding.UTF8.GetBytes("[\"ads\",\"{}\"]"); break;
        }
        var r = Registry(files);
        var ads = new CountRecord(r, "ads");
        r.Load(true, true);
        Assert.Equal(6, ads.Count);
        // A missing main with a backup present loads silently; the other rows must name the main
        // file and give the reason.
        if (warning.Length == 0) Assert.Empty(_log.Warnings);
        else Assert.Contains(_log.Warnings, l => l.Contains($"'{Main}'") && l.Contains(warning));
    }

    [Fact]
    public void When_both_copies_fail_the_records_start_fresh_and_both_are_named()
    {
        _disk.Data[Main] = Encoding.UTF8.GetBytes("garbage");
        _disk.Data[MainBackup] = new byte[64];
        var r = Registry();
        var ads = new CountRecord(r, "ads");
        r.Load(true, true);
        // One empty text, not two: the records hear only after both copies have been tried.
        Assert.Equal(new[] { "" }, ads.Received);
        Assert.Contains(_log.Warnings, l => l.Contains($"'{Main}'"));
        Assert.Contains(_log.Warnings, l => l.Contains($"'{MainBackup}'"));
    }

    [Fact]
    public void A_record_that_throws_on_its_text_is_logged_handed_the_empty_text_and_the_others_still_load()
    {
        _disk.Data[Main] = Encoding.UTF8.GetBytes(
            "{\"_keys\":[\"picky\",\"hopeless\",\"ads\"],\"_values\":[\"{\\\"RewardAdsViewed\\\":1}\",\"{\\\"RewardAdsViewed\\\":2}\",\"{\\\"RewardAdsViewed\\\":3}\"]}");
        var r = Registry();
        // Accepts only the empty text, so its second call works and sets the count to 0. The next
        // record refuses that one too, which must be logged and must not stop the load before
        // "ads".
        var picky = new CountRecord(r, "picky") { Refuses = t => t.Length > 0 };
        var hopeless = new CountRecord(r, "hopeless") { Refuses = _ => true };
        var ads = new CountRecord(r, "ads");
        r.Load(true, true);

        Assert.Equal(new[] { "{\"RewardAdsViewed\":1}", "" }, picky.Received);
        Assert.Equal(0, picky.Count);
        Assert.Equal(new[] { "{\"RewardAdsViewed\":2}", "" }, hopeless.Received);
        Assert.Equal(3, ads.Count);
        var errors = _log.Errors.ToList();
        Assert.Equal(3, errors.Count); // picky once, hopeless twice
        Assert.All(errors, e => Assert.Contains("FormatException", e));
        Assert.Contains(errors, e => e.Contains("'hopeless'") && e.Contains("empty"));
    }

    // ---- saving: a damaged main is never made the backup, failures keep the records marked ----

    [Theory]
    [InlineData("damaged")]
    [InlineData("unreadable")]
    public void A_main_that_does_not_read_back_is_not_copied_over_a_good_backup(string how)
    {
        // Copying such a main would replace the last good generation with a damaged one. The save
        // still goes ahead: 3 lands in the main, and the backup keeps 1.
        var files = new ScriptedFiles(_disk);
        _disk.Data[MainBackup] = File(1);
        _disk.Data[Main] = how == "damaged" ? Encoding.UTF8.GetBytes("{\"_keys\":[\"ads\"],\"_values\":[]}") : File(2);
        if (how == "unreadable") files.Unreadable.Add(Main);
        var r = Registry(files);
        new CountRecord(r, "ads").Set(3);
        r.Save(true, true, true);

        Assert.Equal(File(1), _disk.Read(MainBackup));
        Assert.Equal(File(3), _disk.Read(Main));
        Assert.Contains(_log.Warnings, l => l.Contains($"'{Main}'") && l.Contains("backup is kept"));
    }

    /// <summary>
    /// With a main of 1 and a backup of 0 on disk, a save of 2 whose first <c>failing</c> writes fail. The backup
    /// write comes first when there is one.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0, 1, true)]  // the main write fails: nothing moved, record still marked
    [InlineData(true, 1, 0, 2, false)]  // the backup write fails: the main still lands, the backup stays older
    [InlineData(true, 2, 0, 1, true)]   // both fail: both copies as they were
    [InlineData(true, 0, 1, 2, false)]  // nothing fails
    public void A_failed_write_is_logged_and_only_a_landed_main_clears_the_mark(
        bool hasBackup, int failing, int backupAfter, int mainAfter, bool stillMarked)
    {
        _disk.Data[MainBackup] = File(0);
        _disk.Data[Main] = File(1);
        var r = Registry();
        var ads = new CountRecord(r, "ads");
        ads.Set(2);
        // Failures are used up in the order of the writes. With a backup and one failure it is the
        // backup write that fails, and the main still lands; without a backup the same single
        // failure hits the main.
        _disk.FailNextWrites = failing;
        r.Save(true, true, hasBackup);

        // Rows that save without a backup expect the old content, whatever their backupAfter says.
        Assert.Equal(hasBackup ? File(backupAfter) : File(0), _disk.Read(MainBackup));
        Assert.Equal(File(mainAfter), _disk.Read(Main));
        Assert.Equal(stillMarked, ads.DataChanged);
        Assert.Equal(failing, _log.Errors.Count());

        // The failures are used up by now. Where the mark was left, this save writes 2; where it
        // was cleared, nothing is written and the main already holds 2.
        r.Save(true, true, hasBackup); // a record left marked goes out with the next save
        Assert.Equal(2, LoadedCount(_disk));
    }

    [Fact]
    public void A_record_that_cannot_be_written_leaves_its_file_alone_and_the_other_registry_still_saves()
    {
        // The stored file holds only the record that is about to fail, so any rewrite without it
        // would show.
        _disk.Data[Main] = File(1, "broken");
        var r = Registry();
        var broken = new CountRecord(r, "broken") { GetDataThrows = true };
        var ads = new CountRecord(r, "ads");
        var extra = new CountRecord(r, "extra", optional: true);
        // The broken record isn't marked as changed. It is asked for its data all the same, since
        // a file is written whole whenever one of its records has changed.
        ads.Set(5); extra.Set(6);
        r.Save(true, true, true);

        Assert.Equal(File(1, "broken"), _disk.Read(Main)); // writing "ads" alone would drop the stored "broken"
        Assert.True(ads.DataChanged);
        Assert.Contains(_log.Errors, e => e.Contains("'broken'") && e.Contains("record broke"));
        Assert.Equal(6, LoadedCount(_disk, "extra", optional: true));
        Assert.False(extra.DataChanged);
    }

    [Fact]
    public void A_file_layer_that_throws_is_logged_not_passed_on()
    {
        // The very first operation throws and so does each later one, so the save and the load
        // both meet it. The save must leave the record marked, and the load must still hand it the
        // empty text.
        var files = new ScriptedFiles(_disk, crashAt: 1);
        var r = Registry(files);
        var ads = new CountRecord(r, "ads");
        ads.Set(1);
        r.Save(true, true, true);
        r.Load(true, true);
        Assert.True(ads.DataChanged);
        Assert.Equal(new[] { "" }, ads.Received);
        Assert.NotEmpty(_log.Errors);
    }

    // ---- damaged inputs ----

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);
    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Each row must be refused as a whole, not read in part. The cut-short row ends after 30
    /// bytes, just past the opening brace of the record's text. The huge row is well-formed and
    /// fails only by size: its padding alone is MaxBytes long, and the rest puts it over the limit.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty file", Array.Empty<byte>() },
        { "zeroes (a block lost to power)", new byte[4096] },
        { "whitespace", B("  \n ") },
        { "not JSON", B("RewardAdsViewed=3") },
        { "cut short", File(3).AsSpan(0, 30).ToArray() },
        { "trailing garbage", Cat(File(3), B("x")) },
        { "two objects", Cat(File(3), File(3)) },
        { "a comment", B("{\"_keys\":[\"ads\"],/*x*/\"_values\":[\"{}\"]}") },
        { "trailing comma", B("{\"_keys\":[\"ads\"],\"_values\":[\"{}\"],}") },
        { "top-level array", B("[[\"ads\"],[\"{}\"]]") },
        { "top-level string", B("\"ads\"") },
        { "null", B("null") },
        { "empty object", B("{}") },
        { "no values", B("{\"_keys\":[\"ads\"]}") },
        { "keys not a list", B("{\"_keys\":\"ads\",\"_values\":[\"{}\"]}") },
        { "values an object", B("{\"_keys\":[\"ads\"],\"_values\":{\"ads\":\"{}\"}}") },
        { "more names than records", B("{\"_keys\":[\"ads\",\"b\"],\"_values\":[\"{}\"]}") },
        { "more records than names", B("{\"_keys\":[],\"_values\":[\"{}\"]}") },
        { "a name that is a number", B("{\"_keys\":[7],\"_values\":[\"{}\"]}") },
        { "a name that is null", B("{\"_keys\":[null],\"_values\":[\"{}\"]}") },
        { "a record that is an object", B("{\"_keys\":[\"ads\"],\"_values\":[{\"RewardAdsViewed\":3}]}") },
        { "a record that is a number", B("{\"_keys\":[\"ads\"],\"_values\":[3]}") },
        { "a record that is true", B("{\"_keys\":[\"ads\"],\"_values\":[true]}") },
        { "a record that is not JSON", B("{\"_keys\":[\"ads\"],\"_values\":[\"{RewardAdsViewed:3}\"]}") },
        { "an empty record text", B("{\"_keys\":[\"ads\"],\"_values\":[\"\"]}") },
        { "a name twice", B("{\"_keys\":[\"ads\",\"ads\"],\"_values\":[\"{}\",\"{}\"]}") },
        { "a member twice", B("{\"_keys\":[\"ads\"],\"_values\":[\"{}\"],\"_keys\":[\"b\"]}") },
        { "invalid UTF-8 byte", Cat(B("{\"_keys\":[\"a"), new byte[] { 0xFF }, B("\"],\"_values\":[\"{}\"]}")) },
        { "overlong UTF-8", Cat(B("{\"_keys\":[\"a"), new byte[] { 0xC0, 0xAF }, B("\"],\"_values\":[\"{}\"]}")) },
        { "UTF-8 cut mid-letter", Cat(B("{\"_keys\":[\"a"), new byte[] { 0xE2, 0x82 }, B("\"],\"_values\":[\"{}\"]}")) },
        { "a lone surrogate escape", B("{\"_keys\":[\"\\ud800\"],\"_values\":[\"{}\"]}") },
        { "UTF-16 text", Encoding.Unicode.GetBytes(Text(File(3))) },
        { "nested too deep", B("{\"_keys\":[[[\"ads\"]]],\"_values\":[\"{}\"]}") },
        { "huge", Cat(B("{\"_keys\":[\"ads\"],\"_values\":[\"{\\\"pad\\\":\\\""), B(new string('x', SaveFile.MaxBytes)), B("\\\"}\"]}")) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_refused_and_a_load_turns_to_the_backup(string what, byte[] bytes)
    {
        // A refusal comes as false together with null records and a reason in words, never as an
        // exception.
        Assert.False(SaveFile.TryDecode(bytes, out var records, out var fault), what);
        Assert.Null(records);
        Assert.False(string.IsNullOrEmpty(fault));

        _disk.Data[Main] = bytes;
        _disk.Data[MainBackup] = File(4);
        Assert.Equal(4, LoadedCount(_disk));
        Assert.Contains(_log.Warnings, l => l.Contains($"'{Main}'"));

        // and it is not made the backup by the next save
        var r = Registry();
        // This save finds the refused bytes still standing where a main should be, or a main that
        // reads; in both cases the backup has to remain the 4.
        new CountRecord(r, "ads").Set(5);
        r.Save(true, true, true);
        Assert.Equal(File(4), _disk.Read(MainBackup));
    }

    /// <summary>
    /// The record's text comes back as the string holds it, with its own spaces kept. The order of
    /// members is free, an unknown one such as "v" is ignored, and a null record is readable,
    /// unlike a number or an object in its place.
    /// </summary>
    public static TheoryData<string, byte[], string> ReadableFiles => new()
    {
        { "as written", File(3), "{\"RewardAdsViewed\":3}" },
        { "spaced out", B(" {\n \"_keys\" : [ \"ads\" ] ,\n \"_values\" : [ \"{ \\\"RewardAdsViewed\\\" : 3 }\" ] }\n"), "{ \"RewardAdsViewed\" : 3 }" },
        { "members the other way round, one more", B("{\"_values\":[\"[1]\"],\"v\":2,\"_keys\":[\"ads\"]}"), "[1]" },
        { "a UTF-8 byte-order mark", Cat(new byte[] { 0xEF, 0xBB, 0xBF }, File(3)), "{\"RewardAdsViewed\":3}" },
        { "escaped letters", B("{\"_keys\":[\"\\u0061ds\"],\"_values\":[\"\\u007B\\\"n\\\":\\\"\\u00e9\\\"}\"]}"), "{\"n\":\"é\"}" },
        { "a null record", B("{\"_keys\":[\"ads\"],\"_values\":[null]}"), "(null)" },
    };

    [Theory]
    [MemberData(nameof(ReadableFiles))]
    public void Files_in_the_written_shape_read(string what, byte[] bytes, string adsText)
    {
        Assert.True(SaveFile.TryDecode(bytes, out var records, out var fault), $"{what}: {fault}");
        Assert.Equal(adsText, records!["ads"] ?? "(null)");
    }

    [Fact]
    public void Written_files_read_back_for_any_names_and_texts()
    {
        // The names cover an empty one, control characters, letters outside ASCII, a surrogate
        // pair and signs that System.Text.Json escapes by default.
        var pairs = new List<KeyValuePair<string, string>>
        {
            new("", "{}"), new("\"\\/\b\f\n\r\t", "[\"\\\"\"]"), new("é 日本 😀", "{\"x\":\"😀\"}"), new("<&'+>", "null"),
        };
        var bytes = SaveFile.Encode(pairs);
        Assert.True(SaveFile.TryDecode(bytes, out var back, out var fault), fault);
        Assert.Equal(pairs.ToDictionary(p => p.Key, p => (string?)p.Value), back);
        Assert.Contains("é 日本", Encoding.UTF8.GetString(bytes)); // plain UTF-8, not escaped
        // RecordText drops the spaces between tokens but leaves < and é as they are, so equal
        // records give equal bytes however they were spaced.
        Assert.Equal("{\"a\":[1,2],\"b\":\"<é>\"}", SaveFile.RecordText(JsonNode.Parse("{ \"a\" : [1, 2], \"b\": \"<é>\" }")));
    }

    // ---- crashes ----

    /// <summary>The generations whose main write landed, per record ("ads" in the mandatory file, "extra" in the optional one).</summary>
    private sealed class Landed
    {
        /// <summary>
        /// The newest generation stands last, and an empty list means that no main write was ever
        /// done. The two files are followed apart, as a crash can fall between their writes.
        /// </summary>
        public readonly List<int> Ads = new(), Extra = new();
        public Landed Copy() { var c = new Landed(); c.Ads.AddRange(Ads); c.Extra.AddRange(Extra); return c; }
    }

    /// <summary>
    /// One save attempt that "crashes" at operation <paramref name="crashAt"/> (0: it completes). Both records
    /// carry the attempt's number; each registry's generation counts as landed once its main write was done.
    /// </summary>
    private static bool SaveAttempt(MemoryFiles disk, Landed landed, int attempt, int crashAt, out List<string> ops)
    {
        // A new registry for each attempt, as after a restart; only the disk carries over. The
        // registry logs the crash instead of passing it on, so the wrapper has to be asked whether
        // one happened.
        var files = new ScriptedFiles(disk, crashAt);
        var r = new SaveGameManager(files, new RecordingLog());
        new CountRecord(r, "ads").Set(attempt);
        new CountRecord(r, "extra", optional: true).Set(attempt);
        r.Save(true, true, true);
        ops = files.Ops;
        // The operation a crash hit is the last one listed and did not take effect.
        int done = files.Crashed ? ops.Count - 1 : ops.Count;
        // The index is -1 if the write was never reached. When a first save crashes at its third
        // operation, "write main" has index 2 and two operations are done, so the generation
        // doesn't count as landed.
        if (ops.IndexOf("write main") is var m && m >= 0 && m < done) landed.Ads.Add(attempt);
        if (ops.IndexOf("write optional") is var o && o >= 0 && o < done) landed.Extra.Add(attempt);
        return !files.Crashed;
    }

    /// <summary>
    /// Builds the history again from an empty disk, so that each crash case starts from the same
    /// state and none sees the leftovers of another.
    /// </summary>
    private static MemoryFiles AfterSaves(int completed, out Landed landed)
    {
        var disk = new MemoryFiles();
        landed = new Landed();
        for (int g = 1; g <= completed; g++) Assert.True(SaveAttempt(disk, landed, g, 0, out _));
        return disk;
    }

    /// <summary>
    /// The numbers are generations, with -1 for a record that was handed the empty text.
    /// </summary>
    private readonly record struct Finding(int Ads, int Extra, int AdsBackup, int ExtraBackup);

    /// <summary>What a start finds for both records, and what it would find if both main files were lost.</summary>
    private Finding Found(MemoryFiles disk)
    {
        // Copies only the names with the backup prefix, so a load from this disk finds no main
        // file and has to use the backups.
        var lost = new MemoryFiles();
        foreach (var (k, v) in disk.Data) if (k.StartsWith('_')) lost.Data[k] = v;
        return new(LoadedCount(disk), LoadedCount(disk, "extra", true), LoadedCount(lost), LoadedCount(lost, "extra", true));
    }

    /// <summary>
    /// A start finds the latest landed generation or the one before, and nothing only before the first landed;
    /// with the main lost, the backup still holds one of those two once two generations have landed.
    /// </summary>
    private static void AssertNoLoss(string row, Landed landed, Finding f)
    {
        foreach (var (what, history, loaded, backup) in new[] { ("ads", landed.Ads, f.Ads, f.AdsBackup), ("extra", landed.Extra, f.Extra, f.ExtraBackup) })
        {
            // With [1, 2] landed, both 1 and 2 pass. A generation whose main write never finished
            // isn't in the list, so loading it would fail.
            var lastTwo = history.TakeLast(2).ToList();
            Assert.True(history.Count == 0 ? loaded == -1 : lastTwo.Contains(loaded),
                $"{row}: {what} loaded {Gen(loaded)}, landed [{string.Join(", ", history)}]");
            // With no generation landed the backup must hold nothing, as the list is empty. With
            // one landed it may hold nothing or that one, and from two on it must hold one of the
            // last two.
            Assert.True(history.Count < 2 && backup == -1 || lastTwo.Contains(backup),
                $"{row}: {what}'s backup holds {Gen(backup)}, landed [{string.Join(", ", history)}]");
        }
    }

    private static string Gen(int g) => g < 0 ? "nothing" : $"gen {g}";
    private static string Cell(Finding f) =>
        $"ads {Gen(f.Ads)}, extra {Gen(f.Extra)} | mains lost: ads {Gen(f.AdsBackup)}, extra {Gen(f.ExtraBackup)}";

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_crash_at_any_step_of_a_save_leaves_the_last_completed_generation_or_the_one_before(int completedBefore)
    {
        int next = completedBefore + 1;
        // A run without a crash, on a disk of its own, just to learn the steps of this save; the
        // loop below then takes each of them in turn.
        SaveAttempt(AfterSaves(completedBefore, out _), new Landed(), next, 0, out var steps);
        _out.WriteLine($"gens 1..{completedBefore} saved; save {next} is: {string.Join(", ", steps.Select((s, i) => $"{i + 1} {s}"))}");
        // Goes one past the last step: in that round nothing crashes, and the same check is made
        // on a completed save.
        for (int crashAt = 1; crashAt <= steps.Count + 1; crashAt++)
        {
            var disk = AfterSaves(completedBefore, out var landed);
            bool completed = SaveAttempt(disk, landed, next, crashAt, out _);
            var found = Found(disk);
            // The step is looked up only after a crash, because in the round without one the index
            // would lie past the end of the list.
            string row = completed ? "no crash" : $"crash at {crashAt} ({steps[crashAt - 1]})";
            _out.WriteLine($"  {row,-30} -> {Cell(found)}");
            AssertNoLoss(row, landed, found);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Two_crashed_saves_in_a_row_still_leave_the_last_completed_generation_or_the_one_before(int completedBefore)
    {
        int first = completedBefore + 1, second = completedBefore + 2;
        _out.WriteLine($"gens 1..{completedBefore} saved; save {first} crashes at step a; the game starts again and loads; save {second} crashes at step b");
        SaveAttempt(AfterSaves(completedBefore, out _), new Landed(), first, 0, out var firstSteps);
        for (int a = 1; a <= firstSteps.Count; a++)
        {
            // The steps of the second save depend on what the first left behind, for instance
            // whether a main exists yet. They are therefore listed anew for each crash point of
            // the first.
            var probe = AfterSaves(completedBefore, out var probeLanded);
            SaveAttempt(probe, probeLanded, first, a, out _);
            SaveAttempt(probe, probeLanded, second, 0, out var secondSteps);
            for (int b = 1; b <= secondSteps.Count + 1; b++)
            {
                var disk = AfterSaves(completedBefore, out var landed);
                // Each a is a real step of the first save, so that save must crash; if it
                // completed, the list of steps would not fit the run.
                Assert.False(SaveAttempt(disk, landed, first, a, out _));
                // Checks the state between the two saves, and its loads on this disk also play the
                // restart that comes before the second save.
                AssertNoLoss($"after a={a}", landed, Found(disk));
                // Carries the second number even though the first may never have landed. With one
                // generation before, a first save lost early and a second that lands, the history
                // is [1, 3], and 1 counts as the one before.
                bool completed = SaveAttempt(disk, landed, second, b, out _);
                var found = Found(disk);
                string row = $"a={a} {firstSteps[a - 1]}, b={(completed ? "none" : $"{b} {secondSteps[b - 1]}")}";
                _out.WriteLine($"  {row,-46} -> {Cell(found)}");
                AssertNoLoss(row, landed, found);
            }
        }
    }
}
