using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Varesh.Server.Apis;

/// <summary>The address a request is counted under by the limits.</summary>
public static class ClientAddress
{
    /// <summary>
    /// IPv4 as it is; IPv6 by its /64, the block one household or phone is given, so a client
    /// cannot step through its own block's addresses to start its counts afresh.
    /// </summary>
    public static string Of(HttpContext http) => Of(http.Connection.RemoteIpAddress);

    public static string Of(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
