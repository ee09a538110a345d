using System.Globalization;
using System.Text.Json;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>
/// The best-score table kept on this machine: the best <see cref="Capacity"/> scores, each with its UTC time, in
/// <c>leaderboard.json</c> in the data directory. It is read once at start and written whole (atomically) after
/// every post that changes it. A file that does not read as a table is logged, kept aside as
/// <c>leaderboard.json.damaged</c>, and the table starts empty. Only scores above zero are kept.
/// </summary>
public sealed class LocalLeaderboard : ILeaderboard
{
    public const string FileName = "leaderboard.json";
    public const string DamagedName = FileName + ".damaged";
    public const int Capacity = 20;

    private readonly IFiles _files;
    private readonly ILog _log;
    private readonly List<LeaderboardEntry> _entries = new(Capacity + 1);

    private LocalLeaderboard(IFiles files, ILog log)
    {
        _files = files;
        _log = log;
        Load();
    }

    public static LocalLeaderboard Create(IFiles files, ILog log) => new(files, log);

    /// <summary>
    /// Enters a score. False when it is not a score the table keeps (zero or less), or when the changed table
    /// could not be written; the table of this run holds it anyway and the next change writes it again. A score
    /// too low to enter a full table changes nothing and is not a failure.
    /// </summary>
    public bool Post(long score, DateTime utc)
    {
        if (score <= 0)
        {
            _log.Info($"Leaderboard: score {score} not kept (only scores above zero are)");
            return false;
        }
        var at = utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        if (!Enter(_entries, new LeaderboardEntry(score, at), Capacity)) return true;
        if (_files.WriteAtomic(FileName, Encode(_entries))) return true;
        _log.Error($"Leaderboard: score {score} is in this run's table but could not be saved");
        return false;
    }

    public IReadOnlyList<LeaderboardEntry> Best(int count) =>
        _entries.GetRange(0, Math.Clamp(count, 0, _entries.Count)).ToArray();

    /// <summary>
    /// The table's rule: highest score first; between equal scores the earlier keeps its place, so a later equal
    /// score goes below it (and does not enter a full table whose last score it only equals). The table never
    /// holds more than <paramref name="capacity"/> entries. True when the table changed.
    /// </summary>
    public static bool Enter(List<LeaderboardEntry> table, LeaderboardEntry entry, int capacity)
    {
        if (entry.Score <= 0) return false;
        int at = 0;
        while (at < table.Count && table[at].Score >= entry.Score) at++;
        if (at >= capacity) return false;
        table.Insert(at, entry);
        if (table.Count > capacity) table.RemoveRange(capacity, table.Count - capacity);
        return true;
    }

    // ---- the file: {"scores":[{"score":120,"utc":"2026-01-01T12:00:00.0000000Z"}, ...]}, best first ----

    private void Load()
    {
        if (!_files.Exists(FileName)) return;
        var bytes = _files.Read(FileName);
        string? problem = bytes == null ? "it cannot be read" : Decode(bytes, _entries);
        if (problem == null) return;
        _entries.Clear();
        _files.Move(FileName, DamagedName);
        _log.Error($"Leaderboard: {FileName} is damaged ({problem}); kept aside as {DamagedName}, the table starts empty");
    }

    /// <summary>Reads a table into <paramref name="into"/>; null when it read, else what is wrong with it.</summary>
    private static string? Decode(byte[] bytes, List<LeaderboardEntry> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("scores", out var scores) || scores.ValueKind != JsonValueKind.Array)
                return "no list of scores";
            int n = 0;
            foreach (var e in scores.EnumerateArray())
            {
                n++;
                if (e.ValueKind != JsonValueKind.Object ||
                    !e.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long score) || score <= 0 ||
                    !e.TryGetProperty("utc", out var u) || u.ValueKind != JsonValueKind.String ||
                    !DateTime.TryParseExact(u.GetString(), "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var utc) ||
                    utc.Kind != DateTimeKind.Utc)
                    return $"entry {n} is not a score above zero with a UTC time";
                // Entered one by one, so a file edited out of order or past the cap still gives a proper table.
                Enter(into, new LeaderboardEntry(score, utc), Capacity);
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"not JSON: {e.Message}";
        }
    }

    private static byte[] Encode(List<LeaderboardEntry> entries)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("scores");
            foreach (var e in entries)
            {
                json.WriteStartObject();
                json.WriteNumber("score", e.Score);
                json.WriteString("utc", e.Utc.ToString("O", CultureInfo.InvariantCulture));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
