using System.Net.NetworkInformation;

namespace Tarvik.Engine;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// The operating system's network state, as the game asks it: no network, a mobile data link, or
/// a local network. Looked up at most every two seconds of real time; <see cref="forceOffline"/>
/// makes it answer "not reachable" (tests, and players who want the offline game).
/// </summary>
public static class Reachability
{
    private static readonly object gate = new();
    private static NetworkReachability cached;
    private static double checkedAt = double.NegativeInfinity;

    // What the game (or a test) asks for: one copy for the game, one per test (see Ambient). The lookup's cache is the machine's.
    private sealed class Overrides
    {
        public bool forceOffline;
        public Func<NetworkReachability>? probe;
    }

    private static readonly Ambient<Overrides> overrides = new(static () => new Overrides());

    /// <summary>When set, the network counts as absent whatever the machine says.</summary>
    public static bool forceOffline { get => overrides.Value.forceOffline; set => overrides.Value.forceOffline = value; }

    /// <summary>Replaces the operating-system lookup (tests).</summary>
    public static Func<NetworkReachability>? probe { get => overrides.Value.probe; set => overrides.Value.probe = value; }

    public static NetworkReachability Current
    {
        get
        {
            if (forceOffline) return NetworkReachability.NotReachable;
            if (probe != null) return probe();
            lock (gate)
            {
                double now = Environment.TickCount64 / 1000.0;
                if (now - checkedAt >= 2.0)
                {
                    cached = Lookup();
                    checkedAt = now;
                }
                return cached;
            }
        }
    }

    private static NetworkReachability Lookup()
    {
        try
        {
            bool local = false, carrier = false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                switch (nic.NetworkInterfaceType)
                {
                    case NetworkInterfaceType.Loopback:
                    case NetworkInterfaceType.Tunnel:
                        continue;
                    case NetworkInterfaceType.Ppp:
                    case NetworkInterfaceType.Wwanpp:
                    case NetworkInterfaceType.Wwanpp2:
                        carrier = true;
                        break;
                    default:
                        if (HasRoutableAddress(nic)) local = true;
                        break;
                }
            }
            return local ? NetworkReachability.ReachableViaLocalAreaNetwork
                : carrier ? NetworkReachability.ReachableViaCarrierDataNetwork
                : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
        catch (PlatformNotSupportedException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    private static bool HasRoutableAddress(NetworkInterface nic)
    {
        foreach (var a in nic.GetIPProperties().UnicastAddresses)
        {
            var ip = a.Address;
            if (System.Net.IPAddress.IsLoopback(ip) || ip.IsIPv6LinkLocal) continue;
            return true;
        }
        return false;
    }
}
