using Brindle.Platform.Scene;

namespace Brindle.Facades;

/// <summary>
/// Analytics events by name. Until the analytics sinks exist every event goes to the diagnostic log, and the
/// names are kept so that tests and dumps can see what was tracked.
/// </summary>
public sealed class TrackingManager : Node
{
    private readonly List<string> _tracked = new();

    public TrackingManager() : base("TrackingManager") { }

    public IReadOnlyList<string> Tracked => _tracked;

    /// <summary>The last 20 event names, oldest first, as a JSON array under the given name.</summary>
    public void WriteRecentNames(System.Text.Json.Utf8JsonWriter json, string name)
    {
        json.WriteStartArray(name);
        for (int i = Math.Max(0, _tracked.Count - 20); i < _tracked.Count; i++) json.WriteStringValue(_tracked[i]);
        json.WriteEndArray();
    }

    public void TrackEvent(string eventName, string key, string value) => TrackEvent(eventName);

    public void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters) => TrackEvent(eventName);

    public void TrackEvent(string eventName)
    {
        _tracked.Add(eventName);
        World?.Services.Log.Info($"Track event: {eventName}");
    }
}
