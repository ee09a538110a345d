using Brindle.Platform.Scene;

namespace Brindle.Facades;

/// <summary>
/// The tracking facade: every event the game reports goes through here to each analytics sink, in list order.
/// The sinks are made on first use (the game's one <see cref="AnalyticsService"/>), so the facade works in any
/// scene it is added to. The names of recent events are also kept for tests and the script dump.
/// </summary>
public sealed class TrackingManager : Node
{
    public const string EVENT_IAP_BOUGHT = "IAP_BOUGHT";
    public const string EVENT_ADS_UNKNOWN = "ADS_UNKNOWN";
    public const string EVENT_ADS_BANNER = "ADS_BANNER";
    public const string EVENT_ADS_INTERSTITIAL = "ADS_INTERSTITIAL";
    public const string EVENT_ADS_REWARD = "ADS_REWARD";
    public const string EVENT_ADS_REWARD_CLICK = "ADS_REWARD_CLICK";

    // The attribution vocabulary's ad events, sent only to the limited sinks (none in this game).
    private const string AttributionAdView = "ad_view";
    private const string AttributionAdClick = "ad_click";
    private const string AttributionAdType = "ad_type";

    /// <summary>How many recent names <see cref="Tracked"/> keeps; older ones fall off.</summary>
    public const int TrackedCapacity = 100;

    private static readonly KeyValuePair<string, object>[] NoParameters = Array.Empty<KeyValuePair<string, object>>();

    private readonly List<IAnalytic> _analytics = new();
    private readonly List<string> _tracked = new(TrackedCapacity);
    private bool _initTracking;

    public TrackingManager() : base("TrackingManager") { }

    /// <summary>The sinks every event goes to, in order.</summary>
    public List<IAnalytic> Analytics
    {
        get { InitTracking(); return _analytics; }
    }

    /// <summary>The sinks for the limited event set; this game has none.</summary>
    public List<IAnalytic> LimitedAnalytics { get; } = new();

    /// <summary>Names that also go to the limited sinks. Only <see cref="SetLimitedEventList"/> replaces it.</summary>
    public IReadOnlyDictionary<string, bool> LimitedEventList { get; private set; } = new Dictionary<string, bool>();

    /// <summary>The names of the last <see cref="TrackedCapacity"/> events, oldest first.</summary>
    public IReadOnlyList<string> Tracked => _tracked;

    /// <summary>The last 20 event names, oldest first, as a JSON array under the given name.</summary>
    public void WriteRecentNames(System.Text.Json.Utf8JsonWriter json, string name)
    {
        json.WriteStartArray(name);
        for (int i = Math.Max(0, _tracked.Count - 20); i < _tracked.Count; i++) json.WriteStringValue(_tracked[i]);
        json.WriteEndArray();
    }

    public void TrackEvent(string eventName) => TrackEvent(eventName, NoParameters);

    public void TrackEvent(string eventName, string key, string value) =>
        TrackEvent(eventName, new[] { new KeyValuePair<string, object>(key, value) });

    public void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        InitTracking();
        if (_tracked.Count == TrackedCapacity) _tracked.RemoveAt(0);
        _tracked.Add(eventName);
        World?.Services.Log.Info($"Track event: {eventName}");
        if (LimitedEventList.ContainsKey(eventName)) TrackLimitedEvent(eventName, parameters);
        Send(Analytics, eventName, parameters);
    }

    public void TrackLimitedEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        Send(LimitedAnalytics, eventName, parameters);

    public void SetLimitedEventList(IReadOnlyDictionary<string, bool> input) =>
        LimitedEventList = new Dictionary<string, bool>(input);

    /// <summary>A rewarded video starts: "ADS_REWARD" with its arguments (the reason as "location").</summary>
    public void TrackAdsView(AdsType adsType, IReadOnlyList<KeyValuePair<string, object>> args)
    {
        if (adsType == AdsType.RewardedVideo) TrackEvent(EVENT_ADS_REWARD, args);
        TrackLimitedEvent(AttributionAdView, AdTypeParameter(adsType));
    }

    /// <summary>A rewarded video was clicked.</summary>
    public void TrackAdsClick(AdsType adsType)
    {
        if (adsType == AdsType.RewardedVideo) TrackEvent(EVENT_ADS_REWARD_CLICK);
        TrackLimitedEvent(AttributionAdClick, AdTypeParameter(adsType));
    }

    public void OnApplicationPause(bool pauseStatus)
    {
        foreach (var sink in Analytics)
        {
            try { sink.ApplicationOnPause(pauseStatus); }
            catch (Exception e) when (e is not OutOfMemoryException) { Failed(sink, e); }
        }
    }

    private static KeyValuePair<string, object>[] AdTypeParameter(AdsType adsType) =>
        new[] { new KeyValuePair<string, object>(AttributionAdType, adsType.ToString()) };

    /// <summary>The game's one sink, made once, when the facade is first used inside a scene.</summary>
    private void InitTracking()
    {
        var w = World;
        if (_initTracking || w == null) return;
        _initTracking = true;
        var service = new AnalyticsService(w);
        _analytics.Add(service);
        try { service.Init(Array.Empty<string>()); }
        catch (Exception e) when (e is not OutOfMemoryException) { Failed(service, e); }
    }

    private void Send(List<IAnalytic> sinks, string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        // Each sink is guarded, so one that fails cannot hold back the ones after it.
        for (int i = 0; i < sinks.Count; i++)
        {
            try { sinks[i].TrackEvent(eventName, parameters); }
            catch (Exception e) when (e is not OutOfMemoryException) { Failed(sinks[i], e); }
        }
    }

    private void Failed(IAnalytic sink, Exception e) =>
        World?.Services.Log.Error($"Analytics sink {sink.GetType().Name} failed: {e.Message}");
}
