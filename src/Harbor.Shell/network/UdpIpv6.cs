using System.Net;
using System.Net.Sockets;

namespace NetWork.UDP;

/// <summary>Picks the address family of a realtime connection from its address text.</summary>
public static class UdpIpv6
{
    /// <summary>
    /// <paramref name="newIP"/> is <paramref name="oldIP"/>; the family is IPv6 only for an IPv6 address
    /// literal, IPv4 for anything else (text that is no address included). The port takes no part.
    /// </summary>
    public static void GetIPType(string? oldIP, string? serverPorts, out string newIP, out AddressFamily mIPType)
    {
        newIP = oldIP ?? string.Empty;
        mIPType = IPAddress.TryParse(oldIP, out var address) && address.AddressFamily == AddressFamily.InterNetworkV6
            ? AddressFamily.InterNetworkV6
            : AddressFamily.InterNetwork;
    }
}
