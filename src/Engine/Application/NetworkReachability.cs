using System.Globalization;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>Answers whether the machine has a way out: see the folder README for the rule.</summary>
public static class NetworkReachability
{
    private const int RouteUp = 0x0001;
    private const int RouteReject = 0x0200;

    // The route tables first: reading them is a fraction of the cost of listing the interfaces.
    public static bool IsReachable() =>
        HasDefaultRoute(ReadOrEmpty("/proc/net/route"))
        || HasDefaultRouteIpv6(ReadOrEmpty("/proc/net/ipv6_route"))
        || AnyInterfaceWithGateway();

    /// <summary>True when the IPv4 route table text (the /proc/net/route format) holds a usable default route.</summary>
    public static bool HasDefaultRoute(string routeTable)
    {
        foreach (var line in routeTable.Split('\n').Skip(1))
        {
            var f = line.Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 8) continue;
            if (f[1] == "00000000" && f[7] == "00000000" && Usable(f[0], f[3])) return true;
        }
        return false;
    }

    /// <summary>True when the IPv6 route table text (the /proc/net/ipv6_route format) holds a usable default route.</summary>
    public static bool HasDefaultRouteIpv6(string routeTable)
    {
        foreach (var line in routeTable.Split('\n'))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 10) continue;
            if (f[0].All(c => c == '0') && f[1] == "00" && Usable(f[9], f[8])) return true;
        }
        return false;
    }

    private static bool Usable(string iface, string hexFlags)
    {
        if (iface == "lo") return false;
        if (!int.TryParse(hexFlags, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var flags)) return false;
        return (flags & RouteUp) != 0 && (flags & RouteReject) == 0;
    }

    private static bool AnyInterfaceWithGateway()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType != NetworkInterfaceType.Loopback
                && n.GetIPProperties().GatewayAddresses.Count > 0);
        }
        catch (NetworkInformationException) { return false; }
    }

    private static string ReadOrEmpty(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }
}
