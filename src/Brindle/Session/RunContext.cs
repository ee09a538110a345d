using Brindle.Facades;
using Brindle.Platform.Scene;

namespace Brindle.Session;

/// <summary>
/// What the game treats as process-wide, one per run: the session flag, the effective tuning values and the
/// damaged time stamps already warned about.
/// </summary>
public sealed class RunContext
{
    /// <summary>
    /// Set at start; cleared by every step that hands the screen to something outside the game, so coming back
    /// from it is not counted as a new session; set again on the return.
    /// </summary>
    public bool SessionFlag { get; set; } = true;

    public RemoteConfigValues Remote { get; } = new();

    /// <summary>Keys of damaged stored time stamps with the text already warned about, so each is logged once.</summary>
    public Dictionary<string, string> DamagedStamps { get; } = new(StringComparer.Ordinal);

    public static RunContext Of(World w) => w.Context<RunContext>();
}
