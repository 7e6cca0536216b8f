using System.Net.NetworkInformation;

namespace Kv.Engine;

/// <summary>Reachability from the machine's network interfaces, with an override for tests.</summary>
public sealed class NetworkReachability
{
    /// <summary>When set, <see cref="Current"/> reports this instead of looking at the interfaces.</summary>
    public Reachability? Override { get; set; }

    public Reachability Current => Override ?? FromInterfaces();

    /// <summary>Addresses whose pings are never answered (a host that is down, which the loopback cannot play).</summary>
    public HashSet<string> SilentAddresses { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static Reachability FromInterfaces()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return Reachability.None;
        }
        bool carrier = false;
        foreach (var nic in interfaces)
        {
            if (nic.OperationalStatus != OperationalStatus.Up) continue;
            switch (nic.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                case NetworkInterfaceType.Unknown when nic.Name.StartsWith("lo", StringComparison.Ordinal):
                    continue;
                case NetworkInterfaceType.Ppp:
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                    carrier = true;
                    continue;
                default:
                    return Reachability.Lan;
            }
        }
        return carrier ? Reachability.Carrier : Reachability.None;
    }
}
