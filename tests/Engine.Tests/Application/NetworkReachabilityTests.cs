/*
 * Feeds route-table text to the two NetworkReachability parsers and checks that only a usable
 * default route counts. The IPv4 rows are put after a header line, while the IPv6 rows are passed
 * without one. The tables are given as text, so the results do not depend on the machine's own
 * routes.
 */
namespace Engine.Tests.ApplicationServices;

public sealed class NetworkReachabilityTests
{
    private const string Header = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n";

    /// <summary>
    /// Flags are hexadecimal bits: 0003 is up plus gateway, 0002 lacks the up bit, and 0201 is up
    /// but carries the reject bit. The loopback row is up as well, so its interface must be what
    /// rules it out.
    /// </summary>
    [Theory]
    [InlineData("eth0\t00000000\t0102A8C0\t0003\t0\t0\t100\t00000000\t0\t0\t0\n", true)]     // default route, up, gateway
    [InlineData("eth0\t0002A8C0\t00000000\t0001\t0\t0\t100\t00FFFFFF\t0\t0\t0\n", false)]    // only the local subnet
    [InlineData("eth0\t00000000\t0102A8C0\t0002\t0\t0\t100\t00000000\t0\t0\t0\n", false)]    // default route not up
    [InlineData("eth0\t00000000\t00000000\t0201\t0\t0\t100\t00000000\t0\t0\t0\n", false)]    // reject route
    [InlineData("lo\t00000000\t00000000\t0001\t0\t0\t0\t00000000\t0\t0\t0\n", false)]        // default via loopback
    [InlineData("", false)]
    public void A_default_route_that_is_up_counts(string routes, bool expected)
    {
        Assert.Equal(expected, NetworkReachability.HasDefaultRoute(Header + routes));
    }

    /// <summary>
    /// The second row has prefix length 00, but the lowest bit of its flags 00200200 (up) is clear.
    /// The third is up, yet its prefix length 40 makes it a route to one network only.
    /// </summary>
    [Theory]
    [InlineData("00000000000000000000000000000000 00 00000000000000000000000000000000 00 fe800000000000000000000000000001 00000400 00000001 00000000 00000003     eth0\n", true)]
    [InlineData("00000000000000000000000000000000 00 00000000000000000000000000000000 00 00000000000000000000000000000000 ffffffff 00000001 00000000 00200200       lo\n", false)]
    [InlineData("fe800000000000000000000000000000 40 00000000000000000000000000000000 00 00000000000000000000000000000000 00000100 00000001 00000000 00000001     eth0\n", false)]
    public void An_ipv6_default_route_that_is_up_counts(string routes, bool expected)
    {
        Assert.Equal(expected, NetworkReachability.HasDefaultRouteIpv6(routes));
    }
}
