namespace Brindle.Platform.Services;

/// <summary>
/// Where analytics events end up. An event is a name, the moment it happened and its parameters in order
/// (values are strings, 64-bit integers or doubles). A sink never throws into the game: its failures are its own
/// to log. On the desktop nothing leaves the machine.
/// </summary>
public interface IEventSink
{
    void Write(DateTime utc, string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
}

/// <summary>A sink that keeps nothing (a host that has no event log).</summary>
public sealed class NoEventSink : IEventSink
{
    public static readonly NoEventSink Instance = new();
    public void Write(DateTime utc, string name, IReadOnlyList<KeyValuePair<string, object>> parameters) { }
}
