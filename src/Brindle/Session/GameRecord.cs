using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Core;
using Brindle.Platform.Services;

namespace Brindle.Session;

/// <summary>
/// The text form of a saved game, and reading it back. The text is compact JSON with the members in the order
/// they were added, and every number is written from a double in the general format with at most 15
/// significant digits (so a play time held as a float reads 83.5299987792969, not the shortest round trip).
/// Reading accepts any object with these members; a missing member or array element reads as 0.
/// </summary>
public static class GameRecord
{
    public const int Circles = MoveRules.Circles;
    public const int Slots = ExtensionMethods.Slots;

    // ---- writing ----

    public static JsonValue Number(double value) => JsonValue.Create(value);

    public static JsonArray Mask(int[] mask)
    {
        var a = new JsonArray();
        for (int i = 0; i < Slots; i++) a.Add(Number(i < mask.Length ? mask[i] : 0));
        return a;
    }

    public static JsonArray EmptyMask() => Mask(Array.Empty<int>());

    public static string ToText(JsonNode record, ILog? log = null)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
            Write(json, record, log);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter json, JsonNode? node, ILog? log)
    {
        switch (node)
        {
            case null:
                json.WriteNullValue();
                break;
            case JsonObject o:
                json.WriteStartObject();
                foreach (var (name, value) in o)
                {
                    json.WritePropertyName(name);
                    Write(json, value, log);
                }
                json.WriteEndObject();
                break;
            case JsonArray a:
                json.WriteStartArray();
                foreach (var item in a) Write(json, item, log);
                json.WriteEndArray();
                break;
            case JsonValue v when TryNumber(v, out double d):
                if (!double.IsFinite(d))
                {
                    log?.Warning($"Saved game: a number that is not finite ({d}) is written as 0");
                    d = 0;
                }
                json.WriteRawValue(d.ToString("G15", CultureInfo.InvariantCulture), skipInputValidation: true);
                break;
            default:
                node.WriteTo(json);
                break;
        }
    }

    // ---- reading ----

    /// <summary>How much of a refused text the log keeps: enough to recognise it, never a whole damaged profile value.</summary>
    public const int LoggedTextLength = 300;

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 16, AllowDuplicateProperties = false };

    /// <summary>
    /// Parses a stored record. False (logged with the start of the text, so the player's game can still be
    /// recovered by hand) for every text that is not a record this game writes: not JSON, not an object, a member
    /// twice, a name or text that is not whole Unicode, a mask slot other than 0 or 1, a next piece outside
    /// (0..3, 0..5), a negative or out-of-range count, or a member of the wrong kind. Whatever goes wrong while the
    /// text is read or looked at refuses it; nothing escapes. The record handed back holds only the members the
    /// game reads, as plain numbers, so using it can no longer fail on what the text held.
    /// </summary>
    public static bool TryParse(string text, ILog log, out JsonObject? record)
    {
        record = null;
        string? fault;
        try { fault = Read(text, out record); }
        catch (Exception e)
        {
            fault = e is JsonException ? $"is not valid JSON ({e.Message})" : $"cannot be read ({e.GetType().Name}: {e.Message})";
            record = null;
        }
        if (fault == null) return true;
        record = null;
        log.Warning($"Saved game {fault}; starting a fresh game. The text was: {Excerpt(text)}");
        return false;
    }

    /// <summary>The text as the log keeps it: whole when short, else its start and its length.</summary>
    public static string Excerpt(string text)
    {
        if (text.Length <= LoggedTextLength) return text;
        int n = LoggedTextLength;
        if (char.IsHighSurrogate(text[n - 1])) n--; // never cut a character in two
        return string.Concat(text.AsSpan(0, n), $"... ({text.Length} characters)");
    }

    private static string? Read(string text, out JsonObject? record)
    {
        record = null;
        var root = JsonNode.Parse(text, documentOptions: ReadOptions);
        if (root is not JsonObject o) return "is not a record";
        // Every name and every text is decoded now, so a broken escape anywhere shows here and not later.
        Visit(o);
        var fault = Check(o);
        if (fault != null) return $"is damaged ({fault})";
        record = Plain(o);
        return null;
    }

    private static void Visit(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, value) in o) Visit(value);
                break;
            case JsonArray a:
                foreach (var item in a) Visit(item);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    /// <summary>
    /// The members the game reads, as it reads them, in a record of the game's own numbers and in the order the
    /// game writes them; a record the game wrote itself therefore gives back its very text.
    /// </summary>
    private static JsonObject Plain(JsonObject o)
    {
        var plain = new JsonObject();
        if (o.ContainsKey("duration")) plain["duration"] = Number(ReadFloat(o, "duration"));
        if (o.ContainsKey("currentExp")) plain["currentExp"] = Number(ReadInt(o, "currentExp"));
        if (o.TryGetPropertyValue("previewBlockHolderPieceData", out var centre)) plain["previewBlockHolderPieceData"] = Mask(ReadMask(centre));
        if (o.TryGetPropertyValue("pieces", out var pieces))
        {
            var circles = new JsonArray();
            for (int i = 0; i < Circles; i++) circles.Add(Mask(ReadMask(Element(pieces, i))));
            plain["pieces"] = circles;
        }
        foreach (var key in CountMembers)
            if (o.ContainsKey(key)) plain[key] = Number(ReadInt(o, key));
        return plain;
    }

    private static readonly string[] CountMembers = { "continueCount", "nextPieceX", "nextPieceY", "score" };

    private static string? Check(JsonObject o)
    {
        string? fault = null;
        void Range(string key, double min, double max)
        {
            if (fault != null || !o.TryGetPropertyValue(key, out var n)) return;
            if (!TryNumber(n, out double d)) fault = $"'{key}' is not a number";
            else if (!(Math.Truncate(d) >= min && Math.Truncate(d) <= max)) fault = $"'{key}' is {d.ToString("G15", CultureInfo.InvariantCulture)}";
        }
        void MaskOk(JsonNode? node, string what)
        {
            if (fault != null) return;
            if (node is not JsonArray a) { fault = $"{what} is not a list"; return; }
            for (int i = 0; i < Slots && i < a.Count; i++)
            {
                if (!TryNumber(a[i], out double d)) { fault = $"{what} holds something that is not a number"; return; }
                double t = Math.Truncate(d);
                if (t != 0 && t != 1) { fault = $"{what} holds {d.ToString("G15", CultureInfo.InvariantCulture)}"; return; }
            }
        }

        Range("duration", 0, float.MaxValue);
        Range("currentExp", int.MinValue, int.MaxValue);
        Range("continueCount", 0, int.MaxValue);
        Range("nextPieceX", 0, 3);
        Range("nextPieceY", 0, Slots - 1);
        Range("score", 0, int.MaxValue);
        if (o.TryGetPropertyValue("previewBlockHolderPieceData", out var centre)) MaskOk(centre, "the centre piece");
        if (fault == null && o.TryGetPropertyValue("pieces", out var pieces))
        {
            if (pieces is not JsonArray circles) return "'pieces' is not a list";
            for (int i = 0; i < Circles && i < circles.Count; i++) MaskOk(circles[i], $"circle {i}");
        }
        return fault;
    }

    /// <summary>An integer member, truncated towards zero; 0 when missing or not a number.</summary>
    public static int ReadInt(JsonObject record, string key) =>
        record.TryGetPropertyValue(key, out var n) ? ToInt(n) : 0;

    public static float ReadFloat(JsonObject record, string key) =>
        record.TryGetPropertyValue(key, out var n) && TryNumber(n, out double d) ? (float)d : 0f;

    /// <summary>Six slots from a list; a missing list or element reads as 0.</summary>
    public static int[] ReadMask(JsonNode? node)
    {
        var mask = new int[Slots];
        if (node is not JsonArray a) return mask;
        for (int i = 0; i < Slots && i < a.Count; i++) mask[i] = ToInt(a[i]);
        return mask;
    }

    /// <summary>Element i of a list, or null when the list is missing or shorter.</summary>
    public static JsonNode? Element(JsonNode? list, int i) => list is JsonArray a && i < a.Count ? a[i] : null;

    private static int ToInt(JsonNode? node)
    {
        if (!TryNumber(node, out double d) || double.IsNaN(d)) return 0;
        d = Math.Truncate(d);
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }

    private static bool TryNumber(JsonNode? node, out double value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.GetValueKind() != JsonValueKind.Number) return false;
        if (v.TryGetValue(out value)) return true;
        if (v.TryGetValue(out long l)) { value = l; return true; }
        if (v.TryGetValue(out int i)) { value = i; return true; }
        if (v.TryGetValue(out float f)) { value = f; return true; }
        return false;
    }
}
