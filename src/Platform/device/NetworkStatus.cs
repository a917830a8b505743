using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Vantella.Platform.Device;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// Whether the machine has a network: reachable through the local network when any network interface
/// other than loopback is up. The answer is refreshed at most once a second.
/// </summary>
public static class NetworkStatus
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly object Gate = new();
    private static NetworkReachability _cached;
    private static long _checkedAtMs = long.MinValue;
    private static NetworkReachability? _override;

    public static NetworkReachability internetReachability
    {
        get
        {
            lock (Gate)
            {
                if (_override is { } forced) return forced;
                long now = Clock.ElapsedMilliseconds;
                if (_checkedAtMs == long.MinValue || now - _checkedAtMs >= 1000)
                {
                    _cached = Probe();
                    _checkedAtMs = now;
                }
                return _cached;
            }
        }
    }

    /// <summary>Forces the reported reachability (tests, or a machine whose interfaces mislead); null probes again.</summary>
    public static void SetOverride(NetworkReachability? reachability)
    {
        lock (Gate)
        {
            _override = reachability;
            _checkedAtMs = long.MinValue;
        }
    }

    private static NetworkReachability Probe()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            return NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
