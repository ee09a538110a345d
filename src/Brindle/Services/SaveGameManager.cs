using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;

namespace Brindle.Facades;

/// <summary>A service component that keeps a small record in the save registry.</summary>
public interface ISaveData
{
    /// <summary>The record as it stands now; the registry writes it as compact JSON.</summary>
    JsonNode GetData();

    /// <summary>The record's JSON text as last saved, or "" when nothing is stored under its name.</summary>
    void SetData(string data);

    /// <summary>The component enters itself in the registry under its name.</summary>
    void RegisterSaveData();

    /// <summary>True while the record differs from what was last written; the registry clears it once the write landed.</summary>
    bool DataChanged { get; set; }
}

/// <summary>
/// Keeps small records of the game's services in two files of their own, one per registry (mandatory and
/// optional), apart from the preference store. Each file holds every record of its registry and has a backup that
/// is one generation behind. Both copies are only ever replaced by atomic writes, and a copy that does not read
/// back is never made the backup, so a crash at any point leaves the last saved generation or the one before it.
/// </summary>
public sealed class SaveGameManager
{
    public const string MANDATORY_SAVE_NAME = "mwovjtpamcjaytifnhyqlbprths";
    public const string OPTIONAL_SAVE_NAME = "nalgowuthvnapqyewngoapwvz";

    private readonly IFiles _files;
    private readonly ILog _log;
    private readonly Dictionary<string, ISaveData> mMandatory = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ISaveData> mOptional = new(StringComparer.Ordinal);

    public SaveGameManager(IFiles files, ILog log)
    {
        _files = files;
        _log = log;
    }

    /// <summary>The world's registry, made on first use.</summary>
    public static SaveGameManager Of(World w)
    {
        var registry = w.Get<SaveGameManager>();
        if (registry == null)
        {
            registry = new SaveGameManager(w.Services.Files, w.Services.Log);
            w.Provide(registry);
        }
        return registry;
    }

    public static string BackupName(string fileName) => "_" + fileName;

    public void RegisterMandatoryData(string name, ISaveData data) => Register(mMandatory, name, data);
    public void RegisterOptionalData(string name, ISaveData data) => Register(mOptional, name, data);

    private static void Register(Dictionary<string, ISaveData> registry, string name, ISaveData data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        registry[name] = data;
    }

    /// <summary>Writes each selected registry that holds a changed record, the mandatory one first.</summary>
    public void Save(bool mandatory, bool optional, bool hasBackup)
    {
        if (mandatory) GuardedSave(mMandatory, MANDATORY_SAVE_NAME, hasBackup);
        if (optional) GuardedSave(mOptional, OPTIONAL_SAVE_NAME, hasBackup);
    }

    // The file layer reports failures by its results; should it throw all the same, that registry is not saved
    // (its records stay marked changed) and the other one still is.
    private void GuardedSave(Dictionary<string, ISaveData> registry, string fileName, bool hasBackup)
    {
        try { SaveRegistry(registry, fileName, hasBackup); }
        catch (Exception e) { _log.Error($"Save registry '{fileName}' not saved: {e}"); }
    }

    private void SaveRegistry(Dictionary<string, ISaveData> registry, string fileName, bool hasBackup)
    {
        bool changed = false;
        foreach (var entry in registry.Values) changed |= entry.DataChanged;
        if (!changed) return;

        var pairs = new List<KeyValuePair<string, string>>(registry.Count);
        foreach (var (name, entry) in registry)
        {
            try { pairs.Add(new(name, SaveFile.RecordText(entry.GetData()))); }
            catch (Exception e)
            {
                // Writing the others without this one would drop its stored record, so the file stays as it is.
                _log.Error($"Save registry '{fileName}' not saved: record '{name}' could not be written: {e}");
                return;
            }
        }
        var bytes = SaveFile.Encode(pairs);
        if (bytes.Length > SaveFile.MaxBytes)
        {
            _log.Error($"Save registry '{fileName}' not saved: {bytes.Length} bytes is more than it would read back");
            return;
        }

        if (!WriteGeneration(fileName, bytes, hasBackup)) return;
        foreach (var entry in registry.Values) entry.DataChanged = false;
    }

    /// <summary>
    /// Makes the file hold the new bytes. With a backup, the old main's bytes are first copied to the backup (only
    /// when they read back as a registry file, so a damaged main never replaces a good backup); only then is the
    /// main replaced. Either write is atomic, so a crash between them leaves the old main and a backup of it.
    /// </summary>
    private bool WriteGeneration(string fileName, byte[] bytes, bool hasBackup)
    {
        if (hasBackup)
        {
            var old = _files.Read(fileName);
            if (old != null && old.AsSpan().SequenceEqual(bytes)) return true; // already on disk: the backup stays a generation behind
            if (old == null)
            {
                if (_files.Exists(fileName)) _log.Warning($"Save registry: '{fileName}' cannot be read; the backup is kept as it is");
            }
            else if (!SaveFile.TryDecode(old, out _, out var fault))
            {
                _log.Warning($"Save registry: '{fileName}' is damaged ({fault}); the backup is kept as it is");
            }
            else if (!_files.WriteAtomic(BackupName(fileName), old))
            {
                // The main still holds the old generation; writing the new one over it keeps the latest and the
                // backup keeps whatever older generation it held.
                _log.Error($"Save registry: backup '{BackupName(fileName)}' could not be written");
            }
        }
        if (_files.WriteAtomic(fileName, bytes)) return true;
        _log.Error($"Save registry '{fileName}' not saved: the file could not be written; its records stay marked changed");
        return false;
    }

    /// <summary>Reads each selected registry and hands every registered record its text ("" when none is stored).</summary>
    public void Load(bool mandatory, bool optional)
    {
        if (mandatory) LoadRegistry(mMandatory, MANDATORY_SAVE_NAME);
        if (optional) LoadRegistry(mOptional, OPTIONAL_SAVE_NAME);
    }

    private void LoadRegistry(Dictionary<string, ISaveData> registry, string fileName)
    {
        if (registry.Count == 0) return;
        var stored = ReadGeneration(fileName);
        if (stored == null && (stored = ReadGeneration(BackupName(fileName))) != null)
            _log.Info($"Save registry: '{fileName}' loaded from its backup");
        foreach (var (name, entry) in registry)
        {
            string text = stored != null && stored.TryGetValue(name, out var t) && t != null ? t : "";
            if (TryHand(entry, name, text) || text.Length == 0) continue;
            TryHand(entry, name, "");
        }
    }

    /// <summary>The records of one copy, or null (logged when it exists) when it is missing, unreadable or damaged.</summary>
    private Dictionary<string, string?>? ReadGeneration(string name)
    {
        byte[]? bytes;
        try
        {
            bytes = _files.Read(name);
            if (bytes == null)
            {
                if (_files.Exists(name)) _log.Warning($"Save registry: '{name}' cannot be read");
                return null;
            }
        }
        catch (Exception e)
        {
            _log.Warning($"Save registry: '{name}' cannot be read: {e.Message}");
            return null;
        }
        if (SaveFile.TryDecode(bytes, out var records, out var fault)) return records;
        _log.Warning($"Save registry: '{name}' is damaged ({fault})");
        return null;
    }

    private bool TryHand(ISaveData entry, string name, string text)
    {
        try
        {
            entry.SetData(text);
            return true;
        }
        catch (Exception e)
        {
            _log.Error($"Save registry: record '{name}' refused its {(text.Length == 0 ? "empty " : "")}text: {e}");
            return false;
        }
    }

    /// <summary>Deletes the main and the backup file of a registry; true when neither is left.</summary>
    public bool DeleteSave(string fileName)
    {
        try
        {
            _files.Delete(fileName);
            _files.Delete(BackupName(fileName));
            if (!_files.Exists(fileName) && !_files.Exists(BackupName(fileName))) return true;
            _log.Error($"Save registry: '{fileName}' or its backup could not be deleted");
        }
        catch (Exception e)
        {
            _log.Error($"Save registry: deleting '{fileName}' failed: {e.Message}");
        }
        return false;
    }

    /// <summary>Deletes both registries' files and forgets every registered record.</summary>
    public void DeleteAll()
    {
        DeleteSave(MANDATORY_SAVE_NAME);
        DeleteSave(OPTIONAL_SAVE_NAME);
        mMandatory.Clear();
        mOptional.Clear();
    }
}

/// <summary>
/// The bytes of a registry file: UTF-8 JSON {"_keys":[names],"_values":[record texts]}, each record text the
/// compact JSON of that record held as a string. Reading accepts only what writing makes, so anything else counts
/// as damaged and the registry turns to the other copy.
/// </summary>
public static class SaveFile
{
    /// <summary>Records are a few hundred bytes; a file far beyond that is not one the game wrote.</summary>
    public const int MaxBytes = 1 << 20;

    // Plain files, not HTML: quotes are escaped as \" and non-ASCII letters are kept as they are.
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonDocumentOptions FileOptions = new() { MaxDepth = 3, AllowDuplicateProperties = false };
    private static readonly JsonDocumentOptions RecordOptions = new() { MaxDepth = 64, AllowDuplicateProperties = false };

    public static string RecordText(JsonNode? record)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            if (record == null) json.WriteNullValue();
            else record.WriteTo(json);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static byte[] Encode(IReadOnlyList<KeyValuePair<string, string>> records)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteStartArray("_keys");
            foreach (var r in records) json.WriteStringValue(r.Key);
            json.WriteEndArray();
            json.WriteStartArray("_values");
            foreach (var r in records) json.WriteStringValue(r.Value);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The name-to-text pairs of a file; false with the reason when it is not one: too large, not UTF-8 JSON, not
    /// an object with two string arrays of the same length, a name twice, or a record text that is not JSON.
    /// A null record text reads as nothing stored for that name; a leading byte-order mark is skipped.
    /// </summary>
    public static bool TryDecode(byte[] bytes, out Dictionary<string, string?>? records, out string? fault)
    {
        records = null;
        fault = null;
        if (bytes.Length > MaxBytes) { fault = $"{bytes.Length} bytes, more than a registry file holds"; return false; }
        try
        {
            // A byte-order mark is what some editors put in front of a file edited by hand.
            var text = bytes.AsMemory();
            if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
            using var doc = JsonDocument.Parse(text, FileOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) fault = "not a JSON object";
            else if (!root.TryGetProperty("_keys", out var keys) || keys.ValueKind != JsonValueKind.Array) fault = "no \"_keys\" list";
            else if (!root.TryGetProperty("_values", out var values) || values.ValueKind != JsonValueKind.Array) fault = "no \"_values\" list";
            else if (keys.GetArrayLength() != values.GetArrayLength())
                fault = $"{keys.GetArrayLength()} names but {values.GetArrayLength()} records";
            else
            {
                var found = new Dictionary<string, string?>(keys.GetArrayLength(), StringComparer.Ordinal);
                for (int i = 0; i < keys.GetArrayLength() && fault == null; i++)
                {
                    var key = keys[i];
                    var value = values[i];
                    if (key.ValueKind != JsonValueKind.String) fault = $"name {i} is not a text";
                    else if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) fault = $"record {i} is not a text";
                    else if (!found.TryAdd(key.GetString()!, value.GetString())) fault = $"the name '{key.GetString()}' appears twice";
                    else if (value.ValueKind == JsonValueKind.String && !IsJson(value.GetString()!)) fault = $"record '{key.GetString()}' is not JSON";
                }
                if (fault == null) records = found;
            }
        }
        // A text escape that is no valid UTF-16 (a lone surrogate) only fails when the string is taken out.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            fault = e.Message;
        }
        return fault == null;
    }

    private static bool IsJson(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text, RecordOptions);
            return true;
        }
        catch (JsonException) { return false; }
    }
}
