using System.Globalization;
using Brindle.Platform.Scene;

namespace Brindle.Facades;

/// <summary>A place tracked events go to. Parameters are ordered name and value pairs.</summary>
public interface IAnalytic
{
    bool InitSuccess { get; set; }
    void Init(string[] args);
    void TrackEvent(string eventName);
    void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters);
    void ApplicationOnPause(bool Paused);
}

/// <summary>
/// The game's one analytics sink: it hands every event, with the clock's UTC time, to the host's event log, its
/// parameter values narrowed to the three kinds the log keeps (text, 64-bit integer, double). Events are written
/// whether or not the set-up step has run yet: the log is local and always there, so nothing is lost for being
/// early.
/// </summary>
public sealed class AnalyticsService : IAnalytic
{
    private static readonly KeyValuePair<string, object>[] NoParameters = Array.Empty<KeyValuePair<string, object>>();
    private readonly World _world;

    public AnalyticsService(World world) { _world = world; }

    public bool InitSuccess { get; set; }

    /// <summary>The device identifier, the user the events belong to.</summary>
    public string mUDID { get; private set; } = "";

    public void Init(string[] args)
    {
        mUDID = _world.Services.Device.DeviceId;
        AppTokenService.ChecAndTryInit(_world, () =>
        {
            _world.Services.Log.Info($"Analytics user: {mUDID}");
            TrackEvent("login");
            InitSuccess = true;
        });
    }

    public void TrackEvent(string eventName) => _world.Services.Events.Write(_world.Services.Clock.UtcNow, eventName, NoParameters);

    public void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (parameters.Count == 0) { TrackEvent(eventName); return; }
        var converted = new KeyValuePair<string, object>[parameters.Count];
        for (int i = 0; i < converted.Length; i++) converted[i] = ParseParameter(parameters[i].Key, parameters[i].Value);
        _world.Services.Events.Write(_world.Services.Clock.UtcNow, eventName, converted);
    }

    /// <summary>
    /// A value as the log keeps it: a text stays a text; a float, double or decimal becomes a double; an int or a
    /// long becomes a long; anything else becomes its invariant text (a boolean gives "True" or "False", nothing
    /// gives an empty text).
    /// </summary>
    public static KeyValuePair<string, object> ParseParameter(string paramName, object? paramValue) => new(paramName, paramValue switch
    {
        string s => s,
        float f => (double)f,
        double d => d,
        decimal m => (double)m,
        int i => (long)i,
        long l => l,
        _ => Convert.ToString(paramValue, CultureInfo.InvariantCulture) ?? "",
    });

    public void ApplicationOnPause(bool Paused) { }
}
