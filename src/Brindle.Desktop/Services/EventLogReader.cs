using System.Globalization;
using System.Text.Json;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>
/// One event read back from the event log. Parameter values are texts, longs (any whole number, so a double
/// written as 3 reads back as 3L), doubles or booleans.
/// </summary>
public sealed record LoggedEvent(DateTime Utc, string Name, IReadOnlyList<KeyValuePair<string, object?>> Parameters)
{
    public object? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;
}

/// <summary>
/// Reads an event log file back. A line that is not an event (a torn last line after a kill, or damage) is
/// skipped with one warning naming its line; blank lines are skipped quietly. A missing file has no events.
/// Reading never throws.
/// </summary>
public static class EventLogReader
{
    public static IReadOnlyList<LoggedEvent> Read(string path, ILog log)
    {
        var events = new List<LoggedEvent>();
        try
        {
            if (!File.Exists(path)) return events;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            int number = 0;
            for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
            {
                number++;
                if (line.Length == 0) continue;
                var e = Parse(line, out string? problem);
                if (e != null) events.Add(e);
                else log.Warning($"{Path.GetFileName(path)} line {number} skipped: {problem}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot read the event log {path}: {e.Message}");
        }
        return events;
    }

    private static LoggedEvent? Parse(string line, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            if (!root.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String ||
                !DateTime.TryParse(time.GetString(), CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
            { problem = "no readable \"time\""; return null; }
            if (!root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || name.GetString() is not { Length: > 0 } n)
            { problem = "no \"name\""; return null; }
            var parameters = new List<KeyValuePair<string, object?>>();
            if (root.TryGetProperty("params", out var ps))
            {
                if (ps.ValueKind != JsonValueKind.Object) { problem = "\"params\" is not an object"; return null; }
                foreach (var p in ps.EnumerateObject()) parameters.Add(new(p.Name, Value(p.Value)));
            }
            return new LoggedEvent(DateTime.SpecifyKind(utc, DateTimeKind.Utc), n, parameters);
        }
        catch (JsonException e)
        {
            problem = $"not JSON ({e.Message})";
            return null;
        }
    }

    private static object? Value(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number => v.TryGetInt64(out long l) ? (object)l : v.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        _ => v.GetRawText(),
    };
}
