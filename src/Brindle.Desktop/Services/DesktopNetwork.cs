/*
 * Answers reachability on demand: the getter probes the system only when its stored answer has
 * aged out, with no timer or event behind it.
 */
using System.Net.NetworkInformation;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>Reachability from the system's interfaces, looked up at most once every two seconds (it walks every interface).</summary>
public sealed class DesktopNetwork : INetwork
{
    private const long RefreshMs = 2000;
    private NetworkReachability _last;
    private long _checkedAt = long.MinValue;

    public NetworkReachability Reachability
    {
        get
        {
            long now = Environment.TickCount64;
            // The sentinel needs its own test: now - long.MinValue would overflow to a negative
            // age and pass as fresh.
            if (_checkedAt != long.MinValue && now - _checkedAt < RefreshMs) return _last;
            // Stamped before the lookup, so a failed one also holds for 2000 ms.
            _checkedAt = now;
            try
            {
                _last = NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (Exception) { _last = NetworkReachability.NotReachable; }
            return _last;
        }
    }
}
