using System.Net;
using System.Net.Sockets;

namespace Pachora.Server.Hosting;

/// <summary>The client's address as the per-address limits count it.</summary>
public static class ClientAddress
{
    /// <summary>
    /// The address the request came from (the one a trusted proxy forwards, once the forwarded headers are read);
    /// an IPv6 client by its /64, since one subscriber is usually given a whole /64 to pick addresses from.
    /// </summary>
    public static string Key(HttpContext http) => Key(http.Connection.RemoteIpAddress);

    public static string Key(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4().ToString();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
