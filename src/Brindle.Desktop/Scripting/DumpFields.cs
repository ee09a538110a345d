using System.Globalization;
using System.Text.Json;

namespace Brindle.Desktop.Scripting;

/// <summary>
/// Reads one field of a state dump for <c>wait until</c>: a path of member names joined by dots (an array takes
/// an index, <c>circles.2</c>), and its value as a script writes it: a text without its quotes, anything else as
/// compact JSON (<c>true</c>, <c>null</c>, <c>12</c>, <c>["PAUSE"]</c>). Numbers compare by value.
/// </summary>
public static class DumpFields
{
    public static bool IsPath(string path)
    {
        if (path.Length == 0 || path.Length > 200) return false;
        foreach (var part in path.Split('.'))
        {
            if (part.Length == 0) return false;
            foreach (char c in part) if (!char.IsLetterOrDigit(c) && c != '_') return false;
        }
        return true;
    }

    /// <summary>The field's value as text, or null when the dump has no such field (or is not JSON).</summary>
    public static string? Read(ReadOnlySpan<byte> dump, string path)
    {
        try
        {
            var reader = new Utf8JsonReader(dump);
            using var doc = JsonDocument.ParseValue(ref reader);
            var at = doc.RootElement;
            foreach (var part in path.Split('.'))
            {
                if (at.ValueKind == JsonValueKind.Object && at.TryGetProperty(part, out var member)) at = member;
                else if (at.ValueKind == JsonValueKind.Array && int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int i)
                         && i < at.GetArrayLength()) at = at[i];
                else return null;
            }
            return at.ValueKind == JsonValueKind.String ? at.GetString() : JsonSerializer.Serialize(at);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Whether a field's text is the value waited for: the same text, or the same number.</summary>
    public static bool Matches(string? actual, string wanted)
    {
        if (actual == null) return false;
        if (actual == wanted) return true;
        return double.TryParse(actual, NumberStyles.Float, CultureInfo.InvariantCulture, out double a)
            && double.TryParse(wanted, NumberStyles.Float, CultureInfo.InvariantCulture, out double b) && a == b;
    }
}
