using System.Text.Json;

namespace Brindle.Platform.Services;

/// <summary>
/// Where tuning values come from besides the game's built-in defaults (a local file, an optional address).
/// The source only reads and transports; which keys count and which values are sane is the game's rule.
/// </summary>
public interface IConfigSource
{
    /// <summary>Starts reading and, when one is set up and due, fetching. Returns at once.</summary>
    void Begin();

    /// <summary>Polled on the game's thread: null while the answer is still coming, then the answer, exactly once.</summary>
    ConfigAnswer? Poll();
}

/// <summary>
/// What a source found: the values by key (later layers already applied over earlier ones) and, when a fetch
/// was tried and failed, its reason ("Timeout", "Error", "Invalid").
/// </summary>
public sealed record ConfigAnswer(IReadOnlyDictionary<string, JsonElement> Values, string? FailureReason = null);

/// <summary>A source with nothing to add: the defaults stand, and the answer is there at once.</summary>
public sealed class NoConfigSource : IConfigSource
{
    private bool _answered;
    public void Begin() { }
    public ConfigAnswer? Poll()
    {
        if (_answered) return null;
        _answered = true;
        return new ConfigAnswer(new Dictionary<string, JsonElement>());
    }
}
