using System.Globalization;
using System.Text;
using System.Text.Json;
using Brindle.Platform.Services;

namespace Brindle.Facades;

/// <summary>
/// The rules of the local best-score table: what enters it, how it is stored (compact JSON, best first:
/// <c>[{"score":1234,"date":"2026-01-01T12:00:00Z"}, ...]</c>, dates in UTC to the second) and how it reads as text.
/// </summary>
public static class ScoreTable
{
    public const int Capacity = 10;
    private const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>
    /// Highest score first; between equal scores the earlier keeps its place, so a later equal score goes below
    /// it (and does not enter a full table whose last score it only equals). Only scores above zero enter; the
    /// table never holds more than <paramref name="capacity"/> entries. True when the table changed.
    /// </summary>
    public static bool Enter(List<LeaderboardEntry> table, LeaderboardEntry entry, int capacity = Capacity)
    {
        if (entry.Score <= 0) return false;
        int at = 0;
        while (at < table.Count && table[at].Score >= entry.Score) at++;
        if (at >= capacity) return false;
        table.Insert(at, new LeaderboardEntry(entry.Score, ToSecond(entry.Utc)));
        if (table.Count > capacity) table.RemoveRange(capacity, table.Count - capacity);
        return true;
    }

    /// <summary>A time as the table keeps it: UTC, whole seconds.</summary>
    public static DateTime ToSecond(DateTime t)
    {
        var utc = t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : DateTime.SpecifyKind(t, DateTimeKind.Utc);
        return new DateTime(utc.Ticks - utc.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
    }

    public static string FormatDate(DateTime utc) => utc.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>The newest entry (the latest date; the first of equal ones), or -1 for an empty table.</summary>
    public static int Newest(IReadOnlyList<LeaderboardEntry> table)
    {
        int newest = -1;
        for (int i = 0; i < table.Count; i++)
            if (newest < 0 || table[i].Utc > table[newest].Utc) newest = i;
        return newest;
    }

    public static string Encode(IReadOnlyList<LeaderboardEntry> table)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var e in table) WriteEntry(json, e);
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static void WriteEntry(Utf8JsonWriter json, LeaderboardEntry e)
    {
        json.WriteStartObject();
        json.WriteNumber("score", e.Score);
        json.WriteString("date", FormatDate(e.Utc));
        json.WriteEndObject();
    }

    /// <summary>
    /// Reads a stored table into <paramref name="into"/> (cleared first); null when it read, else what is wrong
    /// with it (then <paramref name="into"/> is left empty). Entries are entered one by one, so a table edited
    /// out of order or past the cap still reads as a proper one.
    /// </summary>
    public static string? Decode(string text, List<LeaderboardEntry> into)
    {
        into.Clear();
        string? problem = Read(text, into);
        if (problem != null) into.Clear();
        return problem;
    }

    private static string? Read(string text, List<LeaderboardEntry> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return "not a list of scores";
            int n = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                n++;
                if (e.ValueKind != JsonValueKind.Object ||
                    !e.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long score) || score <= 0 ||
                    !e.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String ||
                    !DateTime.TryParseExact(d.GetString(), DateFormat, CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
                    return $"entry {n} is not a score above zero with a UTC date";
                Enter(into, new LeaderboardEntry(score, utc));
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"not JSON: {e.Message}";
        }
    }

    /// <summary>
    /// The table as plain text for the clipboard: a heading, then one line a score (rank, score, the local date),
    /// the newest marked.
    /// </summary>
    public static string ToText(IReadOnlyList<LeaderboardEntry> table, TimeSpan localOffset)
    {
        var sb = new StringBuilder("Brindle \u2014 best scores");
        if (table.Count == 0) return sb.Append('\n').Append("No scores yet").ToString();
        int width = 1;
        foreach (var e in table) width = Math.Max(width, e.Score.ToString(CultureInfo.InvariantCulture).Length);
        int newest = Newest(table);
        for (int i = 0; i < table.Count; i++)
        {
            sb.Append('\n').Append((i + 1).ToString(CultureInfo.InvariantCulture).PadLeft(2)).Append(".  ")
              .Append(table[i].Score.ToString(CultureInfo.InvariantCulture).PadLeft(width)).Append("  ")
              .Append(LocalDate(table[i].Utc, localOffset));
            if (i == newest) sb.Append("  (newest)");
        }
        return sb.ToString();
    }

    public static string LocalDate(DateTime utc, TimeSpan localOffset) =>
        (utc + localOffset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

/// <summary>
/// The local top ten, kept in the player's profile under <see cref="Key"/>. Like the rest of the profile it is
/// read from the store at the moment of use (parsed again only when the stored text changed) and written whole
/// after every score that changes it. A stored table that does not read is logged, its text kept under
/// <see cref="DamagedKey"/>, and the table starts empty.
/// </summary>
public sealed class ProfileLeaderboard : ILeaderboard
{
    public const string Key = "leaderboard";
    public const string DamagedKey = "leaderboardDamaged";

    private readonly IPreferenceStore _store;
    private readonly ILog _log;
    private readonly List<LeaderboardEntry> _entries = new(ScoreTable.Capacity + 1);
    private string? _readText;

    public ProfileLeaderboard(IPreferenceStore store, ILog log)
    {
        _store = store;
        _log = log;
    }

    /// <summary>Enters a score above zero; false for one the table does not take (zero or less).</summary>
    public bool Post(long score, DateTime utc)
    {
        if (score <= 0) return false;
        var table = Load();
        if (!ScoreTable.Enter(table, new LeaderboardEntry(score, utc))) return true;
        var text = ScoreTable.Encode(table);
        _store.SetString(Key, text);
        _readText = text;
        return true;
    }

    public IReadOnlyList<LeaderboardEntry> Best(int count)
    {
        var table = Load();
        return table.GetRange(0, Math.Clamp(count, 0, table.Count)).ToArray();
    }

    private List<LeaderboardEntry> Load()
    {
        var text = _store.GetString(Key, "");
        if (text == _readText) return _entries;
        _readText = text;
        if (text.Length == 0) { _entries.Clear(); return _entries; }
        var problem = ScoreTable.Decode(text, _entries);
        if (problem != null)
        {
            _store.SetString(DamagedKey, text);
            _log.Error($"Leaderboard: the stored table is damaged ({problem}); kept as \"{DamagedKey}\", the table starts empty: " +
                       (text.Length > 120 ? text[..120] + "..." : text));
        }
        return _entries;
    }
}
